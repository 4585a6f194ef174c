/*
 * Checks what the offline cloud account and the scripted fake answer, in which order and on which
 * frame. Results reach the callbacks only when the host steps, so a test issues its calls, runs
 * NextFrame and then looks at what its lambdas captured. The fake keeps its login state, credits
 * and statistics between calls, so later calls in a test build on earlier ones.
 */
using Backtrail.Platform;

namespace Backtrail.Platform.Tests.Services;

public sealed class CloudAccountTests : IDisposable
{
    readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    void NextFrame() => _host.Step();

    [Fact]
    public void TheDefaultIsOfflineAndNeverLogsIn()
    {
        var cloud = Platform.Services.Cloud;
        Assert.IsType<OfflineCloudAccount>(cloud);
        CloudError? login = null, credit = null;
        cloud.LoginWithDeviceId("device-123", true, _ => Assert.Fail("offline login succeeded"), e => login = e);
        cloud.AddVirtualCurrency("CC", 5, _ => Assert.Fail("offline credit succeeded"), e => credit = e);
        Assert.Null(login);
        Assert.Null(credit);
        NextFrame();
        Assert.Equal(CloudError.Unreachable, login!.Code);
        Assert.Equal(CloudError.NotLoggedIn, credit!.Code);
        Assert.False(cloud.IsLoggedIn);
        Assert.Equal("Error 1001: Not logged in", credit.Report());
    }

    [Fact]
    public void AnswersComeOnALaterFrameAndChainedCallsWaitAnotherFrame()
    {
        var fake = new FakeCloudAccount();
        Platform.Services.Cloud = fake;
        var events = new List<string>();
        fake.LoginWithDeviceId("device-123", true, r =>
        {
            events.Add("login " + r.NewlyCreated);
            // Issued while the login answer is being delivered, this credit is not answered in the
            // same frame: the first step yields only the login, the second the balance.
            fake.AddVirtualCurrency("GC", 3, b => events.Add("balance " + b), e => events.Add(e.Report()));
        }, e => events.Add(e.Report()));
        Assert.Empty(events);
        NextFrame();
        Assert.Equal(new[] { "login True" }, events);
        NextFrame();
        Assert.Equal(new[] { "login True", "balance 3" }, events);
        Assert.Equal(new[] { new CloudCredit("GC", 3) }, fake.Credits);
        Assert.Equal(new[] { "Login", "AddVirtualCurrency" }, fake.Issued);
    }

    [Fact]
    public void TheFakeFailsLoggedOutAndScriptedCallsAndCanRefuseToIssue()
    {
        var fake = new FakeCloudAccount(loggedIn: false);
        var errors = new List<int>();
        // Login is judged when the call is made: IsLoggedIn turns true before the frame runs, yet
        // this call still fails with NotLoggedIn.
        fake.AddVirtualCurrency("CC", 1, _ => { }, e => errors.Add(e.Code));
        fake.IsLoggedIn = true;
        // The scripted error is spent on one call. The credit of 2 fails with code 0 and the
        // credit of 4 goes through, so the balance is 4, not 6.
        fake.FailNext(new CloudError(0, "timeout"));
        fake.AddVirtualCurrency("CC", 2, _ => { }, e => errors.Add(e.Code));
        fake.AddVirtualCurrency("CC", 4, _ => { }, e => errors.Add(e.Code));
        NextFrame();
        Assert.Equal(new[] { CloudError.NotLoggedIn, 0 }, errors);
        Assert.Equal(new[] { new CloudCredit("CC", 4) }, fake.Credits);
        Assert.Equal(4, fake.Balance("CC"));

        // Here the call itself throws instead of reporting through a callback, and nothing is
        // queued: the next frame adds no credit.
        fake.ThrowOnIssue = true;
        Assert.Throws<InvalidOperationException>(() => fake.AddVirtualCurrency("CC", 1, null, null));
        NextFrame();
        Assert.Single(fake.Credits);
    }

    [Fact]
    public void MaximumStatisticsKeepTheBestAndLeaderboardsListBestFirst()
    {
        var fake = new FakeCloudAccount(loggedIn: true);
        CloudError? undefined = null;
        // A statistic has to be defined before it is updated; until then the update fails with
        // StatisticNotFound.
        fake.UpdateStatistic("Route1", -500, null, e => undefined = e);
        NextFrame();
        Assert.Equal(CloudError.StatisticNotFound, undefined!.Code);

        fake.UpdateDisplayName("MudHawk42", null, null);
        fake.DefineStatistic("Route1", StatisticAggregation.Max, StatisticReset.Never, null, null);
        fake.SeedLeaderboard("Route1", "other", "Rival", -450);
        fake.UpdateStatistic("Route1", -500, null, null);
        // Under Max, -700 is lower than the stored -500 and changes nothing. The board then puts
        // -450 at position 0 and -500 at position 1, counting from zero.
        fake.UpdateStatistic("Route1", -700, null, null);
        IReadOnlyList<LeaderboardEntry>? board = null;
        fake.GetLeaderboard("Route1", 0, 10, b => board = b, null);
        NextFrame();
        Assert.Equal(
            new[] { new LeaderboardEntry(0, -450, "Rival", "other"), new LeaderboardEntry(1, -500, "MudHawk42", "fake-account-1") },
            board);
    }

    [Fact]
    public void ACallbackThatThrowsIsLoggedAndTheOthersStillRun()
    {
        var fake = new FakeCloudAccount(loggedIn: true);
        bool second = false;
        // The throwing callback is queued first, so the second one running proves that delivery
        // went on past the exception.
        fake.UpdateDisplayName("A", () => throw new InvalidOperationException("boom"), null);
        fake.UpdateDisplayName("B", () => second = true, null);
        // Capture starts before the step because the callbacks, and so the exception, run inside
        // it.
        using var log = Log.Capture();
        NextFrame();
        Assert.True(second);
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Exception && e.Message.Contains("boom"));
    }
}
