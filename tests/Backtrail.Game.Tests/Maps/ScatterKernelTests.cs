/*
 * Checks how LevelEditorTools fills and paints a level: where things land, how many there are, how
 * they are numbered and which layer weights result. The tests build flat terrains with Field, call
 * the placing or painting functions, then read the outcome back from the terrain data or from the
 * container objects that LevelEditorTools exposes. Many expectations rest on repetition: the same
 * seed must give the same result, and a second call must replace the first result instead of
 * adding to it. Within a test the calls build on one another, so their order matters.
 */
using Backtrail.Platform;

namespace Backtrail.Game.Tests.Maps;

/// <summary>Trees, scatter objects, cliffs, scatter edits, water and the texture layers on small terrains.</summary>
public sealed class ScatterKernelTests : MapsWorld
{
    /// <summary>
    /// A static constructor runs before the first instance is created, so the resources that the
    /// tests read through LevelEditorTools.editorResources are registered before a test body
    /// starts.
    /// </summary>
    static ScatterKernelTests() => EditorResourcesContent.EnsureRegistered();

    /// <summary>
    /// Gives flat ground with 65 x 65 height samples and 64 x 64 texture cells. At the default size
    /// a cell is 200 / 64 = 3.125 m wide, so cell 32 lies at 100 m, the middle of the field. The
    /// two tree prototypes give the tree functions something to choose from.
    /// </summary>
    static Terrain Field(float size = 200f, int layers = 8)
    {
        var t = MakeTerrain(resolution: 65, sizeX: size, layers: layers, alphamapResolution: 64);
        t.Data!.TreePrototypes = new[] { new TreePrototype(), new TreePrototype() };
        return t;
    }

    [Fact]
    public void TreesKeepToTheEdgesAndOffTheWaterAndRepeatWithTheSeed()
    {
        var terrain = Field();
        LevelEditorTools.PlaceTrees(terrain, null, 7, 200f, 300, 1f, true);
        var trees = terrain.Data!.TreeInstances;
        Assert.Equal(300, trees.Length);
        // The position is passed as stored in the tree instance, and 0.4 is the smallest distance
        // from the centre that the test accepts for a tree.
        Assert.All(trees, t => Assert.True(LevelEditorTools.DistanceFromCenter(t.Position.X, t.Position.Z) >= 0.4f));
        Assert.Equal(0f, trees[0].Rotation);
        // The terrain still holds 300 trees here. Equality with the first array therefore proves
        // two things: the seed fixes the draws, and the call replaces the old trees, since
        // appending would leave 600.
        LevelEditorTools.PlaceTrees(terrain, null, 7, 200f, 300, 1f, true);
        Assert.Equal(trees, terrain.Data.TreeInstances);

        // Water above the whole field: every candidate is rejected, 100000 attempts and none placed.
        var water = new GameObject("WaterPlane").Transform;
        water.Position = new Vector3(0f, 80f, 0f);
        LevelEditorTools.PlaceTrees(terrain, water, 7, 200f, 300, 1f, false);
        Assert.Equal(0, terrain.Data.TreeInstanceCount);
        // Only the active flag changes; the plane stays at 80 m. Getting all 300 trees back shows
        // that inactive water no longer rejects candidates.
        water.GameObject.SetActive(false);
        LevelEditorTools.PlaceTrees(terrain, water, 7, 200f, 300, 1f, false);
        Assert.Equal(300, terrain.Data.TreeInstanceCount);
    }

