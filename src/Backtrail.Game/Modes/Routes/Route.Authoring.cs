/*
 * Turns a route's list of waypoints into placed objects and painted ground. UpdateRoute runs the
 * placing steps in the order they depend on: RedrawRoute settles the waypoints, then each placer
 * destroys its earlier result, builds a new one and keeps it in the Spawned fields, which the
 * race-time code shows and hides. Length and PointAt turn a distance along the route into a
 * position, for checkpoints and paint stamps alike. Painting is separate: DrawTexture finds the
 * terrain under the route, keeps a copy of its weights for UndoDrawingTexture and sets stamps
 * along the line.
 */
using System.Globalization;
using Backtrail.Platform;

namespace Backtrail.Game;

/// <summary>
/// The designer's commands of a route: ground and orient the waypoints, place the start and finish gates, the
/// event mark, the checkpoints and fence posts along them, and paint the track into the terrain's texture weights.
/// The authoring tool runs them; the running game never does.
/// </summary>
public partial class Route
{
    /// <summary>
    /// Distance between neighbouring posts; the number of posts comes from FenceLegStep instead.
    /// </summary>
    public const float FencePostSpacing = 6.03f;
    public const float FenceLegStep = 6f;

    public GameObject? StartPrefab, FinishPrefab, EventMarkPrefab;
    public GameObject?[] CheckpointsPrefabs = [];
    public int CheckpointsNumber;
    public List<RopeFencedSegment> RopeFencedSegments = new();
    public Texture2D? RouteTexture;
    public Texture2D? StampTexture;
    /// <summary>
    /// Counted in cells of the terrain's weight map, whereas StampStep is a distance along the
    /// route.
    /// </summary>
    public int StampDiameter = 4;
    public float StampStep = 2f;
    public bool RandomStep;
    /// <summary>
    /// Read only with RandomStep on, when they replace StampStep after each stamp.
    /// </summary>
    public float MinStep = 1f, MaxStep = 3f;
    public float TargetOpacity = 1f;
    public bool RandomOpacity;
    /// <summary>
    /// The whole weight map, indexed z, x, layer, as it was before the first painting since the
    /// last ClearUndo; null while there is no copy.
    /// </summary>
    public float[,,]? undoAlphaData;

    /// <summary>Total length along the waypoints; a circuit adds the leg back to the start.</summary>
    public float Length()
    {
        float d = 0f;
        for (int i = 1; i < Waypoints.Count; i++) d += Vec3.Distance(Waypoints[i - 1].Position, Waypoints[i].Position);
        if (Circuit && Waypoints.Count > 1) d += Vec3.Distance(Waypoints[^1].Position, Waypoints[0].Position);
        return d;
    }

    /// <summary>The point at a distance along the route.</summary>
    public Vector3 PointAt(float distance)
    {
        // Without waypoints the route's own position stands in, so callers still get a point.
        if (Waypoints.Count == 0) return Transform.Position;
        float d = 0f;
        for (int i = 1; i < Waypoints.Count; i++)
        {
            Vector3 a = Waypoints[i - 1].Position, b = Waypoints[i].Position;
            float leg = Vec3.Distance(a, b);
            // With legs of 10 and 20, distance 15 passes the first leg and gives (15 - 10) / 20, a
            // quarter of the way along the second. A negative distance clamps to the first
            // waypoint, and the leg test avoids dividing by zero where two waypoints coincide.
            if (d + leg > distance) return Vec3.Lerp(a, b, leg > 0f ? Mathf.Clamp01((distance - d) / leg) : 0f);
            d += leg;
        }
        if (Circuit && Waypoints.Count > 1)
        {
            Vector3 a = Waypoints[^1].Position, b = Waypoints[0].Position;
            float leg = Vec3.Distance(a, b);
            // What is left over falls on the closing leg; a distance beyond the full length clamps
            // to the start.
            return Vec3.Lerp(a, b, leg > 0f ? Mathf.Clamp01((distance - d) / leg) : 0f);
        }
        return Waypoints[^1].Position;
    }

    /// <summary>
    /// The order matters: gates copy the waypoints' settled positions, the last checkpoint turns
    /// toward the finish or start gate, and the fence comes last because it re-aims the waypoints
    /// that RedrawRoute has just turned.
    /// </summary>
    public void UpdateRoute()
    {
        RedrawRoute();
        PlaceStartPrefab();
        PlaceFinishPrefab();
        PlaceCheckpointsPrefabs();
        PlaceEventMarkPrefab();
        PlaceRopeFence();
    }

