using Backtrail.Game;
using Backtrail.Platform;

namespace Backtrail.Render.Tests;

/// <summary>
/// The pine hills map played as the game loads it, with the player's stored vehicle: the spawn is spread over
/// frames under the cover (the camera turned to the spawn point first, the vehicle on a frame of its own, its
/// first effects after it), and the cover lifts only once the vehicle and its first effects have been drawn and
/// taken away again. Counted in frames, not timed.
/// </summary>
[Collection(RenderCollection.Name)]
public sealed class SpawnUnderCoverTests(RenderFixture fixture)
{
    [RenderFact]
    public void The_spawn_takes_several_frames_under_the_cover_which_lifts_once_the_vehicle_and_its_effects_are_drawn() => fixture.Run(host =>
    {
        using var store = PrefStore.InMemory();
        Prefs.Store = store;
        Input.Source = new ScriptedInput();
        GameEntry.RegisterScenes();
        Prefs.SetInt(CarUIControl.TutorialKey, 1);
        FirstRunSave.WriteIfNoSave();
        GameState.Populate(FirstRunSave.StarterVehicles[0], "Map1NG", GameMode.SinglePlayer, GameType.FreeRoam, "");
        SceneManager.LoadScene("Map1NG");

        int spawnFrame = -1, liftFrame = -1;
        bool coveredAtSpawn = false;
        List<Renderer>? parts = null;
        for (int frame = 0; frame < 3000 && liftFrame < 0; frame++)
        {
            host.Step(null, 1f / 50f);
            var vehicle = VehicleLoader.Instance?.playerVehicle;
            if (spawnFrame < 0 && vehicle.IsAlive())
            {
                spawnFrame = Time.FrameCount;
                coveredAtSpawn = LoadingCover.Shown;
                parts = vehicle!.GetComponentsInChildren<Renderer>().Where(r => r is MeshRenderer or SkinnedMeshRenderer).ToList();
            }
            if (spawnFrame >= 0 && !LoadingCover.Shown) liftFrame = Time.FrameCount;
        }
        var loader = VehicleLoader.Instance!;
        Assert.True(spawnFrame >= 0 && liftFrame >= 0, "the vehicle spawned and the cover lifted");
        Assert.True(coveredAtSpawn, "the vehicle appeared under the cover");

        // Each step on a frame of its own, in this order.
        var steps = loader.SpawnSteps;
        string[] order = ["camera at the spawn point", "vehicle", "first effects", "effects taken away"];
        var frames = order.Select(name => steps.FirstOrDefault(s => s.Step == name)).ToList();
        Assert.All(frames.Zip(order), p => Assert.True(p.First.Step == p.Second, "no step \"" + p.Second + "\" in " + string.Join(", ", steps)));
        for (int i = 1; i < frames.Count; i++)
            Assert.True(frames[i].Frame > frames[i - 1].Frame, frames[i].Step + " on a frame after " + frames[i - 1].Step + ": " + string.Join(", ", steps));
        Assert.True(liftFrame > frames[^1].Frame, "the cover lifted after the effects were taken away");

        // Every part of the vehicle was drawn before the cover lifted.
        Assert.NotEmpty(parts!);
        var undrawn = parts!.Where(r => r.IsAlive() && r.Enabled && r.GameObject.ActiveInHierarchy && r.State.VisibleFrame == 0).Select(r => r.GameObject.Name).ToList();
        Assert.True(undrawn.Count == 0, "parts never drawn under the cover: " + string.Join(", ", undrawn));

        // The first effects: a particle of every wheel emitter (and the vehicle's own) drawn under the cover,
        // none of the wheel emitters' left when it lifted; the lamps back off.
        var shown = loader.EffectsShownUnderCover;
        var wheelEmitters = SurfaceManager.Instance!.WheelEmitters.Where(p => p.IsAlive()).ToList();
        Assert.NotEmpty(wheelEmitters);
        Assert.All(wheelEmitters, e => Assert.Contains(shown, s => ReferenceEquals(s.System, e)));
        Assert.All(shown, s => Assert.True(s.Drawn, s.System.GameObject.Name + " was drawn under the cover"));
        Assert.All(wheelEmitters, e => Assert.Equal(0, e!.ParticleCount));
        Assert.False(loader.playerVehicle!.GetComponent<LightsController>()?.LightsOn ?? false);
        Assert.NotNull(SurfaceManager.Instance!.lastCarController);
        Assert.Same(loader.playerCarController, SurfaceManager.Instance.lastCarController);
    });
}
