using System.Buffers;
using System.Runtime.CompilerServices;
using Backtrail.Platform;

namespace Backtrail.Game;

/// <summary>Marks a generated scatter object with its running id (creation order, the child order of "ExtraObjects").</summary>
public sealed class ExtraObject : Component
{
    public int ID;
}

// Trees, scatter objects and cliffs: the seeded placements after the heights, the re-seating after height edits
// and the scatter edits of stamps and paths. Every placement reseeds the shared generator with the map's seed and
// then draws in a fixed order, so the editor and the builder put the same objects in the same places.
public static partial class LevelEditorTools
{
    /// <summary>Attempt limits of the placements: they bound the work whatever the counts ask for.</summary>
    public const int TreeAttempts = 100000, ScatterAttemptsPerSlot = 1000, CliffAttempts = 10000, EditAttempts = 1000;

    /// <summary>A random point of the terrain at its height: two draws, x then z.</summary>
    public static Vector3 GetRandomPointOnTerrain(Terrain terrain)
    {
        var data = DataOf(terrain);
        var t = terrain.GetPosition();
        var rng = Rand.Shared;
        float x = rng.Range(0f, data.Size.X);
        float z = rng.Range(0f, data.Size.Z);
        var p = new Vector3(t.X + x, 0f, t.Z + z);
        return new Vector3(p.X, terrain.SampleHeight(p), p.Z);
    }

    /// <summary>The terrain's smoothed surface normal under a world point.</summary>
    public static Vector3 GetNormalAtPosition(Terrain terrain, Vector3 pos)
    {
        var data = DataOf(terrain);
        var t = terrain.GetPosition();
        return data.GetInterpolatedNormal((pos.X - t.X) / data.Size.X, (pos.Z - t.Z) / data.Size.Z);
    }

    /// <summary>Distance of a point given as terrain fractions from the middle (0.5, 0.5): 0.5 at an edge's middle.</summary>
    public static float DistanceFromCenter(float x, float y)
    {
        float dx = x - 0.5f, dy = y - 0.5f;
        return MathF.Sqrt(dx * dx + dy * dy);
    }

    /// <summary>Horizontal distance of a world point from the terrain's centre, in half-sides.</summary>
    public static float DistanceFromCenter(Terrain terrain, Vector3 worldPos)
    {
        var data = DataOf(terrain);
        var t = terrain.GetPosition();
        float half = data.Size.X / 2f;
        float dx = worldPos.X - (t.X + half), dz = worldPos.Z - (t.Z + data.Size.Z / 2f);
        return MathF.Sqrt(dx * dx + dz * dz) / half;
    }

    /// <summary>The chance to keep a candidate at centre distance e: 1, or with edges-only 0 inside 0.4 and e² beyond.</summary>
    static float EdgeFactor(float e, bool edgesOnly)
    {
        if (!edgesOnly) return 1f;
        float k = e < 0.4f ? 0f : e;
        return k * k;
    }

    static bool WaterActive(Transform? waterPlane) => waterPlane.IsAlive() && waterPlane!.GameObject.ActiveInHierarchy;

    static float WaterLevel(Transform? waterPlane) => waterPlane.IsAlive() ? waterPlane!.Position.Y : float.NegativeInfinity;

    /// <summary>Slope of a normal against straight up, degrees, from the project's own arc cosine.</summary>
    internal static float SlopeDegrees(Vector3 n)
    {
        float len = Vec3.Magnitude(n);
        if (len < 1e-15f) return 0f;
        float c = n.Y / len;
        c = c < -1f ? -1f : c > 1f ? 1f : c;
        return DetMath.Acos(c) * 57.29578f;
    }

    // ------------------------------------------------------------------ trees

    /// <summary>
    /// Trees over the whole map: min(S² x 0.05, max) x density of them, kept off the water when there is water
    /// and, with edges-only, away from the middle. At most 100000 attempts.
    /// </summary>
    public static void PlaceTrees(Terrain terrain, Transform? waterPlane, int seed, float terrainSize, int maxTreesCount, float treesDensity, bool treesByEdgesOnly)
    {
        foreach (var _ in PlaceTreesInSteps(terrain, waterPlane, seed, terrainSize, maxTreesCount, treesDensity, treesByEdgesOnly, static () => false)) { }
    }

