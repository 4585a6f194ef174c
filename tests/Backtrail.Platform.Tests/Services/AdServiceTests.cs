/*
 * Checks the offline ad service, with and without its placeholder panel, and the scripted fake, by
 * comparing the exact sequence of events they raise. A test subscribes through Listen, makes its
 * calls, then steps the headless host, because start and load answers come on a later frame and
 * not inside the call. The panel's running time is measured in those same steps, at 1/60 s each.
 * The event list and the host belong to the test instance, and xUnit builds a new instance for
 * each test.
 */
using Backtrail.Platform;

namespace Backtrail.Platform.Tests.Services;

public sealed class AdServiceTests : IDisposable
{
    readonly HeadlessHost _host = new();
    /// <summary>
    /// Event names in the order raised; a failure carries its code after a space, so one list
    /// comparison checks both order and cause.
    /// </summary>
    readonly List<string> _events = new();

    public void Dispose() => _host.Dispose();

    void Listen(IAdService ads)
    {
        ads.InitCompleted += () => _events.Add("InitCompleted");
        ads.InterstitialReady += () => _events.Add("InterstitialReady");
        ads.InterstitialLoadFailed += e => _events.Add("InterstitialLoadFailed " + e.Code);
        ads.InterstitialOpened += () => _events.Add("InterstitialOpened");
        ads.InterstitialShown += () => _events.Add("InterstitialShown");
        ads.InterstitialClosed += () => _events.Add("InterstitialClosed");
        ads.InterstitialShowFailed += e => _events.Add("InterstitialShowFailed " + e.Code);
        ads.RewardedCompleted += () => _events.Add("RewardedCompleted");
        ads.RewardedClosed += () => _events.Add("RewardedClosed");
    }

    /// <summary>
    /// Counts panels by searching the live objects instead of asking the service, so a panel left
    /// behind after closing would show up.
    /// </summary>
    static int Panels() => Object.FindObjectsOfType<AdPlaceholderPanel>().Length;

    [Fact]
    public void OfflineAdsStartButNeverLoadAndHaveNoRewardedVideo()
    {
        // Defaults only: no settings file or environment switch of this machine.
        Platform.Services.Settings = new ServiceSettings();
        var ads = Platform.Services.Ads;
        Assert.IsType<OfflineAdService>(ads);
        Listen(ads);
        ads.ValidateIntegration();
        ads.Init("7e0c4d2bf");
        Assert.Empty(_events);
        _host.Step();
        Assert.Equal(new[] { "InitCompleted" }, _events);

        // Without the placeholder a load is accepted but answered with NoFill on the next frame,
        // so the show that follows fails with NotReady. The rewarded show adds nothing to the
        // recorded events.
        ads.LoadInterstitial();
        _host.Step();
        Assert.False(ads.IsInterstitialReady);
        ads.ShowInterstitial();
        ads.ShowRewarded();
        _host.Step(2);
        Assert.Equal(new[] { "InitCompleted", "InterstitialLoadFailed " + AdError.NoFill, "InterstitialShowFailed " + AdError.NotReady }, _events);
        Assert.False(ads.IsRewardedAvailable);
        Assert.Equal(0, Panels());
        // The key handed to Init must not appear in any log message.
        Assert.DoesNotContain(_host.Log.Messages, m => m.Contains("7e0c4d2bf", StringComparison.Ordinal));
    }

    [Fact]
    public void PlaceholderRewardedShowsAPanelForThreeSecondsAndPaysOnce()
    {
        var ads = new OfflineAdService { Placeholder = true };
        Listen(ads);
        ads.Init("key");
        Assert.False(ads.IsRewardedAvailable);
        _host.Step();
        Assert.True(ads.IsRewardedAvailable);

        ads.ShowRewarded();
        ads.ShowRewarded(); // a second show while one is up is refused
        Assert.Equal(1, Panels());
        Assert.False(ads.IsRewardedAvailable);
        // 3 s of frames at 1/60 s, minus a few: still showing.
        _host.Step(170);
        Assert.Equal(1, Panels());
        Assert.DoesNotContain("RewardedCompleted", _events);
        // The 170 frames so far are about 2.83 s and the panel ends near frame 180, so a limit of
        // 30 more leaves some 20 frames to spare.
        Assert.True(_host.StepUntil(() => _events.Contains("RewardedClosed"), 30));
        Assert.Equal(new[] { "InitCompleted", "RewardedCompleted", "RewardedClosed" }, _events);
        Assert.Equal(0, Panels());
        // Another 200 frames outlast a whole panel, so a second reward from the refused show would
        // have arrived by now.
        _host.Step(200);
        Assert.Single(_events, "RewardedCompleted");
        Assert.True(ads.IsRewardedAvailable);
    }

