using System.Runtime.CompilerServices;
using Backtrail.Platform;

namespace Backtrail.Game;

// Scatter edits: stamps and paths that add trees or scatter objects of one family under them, or take them away.
// Each call reseeds the shared generator with the map's seed, so the builder repeats what the editor showed.
public static partial class LevelEditorTools
{
    /// <summary>Adds trees (family -1) or scatter objects under a stamp; returns the new last placed id.</summary>
    public static int ApplyAddExtraObjectsStamp(Terrain terrain, Transform? waterPlane, TerrainStamp stamp, Texture2D[] stampTextures, int seed,
        ExtraObjectArray[] extraObjectsDictionary, float terrainSize, bool waterEnabled, List<TreeInstance> addedTrees,
        List<GameObject> addedExtraObjects, int lastPlacedExtraObjectID)
    {
        ArgumentNullException.ThrowIfNull(stamp);
        var result = new StrongBox<int>();
        foreach (var _ in ApplyAddExtraObjectsStampInSteps(terrain, waterPlane, stamp, stampTextures, seed, extraObjectsDictionary, terrainSize,
                     waterEnabled, addedTrees, addedExtraObjects, lastPlacedExtraObjectID, static () => false, result)) { }
        return result.Value;
    }

    /// <summary>
    /// <see cref="ApplyAddExtraObjectsStamp"/> spread over frames: a pause after a placement attempt or a re-seated
    /// object whenever <paramref name="pause"/> says so, the shared generator's state kept across it, so the result
    /// is the single call's. The new last placed id goes into <paramref name="lastPlaced"/>.
    /// </summary>
    public static IEnumerable<object?> ApplyAddExtraObjectsStampInSteps(Terrain terrain, Transform? waterPlane, TerrainStamp stamp, Texture2D[] stampTextures,
        int seed, ExtraObjectArray[] extraObjectsDictionary, float terrainSize, bool waterEnabled, List<TreeInstance> addedTrees,
        List<GameObject> addedExtraObjects, int lastPlacedExtraObjectID, Func<bool> pause, StrongBox<int> lastPlaced)
    {
        ArgumentNullException.ThrowIfNull(stamp);
        var fp = FootprintOf(stamp, stampTextures);
        return AddObjectsInSteps(terrain, waterPlane, seed, stamp.extraInt, stamp.stampSize * 0.5f * stamp.stampStrength,
            stamp.stampStrength, stamp.stampSize, () => GetRandomPointWithinStamp(terrain, stamp), p => fp.Strength(new Vector3(p.X, 0f, p.Z)),
            extraObjectsDictionary, terrainSize, waterEnabled, addedTrees, addedExtraObjects, lastPlacedExtraObjectID, firstMatch: true, pause, lastPlaced);
    }

    /// <summary>Adds trees (family -1) or scatter objects along a path; returns the new last placed id.</summary>
    public static int ApplyAddExtraObjectsPath(Terrain terrain, Transform? waterPlane, TerrainPath path, Texture2D[] pathTextures, int seed,
        ExtraObjectArray[] extraObjectsDictionary, float terrainSize, bool waterEnabled, List<TreeInstance> addedTrees,
        List<GameObject> addedExtraObjects, int lastPlacedExtraObjectID)
    {
        ArgumentNullException.ThrowIfNull(path);
        var result = new StrongBox<int>();
        foreach (var _ in ApplyAddExtraObjectsPathInSteps(terrain, waterPlane, path, pathTextures, seed, extraObjectsDictionary, terrainSize,
                     waterEnabled, addedTrees, addedExtraObjects, lastPlacedExtraObjectID, static () => false, result)) { }
        return result.Value;
    }

    /// <summary><see cref="ApplyAddExtraObjectsPath"/> spread over frames like <see cref="ApplyAddExtraObjectsStampInSteps"/>.</summary>
    public static IEnumerable<object?> ApplyAddExtraObjectsPathInSteps(Terrain terrain, Transform? waterPlane, TerrainPath path, Texture2D[] pathTextures,
        int seed, ExtraObjectArray[] extraObjectsDictionary, float terrainSize, bool waterEnabled, List<TreeInstance> addedTrees,
        List<GameObject> addedExtraObjects, int lastPlacedExtraObjectID, Func<bool> pause, StrongBox<int> lastPlaced)
    {
        ArgumentNullException.ThrowIfNull(path);
        var shape = ShapeOf(path, pathTextures);
        float area = GetPathAreaSize(path);
        return AddObjectsInSteps(terrain, waterPlane, seed, path.extraInt, area * 0.5f * path.pathStrength, path.pathStrength, area,
            () => GetRandomPointWithinPath(terrain, path), p => shape.Weight(p.X, p.Z),
            extraObjectsDictionary, terrainSize, waterEnabled, addedTrees, addedExtraObjects, lastPlacedExtraObjectID, firstMatch: false, pause, lastPlaced);
    }

