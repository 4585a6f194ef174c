using Backtrail.Game.Tests.Maps;
using Backtrail.Platform;

namespace Backtrail.Game.Tests.Editor;

/// <summary>What a new map shows when the editor opens.</summary>
[Collection("Map scenes")]
public sealed class EditorNewMapTests
{
    [Fact]
    public void ANewMapOpensGeneratedFromTheDefaultValuesWithItsTreesInViewOfTheOrbitCamera()
    {
        using var w = new MapSceneWorld();
        GameState.mapToDownload = "";
        w.Load(MapScenes.LevelEditor);
        var e = LevelEditor.Instance!;
        var t = w.Terrain;
        var d = t.Data!;

        // Generated at once from the editor's own values: nearly flat ground, and trees at half density.
        Assert.Equal(LevelCreationStep.Generation, e.levelCreationStep);
        Assert.Equal((500f, 0.01f, 0.5f), (e.terrainSize, e.bumpsStrength, e.treesDensity));
        Assert.Equal(600, d.TreeInstanceCount);
        foreach (var tree in d.TreeInstances)
        {
            var at = new Vector3(tree.Position.X * d.Size.X, 0f, tree.Position.Z * d.Size.Z) + t.GetPosition();
            Assert.Equal(t.SampleHeight(at) / d.Size.Y, tree.Position.Y, 4);
        }

        // The orbit camera starts as far out as it goes; the trees show from there to the map's far corner, on a
        // map generated larger too. Driving in the map brings back the map's own distance.
        float Reach() => e.maxDistance + Vec3.Magnitude(new Vector3(d.Size.X, 0f, d.Size.Z));
        Assert.True(t.TreeDistance >= Reach(), "tree distance " + t.TreeDistance);
        e.terrainSize = 999f;
        bool generated = false;
        e.OnTerrainGenerated += () => generated = true;
        e.GenerateTerrain(true);
        Assert.True(w.Host.StepUntil(() => generated, 200), "generated");
        Assert.Equal(999f, d.Size.X);
        Assert.True(t.TreeDistance >= Reach(), "tree distance " + t.TreeDistance);
        var manager = Backtrail.Platform.Object.FindObjectsOfType<LevelEditorManager>(true).Single();
        float editing = t.TreeDistance;
        e.ChangeLevelCreationStep(LevelCreationStep.None);
        var prop = e.spawnPointPropID;
        e.ChangeLevelCreationStep(LevelCreationStep.PlacingObjects);
        e.SelectProp(prop);
        e.PlaceProp(new Vector3(250f, 0f, 250f) + t.GetPosition());
        e.ApplyProp();
        e.ChangeLevelCreationStep(LevelCreationStep.None);
        manager.SwitchMode(false);
        Assert.True(manager.Playing);
        Assert.True(t.TreeDistance < editing);
        manager.SwitchMode(true);
        Assert.Equal(editing, t.TreeDistance);
    }
}
