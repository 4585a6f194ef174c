using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Backtrail.Server;

/// <summary>
/// The game's web host: runs embedded in the game or standalone, on a loopback port by default.
/// </summary>
public sealed class BacktrailServer : IAsyncDisposable
{
    readonly WebApplication app;
    readonly object gate = new();
    Task? stopping;

    BacktrailServer(WebApplication app, Uri baseAddress, string? dataPath)
    {
        this.app = app;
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
            kestrel.Limits.MaxRequestLineSize = 8 * 1024;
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
        app.MapGet("/health", () => "ok");

        try
        {
            await app.StartAsync().ConfigureAwait(false);
            var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses;
            string bound = addresses?.FirstOrDefault() ?? throw new InvalidOperationException("The web host reported no bound address.");
            return new BacktrailServer(app, new Uri(bound), dataPath);
        }
        catch
        {
            await app.DisposeAsync().ConfigureAwait(false);
            throw;
        }
    }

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