    /// <summary>
    /// Waits (yields) when <paramref name="pause"/> says so, every thousand attempts, keeping the shared
    /// generator's state across the wait, so the result is that of one uninterrupted run.
    /// </summary>
    static IEnumerable<object?> Pause(Func<bool> pause, int attempt)
    {
        if (attempt % 1000 != 999 || !pause()) yield break;
        var state = Rand.Shared.State;
        yield return null;
        Rand.Shared.State = state;
    }

    /// <summary><see cref="PlaceTrees"/> spread over frames when <paramref name="pause"/> says so.</summary>
    internal static IEnumerable<object?> PlaceTreesInSteps(Terrain terrain, Transform? waterPlane, int seed, float terrainSize, int maxTreesCount,
        float treesDensity, bool treesByEdgesOnly, Func<bool> pause)
    {
        var data = DataOf(terrain);
        var rng = Rand.Shared;
        rng.Reseed(seed);
        data.TreeInstances = Array.Empty<TreeInstance>();
        float target = MathF.Min(terrainSize * terrainSize * 0.05f, maxTreesCount) * treesDensity;
        if (!(target > 0f)) yield break;
        var t = terrain.GetPosition();
        float sx = data.Size.X;
        int protos = data.TreePrototypes.Length;
        bool water = WaterActive(waterPlane);
        float level = WaterLevel(waterPlane);
        var trees = new List<TreeInstance>();
        int placed = 0;
        for (int a = 0; ; a++)
        {
            float x = rng.Range(0f, 1f), z = rng.Range(0f, 1f);
            float e = DistanceFromCenter(x, z);
            float r = rng.Range(0f, 1f);
            bool reject = water && terrain.SampleHeight(new Vector3(t.X + x * sx, 0f, t.Z + z * sx)) < level;
            if (!reject) reject = !(r < EdgeFactor(e, treesByEdgesOnly));
            foreach (var wait in Pause(pause, a)) yield return wait;
            if (reject)
            {
                if (a >= TreeAttempts - 1) break;
                continue;
            }
            trees.Add(NewTree(rng, protos, new Vector3(x, 1f, z), placed));
            if (a >= TreeAttempts - 1) break;
            placed++;
            if (!(placed < target)) break;
        }
        data.TreeInstances = trees.ToArray();
    }

    /// <summary>A tree's own draws: prototype, angle, scale. The rotation grows with the running count.</summary>
    static TreeInstance NewTree(RandomGenerator rng, int protos, Vector3 position, int placed)
    {
        int proto = rng.Range(0, protos);
        float angle = rng.Range(0f, 360f);
        float scale = rng.Range(0.5f, 1.5f);
        return new TreeInstance
        {
            Position = position, WidthScale = scale, HeightScale = scale, Rotation = placed * angle * 0.017453292f,
            Color = new Color(1f, 1f, 1f, 1f), LightmapColor = new Color(0f, 0f, 0f, 0f), PrototypeIndex = proto,
        };
    }

    /// <summary>Puts every tree's height fraction on the ground under it, so trees follow the edits made after them.</summary>
    public static void SeatTrees(Terrain terrain)
    {
        foreach (var _ in SeatTreesInSteps(terrain, static () => false)) { }
    }

    /// <summary><see cref="SeatTrees"/> spread over frames: a pause after a share of the trees whenever <paramref name="pause"/> says so.</summary>
    public static IEnumerable<object?> SeatTreesInSteps(Terrain terrain, Func<bool> pause)
    {
        ArgumentNullException.ThrowIfNull(pause);
        var data = DataOf(terrain);
        var trees = data.TreeInstances;
        if (trees.Length == 0 || !(data.Size.Y > 0f)) yield break;
        for (int i = 0; i < trees.Length; i++)
        {
            trees[i].Position.Y = data.GetInterpolatedHeight(trees[i].Position.X, trees[i].Position.Z) / data.Size.Y;
            if (i % TreesPerPause == TreesPerPause - 1 && pause()) yield return null;
        }
        data.TreeInstances = trees;
    }

    // ------------------------------------------------------------------ scatter objects

    /// <summary>
    /// Scatter objects of the map's three slots under a fresh "ExtraObjects", numbered from 0 in creation order.
    /// Returns the number created (the caller's next free id). The last argument is not read.
    /// </summary>
    public static int PlaceExtraObjects(Terrain terrain, Transform? waterPlane, int seed, ExtraObjectReference[] usedExtraObjects,
        ExtraObjectArray[] extraObjectsDictionary, float terrainSize, int lastPlacedExtraObjectID)
    {
        var count = new StrongBox<int>();
        foreach (var _ in PlaceExtraObjectsInSteps(terrain, waterPlane, seed, usedExtraObjects, extraObjectsDictionary, terrainSize, lastPlacedExtraObjectID, count, static () => false)) { }
        return count.Value;
    }