    public void RedrawRoute()
    {
        foreach (var w in Waypoints)
        {
            AlignObjectByGround(w.GameObject);
            // The waypoint was just put back on the ground, so where the ray hits, repeated runs
            // do not add up the lift.
            w.Position += new Vector3(0f, 1f, 0f);
        }
        int n = Waypoints.Count;
        for (int i = 1; i < n - 1; i++)
        {
            Vector3 toPrev = Waypoints[i - 1].Position - Waypoints[i].Position, toNext = Waypoints[i + 1].Position - Waypoints[i].Position;
            bool measurable = Vec3.Magnitude(toPrev) > 1e-5f && Vec3.Magnitude(toNext) > 1e-5f;
            // An angle under 90 degrees, or a neighbour at the same spot, is only reported; the
            // waypoint is still handled below.
            if (!measurable || Vec3.Angle(toPrev, toNext) < 90f)
                Log.Error("Waypoint #" + i.ToString(CultureInfo.InvariantCulture) + " has acute angle. To avoid bugs please make it obtuse.");
            // Two unit vectors add up to the bisector of the bend, so the waypoint faces across
            // the track, toward the inside. On a straight stretch they cancel out and the old
            // rotation stays.
            var sum = Vec3.Normalize(toPrev) + Vec3.Normalize(toNext);
            if (Vec3.Magnitude(sum) > 1e-5f) Waypoints[i].Rotation = Quat.LookRotation(sum, Vector3.UnitY);
            // The bisector changes sides when the bend changes direction; the half turn keeps
            // neighbouring waypoints facing the same side of the track.
            if (Vec3.Dot(Waypoints[i].Forward, Waypoints[i - 1].Forward) < 0f) Waypoints[i].Rotate(0f, 180f, 0f);
        }
        if (n < 2) return;
        if (Circuit) Face(Waypoints[0], Vec3.Normalize(Waypoints[1].Position - Waypoints[0].Position) + Vec3.Normalize(Waypoints[^1].Position - Waypoints[0].Position));
        else
        {
            // An end has one neighbour and so no bisector: it looks along its leg and is then
            // turned sideways. Looking ahead with +90 here and back with -90 at the last waypoint
            // gives the same side of the track.
            Waypoints[0].LookAt(Waypoints[1]);
            Waypoints[0].Rotate(0f, 90f, 0f);
        }
        if (Circuit) Face(Waypoints[^1], Vec3.Normalize(Waypoints[0].Position - Waypoints[^1].Position) + Vec3.Normalize(Waypoints[^2].Position - Waypoints[^1].Position));
        else
        {
            Waypoints[^1].LookAt(Waypoints[^2]);
            Waypoints[^1].Rotate(0f, -90f, 0f);
        }
    }

    /// <summary>
    /// Leaves the rotation alone when the direction is too short to define one.
    /// </summary>
    static void Face(Transform t, Vector3 direction)
    {
        if (Vec3.Magnitude(direction) > 1e-5f) t.Rotation = Quat.LookRotation(direction, Vector3.UnitY);
    }

    /// <summary>
    /// Dropping the height difference keeps gates and posts upright on a slope; points straight
    /// above each other give no turn at all.
    /// </summary>
    static Quaternion FacingHorizontally(Vector3 from, Vector3 to)
    {
        var d = to - from;
        d.Y = 0f;
        return Vec3.Magnitude(d) > 1e-5f ? Quat.LookRotation(d, Vector3.UnitY) : Quaternion.Identity;
    }

    /// <summary>
    /// Looks in the field, then for a child of that name, and creates one only when both fail, so
    /// repeated commands share a single holder.
    /// </summary>
    Transform FindCheckpointsHolder()
    {
        if (CheckpointsHolder.IsAlive()) return CheckpointsHolder!;
        var found = Transform.Find(CheckpointsHolderName);
        if (found == null)
        {
            found = new GameObject(CheckpointsHolderName).Transform;
            found.SetParent(Transform, false);
        }
        CheckpointsHolder = found;
        return found;
    }

    static void DestroyNow(GameObject? go)
    {
        if (go.IsAlive()) DestroyImmediate(go!);
    }

    public void PlaceStartPrefab()
    {
        if (StartPrefab == null || Waypoints.Count < 2) return;
        SpawnedStart = PlaceGate(StartPrefab, SpawnedStart, Waypoints[0].Position, Waypoints[1].Position, 0f);
    }

