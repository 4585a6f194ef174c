using Backtrail.Platform;

namespace Backtrail.Game;

/// <summary>
/// A race course laid out by a map's author: a name, a ten-letter id and the checkpoints in course order, each an
/// object "Checkpoint" under the route carrying its marker (start, checkpoint or finish), with the line drawn
/// through them while editing, the indicator shown at the start outside a race, and the best time with its
/// holder. Edit view shows the line, markers and tap targets; play view hides them and shows the indicator.
/// </summary>
public class PlayerRoute : Component
{
    // Fixed rewards of a race on a player route.
    public const float completionMoney = 750f, completionXP = 10f, completionGolds = 5f;
    public const float bronzeMoney = 1000f, bronzeXP = 20f, bronzeGolds = 10f;
    public const float silverMoney = 1500f, silverXP = 30f, silverGolds = 15f;
    public const float goldMoney = 2000f, goldXP = 40f, goldGolds = 20f;

    /// <summary>Most checkpoints a route takes: more than any course the editor lays out, few enough to build at once.</summary>
    public const int MaxCheckpoints = 256;
    /// <summary>How far above a checkpoint the ground search starts.</summary>
    public const float GroundSearchHeight = 50f;
    public const string CheckpointName = "Checkpoint";
    public const string LineObjectName = "Line renderer";
    /// <summary>Objects whose name holds this mark (the editor's mud markers) are not ground for a checkpoint.</summary>
    public const string MudIndicatorMark = "MudIndicator";

    public string routeName = "";
    /// <summary>The checkpoint objects in course order (0 the start, the last the finish).</summary>
    public List<Transform> checkpoints = new();
    public LineRenderer? lineRenderer;
    /// <summary>Ten letters a-z, A-Z naming the route's records.</summary>
    public string routeID = "";
    public GameObject? routeIndicator;
    public GameObject? startCheckpoint;
    /// <summary>Best time of the route in seconds (0 = none) and who holds it.</summary>
    public float routeRecord;
    public string routeRecordKeeper = "";
    /// <summary>Where the markers come from: the resources the map was built with, else the game's editor resources.</summary>
    public LevelEditorResources? editorResources;

    /// <summary>A flat line through the checkpoints, facing up, drawn with the given material.</summary>
    public void InitializeLineRenderer(Material? lineRendererMaterial)
    {
        var go = new GameObject(LineObjectName);
        go.Transform.SetParent(Transform, false);
        go.Transform.Rotation = MapAngles.Euler(90f, 0f, 0f);
        var line = go.AddComponent<LineRenderer>();
        line.SharedMaterial = lineRendererMaterial;
        line.WidthMultiplier = 1f;
        line.NumCapVertices = 3;
        line.NumCornerVertices = 3;
        line.Alignment = LineAlignment.TransformZ;
        line.SetPositions(Array.Empty<Vector3>());
        lineRenderer = line;
    }

    /// <summary>Puts the drawn line through the checkpoints, in order.</summary>
    public void UpdateLineRenderer()
    {
        if (!lineRenderer.IsAlive()) return;
        var points = new List<Vector3>(checkpoints.Count);
        foreach (var c in checkpoints)
            if (c.IsAlive()) points.Add(c.Position);
        lineRenderer!.SetPositions(points.ToArray());
    }

    /// <summary>Adds a "Checkpoint" child at a world position at the end of the course and seats the course again.</summary>
    public void AddCheckpoint(Vector3 position)
    {
        var go = new GameObject(CheckpointName);
        go.Transform.SetParent(Transform, false);
        go.Transform.Position = position;
        checkpoints.Add(go.Transform);
        UpdateLineRenderer();
        AlignCheckpoints();
    }

    /// <summary>
    /// Drops every checkpoint onto the ground below it (not onto a route's own markers or a mud marker) and turns
    /// each but the last along the course, bisecting its turn; then seats each visible marker part on the ground.
    /// </summary>
    public void AlignCheckpoints()
    {
        foreach (var _ in AlignCheckpointsInSteps(static () => false)) { }
    }

