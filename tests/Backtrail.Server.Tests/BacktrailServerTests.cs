/*
 * Checks the server's life from command line to shutdown: parsing arguments, validating options,
 * binding a port, creating the data folder, answering requests and letting go of the port. Tests
 * that need a server start their own through StartAsync and reach it over real HTTP at its
 * BaseAddress, so they share no server state. Those that touch the disk use a uniquely named temp
 * folder and delete it in a finally block, after the server has been disposed.
 */
using System.Net;
using System.Net.Sockets;
using Backtrail.Server;

namespace Backtrail.Server.Tests;

public class BacktrailServerTests
{
    [Fact]
    public async Task StartsOnAFreeLoopbackPortAnswersHealthAndReleasesThePortWhenStopped()
    {
        // Port 0 lets the system pick a free port, so the real number has to be read back from
        // BaseAddress.
        var server = await BacktrailServer.StartAsync(new ServerOptions { Port = 0 });
        int port = server.BaseAddress.Port;
        Assert.NotEqual(0, port);
        Assert.Equal("127.0.0.1", server.BaseAddress.Host);

        using (var http = new HttpClient { BaseAddress = server.BaseAddress })
        {
            var reply = await http.GetAsync("/health");
            Assert.Equal(HttpStatusCode.OK, reply.StatusCode);
            Assert.Equal("ok", await reply.Content.ReadAsStringAsync());
            Assert.Equal(HttpStatusCode.NotFound, (await http.GetAsync("/nothing-here")).StatusCode);
        }

        await server.StopAsync();
        // Stopping twice and then disposing must be harmless, since callers may do both.
        await server.StopAsync();
        await server.DisposeAsync();

        // Binding the same port again would throw if the server still held it.
        var listener = new TcpListener(IPAddress.Loopback, port);
        listener.Start();
        listener.Stop();
    }

    [Fact]
    public async Task OversizedRequestHeadersAreRefused()
    {
        await using var server = await BacktrailServer.StartAsync(new ServerOptions());
        using var http = new HttpClient { BaseAddress = server.BaseAddress };
        using var request = new HttpRequestMessage(HttpMethod.Get, "/health");
        // 65,536 characters of padding in a single header, on a path that otherwise answers OK.
        request.Headers.Add("X-Padding", new string('a', 64 * 1024));
        var reply = await http.SendAsync(request);
        Assert.Equal(HttpStatusCode.RequestHeaderFieldsTooLarge, reply.StatusCode);
    }

    [Fact]
    public async Task ATakenPortFailsTheStartCleanly()
    {
        // Holds a port of the system's choosing for the whole test, so the server's bind is
        // certain to collide with it.
        var taken = new TcpListener(IPAddress.Loopback, 0);
        taken.Start();
        try
        {
            int port = ((IPEndPoint)taken.LocalEndpoint).Port;
            await Assert.ThrowsAnyAsync<IOException>(() => BacktrailServer.StartAsync(new ServerOptions { Port = port }));
        }
        finally
        {
            taken.Stop();
        }
    }

    /// <summary>
    /// -1 and 65536 lie just outside the valid range of 0 to 65535; the other two rows have a valid
    /// port but a bind value that is no IP address. ThrowsAny also accepts types derived from
    /// ArgumentException.
    /// </summary>
    [Theory]
    [InlineData(-1, "127.0.0.1")]
    [InlineData(65536, "127.0.0.1")]
    [InlineData(0, "localhost:80")]
    [InlineData(0, "")]
    public async Task BadOptionsAreRejectedBeforeBinding(int port, string bind)
    {
        await Assert.ThrowsAnyAsync<ArgumentException>(() => BacktrailServer.StartAsync(new ServerOptions { Port = port, BindAddress = bind }));
    }

