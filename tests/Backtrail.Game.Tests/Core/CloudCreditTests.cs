/*
 * Follows a currency gain from GameState to the cloud account and to the local save. The fake
 * account is installed before each test; AddCurrency saves locally at once and issues the request,
 * and the answer arrives when the host steps. Log lines, flattened to level plus message, show
 * which stage was reached.
 */
using Backtrail.Platform;

namespace Backtrail.Game.Tests.Core;

public sealed class CloudCreditTests : TestWorld
{
    readonly FakeCloudAccount _cloud = new(loggedIn: true);

    public CloudCreditTests() => Backtrail.Platform.Services.Cloud = _cloud;

    string[] Lines => Logged.Select(e => e.Level + " " + e.Message).ToArray();

    [Theory]
    [InlineData(Currency.Money, "CC")]
    [InlineData(Currency.Gold, "GC")]
    public void AGainIsCreditedToTheCloudOnALaterFrame(Currency currency, string code)
    {
        GameState.AddCurrency(250, currency);
        Assert.Equal(new[] { "Info Client is logged in.. Backup up currency to cloud" }, Lines);
        // The request is issued but not yet answered, so no credit shows until Host.Step runs.
        Assert.Empty(_cloud.Credits);
        // The local record does not wait for the answer.
        var s = GameState.LoadStatsData();
        Assert.Equal(250, currency == Currency.Money ? s.Money : s.Gold);

        Host.Step();
        Assert.Equal(new[] { new CloudCredit(code, 250) }, _cloud.Credits);
        Assert.Equal(new[] { "Info Client is logged in.. Backup up currency to cloud", "Info Saved currency to cloud" }, Lines);
    }

    [Fact]
    public void ACloudFailureIsOnlyLogged()
    {
        // The queued error arrives with the step, after the local save, so the gain of 10 stays.
        _cloud.FailNext(new CloudError(0, "Cloud service unreachable"));
        GameState.AddCurrency(10, Currency.Money);
        Host.Step();
        Assert.Contains("Error Could not set currency: Error 0: Cloud service unreachable", Lines);
        Assert.Equal(10, GameState.LoadStatsData().Money);
    }

    [Fact]
    public void ARequestThatCannotBeIssuedIsLoggedAndTheGainStillSaved()
    {
        // Throwing at issue time is logged inside AddCurrency itself, which is why no step is
        // needed before the assertion.
        _cloud.ThrowOnIssue = true;
        GameState.AddCurrency(10, Currency.Gold);
        Assert.Contains("Error Couldn't make cloud backup!", Lines);
        Assert.Equal(10, GameState.LoadStatsData().Gold);
    }

    [Fact]
    public void LoggedOutOrOtherChangesSendNothing()
    {
        _cloud.IsLoggedIn = false;
        GameState.AddCurrency(10, Currency.Money);
        // Logged in again, so what follows is held back by the kind of change: another currency, a
        // subtraction, XP and a direct save.
        _cloud.IsLoggedIn = true;
        GameState.AddCurrency(5, Currency.Ads);
        GameState.SubtractCurrency(3, Currency.Money);
        GameState.AddXP(100);
        GameState.SaveStatsData(new StatsData { Money = 999 });
        Host.Step(2);
        Assert.Empty(_cloud.Issued);
        Assert.DoesNotContain(Lines, l => l.Contains("cloud", StringComparison.OrdinalIgnoreCase));
    }

    [Fact]
    public void TheOfflineDefaultIsNeverLoggedIn()
    {
        using var host = new HeadlessHost();
        // Making a second host current switches to a world where no cloud account was assigned, so
        // the default is seen.
        host.Engine.MakeCurrent();
        Prefs.Store = PrefStore.InMemory();
        Assert.IsType<OfflineCloudAccount>(Backtrail.Platform.Services.Cloud);
        GameState.AddCurrency(10, Currency.Money);
        Assert.Equal(10, GameState.LoadStatsData().Money);
        Assert.DoesNotContain(Lines, l => l.Contains("cloud", StringComparison.OrdinalIgnoreCase));
    }
}
