using Backtrail.Platform;

namespace Backtrail.Game;

/// <summary>
/// A race course laid out by a map's author: a name, a ten-letter id and the checkpoints in course order,
/// each an object "Checkpoint" under the route. This holds what the map description stores of a route and
/// writes and reads its line; markers, the drawn line's look and the ground alignment build on it.
/// </summary>
public class PlayerRoute : Component
{
    public string routeName = "";
    /// <summary>The checkpoint objects in course order (0 the start, the last the finish).</summary>
    public List<Transform> checkpoints = new();
    public LineRenderer? lineRenderer;
    /// <summary>Ten letters a-z, A-Z naming the route's records.</summary>
    public string routeID = "";
    public float routeRecord;
    public string routeRecordKeeper = "";

    /// <summary>Adds a "Checkpoint" child at a world position at the end of the course.</summary>
    public void AddCheckpoint(Vector3 position)
    {
        var go = new GameObject("Checkpoint");
        go.Transform.SetParent(Transform, false);
        go.Transform.Position = position;
        checkpoints.Add(go.Transform);
        UpdateLineRenderer();
        AlignCheckpoints();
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

    /// <summary>Seats the checkpoints on the ground along the course; the placement rules come with route editing.</summary>
    public virtual void AlignCheckpoints() { }

    /// <summary>The sum of the straight distances between consecutive checkpoints; 0 below two.</summary>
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
    /// Reads the route from its line: name, id and a fresh checkpoint list built through
    /// <see cref="AddCheckpoint"/>. A malformed line throws <see cref="FormatException"/> before anything changes.
    /// </summary>
    public void Deserialize(string str)
    {
        if (!RouteLine.TryParse(str, out var line, out string error)) throw new FormatException(error);
        routeName = line!.routeName;
        routeID = line.routeID;
        foreach (var old in checkpoints)
            if (old.IsAlive()) Destroy(old.GameObject);
        checkpoints = new List<Transform>();
        foreach (var p in line.checkpoints) AddCheckpoint(p);
    }
}