    /// <summary><see cref="AlignCheckpoints"/> waiting a frame after any checkpoint once <paramref name="pause"/> says the frame's share of work is used up.</summary>
    public IEnumerable<object?> AlignCheckpointsInSteps(Func<bool> pause)
    {
        ArgumentNullException.ThrowIfNull(pause);
        var hits = new List<RaycastHit>();
        // Every checkpoint is on the ground before any is turned: a turn looks at the next checkpoint, and must see
        // it where it will stand, whatever height it was given before.
        // A pause may come between two: the ray looks past every route, so a checkpoint already set down is never met.
        for (int i = 0; i < checkpoints.Count; i++)
        {
            if (i > 0 && pause()) yield return null;
            var c = checkpoints[i];
            if (c.IsAlive() && GroundBelow(c.Position, hits, skipMud: true, out var ground)) c.Position = ground;
        }
        for (int i = 0; i < checkpoints.Count; i++)
        {
            if (i > 0 && pause()) yield return null;
            var c = checkpoints[i];
            if (!c.IsAlive()) continue;

            if (i < checkpoints.Count - 1 && checkpoints[i + 1].IsAlive())
            {
                var a = Vec3.Normalize(checkpoints[i + 1].Position - c.Position);
                var facing = a;
                if (i > 0 && checkpoints[i - 1].IsAlive())
                {
                    var b = Vec3.Normalize(c.Position - checkpoints[i - 1].Position);
                    facing = (a + b) / 2f;
                }
                if (Vec3.SqrMagnitude(facing) > 0f) c.Rotation = Quat.LookRotation(facing, Vec3.Up);
            }

            foreach (var r in c.GameObject.GetComponentsInChildren<Renderer>())
            {
                if (!r.IsAlive() || !r.Enabled) continue;
                var part = r.GameObject;
                part.SetActive(false);
                if (GroundBelow(part.Transform.Position, hits, skipMud: false, out var p)) part.Transform.Position = p;
                part.SetActive(true);
            }
        }
    }

    /// <summary>The nearest hit below a point (from 50 units above it) that is not part of any route.</summary>
    static bool GroundBelow(Vector3 at, List<RaycastHit> hits, bool skipMud, out Vector3 point)
    {
        hits.Clear();
        Physics.RaycastAll(at + new Vector3(0f, GroundSearchHeight, 0f), Vec3.Down, hits, float.PositiveInfinity, Physics.AllLayers);
        hits.Sort((x, y) => x.Distance.CompareTo(y.Distance));
        foreach (var h in hits)
        {
            var col = h.Collider;
            if (col == null || !col.IsAlive()) continue;
            if (col.GetComponentInParent<PlayerRoute>(true) != null) continue;
            if (skipMud && col.GameObject.Name.Contains(MudIndicatorMark, StringComparison.Ordinal)) continue;
            point = h.Point;
            return true;
        }
        point = at;
        return false;
    }

    /// <summary>Rebuilds every marker: start, checkpoints, finish and the start's indicator (hidden), then the line and the seating.</summary>
    public void UpdateCheckpointPrefabs()
    {
        foreach (var _ in UpdateCheckpointPrefabsInSteps(static () => false)) { }
    }

    /// <summary>
    /// <see cref="UpdateCheckpointPrefabs"/> spread over frames: it waits a frame after any marker, and after any
    /// checkpoint of the seating, once <paramref name="pause"/> says the frame's share of work is used up.
    /// </summary>
    public IEnumerable<object?> UpdateCheckpointPrefabsInSteps(Func<bool> pause)
    {
        ArgumentNullException.ThrowIfNull(pause);
        foreach (var wait in ToggleCheckpoints(true, pause)) yield return wait;
        var res = editorResources ?? LevelEditorTools.editorResources;
        for (int i = 0; i < checkpoints.Count; i++)
        {
            if (i > 0 && pause()) yield return null;
            var c = checkpoints[i];
            if (!c.IsAlive()) continue;
            foreach (var child in LevelEditorTools.GetAllChildren(c)) DestroyImmediate(child.GameObject);
            var template = i == 0 ? res?.routeStartPrefab
                : i == checkpoints.Count - 1 ? res?.routeFinishPrefab
                : res?.routeCheckpointPrefab;
            if (template == null) continue;
            var marker = Instantiate(template, c.Position, c.Rotation, c);
            var cp = marker.GetComponent<PlayerRouteCheckpoint>();
            if (cp != null) cp.checkpointID = i;
            if (i == 0) startCheckpoint = marker;
        }
        if (checkpoints.Count > 0 && checkpoints[0].IsAlive())
        {
            if (routeIndicator.IsAlive()) DestroyImmediate(routeIndicator);
            routeIndicator = null;
            if (res?.routeIndicatorPrefab != null)
            {
                var first = checkpoints[0];
                routeIndicator = Instantiate(res.routeIndicatorPrefab, first.Position, first.Rotation, first);
                routeIndicator.SetActive(false);
            }
        }
        UpdateLineRenderer();
        if (pause()) yield return null;
        foreach (var wait in AlignCheckpointsInSteps(pause)) yield return wait;
    }

    /// <summary>
    /// The race view on or off: the indicator shows exactly when it is off, the start marker and checkpoints 1 on
    /// exactly when it is on. Checkpoint 0's own object is never switched: the indicator and the start hang below it.
    /// </summary>
    public void ToggleCheckpoints(bool on)
    {
        foreach (var _ in ToggleCheckpoints(on, static () => false)) { }
    }

