using Backtrail.Platform;

namespace Backtrail.Game;

/// <summary>
/// The moving decoration of the built-in maps, set on the ground once the map has built: wind pumps whose heads
/// turn slowly and whose rotors spin, each filling a trough whose water drifts, and buoys bobbing on the lakes.
/// It stands outside the map's description and draws nothing from the shared random generator, so the map
/// builds the same with it as without it.
/// </summary>
public static class MapDecor
{
    public enum Kind { WindPump, Buoy }

    public const string RootName = "Decor";
    /// <summary>Height of a wind pump's tower, metres.</summary>
    public const float TowerHeight = 8f;
    /// <summary>How far a buoy bobs above and below the water, metres.</summary>
    public const float BuoyBob = 0.15f;

    static readonly Color Steel = new(0.42f, 0.43f, 0.45f), Blade = new(0.78f, 0.78f, 0.74f), Wood = new(0.45f, 0.33f, 0.2f),
        BuoyRed = new(0.78f, 0.16f, 0.12f), BuoyWhite = new(0.92f, 0.92f, 0.9f);

    /// <summary>Places a map's decoration on its built ground; a buoy needs the map's water over its spot.</summary>
    public static GameObject? Place(MapSketch sketch, Terrain terrain, Transform? water)
    {
        if (sketch.Decor.Count == 0) return null;
        var root = new GameObject(RootName);
        var origin = terrain.GetPosition();
        foreach (var d in sketch.Decor)
        {
            var at = new Vector3(origin.X + d.X, 0f, origin.Z + d.Z);
            float ground = origin.Y + terrain.SampleHeight(at);
            switch (d.Kind)
            {
                case Kind.WindPump:
                    WindPump(root.Transform, new Vector3(at.X, ground, at.Z), d.Yaw);
                    break;
                case Kind.Buoy:
                    if (water == null || !water.GameObject.ActiveSelf || water.Position.Y <= ground)
                    {
                        Log.Warning($"No water for the buoy at {d.X}, {d.Z} on {sketch.Map.mapName}");
                        break;
                    }
                    Buoy(root.Transform, new Vector3(at.X, water.Position.Y, at.Z));
                    break;
            }
        }
        return root;
    }

