/*
 * Exercises the game's cloud account client against a running server: device login, display names,
 * currencies, statistics and leaderboards. Calls report through success and failure callbacks;
 * TestGame's Cloud method takes the call and hands back its result and error, or just the error
 * where there is no result. CloudAccountTests shares one server between its tests, which stay
 * apart by using fresh device ids and statistic names. CloudSessionTests has a server of its own
 * whose clock is moved by hand, so expiry and daily resets are tested without waiting.
 */
using System.Net;
using System.Net.Sockets;
using Backtrail.Platform;

namespace Backtrail.Server.Tests;

/// <summary>A clock the test moves by hand.</summary>
sealed class ManualClock : TimeProvider
{
    /// <summary>
    /// Starts at noon UTC, and the session test counts on that: its two advances together carry the
    /// time past midnight.
    /// </summary>
    DateTimeOffset _now = new(2025, 3, 14, 12, 0, 0, TimeSpan.Zero);
    /// <summary>
    /// Locked because server threads read the time while the test moves it, and a DateTimeOffset is
    /// too large to be read in one atomic step.
    /// </summary>
    public override DateTimeOffset GetUtcNow() { lock (this) return _now; }
    public void Advance(TimeSpan by) { lock (this) _now += by; }
}

/// <summary>
/// Gives the server the manual clock and one-hour sessions. xUnit awaits InitializeAsync before the
/// tests run, so Server is null just until then.
/// </summary>
public sealed class CloudClockFixture : IAsyncLifetime
{
    internal readonly ManualClock Clock = new();
    public BacktrailServer Server { get; private set; } = null!;

    public async Task InitializeAsync() =>
        Server = await BacktrailServer.StartAsync(new ServerOptions { Clock = Clock, SessionLifetime = TimeSpan.FromHours(1) });

    public Task DisposeAsync() => Server.StopAsync();
}

/// <summary>
/// The fixture's server outlives each test, so accounts and statistics left by one are still there
/// for the next. New tests need unique names too.
/// </summary>
public sealed class CloudAccountTests : IClassFixture<ServerFixture>
{
    readonly BacktrailServer _server;

    public CloudAccountTests(ServerFixture fixture) => _server = fixture.Server;

    /// <summary>
    /// A new GUID each time, so the device is unknown to the server until a test logs it in.
    /// </summary>
    static string NewDevice() => "device-" + Guid.NewGuid().ToString("N");

    /// <summary>
    /// Creates the account if the device is new and fails the test at once if login fails. The
    /// display name is set just when one is given, and that too must succeed.
    /// </summary>
    static HttpCloudAccount LoggedIn(TestGame game, string device, string? name = null)
    {
        var cloud = new HttpCloudAccount { TitleId = "BT1" };
        var (login, error) = game.Cloud<CloudLoginResult>((ok, fail) => cloud.LoginWithDeviceId(device, true, ok, fail));
        Assert.Null(error);
        Assert.NotNull(login);
        if (name != null) Assert.Null(game.Cloud((ok, fail) => cloud.UpdateDisplayName(name, ok, fail)));
        return cloud;
    }

    [Fact]
    public void AnUnreachableHostFailsTheLoginWithCodeZero()
    {
        // Binds a free port to learn its number and then closes it, leaving a port where a
        // connection should be refused.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int closedPort = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();

        using var game = new TestGame(_server);
        var cloud = new HttpCloudAccount("http://127.0.0.1:" + closedPort);
        var (_, error) = game.Cloud<CloudLoginResult>((ok, fail) => cloud.LoginWithDeviceId(NewDevice(), true, ok, fail));
        Assert.Equal(CloudError.Unreachable, error!.Code);
        Assert.False(cloud.IsLoggedIn);
    }

    /// <summary>
    /// The client points at a port where no server is expected. A call that did send a request
    /// would come back as Unreachable, so NotLoggedIn shows that the client refused it by itself.
    /// </summary>
    [Fact]
    public void LoggedOutCallsFailWith1001WithoutARequest()
    {
        using var game = new TestGame(_server);
        var cloud = new HttpCloudAccount("http://127.0.0.1:1");
        var errors = new List<CloudError?>
        {
            game.Cloud((ok, fail) => cloud.UpdateDisplayName("Jo", ok, fail)),
            game.Cloud<int>((ok, fail) => cloud.AddVirtualCurrency("GC", 5, ok, fail)).Error,
            game.Cloud((ok, fail) => cloud.UpdateStatistic("s", 1, ok, fail)),
            game.Cloud((ok, fail) => cloud.DefineStatistic("s", StatisticAggregation.Max, StatisticReset.Never, ok, fail)),
            game.Cloud<IReadOnlyList<LeaderboardEntry>>((ok, fail) => cloud.GetLeaderboard("s", 0, 10, ok, fail)).Error,
        };
        Assert.All(errors, e => Assert.Equal(CloudError.NotLoggedIn, e!.Code));
    }

