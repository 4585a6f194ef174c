/*
 * Makes the level editor's resource set out of code-built meshes, materials and textures, and
 * offers it to the content registry. EnsureRegistered hands over Build as the maker for the
 * resource path; Build then creates the scatter templates, gives them placement settings, joins
 * them to the placeable props, numbers that list and fills one LevelEditorResources. The object
 * helpers assemble a root from mesh children and put colliders and components on top, while Shape
 * and Profile sample small formulas into textures. The only mutable static state is the
 * registration flag, guarded by its lock. Seeds are fixed numbers, so the generated pieces do not
 * depend on a shared random generator.
 */
using Backtrail.Platform;

namespace Backtrail.Game;

/// <summary>
/// The level editor's content, built in code and registered under "LevelEditorResources": stamp, path, generation
/// and mud shapes, the scatter families (rocks, bushes, logs, cacti), the placeable props (the spawn point first),
/// cliffs, route markers, water looks and the terrain layer roles. A map made on any device indexes these arrays,
/// so their order is part of the map format: new entries go at the end.
/// </summary>
public static class EditorResourcesContent
{
    /// <summary>The map terrain's texture layers, in layer order (<see cref="MapTerrainContent"/> draws them).</summary>
    public const int Grass = 0, Dirt = 1, Sand = 2, Rock = 3, Snow = 4, Lakebed = 5, Mud = 6, Gravel = 7;

    /// <summary>Stamp shapes.</summary>
    public const int StampDome = 0, StampPeak = 1, StampPlateau = 2, StampRidge = 3, StampCrater = 4, StampSquare = 5;

    /// <summary>Path cross-sections.</summary>
    public const int PatternRoad = 0, PatternValley = 1, PatternBank = 2, PatternSoft = 3;

    /// <summary>Scatter families.</summary>
    public const int FamilyRocks = 0, FamilyBushes = 1, FamilyLogs = 2, FamilyCacti = 3;

    /// <summary>Props, by their index in the props dictionary.</summary>
    public const int PropSpawnPoint = 0, PropRamp = 1, PropBarrel = 2, PropCrate = 3, PropTyres = 4, PropContainer = 5,
        PropLogPile = 6, PropFence = 7, PropCone = 8, PropKicker = 9, PropBridge = 10;

    static readonly object RegisterGate = new();
    /// <summary>
    /// Read and written only while RegisterGate is held, so it needs no volatile or interlocked
    /// access.
    /// </summary>
    static bool _registered;

    /// <summary>
    /// Can be called repeatedly and from several threads: the first caller registers, and later
    /// callers find the flag set and return.
    /// </summary>
    public static void EnsureRegistered()
    {
        // Worlds on other threads wait until every path is registered, not only until one thread has begun.
        lock (RegisterGate)
        {
            if (_registered) return;
            // Set before the work because a C# lock lets its own thread in again: a nested call
            // made during registration returns at the check above instead of registering a second
            // time.
            _registered = true;
            RegisterOnce();
        }
    }

    static void RegisterOnce()
    {
        // Passes the method itself, not its result, so no mesh or texture is made by this line.
        Content.Register(LevelEditorResources.ResourcePath, Build);
        MapTerrainContent.EnsureRegistered();
    }

