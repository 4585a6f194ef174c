using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Backtrail.Server.Cloud;
using Backtrail.Server.Maps;
using Backtrail.Server.Routes;
using Backtrail.Server.Storage;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Backtrail.Server;

/// <summary>
/// The game's web host: runs embedded in the game or standalone, on a loopback port by default. It answers the
/// community map service ("GetMaps.php", "UploadFile.php", "MapRemover.php", "LevelPics/"), the route records
/// ("RoutesHandlerNew.php"), the settings file ("gameSettings.cfg") and the cloud account API ("cloud/..."),
/// kept in one SQLite database in the data folder (in memory without one).
/// </summary>
public sealed class BacktrailServer : IAsyncDisposable
{
    public const string SettingsFileName = "gameSettings.cfg";
    const int MaxSettingsFileBytes = 64 * 1024;

    readonly WebApplication app;
    readonly ServerDatabase database;
    readonly MapService maps;
    readonly object gate = new();
    Task? stopping;

    BacktrailServer(WebApplication app, ServerDatabase database, MapService maps, Uri baseAddress, string? dataPath)
    {
        this.app = app;
        this.database = database;
        this.maps = maps;
        BaseAddress = baseAddress;
        DataPath = dataPath;
    }

    /// <summary>The address the server really listens on, with the bound port (never 0).</summary>
    public Uri BaseAddress { get; }

    /// <summary>The full path of the data folder, or null when the server keeps nothing on disk.</summary>
    public string? DataPath { get; }

    /// <summary>Starts listening; returns once the port is bound.</summary>
    /// <exception cref="ArgumentException">The options are out of range.</exception>
    /// <exception cref="IOException">The address could not be bound (for example the port is taken).</exception>
    public static async Task<BacktrailServer> StartAsync(ServerOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (options.Port is < IPEndPoint.MinPort or > IPEndPoint.MaxPort)
            throw new ArgumentOutOfRangeException(nameof(options), options.Port, "Port must be 0..65535.");
        if (!IPAddress.TryParse(options.BindAddress, out IPAddress? address))
            throw new ArgumentException($"Bind address \"{options.BindAddress}\" is not an IP address.", nameof(options));
        if (options.MaxRequestBodyBytes <= 0)
            throw new ArgumentOutOfRangeException(nameof(options), options.MaxRequestBodyBytes, "Request body limit must be positive.");
        if (options.MaxMapBytes <= 0)
            throw new ArgumentOutOfRangeException(nameof(options), options.MaxMapBytes, "Map size limit must be positive.");
        if (options.MaxMapsPerOwner <= 0 || options.MaxRouteTimesPerOwner <= 0 || options.MaxStatisticsPerTitle <= 0)
            throw new ArgumentOutOfRangeException(nameof(options), "Per-player and per-title limits must be positive.");
        foreach (var limit in new[] { options.UploadsPerAddress, options.NewAccountsPerAddress, options.TimesPerAddress })
            if (limit == null || limit.PerMinute <= 0 || limit.PerDay <= 0)
                throw new ArgumentOutOfRangeException(nameof(options), "Per-address limits must be positive.");
        if (options.SessionLifetime <= TimeSpan.Zero)
            throw new ArgumentOutOfRangeException(nameof(options), options.SessionLifetime, "Session lifetime must be positive.");
        ArgumentNullException.ThrowIfNull(options.Clock);

        string? dataPath = null;
        if (!string.IsNullOrWhiteSpace(options.DataPath))
        {
            dataPath = Path.GetFullPath(options.DataPath);
            Directory.CreateDirectory(dataPath);
        }

        // The empty builder reads no environment variables or settings files, so an embedded server
        // behaves the same wherever the game runs.
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions
        {
            ApplicationName = typeof(BacktrailServer).Assembly.GetName().Name,
            ContentRootPath = AppContext.BaseDirectory,
            EnvironmentName = "Production",
        });
        if (options.ConsoleLogging)
        {
            builder.Logging.AddSimpleConsole(c => c.SingleLine = true)
                .SetMinimumLevel(LogLevel.Information)
                .AddFilter("Microsoft", LogLevel.Warning)
                // A failed start is reported to the caller as an exception; don't print its stack twice.
                .AddFilter("Microsoft.Extensions.Hosting", LogLevel.None);
        }
        // Embedded in the game, Ctrl+C and SIGTERM belong to the game, not to this host; the standalone
        // program handles them itself and calls StopAsync.
        builder.Services.AddSingleton<IHostLifetime, EmbeddedLifetime>();

