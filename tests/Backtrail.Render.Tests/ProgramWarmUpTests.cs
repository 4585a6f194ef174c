using Backtrail.Game;
using Backtrail.Platform;

namespace Backtrail.Render.Tests;

/// <summary>
/// The pine hills map played as the game loads it: every program its first seconds of driving draw (the
/// truck with and without lamps, the wheels' dust and mud, the weather) is built under the loading covers, at
/// most one a frame after the first, and none once the cover has lifted. Counted, not timed.
/// </summary>
[Collection(RenderCollection.Name)]
public sealed class ProgramWarmUpTests(RenderFixture fixture)
{
    [RenderFact]
    public void Every_program_of_a_drive_is_built_under_the_cover_one_a_frame() => fixture.Run(host =>
    {
        using var store = PrefStore.InMemory();
        Prefs.Store = store;
        var keys = new ScriptedInput();
        Input.Source = keys;
        GameEntry.RegisterScenes();
        Prefs.SetInt(CarUIControl.TutorialKey, 1);
        FirstRunSave.WriteIfNoSave();
        GameState.Populate(FirstRunSave.StarterVehicles[0], "Map1NG", GameMode.SinglePlayer, GameType.FreeRoam, "");
        SceneManager.LoadScene("Map1NG");

        int coveredFrames = 0, mostInACoveredFrame = 0, mostWarmedInAFrame = 0, frame = 0, worst = -1;
        bool spawned = false;
        for (; frame < 3000 && !(spawned && !LoadingCover.Shown); frame++)
        {
            int before = RenderWarmUp.ProgramsFirstDrawn, warmedBefore = RenderWarmUp.ProgramsWarmed;
            host.Step(null, 1f / 50f);
            spawned = VehicleLoader.Instance?.playerCarController.IsAlive() == true;
            if (!LoadingCover.Shown) continue;
            coveredFrames++;
            mostWarmedInAFrame = Math.Max(mostWarmedInAFrame, RenderWarmUp.ProgramsWarmed - warmedBefore);
            // The scene's first frames meet what they show at once (the ground, the weather's first drops).
            if (frame > 2 && RenderWarmUp.ProgramsFirstDrawn - before > mostInACoveredFrame)
            {
                mostInACoveredFrame = RenderWarmUp.ProgramsFirstDrawn - before;
                worst = frame;
            }
        }
        Assert.True(spawned && !LoadingCover.Shown, "the vehicle spawned and the cover lifted");
        Assert.True(coveredFrames > 10, "the build ran under its cover");
        Assert.True(RenderWarmUp.ProgramsWarmed > 0, "programs were built ahead of their first use");
        Assert.True(mostWarmedInAFrame <= 1, "the warm-up builds at most one program a frame, was " + mostWarmedInAFrame);
        Assert.True(mostInACoveredFrame <= 1, "at most one program built a frame under the cover, was " + mostInACoveredFrame + " in frame " + worst);
        Assert.Equal(0, RenderWarmUp.Pending);

        // Full throttle with the wheels turned, the lamps on for a while: dust, mud, lit parts.
        keys.Press(KeyCode.W);
        keys.Press(KeyCode.D);
        host.Step(150, 1f / 50f);
        keys.Press(KeyCode.L);
        host.Step(2, 1f / 50f);
        keys.Release(KeyCode.L);
        host.Step(150, 1f / 50f);
        keys.Release(KeyCode.W);
        keys.Release(KeyCode.D);
        Assert.Equal(0, RenderWarmUp.ProgramsFirstDrawnInPlay);
    });
}
