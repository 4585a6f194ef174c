using Backtrail.Server.Http;
using System.Collections;
using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using Backtrail.Platform;

namespace Backtrail.Server.Tests;

/// <summary>A server on a free loopback port for one test class, with its database in memory.</summary>
public sealed class ServerFixture : IAsyncLifetime
{
    public BacktrailServer Server { get; private set; } = null!;

    // Every player of these tests comes from the loopback address: the per-address limits have their own tests.
    public Task InitializeAsync() => StartAsync(new ServerOptions
    {
        UploadsPerAddress = new(10_000, 100_000),
        NewAccountsPerAddress = new(10_000, 100_000),
        TimesPerAddress = new(10_000, 100_000),
    });

    internal async Task StartAsync(ServerOptions options) => Server = await BacktrailServer.StartAsync(options);

    public Task DisposeAsync() => Server.StopAsync();
}

/// <summary>
/// One game installation talking to the server with the real clients: a headless world whose web layer points
/// at the server, with its own client token. Use it on the test's thread only.
/// </summary>
sealed class TestGame : IDisposable
{
    sealed class Runner : Component { }

    public readonly HeadlessHost Host = new();
    readonly Runner _runner;

    public TestGame(BacktrailServer server, bool withToken = true)
    {
        Platform.Web.Host = server.BaseAddress.ToString();
        if (withToken) Platform.Web.ClientToken = NewToken();
        _runner = new GameObject("test game").AddComponent<Runner>();
    }

    public static string NewToken() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(20));

    public void Dispose() => Host.Dispose();

    /// <summary>Steps frames (with real time passing, as replies come from the network) until the condition holds.</summary>
    public void StepUntil(Func<bool> done, double seconds = 20)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(clock.Elapsed.TotalSeconds < seconds, "timed out waiting for the server");
            Host.Step();
            Thread.Sleep(1);
        }
    }

    public sealed record Outcome<T>(T? Ok, string? Fail, int Calls);

    Outcome<T> Run<T>(Func<Action<T>, Action<string>, IEnumerator> make) where T : class
    {
        T? ok = null;
        string? fail = null;
        int calls = 0;
        _runner.StartRoutine(make(v => { ok = v; calls++; }, e => { fail = e; calls++; }));
        StepUntil(() => calls > 0);
        Host.Step(2);
        return new Outcome<T>(ok, fail, calls);
    }

    public Outcome<string> Get(string path, int attempts = 1, Func<string, bool>? accept = null) =>
        Run<string>((ok, fail) => Platform.Web.GetText(path, ok, fail, attempts, accept));

    public Outcome<Texture2D> Picture(string path) =>
        Run<Texture2D>((ok, fail) => Platform.Web.GetTexture(path, ok, fail, 1));

    /// <summary>The upload form the map client sends: a text field "file" = "file" and the description as file "file".</summary>
    public Outcome<string> Upload(string mapId, string description, int attempts = 1) =>
        Run<string>((ok, fail) => Platform.Web.PostMultipart("UploadFile.php",
            [WebFormField.Text("file", "file"), WebFormField.File("file", mapId, "text/xml", System.Text.Encoding.UTF8.GetBytes(description))],
            ok, fail, attempts, t => t.Contains("success", StringComparison.Ordinal)));

    public Outcome<string> Remove(string mapId, int attempts = 1) =>
        Get("MapRemover.php?ID=" + WebRequest.Escape(mapId), attempts, t => t.Contains("success", StringComparison.Ordinal));

    /// <summary>Waits for one cloud call's answer.</summary>
    public (T? Ok, CloudError? Error) Cloud<T>(Action<Action<T>, Action<CloudError>> call)
    {
        T? ok = default;
        CloudError? error = null;
        bool done = false;
        call(v => { ok = v; done = true; }, e => { error = e; done = true; });
        StepUntil(() => done);
        return (ok, error);
    }

    public CloudError? Cloud(Action<Action, Action<CloudError>> call) =>
        Cloud<bool>((ok, fail) => call(() => ok(true), fail)).Error;
}

/// <summary>Map descriptions as the game writes them.</summary>
static class Maps
{
    static int s_next;

    /// <summary>A fresh ten-letter id.</summary>
    public static string NewId()
    {
        int n = Interlocked.Increment(ref s_next);
        var letters = new char[10];
        var bytes = RandomNumberGenerator.GetBytes(10);
        for (int i = 0; i < 10; i++) letters[i] = (char)('a' + bytes[i] % 26);
        letters[9] = (char)('A' + n % 26);
        return new string(letters);
    }

    public static string Description(string name, string description = "A test map", int rating = 0, bool visible = true, string author = "Tester",
        params string[] routes)
    {
        var lines = new List<string>
        {
            name, description, rating.ToString(CultureInfo.InvariantCulture), visible ? "True" : "False", author,
            "12345", "512", "0.5", "True", "0.3", "False", "True", "False", "0.2", "1",
            "-1|0|False", "2|0.5|True", "-1|0|False", "3|17|",
            "1", "0|45|10/2/-8|6|0.3|3",
            "1", "0|1|120|-34|0|20|0.12|0",
            "1", "0|12.5|0.3|1|0|120/-34|131/-30|",
            "0",
            routes.Length.ToString(CultureInfo.InvariantCulture),
        };
        lines.AddRange(routes);
        return string.Join('\n', lines) + "\n";
    }

    /// <summary>A route line along the x axis: checkpoints every <paramref name="step"/> metres.</summary>
    /// <summary>A route along x, each checkpoint <paramref name="step"/> on from the last (or back and forth over that distance).</summary>
    public static string Route(string name, string id, int checkpoints, float step, bool backAndForth = false)
    {
        var sb = new System.Text.StringBuilder(name + "|" + id + "|");
        for (int i = 0; i < checkpoints; i++) sb.Append(((backAndForth ? i % 2 : i) * step).ToString(CultureInfo.InvariantCulture)).Append(";10;0|");
        return sb.ToString();
    }
}
