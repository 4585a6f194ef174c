using Backtrail.Platform;

namespace Backtrail.Game;

// Seeded debris: the same seed, count, templates and areas always give the same pieces.
public partial class Prop
{
    /// <summary>The debris count a prop takes: three, or its own maximum when that is larger.</summary>
    public int DebrisCap => Math.Max(maxDebrisCount, 3);

    /// <summary>
    /// Rebuilds the debris from a seed and a count; -1 for either draws it (seed in [0, 1000), count a fraction
    /// of <see cref="maxDebrisCount"/>, where a draw that truncates to none gives three pieces). A count passed in
    /// is held to 0..<see cref="DebrisCap"/>, so no description can ask a prop for endless pieces. Without
    /// templates, areas or a parent nothing is placed and the values given are only kept.
    /// </summary>
    public virtual void PlaceDebris(int seed, int _debrisCount)
    {
        if (debrisPrefabs == null || debrisPrefabs.Length == 0 || !debrisParent.IsAlive() || debrisRects == null || debrisRects.Length == 0)
        {
            // Nothing to strew, but the values a description gave are kept, so writing the map again loses nothing.
            if (seed != -1) debrisSeed = seed;
            if (_debrisCount != -1) debrisCount = _debrisCount;
            return;
        }
        foreach (var child in LevelEditorTools.GetAllChildren(debrisParent!)) DestroyImmediate(child.GameObject);
        var rng = Rand.Shared;
        if (seed == -1) seed = rng.Range(0, 1000);
        debrisSeed = seed;
        int count;
        if (_debrisCount == -1)
        {
            count = MapText.Truncate(rng.Value * maxDebrisCount);
            if (count == 0) count = 3;
        }
        else count = _debrisCount;
        count = Math.Clamp(count, 0, DebrisCap);
        debrisCount = count;
        rng.Reseed(seed);
        for (int i = 0; i < count; i++)
        {
            int template = rng.Range(0, debrisPrefabs.Length);
            int area = rng.Range(0, debrisRects.Length);
            var pos = debrisRects[area].GetRandomPos();
            float x = rng.Range(0f, 360f), y = rng.Range(0f, 360f), z = rng.Range(0f, 360f);
            var prefab = debrisPrefabs[template];
            float t = rng.Value;
            if (prefab == null) continue;
            var piece = Instantiate(prefab, pos, MapAngles.Euler(x, y, z), debrisParent);
            float s = minDebrisScale + (maxDebrisScale - minDebrisScale) * t;
            piece.Transform.LocalScale = new Vector3(s, s, s);
        }
    }

    /// <summary>
    /// Drops every active piece below the debris parent onto what lies under it: 1 unit up, then a ray straight
    /// down (1000 units at most) against every collider but the piece's own. A piece with nothing below stays
    /// 1 unit higher, or is removed when <paramref name="removeUnsupported"/>.
    /// </summary>
    void DropDebris(bool removeUnsupported)
    {
        if (!debrisParent.IsAlive()) return;
        var hits = new List<RaycastHit>();
        foreach (var piece in LevelEditorTools.GetAllChildren(debrisParent!))
        {
            if (!piece.IsAlive() || !piece.GameObject.ActiveInHierarchy) continue;
            piece.Position += Vec3.Up;
            if (GroundUnder(piece, hits, out var point)) piece.Position = point;
            else if (removeUnsupported) Destroy(piece.GameObject);
        }
    }

    static bool GroundUnder(Transform piece, List<RaycastHit> hits, out Vector3 point)
    {
        Physics.RaycastAll(piece.Position, Vec3.Down, hits, 1000f, Physics.AllLayers);
        hits.Sort((a, b) => a.Distance.CompareTo(b.Distance));
        foreach (var h in hits)
        {
            // A piece does not land on itself.
            if (h.Collider == null || h.Collider.Transform == piece || h.Collider.Transform.IsChildOf(piece)) continue;
            point = h.Point;
            return true;
        }
        point = default;
        return false;
    }
}
