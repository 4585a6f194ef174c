using Backtrail.Platform;

namespace Backtrail.Game;

/// <summary>An object's own axis.</summary>
public enum Axis { X = 0, Y = 1, Z = 2 }

/// <summary>
/// How a scatter object or a cliff piece sits on the generated terrain: turned to the slope, sunk below a cutting
/// plane or set on the ground, raised by a fixed offset, and turned at random about chosen axes. Both operations
/// work on the scene's active terrain; the random turn draws from the shared generator, which the map's
/// placements reseed with the map's seed, so a map rebuilds identically.
/// </summary>
public class PlacementSettings : Component
{
    /// <summary>Steps of the sinking search, and its step length: 1000 m at most, in 0.1 m steps.</summary>
    public const int MaxSinkSteps = 10000;
    public const float SinkStep = 0.1f;
    /// <summary>How far the object is first lifted before it is sunk.</summary>
    public const float SinkLift = 10f;

    public Axis upAxis = Axis.Y;
    public float verticalOffset;
    public bool HideLowerPartUnderTerrain;
    public float cullingPlaneHeight;
    public bool randomX, randomY, randomZ;
    public bool alignByNormal;
    /// <summary>Only for the designer's view of the cutting plane; the game never draws it.</summary>
    public float planeSize = 5f;
    /// <summary>Only for the designer's view of the lower vertices.</summary>
    public float verticesSize = 0.5f;

    /// <summary>
    /// Places the object on the active terrain: the slope turn first (when asked), then either the sinking of its
    /// lower part or its height set to the ground's, then the vertical offset. Without a terrain nothing moves.
    /// </summary>
    public void Align()
    {
        var terrain = Terrain.ActiveTerrain;
        if (terrain == null || terrain.Data == null) return;
        if (alignByNormal) LevelEditorTools.AlignByNormal(terrain, Transform, null, null);
        if (HideLowerPartUnderTerrain) SinkLowerPart(terrain);
        else
        {
            var p = Transform.Position;
            Transform.Position = new Vector3(p.X, LevelEditorTools.GroundHeight(terrain, p), p.Z);
        }
        Transform.Position += new Vector3(0f, verticalOffset, 0f);
    }

    /// <summary>
    /// Replaces the Euler angles whose flag is set by whole degrees drawn in [0, 360). All three are always drawn
    /// (x, y, z), so the draws of a map's generation after this one stay the same whichever flags are set.
    /// </summary>
    public void ApplyRandomRotation()
    {
        var rng = Rand.Shared;
        var e = MapAngles.ToEuler(Transform.Rotation);
        int x = rng.Range(0, 360), y = rng.Range(0, 360), z = rng.Range(0, 360);
        if (!randomX && !randomY && !randomZ) return; // the turn stays exactly as it was
        if (randomX) e.X = x;
        if (randomY) e.Y = y;
        if (randomZ) e.Z = z;
        Transform.Rotation = MapAngles.Euler(e);
    }

    /// <summary>
    /// Lifts the object, then lowers it in small steps until every vertex below the cutting plane is under the
    /// ground (or the step budget is spent). An object turned at random about x or z is left alone: its cutting
    /// plane no longer points up.
    /// </summary>
    void SinkLowerPart(Terrain terrain)
    {
        if (randomX || randomZ) return;
        Transform.Position += new Vector3(0f, SinkLift, 0f);
        var lower = LowerVertices();
        if (lower.Count == 0) return;
        // Moving straight down changes neither the vertices' x and z nor the ground under them: measure once how
        // far above its ground each vertex stands relative to the object, then step the object alone.
        float objectY = Transform.Position.Y;
        var rise = new float[lower.Count];
        for (int i = 0; i < lower.Count; i++)
            rise[i] = (lower[i].Y - objectY) - LevelEditorTools.GroundHeight(terrain, lower[i]);
        Array.Sort(rise, (a, b) => b.CompareTo(a)); // the highest first: it is almost always the one that sticks out
        // Each step measured from the start (not added up), so ten thousand steps add no drift.
        int step = 0;
        while (step < MaxSinkSteps && StickOut(rise, objectY - step * SinkStep)) step++;
        float y = objectY - step * SinkStep;
        var p = Transform.Position;
        Transform.Position = new Vector3(p.X, y, p.Z);
    }

    static bool StickOut(float[] rise, float objectY)
    {
        foreach (float r in rise)
            if (objectY + r > 0f) return true;
        return false;
    }

    /// <summary>World positions of the vertices of the first mesh (self, then descendants) below the cutting plane.</summary>
    internal List<Vector3> LowerVertices()
    {
        var result = new List<Vector3>();
        var filter = GetComponentInChildren<MeshFilter>(true);
        var mesh = filter?.SharedMesh;
        if (mesh == null || !mesh.IsAlive()) return result;
        var t = Transform;
        Vector3 planeLocal = t.InverseTransformPoint(t.Position + Direction(t) * cullingPlaneHeight);
        float plane = Component(planeLocal);
        var mt = filter!.Transform;
        foreach (var v in mesh.Vertices)
        {
            var world = mt.TransformPoint(v);
            if (Component(t.InverseTransformPoint(world)) < plane) result.Add(world);
        }
        return result;
    }

    Vector3 Direction(Transform t) => upAxis switch
    {
        Axis.X => t.Right,
        Axis.Y => t.Up,
        Axis.Z => t.Forward,
        _ => Vector3.Zero,
    };

    float Component(Vector3 v) => upAxis switch
    {
        Axis.X => v.X,
        Axis.Y => v.Y,
        Axis.Z => v.Z,
        _ => 0f,
    };
}