    [Fact]
    public void ADeviceLogsBackIntoItsAccountAndAnUnknownOneIsCreatedOnlyWhenAsked()
    {
        using var game = new TestGame(_server);
        string device = NewDevice();
        var cloud = new HttpCloudAccount { TitleId = "BT1" };
        var first = game.Cloud<CloudLoginResult>((ok, fail) => cloud.LoginWithDeviceId(device, true, ok, fail)).Ok!;
        Assert.True(first.NewlyCreated);
        Assert.True(cloud.IsLoggedIn);
        // A second client logs in with creation switched off, so success proves the account was
        // found by its device id and not made anew.
        var again = game.Cloud<CloudLoginResult>((ok, fail) => new HttpCloudAccount { TitleId = "BT1" }.LoginWithDeviceId(device, false, ok, fail)).Ok!;
        Assert.False(again.NewlyCreated);
        Assert.Equal(first.AccountId, again.AccountId);
        // The account id appears on leaderboards that others can read, so it must not reveal the
        // device id.
        Assert.DoesNotContain(device, first.AccountId, StringComparison.Ordinal);

        var stranger = new HttpCloudAccount { TitleId = "BT1" };
        // With creation off, an unknown device is refused and the client stays logged out.
        var (_, error) = game.Cloud<CloudLoginResult>((ok, fail) => stranger.LoginWithDeviceId(NewDevice(), false, ok, fail));
        Assert.Equal(CloudError.NotLoggedIn, error!.Code);
        Assert.False(stranger.IsLoggedIn);

        // Another title is another account.
        var other = game.Cloud<CloudLoginResult>((ok, fail) => new HttpCloudAccount { TitleId = "OTHER" }.LoginWithDeviceId(device, true, ok, fail)).Ok!;
        Assert.NotEqual(first.AccountId, other.AccountId);
    }

    /// <summary>
    /// Each reply is the new balance: 5, then 5 + 7 = 12 for GC, while CC starts from nothing at
    /// 500. The second account's GC is 1, so balances are kept per account as well as per code.
    /// </summary>
    [Fact]
    public void CurrenciesAddUpPerAccountAndCode()
    {
        using var game = new TestGame(_server);
        var a = LoggedIn(game, NewDevice());
        var b = LoggedIn(game, NewDevice());
        Assert.Equal(5, game.Cloud<int>((ok, fail) => a.AddVirtualCurrency("GC", 5, ok, fail)).Ok);
        Assert.Equal(12, game.Cloud<int>((ok, fail) => a.AddVirtualCurrency("GC", 7, ok, fail)).Ok);
        Assert.Equal(500, game.Cloud<int>((ok, fail) => a.AddVirtualCurrency("CC", 500, ok, fail)).Ok);
        Assert.Equal(1, game.Cloud<int>((ok, fail) => b.AddVirtualCurrency("GC", 1, ok, fail)).Ok);

        // A lower-case code, a three-letter one, an empty one, a negative amount and one of
        // 1,000,001 are all refused.
        foreach (var (code, amount) in new[] { ("gc", 1), ("GCX", 1), ("", 1), ("GC", -5), ("GC", 1_000_001) })
            Assert.Equal(1000, game.Cloud<int>((ok, fail) => a.AddVirtualCurrency(code, amount, ok, fail)).Error!.Code);
        // 12 + 1 = 13 shows that the refused calls left the balance alone.
        Assert.Equal(13, game.Cloud<int>((ok, fail) => a.AddVirtualCurrency("GC", 1, ok, fail)).Ok);
    }

    /// <summary>
    /// Empty, blank, 41 characters long, and containing a line break.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("a name that is far too long for any board")]
    [InlineData("line\nbreak")]
    public void BadDisplayNamesAreRefused(string name)
    {
        using var game = new TestGame(_server);
        var a = LoggedIn(game, NewDevice());
        Assert.Equal(1000, game.Cloud((ok, fail) => a.UpdateDisplayName(name, ok, fail))!.Code);
    }

