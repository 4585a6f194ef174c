using System.Globalization;
using System.Security.Cryptography;
using Backtrail.Game.Tests.Maps;
using Backtrail.Platform;

namespace Backtrail.Game.Tests.Editor;

/// <summary>What the author sees in the editor is what the map's description builds again.</summary>
[Collection("Map scenes")]
public sealed class EditorToolsRebuildTests
{
    [Fact]
    public void EditsMadeAtOddPointsAndSizesRebuildBitForBitFromTheWrittenMap()
    {
        using var w = new MapSceneWorld();
        var builder = w.Load(MapScenes.LevelEditor);
        var e = LevelEditor.Instance!;
        var t = w.Terrain;
        Vector3 At(float x, float z) => new(x, t.SampleHeight(new Vector3(x, 0f, z)), z);
        void Run(Action start) => RunToItsEnd(w, e, start);

        // Stamps: a raise, a paint and a tree stamp, none at whole metres or in whole hundredths.
        e.ChangeLevelCreationStep(LevelCreationStep.Modifying);
        e.ChangeModAction(ModAction.LandscapeRaising);
        e.modStrength = 0.837f;
        e.stampSize = 30.4f;
        e.stampRotation = 17.6f;
        e.PlaceStamp(At(150.3f, 150.7f));
        Run(e.ApplyAndSaveStamp);
        e.ChangeModAction(ModAction.Painting);
        e.modPaintTextureID = EditorResourcesContent.Sand;
        e.PlaceStamp(At(350.3f, 150.7f));
        Run(e.ApplyAndSaveStamp);
        e.ChangeModAction(ModAction.AddingExtraObjects);
        e.addingExtraObjectID = -1;
        e.modStrength = 1f;
        e.PlaceStamp(At(150.3f, 350.7f));
        Run(e.ApplyAndSaveStamp);

        // A painted path, a mud stamp, a prop, a spawn point and a route.
        e.ChangeModType(TerrainModifyingType.Path);
        e.ChangeModAction(ModAction.Painting);
        e.modPaintTextureID = EditorResourcesContent.Dirt;
        e.pathWidth = 9.876f;
        e.pathPositions.AddRange(new[] { At(300.2f, 300.6f), At(300.2f, 300.6f), At(330.5f, 320.2f), At(360.7f, 330.1f) });
        e.pathState = PathState.FinishedDrawing;
        Run(e.ApplyAndSavePath);
        e.ChangeLevelCreationStep(LevelCreationStep.AddingMud);
        e.AddMudStamp(At(250.37f, 400.61f));
        e.ChangeLevelCreationStep(LevelCreationStep.PlacingObjects);
        e.SelectProp(PropContent.PropIdOf("Crate"));
        e.PlaceProp(At(250.3f, 250.9f));
        e.PlacedProp!.Transform.Rotation = MapAngles.Yaw(33.7f);
        e.SetAlignBySlope(true);
        e.ApplyProp();
        e.SelectProp(e.spawnPointPropID);
        e.PlaceProp(At(200.3f, 250.9f));
        e.ApplyProp();
        e.ChangeLevelCreationStep(LevelCreationStep.PlacingRoutes);
        e.CreateNewRoute();
        e.AddRouteWaypoint(At(220.44f, 230.37f));
        e.AddRouteWaypoint(At(280.66f, 240.12f));
        e.ChangeLevelCreationStep(LevelCreationStep.None);
        w.Host.Step(2);
        var seen = Digest(t);

        Assert.True(builder.OnLevelDownloaded(e.ComposeDescription()));
        Assert.True(w.Host.StepUntil(() => builder.IsBuilt, 3000));
        w.Host.Step(2);
        Assert.Equal(seen, Digest(t));
    }