    [Fact]
    public void PlaceholderInterstitialLoadsShowsAndCloses()
    {
        var ads = new OfflineAdService { Placeholder = true };
        Listen(ads);
        ads.LoadInterstitial(); // before the start: refused
        ads.Init("key");
        _host.Step();
        ads.LoadInterstitial();
        Assert.False(ads.IsInterstitialReady);
        _host.Step();
        Assert.True(ads.IsInterstitialReady);
        ads.ShowInterstitial();
        // Showing uses up the loaded ad at once, before any frame runs; it is still not ready
        // after closing, so another show needs another load.
        Assert.False(ads.IsInterstitialReady);
        _host.Step();
        Assert.Equal(new[] { "InterstitialLoadFailed " + AdError.NotInitialized, "InitCompleted", "InterstitialReady", "InterstitialOpened", "InterstitialShown" }, _events);
        Assert.True(_host.StepUntil(() => _events.Contains("InterstitialClosed"), 200));
        Assert.Equal(0, Panels());
        Assert.False(ads.IsInterstitialReady);
    }

    [Fact]
    public void ThePlaceholderRunsOnRealTimeAndStandsStillWhilePaused()
    {
        var ads = new OfflineAdService { Placeholder = true };
        Listen(ads);
        ads.Init("key");
        _host.Step();
        // Game time stays stopped to the end of the test, so the reward can only come from a clock
        // that ignores TimeScale.
        Time.TimeScale = 0f;
        ads.ShowRewarded();
        ads.OnApplicationPause(true);
        // 400 frames are about 6.7 s, over twice the panel's 3 s; it is still up only because the
        // service was told of the pause.
        _host.Step(400);
        Assert.Equal(1, Panels());
        ads.OnApplicationPause(false);
        Assert.True(_host.StepUntil(() => _events.Contains("RewardedCompleted"), 200));
    }

    [Fact]
    public void APanelTakenAwayEarlyClosesWithoutReward()
    {
        var ads = new OfflineAdService { Placeholder = true };
        Listen(ads);
        ads.Init("key");
        _host.Step();
        ads.ShowRewarded();
        _host.Step(10);
        // Destroying the panel's object from outside must still end the show: RewardedClosed comes
        // without RewardedCompleted, and a new video can be offered.
        Object.Destroy(Object.FindObjectsOfType<AdPlaceholderPanel>()[0].GameObject);
        _host.Step(2);
        Assert.Equal(new[] { "InitCompleted", "RewardedClosed" }, _events);
        Assert.True(ads.IsRewardedAvailable);
    }

    [Fact]
    public void ThePanelSurvivesASceneLoad()
    {
        // The registered scene sets up nothing, so the one panel counted after the load has to be
        // the one opened before it.
        SceneManager.Register("AdServiceTests.Empty", _ => { });
        var ads = new OfflineAdService { Placeholder = true };
        Listen(ads);
        ads.Init("key");
        _host.Step();
        ads.ShowRewarded();
        _host.LoadScene("AdServiceTests.Empty");
        Assert.Equal(1, Panels());
        Assert.True(_host.StepUntil(() => _events.Contains("RewardedCompleted"), 200));
    }

    [Fact]
    public void TheFakeAnswersAsScriptedOnALaterFrame()
    {
        // The fake's outcomes are set beforehand: LoadSucceeds = false turns the load into NoFill.
        // One step delivers the queued answers in call order, while ValidateIntegration is
        // recorded in Calls but raises no event.
        var fake = new FakeAdService { LoadSucceeds = false, IsRewardedAvailable = true };
        Listen(fake);
        fake.ValidateIntegration();
        fake.Init("abc");
        fake.LoadInterstitial();
        fake.ShowRewarded();
        Assert.Empty(_events);
        _host.Step();
        Assert.Equal(new[] { "InitCompleted", "InterstitialLoadFailed " + AdError.NoFill, "RewardedCompleted", "RewardedClosed" }, _events);
        Assert.Equal(new[] { "ValidateIntegration", "Init", "LoadInterstitial", "ShowRewarded" }, fake.Calls);
        Assert.Equal("abc", fake.AppKey);
    }
}
