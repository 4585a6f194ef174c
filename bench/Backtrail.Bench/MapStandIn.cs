/*
 * Builds a whole scene in code, with light, fog, terrain, props, water, trucks, weather and
 * camera, and returns a CameraLoop that circles it. Build makes the terrain first, since nearly
 * everything placed afterwards takes its height from it, and BuildTerrain gets its layer textures
 * from Noise. Fixed seeds drive the random placement, so the number and order of draws decide
 * where things stand. Besides adding objects, it writes the global RenderSettings.
 */
using Backtrail.Game;
using Backtrail.Platform;

namespace Backtrail.Bench;

/// <summary>
/// A stand-in for a big built-in map: a 1 km, 513 x 513 terrain with four layers, 4,000 trees, 3,000 rocks of
/// scatter, 200 props, a lake, five trucks and rain, all in reach of the camera's loop round the origin. Written
/// before the built-in maps, which hold far fewer trees and rocks; kept so that figures measured on it still compare.
/// </summary>
public static class MapStandIn
{
    /// <summary>
    /// 513 samples make 512 cells a side, so with Size 1024 each cell covers 2 m.
    /// </summary>
    public const int Resolution = 513, TreeCount = 4000, ScatterCount = 3000, PropCount = 200;
    public const float Size = 1024f;

    /// <summary>The radius of the camera's loop round the world's origin, metres.</summary>
    public const float LoopRadius = 120f;

    public static CameraLoop Build()
    {
        RenderSettings.AmbientSkyColor = new Color(0.5f, 0.55f, 0.62f);
        RenderSettings.Fog = true;
        RenderSettings.FogColor = new Color(0.7f, 0.76f, 0.82f);
        RenderSettings.Skybox = new Material(Shader.Find("Skybox/Blended")!);
        var sunGo = new GameObject("Sun");
        var sun = sunGo.AddComponent<Light>();
        sun.Type = LightType.Directional;
        sun.Intensity = 1.1f;
        sunGo.Transform.Rotation = Quat.Euler(50f, -30f, 0f);
        RenderSettings.Sun = sun;

        var terrain = BuildTerrain();
        // The sampled height is relative to the terrain object, which BuildTerrain sets at Y -30,
        // so the object's own Y is added to get a world height. A sample of 33.2 gives 3.2.
        float Ground(float x, float z) => terrain.SampleHeight(new Vector3(x, 0, z)) + terrain.Transform.Position.Y;
        // Props and rocks draw from this one generator in turn. Another prop, or another draw per
        // prop, would shift every rock and change the scene being measured.
        var r = new RandomGenerator(7);

        // Props: crates, barrels and fence posts near the middle.
        var wood = new Material(Shader.Find("lit")!) { Color = new Color(0.45f, 0.32f, 0.2f) };
        var steel = new Material(Shader.Find("lit")!) { Color = new Color(0.4f, 0.42f, 0.45f) };
        var props = new GameObject("Props");
        for (int i = 0; i < PropCount; i++)
        {
            float x = r.Range(-300f, 300f), z = r.Range(-300f, 300f);
            // The same test on i picks the shape here and the material below, so the 67 cylinders
            // are steel and the 133 cubes wood.
            var go = Primitive.Create(i % 3 == 0 ? PrimitiveType.Cylinder : PrimitiveType.Cube, "prop " + i);
            go.Transform.SetParent(props.Transform, false);
            // The lift of 0.6 is half the 1.2 scale, which rests the base of a unit cube on the
            // ground sampled under its centre.
            go.Transform.Position = new Vector3(x, Ground(x, z) + 0.6f, z);
            go.Transform.LocalScale = new Vector3(1.2f, 1.2f, 1.2f);
            go.GetComponent<MeshRenderer>()!.SharedMaterial = i % 3 == 0 ? steel : wood;
            go.RemoveCollider();
        }

        // Scatter: small rocks, one shared mesh.
        var rockMesh = MeshBuilder.Sphere(0.5f, 8, 6);
        var rock = new Material(Shader.Find("lit")!) { Color = new Color(0.5f, 0.5f, 0.48f) };
        var scatter = new GameObject("Scatter");
        for (int i = 0; i < ScatterCount; i++)
        {
            // The terrain reaches 512 m from the origin on each axis, so a limit of 480 keeps
            // rocks at least 32 m inside its edge.
            float x = r.Range(-480f, 480f), z = r.Range(-480f, 480f);
            var go = new GameObject("rock");
            go.Transform.SetParent(scatter.Transform, false);
            go.Transform.Position = new Vector3(x, Ground(x, z), z);
            go.Transform.LocalScale = new Vector3(r.Range(0.4f, 1.2f), r.Range(0.3f, 0.8f), r.Range(0.4f, 1.2f));
            go.AddComponent<MeshFilter>().SharedMesh = rockMesh;
            go.AddComponent<MeshRenderer>().SharedMaterial = rock;
        }

        // Props and scatter become scenery merged by material and square of ground, as a built map's do.
        StaticBatching.Combine(props);
        StaticBatching.Combine(scatter);

        // A lake: one transparent plane at a low level.
        var water = Primitive.Create(PrimitiveType.Plane, "Water");
        water.RemoveCollider();
        // With the terrain's base at -30 and its height of 80, a level of -14 matches a stored
        // height of 0.2, so only ground lower than that is under water.
        water.Transform.Position = new Vector3(250f, -14f, 250f);
        water.Transform.LocalScale = new Vector3(20f, 1f, 20f);
        water.GetComponent<MeshRenderer>()!.SharedMaterial = new Material(Shader.Find("unlit/transparent")!) { Color = new Color(0.2f, 0.35f, 0.45f, 0.7f) };

        // Five trucks along the camera's loop.
        for (int i = 0; i < 5; i++)
        {
            // Angles run from 0.3 to 1.7 radians in steps of 0.35, which puts the trucks on one
            // side of the circle, 2 m inside the camera's radius of 120.
            float a = 0.3f + i * 0.35f;
            float x = MathF.Cos(a) * 118f, z = MathF.Sin(a) * 118f;
            // The factor 57.3 turns radians into degrees. A yaw of -a swings the Z axis onto (-sin
            // a, cos a), the circle's tangent, so trucks lie along the loop; the last has a = 1.7
            // and a yaw of about -97.4. Each starts 1.5 m above the ground.
            var truck = DrivableTestVehicle.Build(new Vector3(x, Ground(x, z) + 1.5f, z), Quat.Euler(0f, -a * 57.3f, 0f), new TestVehicleOptions(), "Truck " + i);
            TruckLook.Dress(truck);
        }

        WeatherContent.AddToScene(sun, 40f, rain: true);

        var camGo = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        var cam = camGo.AddComponent<Camera>();
        camGo.AddComponent<Bloom>();
        camGo.AddComponent<ColorLookup>();
        return new CameraLoop(cam, terrain, Vector2.Zero, LoopRadius);
    }

