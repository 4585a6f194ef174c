/*
 * Brings the loaded editor scene to one limit per case, tries a further edit, and checks that the
 * message box explains the refusal. Some cases fill a list or container directly and make only the
 * last edit with the real tool, while others repeat the editor's own call once more than the limit
 * allows. Each branch leaves the expected text in a local, and the shared steps after the switch
 * run the frames and read the box.
 */
using Backtrail.Game.Tests.Maps;
using Backtrail.Platform;

namespace Backtrail.Game.Tests.Editor;

/// <summary>In the game's editor scene, an edit past a map's limits is refused and the message box says why.</summary>
[Collection("Map scenes")]
public sealed class EditorLimitMessageTests
{
    /// <summary>
    /// Each name picks a branch of the switch, and "prop" is the one that reaches the default
    /// branch.
    /// </summary>
    public static TheoryData<string> Caps => new() { "stamp", "path", "route", "checkpoint", "prop", "mud", "work" };

    [Theory]
    [MemberData(nameof(Caps))]
    public void TheMessageBoxSaysWhyAnEditPastTheMapsLimitIsRefused(string what)
    {
        // A fresh world for each case, disposed at its end, so one case's full lists do not reach
        // the next.
        using var w = new MapSceneWorld();
        w.Load(MapScenes.LevelEditor);
        var e = LevelEditor.Instance!;
        var ui = e.ui!;
        var t = w.Terrain;
        Vector3 At(float x, float z) => new(x, t.SampleHeight(new Vector3(x, 0f, z)), z);
        // The box has to be hidden at first, otherwise finding it up at the end would say nothing
        // about the refusal.
        Assert.False(ui.messageWindow!.ActiveSelf);
        string message;
        switch (what)
        {
            case "stamp":
                e.ChangeLevelCreationStep(LevelCreationStep.Modifying);
                // Filled directly, without applying the stamps to the ground, because the limit is
                // on the number in the list. The one placed afterwards is the first past it.
                for (int i = 0; i < MapDescription.MaxStamps; i++) e.stamps.Add(new TerrainStamp { stampSize = 5f });
                e.PlaceStamp(At(100f, 100f));
                e.ApplyAndSaveStamp();
                message = LevelEditor.StampsFullMessage;
                break;
            case "work":
                // Object stamps the size of the map at full strength, each re-seating everything before it: a map
                // the builder would refuse, so the editor refuses the edit that would make it.
                e.ChangeLevelCreationStep(LevelCreationStep.Modifying);
                for (int i = 0; i < 120; i++)
                    e.stamps.Add(new TerrainStamp { stampAction = ModAction.AddingExtraObjects, stampSize = e.terrainSize, stampStrength = 10f, stampPosition = new Vector2(e.terrainSize / 2f, e.terrainSize / 2f) });
                e.PlaceStamp(At(100f, 100f));
                e.ApplyAndSaveStamp();
                message = LevelEditor.TooMuchWorkMessage;
                break;
            case "path":
                e.ChangeLevelCreationStep(LevelCreationStep.Modifying);
                e.ChangeModType(TerrainModifyingType.Path);
                for (int i = 0; i < MapDescription.MaxPaths; i++) e.paths.Add(new TerrainPath());
                // Two points and a finished state replace the finger drawing, so that applying has
                // a path it could save.
                e.pathPositions.AddRange(new[] { At(100f, 100f), At(120f, 100f) });
                e.pathState = PathState.FinishedDrawing;
                e.ApplyAndSavePath();
                message = LevelEditor.PathsFullMessage;
                break;
            case "route":
                e.ChangeLevelCreationStep(LevelCreationStep.PlacingRoutes);
                // The loop runs one time more than the limit, so the last call is the refused one.
                // The checkpoint and mud loops count the same way.
                for (int i = 0; i <= MapDescription.MaxRoutes; i++) e.CreateNewRoute();
                message = LevelEditor.RoutesFullMessage;
                break;
            case "checkpoint":
                e.ChangeLevelCreationStep(LevelCreationStep.PlacingRoutes);
                e.CreateNewRoute();
                for (int i = 0; i <= MapDescription.MaxCheckpoints; i++) e.AddRouteWaypoint(At(20f + i * 1.5f, 100f));
                message = LevelEditor.CheckpointsFullMessage;
                break;
            case "mud":
                e.ChangeLevelCreationStep(LevelCreationStep.AddingMud);
                // Mud stamps of half-size 20 are pushed apart below about 56.6, so a spacing of 80
                // leaves them where they are put.
                for (int i = 0; i <= LevelEditor.MaxMudStamps; i++) e.AddMudStamp(At(100f + 80f * i, 100f));
                message = LevelEditor.MudStampsFullMessage;
                break;
            default:
                e.ChangeLevelCreationStep(LevelCreationStep.PlacingObjects);
                // Bare objects are enough, since the limit goes by what hangs under the props
                // container. The refusal comes on placing, before any ApplyProp.
                for (int i = 0; i < MapDescription.MaxProps; i++) new GameObject("Prop " + i).Transform.SetParent(LevelEditorTools.PropsParent, false);
                e.SelectProp(PropContent.PropIdOf("Crate"));
                e.PlaceProp(At(100f, 100f));
                message = LevelEditor.PropsFullMessage;
                break;
        }
        w.Host.Step(2);
        // Checks the whole hierarchy, because a window that is active under an inactive parent
        // would not be visible.
        Assert.True(ui.messageWindow.ActiveInHierarchy, "the message box is up");
        Assert.Equal(message, ui.messageText!.Value);
        Assert.Equal(LevelEditorUI.ErrorCaption, ui.messageCaption!.Value);
    }
}