    /// <summary>The finish faces away from the waypoint before it: the driving direction.</summary>
    public void PlaceFinishPrefab()
    {
        if (FinishPrefab == null || Circuit || Waypoints.Count < 2) return;
        SpawnedFinish = PlaceGate(FinishPrefab, SpawnedFinish, Waypoints[^1].Position, Waypoints[^2].Position, 180f);
    }

    /// <summary>
    /// The gate takes the waypoint's height as it is, without grounding. Its pose is set in world
    /// space before parenting, and the true argument keeps it there.
    /// </summary>
    GameObject PlaceGate(GameObject template, GameObject? old, Vector3 at, Vector3 toward, float turn)
    {
        DestroyNow(old);
        var go = Instantiate(template);
        go.Transform.Position = at;
        go.Transform.Rotation = FacingHorizontally(at, toward);
        if (turn != 0f) go.Transform.Rotate(0f, turn, 0f);
        go.Transform.SetParent(FindCheckpointsHolder(), true);
        return go;
    }

    public void PlaceEventMarkPrefab()
    {
        if (EventMarkPrefab == null || Waypoints.Count < 2) return;
        DestroyNow(SpawnedEventMark);
        var go = Instantiate(EventMarkPrefab);
        go.Transform.Position = Waypoints[0].Position;
        go.Transform.Rotation = FacingHorizontally(Waypoints[0].Position, Waypoints[1].Position);
        go.Transform.SetParent(Transform, true);
        SpawnedEventMark = go;
        // Runs after the start gate may have been placed at the same spot; the route's own objects
        // are hidden from the ray, so the mark lands on the ground and not on the gate.
        AlignObjectByGround(go);
    }

    public void PlaceCheckpointsPrefabs()
    {
        // Clearing comes before the checks, so an empty prefab list or a number of 0 removes the
        // checkpoints.
        foreach (var c in SpawnedCheckpoints) DestroyNow(c);
        SpawnedCheckpoints.Clear();
        if (CheckpointsPrefabs.Length == 0) return;
        if (CheckpointsPrefabs.Any(p => p == null))
        {
            Log.Error("One of waypoints prefabs is null");
            return;
        }
        if (CheckpointsNumber <= 0) return;
        float length = Length();
        // One more gap than checkpoints, so none falls on either end: length 100 with 4
        // checkpoints gives 20, 40, 60 and 80.
        float spacing = length / (CheckpointsNumber + 1);
        var holder = FindCheckpointsHolder();
        // The small tolerance keeps the last checkpoint when repeated addition overshoots
        // slightly; the spacing test prevents an endless loop on a route of length 0.
        for (float d = spacing; d <= length - spacing + 1e-3f && spacing > 0f; d += spacing)
        {
            var go = Instantiate(CheckpointsPrefabs[Rand.Range(0, CheckpointsPrefabs.Length)]!);
            go.Transform.Position = PointAt(d);
            AlignObjectByGround(go);
            go.Transform.SetParent(holder, true);
            // List order is route order, and Start uses the index as the checkpoint's ID.
            SpawnedCheckpoints.Add(go);
        }
        // A second pass, because each checkpoint turns toward the next one, which must already
        // stand. The last one turns to the finish, or to the start when there is no finish, as on
        // a circuit.
        for (int i = 0; i < SpawnedCheckpoints.Count; i++)
        {
            var t = SpawnedCheckpoints[i].Transform;
            var next = i + 1 < SpawnedCheckpoints.Count ? SpawnedCheckpoints[i + 1] : SpawnedFinish.IsAlive() ? SpawnedFinish : SpawnedStart;
            if (next.IsAlive()) t.Rotation = FacingHorizontally(t.Position, next!.Transform.Position);
            // Grounded after the turn, which swings the children to new places where the ground
            // may differ in height.
            foreach (Transform child in t) AlignObjectByGround(child.GameObject);
        }
    }

