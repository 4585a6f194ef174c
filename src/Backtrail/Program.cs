using System.Globalization;
using Backtrail.Game;
using Backtrail.Platform;
using Backtrail.Server;

namespace Backtrail;

public static class Program
{
    const string Usage = "usage: Backtrail [--screenshot FILE --frames N] [--web-host URL] [--room-server HOST:PORT | --room-port N] [game options]";

    /// <summary>The shared web host named on the command line; null starts the embedded one.</summary>
    static string? s_webHost;

    /// <summary>The room server named on the command line, or the embedded one once started.</summary>
    static (string Host, int Port)? s_roomHost;

    /// <summary>The port of the embedded room server (--room-port), so another game can name it; 0 picks a free one.</summary>
    static int s_roomPort;

    public static int Main(string[] args)
    {
        CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
        CultureInfo.DefaultThreadCurrentUICulture = CultureInfo.InvariantCulture;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        if (args.Any(a => a is "--help" or "-h"))
        {
            Console.Out.Write(HelpText());
            return 0;
        }
        if (!TryParse(args, out var options, out var error))
        {
            Console.Error.WriteLine(error);
            Console.Error.WriteLine(Usage);
            return WindowedHost.ExitFailed;
        }
        // Without a display the run ends at once (exit code 2): no web host to start for it.
        bool display = WindowedHost.DisplayAvailable(out _);
        BacktrailServer? embedded = display ? StartWebHost() : null;
        RoomServer? rooms = display ? StartRoomServer() : null;
        try
        {
            return WindowedHost.Run(options);
        }
        finally
        {
            rooms?.Dispose();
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

    /// <summary>
    /// The room service for multiplayer: the one named by --room-server, else one started here on loopback.
    /// Without either, joining a room fails and the game stays single player.
    /// </summary>
    static RoomServer? StartRoomServer()
    {
        if (s_roomHost != null) return null;
        try
        {
            var server = RoomServer.Start(new RoomServerOptions { Port = s_roomPort });
            s_roomHost = ("127.0.0.1", server.Port);
            return server;
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or System.Net.Sockets.SocketException)
        {
            Log.Warning("The embedded room server did not start; multiplayer is offline: " + e.Message);
            return null;
        }
    }

    /// <summary>The host's own options with what each does, in the order of the usage line.</summary>
    static readonly (string Name, string Help)[] HostOptions =
    [
        ("--screenshot FILE", "draw the frames, save the last one as a PNG and exit"),
        ("--frames N", "with --screenshot: how many frames to draw (60 unless given)"),
        ("--web-host URL", "use this web host for community maps, route records and the cloud account (else one starts here)"),
        ("--room-server HOST:PORT", "use this room server for multiplayer (else one starts here)"),
        ("--room-port N", "the port of the room server started here"),
        ("--help, -h", "print this and exit"),
    ];

    /// <summary>What --help prints: the usage line, then every option of the host and of the game with what it does.</summary>
    internal static string HelpText()
    {
        GameEntry.RegisterScenes();
        var lines = new List<(string Name, string Help)>(HostOptions);
        foreach (var o in GameEntry.KnownOptions) lines.Add((o.Shown, o.Help));
        int width = lines.Max(l => l.Name.Length) + 2;
        var text = new System.Text.StringBuilder();
        text.Append(Usage).Append('\n').Append('\n').Append("options:").Append('\n');
        foreach (var (name, help) in lines) text.Append("  ").Append(name.PadRight(width)).Append(help).Append('\n');
        return text.ToString();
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
                case "--room-server":
                    if (i + 1 >= args.Length || !TryParseHostPort(args[i + 1], out var room))
                    {
                        error = "--room-server needs HOST:PORT";
                        return false;
                    }
                    s_roomHost = room;
                    i++;
                    break;
                case "--room-port":
                    if (i + 1 >= args.Length || !int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out s_roomPort) || s_roomPort is < 1 or > 65535)
                    {
                        error = "--room-port needs a port number from 1 to 65535";
                        return false;
                    }
                    i++;
                    break;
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
            Configure = _ =>
            {
                Services.Cloud = new HttpCloudAccount();
                if (s_roomHost is { } r)
                {
                    Net.ServerAddress = r.Host;
                    Net.ServerPort = r.Port;
                }
            },
        };
        return true;
    }

    static bool TryParseHostPort(string text, out (string Host, int Port) value)
    {
        value = default;
        int colon = text.LastIndexOf(':');
        if (colon <= 0 || colon == text.Length - 1) return false;
        if (!int.TryParse(text.AsSpan(colon + 1), NumberStyles.None, CultureInfo.InvariantCulture, out int port) || port is < 1 or > 65535) return false;
        value = (text[..colon], port);
        return true;
    }
}