    [Fact]
    public void ScatterSlotsNumberTheirObjectsFromZeroAndAnEmptySlotDrawsNothing()
    {
        var terrain = Field();
        var res = LevelEditorTools.editorResources!;
        // One slot with full density stands beside two that must yield nothing, one through array
        // ID -1 and one through density 0. The total below is thus the rocks' count alone.
        var slots = new[]
        {
            new ExtraObjectReference { arrayID = EditorResourcesContent.FamilyRocks, density = 1f },
            new ExtraObjectReference { arrayID = -1 },
            new ExtraObjectReference { arrayID = EditorResourcesContent.FamilyLogs, density = 0f },
        };
        int count = LevelEditorTools.PlaceExtraObjects(terrain, null, 3, slots, res.extraObjectsDictionary, 200f, 99);
        var children = LevelEditorTools.GetAllChildren(LevelEditorTools.ExtraObjectsParent);
        Assert.Equal(24, count); // 60 rocks on 500 m, so 24 on 200 m
        // Comparing with the range 0 to 23 checks order as well as uniqueness: the children must
        // sit in the container in the order of their IDs.
        Assert.Equal(Enumerable.Range(0, count), children.Select(c => c.GetComponent<ExtraObject>()!.ID));
        Assert.All(children, c => Assert.Equal(terrain.SampleHeight(c.Position), c.Position.Y, 3));
        Assert.All(children, c => Assert.InRange(c.GetComponent<Prop>()!.propID, 0, res.propsDictionary.Length - 1));
        // ToList takes the positions now. A lazy query would be read again after the next
        // placement and would compare the new objects with themselves.
        var positions = children.Select(c => c.Position).ToList();
        for (int i = 0; i < positions.Count; i++)
            for (int k = i + 1; k < positions.Count; k++) Assert.True(Vec3.Distance(positions[i], positions[k]) >= 6f);

        // The same again replaces them with the same objects; the rocks' draws are not moved by the empty slots.
        LevelEditorTools.PlaceExtraObjects(terrain, null, 3, slots, res.extraObjectsDictionary, 200f, 0);
        Assert.Equal(positions, LevelEditorTools.GetAllChildren(LevelEditorTools.ExtraObjectsParent).Select(c => c.Position));

        // Taken-away ids go at the end of the frame.
        LevelEditorTools.RemoveIgnoredExtraObjects(new List<int> { 0, 5 });
        Host.Step();
        Assert.DoesNotContain(LevelEditorTools.GetAllChildren(LevelEditorTools.ExtraObjectsParent), c => c.GetComponent<ExtraObject>()!.ID is 0 or 5);
    }

    [Fact]
    public void CliffsStandOnSteepGroundAndContentWithoutCliffsLeavesTheContainer()
    {
        var terrain = Field();
        var cliffs = LevelEditorTools.editorResources!.cliffPrefabs;
        // Kept so that Assert.Same can tell an untouched container from a rebuilt one. With no
        // prefabs to place, the call must leave this very object in place.
        var before = LevelEditorTools.CliffsParent;
        LevelEditorTools.PlaceCliffs(terrain, Array.Empty<GameObject>(), 200f, 1, 12, 30f);
        Assert.Same(before, LevelEditorTools.CliffsParent);
        // Flat ground: nothing is steep enough.
        LevelEditorTools.PlaceCliffs(terrain, cliffs, 500f, 1, 12, 30f);
        Assert.Equal(0, LevelEditorTools.CliffsParent.ChildCount);
        // A steep ramp across the whole field.
        int n = terrain.Data!.HeightmapResolution;
        // Rows are z and columns are x. The normalised height climbs from 0 at i = 0 to 1 at i =
        // 64 and is the same in every row, so the slope runs along x only.
        var h = new float[n, n];
        for (int j = 0; j < n; j++)
            for (int i = 0; i < n; i++) h[j, i] = i / (float)(n - 1);
        terrain.Data.SetHeights(0, 0, h);
        LevelEditorTools.PlaceCliffs(terrain, cliffs, 500f, 1, 12, 20f);
        var placed = LevelEditorTools.GetAllChildren(LevelEditorTools.CliffsParent);
        Assert.Equal(12, placed.Length);
        // Each pair is tested once. The last argument of PlaceCliffs was 20, and this holds the
        // placed cliffs to that least spacing.
        for (int i = 0; i < placed.Length; i++)
            for (int k = i + 1; k < placed.Length; k++) Assert.True(Vec3.Distance(placed[i].Position, placed[k].Position) >= 20f);
    }

