using Backtrail.Game;
using Backtrail.Game.Tests.Core;
using Backtrail.Platform;

namespace Backtrail.Game.Tests.UI;

/// <summary>Fresh installations started as the game starts each get a name of their own.</summary>
[Collection("Game options")]
public sealed class NewPlayerNameTests
{
    [Fact]
    public void TwoFreshInstallationsStartWithDifferentGeneratedNames()
    {
        var names = new List<string>();
        for (int install = 0; install < 2; install++)
        {
            using var host = new HeadlessHost(1f / 30f);
            using var store = PrefStore.InMemory();
            Prefs.Store = store;
            Input.Source = new ScriptedInput();
            VehicleTemplates.Register();
            StartScene.Register();
            StartupScene.Register();
            MenuScene.Register();
            RampScene.Register();
            // Every installation's shared generator starts alike here, as after a map's seeded build.
            Rand.Seed(7);
            host.LoadScene(StartupScene.Name);
            Assert.True(host.StepUntil(() => SceneManager.ActiveScene.Name == RampScene.Name, 600), "the first run did not reach the ramp road");
            names.Add(GameState.playerName ?? "");
        }
        Assert.All(names, n => Assert.Matches(UtilityTests.NamePattern, n));
        Assert.NotEqual(names[0], names[1]);
    }
}
