using Backtrail.Game;
using Backtrail.Platform;

namespace Backtrail.Tools.Tests;

/// <summary>The scatter tool on a built-in map of the game, loaded by name as the game loads it.</summary>
public sealed class MapScatterTests : ToolsWorld
{
    readonly PrefStore _store = PrefStore.InMemory();

    public MapScatterTests() => Prefs.Store = _store;

    [Fact]
    public void ObjectsLandOnTheAskedGroundOfTheBuiltMapAndAreWrittenOut()
    {
        string dir = Path.Combine(Path.GetTempPath(), "bt-map-scatter-" + Guid.NewGuid());
        Directory.CreateDirectory(dir);
        try
        {
            string groups = Path.Combine(dir, "groups.json"), obj = Path.Combine(dir, "placed.obj");
            File.WriteAllText(groups, """
                [ { "template": "Props/RockPile", "count": 5, "terrainTextures": ["Mud", "Snow"], "randomYRotation": true } ]
                """);
            Assert.Equal(0, Run("scatter", "--scene", BuiltInMaps.Map1, "--groups", groups, "--seed", "3", "--out", obj));

            // The tool ran on the map as built, not on the empty terrain the scene starts with.
            var builder = Backtrail.Platform.Object.FindObjectsOfType<LevelBuilder>(false).Single();
            Assert.True(builder.IsBuilt);
            var terrain = Terrain.ActiveTerrain!;
            var data = terrain.Data!;
            var origin = terrain.Transform.Position;
            var placed = GameObject.Find(ObjectsPlacer.RootName)!.Transform.Find("RockPile")!.Cast<Transform>().ToArray();
            Assert.Equal(5, placed.Length);
            var heights = new HashSet<float>();
            foreach (var t in placed)
            {
                var p = t.Position;
                Assert.Contains(ObjectsPlacer.MainTexture(data, origin, p.X, p.Z), new[] { "Mud", "Snow" });
                Assert.Equal(origin.Y + terrain.SampleHeight(p), p.Y, 3);
                heights.Add(MathF.Round(p.Y, 1));
            }
            Assert.True(heights.Count > 1, "the objects stand on the map's relief, not on one flat height");
            Assert.Contains("Placed: \nRockPile: 5/5\n", Out.ToString());

            // What it leaves is the placed objects themselves, under the tool's root, one child per group.
            var text = File.ReadAllText(obj);
            Assert.Equal(5, ObjCopies(text, "RockPile#0").Length);
            // The first copy's boulders stand where that copy stands.
            var first = ObjVertices(text, ObjectsPlacer.RootName + "/RockPile#0/" + ObjCopies(text, "RockPile#0")[0] + "/");
            Assert.NotEmpty(first);
            var centre = first.Aggregate(Vector3.Zero, (a, v) => a + v) / first.Count;
            Assert.True(Vec3.Distance(centre, placed[0].Position) < 3f, "first copy's meshes at " + centre + ", the copy at " + placed[0].Position);
        }
        finally { Directory.Delete(dir, true); }
    }

    public override void Dispose()
    {
        base.Dispose();
        _store.Dispose();
    }
}
