using Backtrail.Platform;

namespace Backtrail.Game;

/// <summary>
/// The tree kinds the maps plant, each a trunk with branches (one mesh, bark-textured) and a crown (one mesh,
/// needle- or leaf-textured), shaded by vertex colour so that the far pictures baked from them match. Two parts
/// a tree keep the near forest to two draws a cell; each kind stays within a few hundred vertices. The shapes
/// come from fixed seeds, so every run and every machine plants the same trees; each tree's own size and turn
/// come from the map.
/// </summary>
internal static class TreeContent
{
    static readonly Color BarkBrown = new(0.42f, 0.31f, 0.22f);

    static GameObject Tree(string name, MeshKit wood, Material bark, MeshKit crown, Material leaves)
    {
        var root = new GameObject(name);
        EditorResourcesContent.Part(root.Transform, "Trunk", wood.Build(name + " trunk"), bark, Vector3.Zero);
        if (crown.VertexCount > 0) EditorResourcesContent.Part(root.Transform, "Crown", crown.Build(name + " crown"), leaves, Vector3.Zero);
        root.SetActive(false);
        return root;
    }

    static Material Bark(string name, float tiling = 1.5f) => LookTextures.Lit(name + " bark", LookTextures.Bark, Color.white, tiling, 0.05f, 0.03f);

    static Material Foliage(string name, string texture, float tiling)
    {
        var m = LookTextures.Lit(name + " leaves", texture, Color.white, tiling, 0.1f, 0.05f);
        return m;
    }

    /// <summary>Points from <paramref name="from"/> bending along a curve toward <paramref name="to"/>, raised by <paramref name="bow"/> at the middle.</summary>
    static List<Vector3> Bend(Vector3 from, Vector3 to, Vector3 bow, int steps)
    {
        var pts = new List<Vector3>();
        for (int i = 0; i <= steps; i++)
        {
            float t = i / (float)steps;
            pts.Add(Vec3.LerpUnclamped(from, to, t) + bow * (4f * t * (1f - t)));
        }
        return pts;
    }

    static List<float> Taper(float from, float to, int count)
    {
        var r = new List<float>();
        for (int i = 0; i < count; i++) r.Add(from + (to - from) * i / (count - 1f));
        return r;
    }

    static Func<int, int, Color> BarkColour(Color c, RandomGenerator r)
    {
        var shades = new float[64];
        for (int i = 0; i < shades.Length; i++) shades[i] = r.Range(0.85f, 1.08f);
        return (ring, side) => MeshKit.Shade(c, shades[(ring * 7 + side) % shades.Length] * (ring == 0 ? 0.8f : 1f));
    }

    /// <summary>A fir: a straight tapering trunk under seven drooping skirts of needled branches, narrowing to a point.</summary>
    public static GameObject Fir()
    {
        var r = new RandomGenerator(9101);
        var wood = new MeshKit();
        const float height = 6.6f;
        wood.Tube([new(0f, -0.3f, 0f), new(0f, 1.5f, 0f), new(0f, height * 0.7f, 0f), new(0f, height, 0f)], [0.24f, 0.19f, 0.1f, 0.02f], 7,
            BarkColour(new Color(0.45f, 0.33f, 0.24f), r), 0.8f);
        var crown = new MeshKit();
        const int layers = 7;
        for (int i = 0; i < layers; i++)
        {
            float t = i / (layers - 1f);
            float y = 1.55f + t * (height - 1.85f);
            float radius = 1.95f * (1f - t * 0.82f);
            float drop = 1.05f - t * 0.55f;
            var inner = new Color(0.1f, 0.2f, 0.1f);
            var outer = MeshKit.Vary(new Color(0.2f + 0.05f * t, 0.36f + 0.06f * t, 0.17f), r, 0.06f);
            crown.NeedleSkirt(new Vector3(r.Range(-0.05f, 0.05f), y, r.Range(-0.05f, 0.05f)), radius, drop, i < 5 ? 8 : 6, r, inner, outer, new Color(0.08f, 0.14f, 0.07f));
        }
        return Tree(MapTerrainContent.Fir, wood, Bark("Fir"), crown, Foliage("Fir", LookTextures.Needles, 1.5f));
    }

    /// <summary>A broadleaf: a leaning trunk that forks into branches, each carrying lumpy clusters of leaves.</summary>
    public static GameObject Broadleaf()
    {
        var r = new RandomGenerator(7203);
        var wood = new MeshKit();
        var bark = BarkColour(BarkBrown, r);
        var fork = new Vector3(0.15f, 2.5f, 0.05f);
        wood.Tube(Bend(new Vector3(0f, -0.3f, 0f), fork, new Vector3(-0.12f, 0f, 0.05f), 3), Taper(0.32f, 0.2f, 4), 7, bark, 0.8f);
        var crown = new MeshKit();
        var leafDark = new Color(0.15f, 0.27f, 0.1f);
        var leafLight = new Color(0.33f, 0.5f, 0.18f);
        Func<float, float, Color> leafColour = (h, push) => Color.Lerp(leafDark, leafLight, Math.Clamp(0.5f + 0.5f * h + push * 0.3f, 0f, 1f));
        const int branches = 4;
        for (int b = 0; b < branches; b++)
        {
            float a = b * MathF.Tau / branches + r.Range(-0.4f, 0.4f);
            float reach = r.Range(1.2f, 1.7f);
            var end = fork + new Vector3(MathF.Cos(a) * reach, r.Range(1.1f, 1.8f), MathF.Sin(a) * reach);
            wood.Tube(Bend(fork - new Vector3(0f, 0.2f, 0f), end, new Vector3(0f, 0.25f, 0f), 2), Taper(0.15f, 0.05f, 3), 5, bark, 0.6f);
            crown.Blob(end + new Vector3(0f, 0.35f, 0f), new Vector3(1.25f, 1f, 1.25f) * r.Range(0.85f, 1.1f), 7, 4, r, 0.3f, false, leafColour, 0.9f);
        }
        crown.Blob(fork + new Vector3(0f, 2.55f, 0f), new Vector3(1.4f, 1.1f, 1.4f), 7, 4, r, 0.3f, false, leafColour, 0.9f);
        crown.Blob(fork + new Vector3(-0.2f, 1.2f, 0.3f), new Vector3(1.1f, 0.8f, 1.1f), 6, 4, r, 0.25f, false, leafColour, 0.9f);
        return Tree(MapTerrainContent.Broadleaf, wood, Bark("Broadleaf"), crown, Foliage("Broadleaf", LookTextures.Leaves, 1.2f));
    }