    static IEnumerable<object?> AddObjectsInSteps(Terrain terrain, Transform? waterPlane, int seed, int family, float treeCount, float strength, float area,
        Func<Vector3> randomPoint, Func<Vector3, float> influence, ExtraObjectArray[] families, float terrainSize, bool waterEnabled,
        List<TreeInstance> addedTrees, List<GameObject> addedExtraObjects, int lastPlacedId, bool firstMatch, Func<bool> pause, StrongBox<int> lastPlaced)
    {
        ArgumentNullException.ThrowIfNull(addedTrees);
        ArgumentNullException.ThrowIfNull(addedExtraObjects);
        ArgumentNullException.ThrowIfNull(pause);
        ArgumentNullException.ThrowIfNull(lastPlaced);
        lastPlaced.Value = lastPlacedId;
        var data = DataOf(terrain);
        var rng = Rand.Shared;
        rng.Reseed(seed);
        addedTrees.Clear();
        addedExtraObjects.Clear();
        float level = WaterLevel(waterPlane);
        var t = terrain.GetPosition();
        float sx = data.Size.X;

        if (family == -1)
        {
            int count = MapText.Truncate(treeCount);
            if (count < 1) yield break;
            bool water = WaterActive(waterPlane);
            int protos = data.TreePrototypes.Length;
            var trees = new List<TreeInstance>(data.TreeInstances);
            int placed = 0;
            for (int a = 0; ; a++)
            {
                if (a > 0 && pause())
                {
                    var state = rng.State;
                    yield return null;
                    rng.State = state;
                }
                var p = randomPoint();
                float s = influence(p);
                bool reject = s == 0f;
                if (!reject)
                {
                    float r = rng.Range(0f, 1f);
                    reject = (water && p.Y < level) || !(r < s);
                }
                if (reject)
                {
                    if (a >= EditAttempts - 1) break;
                    continue;
                }
                var tree = NewTree(rng, protos, new Vector3((p.X - t.X) / sx, (p.Y - t.Y) / sx, (p.Z - t.Z) / sx), placed);
                trees.Add(tree);
                addedTrees.Add(tree);
                placed++;
                if (placed >= count || a >= EditAttempts - 1) break;
            }
            data.TreeInstances = trees.ToArray();
            yield break;
        }

        var set = PickFamily(families, family);
        int objects = MapText.Truncate(strength * (set.baseObjectsCount / (terrainSize / area)));
        int nextId = lastPlacedId;
        if (objects >= 1)
        {
            var parent = ExtraObjectsParent;
            var props = editorResources?.propsDictionary ?? Array.Empty<Prop>();
            var positions = new List<Vector3>();
            int placed = 0;
            for (int a = 0; ; a++)
            {
                if (a > 0 && pause())
                {
                    var state = rng.State;
                    yield return null;
                    rng.State = state;
                }
                var p = randomPoint();
                float s = influence(p);
                float r = rng.Range(0f, 1f);
                bool ok = r < s && !TooClose(positions, p, set.minDistanceInterval);
                if ((waterEnabled && p.Y < level) || !ok)
                {
                    if (a >= EditAttempts - 1) break;
                    continue;
                }
                addedExtraObjects.Add(CreateScatterObject(set, rng, p, parent, nextId++, props, firstMatch));
                lastPlaced.Value = nextId;
                positions.Add(p);
                placed++;
                if (placed >= objects || a >= EditAttempts - 1) break;
            }
        }
        lastPlaced.Value = nextId;
        foreach (var step in CorrectExtraObjectsTransformsInSteps(terrain, seed, pause)) yield return step;
    }

    /// <summary>Removes (or, as a preview, hides) trees and scatter objects under a stamp, each with the chance of the footprint there.</summary>
    public static void ApplyRemoveExtraObjectsStamp(Terrain terrain, TerrainStamp stamp, int seed, Texture2D[] stampTextures,
        List<TreeInstance> removedTrees, List<GameObject> removedExtraObjects, bool previewOnly)
    {
        foreach (var _ in ApplyRemoveExtraObjectsStampInSteps(terrain, stamp, seed, stampTextures, removedTrees, removedExtraObjects, previewOnly, static () => false)) { }
    }