    /// <summary><see cref="PlaceExtraObjects"/> spread over frames when <paramref name="pause"/> says so; the count comes in <paramref name="created"/>.</summary>
    internal static IEnumerable<object?> PlaceExtraObjectsInSteps(Terrain terrain, Transform? waterPlane, int seed, ExtraObjectReference[] usedExtraObjects,
        ExtraObjectArray[] extraObjectsDictionary, float terrainSize, int lastPlacedExtraObjectID, StrongBox<int> created, Func<bool> pause)
    {
        _ = lastPlacedExtraObjectID;
        ArgumentNullException.ThrowIfNull(usedExtraObjects);
        var rng = Rand.Shared;
        rng.Reseed(seed);
        Object.DestroyImmediate(ExtraObjectsParent.GameObject);
        var parent = ExtraObjectsParent;
        var props = editorResources?.propsDictionary ?? Array.Empty<Prop>();
        bool water = WaterActive(waterPlane);
        float level = WaterLevel(waterPlane);
        int nextId = 0;
        foreach (var slot in usedExtraObjects)
        {
            if (slot == null || slot.arrayID == -1) continue;
            var family = PickFamily(extraObjectsDictionary, slot.arrayID);
            float target = slot.density * (family.baseObjectsCount / (500f / terrainSize));
            if (!(target > 0f)) continue;
            var positions = new List<Vector3>();
            int placed = 0;
            for (int a = 0; ; a++)
            {
                var p = GetRandomPointOnTerrain(terrain);
                float e = DistanceFromCenter(terrain, p);
                float r = rng.Range(0f, 1f);
                bool ok = r < EdgeFactor(e, slot.onlyByEdges) && !TooClose(positions, p, family.minDistanceInterval);
                // Asked after every attempt: one that makes an object (with its collision) is a piece of work of its own.
                if (pause())
                {
                    var state = rng.State;
                    yield return null;
                    rng.State = state;
                }
                if ((water && p.Y < level) || !ok)
                {
                    if (a >= ScatterAttemptsPerSlot - 1) break;
                    continue;
                }
                CreateScatterObject(family, rng, p, parent, nextId++, props, firstMatch: true);
                positions.Add(p);
                if (a >= ScatterAttemptsPerSlot - 1) break;
                placed++;
                if (!(placed < target)) break;
            }
        }
        foreach (var step in CorrectExtraObjectsTransformsInSteps(terrain, seed, pause)) yield return step;
        created.Value = nextId;
    }

    static ExtraObjectArray PickFamily(ExtraObjectArray[]? families, int index)
    {
        int count = families?.Length ?? 0;
        if ((uint)index >= (uint)count)
            throw new ArgumentOutOfRangeException(nameof(index), $"scatter family {index} is not among the {count} families of the editor resources");
        var family = families![index] ?? throw new ArgumentException($"scatter family {index} of the editor resources is missing");
        if (family.prefabs == null || family.prefabs.Length == 0) throw new ArgumentException($"scatter family {index} has no objects");
        return family;
    }

    static bool TooClose(List<Vector3> positions, Vector3 p, float minDistance)
    {
        foreach (var q in positions)
            if (Vec3.Distance(q, p) < minDistance) return true;
        return false;
    }

    /// <summary>One scatter object: a template drawn from the family, at p with the template's rotation, numbered.</summary>
    static GameObject CreateScatterObject(ExtraObjectArray family, RandomGenerator rng, Vector3 p, Transform parent, int id, Prop[] props, bool firstMatch)
    {
        int index = rng.Range(0, family.prefabs.Length);
        var template = family.prefabs[index] ?? throw new ArgumentException($"object {index} of scatter family \"{family.displayedName}\" is missing");
        var go = Object.Instantiate(template, p, template.Transform.Rotation);
        go.Transform.SetParent(parent, true);
        go.AddComponent<ExtraObject>().ID = id;
        var prop = go.GetComponent<Prop>() ?? throw new InvalidOperationException($"scatter object \"{template.Name}\" carries no Prop");
        prop.propID = PropIndexOf(props, template, firstMatch);
        go.GetComponent<PlacementSettings>()?.ApplyRandomRotation();
        prop.Highlight(false);
        // Its collision built now, in the share of the frame that made it, rather than with every other object of
        // the frame in the next physics step.
        Physics.SyncColliders(go);
        return go;
    }

