/*
 * Checks the components that prepare the game at launch: SetupGame for the display, InitSDKs and
 * SocialLoginSetup for the social login and analytics, and CloudLogin for the cloud account.
 * SetupGame acts as soon as it is enabled, the two login starters wait for their first frame, and
 * CloudLogin sends requests when its methods are called. Screen values and fake services must
 * therefore be set before the component is enabled or stepped. Results are read from the fakes'
 * recorded calls, the global screen and time settings, and the log.
 */
using Backtrail.Platform;

namespace Backtrail.Game.Tests.Services;

public sealed class StartupComponentsTests : ServicesWorld
{
    // ---- display ------------------------------------------------------------------------------------

    [Theory]
    [InlineData(2400, 1080, 1920, 1200, 540, true)]
    [InlineData(1600, 720, 1920, 1600, 720, false)]
    [InlineData(1920, 1080, 1920, 960, 540, true)]
    [InlineData(1919, 1080, 1920, 1919, 1080, false)]
    [InlineData(1280, 720, 0, 640, 360, true)]
    [InlineData(1601, 721, 0, 800, 360, true)]
    [InlineData(1, 1, 0, 1, 1, true)]
    public void TheDisplayIsSetUpAndWideScreensHalved(int width, int height, int minimum, int expectedWidth, int expectedHeight, bool fullScreen)
    {
        // A screen at least as wide as the minimum is halved and made full screen; a narrower one
        // is left alone. With a minimum of 1920, a width of 1920 becomes 960 while 1919 stays.
        // Halves are rounded down, so 1601 by 721 gives 800 by 360, but no side falls below 1, as
        // the 1 by 1 row shows.
        Screen.SetResolution(width, height, false);
        // The frame rate and rotation start at values other than the expected ones, so the checks
        // cannot pass by default.
        Application.TargetFrameRate = -1;
        Screen.AutorotateToLandscapeRight = false;
        var go = new GameObject("Setup");
        // The object is inactive while the minimum is set because the component does its work on
        // being enabled. Added to an active object, it would run before the test's minimum was in
        // place.
        go.SetActive(false);
        go.AddComponent<SetupGame>().minimumResolution = minimum;
        go.SetActive(true);

        Assert.Equal((expectedWidth, expectedHeight, fullScreen), (Screen.Width, Screen.Height, Screen.FullScreen));
        Assert.Equal(60, Application.TargetFrameRate);
        Assert.True(Screen.AutorotateToLandscapeLeft && Screen.AutorotateToLandscapeRight);
        Assert.Equal(Screen.NeverSleep, Screen.SleepTimeout);
        Assert.Contains("Info Setup game running", Lines);
    }

    [Fact]
    public void EnablingAgainDoesNotHalveTheHalvedScreenAgain()
    {
        Screen.SetResolution(3840, 2160, false);
        var setup = Spawn<SetupGame>("Setup");
        Assert.Equal((1920, 1080), (Screen.Width, Screen.Height));
        setup.Enabled = false;
        setup.Enabled = true;
        // A different component must also recognise the halved size, so what was done to the
        // screen has to be remembered beyond a single instance.
        Spawn<SetupGame>("Setup in the next menu");
        Assert.Equal((1920, 1080), (Screen.Width, Screen.Height));
        // The work ran three times, for the spawn, the re-enabling and the second component, yet
        // only the first run changed the size.
        Assert.Equal(3, Lines.Count(l => l == "Info Setup game running"));

        // A screen that changed size since is looked at afresh.
        Screen.SetResolution(2560, 1440, false);
        // 2560 by 1440 is not the size the component left behind, so it counts as a new screen and
        // is halved to 1280 by 720.
        setup.Enabled = false;
        setup.Enabled = true;
        Assert.Equal((1280, 720), (Screen.Width, Screen.Height));
    }

    // ---- social network and analytics ---------------------------------------------------------------

    [Theory]
    [InlineData(false, true, new[] { "Init", "ActivateApp" }, false)]
    [InlineData(true, true, new[] { "ActivateApp" }, false)]
    [InlineData(false, false, new[] { "Init" }, true)]
    public void InitSdksStartsOrActivatesTheSocialLogin(bool initializedBefore, bool initSucceeds, string[] calls, bool failureLogged)
    {
        Social.IsInitialized = initializedBefore;
        Social.InitSucceeds = initSucceeds;
        Spawn<InitSDKs>();
        Host.Step(2);
        // ActivateApp follows only a working login: directly when it was initialised before, after
        // Init when that succeeds, and not at all when Init fails, which is logged once instead.
        Assert.Equal(calls, Social.Calls);
        Assert.Equal(failureLogged ? 1 : 0, ErrorLines("Failed to initialise the social network login"));
    }

    [Fact]
    public void AnalyticsStartOnTheFirstFrame()
    {
        Spawn<InitSDKs>();
        Assert.Equal(0, Analytics.InitializeCalls);
        Host.Step();
        Assert.Equal(1, Analytics.InitializeCalls);
        // The remote configuration becomes ready after the start of analytics, so it is checked
        // one frame later.
        Host.Step();
        Assert.True(Analytics.RemoteConfigReady);
    }

