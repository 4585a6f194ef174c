/*
 * Draws paths with a simulated finger, then previews, applies or removes them and compares the
 * ground before and after. DrawAt gives one drawing frame, and Draw strings several together and
 * marks the path finished, which PreviewPath and ApplyAndSavePath then work from. Points gather in
 * Editor.pathPositions while the line renderer shows them, and applying turns them into a stored
 * TerrainPath and clears both. Heights and texture weights are compared separately, because the
 * actions do not change the same data.
 */
using Backtrail.Platform;

namespace Backtrail.Game.Tests.Editor;

/// <summary>Drawing a path with the finger, and previewing and applying it.</summary>
public sealed class EditorPathToolsTests : EditorToolsWorld
{
    public EditorPathToolsTests()
    {
        Editor.ChangeLevelCreationStep(LevelCreationStep.Modifying);
        Editor.ChangeModType(TerrainModifyingType.Path);
        // Must come last, because changing the creation step sets the path state back to NotDrawn.
        Editor.pathState = PathState.Drawing;
    }

    /// <summary>A drawing frame with the finger over a ground point.</summary>
    void DrawAt(float x, float z)
    {
        FingerAt(x, z);
        Editor.DrawPath();
    }

    void Draw(params (float X, float Z)[] points)
    {
        foreach (var (x, z) in points) DrawAt(x, z);
        // Set by hand, since DrawPath ends a drawing by itself only when there are too many
        // points.
        Editor.pathState = PathState.FinishedDrawing;
    }

    [Fact]
    public void ThePathStartsWithItsFirstPointTwiceAndStaysFlatAtItsHeight()
    {
        // A hill under the later points: they still take the first point's height.
        Editor.ChangeModAction(ModAction.LandscapeRaising);
        // Raises the ground under x 130 before any drawing, so that a path following the terrain
        // would leave its first height. The check for more than 1 above that height further down
        // proves the hill is there.
        Editor.PlaceStamp(new Vector3(130f, 0f, 100f));
        Editor.modStrength = 1f;
        RunRoutine(Editor.ApplyAndSaveStamp);

        DrawAt(60f, 100f);
        float y0 = Editor.pathPositions[0].Y;
        Assert.Equal(2, Editor.pathPositions.Count);
        Assert.Equal(Editor.pathPositions[0], Editor.pathPositions[1]);
        // The doubled first point gives the line an end that can follow the finger while the start
        // stays fixed.
        Assert.Equal(2, Editor.lineRenderer!.PositionCount);

        // Closer than the spacing (5 m): not recorded, but the line's end follows the finger.
        DrawAt(64f, 100f);
        Assert.Equal(2, Editor.pathPositions.Count);
        Assert.Equal(64f, Editor.lineRenderer.GetPosition(1).X, 1);
        // The last recorded point is at 60, so 64 was 4 away and skipped, while 66 is 6 away and
        // recorded.
        DrawAt(66f, 100f);
        Assert.Equal(3, Editor.pathPositions.Count);
        foreach (float x in new[] { 80f, 100f, 120f, 130f }) DrawAt(x, 100f);
        // Three points so far and four more, each at least 10 from the one before, make seven.
        Assert.Equal(7, Editor.pathPositions.Count);
        Assert.All(Editor.pathPositions, p => Assert.Equal(y0, p.Y));
        Assert.True(Terrain.SampleHeight(new Vector3(130f, 0f, 100f)) > y0 + 1f);
        Assert.Equal(Editor.pathPositions.Count, Editor.lineRenderer.PositionCount);

        // A frame whose ray misses the terrain records nothing and leaves the line's end.
        var end = Editor.lineRenderer.GetPosition(Editor.lineRenderer.PositionCount - 1);
        Fingers.SetTouches(new Touch { FingerId = 0, Position = new Vector2(1f, 1f) });
        Host.Step();
        // Turned straight up after the frame has run, so nothing in that frame can turn the camera
        // back before DrawPath casts its ray.
        Camera.Transform.Rotation = Quat.LookRotation(Vec3.Up, Vec3.Forward);
        Editor.DrawPath();
        Assert.Equal(7, Editor.pathPositions.Count);
        Assert.Equal(end, Editor.lineRenderer.GetPosition(Editor.lineRenderer.PositionCount - 1));
    }

