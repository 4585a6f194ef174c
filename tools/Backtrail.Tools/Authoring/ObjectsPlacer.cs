using System.Globalization;
using System.Text;
using Backtrail.Game;
using Backtrail.Platform;
using Object = Backtrail.Platform.Object;

namespace Backtrail.Tools;

/// <summary>One group of objects to scatter: a template, how many, and where they may stand.</summary>
public sealed class ObjectGroup
{
    /// <summary>Kept equal to the template's name ("Element" without one).</summary>
    public string name = "Element";
    public GameObject? template;
    /// <summary>Objects wanted; a fraction asks for one more (2.5 places up to three).</summary>
    public float count;
    /// <summary>Texture layers the ground must show (by name); empty: any ground.</summary>
    public List<string> terrainTextures = new();
    /// <summary>Least slope angle, degrees (0..90).</summary>
    public float minSteepness;
    /// <summary>Least distance between two objects of the group, metres.</summary>
    public float minDistanceInterval;
    public float heightOffset;
    /// <summary>Height band, as fractions of the terrain's height.</summary>
    public float minHeight, maxHeight;
    public bool displayHeightPlanes;
    public bool randomXRotation, randomYRotation, randomZRotation;
    /// <summary>Turns the object's forward along the ground normal.</summary>
    public bool alignByNormal;
}

/// <summary>
/// Dresses a built-in map: scatters groups of template objects over the active terrain, each group limited to
/// chosen texture layers, a least steepness, a height band and a least spacing, turned at random or along the
/// ground. The result stays as ordinary objects under "_ObjectsPlacer", one child per group.
/// </summary>
public sealed class ObjectsPlacer : Component
{
    public const string RootName = "_ObjectsPlacer";
    /// <summary>Random points tried for each wanted object before it is skipped.</summary>
    public const int TriesPerObject = 1000;
    /// <summary>Most objects one group places: its spacing test compares every pair.</summary>
    public const int MaxObjectsPerGroup = 10000;

    public List<ObjectGroup> objectGroups = new();

    /// <summary>What the designer's edit of a value brings in line: names follow templates, the height band stays open.</summary>
    public void OnValidate()
    {
        foreach (var g in objectGroups)
        {
            g.name = g.template != null ? g.template.Name : "Element";
            if (g.minHeight == 0f && g.maxHeight == 0f) g.maxHeight = 1f;
            if (!(g.maxHeight > g.minHeight)) g.maxHeight = g.minHeight + 0.01f;
        }
    }

    /// <summary>Places every group, in order, and logs how many of each it placed.</summary>
    public void PlaceObjects()
    {
        var terrain = Terrain.ActiveTerrain;
        if (terrain == null || terrain.Data == null)
        {
            Log.Error("No terrain found!");
            return;
        }
        var old = GameObject.Find(RootName);
        if (old != null) DestroyImmediate(old);
        var root = new GameObject(RootName);
        var report = new StringBuilder("Placed: \n");
        var rng = Rand.Shared;
        for (int gi = 0; gi < objectGroups.Count; gi++)
        {
            var group = objectGroups[gi];
            if (group.template == null || !group.template.IsAlive())
            {
                Log.Error("Object group " + gi + " (" + group.name + ") has no template to place");
                return;
            }
            var parent = new GameObject(group.template.Name);
            parent.Transform.SetParent(root.Transform, false);
            int wanted = group.count > 0f ? (int)Math.Min(MathF.Ceiling(group.count), MaxObjectsPerGroup) : 0;
            var placed = new List<Vector3>(wanted);
            for (int k = 0; k < wanted; k++)
            {
                for (int attempt = 0; attempt < TriesPerObject; attempt++)
                {
                    if (!TryPoint(terrain, group, placed, rng, out var point, out var normal)) continue;
                    var rotation = group.alignByNormal
                        ? Quat.LookRotation(normal, Vec3.Up)
                        : MapAngles.Euler(group.randomXRotation ? rng.Range(0, 360) : 0f, group.randomYRotation ? rng.Range(0, 360) : 0f,
                            group.randomZRotation ? rng.Range(0, 360) : 0f);
                    var copy = Instantiate(group.template, point + new Vector3(0f, group.heightOffset, 0f), rotation);
                    copy.Transform.SetParent(parent.Transform, true);
                    placed.Add(point);
                    break;
                }
            }
            report.Append(group.template.Name).Append(": ").Append(placed.Count.ToString(CultureInfo.InvariantCulture))
                  .Append('/').Append(group.count.ToString(CultureInfo.InvariantCulture)).Append('\n');
        }
        Log.Info(report.ToString());
    }

    /// <summary>A random point of the terrain and whether it passes the group's spacing, texture, steepness and height tests.</summary>
    static bool TryPoint(Terrain terrain, ObjectGroup group, List<Vector3> placed, RandomGenerator rng, out Vector3 point, out Vector3 normal)
    {
        var data = terrain.Data!;
        var origin = terrain.Transform.Position;
        var size = data.Size;
        float x = origin.X + rng.Range(0f, size.X), z = origin.Z + rng.Range(0f, size.Z);
        // Heights are the terrain's own, measured from its base; the objects stand at world heights.
        float ground = terrain.SampleHeight(new Vector3(x, 0f, z));
        point = new Vector3(x, origin.Y + ground, z);
        normal = Vec3.Up;
        foreach (var p in placed)
            if (Vec3.Distance(p, point) < group.minDistanceInterval) return false;
        if (group.terrainTextures.Count > 0 && !group.terrainTextures.Contains(MainTexture(data, origin, x, z), StringComparer.Ordinal)) return false;
        normal = terrain.SampleNormal(point);
        if (SlopeAngle(normal) < group.minSteepness) return false;
        if (ground < group.minHeight * size.Y || ground > group.maxHeight * size.Y) return false;
        return true;
    }

    /// <summary>
    /// The slope as the tool measures it: 90 minus the angle between the normal and its horizontal part, so
    /// level ground (no horizontal part at all) counts as 90 and passes any least steepness.
    /// </summary>
    public static float SlopeAngle(Vector3 normal)
    {
        var horizontal = new Vector3(normal.X, 0f, normal.Z);
        if (Vec3.SqrMagnitude(horizontal) == 0f) return 90f;
        return 90f - Vec3.Angle(normal, horizontal);
    }

    /// <summary>The name of the texture layer with the largest weight in the layer map cell under a point (the first on equal weights).</summary>
    public static string MainTexture(TerrainData data, Vector3 origin, float x, float z)
    {
        var layers = data.TerrainLayers;
        if (layers.Length == 0) return "";
        int w = data.AlphamapWidth, h = data.AlphamapHeight;
        int cx = Math.Clamp((int)((x - origin.X) / data.Size.X * w), 0, w - 1);
        int cz = Math.Clamp((int)((z - origin.Z) / data.Size.Z * h), 0, h - 1);
        var cell = data.GetAlphamaps(cx, cz, 1, 1);
        int best = 0;
        for (int k = 1; k < layers.Length; k++)
            if (cell[0, 0, k] > cell[0, 0, best]) best = k;
        return layers[best]?.Name ?? "";
    }
}