    /// <summary>
    /// Fills the TerrainData in dependency order: heights before trees, because each tree reads the
    /// height under it, and prototypes before the instances that refer to them by index.
    /// </summary>
    static Terrain BuildTerrain()
    {
        const int n = Resolution;
        var data = new TerrainData { HeightmapResolution = n, Size = new Vector3(Size, 80f, Size) };
        var h = new float[n, n];
        // Rows are z and columns x. The first noise has a cell of 100 samples (200 m) and makes
        // the hills; the second, of 20 samples (40 m), adds small bumps. With both at 0.5 the sum
        // is 0.275 + 0.04 + 0.1 = 0.415, or 33.2 m of the 80.
        for (int z = 0; z < n; z++)
            for (int x = 0; x < n; x++)
                h[z, x] = Mathf.PerlinNoise(x * 0.01f, z * 0.01f) * 0.55f + Mathf.PerlinNoise(x * 0.05f + 5, z * 0.05f) * 0.08f + 0.1f;
        data.SetHeights(0, 0, h);
        // The layer count must match the last dimension of the weight array below.
        data.TerrainLayers = Enumerable.Range(0, 4).Select(i => new TerrainLayer { Diffuse = Noise(i), TileSize = new Vector2(12, 12) }).ToArray();
        const int a = 256;
        data.AlphamapResolution = a;
        var w = new float[a, a, 4];
        for (int z = 0; z < a; z++)
            for (int x = 0; x < a; x++)
            {
                // The offset of 9 reads q from another stretch of noise, so the second pair of
                // layers does not follow the first. With p = 0.6 and q = 0.5 the weights are 0.6,
                // 0.4, 0.25 and 0.15.
                float p = Mathf.PerlinNoise(x * 0.03f, z * 0.03f), q = Mathf.PerlinNoise(x * 0.03f + 9, z * 0.03f);
                w[z, x, 0] = p; w[z, x, 1] = 1 - p; w[z, x, 2] = q * 0.5f; w[z, x, 3] = (1 - q) * 0.3f;
            }
        data.SetAlphamaps(0, 0, w);

        // Trees: a trunk and a crown, two prototypes.
        var protos = new List<TreePrototype>();
        foreach (var (crownColor, crownScale) in new[] { (new Color(0.15f, 0.35f, 0.15f), 1f), (new Color(0.2f, 0.4f, 0.12f), 1.3f) })
        {
            var prefab = new GameObject("tree prefab");
            var trunk = Primitive.Create(PrimitiveType.Cylinder, "trunk");
            trunk.RemoveCollider();
            trunk.Transform.SetParent(prefab.Transform, false);
            trunk.Transform.LocalPosition = new Vector3(0, 1.5f, 0);
            trunk.Transform.LocalScale = new Vector3(0.4f, 1.5f, 0.4f);
            trunk.GetComponent<MeshRenderer>()!.SharedMaterial = new Material(Shader.Find("lit")!) { Color = new Color(0.35f, 0.25f, 0.15f) };
            var crown = Primitive.Create(PrimitiveType.Sphere, "crown");
            crown.RemoveCollider();
            crown.Transform.SetParent(prefab.Transform, false);
            crown.Transform.LocalPosition = new Vector3(0, 4.5f, 0);
            crown.Transform.LocalScale = new Vector3(3f, 4f, 3f) * crownScale;
            crown.GetComponent<MeshRenderer>()!.SharedMaterial = new Material(Shader.Find("lit")!) { Color = crownColor };
            // The prefab is an ordinary scene object used as a template, so it is switched off to
            // keep it from showing at the origin itself.
            prefab.SetActive(false);
            protos.Add(new TreePrototype { Prefab = prefab });
        }
        data.TreePrototypes = protos.ToArray();
        // A separate generator keeps the trees independent of the draws Build makes for props and
        // rocks.
        var r = new RandomGenerator(11);
        for (int i = 0; i < TreeCount; i++)
        {
            float u = r.Range(0.02f, 0.98f), v = r.Range(0.02f, 0.98f);
            // Tree positions are fractions of the terrain's size, so the height in metres is
            // divided by 80: 33.2 becomes 0.415.
            float y = data.GetInterpolatedHeight(u, v) / data.Size.Y;
            data.AddTreeInstance(new TreeInstance
            {
                Position = new Vector3(u, y, v), WidthScale = r.Range(0.8f, 1.2f), HeightScale = r.Range(0.8f, 1.3f),
                Rotation = r.Range(0f, 6.28f), Color = new Color(1, 1, 1), LightmapColor = new Color(1, 1, 1), PrototypeIndex = i % 2,
            });
        }

        var go = Terrain.CreateTerrainGameObject(data);
        // Moving the corner by half the size centres the terrain on the world's origin, round
        // which the camera circles.
        go.Transform.Position = new Vector3(-Size / 2, -30f, -Size / 2);
        return go.GetComponent<Terrain>()!;
    }

    /// <summary>
    /// The seed sets both the tint and the speckle, so each layer gets its own repeatable texture.
    /// Seed 3 has the base colour (0.6, 0.4, 0.35), and each pixel scales it by 0.7 to 1.1.
    /// </summary>
    static Texture2D Noise(int seed)
    {
        var t = new Texture2D(128, 128);
        var r = new RandomGenerator(seed + 1);
        var px = new Color[128 * 128];
        var baseColor = new Color(0.3f + seed * 0.1f, 0.4f, 0.2f + seed * 0.05f);
        for (int i = 0; i < px.Length; i++) px[i] = baseColor * r.Range(0.7f, 1.1f);
        t.SetPixels(px);
        t.Apply();
        return t;
    }

    static void RemoveCollider(this GameObject go)
    {
        var c = go.GetComponent<Collider>();
        // Destroyed at once rather than later, so the collider is already gone when the caller
        // goes on to merge or place the object. An object without one is left as it is.
        if (c != null) Platform.Object.DestroyImmediate(c);
    }

    
}
