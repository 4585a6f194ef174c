/*
 * Drives the level editor to the caps declared in MapDescription and into edits that cannot be
 * built, then checks the edit lists, the terrain and the log. The cap tests fill a list up to its
 * limit, try one more edit, step the host and expect an unchanged count with one warning. The
 * build test goes through RunRoutine, which fails unless the editor announces the end of its
 * terrain routine, so a refused edit must still finish. Editor, terrain, finger and log come from
 * the base world and carry over between the steps of a test.
 */
using Backtrail.Platform;

namespace Backtrail.Game.Tests.Editor;

/// <summary>The editor never makes a map the map reader would refuse: caps on counts, and edits the content cannot build.</summary>
public sealed class EditorToolLimitTests : EditorToolsWorld
{
    int Warnings(string message) => Logged.Count(e => e.Level == LogLevel.Warning && e.Message == message);

    [Fact]
    public void ALongDrawnPathStopsAtThePointsAMapsPathMayHave()
    {
        Editor.ChangeLevelCreationStep(LevelCreationStep.Modifying);
        Editor.ChangeModType(TerrainModifyingType.Path);
        Editor.ChangeModAction(ModAction.Painting);
        // Set well above the 150 points drawn, so that the map format's cap ends the path and not
        // the editor's own setting.
        Editor.maxPathWaypoints = 500;
        Editor.pathWaypointsDistance = 0.5f;
        Editor.pathState = PathState.Drawing;
        // Points lie 1 apart, twice the 0.5 spacing, and x runs from 30 to 179, inside the 200
        // wide terrain.
        for (int i = 0; i < 150; i++)
        {
            FingerAt(30f + i, 100f);
            Editor.DrawPath();
        }
        Assert.Equal(MapDescription.MaxPointsPerPath, Editor.pathPositions.Count);
        // The finger is never lifted here, so reaching the cap is what has to finish the drawing.
        Assert.Equal(PathState.FinishedDrawing, Editor.pathState);
        RunRoutine(Editor.ApplyAndSavePath);
        var text = new MapDescription { terrainSize = Size, paths = Editor.paths }.Write();
        Assert.True(MapDescription.TryRead(text, out _, out string error), error);
    }

    /// <summary>
    /// A new name needs its own case in both switches below; otherwise it falls through to the prop
    /// case and tests that again.
    /// </summary>
    public static TheoryData<string> Caps => new() { "stamp", "path", "route", "checkpoint", "prop" };

    [Theory]
    [MemberData(nameof(Caps))]
    public void AtAMapsCapTheNextEditIsRefusedWithAMessage(string what)
    {
        string message;
        // A delegate, because the count has to be read after the host has stepped, not when the
        // case ends.
        Func<int> count;
        switch (what)
        {
            case "stamp":
                // Filled directly in the list, so the stamp placed next is the first to meet the
                // editor's check.
                for (int i = 0; i < MapDescription.MaxStamps; i++) Editor.stamps.Add(new TerrainStamp { stampSize = 5f });
                Editor.PlaceStamp(new Vector3(100f, 0f, 100f));
                Editor.ApplyAndSaveStamp();
                (message, count) = (LevelEditor.StampsFullMessage, () => Editor.stamps.Count);
                break;
            case "path":
                for (int i = 0; i < MapDescription.MaxPaths; i++) Editor.paths.Add(new TerrainPath());
                Editor.pathPositions.AddRange(new[] { Vector3.Zero, Vector3.Zero, Vec3.One });
                Editor.pathState = PathState.FinishedDrawing;
                Editor.ApplyAndSavePath();
                (message, count) = (LevelEditor.PathsFullMessage, () => Editor.paths.Count);
                break;
            case "route":
                for (int i = 0; i < MapDescription.MaxRoutes; i++) Editor.CreateNewRoute();
                Editor.CreateNewRoute();
                (message, count) = (LevelEditor.RoutesFullMessage, () => Editor.routes.Count);
                break;
            case "checkpoint":
                Editor.CreateNewRoute();
                var route = Editor.routes[0];
                // The <= makes one call more than the cap, and that last call is the one to be
                // refused.
                for (int i = 0; i <= MapDescription.MaxCheckpoints; i++) Editor.AddRouteWaypoint(new Vector3(20f + i * 1.5f, 0f, 100f));
                (message, count) = (LevelEditor.CheckpointsFullMessage, () => route.checkpoints.Count);
                break;
            default:
                // Bare children are enough, since the count checked is the parent's child count.
                for (int i = 0; i < MapDescription.MaxProps; i++) new GameObject("Prop " + i).Transform.SetParent(LevelEditorTools.PropsParent, false);
                Editor.SelectProp(PropContent.PropIdOf("Crate"));
                Editor.PlaceProp(new Vector3(100f, 0f, 100f));
                (message, count) = (LevelEditor.PropsFullMessage, () => LevelEditorTools.PropsParent.ChildCount);
                break;
        }
        Host.Step(4);
        int cap = what switch
        {
            "stamp" => MapDescription.MaxStamps,
            "path" => MapDescription.MaxPaths,
            "route" => MapDescription.MaxRoutes,
            "checkpoint" => MapDescription.MaxCheckpoints,
            _ => MapDescription.MaxProps,
        };
        Assert.Equal(cap, count());
        // Exactly one: a silent refusal gives 0 and a repeated message gives 2 or more.
        Assert.Equal(1, Warnings(message));
    }

    [Fact]
    public void AStampTheContentCannotBuildIsNotRecordedAndTheProcessingWindowStillCloses()
    {
        Editor.ChangeModAction(ModAction.Painting);
        Editor.modPaintTextureID = 8; // the terrain has layers 0 to 7
        Editor.PlaceStamp(new Vector3(100f, 0f, 100f));
        var before = WeightsNow();
        RunRoutine(Editor.ApplyAndSaveStamp);
        Assert.Empty(Editor.stamps);
        Assert.Equal(before, WeightsNow());
        Assert.Contains(Logged, e => e.Level == LogLevel.Warning && e.Message.StartsWith("The stamp cannot be applied: terrain stamp 0 paints layer 8", StringComparison.Ordinal));

        Editor.ChangeModAction(ModAction.LandscapeRaising);
        // One past the last valid index: with 4 textures this would be 4, while the last is 3.
        Editor.stampTextureID = Res.stampTextures.Length;
        Editor.PlaceStamp(new Vector3(100f, 0f, 100f));
        RunRoutine(Editor.PreviewStamp);
        Assert.Empty(Editor.stamps);
        Assert.Contains(Logged, e => e.Message.StartsWith("The stamp cannot be applied: terrain stamp 0 names shape", StringComparison.Ordinal));

        // A height grid that does not fit the terrain: the kernel refuses, the failure is logged, the routine still ends.
        Editor.stampTextureID = 0;
        // The world's terrain has 65 height samples a side, so 3 by 3 cannot match. The shape
        // index went back to 0 first, or the run would stop at the shape refusal above.
        Editor.defHeights = new float[3, 3];
        Editor.PlaceStamp(new Vector3(100f, 0f, 100f));
        RunRoutine(Editor.PreviewStamp);
        Assert.Contains(Logged, e => e.Level == LogLevel.Exception && e.Message.Contains("defHeights", StringComparison.Ordinal));
    }
}
