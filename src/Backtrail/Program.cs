using System.Globalization;
using Backtrail.Game;
using Backtrail.Platform;
using Backtrail.Server;

namespace Backtrail;

public static class Program
{
    const string Usage = "usage: Backtrail [--screenshot FILE --frames N] [--web-host URL] [game options]";

    /// <summary>The shared web host named on the command line; null starts the embedded one.</summary>
    static string? s_webHost;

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
        // Without a display the run ends at once (exit code 2): no web host to start for it.
        BacktrailServer? embedded = WindowedHost.DisplayAvailable(out _) ? StartWebHost() : null;
        try
        {
            return WindowedHost.Run(options);
        }
        finally
        {
            embedded?.StopAsync().GetAwaiter().GetResult();
        }
    }

    /// <summary>
    /// Points the web client at the game's web host: the one named by --web-host, else a server started here on
    /// loopback with its data beside the player's. Without either the game runs offline.
    /// </summary>
    static BacktrailServer? StartWebHost()
    {
        BacktrailServer? server = null;
        try
        {
            Web.DefaultClientToken = Web.LoadOrCreateClientToken(DataFolder.EnsureExists());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("No web client token: " + e.Message);
        }
        if (s_webHost != null)
        {
            Web.DefaultHost = s_webHost;
            return null;
        }
        try
        {
            server = BacktrailServer.StartAsync(new ServerOptions { Port = 0, DataPath = Path.Combine(DataFolder.Path, "server") }).GetAwaiter().GetResult();
            Web.DefaultHost = server.BaseAddress.ToString();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            Log.Warning("The embedded web host did not start; community maps, route records and the cloud account are offline: " + e.Message);
        }
        return server;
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
                case "--web-host":
                    if (i + 1 >= args.Length || !Uri.TryCreate(args[i + 1], UriKind.Absolute, out var web) || (web.Scheme != Uri.UriSchemeHttp && web.Scheme != Uri.UriSchemeHttps))
                    {
                        error = "--web-host needs an http or https address";
                        return false;
                    }
                    s_webHost = args[++i];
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
            Configure = _ => Services.Cloud = new HttpCloudAccount(),
        };
        return true;
    }
}