        builder.WebHost.UseKestrelCore().ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            kestrel.Limits.MaxRequestBodySize = options.MaxRequestBodyBytes;
            kestrel.Limits.MaxRequestHeadersTotalSize = 32 * 1024;
            kestrel.Limits.MaxRequestHeaderCount = 64;
            // Room for a list request naming a long favourites list in its query.
            kestrel.Limits.MaxRequestLineSize = 32 * 1024;
            kestrel.Limits.RequestHeadersTimeout = TimeSpan.FromSeconds(15);
            kestrel.Limits.KeepAliveTimeout = TimeSpan.FromSeconds(60);
            kestrel.Listen(address, options.Port);
        });
        builder.Services.Configure<FormOptions>(form =>
        {
            form.MultipartBodyLengthLimit = options.MaxRequestBodyBytes;
            form.MultipartHeadersLengthLimit = 16 * 1024;
            form.ValueLengthLimit = 1024 * 1024;
            form.ValueCountLimit = 256;
            form.KeyLengthLimit = 1024;
        });
        builder.Services.AddRoutingCore();

        var app = builder.Build();
        ServerDatabase database;
        try
        {
            database = new ServerDatabase(dataPath);
        }
        catch
        {
            await app.DisposeAsync().ConfigureAwait(false);
            throw;
        }
        var maps = new MapService(database, options, dataPath);
        var routes = new RouteRecordService(database, options);
        var cloud = new CloudService(database, options);

        app.MapGet("/health", () => "ok");
        app.MapGet("/GetMaps.php", maps.GetMaps);
        // A form endpoint: the game's client posts without any anti-forgery token, and nothing here rides on
        // a browser's cookies, so the check is off on purpose.
        app.MapPost("/UploadFile.php", maps.Upload).DisableAntiforgery();
        app.MapGet("/MapRemover.php", maps.Remove);
        app.MapGet("/LevelPics/{file}", ctx => maps.Picture(ctx, ctx.Request.RouteValues["file"] as string ?? ""));
        app.MapGet("/RoutesHandlerNew.php", routes.Handle);
        app.MapGet("/" + SettingsFileName, ctx => SettingsFile(ctx, dataPath, options));
        app.MapPost("/cloud/login", cloud.Login).DisableAntiforgery();
        app.MapPost("/cloud/display-name", cloud.DisplayName).DisableAntiforgery();
        app.MapPost("/cloud/currency", cloud.Currency).DisableAntiforgery();
        app.MapPost("/cloud/statistics/define", cloud.DefineStatistic).DisableAntiforgery();
        app.MapPost("/cloud/statistics/update", cloud.UpdateStatistic).DisableAntiforgery();
        app.MapGet("/cloud/leaderboard", cloud.Leaderboard);

        try
        {
            await app.StartAsync().ConfigureAwait(false);
            var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses;
            string bound = addresses?.FirstOrDefault() ?? throw new InvalidOperationException("The web host reported no bound address.");
            return new BacktrailServer(app, database, maps, new Uri(bound), dataPath);
        }
        catch
        {
            await app.DisposeAsync().ConfigureAwait(false);
            database.Dispose();
            throw;
        }
    }

    /// <summary>The data folder's "gameSettings.cfg" when there is one, else the file made from the options.</summary>
    static async Task SettingsFile(HttpContext ctx, string? dataPath, ServerOptions options)
    {
        string text = "CustomMapsAvailable:" + (options.CustomMapsAvailable ? "True" : "False") + "\nSettingsVersion:1\n";
        if (dataPath != null)
        {
            var file = new FileInfo(Path.Combine(dataPath, SettingsFileName));
            if (file.Exists && file.Length <= MaxSettingsFileBytes)
            {
                try { text = await File.ReadAllTextAsync(file.FullName, ctx.RequestAborted).ConfigureAwait(false); }
                catch (IOException) { }
            }
        }
        ctx.Response.ContentType = "text/plain; charset=utf-8";
        ctx.Response.Headers.CacheControl = "no-store";
        await ctx.Response.WriteAsync(text, ctx.RequestAborted).ConfigureAwait(false);
    }

    /// <summary>Marks a map as featured (listed by the "featured" sort) or not; false for an unknown id.</summary>
    public bool SetMapFeatured(string mapId, bool featured) => maps.SetFeatured(mapId, featured);

    /// <summary>Sets the rating the map list shows; false for an unknown id.</summary>
    public bool SetMapRating(string mapId, int rating) => maps.SetRating(mapId, rating);

    /// <summary>Stops listening and releases the port; later calls wait for the same stop.</summary>
    public Task StopAsync()
    {
        lock (gate)
            return stopping ??= StopCoreAsync();
    }

    async Task StopCoreAsync()
    {
        try
        {
            await app.StopAsync().ConfigureAwait(false);
        }
        finally
        {
            await app.DisposeAsync().ConfigureAwait(false);
            database.Dispose();
        }
    }

    public async ValueTask DisposeAsync() => await StopAsync().ConfigureAwait(false);
}

/// <summary>A host lifetime that listens to no console or process signals.</summary>
sealed class EmbeddedLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