    /// <summary>A dead tree: a bare, bleached trunk with crooked branches forking into twigs.</summary>
    public static GameObject DeadTree()
    {
        var r = new RandomGenerator(5309);
        var wood = new MeshKit();
        var grey = BarkColour(new Color(0.55f, 0.5f, 0.45f), r);
        var top = new Vector3(0.35f, 4.6f, -0.1f);
        wood.Tube(Bend(new Vector3(0f, -0.3f, 0f), top, new Vector3(-0.25f, 0f, 0.1f), 4), Taper(0.26f, 0.04f, 5), 6, grey, 0.8f);
        for (int b = 0; b < 5; b++)
        {
            float t = 0.38f + b * 0.12f;
            var from = Vec3.LerpUnclamped(new Vector3(0f, 0f, 0f), top, t) + new Vector3(-0.25f, 0f, 0.1f) * (4f * t * (1f - t));
            float a = b * 2.4f + r.Range(-0.3f, 0.3f);
            float reach = r.Range(1.1f, 1.9f) * (1.1f - t * 0.5f);
            var end = from + new Vector3(MathF.Cos(a) * reach, r.Range(0.5f, 1.2f), MathF.Sin(a) * reach);
            wood.Tube(Bend(from, end, new Vector3(0f, r.Range(-0.2f, 0.25f), 0f), 2), Taper(0.11f - t * 0.05f, 0.02f, 3), 5, grey, 0.5f);
            // A twig off each branch, upward.
            var mid = Vec3.LerpUnclamped(from, end, 0.6f);
            var twig = mid + new Vector3(MathF.Cos(a + 1.1f) * 0.6f, r.Range(0.5f, 0.9f), MathF.Sin(a + 1.1f) * 0.6f);
            wood.Tube([mid, twig], [0.04f, 0.01f], 4, grey, 0.4f);
        }
        return Tree(MapTerrainContent.DeadTree, wood, Bark("Dead", 1.2f), new MeshKit(), Bark("Dead"));
    }

    /// <summary>A yucca: a shaggy trunk that forks into arms, each ending in a bursting ball of spiky leaves over a skirt of dead ones.</summary>
    public static GameObject Yucca()
    {
        var r = new RandomGenerator(4407);
        var wood = new MeshKit();
        var shaggy = BarkColour(new Color(0.5f, 0.42f, 0.31f), r);
        var fork = new Vector3(0f, 1.7f, 0f);
        wood.Tube([new(0f, -0.3f, 0f), new(0f, 0.8f, 0f), fork], [0.26f, 0.22f, 0.2f], 6, shaggy, 0.7f);
        var crown = new MeshKit();
        var green = new Color(0.36f, 0.46f, 0.22f);
        var tipGreen = new Color(0.55f, 0.6f, 0.32f);
        var dry = new Color(0.48f, 0.4f, 0.26f);
        float[] arms = [0.4f, 2.5f, 4.4f];
        for (int i = 0; i < arms.Length; i++)
        {
            float a = arms[i] + r.Range(-0.3f, 0.3f), reach = r.Range(0.6f, 1.1f);
            var head = fork + new Vector3(MathF.Cos(a) * reach, r.Range(1.0f, 1.7f), MathF.Sin(a) * reach);
            wood.Tube(Bend(fork - new Vector3(0f, 0.15f, 0f), head, new Vector3(MathF.Cos(a) * 0.3f, -0.2f, MathF.Sin(a) * 0.3f), 2), Taper(0.16f, 0.12f, 3), 5, shaggy, 0.6f);
            // The skirt of dead leaves hanging under the head.
            crown.Blob(head - new Vector3(0f, 0.28f, 0f), new Vector3(0.2f, 0.26f, 0.2f), 6, 3, r, 0.25f, true, (h, p) => MeshKit.Shade(dry, 0.85f + 0.2f * h), 1f);
            for (int k = 0; k < 18; k++)
            {
                // Leaves burst out over the upper half of a ball, a few drooping.
                float la = k * 2.39996f + r.Range(-0.2f, 0.2f);
                float up = k < 3 ? r.Range(0.75f, 1f) : r.Range(-0.25f, 0.8f);
                var dir = new Vector3(MathF.Cos(la) * (1f - MathF.Abs(up)), up, MathF.Sin(la) * (1f - MathF.Abs(up)));
                crown.Blade(head, dir, r.Range(0.8f, 1.1f), 0.16f, MeshKit.Vary(green, r, 0.08f), tipGreen);
            }
        }
        return Tree(MapTerrainContent.Yucca, wood, Bark("Yucca", 1.2f), crown, Foliage("Yucca", LookTextures.Needles, 1f));
    }
}