    [Theory]
    [InlineData(1f, 1f)]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 0.5f)]
    public void GameTimeStandsStillWhileTheSocialScreensHideTheGame(float before, float after)
    {
        Spawn<InitSDKs>();
        Host.Step();
        Time.TimeScale = before;
        Social.RaiseHideOrShow(false);
        Host.Step();
        Assert.Equal(0f, Time.TimeScale);
        // The second hide arrives when the time scale is already 0. If the component remembered
        // the scale again here, showing the game would restore 0 where 0.5 was expected. The row
        // that starts at 0 checks that a paused game stays paused.
        Social.RaiseHideOrShow(false);
        Host.Step();
        Social.RaiseHideOrShow(true);
        Host.Step();
        Assert.Equal(after, Time.TimeScale);
    }

    [Theory]
    [InlineData(true, "Info Social network login initialised", 1)]
    [InlineData(false, "Error Failed to initialise the social network login", 0)]
    public void SocialLoginSetupStartsTheLoginOnItsFirstFrame(bool succeeds, string line, int activations)
    {
        Social.InitSucceeds = succeeds;
        Spawn<SocialLoginSetup>();
        Assert.Empty(Social.Calls);
        Host.Step(2);
        Assert.Equal(1, Social.CallCount("Init"));
        Assert.Equal(activations, Social.CallCount("ActivateApp"));
        Assert.Contains(line, Lines);
    }

    // ---- cloud account ------------------------------------------------------------------------------

    CloudLogin LoginComponent()
    {
        // The display name request takes the player's name from this key and is not sent without
        // one, so it is stored before any login.
        DataStore.SetString("GeneratedName", "Driver4821");
        return Spawn<CloudLogin>();
    }

    [Fact]
    public void ASuccessfulLoginSetsTheDisplayName()
    {
        Platform.Services.Settings = new ServiceSettings { CloudTitleId = "Trail-01" };
        var login = LoginComponent();
        login.Login();
        Assert.Equal("Trail-01", Cloud.TitleId);
        // The login request goes out within the call itself, while its answer needs a frame.
        Assert.Equal(new[] { "Login" }, Cloud.Issued);
        Host.Step();
        Assert.True(Cloud.IsLoggedIn);
        Assert.Contains("Info Cloud login succeeded", Lines);
        // The name request is sent from the login's answer, so its own result takes one more
        // frame.
        Assert.Equal(new[] { "Login", "UpdateDisplayName" }, Cloud.Issued);
        Host.Step();
        Assert.Equal("Driver4821", Cloud.DisplayName);
        Assert.DoesNotContain(Logged, e => e.Level >= LogLevel.Error);
        // The device id must not appear in the log.
        Assert.DoesNotContain(Lines, l => l.Contains(DeviceId, StringComparison.Ordinal));
    }

    [Fact]
    public void AFailedLoginIsLoggedAndNothingElseIsSent()
    {
        // The scripted failure hits the next request issued, so it is queued before Login is
        // called.
        Cloud.FailNext(new CloudError(CloudError.Unreachable, "Cloud service unreachable"));
        LoginComponent().Login();
        Host.Step(3);
        // Lines puts the log level in front of the message, hence the doubled word: the first
        // "Error" is the level, the second belongs to the text with its code, 0.
        Assert.Equal(new[] { "Error Login Error:", "Error Error 0: Cloud service unreachable" }, Lines.Where(l => l.StartsWith("Error", StringComparison.Ordinal)));
        Assert.Equal(new[] { "Login" }, Cloud.Issued);
        Assert.False(Cloud.IsLoggedIn);
    }

    [Fact]
    public void ADisplayNameFailureIsOnlyLogged()
    {
        var login = LoginComponent();
        login.Login();
        // The login is issued already: the scripted failure goes to the display name request that follows it.
        Cloud.FailNext(new CloudError(1000, "Invalid display name"));
        Host.Step(2);
        Assert.Contains("Error Error 1000: Invalid display name", Lines);
        // This heading belongs to failed logins, so its absence shows that the name failure is
        // reported separately.
        Assert.DoesNotContain("Error Login Error:", Lines);
    }

    [Fact]
    public void LoggedInAlreadyOrNoTitleSettingSendsNothingAndKeepsTheClientTitle()
    {
        Cloud.IsLoggedIn = true;
        Cloud.TitleId = "set-by-host";
        LoginComponent().Login();
        Host.Step(2);
        // An existing login stops the request, and with no title in the default settings the id
        // set by the host must survive.
        Assert.Empty(Cloud.Issued);
        Assert.Equal("set-by-host", Cloud.TitleId);
    }

    [Fact]
    public void ALoginThatCannotBeSentIsLoggedNotThrown()
    {
        Cloud.ThrowOnIssue = true;
        var login = LoginComponent();
        login.Login();
        login.UpdateDisplayName();
        // The exceptions are caught inside both methods, so no step is needed. The logged text
        // names just the exception type.
        Assert.Equal(new[] { "Error Login Error:", "Error The login request could not be sent (InvalidOperationException)",
            "Error The display name request could not be sent (InvalidOperationException)" }, Lines.Where(l => l.StartsWith("Error", StringComparison.Ordinal)));
    }

    [Fact]
    public void WithoutAPlayerNameTheDisplayNameIsLeftAlone()
    {
        Cloud.IsLoggedIn = true;
        // Spawned directly because LoginComponent would store the very name this test needs to be
        // absent.
        Spawn<CloudLogin>().UpdateDisplayName();
        Assert.Empty(Cloud.Issued);
    }

    [Fact]
    public void TheFirstCloudLoginIsTheInstance()
    {
        var first = Spawn<CloudLogin>("First");
        var second = Spawn<CloudLogin>("Second");
        Host.Step();
        Assert.Same(first, CloudLogin.Instance);
        // Unlike a second ad ledger or Advertisements component, a second CloudLogin stays alive;
        // it simply does not replace Instance.
        Assert.True(second.IsAlive());
    }
}