    /// <summary>
    /// <see cref="ApplyRemoveExtraObjectsStamp"/> spread over frames: a pause after a share of the trees or a scatter
    /// object whenever <paramref name="pause"/> says so, the shared generator's state kept across it, so the result
    /// is the single call's.
    /// </summary>
    public static IEnumerable<object?> ApplyRemoveExtraObjectsStampInSteps(Terrain terrain, TerrainStamp stamp, int seed, Texture2D[] stampTextures,
        List<TreeInstance> removedTrees, List<GameObject> removedExtraObjects, bool previewOnly, Func<bool> pause)
    {
        ArgumentNullException.ThrowIfNull(stamp);
        var fp = FootprintOf(stamp, stampTextures);
        return RemoveObjectsInSteps(terrain, seed, p => fp.Strength(new Vector3(p.X, 0f, p.Z)), removedTrees, removedExtraObjects, previewOnly, pause);
    }

    /// <summary>Removes (or hides) trees and scatter objects along a path, each with the path's weight there as chance.</summary>
    public static void ApplyRemoveExtraObjectsPath(Terrain terrain, TerrainPath path, int seed, Texture2D[] pathPatterns,
        List<TreeInstance> removedTrees, List<GameObject> removedExtraObjects, bool previewOnly)
    {
        foreach (var _ in ApplyRemoveExtraObjectsPathInSteps(terrain, path, seed, pathPatterns, removedTrees, removedExtraObjects, previewOnly, static () => false)) { }
    }

    /// <summary><see cref="ApplyRemoveExtraObjectsPath"/> spread over frames like <see cref="ApplyRemoveExtraObjectsStampInSteps"/>.</summary>
    public static IEnumerable<object?> ApplyRemoveExtraObjectsPathInSteps(Terrain terrain, TerrainPath path, int seed, Texture2D[] pathPatterns,
        List<TreeInstance> removedTrees, List<GameObject> removedExtraObjects, bool previewOnly, Func<bool> pause)
    {
        ArgumentNullException.ThrowIfNull(path);
        var shape = ShapeOf(path, pathPatterns);
        return RemoveObjectsInSteps(terrain, seed, p => shape.Weight(p.X, p.Z), removedTrees, removedExtraObjects, previewOnly, pause);
    }

    /// <summary>Trees looked at between two asks whether the frame's share of work is used up.</summary>
    const int TreesPerPause = 256;

    // Every tree, then every scatter object, in order, each drawing against its chance where the influence is
    // not 0. The trees kept go into a new list rather than out of the old one: removing one at a time moved the
    // rest of a list of up to a hundred thousand each time.
    static IEnumerable<object?> RemoveObjectsInSteps(Terrain terrain, int seed, Func<Vector3, float> influence, List<TreeInstance> removedTrees,
        List<GameObject> removedExtraObjects, bool previewOnly, Func<bool> pause)
    {
        ArgumentNullException.ThrowIfNull(removedTrees);
        ArgumentNullException.ThrowIfNull(removedExtraObjects);
        ArgumentNullException.ThrowIfNull(pause);
        var data = DataOf(terrain);
        var rng = Rand.Shared;
        rng.Reseed(seed);
        removedTrees.Clear();
        removedExtraObjects.Clear();
        var t = terrain.GetPosition();
        float sx = data.Size.X;
        var trees = data.TreeInstances;
        var kept = new List<TreeInstance>(trees.Length);
        for (int i = 0; i < trees.Length; i++)
        {
            if (i % TreesPerPause == TreesPerPause - 1 && pause())
            {
                var state = rng.State;
                yield return null;
                rng.State = state;
            }
            var tree = trees[i];
            var w = new Vector3(t.X + tree.Position.X * sx, t.Y + tree.Position.Y * sx, t.Z + tree.Position.Z * sx);
            float s = influence(w);
            if (s != 0f && rng.Range(0f, 1f) < s)
            {
                if (previewOnly) removedTrees.Add(tree);
                continue;
            }
            kept.Add(tree);
        }
        data.TreeInstances = kept.ToArray();
        foreach (var child in GetAllChildren(ExtraObjectsParent))
        {
            if (pause())
            {
                var state = rng.State;
                yield return null;
                rng.State = state;
            }
            if (!child.IsAlive()) continue;
            float s = influence(child.Position);
            if (s == 0f || !(rng.Range(0f, 1f) < s)) continue;
            if (previewOnly)
            {
                removedExtraObjects.Add(child.GameObject);
                child.GameObject.SetActive(false);
            }
            // At once: a later edit of the same frame must not meet (and draw for) what this one took away, or
            // the map would come out differently depending on where its build happened to wait a frame.
            else Object.DestroyImmediate(child.GameObject);
        }
    }
}
