using Backtrail.Platform;

namespace Backtrail.Platform.Tests.Services;

public sealed class SettingsAndIdentityTests : IDisposable
{
    readonly HeadlessHost _host = new();
    readonly string _dir = Path.Combine(Path.GetTempPath(), "backtrail-settings-" + Guid.NewGuid().ToString("N"));

    public SettingsAndIdentityTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        _host.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    static Func<string, string?> Env(params (string Name, string Value)[] vars) =>
        name => vars.FirstOrDefault(v => v.Name == name).Value;

    void WriteSettings(string json) => File.WriteAllText(Path.Combine(_dir, ServiceSettings.FileName), json);

    [Fact]
    public void WithoutFileOrEnvironmentTheDefaultsHold()
    {
        var s = ServiceSettings.Load(_dir, Env());
        Assert.Equal("7e0c4d2bf", s.AdAppKey);
        Assert.Equal("", s.CloudTitleId);
        Assert.False(s.AdsPlaceholder);
        Assert.Empty(_host.Log.Entries);
    }

    [Fact]
    public void TheFileSetsValuesAndTheEnvironmentWins()
    {
        WriteSettings("{ \"AdAppKey\": \"a1b2c3d4e\", \"CloudTitleId\": \"Trail-01\", \"AdsPlaceholder\": true }");
        var fromFile = ServiceSettings.Load(_dir, Env());
        Assert.Equal(("a1b2c3d4e", "Trail-01", true), (fromFile.AdAppKey, fromFile.CloudTitleId, fromFile.AdsPlaceholder));

        var fromEnv = ServiceSettings.Load(_dir, Env((ServiceSettings.AdAppKeyVariable, "ffff0000a"), (ServiceSettings.AdsPlaceholderVariable, "0")));
        Assert.Equal(("ffff0000a", "Trail-01", false), (fromEnv.AdAppKey, fromEnv.CloudTitleId, fromEnv.AdsPlaceholder));
    }

    [Theory]
    [InlineData("not json at all")]
    [InlineData("[1, 2]")]
    [InlineData("{ \"AdAppKey\": \"bad key; rm -rf\" }")]
    [InlineData("{ \"AdAppKey\": 42, \"AdsPlaceholder\": \"yes\" }")]
    public void ABrokenFileIsReportedWithoutItsValuesAndKeepsTheDefaults(string json)
    {
        WriteSettings(json);
        var s = ServiceSettings.Load(_dir, Env());
        Assert.Equal(ServiceSettings.DefaultAdAppKey, s.AdAppKey);
        Assert.False(s.AdsPlaceholder);
        Assert.True(_host.Log.Count(LogLevel.Error) >= 1);
        Assert.DoesNotContain(_host.Log.Messages, m => m.Contains("rm -rf", StringComparison.Ordinal));
    }

    [Fact]
    public void SettingsTextNeverShowsTheValues()
    {
        var s = new ServiceSettings { AdAppKey = "a1b2c3d4e", CloudTitleId = "Trail-01" };
        Assert.DoesNotContain("a1b2c3d4e", s.ToString());
        Assert.DoesNotContain("Trail-01", s.ToString());
    }

    [Fact]
    public void TheDeviceIdIsMadeOnceStoredAndStable()
    {
        string id = DeviceIdentity.ForFolder(_dir);
        Assert.Matches("^[0-9a-f]{32}$", id);
        Assert.Equal(id, File.ReadAllText(Path.Combine(_dir, DeviceIdentity.FileName)));
        Assert.Equal(id, DeviceIdentity.ForFolder(_dir));
        Assert.DoesNotContain(_host.Log.Messages, m => m.Contains(id, StringComparison.Ordinal));
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(_dir, DeviceIdentity.FileName)));
    }

    [Theory]
    [InlineData("0123456789abcdef0123456789abcdef", true)]
    [InlineData("  0123456789abcdef0123456789abcdef\n", true)]
    [InlineData("0123456789ABCDEF0123456789ABCDEF", false)]
    [InlineData("short", false)]
    [InlineData("", false)]
    public void AStoredIdIsKeptOnlyWhenItIsOne(string stored, bool kept)
    {
        // A folder of its own per case: ids are remembered per folder for the process.
        string folder = Path.Combine(_dir, Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, DeviceIdentity.FileName), stored);
        string id = DeviceIdentity.ForFolder(folder);
        Assert.Equal(kept, id == stored.Trim());
        Assert.Matches("^[0-9a-f]{32}$", id);
        Assert.Equal(id, File.ReadAllText(Path.Combine(folder, DeviceIdentity.FileName)).Trim());
    }

    [Fact]
    public void AWorldCanUseItsOwnDeviceId()
    {
        DeviceIdentity.Override("test-device");
        Assert.Equal("test-device", DeviceIdentity.Id);
        using (var other = new HeadlessHost())
        {
            other.Engine.MakeCurrent();
            DeviceIdentity.Override("other-device");
            Assert.Equal("other-device", DeviceIdentity.Id);
        }
        _host.Engine.MakeCurrent();
        Assert.Equal("test-device", DeviceIdentity.Id);
    }
}