    /// <summary>
    /// The order of steps matters: templates need their Prop and placement settings before they
    /// join the list, and ids can be given only once the list is complete.
    /// </summary>
    static LevelEditorResources Build()
    {
        LookTextures.EnsureRegistered();
        // One material shared by the three rocks, so changing its colour changes them together.
        var stone = ScatterLooks.Stone("Stone", new Color(0.56f, 0.54f, 0.5f));
        // RockProp uses its seed and the next one, giving 11/12, 23/24 and 37/38; keep new seeds
        // at least two apart so that no two stones are asked for with the same seed.
        var rocks = new[] { RockProp("Rock A", 1.2f, 0.8f, 1f, stone, 11), RockProp("Rock B", 2f, 1.3f, 1.6f, stone, 23), RockProp("Boulder", 3.2f, 2.4f, 2.8f, stone, 37) };
        var bushes = new[] { Bush("Bush A", 1.4f, 5), Bush("Bush B", 2.1f, 8) };
        var logs = new[] { Log("Log A", 5f, 0.35f, 3), Log("Log B", 8f, 0.45f, 4) };
        var cacti = new[] { Cactus("Cactus A", 2.5f), Cactus("Cactus B", 3.6f) };
        // Scatter objects stand at a heading of their own; logs also lie along the slope.
        foreach (var go in rocks.Concat(bushes).Concat(cacti)) Sits(go);
        foreach (var go in logs) Sits(go).alignByNormal = true;
        // The placeable props first (their ids are stored in maps), then the scatter templates, so that a scatter
        // object the player takes over as a prop keeps a prop id of its own.
        var props = new List<Prop>(PropContent.PropsDictionary());
        // With N placeable props, Rock A gets id N, Bush A N+3, Log A N+5 and Cactus A N+7. Adding
        // a placeable prop, or a template to an earlier family, therefore shifts the ids after it.
        // WithProp has already added the Prop to these templates, so the AddComponent branch only
        // serves one built without it.
        foreach (var go in rocks.Concat(bushes).Concat(logs).Concat(cacti))
            props.Add(go.GetComponent<Prop>() ?? go.AddComponent<Prop>());
        var dictionary = props.ToArray();
        // Overwrites the id of the placeable props as well, so propID equals the array index
        // throughout and the Prop constants hold only while PropsDictionary keeps their order.
        for (int i = 0; i < dictionary.Length; i++) dictionary[i].propID = i;
        // The positions in the stamp, pattern and scatter arrays must match the Stamp, Pattern and
        // Family constants. The factors inside the formulas set how steep an edge is: Plateau
        // multiplies by 3, so it is full out to radius 0.67 and falls to zero at 1, while Crater
        // peaks at radius 0.65 and reaches zero a third of a unit to either side, leaving the
        // middle at zero.
        var resources = new LevelEditorResources
        {
            maxTreesCount = 1200,
            waterMaterial = MapTerrainContent.WaterMaterial,
            frozenWaterMaterial = MapTerrainContent.IceMaterial,
            extraObjectsDictionary = new[]
            {
                new ExtraObjectArray { displayedName = "Rocks", prefabs = rocks, minDistanceInterval = 6f, baseObjectsCount = 60 },
                new ExtraObjectArray { displayedName = "Bushes", prefabs = bushes, minDistanceInterval = 4f, baseObjectsCount = 80 },
                new ExtraObjectArray { displayedName = "Logs", prefabs = logs, minDistanceInterval = 10f, baseObjectsCount = 30 },
                new ExtraObjectArray { displayedName = "Cacti", prefabs = cacti, minDistanceInterval = 8f, baseObjectsCount = 50 },
            },
            propsDictionary = dictionary,
            mudIndicatorPrefab = MudIndicator(),
            baseCliffsCount = 12,
            minHillAngle = 30f,
            cliffPrefabs = new[] { Cliff("Cliff A", 9f, 6f, 1), Cliff("Cliff B", 14f, 8f, 2) },
            underwaterTextureID = Lakebed,
            rockTextureID = Rock,
            mudTextureID = Mud,
            minRockAngle = 28f,
            maxRockAngle = 42f,
            stampTextures = new[]
            {
                Shape("Dome", 64, (x, z) => Smooth(1f - R(x, z))),
                Shape("Peak", 64, (x, z) => Clamp01(1f - R(x, z)) * Clamp01(1f - R(x, z))),
                Shape("Plateau", 64, (x, z) => Smooth(Clamp01((1f - R(x, z)) * 3f))),
                Shape("Ridge", 64, (x, z) => Smooth(1f - MathF.Abs(x)) * Smooth(Clamp01((1f - MathF.Abs(z)) * 3f))),
                Shape("Crater", 64, (x, z) => Smooth(1f - MathF.Abs(R(x, z) - 0.65f) * 3f)),
                Shape("Square", 64, (x, z) => 1f),
            },
            pathPatterns = new[]
            {
                Profile("Road", 32, c => Smooth(Clamp01(c * 3f))),
                Profile("Valley", 32, c => c),
                Profile("Bank", 32, c => c < 0.1f ? c * 10f : 1f),
                Profile("Soft", 32, c => Smooth(c)),
            },
            terrainGenerationStamps = new[]
            {
                Shape("Hill", 64, (x, z) => Smooth(1f - R(x, z)) * (0.85f + 0.15f * Mathf.PerlinNoise(x * 3f + 5f, z * 3f + 2f))),
                Shape("Twin hills", 64, (x, z) => MathF.Max(Smooth(1f - R(x + 0.4f, z) * 1.7f), Smooth(1f - R(x - 0.45f, z + 0.2f) * 2f))),
                Shape("Long hill", 64, (x, z) => Smooth(1f - MathF.Sqrt(x * x * 0.3f + z * z * 2.5f))),
            },
            mudStampTextures = new[]
            {
                Shape("Mud pool", 64, (x, z) => Smooth(Clamp01((1f - R(x, z)) * 2.5f))),
                Shape("Mud blotch", 64, (x, z) => Smooth(Clamp01((1f - R(x, z) * (0.75f + 0.5f * Mathf.PerlinNoise(x * 2f + 9f, z * 2f + 3f))) * 3f))),
                Shape("Mud lane", 64, (x, z) => Smooth(Clamp01((1f - MathF.Abs(x) * 2.2f) * 3f)) * Smooth(Clamp01((1f - MathF.Abs(z)) * 4f))),
            },
        };
        // Runs on the finished object, since it adds the route entries to this same instance
        // before it is handed out.
        PropContent.FillRouteResources(resources);
        return resources;
    }