    static void WindPump(Transform parent, Vector3 position, float yaw)
    {
        var pump = new GameObject("Wind pump");
        pump.Transform.SetParent(parent, false);
        pump.Transform.Position = position;
        pump.Transform.Rotation = Quat.Euler(0f, yaw, 0f);
        var tower = pump.AddComponent<BoxCollider>(); // the legs and their bracing, as one block to run into
        tower.Size = new Vector3(1.8f, TowerHeight, 1.8f);
        tower.Center = new Vector3(0f, TowerHeight * 0.5f, 0f);
        var steel = Lit("Wind pump steel", Steel);
        foreach (var (x, z) in new[] { (-0.8f, -0.8f), (0.8f, -0.8f), (0.8f, 0.8f), (-0.8f, 0.8f) })
            EditorResourcesContent.Part(pump.Transform, "Leg", MeshBuilder.Box(new Vector3(0.12f, TowerHeight, 0.12f)), steel, new Vector3(x, TowerHeight * 0.5f, z));
        for (int i = 1; i <= 3; i++)
        {
            float y = TowerHeight * i / 4f;
            EditorResourcesContent.Part(pump.Transform, "Brace", MeshBuilder.Box(new Vector3(1.7f, 0.06f, 0.06f)), steel, new Vector3(0f, y, -0.8f));
            EditorResourcesContent.Part(pump.Transform, "Brace", MeshBuilder.Box(new Vector3(1.7f, 0.06f, 0.06f)), steel, new Vector3(0f, y, 0.8f));
            EditorResourcesContent.Part(pump.Transform, "Brace", MeshBuilder.Box(new Vector3(0.06f, 0.06f, 1.7f)), steel, new Vector3(-0.8f, y, 0f));
            EditorResourcesContent.Part(pump.Transform, "Brace", MeshBuilder.Box(new Vector3(0.06f, 0.06f, 1.7f)), steel, new Vector3(0.8f, y, 0f));
        }
        EditorResourcesContent.Part(pump.Transform, "Platform", MeshBuilder.Box(new Vector3(1.9f, 0.1f, 1.9f)), steel, new Vector3(0f, TowerHeight, 0f));

        // The head swings slowly round on top of the tower; the rotor at its front spins about its own axle.
        var head = EditorResourcesContent.Part(pump.Transform, "Head", MeshBuilder.Box(new Vector3(0.35f, 0.35f, 0.9f)), steel, new Vector3(0f, TowerHeight + 0.45f, 0f));
        head.GameObject.AddComponent<Rotate>().speed = 4f;
        EditorResourcesContent.Part(head, "Tail vane", MeshBuilder.Box(new Vector3(0.04f, 0.9f, 1.4f)), Lit("Wind pump vane", Blade), new Vector3(0f, 0.2f, -1.3f));
        var rotor = new GameObject("Rotor");
        rotor.Transform.SetParent(head, false);
        rotor.Transform.LocalPosition = new Vector3(0f, 0f, 0.55f);
        rotor.AddComponent<rotate>().axis = new Vector3(0f, 0f, 120f);
        var blade = Lit("Wind pump blades", Blade);
        EditorResourcesContent.Part(rotor.Transform, "Hub", MeshBuilder.Box(new Vector3(0.3f, 0.3f, 0.2f)), steel, Vector3.Zero);
        for (int i = 0; i < 8; i++)
        {
            var arm = new GameObject("Blade arm");
            arm.Transform.SetParent(rotor.Transform, false);
            arm.Transform.LocalRotation = Quat.Euler(0f, 0f, 45f * i);
            // Each blade pitched into the wind.
            EditorResourcesContent.Part(arm.Transform, "Blade", MeshBuilder.Box(new Vector3(0.32f, 1.3f, 0.03f)), blade, new Vector3(0f, 0.9f, 0f), rotation: Quat.Euler(0f, 20f, 0f));
        }

        // The trough it fills, with its water drifting.
        var trough = new GameObject("Trough");
        trough.Transform.SetParent(pump.Transform, false);
        trough.Transform.LocalPosition = new Vector3(2.4f, 0f, 0f);
        var wood = Lit("Trough planks", Wood);
        EditorResourcesContent.Part(trough.Transform, "Bottom", MeshBuilder.Box(new Vector3(2.4f, 0.1f, 0.9f)), wood, new Vector3(0f, 0.1f, 0f));
        EditorResourcesContent.Part(trough.Transform, "Side", MeshBuilder.Box(new Vector3(2.4f, 0.6f, 0.08f)), wood, new Vector3(0f, 0.4f, -0.41f));
        EditorResourcesContent.Part(trough.Transform, "Side", MeshBuilder.Box(new Vector3(2.4f, 0.6f, 0.08f)), wood, new Vector3(0f, 0.4f, 0.41f));
        EditorResourcesContent.Part(trough.Transform, "End", MeshBuilder.Box(new Vector3(0.08f, 0.6f, 0.9f)), wood, new Vector3(-1.16f, 0.4f, 0f));
        EditorResourcesContent.Part(trough.Transform, "End", MeshBuilder.Box(new Vector3(0.08f, 0.6f, 0.9f)), wood, new Vector3(1.16f, 0.4f, 0f));
        var waterLook = new Material(Shader.Find("transparent")!)
        {
            Name = "Trough water", Color = new Color(0.2f, 0.36f, 0.42f, 0.75f), MainTexture = Ripples(),
        };
        var surface = EditorResourcesContent.Part(trough.Transform, "Water", MeshBuilder.Plane(2.24f, 0.74f, 1), waterLook, new Vector3(0f, 0.58f, 0f));
        var drift = surface.GameObject.AddComponent<WaterMovement>();
        drift.alpha = 0.75f;
        drift.waveScale = 2f;
    }

    static void Buoy(Transform parent, Vector3 position)
    {
        var buoy = new GameObject("Buoy");
        buoy.Transform.SetParent(parent, false);
        buoy.Transform.Position = position; // where it rests: the bob is taken about this point
        EditorResourcesContent.Part(buoy.Transform, "Float", MeshBuilder.Cylinder(0.4f, 0.8f, 16), Lit("Buoy red", BuoyRed), new Vector3(0f, 0.1f, 0f));
        EditorResourcesContent.Part(buoy.Transform, "Band", MeshBuilder.Cylinder(0.41f, 0.2f, 16), Lit("Buoy white", BuoyWhite), new Vector3(0f, 0.3f, 0f));
        EditorResourcesContent.Part(buoy.Transform, "Top", MeshBuilder.Sphere(0.3f, 12, 8), Lit("Buoy red", BuoyRed), new Vector3(0f, 0.6f, 0f));
        buoy.AddComponent<Waves>().scale = BuoyBob;
    }

    static Material Lit(string name, Color colour) => new(Shader.Find("lit")!) { Name = name, Color = colour };

    /// <summary>Soft light ripples that repeat across the square, for water that drifts.</summary>
    static Texture2D Ripples()
    {
        const int n = 64;
        var t = new Texture2D(n, n, TextureFormat.RGBA32, true) { Name = "Ripples", FilterMode = FilterMode.Trilinear, WrapMode = TextureWrapMode.Repeat };
        var px = new Color[n * n];
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float u = x / (float)n * MathF.Tau, v = y / (float)n * MathF.Tau;
                float w = 0.5f + 0.25f * MathF.Sin(2f * u + MathF.Sin(v)) + 0.25f * MathF.Sin(3f * v + 2f * MathF.Sin(u));
                float c = 0.75f + 0.25f * w;
                px[y * n + x] = new Color(c, c, c, 1f);
            }
        t.SetPixels(px);
        t.Apply();
        return t;
    }
}