    /// <summary>
    /// Ground edits made in an order the builder does not keep (it builds stamps before paths and height paths
    /// before the others): a paint path first, stamps raising and lowering over each other, a paint stamp on the
    /// steep rock they make, a smoothing stamp, height and smoothing paths, and a preview cancelled between. The
    /// editor shows, float for float, what the rebuild of the written map gives.
    /// </summary>
    [Fact]
    public void GroundEditsInAnyOrderShowTheRebuiltMapsHeightsAndLayersBitForBit()
    {
        using var w = new MapSceneWorld();
        var builder = w.Load(MapScenes.LevelEditor);
        var e = LevelEditor.Instance!;
        var t = w.Terrain;
        Vector3 At(float x, float z) => new(x, t.SampleHeight(new Vector3(x, 0f, z)), z);
        void Run(Action start) => RunToItsEnd(w, e, start);
        void Stamp(ModAction action, float x, float z, float size, int layer = 0)
        {
            e.ChangeModType(TerrainModifyingType.Stamp);
            e.ChangeModAction(action);
            e.modStrength = 1f;
            e.modPaintTextureID = layer;
            e.stampSize = size;
            e.PlaceStamp(At(x, z));
            Run(e.ApplyAndSaveStamp);
        }
        void Path(ModAction action, int layer, params (float X, float Z)[] points)
        {
            e.ChangeModType(TerrainModifyingType.Path);
            e.ChangeModAction(action);
            e.modStrength = 0.8f;
            e.modPaintTextureID = layer;
            e.pathWidth = 12f;
            e.pathPositions.AddRange(points.Select(p => At(p.X, p.Z)));
            e.pathState = PathState.FinishedDrawing;
            Run(e.ApplyAndSavePath);
        }
        int RockCells(float[,,] weights, float from, float to)
        {
            int count = 0, a = weights.GetLength(0);
            for (int j = (int)(from / t.Data!.Size.X * a); j < (int)(to / t.Data.Size.X * a); j++)
                for (int i = (int)(from / t.Data.Size.X * a); i < (int)(to / t.Data.Size.X * a); i++)
                    if (weights[j, i, EditorResourcesContent.Rock] > 0.5f) count++;
            return count;
        }

        e.ChangeLevelCreationStep(LevelCreationStep.Modifying);
        Path(ModAction.Painting, EditorResourcesContent.Dirt, (180f, 160f), (220f, 200f), (260f, 210f));
        Stamp(ModAction.LandscapeRaising, 200f, 200f, 40f);
        Stamp(ModAction.LandscapeLowering, 215f, 205f, 25f);
        int a = t.Data!.AlphamapResolution;
        int rockBefore = RockCells(t.Data.GetAlphamaps(0, 0, a, a), 170f, 230f);
        Stamp(ModAction.Painting, 200f, 200f, 45f, EditorResourcesContent.Sand);
        Path(ModAction.LandscapeLowering, 0, (150f, 250f), (250f, 260f));
        Stamp(ModAction.Smoothing, 230f, 215f, 30f);

        // A preview shows the edit it would make; cancelling it puts back the ground of before.
        var before = Digest(t);
        e.ChangeModType(TerrainModifyingType.Stamp);
        e.ChangeModAction(ModAction.LandscapeRaising);
        e.PlaceStamp(At(260f, 180f));
        Run(e.PreviewStamp);
        Assert.NotEqual(before, Digest(t));
        e.CancelModPreviewChanges();
        Assert.Equal(before, Digest(t));
        Path(ModAction.Smoothing, 0, (190f, 190f), (240f, 230f));
        Path(ModAction.Painting, EditorResourcesContent.Gravel, (160f, 230f), (240f, 240f));
        e.ChangeLevelCreationStep(LevelCreationStep.None);
        w.Host.Step(2);
        var seen = Digest(t);
        int rockAfter = RockCells(t.Data.GetAlphamaps(0, 0, a, a), 170f, 230f);
        // The sand went onto the stamps' steep flanks, and the rock layer still shows on them, as in the build.
        Assert.True(rockBefore > 0, "the stamps made steep rock");
        Assert.True(rockAfter > 0, "the rock shows through the paint");
        // The last paths went on from the ground the edits before them left, without replaying those.
        Assert.True(e.groundCheckpoints.Starts[3] >= 1, "a path started from the ground of the edit before");

        Assert.True(builder.OnLevelDownloaded(e.ComposeDescription()));
        Assert.True(w.Host.StepUntil(() => builder.IsBuilt, 3000));
        w.Host.Step(2);
        Assert.Equal(seen, Digest(t));
    }

    /// <summary>Runs one of the editor's terrain routines to its end.</summary>
    internal static void RunToItsEnd(MapSceneWorld w, LevelEditor e, Action start)
    {
        bool done = false;
        ProcessingTerrainFinished finished = () => done = true;
        e.OnProcessingTerrainFinished += finished;
        start();
        Assert.True(w.Host.StepUntil(() => done, 50), "the terrain routine ended");
        e.OnProcessingTerrainFinished -= finished;
    }

    /// <summary>
    /// Heights, layer weights, trees and the pose of every scatter object, cliff, prop part and route part, one
    /// line each, so a difference names what differs. Labels that turn to face the camera are left out, and of the
    /// routes only the checkpoints count.
    /// </summary>
    static List<string> Digest(Terrain terrain)
    {
        var data = terrain.Data!;
        int n = data.HeightmapResolution, a = data.AlphamapResolution;
        static string Hash(IEnumerable<float> values) => Convert.ToHexString(SHA256.HashData(values.SelectMany(BitConverter.GetBytes).ToArray()))[..16];
        static string F(float v) => v.ToString("R", CultureInfo.InvariantCulture);
        var lines = new List<string>
        {
            "heights " + Hash(data.GetHeights(0, 0, n, n).Cast<float>()),
            "weights " + Hash(data.GetAlphamaps(0, 0, a, a).Cast<float>()),
            "trees " + data.TreeInstanceCount + " " + Hash(data.TreeInstances.SelectMany(x => new[] { x.Position.X, x.Position.Y, x.Position.Z, x.Rotation, x.WidthScale, x.HeightScale })),
        };
        foreach (var parent in new[] { LevelEditorTools.ExtraObjectsParent, LevelEditorTools.CliffsParent, LevelEditorTools.PropsParent, LevelEditorTools.RoutesParent })
            foreach (var c in parent.GetComponentsInChildren<Transform>(true))
            {
                if (c.GameObject.Name.StartsWith("Label", StringComparison.Ordinal)) continue;
                // Of a route, the course itself: its markers are remade from the course and may differ in the last bit.
                if (parent == LevelEditorTools.RoutesParent && c.GameObject.Name != PlayerRoute.CheckpointName) continue;
                var p = c.Position;
                var q = c.Rotation;
                lines.Add($"{parent.GameObject.Name}/{c.GameObject.Name} {F(p.X)} {F(p.Y)} {F(p.Z)} {F(q.X)} {F(q.Y)} {F(q.Z)} {F(q.W)}");
            }
        return lines;
    }
}
