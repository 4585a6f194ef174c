/*
 * Checks the Advertisements component against a fake ad service that records calls and raises its
 * events on demand. Start-up goes from validation and initialisation to the first interstitial
 * load; after that, closing an interstitial asks for the next, and a reward event runs the action
 * stored by ShowRewardedVideo. Events reach the component during a frame, so tests raise one and
 * then call Host.Step before looking. The fake's switches are set before the component starts,
 * since the first load happens during start-up.
 */
using Backtrail.Platform;
using Object = Backtrail.Platform.Object;

namespace Backtrail.Game.Tests.Services;

public sealed class AdvertisementsTests : ServicesWorld
{
    /// <summary>
    /// Three frames carry start-up to its end: the first calls Init, the second handles its
    /// completion and asks for an interstitial, and by the third the load result has been logged.
    /// </summary>
    Advertisements Started()
    {
        var ads = Spawn<Advertisements>("Ads");
        Host.Step(3);
        return ads;
    }

    [Fact]
    public void StartUpValidatesInitialisesStartsTheServicesAndLoadsAnInterstitial()
    {
        Platform.Services.Settings = new ServiceSettings { AdAppKey = "a1b2c3d4e" };
        var ads = Spawn<Advertisements>("Ads");
        Assert.Same(ads, Advertisements.Instance);
        // Spawning alone sets Instance but calls no ad service; that work waits for the first
        // frame.
        Assert.Empty(Ads.Calls);

        Host.Step();
        Assert.Equal(new[] { "ValidateIntegration", "Init" }, Ads.Calls);
        Assert.Equal("a1b2c3d4e", Ads.AppKey);
        Assert.Equal(new[] { "production" }, Startup.Requested);
        Assert.Equal(new[] { "Info Validating the ad integration", "Info Initialising ads" }, Lines);

        Host.Step();
        // The load follows the completion of Init, which arrives a frame after the call, so it
        // must not appear in the list checked one step earlier.
        Assert.Equal(new[] { "ValidateIntegration", "Init", "LoadInterstitial" }, Ads.Calls);
        Host.Step();
        Assert.Equal(new[] { "Info Validating the ad integration", "Info Initialising ads", "Info OnSDKInitializationComplete", "Info Inter loaded success!!" }, Lines);
        Assert.True(Ads.IsInterstitialReady);
        // The app key is passed to the service but must stay out of the log.
        Assert.DoesNotContain(Lines, l => l.Contains("a1b2c3d4e", StringComparison.Ordinal));
    }

    [Fact]
    public void AnInterstitialIsShownOnlyWhenReadyAndTheNextLoadsAfterItCloses()
    {
        // Null leaves the load without an answer, so the test decides when the interstitial
        // becomes ready.
        Ads.LoadSucceeds = null;
        var ads = Started();
        Assert.Equal(1, Ads.CallCount("LoadInterstitial"));

        ads.ShowInterstitial();
        Assert.Contains("Info interstitial ads are not ready", Lines);
        Assert.Equal(0, Ads.CallCount("ShowInterstitial"));

        Ads.RaiseInterstitialReady();
        Host.Step();
        ads.ShowInterstitial();
        Assert.Contains("Info Viewing interstitial ads", Lines);
        Assert.Equal(1, Ads.CallCount("ShowInterstitial"));
        // An interstitial that stays open must not cause another load; the count goes from 1 to 2
        // only after the close event.
        Host.Step(5);
        Assert.Equal(1, Ads.CallCount("LoadInterstitial"));

        Ads.RaiseInterstitialClosed();
        Host.Step();
        Assert.Equal(2, Ads.CallCount("LoadInterstitial"));
    }

    [Fact]
    public void LoadAndShowFailuresAreOnlyLoggedAndAskForNoNewLoad()
    {
        Ads.LoadSucceeds = false;
        var ads = Started();
        Assert.Equal(1, ErrorLines("Inter loaded failed!!"));
        Ads.RaiseInterstitialShowFailed();
        // Thirty frames leave room for a retry to show itself; the load count must still be 1
        // after both failures.
        Host.Step(30);
        Assert.Equal(1, ErrorLines("Inter failed to SHOW"));
        Assert.Equal(1, Ads.CallCount("LoadInterstitial"));
        Assert.False(ads.IsRewardedAvailable());
    }