    IEnumerable<object?> ToggleCheckpoints(bool on, Func<bool> pause)
    {
        if (routeIndicator.IsAlive()) routeIndicator!.SetActive(!on);
        if (startCheckpoint.IsAlive()) startCheckpoint!.SetActive(on);
        for (int i = 1; i < checkpoints.Count; i++)
        {
            if (checkpoints[i].IsAlive()) checkpoints[i].GameObject.SetActive(on);
            if (pause()) yield return null;
        }
    }

    /// <summary>Play view: no line, no tap targets, the indicator at the start.</summary>
    public void BakeRoute()
    {
        foreach (var _ in BakeRouteInSteps(static () => false)) { }
    }

    /// <summary><see cref="BakeRoute"/> waiting a frame after any checkpoint once <paramref name="pause"/> says the frame's share of work is used up (switching many markers off is not free).</summary>
    public IEnumerable<object?> BakeRouteInSteps(Func<bool> pause)
    {
        ArgumentNullException.ThrowIfNull(pause);
        if (lineRenderer.IsAlive()) lineRenderer!.Enabled = false;
        foreach (var wait in ToggleCheckpoints(false, pause)) yield return wait;
        foreach (var wait in ToggleTapTargets(false, pause)) yield return wait;
    }

    /// <summary>Edit view: the line, the markers and their tap targets shown.</summary>
    public void UnBakeRoute()
    {
        if (lineRenderer.IsAlive()) lineRenderer!.Enabled = true;
        ToggleCheckpoints(true);
        foreach (var _ in ToggleTapTargets(true, static () => false)) { }
    }

    IEnumerable<object?> ToggleTapTargets(bool on, Func<bool> pause)
    {
        foreach (var c in checkpoints)
        {
            if (!c.IsAlive()) continue;
            var cp = c.GameObject.GetComponentInChildren<PlayerRouteCheckpoint>(true);
            cp?.ToggleTapTarget(on);
            if (pause()) yield return null;
        }
    }

    /// <summary>The sum of the straight distances between consecutive checkpoints (pairs with a missing one skipped); 0 below two.</summary>
    public float RouteLength()
    {
        if (checkpoints == null || checkpoints.Count < 2) return 0f;
        float length = 0f;
        for (int i = 1; i < checkpoints.Count; i++)
            if (checkpoints[i - 1].IsAlive() && checkpoints[i].IsAlive())
                length += Vec3.Distance(checkpoints[i - 1].Position, checkpoints[i].Position);
        return length;
    }

    /// <summary>The route's line of the map description, without its line feed.</summary>
    public string Serialize()
    {
        var line = new RouteLine { routeName = routeName, routeID = routeID };
        foreach (var c in checkpoints)
            if (c.IsAlive()) line.checkpoints.Add(c.Position);
        return line.Serialize();
    }

    /// <summary>
    /// Reads the route from its line: name, id and a fresh checkpoint list, seated on the ground. A malformed line, or one of more than <see cref="MaxCheckpoints"/>
    /// checkpoints, throws <see cref="FormatException"/> before anything changes.
    /// </summary>
    public void Deserialize(string str)
    {
        foreach (var _ in DeserializeInSteps(str, static () => false)) { }
    }

    /// <summary>
    /// <see cref="Deserialize"/> with the seating spread over frames like <see cref="AlignCheckpointsInSteps"/>:
    /// the line is read and checked at once (throwing before anything changes); the seating runs as the result
    /// is walked.
    /// </summary>
    public IEnumerable<object?> DeserializeInSteps(string str, Func<bool> pause)
    {
        ArgumentNullException.ThrowIfNull(pause);
        if (!RouteLine.TryParse(str, out var line, out string error)) throw new FormatException(error);
        if (line!.checkpoints.Count > MaxCheckpoints)
            throw new FormatException($"route: {line.checkpoints.Count} checkpoints, at most {MaxCheckpoints}");
        routeName = line.routeName;
        routeID = line.routeID;
        foreach (var old in checkpoints)
            if (old.IsAlive()) DestroyImmediate(old.GameObject);
        checkpoints = new List<Transform>(line.checkpoints.Count);
        // As AddCheckpoint one by one, but seated once at the end: the same course without a seating per point.
        foreach (var p in line.checkpoints)
        {
            var go = new GameObject(CheckpointName);
            go.Transform.SetParent(Transform, false);
            go.Transform.Position = p;
            checkpoints.Add(go.Transform);
        }
        UpdateLineRenderer();
        return AlignCheckpointsInSteps(pause);
    }
}