    // ------------------------------------------------------------------ shapes

    static float Clamp01(float v) => v < 0f ? 0f : v > 1f ? 1f : v;
    /// <summary>
    /// Eases between 0 and 1 with a flat slope at both ends: 0.25 gives 0.156, 0.5 gives 0.5. It
    /// clamps first because callers pass values outside the range, such as 1 - R in a corner, which
    /// is about -0.41; unclamped, the cubic would rise again there.
    /// </summary>
    static float Smooth(float v) { v = Clamp01(v); return v * v * (3f - 2f * v); }
    /// <summary>
    /// Distance from the centre of the square: 1 at the middle of a side and about 1.41 at a
    /// corner, so round shapes end before the corners.
    /// </summary>
    static float R(float x, float z) => MathF.Sqrt(x * x + z * z);

    /// <summary>A square grey shape (red = green = blue = the value), x and z from -1 to 1 across it.</summary>
    static Texture2D Shape(string name, int n, Func<float, float, float> value)
    {
        var t = new Texture2D(n, n, TextureFormat.RGBA32, false) { Name = name, WrapMode = TextureWrapMode.Clamp };
        var px = new Color32[n * n];
        for (int v = 0; v < n; v++)
            for (int u = 0; u < n; u++)
            {
                // Samples at texel centres, so the shape is symmetric and never evaluated exactly
                // on its border: with n = 64, u = 0 gives -0.984 and u = 63 gives 0.984.
                float x = (u + 0.5f) / n * 2f - 1f, z = (v + 0.5f) / n * 2f - 1f;
                // Clamped before scaling, so a formula may overshoot 0 to 1 without wrapping round
                // in the byte.
                byte b = (byte)Math.Clamp((int)MathF.Round(Clamp01(value(x, z)) * 255f), 0, 255);
                // Alpha carries the value too, so the shape can be read from either a colour
                // channel or alpha. Rows follow z and columns follow x.
                px[v * n + u] = new Color32(b, b, b, b);
            }
        t.SetPixels32(px);
        t.Apply();
        return t;
    }

    /// <summary>A path cross-section: one column whose alpha in row v is the value at closeness 2v / rows (0 at the edge, 1 on the centre line).</summary>
    static Texture2D Profile(string name, int rows, Func<float, float> value)
    {
        var t = new Texture2D(1, rows, TextureFormat.RGBA32, false) { Name = name, WrapMode = TextureWrapMode.Clamp };
        var px = new Color32[rows];
        for (int v = 0; v < rows; v++)
        {
            // Closeness reaches 1 at half the rows and is held there: with 32 rows, row 0 gives 0,
            // row 8 gives 0.5, and rows 16 to 31 give 1. Bank shows how coarse this is: row 1 is
            // 0.0625, which becomes 0.625, and row 2 is already full.
            float c = Clamp01(v / (rows * 0.5f));
            // The colour stays white; only alpha holds the profile.
            px[v] = new Color32(255, 255, 255, (byte)Math.Clamp((int)MathF.Round(Clamp01(value(c)) * 255f), 0, 255));
        }
        t.SetPixels32(px);
        t.Apply();
        return t;
    }

    // ------------------------------------------------------------------ objects

    static Material Lit(string name, Color c, float gloss = 0.1f)
    {
        var m = new Material(Shader.Find("lit")!) { Name = name, Color = c };
        m.SetFloat("_Glossiness", gloss);
        return m;
    }

    static GameObject Root(string name) => new(name);