    public void PlaceRopeFence()
    {
        if (RopeFencedSegments == null) return;
        foreach (var f in SpawnedFences) DestroyNow(f);
        foreach (var r in SpawnedRopes) if (r.IsAlive()) DestroyNow(r.GameObject);
        SpawnedFences.Clear();
        SpawnedRopes.Clear();
        var holder = FindCheckpointsHolder();
        // Aims each waypoint down its leg, so that below Forward runs along the fence and Right
        // points to its side; this replaces the sideways facing from RedrawRoute.
        for (int i = 0; i < Waypoints.Count - 1; i++) Waypoints[i].LookAt(Waypoints[i + 1]);
        foreach (var segment in RopeFencedSegments)
        {
            if (segment.FencePrefab == null || segment.StartWaypoint < 0 || segment.StartWaypoint >= Waypoints.Count - 1) continue;
            var a = Waypoints[segment.StartWaypoint];
            var b = Waypoints[segment.StartWaypoint + 1];
            // Posts per side. A leg of 20 gives 4, standing at 0, 6.03, 12.06 and 18.09 from its
            // start.
            int n = (int)MathF.Ceiling(Vec3.Distance(a.Position, b.Position) / FenceLegStep);
            for (int i = 0; i < 2 * n; i++)
            {
                // The first n posts form the right side and the next n the left, with j starting
                // from 0 again; the two sides face opposite ways along the leg.
                bool right = i < n;
                int j = right ? i : i - n;
                var post = Instantiate(segment.FencePrefab);
                post.Transform.Position = a.Position + a.Forward * (j * FencePostSpacing) + a.Right * (segment.SegmentWidth * (right ? 1f : -1f));
                post.Transform.Rotation = right ? FacingHorizontally(b.Position, a.Position) : FacingHorizontally(a.Position, b.Position);
                AlignObjectByGround(post);
                post.Transform.SetParent(holder, true);
                SpawnedFences.Add(post);
            }
        }
    }

    public void CreateFenceForAllWaypoints()
    {
        if (RopeFencedSegments == null || RopeFencedSegments.Count == 0)
        {
            Log.Error("The route needs one fenced segment to copy its width and post from");
            return;
        }
        // The first segment is the pattern for the whole new list, so widths and prefabs set on
        // later segments are dropped.
        var first = RopeFencedSegments[0];
        int count = Circuit ? Waypoints.Count : Waypoints.Count - 1;
        RopeFencedSegments = Enumerable.Range(0, Math.Max(0, count))
            .Select(i => new RopeFencedSegment { SegmentWidth = first.SegmentWidth, FencePrefab = first.FencePrefab, StartWaypoint = i }).ToList();
        PlaceRopeFence();
    }

    /// <summary>Sets an object on the ground below it, its mesh's bottom resting on the hit point.</summary>
    void AlignObjectByGround(GameObject go)
    {
        var p = go.Transform.Position;
        // The route's objects and the object itself must not catch the ray. The list is needed: a
        // lazy query would test ActiveSelf again after hiding and find nothing to switch back on.
        // Objects already inactive are left out and stay so.
        var hidden = RouteObjects().Append(go).Where(o => o.ActiveSelf).ToList();
        foreach (var o in hidden) o.SetActive(false);
        // The ray starts 10 above the object, so one sunk by less than that still finds the
        // ground; without a hit the height is kept.
        float y = Physics.Raycast(p + new Vector3(0f, 10f, 0f), -Vector3.UnitY, out var hit) ? hit.Point.Y : p.Y;
        foreach (var o in hidden) o.SetActive(true);
        var filter = go.GetComponent<MeshFilter>() ?? go.GetComponentInChildren<MeshFilter>();
        // A mesh reaching 0.5 below its origin at scale 2 raises the object by 1.
        if (filter?.SharedMesh != null) y -= filter.SharedMesh.Bounds.min.Y * go.Transform.LossyScale.Y;
        go.Transform.Position = new Vector3(p.X, y, p.Z);
    }

    IEnumerable<GameObject> RouteObjects()
    {
        foreach (var c in SpawnedCheckpoints) if (c.IsAlive()) yield return c;
        foreach (var f in SpawnedFences) if (f.IsAlive()) yield return f;
        foreach (var r in SpawnedRopes) if (r.IsAlive()) yield return r.GameObject;
        foreach (var g in new[] { SpawnedStart, SpawnedFinish, SpawnedEventMark }) if (g.IsAlive()) yield return g!;
    }

    /// <summary>The terrain straight below the route object (its own placed objects let the ray through).</summary>
    Terrain? TerrainBelow()
    {
        var hidden = RouteObjects().Where(o => o.ActiveSelf).ToList();
        foreach (var o in hidden) o.SetActive(false);
        bool hitSomething = Physics.Raycast(Transform.Position + new Vector3(0f, 10f, 0f), -Vector3.UnitY, out var hit);
        foreach (var o in hidden) o.SetActive(true);
        if (!hitSomething) return null;
        // The first collider hit has to be the terrain itself; anything else lying over it ends in
        // the error and null.
        var terrain = hit.Collider?.GetComponent<Terrain>();
        if (terrain == null) Log.Error("Terrain is not found under route");
        return terrain;
    }