    [Fact]
    public void MorePointsThanTheLimitFinishTheDrawing()
    {
        Editor.maxPathWaypoints = 4;
        int changes = 0;
        Editor.OnPathStateChanged += () => changes++;
        // The first point counts twice: 40, 50 and 60 make four points, the limit itself.
        foreach (float x in new[] { 40f, 50f, 60f }) DrawAt(x, 100f);
        Assert.Equal(PathState.Drawing, Editor.pathState);
        // The fifth point is still recorded and only then ends the drawing. The list can therefore
        // hold one more than maxPathWaypoints.
        DrawAt(70f, 100f);
        Assert.Equal(5, Editor.pathPositions.Count);
        Assert.Equal(PathState.FinishedDrawing, Editor.pathState);
        Assert.Equal(1, changes);
    }

    [Theory]
    [InlineData(ModAction.LandscapeLowering)]
    [InlineData(ModAction.Smoothing)]
    [InlineData(ModAction.Painting)]
    public void AnAppliedPathIsStoredAsTheMapWritesItAndTheLineIsCleared(ModAction action)
    {
        Editor.ChangeModAction(action);
        Editor.modPaintTextureID = EditorResourcesContent.Dirt;
        // Strength and width have more decimals than the map's text keeps: 0.826 is stored as 0.83
        // and 14.567 as 14.57.
        Editor.modStrength = 0.826f;
        Editor.pathWidth = 14.567f;
        Draw((50.7f, 80.2f), (70.4f, 90.9f), (90.1f, 95.5f), (110.8f, 120.3f));
        var heightsBefore = HeightsNow();
        var weightsBefore = WeightsNow();
        RunRoutine(Editor.PreviewPath);
        var preview = (HeightsNow(), WeightsNow());
        // Applied straight after the preview, without cancelling it. The equality checks below
        // would fail if the path were laid on top of its own preview.
        RunRoutine(Editor.ApplyAndSavePath);

        var stored = Assert.Single(Editor.paths);
        Assert.True(TerrainPath.TryParse(stored.Serialize(), out var read, out _));
        Assert.Equal(read!.pathPositions, stored.pathPositions);
        // The last field carries the texture only when painting. The other actions store 0
        // although a paint texture is set in the editor.
        Assert.Equal((0.83f, 14.57f, action, action == ModAction.Painting ? EditorResourcesContent.Dirt : 0),
            (stored.pathStrength, stored.pathWidth, stored.pathAction, stored.extraInt));
        // Positions lose their fraction and are not rounded, so 50.7 becomes 50. The height is
        // stored as 0.
        Assert.Equal(new Vector3(50f, 0f, 80f), stored.pathPositions[0]);
        Assert.Equal(PathState.NotDrawn, Editor.pathState);
        Assert.Empty(Editor.pathPositions);
        Assert.Equal(0, Editor.lineRenderer!.PositionCount);
        // What the preview showed is what was applied.
        Assert.Equal(preview.Item1, HeightsNow());
        Assert.Equal(preview.Item2, WeightsNow());
        // Guards against a path that did nothing, which would pass the comparisons above. Either
        // kind of data may differ, and the grids are flattened so that their values are compared.
        Assert.True(!heightsBefore.Cast<float>().SequenceEqual(HeightsNow().Cast<float>()) || !weightsBefore.Cast<float>().SequenceEqual(WeightsNow().Cast<float>()));

        // The line replayed by the path kernel gives the same ground.
        var shown = HeightsNow();
        // The replay has to start from the same ground as the editor did. Painting has no replay
        // below, so for it the last check shows that painting left the heights alone.
        Terrain.Data!.SetHeights(0, 0, heightsBefore);
        if (action == ModAction.Smoothing) LevelEditorTools.ApplySmoothPath(Terrain, read, Res.pathPatterns);
        else if (action == ModAction.LandscapeLowering) LevelEditorTools.ApplyHeightPath(Terrain, read, Editor.defHeights!, Res.pathPatterns);
        Assert.Equal(shown, HeightsNow());
    }

    [Fact]
    public void RemovingThePathCancelsItsPreviewAndReadiesTheToolForANewOne()
    {
        Editor.ChangeModAction(ModAction.LandscapeRaising);
        var before = HeightsNow();
        Draw((60f, 60f), (80f, 80f), (100f, 100f));
        RunRoutine(Editor.PreviewPath);
        // Makes sure the preview really changed the ground, otherwise the restored heights below
        // would prove nothing.
        Assert.NotEqual(before, HeightsNow());
        Editor.RemovePath();
        Assert.Equal(before, HeightsNow());
        Assert.Equal(PathState.NotDrawn, Editor.pathState);
        Assert.Empty(Editor.pathPositions);
        Assert.Empty(Editor.paths);
    }
}
