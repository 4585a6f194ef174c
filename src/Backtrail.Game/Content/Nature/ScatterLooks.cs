using Backtrail.Platform;

namespace Backtrail.Game;

/// <summary>
/// The meshes and materials of the scattered rocks, bushes, logs and cacti and of the cliffs: faceted, dented
/// stone with its grain and lichen, bushes as clumps of leaf clusters, logs with bark and sawn end rings, ribbed
/// cacti. Each mesh fits the unit shape the template scales (so the templates' parts, sizes and colliders stay
/// as they were), from a seed of its own.
/// </summary>
internal static class ScatterLooks
{
    public static Material Stone(string name, Color tint) => LookTextures.Lit(name, LookTextures.Rock, tint, 1f, 0.12f, 0.08f);

    public static Material Leaves(string name) => LookTextures.Lit(name, LookTextures.Leaves, Color.white, 1.6f, 0.1f, 0.05f);

    static Func<float, float, Color> StoneColour(RandomGenerator r, Color baseColour)
    {
        var warm = MeshKit.Vary(baseColour, r, 0.08f);
        return (h, push) => MeshKit.Shade(warm, 0.78f + 0.22f * (h * 0.5f + 0.5f) + push * 0.1f + r.Range(-0.05f, 0.05f));
    }

    /// <summary>A faceted, dented stone in a ball of the given radius, flattened underneath.</summary>
    public static Mesh Rock(int seed, int segments = 7, int rings = 5, float radius = 0.5f)
    {
        var r = new RandomGenerator(seed);
        var kit = new MeshKit();
        kit.Blob(Vector3.Zero, new Vector3(radius), segments, rings, r, 0.28f, true, StoneColour(r, new Color(1f, 0.97f, 0.93f)), 1.1f / radius,
            flatBottom: -0.64f * radius);
        return kit.Build("Rock " + seed);
    }

    /// <summary>
    /// Gives an object that is sunk into the ground by its first mesh's lowest points the plain shape to sink by:
    /// a mesh on the object itself (drawn by nothing) holding <paramref name="plain"/> as it stands at
    /// <paramref name="part"/>, so a detailed rock sinks exactly as deep as the simple one did and maps keep
    /// building the same.
    /// </summary>
    public static void SinkBy(GameObject root, Transform part, Mesh plain)
    {
        var vertices = plain.Vertices;
        for (int i = 0; i < vertices.Length; i++) vertices[i] = root.Transform.InverseTransformPoint(part.TransformPoint(vertices[i]));
        var footprint = new Mesh(plain.Name + " footprint") { Vertices = vertices };
        footprint.Triangles = plain.Triangles;
        footprint.RecalculateBounds();
        root.AddComponent<MeshFilter>().SharedMesh = footprint;
    }

    /// <summary>A slab of cliff rock filling a box of the given size round its centre: faceted, jutting and cracked.</summary>
    public static Mesh CliffSlab(int seed, Vector3 size)
    {
        var r = new RandomGenerator(seed);
        var kit = new MeshKit();
        kit.Blob(Vector3.Zero, size * 0.56f, 8, 4, r, 0.22f, true, StoneColour(r, new Color(1f, 0.95f, 0.9f)), 0.35f);
        return kit.Build("Cliff slab " + seed);
    }

    /// <summary>A clump of leaf clusters in the unit ball.</summary>
    public static Mesh Bush(int seed, int clusters)
    {
        var r = new RandomGenerator(seed);
        var kit = new MeshKit();
        var dark = new Color(0.14f, 0.24f, 0.1f);
        var light = MeshKit.Vary(new Color(0.3f, 0.44f, 0.18f), r, 0.08f);
        Func<float, float, Color> colour = (h, push) => Color.Lerp(dark, light, Math.Clamp(0.45f + 0.55f * h + push * 0.3f, 0f, 1f));
        for (int i = 0; i < clusters; i++)
        {
            float a = i * 2.39996f + r.Range(-0.3f, 0.3f);
            float out_ = i == 0 ? 0f : r.Range(0.18f, 0.26f);
            var centre = new Vector3(MathF.Cos(a) * out_, i == 0 ? 0.08f : r.Range(-0.1f, 0.05f), MathF.Sin(a) * out_);
            float size = i == 0 ? 0.32f : r.Range(0.2f, 0.26f);
            kit.Blob(centre, new Vector3(size, size * 0.85f, size), 6, 3, r, 0.3f, false, colour, 2.5f);
        }
        return kit.Build("Bush " + seed);
    }