    [Fact]
    public void ARewardedVideoThatPaysOutRunsTheActionOnce()
    {
        Ads.IsRewardedAvailable = true;
        var ads = Started();
        int paid = 0;
        ads.ShowRewardedVideo(() => paid++);
        // The action does not run inside the call. It waits for the reward event, which is
        // delivered in the next frame.
        Assert.Equal(0, paid);
        Host.Step();
        Assert.Equal(1, paid);
        // A repeated reward event for the same video pays nothing more.
        Ads.RaiseRewardedCompleted();
        Host.Step();
        Assert.Equal(1, paid);
        // The action is cleared once it has been paid, which is why the repeated event finds
        // nothing to run.
        Assert.Null(ads.onRVComplete);
    }

    [Fact]
    public void WithoutAVideoNothingIsShownAndAnEarlierActionStaysForTheNextReward()
    {
        Ads.IsRewardedAvailable = true;
        // The video is shown but gives no reward, so "first" stays stored as the pending action.
        Ads.RewardedPaysOut = false;
        var ads = Started();
        var runs = new List<string>();
        ads.ShowRewardedVideo(() => runs.Add("first"));
        Host.Step();
        Assert.Empty(runs);

        Ads.IsRewardedAvailable = false;
        // With no video available the call must leave the pending action alone. Had it stored
        // "second" first, the reward raised below would run the wrong one.
        ads.ShowRewardedVideo(() => runs.Add("second"));
        Assert.Equal(1, Ads.CallCount("ShowRewarded"));
        Ads.RaiseRewardedCompleted();
        Host.Step();
        Assert.Equal(new[] { "first" }, runs);
    }

    [Fact]
    public void AnActionThatThrowsIsLoggedAndTheNextVideoStillPays()
    {
        Ads.IsRewardedAvailable = true;
        var ads = Started();
        ads.ShowRewardedVideo(() => throw new InvalidOperationException("purchase failed"));
        // The exception ends in the log instead of coming out of Step, and it must not block the
        // action of the next video.
        Host.Step();
        Assert.Contains(Logged, e => e.Level == LogLevel.Exception && e.Message.Contains("purchase failed", StringComparison.Ordinal));
        int paid = 0;
        ads.ShowRewardedVideo(() => paid++);
        Host.Step();
        Assert.Equal(1, paid);
    }

    [Fact]
    public void OneInstanceSurvivesSceneLoadsAndACopyInALaterSceneRemovesItself()
    {
        SceneManager.Register("AdvertisementsTests.Menu", _ => new GameObject("Ads").AddComponent<Advertisements>());
        Host.LoadScene("AdvertisementsTests.Menu");
        Host.Step(3);
        var first = Advertisements.Instance;
        Assert.NotNull(first);

        // Loading the same scene again runs its builder again and so creates a second component
        // while the first lives on. The single Init and the single start-up request show that the
        // copy removes itself before doing any work.
        SceneManager.LoadScene("AdvertisementsTests.Menu");
        Host.Step(3);
        Assert.Same(first, Advertisements.Instance);
        Assert.True(first.IsAlive());
        Assert.Single(Object.FindObjectsOfType<Advertisements>());
        Assert.Equal(1, Ads.CallCount("Init"));
        Assert.Single(Startup.Requested);
    }

    [Fact]
    public void AFailedServicesStartUpIsLoggedAsAnExceptionAndNothingElseHappens()
    {
        Startup.FailWith = new InvalidOperationException("services platform refused");
        Started();
        Assert.Single(Logged, e => e.Level == LogLevel.Exception && e.Message.Contains("services platform refused", StringComparison.Ordinal));
        // The ad calls match those of a normal start: a failed services start-up does not hold
        // back the ads.
        Assert.Equal(new[] { "ValidateIntegration", "Init", "LoadInterstitial" }, Ads.Calls);
    }

    [Fact]
    public void TheOfflineDefaultsStartWithoutErrorsButTheNoFill()
    {
        // A second host is made current so that the component meets the offline services in place
        // of the fakes. Log entries are therefore read from this host and not from Lines.
        using var host = new HeadlessHost();
        host.Engine.MakeCurrent();
        Prefs.Store = PrefStore.InMemory();
        Platform.Services.Settings = new ServiceSettings();
        var ads = Spawn<Advertisements>("Ads");
        host.Step(3);
        // The failed interstitial load is the one error allowed, since the offline service has no
        // ad to give.
        Assert.Single(host.Log.Entries, e => e.Level >= LogLevel.Error);
        Assert.True(host.Log.Contains(LogLevel.Error, "Inter loaded failed!!"));
        Assert.False(ads.IsRewardedAvailable());
        ads.ShowRewardedVideo(() => Assert.Fail("no video offline"));
        host.Step();
        Prefs.Store.Dispose();
    }
}