    [Fact]
    public async Task TheDataFolderIsCreated()
    {
        // Neither the unique folder nor "data" inside it exists yet, so the server has to create
        // two levels. Cleanup therefore deletes the parent.
        string folder = Path.Combine(Path.GetTempPath(), "backtrail-server-test-" + Guid.NewGuid().ToString("N"), "data");
        try
        {
            await using var server = await BacktrailServer.StartAsync(new ServerOptions { DataPath = folder });
            Assert.True(Directory.Exists(folder));
            Assert.Equal(Path.GetFullPath(folder), server.DataPath);
        }
        finally
        {
            Directory.Delete(Path.GetDirectoryName(folder)!, recursive: true);
        }
    }

    /// <summary>
    /// Uses up a limit of three on one server, then starts a second over the same folder. Each
    /// server is called with a new client token, so the refusal by the second can't come from the
    /// token and must rest on what the folder kept.
    /// </summary>
    [Fact]
    public async Task PerAddressLimitsOutliveARestart()
    {
        string folder = Path.Combine(Path.GetTempPath(), "backtrail-server-test-" + Guid.NewGuid().ToString("N"));
        try
        {
            string Submit(string route) => "RoutesHandlerNew.php?submit&playerID=Jo&routeID=" + route + "&time=50";
            // A function, so each server gets its own options object over the same folder.
            var options = () => new ServerOptions { DataPath = folder, Port = 0, RoomPort = 0, TimesPerAddress = new(3, 100) };
            await using (var first = await BacktrailServer.StartAsync(options()))
            {
                using var http = new HttpClient { BaseAddress = first.BaseAddress };
                http.DefaultRequestHeaders.Add("X-Backtrail-Client", TestGame.NewToken());
                // Requests one to three may get any answer but 429; the fourth must get 429. Each
                // names a new route, so repeating a route plays no part.
                for (int i = 0; i < 3; i++) Assert.NotEqual(429, (int)(await http.GetAsync(Submit(Maps.NewId()))).StatusCode);
                Assert.Equal(429, (int)(await http.GetAsync(Submit(Maps.NewId()))).StatusCode);
            }
            await using (var second = await BacktrailServer.StartAsync(options()))
            {
                using var http = new HttpClient { BaseAddress = second.BaseAddress };
                http.DefaultRequestHeaders.Add("X-Backtrail-Client", TestGame.NewToken());
                Assert.Equal(429, (int)(await http.GetAsync(Submit(Maps.NewId()))).StatusCode);
            }
        }
        finally
        {
            // Pooled SQLite connections can keep the database file open after the server is gone,
            // which would make the delete fail on Windows.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// A null data value means no folder was given; the parser must then fill in some default path,
    /// whose value isn't pinned down. With no arguments the port is 8650.
    /// </summary>
    [Theory]
    [InlineData(new string[0], 8650, null)]
    [InlineData(new[] { "--port", "0" }, 0, null)]
    [InlineData(new[] { "--port", "9000", "--data", "somewhere" }, 9000, "somewhere")]
    public void CommandLineIsRead(string[] args, int port, string? data)
    {
        Assert.True(Program.TryParseArguments(args, out var options, out string? error), error);
        Assert.Equal(port, options.Port);
        Assert.Equal("127.0.0.1", options.BindAddress);
        if (data != null) Assert.Equal(data, options.DataPath);
        else Assert.False(string.IsNullOrEmpty(options.DataPath));
    }

    /// <summary>
    /// In order: a missing value, a port below the range, one above it, one with trailing letters,
    /// an empty folder and an unknown option.
    /// </summary>
    [Theory]
    [InlineData("--port")]
    [InlineData("--port", "-1")]
    [InlineData("--port", "70000")]
    [InlineData("--port", "12ab")]
    [InlineData("--data", "")]
    [InlineData("--verbose")]
    public void BadCommandLinesAreRefusedWithAReason(params string[] args)
    {
        Assert.False(Program.TryParseArguments(args, out _, out string? error));
        Assert.False(string.IsNullOrEmpty(error));
    }
}