    [Fact]
    public void ScatterEditsRepeatWithTheSeedAndContinueTheIds()
    {
        var terrain = Field();
        var res = LevelEditorTools.editorResources!;
        var stamp = new TerrainStamp { stampAction = ModAction.AddingExtraObjects, stampTextureID = EditorResourcesContent.StampSquare, stampPosition = new Vector2(100f, 100f), stampSize = 60f, stampStrength = 1f, extraInt = EditorResourcesContent.FamilyBushes };
        var trees = new List<TreeInstance>();
        var added = new List<GameObject>();
        // The argument 10 is the first ID to hand out, and the return value is the next free one.
        // With k objects added the IDs run from 10 to 9 + k, so a caller can pass the result to
        // the next stamp without clashes.
        int next = LevelEditorTools.ApplyAddExtraObjectsStamp(terrain, null, stamp, res.stampTextures, 4, res.extraObjectsDictionary, 200f, false, trees, added, 10);
        Assert.Equal(10, added[0].GetComponent<ExtraObject>()!.ID);
        Assert.Equal(10 + added.Count, next);
        var first = added.Select(a => a.Transform.Position).ToList();
        // The same list is passed again. It must hold just the new objects afterwards, or it would
        // be longer than the first snapshot. The higher starting ID must not shift the positions.
        LevelEditorTools.ApplyAddExtraObjectsStamp(terrain, null, stamp, res.stampTextures, 4, res.extraObjectsDictionary, 200f, false, trees, added, next);
        Assert.Equal(first, added.Select(a => a.Transform.Position));

        // A tree stamp of size 10 and strength 0.1 adds none; a big one adds trees inside its square.
        stamp.extraInt = -1;
        stamp.stampSize = 10f;
        stamp.stampStrength = 0.1f;
        // With extraInt at -1 the stamp plants trees, which take no IDs, so the counter comes back
        // unchanged.
        Assert.Equal(next, LevelEditorTools.ApplyAddExtraObjectsStamp(terrain, null, stamp, res.stampTextures, 4, res.extraObjectsDictionary, 200f, false, trees, added, next));
        Assert.Empty(trees);
        stamp.stampSize = 40f;
        stamp.stampStrength = 1f;
        LevelEditorTools.ApplyAddExtraObjectsStamp(terrain, null, stamp, res.stampTextures, 4, res.extraObjectsDictionary, 200f, false, trees, added, next);
        Assert.Equal(20, trees.Count);

        // A removal preview hides and keeps copies; the real removal destroys.
        var removedTrees = new List<TreeInstance>();
        var removed = new List<GameObject>();
        // The stamp still has the place and size that planted the 20 trees, so its removal finds
        // all of them. They leave the terrain data even in a preview; the copies in removedTrees
        // are what remains of them.
        LevelEditorTools.ApplyRemoveExtraObjectsStamp(terrain, stamp, 4, res.stampTextures, removedTrees, removed, true);
        Assert.Equal(20, removedTrees.Count);
        Assert.All(removed, r => Assert.False(r.ActiveSelf));
        Assert.Equal(0, terrain.Data!.TreeInstanceCount);
    }

    [Fact]
    public void WaterAndTheRockAndUnderwaterLayers()
    {
        var terrain = Field(200f);
        var water = new GameObject("WaterPlane", typeof(MeshRenderer)).Transform;
        var look = new Material(Shader.Find("unlit")!);
        LevelEditorTools.ApplyWater(terrain, water, true, 200f, 0.51f, false, null, look);
        // The plane is centred at 200 / 2 = 100 in x and z. The level 0.51 becomes a height of 51
        // m, and the scale is a tenth of the field size, 200 / 10 = 20.
        Assert.Equal(new Vector3(100f, 51f, 100f), water.Position);
        Assert.Equal(new Vector3(20f, 20f, 20f), water.LocalScale);
        Assert.Same(look, water.GetComponent<MeshRenderer>()!.SharedMaterial);

        // Flat ground at 50 m, under water at 51 m: 0.9 lake bed, the rest on the main layer; no rock.
        LevelEditorTools.PaintBaseTexture(terrain, 0);
        LevelEditorTools.PaintRockAndWaterTextures(terrain, water, true, false, 5, 3, 30f, 40f, 0);
        var map = terrain.Data!.GetAlphamaps(0, 0, 64, 64);
        Assert.Equal(0.9f, map[10, 10, 5], 5);
        Assert.Equal(0.1f, map[10, 10, 0], 5);
        Assert.Equal(0f, map[10, 10, 3]);

        // Frozen: no lake bed, the main layer takes the cell back.
        LevelEditorTools.PaintRockAndWaterTextures(terrain, water, true, true, 5, 3, 30f, 30f, 0);
        map = terrain.Data.GetAlphamaps(0, 0, 64, 64);
        Assert.Equal(0f, map[10, 10, 5]);
        Assert.Equal(1f, map[10, 10, 0], 5);
        LevelEditorTools.ApplyWater(terrain, water, false, 200f, 0.51f, false, null, look);
        Assert.False(water.GameObject.ActiveSelf);
    }

