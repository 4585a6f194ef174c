using Backtrail.Game.Tests.Core;
using Backtrail.Platform;

namespace Backtrail.Game.Tests.Services;

/// <summary>A test world whose outside services are all scripted fakes, with a fixed device id and default settings.</summary>
public class ServicesWorld : TestWorld
{
    public const string DeviceId = "device-under-test-0001";

    protected readonly FakeAdService Ads = new();
    protected readonly FakeSocialLogin Social = new();
    protected readonly FakeAnalytics Analytics = new();
    protected readonly FakeServicesStartup Startup = new();
    protected readonly FakeCloudAccount Cloud = new();

    public ServicesWorld()
    {
        Platform.Services.Settings = new ServiceSettings();
        Platform.Services.Ads = Ads;
        Platform.Services.Social = Social;
        Platform.Services.Analytics = Analytics;
        Platform.Services.Startup = Startup;
        Platform.Services.Cloud = Cloud;
        DeviceIdentity.Override(DeviceId);
    }

    /// <summary>"Level Message" of every line logged on this thread.</summary>
    protected string[] Lines => Logged.Select(e => e.Level + " " + e.Message).ToArray();

    protected static T Spawn<T>(string name = "Services") where T : Component => new GameObject(name).AddComponent<T>();
}