    /// <summary>
    /// Scores here are negative, so the maximum is the one nearest zero: -9000, -8000 and -8500
    /// leave Ann with -8000.
    /// </summary>
    [Fact]
    public void MaximumStatisticsKeepEachPlayersBestAndTheBoardIsBestFirst()
    {
        using var game = new TestGame(_server);
        string stat = "MapDesertNGCanyon RunTruck" + Guid.NewGuid().ToString("N");
        var a = LoggedIn(game, NewDevice(), "Ann");
        var b = LoggedIn(game, NewDevice(), "Ben");
        var c = LoggedIn(game, NewDevice(), "Cid");

        // Neither writing nor reading creates a statistic; it has to be defined first.
        Assert.Equal(CloudError.StatisticNotFound, game.Cloud((ok, fail) => a.UpdateStatistic(stat, -9000, ok, fail))!.Code);
        Assert.Equal(CloudError.StatisticNotFound, game.Cloud<IReadOnlyList<LeaderboardEntry>>((ok, fail) => a.GetLeaderboard(stat, 0, 10, ok, fail)).Error!.Code);
        Assert.Null(game.Cloud((ok, fail) => a.DefineStatistic(stat, StatisticAggregation.Max, StatisticReset.Never, ok, fail)));
        // Defined again by another player with other rules: the first definition stands.
        Assert.Null(game.Cloud((ok, fail) => b.DefineStatistic(stat, StatisticAggregation.Min, StatisticReset.Never, ok, fail)));

        foreach (int t in new[] { -9000, -8000, -8500 })
            Assert.Null(game.Cloud((ok, fail) => a.UpdateStatistic(stat, t, ok, fail)));
        Assert.Null(game.Cloud((ok, fail) => b.UpdateStatistic(stat, -7000, ok, fail)));
        Assert.Null(game.Cloud((ok, fail) => c.UpdateStatistic(stat, -8000, ok, fail)));

        var board = game.Cloud<IReadOnlyList<LeaderboardEntry>>((ok, fail) => c.GetLeaderboard(stat, 0, 10, ok, fail)).Ok!;
        // Ann and Cid tie at -8000, and Ann, who posted it earlier, is expected first. Tied
        // players still get positions of their own, 1 and 2, counted from 0.
        Assert.Equal(new[] { (0, -7000, "Ben"), (1, -8000, "Ann"), (2, -8000, "Cid") }, board.Select(e => (e.Position, e.Value, e.DisplayName)).ToArray());
        Assert.Equal(a.AccountId, board[1].AccountId);

        var page = game.Cloud<IReadOnlyList<LeaderboardEntry>>((ok, fail) => c.GetLeaderboard(stat, 1, 1, ok, fail)).Ok!;
        // Position counts from the top of the whole board, so a page starting at 1 reports 1 and
        // not 0.
        Assert.Equal((1, "Ann"), (page.Single().Position, page.Single().DisplayName));

        // A negative start, a page of no rows and a page of 101 rows are refused.
        foreach (var (start, max) in new[] { (-1, 10), (0, 0), (0, 101) })
            Assert.Equal(1000, game.Cloud<IReadOnlyList<LeaderboardEntry>>((ok, fail) => c.GetLeaderboard(stat, start, max, ok, fail)).Error!.Code);
    }

    /// <summary>
    /// From 50, 30 and 40, Min gives 30, Sum 120 and Last 40. In the last row the sum passes the
    /// int range and must stay at int.MaxValue instead of wrapping round to a negative number.
    /// </summary>
    [Theory]
    [InlineData(StatisticAggregation.Min, new[] { 50, 30, 40 }, 30)]
    [InlineData(StatisticAggregation.Sum, new[] { 50, 30, 40 }, 120)]
    [InlineData(StatisticAggregation.Last, new[] { 50, 30, 40 }, 40)]
    [InlineData(StatisticAggregation.Sum, new[] { int.MaxValue, 5 }, int.MaxValue)]
    public void OtherAggregationsCombineAPlayersValues(StatisticAggregation aggregation, int[] values, int expected)
    {
        using var game = new TestGame(_server);
        string stat = "agg-" + Guid.NewGuid().ToString("N");
        var a = LoggedIn(game, NewDevice(), "Ann");
        Assert.Null(game.Cloud((ok, fail) => a.DefineStatistic(stat, aggregation, StatisticReset.Never, ok, fail)));
        // Sent one by one in array order, which Last depends on.
        foreach (int v in values) Assert.Null(game.Cloud((ok, fail) => a.UpdateStatistic(stat, v, ok, fail)));
        var board = game.Cloud<IReadOnlyList<LeaderboardEntry>>((ok, fail) => a.GetLeaderboard(stat, 0, 10, ok, fail)).Ok!;
        Assert.Equal(expected, board.Single().Value);
    }

    /// <summary>
    /// Aggregation also sets the board's direction: under Min, Ben's 60 comes before Ann's 90.
    /// </summary>
    [Fact]
    public void AMinimumBoardListsTheSmallestFirst()
    {
        using var game = new TestGame(_server);
        string stat = "min-" + Guid.NewGuid().ToString("N");
        var a = LoggedIn(game, NewDevice(), "Ann");
        var b = LoggedIn(game, NewDevice(), "Ben");
        Assert.Null(game.Cloud((ok, fail) => a.DefineStatistic(stat, StatisticAggregation.Min, StatisticReset.Never, ok, fail)));
        Assert.Null(game.Cloud((ok, fail) => a.UpdateStatistic(stat, 90, ok, fail)));
        Assert.Null(game.Cloud((ok, fail) => b.UpdateStatistic(stat, 60, ok, fail)));
        var board = game.Cloud<IReadOnlyList<LeaderboardEntry>>((ok, fail) => a.GetLeaderboard(stat, 0, 10, ok, fail)).Ok!;
        Assert.Equal(new[] { "Ben", "Ann" }, board.Select(e => e.DisplayName).ToArray());
    }

