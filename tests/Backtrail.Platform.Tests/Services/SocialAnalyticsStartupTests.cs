using System.Text.Json;
using Backtrail.Platform;

namespace Backtrail.Platform.Tests.Services;

public sealed class SocialAnalyticsStartupTests : IDisposable
{
    readonly HeadlessHost _host = new();
    readonly string _dir = Path.Combine(Path.GetTempPath(), "backtrail-services-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        _host.Dispose();
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    [Fact]
    public void OfflineSocialStartsOnALaterFrameAndRefusesLogins()
    {
        var social = Platform.Services.Social;
        Assert.IsType<OfflineSocialLogin>(social);
        bool? initializedAtCallback = null;
        SocialLoginResult? result = null;
        social.Init(() => initializedAtCallback = social.IsInitialized);
        social.LogIn(null, r => result = r);
        Assert.Null(initializedAtCallback);
        Assert.Null(result);
        _host.Step();
        Assert.True(initializedAtCallback);
        Assert.Equal(OfflineSocialLogin.OfflineError, result!.Error);
        Assert.Null(result.AccessToken);
        Assert.False(social.IsLoggedIn);
    }

    [Fact]
    public void TokensNeverShowInText()
    {
        var token = new SocialAccessToken("secret-token-123", "user-9");
        var result = SocialLoginResult.Success(token);
        Assert.DoesNotContain("secret-token-123", token.ToString());
        Assert.DoesNotContain("secret-token-123", result.ToString());
    }

    [Fact]
    public void AnalyticsWritesOneJsonLinePerEventAndConfigIsReadyTheFrameAfterInitialize()
    {
        string path = Path.Combine(_dir, "sub", LocalAnalytics.DefaultFileName);
        var analytics = new LocalAnalytics(path, new Dictionary<string, string> { ["ads_every"] = "3" });
        Assert.Equal("fallback", analytics.GetRemoteConfig("ads_every", "fallback"));
        analytics.Initialize();
        Assert.False(analytics.RemoteConfigReady);
        _host.Step();
        Assert.True(analytics.RemoteConfigReady);
        Assert.Equal("3", analytics.GetRemoteConfig("ads_every", "fallback"));
        Assert.Equal("x", analytics.GetRemoteConfig("missing", "x"));

        analytics.DesignEvent("map:start");
        analytics.DesignEvent("race \"won\"", 1.5f);
        analytics.DesignEvent("odd", float.NaN);
        analytics.DesignEvent(" ");
        string[] lines = File.ReadAllLines(path);
        Assert.Equal(3, lines.Length);
        using (var first = JsonDocument.Parse(lines[0]))
        {
            Assert.Equal("map:start", first.RootElement.GetProperty("event").GetString());
            Assert.False(first.RootElement.TryGetProperty("value", out _));
            Assert.EndsWith("Z", first.RootElement.GetProperty("time").GetString());
        }
        using (var second = JsonDocument.Parse(lines[1]))
        {
            Assert.Equal("race \"won\"", second.RootElement.GetProperty("event").GetString());
            Assert.Equal(1.5, second.RootElement.GetProperty("value").GetDouble());
        }
        using (var third = JsonDocument.Parse(lines[2]))
            Assert.Equal(JsonValueKind.Null, third.RootElement.GetProperty("value").ValueKind);
    }

    [Fact]
    public void AnalyticsLineFormIsFixed() =>
        Assert.Equal("{\"time\":\"2024-03-05T07:08:09.010Z\",\"event\":\"garage:buy\",\"value\":0.25}",
            LocalAnalytics.FormatLine(new DateTime(2024, 3, 5, 7, 8, 9, 10, DateTimeKind.Utc), "garage:buy", 0.25f));

    [Fact]
    public void AnAnalyticsFileThatCannotBeWrittenIsReportedOnce()
    {
        Directory.CreateDirectory(_dir);
        // The log path is a folder: every append fails.
        var analytics = new LocalAnalytics(_dir);
        analytics.DesignEvent("a");
        analytics.DesignEvent("b");
        Assert.Equal(2, analytics.EventCount);
        Assert.Equal(1, _host.Log.Count(LogLevel.Warning));
    }

    [Theory]
    [InlineData("production", true)]
    [InlineData("development", true)]
    [InlineData("Production", false)]
    [InlineData("staging", false)]
    public void StartUpCompletesOnALaterFrameAndFaultsForAnUnknownEnvironment(string environment, bool known)
    {
        var startup = Platform.Services.Startup;
        Assert.IsType<LocalServicesStartup>(startup);
        var task = startup.InitializeAsync(environment);
        Assert.False(task.IsCompleted);
        _host.Step();
        Assert.True(task.IsCompleted);
        Assert.Equal(known, task.IsCompletedSuccessfully);
        if (!known) Assert.IsType<ArgumentException>(task.Exception!.InnerException);
    }
}