    [Fact]
    public void MudStampsPaintTheMudLayerAndNeverLowerIt()
    {
        var terrain = Field(200f);
        LevelEditorTools.PaintBaseTexture(terrain, 0);
        var mud = EditorResourcesContent.Mud;
        var stamps = new List<MudStamp> { new() { stampTextureID = 0, stampPosition = new Vector3(100f, 0f, 100f), stampSize = 30f } };
        LevelEditorTools.ApplyMudStamps(new List<MudStamp>(), terrain);
        // Reads the single cell (32, 32), at 32 / 64 x 200 = 100 m in x and z, which is the centre
        // of the first stamp. An empty list must leave it without mud.
        Assert.Equal(0f, terrain.Data!.GetAlphamaps(32, 32, 1, 1)[0, 0, mud]);
        LevelEditorTools.ApplyMudStamps(stamps, terrain);
        float centre = terrain.Data.GetAlphamaps(32, 32, 1, 1)[0, 0, mud];
        Assert.Equal(1f, centre, 4);
        stamps.Add(new MudStamp { stampTextureID = 1, stampPosition = new Vector3(110f, 0f, 100f), stampSize = 30f });
        var before = terrain.Data.GetAlphamaps(0, 0, 64, 64);
        // Skip(1) paints the second stamp alone over the mud of the first. Their centres are 10 m
        // apart, so they overlap and a weaker edge could wrongly replace stronger mud. The small
        // tolerance allows for float rounding.
        LevelEditorTools.ApplyMudStamps(stamps.Skip(1).ToList(), terrain);
        var after = terrain.Data.GetAlphamaps(0, 0, 64, 64);
        for (int j = 0; j < 64; j++)
            for (int i = 0; i < 64; i++) Assert.True(after[j, i, mud] >= before[j, i, mud] - 1e-6f);
    }

    [Fact]
    public void MudStampsPaintedInStepsGiveTheWeightsOfPaintingThemOneByOne()
    {
        var stamps = new List<MudStamp>
        {
            new() { stampTextureID = 0, stampPosition = new Vector3(90f, 0f, 100f), stampSize = 30f, stampRotation = 20f },
            new() { stampTextureID = 1, stampPosition = new Vector3(105f, 0f, 96f), stampSize = 25f, stampRotation = 75f },
            new() { stampTextureID = 0, stampPosition = new Vector3(100f, 0f, 110f), stampSize = 40f },
        };
        var one = Field(200f);
        var stepped = Field(200f);
        foreach (var t in new[] { one, stepped }) LevelEditorTools.PaintBaseTexture(t, 0);
        // Each stamp gets its own call, so later stamps read the weights that earlier ones have
        // written back. The stepped run must reproduce this chain exactly, without a tolerance.
        foreach (var m in stamps) LevelEditorTools.ApplyMudStamps(new List<MudStamp> { m }, one);
        var before = stepped.Data!.GetAlphamaps(0, 0, 64, 64);
        int pauses = 0;
        // The callback that returns true asks for a pause at each opportunity. At the pause with
        // index 70 the terrain must still show its old weights, so half-finished work stays out of
        // sight until the end.
        foreach (var _ in LevelEditorTools.ApplyMudStampsInSteps(stamps, stepped, static () => true))
            if (pauses++ == 70) Assert.Equal(before, stepped.Data.GetAlphamaps(0, 0, 64, 64));
        // More than 192 pauses, three stamps times 64 rows, shows that the work is finely divided.
        // It also guarantees that the check at index 70 was reached.
        Assert.True(pauses > 3 * 64, "pauses: " + pauses);
        var expected = one.Data!.GetAlphamaps(0, 0, 64, 64);
        // Guards against an empty success: if no stamp painted anything, both terrains would be
        // equal for the wrong reason.
        Assert.NotEqual(before, expected);
        Assert.Equal(expected, stepped.Data.GetAlphamaps(0, 0, 64, 64));
    }
}