    static int PropIndexOf(Prop[] props, GameObject template, bool first)
    {
        int found = -1;
        for (int i = 0; i < props.Length; i++)
        {
            if (!props[i].IsAlive() || !ReferenceEquals(props[i].GameObject, template)) continue;
            found = i;
            if (first) break;
        }
        return found;
    }

    /// <summary>Re-seats every scatter object on the ground under it after height edits (x and z kept).</summary>
    public static void CorrectExtraObjectsTransforms(Terrain terrain, int seed)
    {
        foreach (var _ in CorrectExtraObjectsTransformsInSteps(terrain, seed, static () => false)) { }
    }

    /// <summary>
    /// <see cref="CorrectExtraObjectsTransforms"/> spread over frames: a pause after an object whenever
    /// <paramref name="pause"/> says so, the shared generator's state kept across it, so the result is the single call's.
    /// </summary>
    public static IEnumerable<object?> CorrectExtraObjectsTransformsInSteps(Terrain terrain, int seed, Func<bool> pause)
    {
        Rand.Shared.Reseed(seed);
        return SeatChildrenInSteps(terrain, ExtraObjectsParent, pause);
    }

    /// <summary>Re-seats every cliff on the ground under it.</summary>
    public static void CorrectCliffsPositions(Terrain terrain)
    {
        foreach (var _ in CorrectCliffsPositionsInSteps(terrain, static () => false)) { }
    }

    /// <summary><see cref="CorrectCliffsPositions"/> pausing like <see cref="CorrectExtraObjectsTransformsInSteps"/>.</summary>
    public static IEnumerable<object?> CorrectCliffsPositionsInSteps(Terrain terrain, Func<bool> pause) => SeatChildrenInSteps(terrain, CliffsParent, pause);

    static IEnumerable<object?> SeatChildrenInSteps(Terrain terrain, Transform parent, Func<bool> pause)
    {
        ArgumentNullException.ThrowIfNull(terrain);
        ArgumentNullException.ThrowIfNull(pause);
        var rng = Rand.Shared;
        // The children as they are now, in a rented array: a map's build re-seats tens of thousands of objects
        // after every scatter edit, and a new list of them each time was garbage of the large kind.
        int count = parent.ChildCount;
        var children = ArrayPool<Transform>.Shared.Rent(count);
        try
        {
            for (int i = 0; i < count; i++) children[i] = parent.GetChild(i);
            for (int i = 0; i < count; i++)
            {
                var child = children[i];
                if (!child.IsAlive()) continue;
                if (child.GetComponent<PlacementSettings>() is { } settings) settings.Align();
                else
                {
                    var p = child.Position;
                    child.Position = new Vector3(p.X, terrain.SampleHeight(p), p.Z);
                }
                // Its collision moved now, in this share of the frame, rather than in the next physics step.
                Physics.SyncColliders(child.GameObject);
                if (pause())
                {
                    var state = rng.State;
                    yield return null;
                    rng.State = state;
                }
            }
        }
        finally
        {
            Array.Clear(children, 0, count);
            ArrayPool<Transform>.Shared.Return(children);
        }
    }

    /// <summary>
    /// Destroys at once, spread over frames, every scatter object whose id the player took away as a prop: a pause
    /// after an object looked at whenever <paramref name="pause"/> says so. What stands afterwards is what
    /// <see cref="RemoveIgnoredExtraObjects"/> leaves once its objects are gone (a re-seat draws nothing, so whether
    /// it still met them makes no difference to the rest).
    /// </summary>
    public static IEnumerable<object?> RemoveIgnoredExtraObjectsInSteps(List<int> ignoredExtraObjectsList, Func<bool> pause)
    {
        ArgumentNullException.ThrowIfNull(pause);
        if (ignoredExtraObjectsList == null || ignoredExtraObjectsList.Count == 0) yield break;
        var ids = new HashSet<int>(ignoredExtraObjectsList);
        foreach (var child in GetAllChildren(ExtraObjectsParent))
        {
            if (pause()) yield return null;
            if (!child.IsAlive()) continue;
            var marker = child.GetComponent<ExtraObject>();
            if (marker == null || !ids.Contains(marker.ID)) continue;
            Object.DestroyImmediate(child.GameObject);
        }
    }