    /// <summary>
    /// Adds a mesh child placed in the parent's local space; a null scale or rotation leaves the
    /// new transform's own value. It adds no collider, so callers put one on the root or on the
    /// returned transform's object. MapDecor builds its wind pumps and buoys with it too.
    /// </summary>
    internal static Transform Part(Transform parent, string name, Mesh mesh, Material material, Vector3 at, Vector3? scale = null, Quaternion? rotation = null)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, false);
        go.Transform.LocalPosition = at;
        if (scale is { } s) go.Transform.LocalScale = s;
        if (rotation is { } r) go.Transform.LocalRotation = r;
        go.AddComponent<MeshFilter>().SharedMesh = mesh;
        go.AddComponent<MeshRenderer>().SharedMaterial = material;
        return go.Transform;
    }

    /// <summary>
    /// Size and centre are in the object's local space. The collider is returned so that a caller
    /// can change it further, as MudIndicator does to make a trigger.
    /// </summary>
    static BoxCollider Box(GameObject go, Vector3 size, Vector3 centre)
    {
        var c = go.AddComponent<BoxCollider>();
        c.Size = size;
        c.Center = centre;
        return c;
    }

    /// <summary>
    /// Gives the template the Prop that Build later looks up and numbers; until then its id has not
    /// been assigned here.
    /// </summary>
    static GameObject WithProp(GameObject go)
    {
        go.AddComponent<Prop>();
        return go;
    }

    static GameObject RockProp(string name, float w, float h, float d, Material stone, int seed)
    {
        var go = Root(name);
        Part(go.Transform, "Stone", ScatterLooks.Rock(seed), stone, new Vector3(0f, h * 0.3f, 0f), new Vector3(w, h, d),
            Quaternion.CreateFromYawPitchRoll(0.4f, 0.15f, 0.1f));
        Part(go.Transform, "Chip", ScatterLooks.Rock(seed + 1, 6, 4), stone, new Vector3(w * 0.35f, h * 0.12f, d * 0.3f), new Vector3(w * 0.45f, h * 0.4f, d * 0.5f));
        var c = go.AddComponent<SphereCollider>();
        // Half the smallest side keeps the sphere within the rock's width, height and depth. The
        // Boulder (3.2, 2.4, 2.8) gets radius 1.2 centred at height 0.72, so the sphere reaches
        // 0.48 below the root.
        c.Radius = MathF.Min(w, MathF.Min(h, d)) * 0.5f;
        c.Center = new Vector3(0f, h * 0.3f, 0f);
        return WithProp(go);
    }

    /// <summary>
    /// Sizes its two clumps from one number and, unlike the rocks, logs and cacti, adds no
    /// collider.
    /// </summary>
    static GameObject Bush(string name, float size, int seed)
    {
        var go = Root(name);
        var leaves = ScatterLooks.Leaves("Leaves");
        Part(go.Transform, "Crown", ScatterLooks.Bush(seed, 4), leaves, new Vector3(0f, size * 0.35f, 0f), new Vector3(size, size * 0.7f, size));
        Part(go.Transform, "Side", ScatterLooks.Bush(seed + 1, 2), leaves, new Vector3(size * 0.35f, size * 0.25f, 0.1f), new Vector3(size * 0.6f, size * 0.5f, size * 0.6f));
        return WithProp(go);
    }

    static GameObject Log(string name, float length, float radius, int seed)
    {
        var go = Root(name);
        // The quarter turn about X brings the mesh's Y axis on to Z, the axis along which the box
        // below has its length. Lifting by the radius rests the trunk on the root's level.
        Part(go.Transform, "Trunk", ScatterLooks.Log(seed, radius, length), ScatterLooks.LogMaterial("Log bark"),
            new Vector3(0f, radius, 0f), null, Quaternion.CreateFromYawPitchRoll(0f, MathF.PI / 2f, 0f));
        // Slightly slimmer than the trunk: Log A, with radius 0.35, gets a box 0.56 across, from
        // height 0.07 to 0.63.
        Box(go, new Vector3(radius * 1.6f, radius * 1.6f, length), new Vector3(0f, radius, 0f));
        return WithProp(go);
    }

    static GameObject Cactus(string name, float height)
    {
        var go = Root(name);
        var green = ScatterLooks.Cactus("Cactus");
        var colour = new Color(0.3f, 0.46f, 0.24f);
        Part(go.Transform, "Stem", ScatterLooks.CactusStem(0.25f, height, colour), green, new Vector3(0f, height * 0.5f, 0f));
        Part(go.Transform, "Arm", ScatterLooks.CactusArm(0.15f, height * 0.35f, colour), green, new Vector3(0.4f, height * 0.6f, 0f));
        // Turned a quarter about Z to lie along X, bridging the stem at x = 0 and the arm at x =
        // 0.4.
        Part(go.Transform, "Elbow", ScatterLooks.CactusElbow(0.14f, 0.45f, colour), green, new Vector3(0.22f, height * 0.45f, 0f), null,
            Quaternion.CreateFromYawPitchRoll(0f, 0f, MathF.PI / 2f));
        // Covers the stem from the root's level to its full height; the arm's centre lies outside
        // the box.
        Box(go, new Vector3(0.5f, height, 0.5f), new Vector3(0f, height * 0.5f, 0f));
        return WithProp(go);
    }

    /// <summary>
    /// Adds a new component on every call, so call it once per template; the result is returned for
    /// extra settings, as the logs need.
    /// </summary>
    static PlacementSettings Sits(GameObject go)
    {
        var settings = go.AddComponent<PlacementSettings>();
        settings.randomY = true;
        return settings;
    }

    /// <summary>
    /// Piles four tilted slabs round one root. It adds no Prop, so cliffs stay out of the numbered
    /// props list and are reached through cliffPrefabs.
    /// </summary>
    static GameObject Cliff(string name, float width, float height, int seed)
    {
        var go = Root(name);
        // A private generator makes the cliff depend on its seed alone. Each slab takes eight
        // draws in a fixed order, so adding or moving a draw reshapes what follows.
        var r = new RandomGenerator(seed * 17);
        var rock = ScatterLooks.Stone("Cliff rock", new Color(0.55f, 0.5f, 0.45f));
        for (int i = 0; i < 4; i++)
        {
            float w = width * r.Range(0.35f, 0.6f), h = height * r.Range(0.6f, 1f), d = width * r.Range(0.25f, 0.45f);
            var at = new Vector3(r.Range(-0.4f, 0.4f) * width, h * 0.35f, r.Range(-0.2f, 0.2f) * width);
            var turn = Quaternion.CreateFromYawPitchRoll(r.Range(0f, 3f), r.Range(-0.2f, 0.2f), r.Range(-0.15f, 0.15f));
            // Slab seeds are 31 to 34 for Cliff A and 62 to 65 for Cliff B, so they do not
            // overlap. The mesh is made at its final size, hence the null scale.
            var slab = Part(go.Transform, "Slab " + i, ScatterLooks.CliffSlab(seed * 31 + i, new Vector3(w, h, d)), rock, at, null, turn);
            // Must follow Part, as it takes the placed slab. A plain box of the slab's size stands
            // in for the rough rock mesh.
            if (i == 0) ScatterLooks.SinkBy(go, slab, MeshBuilder.Box(new Vector3(w, h, d)));
        }
        // One block stands for the whole pile: Cliff A gets 7.2 by 4.2 by 3.6, with its underside
        // at the root's level.
        Box(go, new Vector3(width * 0.8f, height * 0.7f, width * 0.4f), new Vector3(0f, height * 0.35f, 0f));
        // Sunk until the foot of its first slab is under the ground all round, so no cliff hangs over a slope.
        var settings = go.AddComponent<PlacementSettings>();
        settings.HideLowerPartUnderTerrain = true;
        settings.cullingPlaneHeight = 0.5f;
        return go;
    }

    static GameObject MudIndicator()
    {
        var go = Root("Mud indicator");
        // The same colour as deselectedMudStampColor in EditorSceneContent; change both together
        // so a new marker matches an unselected one.
        var look = new Material(Shader.Find("transparent")!) { Name = "Mud indicator", Color = new Color(0.45f, 0.3f, 0.15f, 0.6f) };
        // The marker is tapped to select its stamp: a thin trigger on the shown square, hidden with it while
        // play-testing, and named so that checkpoints are not set on it.
        var quad = Part(go.Transform, PlayerRoute.MudIndicatorMark, MeshBuilder.Plane(10f, 10f, 1), look, new Vector3(0f, 0.2f, 0f));
        // Placed on the quad's own object, so it shares the quad's active state. Being 0.2 thick
        // about a quad at height 0.2, it spans 0.1 to 0.3 above the root.
        Box(quad.GameObject, new Vector3(10f, 0.2f, 10f), Vector3.Zero).IsTrigger = true;
        return go;
    }
}
