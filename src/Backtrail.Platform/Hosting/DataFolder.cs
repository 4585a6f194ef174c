namespace Backtrail.Platform;

/// <summary>Where the game keeps its preference store, log and downloads.</summary>
public static class DataFolder
{
    public const string EnvironmentVariable = "BACKTRAIL_DATA_DIR";

    static string? _override;

    /// <summary>The folder named by BACKTRAIL_DATA_DIR, else the per-user application data folder.</summary>
    public static string Path
    {
        get
        {
            if (_override != null) return _override;
            string? env = Environment.GetEnvironmentVariable(EnvironmentVariable);
            if (!string.IsNullOrWhiteSpace(env)) return System.IO.Path.GetFullPath(env);
            string root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
            if (string.IsNullOrEmpty(root)) root = System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
            return System.IO.Path.Combine(root, "Backtrail");
        }
    }

    /// <summary>Set by a host (HostOptions.DataPath) or a test; null goes back to the environment.</summary>
    public static void Override(string? folder) => _override = folder == null ? null : System.IO.Path.GetFullPath(folder);

    public static string EnsureExists()
    {
        string p = Path;
        Directory.CreateDirectory(p);
        return p;
    }
}