    /// <summary>Destroys (at the end of the frame, or at once) every scatter object whose id the player took away as a prop.</summary>
    public static void RemoveIgnoredExtraObjects(List<int> ignoredExtraObjectsList, bool immediate = false)
    {
        if (ignoredExtraObjectsList == null || ignoredExtraObjectsList.Count == 0) return;
        var ids = new HashSet<int>(ignoredExtraObjectsList);
        foreach (var child in GetAllChildren(ExtraObjectsParent))
        {
            var marker = child.GetComponent<ExtraObject>();
            if (marker == null || !ids.Contains(marker.ID)) continue;
            if (immediate) Object.DestroyImmediate(child.GameObject);
            else Object.Destroy(child.GameObject);
        }
    }

    // ------------------------------------------------------------------ cliffs

    /// <summary>Cliffs on ground steeper than the minimum angle, 20 m apart; the count scales with the terrain size.</summary>
    public static void PlaceCliffs(Terrain terrain, GameObject[] cliffPrefabs, float terrainSize, int seed, int baseCliffsCount, float minHillAngle)
    {
        if (cliffPrefabs == null || cliffPrefabs.Length == 0) return;
        var rng = Rand.Shared;
        rng.Reseed(seed);
        int count = MapText.Truncate(baseCliffsCount / (500f / terrainSize));
        Object.DestroyImmediate(CliffsParent.GameObject);
        var parent = CliffsParent;
        var positions = new List<Vector3>();
        int attempts = 0, placed = 0;
        while (attempts <= CliffAttempts - 1 && placed < count)
        {
            var p = GetRandomPointOnTerrain(terrain);
            var n = GetNormalAtPosition(terrain, p);
            float slope = SlopeDegrees(n);
            attempts++;
            bool ok = slope > minHillAngle && !TooClose(positions, p, 20f);
            if (!ok) continue;
            int index = rng.Range(0, cliffPrefabs.Length);
            int yaw = rng.Range(0, 360);
            var template = cliffPrefabs[index] ?? throw new ArgumentException($"cliff {index} of the editor resources is missing");
            var go = Object.Instantiate(template, p, template.Transform.Rotation * YawRotation(yaw));
            go.Transform.SetParent(parent, true);
            if (go.GetComponent<PlacementSettings>() is { } settings)
            {
                settings.ApplyRandomRotation();
                settings.Align();
            }
            positions.Add(p);
            placed++;
        }
    }

    /// <summary>A turn about the vertical axis from the project's own sine and cosine.</summary>
    internal static Quaternion YawRotation(float degrees)
    {
        DetMath.SinCos(degrees * 0.5f * 0.017453292f, out float s, out float c);
        return new Quaternion(0f, s, 0f, c);
    }

    /// <summary>
    /// Turns an object to the ground: without both supports its up axis follows the terrain's normal under it,
    /// keeping its heading; with both, it looks along the line from the rear support's ground to the front's.
    /// </summary>
    public static void AlignByNormal(Terrain terrain, Transform obj, Transform? frontSupport, Transform? rearSupport)
    {
        DataOf(terrain);
        ArgumentNullException.ThrowIfNull(obj);
        var r = obj.Right;
        if (!frontSupport.IsAlive() || !rearSupport.IsAlive())
        {
            var n = GetNormalAtPosition(terrain, obj.Position);
            var fwd = Vec3.Cross(r, n);
            if (Vec3.SqrMagnitude(fwd) > 1e-12f) obj.Rotation = Quat.LookRotation(fwd, n);
            return;
        }
        var front = frontSupport!.Position;
        var rear = rearSupport!.Position;
        float hf = terrain.SampleHeight(front), hr = terrain.SampleHeight(rear);
        var d = Vec3.Normalize(new Vector3(front.X - rear.X, hf - hr, front.Z - rear.Z));
        var k = Vec3.Cross(d, r);
        var f = obj.Forward;
        float kk = Vec3.SqrMagnitude(k);
        if (kk >= float.Epsilon) f -= k * (Vec3.Dot(f, k) / kk);
        if (Vec3.SqrMagnitude(f) > 1e-12f) obj.Rotation = Quat.LookRotation(f, Vec3.Up);
    }
}
