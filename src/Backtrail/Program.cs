using System.Globalization;
using Backtrail.Game;
using Backtrail.Platform;

namespace Backtrail;

public static class Program
{
    const string Usage = "usage: Backtrail [--screenshot FILE --frames N] [game options]";

    public static int Main(string[] args)
    {
        CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
        CultureInfo.DefaultThreadCurrentUICulture = CultureInfo.InvariantCulture;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        if (!TryParse(args, out var options, out var error))
        {
            Console.Error.WriteLine(error);
            Console.Error.WriteLine(Usage);
            return WindowedHost.ExitFailed;
        }
        return WindowedHost.Run(options);
    }

    /// <summary>Reads the host's own options and hands the rest to the game.</summary>
    internal static bool TryParse(string[] args, out HostOptions options, out string? error)
    {
        string? screenshot = null;
        int frames = 0;
        var rest = new List<string>();
        options = new HostOptions();
        error = null;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--screenshot":
                    if (i + 1 >= args.Length) { error = "--screenshot needs a file name"; return false; }
                    screenshot = args[++i];
                    break;
                case "--frames":
                    if (i + 1 >= args.Length || !int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out frames) || frames <= 0)
                    {
                        error = "--frames needs a positive whole number";
                        return false;
                    }
                    i++;
                    break;
                case "--help":
                case "-h":
                    error = Usage;
                    return false;
                default:
                    rest.Add(args[i]);
                    break;
            }
        }
        GameEntry.RegisterScenes();
        error = GameEntry.ApplyOptions(rest);
        if (error != null) return false;
        options = new HostOptions
        {
            Title = "Backtrail",
            FirstScene = GameEntry.FirstScene,
            Screenshot = screenshot,
            Frames = screenshot != null && frames == 0 ? 60 : frames,
        };
        return true;
    }
}
