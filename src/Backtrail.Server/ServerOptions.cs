using Backtrail.Server.Http;

namespace Backtrail.Server;

/// <summary>How a <see cref="BacktrailServer"/> listens and where it keeps its files.</summary>
public sealed class ServerOptions
{
    /// <summary>The port the standalone server uses when none is given.</summary>
    public const int DefaultPort = 8650;

    /// <summary>TCP port to listen on; 0 picks any free port (see <see cref="BacktrailServer.BaseAddress"/>).</summary>
    public int Port { get; set; }

    /// <summary>Folder for the server's database file; created when missing. Null keeps nothing on disk.</summary>
    public string? DataPath { get; set; }

    /// <summary>The IP address to bind. Loopback by default, so nothing is reachable from other machines unless asked for.</summary>
    public string BindAddress { get; set; } = "127.0.0.1";

    /// <summary>Largest request body accepted, form and multipart uploads included.</summary>
    public long MaxRequestBodyBytes { get; set; } = 16 * 1024 * 1024;

    /// <summary>UDP port of the room server the standalone program starts beside the web host; 0 picks a free one.</summary>
    public int RoomPort { get; set; } = RoomServerOptions.DefaultPort;

    /// <summary>Write the host's log to the console (the standalone server does).</summary>
    public bool ConsoleLogging { get; set; }

    /// <summary>Largest map description accepted by the upload.</summary>
    public long MaxMapBytes { get; set; } = 4 * 1024 * 1024;

    /// <summary>How many maps one installation (client token, else address) may keep on the service.</summary>
    public int MaxMapsPerOwner { get; set; } = 500;

    /// <summary>How many routes one installation may hold a time on.</summary>
    public int MaxRouteTimesPerOwner { get; set; } = 10_000;

    /// <summary>Map uploads one IP address may make, whatever client tokens it sends.</summary>
    public RateLimit UploadsPerAddress { get; set; } = new(30, 500);

    /// <summary>Cloud accounts one IP address may create.</summary>
    public RateLimit NewAccountsPerAddress { get; set; } = new(10, 100);

    /// <summary>Route times one IP address may submit.</summary>
    public RateLimit TimesPerAddress { get; set; } = new(300, 20_000);

    /// <summary>How many statistics a title may have (clients define them as they need them).</summary>
    public int MaxStatisticsPerTitle { get; set; } = 100_000;

    /// <summary>How long a cloud session lasts after its login.</summary>
    public TimeSpan SessionLifetime { get; set; } = TimeSpan.FromHours(24);

    /// <summary>What "gameSettings.cfg" says about the community maps when the data folder holds no such file.</summary>
    public bool CustomMapsAvailable { get; set; } = true;

    /// <summary>The server's clock (tests move it).</summary>
    public TimeProvider Clock { get; set; } = TimeProvider.System;
}
