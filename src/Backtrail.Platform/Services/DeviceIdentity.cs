using System.Security.Cryptography;

namespace Backtrail.Platform;

/// <summary>
/// This installation's stable identity: a random id made on first use and kept in the file "device-id" of the
/// data folder. The cloud account logs in with it, so it is treated like a credential: never logged, and the
/// file is readable by the owner only where the file system allows.
/// </summary>
public static class DeviceIdentity
{
    public const string FileName = "device-id";
    const int Length = 32;

    static readonly object Gate = new();
    static readonly Dictionary<string, string> ByFolder = new(StringComparer.Ordinal);

    /// <summary>The id of this world: the one a host set with <see cref="Override"/>, else the data folder's.</summary>
    public static string Id => Services.DeviceIdOverride ?? ForFolder(DataFolder.Path);

    /// <summary>Makes this world use <paramref name="id"/> (tests, a host with its own identity); null goes back to the data folder's.</summary>
    public static void Override(string? id)
    {
        if (id != null && id.Length == 0) throw new ArgumentException("the device id must not be empty", nameof(id));
        Services.DeviceIdOverride = id;
    }

    /// <summary>
    /// The id stored in <paramref name="folder"/>, made and stored when the file is missing or does not hold an
    /// id. When it cannot be stored, the new id still holds for the rest of the process.
    /// </summary>
    public static string ForFolder(string folder)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        string full = Path.GetFullPath(folder);
        lock (Gate)
        {
            if (ByFolder.TryGetValue(full, out var known)) return known;
            string path = Path.Combine(full, FileName);
            string? id = null;
            try
            {
                if (File.Exists(path))
                {
                    string text = File.ReadAllText(path).Trim();
                    if (IsValid(text)) id = text;
                    else Log.Warning("The stored device id is unreadable; a new one is made");
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning("The stored device id could not be read (" + e.GetType().Name + "); a new one is made");
            }
            if (id == null)
            {
                id = RandomNumberGenerator.GetHexString(Length, lowercase: true);
                try
                {
                    SafeFile.WriteAllTextPrivate(path, id);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
                {
                    Log.Warning("The device id could not be stored (" + e.GetType().Name + "); it holds for this session only");
                }
            }
            ByFolder[full] = id;
            return id;
        }
    }

    static bool IsValid(string s)
    {
        if (s.Length != Length) return false;
        foreach (char c in s)
            if (!char.IsAsciiHexDigitLower(c) && !char.IsAsciiDigit(c)) return false;
        return true;
    }
}