    [Fact]
    public void NeitherTheDeviceIdNorTheSessionReachesTheLog()
    {
        // Capturing starts before the login, so the request that carries the device id is covered.
        using var log = Log.Capture();
        using var game = new TestGame(_server);
        string device = NewDevice();
        var a = LoggedIn(game, device, "Ann");
        game.Cloud<int>((ok, fail) => a.AddVirtualCurrency("GC", 1, ok, fail));
        // Meant to fail, as the statistic was never defined. Its name contains the device id, so
        // an error path that logged the name would be caught; the result itself is ignored.
        game.Cloud((ok, fail) => a.UpdateStatistic("missing" + device, 1, ok, fail));
        Assert.DoesNotContain(log.Entries, e => e.Message.Contains(device, StringComparison.Ordinal) || e.Message.Contains("Bearer", StringComparison.Ordinal));
        // Test device ids begin with "device", so this catches one showing up in the client's text
        // form.
        Assert.DoesNotContain("device", a.ToString(), StringComparison.Ordinal);
    }
}

public sealed class CloudSessionTests : IClassFixture<CloudClockFixture>
{
    /// <summary>
    /// The clock is shared through the fixture and isn't set back, so another test in this class
    /// would start from wherever the last one left it.
    /// </summary>
    readonly CloudClockFixture _fixture;

    public CloudSessionTests(CloudClockFixture fixture) => _fixture = fixture;

    /// <summary>
    /// Runs from 12:00 to 13:01, past the one-hour session, and then by 12.5 hours to 01:31 the
    /// next day, past the daily reset. The second jump ends the new session as well, hence the
    /// third login.
    /// </summary>
    [Fact]
    public void AnExpiredSessionIsLoggedOutAndResetBoardsStartAfresh()
    {
        using var game = new TestGame(_fixture.Server);
        var cloud = new HttpCloudAccount { TitleId = "BT1" };
        Assert.Null(game.Cloud<CloudLoginResult>((ok, fail) => cloud.LoginWithDeviceId("device-clock-1", true, ok, fail)).Error);
        Assert.Null(game.Cloud((ok, fail) => cloud.DefineStatistic("daily", StatisticAggregation.Max, StatisticReset.Day, ok, fail)));
        Assert.Null(game.Cloud((ok, fail) => cloud.UpdateStatistic("daily", 100, ok, fail)));
        Assert.Null(game.Cloud((ok, fail) => cloud.UpdateStatistic("daily", 50, ok, fail)));
        // The later 50 doesn't replace 100, because the statistic keeps the maximum.
        Assert.Equal(100, game.Cloud<IReadOnlyList<LeaderboardEntry>>((ok, fail) => cloud.GetLeaderboard("daily", 0, 10, ok, fail)).Ok!.Single().Value);

        _fixture.Clock.Advance(TimeSpan.FromMinutes(61));
        Assert.Equal(CloudError.NotLoggedIn, game.Cloud<int>((ok, fail) => cloud.AddVirtualCurrency("GC", 1, ok, fail)).Error!.Code);
        // The server's refusal also clears the client's own login state.
        Assert.False(cloud.IsLoggedIn);

        // Creation is off, so this passes because the account outlives its session.
        Assert.Null(game.Cloud<CloudLoginResult>((ok, fail) => cloud.LoginWithDeviceId("device-clock-1", false, ok, fail)).Error);
        _fixture.Clock.Advance(TimeSpan.FromHours(12.5));
        Assert.Null(game.Cloud<CloudLoginResult>((ok, fail) => cloud.LoginWithDeviceId("device-clock-1", false, ok, fail)).Error);
        // A new day: yesterday's 100 no longer counts, and a lower value starts the new board.
        Assert.Empty(game.Cloud<IReadOnlyList<LeaderboardEntry>>((ok, fail) => cloud.GetLeaderboard("daily", 0, 10, ok, fail)).Ok!);
        Assert.Null(game.Cloud((ok, fail) => cloud.UpdateStatistic("daily", 50, ok, fail)));
        // The same 50 that lost to 100 the day before now counts, so the old maximum wasn't
        // carried over.
        Assert.Equal(50, game.Cloud<IReadOnlyList<LeaderboardEntry>>((ok, fail) => cloud.GetLeaderboard("daily", 0, 10, ok, fail)).Ok!.Single().Value);
    }
}