    /// <summary>Paints the track into the terrain's texture weights; returns the number of stamps set.</summary>
    public int DrawTexture()
    {
        var terrain = TerrainBelow();
        var data = terrain?.Data;
        if (terrain == null || data == null || StampTexture == null || RouteTexture == null) return 0;
        if (StampStep == 0f) StampStep = 2f;
        int r = data.AlphamapResolution;
        // Taken before a layer is added and not replaced by later paintings, so one undo takes
        // back every painting since the copy.
        if (undoAlphaData == null) undoAlphaData = data.GetAlphamaps(0, 0, r, r);
        var layers = data.TerrainLayers;
        int layer = Array.FindIndex(layers, l => l.Diffuse == RouteTexture);
        if (layer < 0)
        {
            // Weights are read before the layer list grows, then copied into an array one layer
            // deeper. The new layer starts at 0, so the ground keeps its look until the stamps.
            var old = data.GetAlphamaps(0, 0, r, r);
            data.TerrainLayers = layers.Append(new TerrainLayer { Name = RouteTexture.Name, Diffuse = RouteTexture }).ToArray();
            layer = layers.Length;
            var grown = new float[r, r, layer + 1];
            for (int z = 0; z < r; z++)
                for (int x = 0; x < r; x++)
                    for (int l = 0; l < layer; l++) grown[z, x, l] = old[z, x, l];
            data.SetAlphamaps(0, 0, grown);
        }
        // Keeps the stamp between one cell and the whole map, so its block fits inside.
        int s = Math.Clamp(StampDiameter, 1, r);
        float length = Length();
        int stamps = 0;
        float step = StampStep;
        for (float t = 0f; t <= length; t += step)
        {
            if (RandomStep) step = Rand.Range(MinStep, MaxStep);
            Stamp(terrain, data, PointAt(t), s, layer);
            stamps++;
            // A step of 0 or less would never reach the end, so painting stops after this stamp.
            if (step <= 0f) break;
        }
        return stamps;
    }

    void Stamp(Terrain terrain, TerrainData data, Vector3 point, int s, int layer)
    {
        int r = data.AlphamapResolution;
        var origin = terrain.GetPosition();
        // World position to map cell, then back by half a stamp: 50 into a terrain 100 wide with
        // 512 cells is 256, and a stamp of 4 covers 254 to 257. At the border the block is pushed
        // inward.
        int cx = Math.Clamp((int)((point.X - origin.X) / data.Size.X * r) - s / 2, 0, r - s);
        int cz = Math.Clamp((int)((point.Z - origin.Z) / data.Size.Z * r) - s / 2, 0, r - s);
        var block = data.GetAlphamaps(cx, cz, s, s);
        float opacity = RandomOpacity ? Rand.Range(0f, 1f) : TargetOpacity;
        int layers = block.GetLength(2);
        for (int k = 0; k < s; k++)
            for (int j = 0; j < s; j++)
            {
                // The red channel is the stamp's strength, read at one pixel per cell: 4 cells
                // over 64 pixels read 0, 16, 32 and 48.
                float p = StampTexture!.GetPixel((int)(j / (float)s * StampTexture.Width), (int)(k / (float)s * StampTexture.Height)).r;
                for (int l = 0; l < layers; l++)
                    block[k, j, l] = Mathf.Clamp01(block[k, j, l] + (l == layer ? opacity * p : -opacity * p));
            }
        data.SetAlphamaps(cx, cz, block);
    }

    public void UndoDrawingTexture()
    {
        var data = TerrainBelow()?.Data;
        if (data == null || undoAlphaData == null) return;
        // Cutting from the end works because DrawTexture appends its layer last.
        if (undoAlphaData.GetLength(2) != data.AlphamapLayers)
        {
            // The painting added the route's layer: drop it again so the copy fits.
            data.TerrainLayers = data.TerrainLayers.Take(undoAlphaData.GetLength(2)).ToArray();
        }
        // The copy is kept, so a later painting can be undone to the same state.
        data.SetAlphamaps(0, 0, undoAlphaData);
    }

    /// <summary>
    /// Accepts the paint as it is: the next DrawTexture takes a new copy, and until then undo does
    /// nothing.
    /// </summary>
    public void ClearUndo() => undoAlphaData = null;
}