    /// <summary>
    /// A felled trunk along y (as a cylinder of the given radius and length stands), rough-barked, with sawn ends
    /// showing their rings and a broken branch stub. Its texture is the log atlas: bark on the left half, the end
    /// on the right.
    /// </summary>
    public static Mesh Log(int seed, float radius, float length)
    {
        var r = new RandomGenerator(seed);
        var kit = new MeshKit();
        const int sides = 9;
        var bumps = new float[sides];
        for (int i = 0; i < sides; i++) bumps[i] = r.Range(0.9f, 1f);
        var path = new List<Vector3>();
        var radii = new List<float>();
        for (int i = 0; i <= 4; i++)
        {
            path.Add(new Vector3(0f, -length / 2f + length * i / 4f, 0f));
            radii.Add(radius * (1f - 0.08f * i / 4f));
        }
        var bark = new Color(0.62f, 0.5f, 0.4f);
        int first = kit.VertexCount;
        kit.Tube(path, radii, sides, (ring, side) => MeshKit.Shade(bark, bumps[side % sides] * (0.9f + 0.1f * (ring % 2))), 1f, s => bumps[s]);
        // Squeeze the bark's u onto the atlas's left half, once round.
        kit.RemapU(first, kit.VertexCount, 0f, 0.5f);
        foreach (int end in new[] { 0, 4 })
        {
            float y = path[end].Y, rad = radii[end];
            var n = end == 0 ? -Vector3.UnitY : Vector3.UnitY;
            var c = new Color(0.95f, 0.92f, 0.88f);
            int centre = kit.Vertex(new Vector3(0f, y, 0f), n, new Vector2(0.75f, 0.5f), c);
            int ring = kit.VertexCount;
            for (int s = 0; s < sides; s++)
            {
                float a = s * MathF.Tau / sides;
                float k = bumps[s];
                kit.Vertex(new Vector3(MathF.Cos(a) * rad * k, y, MathF.Sin(a) * rad * k), n,
                    new Vector2(0.75f + MathF.Cos(a) * 0.24f, 0.5f + MathF.Sin(a) * 0.48f), c);
            }
            for (int s = 0; s < sides; s++)
            {
                int a = ring + s, b = ring + (s + 1) % sides;
                if (end == 0) kit.Triangle(centre, a, b);
                else kit.Triangle(centre, b, a);
            }
        }
        // A broken-off branch stub a third of the way along.
        int stub = kit.VertexCount;
        var from = new Vector3(radius * 0.6f, -length * 0.15f, 0f);
        kit.Tube([from, from + new Vector3(radius * 1.3f, length * 0.04f, radius * 0.3f)], [radius * 0.3f, radius * 0.18f], 5, (_, _) => MeshKit.Shade(bark, 0.9f));
        kit.RemapU(stub, kit.VertexCount, 0f, 0.5f);
        return kit.Build("Log " + seed);
    }

    /// <summary>Bark on the left half, a sawn end's rings on the right.</summary>
    public static Material LogMaterial(string name) => new(Shader.Find("lit")!) { Name = name, Color = Color.white, MainTexture = LookTextures.Get(LookTextures.LogAtlas) };

    static Func<int, float> Ribs(int sides) => s => s % 2 == 0 ? 1f : 0.8f;

    static Func<int, int, Color> RibColour(Color c) => (ring, side) => MeshKit.Shade(c, side % 2 == 0 ? 1.08f : 0.72f);

    /// <summary>A ribbed upright stem of the given radius and height, centred as a cylinder is, with a rounded top.</summary>
    public static Mesh CactusStem(float radius, float height, Color green)
    {
        var kit = new MeshKit();
        float h = height / 2f;
        kit.Tube([new(0f, -h, 0f), new(0f, h - radius * 0.9f, 0f), new(0f, h - radius * 0.3f, 0f), new(0f, h, 0f)],
            [radius, radius, radius * 0.7f, radius * 0.05f], 16, RibColour(green), 0.5f, Ribs(16));
        return kit.Build("Cactus stem");
    }

    /// <summary>
    /// An arm as the cactus template places it (a cylinder's frame: centred, along y): rising from an elbow low at
    /// its inner side, curving up and ending rounded.
    /// </summary>
    public static Mesh CactusArm(float radius, float length, Color green)
    {
        var kit = new MeshKit();
        float h = length / 2f;
        kit.Tube([new(0f, -h, 0f), new(0.02f, 0f, 0f), new(0f, h - radius, 0f), new(0f, h - radius * 0.3f, 0f), new(0f, h, 0f)],
            [radius, radius, radius, radius * 0.7f, radius * 0.05f], 12, RibColour(green), 0.5f, Ribs(12));
        return kit.Build("Cactus arm");
    }

    public static Mesh CactusElbow(float radius, float length, Color green)
    {
        var kit = new MeshKit();
        float h = length / 2f;
        kit.Tube([new(0f, -h, 0f), new(0f, h, 0f)], [radius * 0.9f, radius], 12, RibColour(green), 0.5f, Ribs(12));
        return kit.Build("Cactus elbow");
    }

    public static Material Cactus(string name) => LookTextures.Lit(name, LookTextures.Needles, Color.white, 3f, 0.2f, 0.1f);
}
