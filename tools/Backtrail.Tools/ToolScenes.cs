using Backtrail.Game;
using Backtrail.Platform;

namespace Backtrail.Tools;

/// <summary>
/// Small scenes to try the tools on: "ToolsSample", a 128 m terrain with a valley, a grass and a rock layer,
/// two overlapping crates (one face of the first inside the second), a crate half under the ground and a plate with marker spheres above it.
/// </summary>
public static class ToolScenes
{
    public const string Sample = "ToolsSample";

    public static void Register() => SceneManager.Register(Sample, Build);

    static void Build(Scene scene)
    {
        var data = new TerrainData { HeightmapResolution = 65, Size = new Vector3(128f, 40f, 128f), AlphamapResolution = 64 };
        data.TerrainLayers = [new TerrainLayer { Name = "Grass" }, new TerrainLayer { Name = "Rock" }];
        int n = data.HeightmapResolution;
        var h = new float[n, n];
        for (int j = 0; j < n; j++)
            for (int i = 0; i < n; i++)
            {
                float x = i / (n - 1f) - 0.5f;
                h[j, i] = 0.1f + 0.6f * x * x * 2f; // a valley along z: steep sides, flat bottom
            }
        data.SetHeights(0, 0, h);
        int a = data.AlphamapResolution;
        var map = new float[a, a, 2];
        for (int j = 0; j < a; j++)
            for (int i = 0; i < a; i++)
            {
                bool rock = MathF.Abs(i / (a - 1f) - 0.5f) > 0.3f;
                map[j, i, rock ? 1 : 0] = 1f;
            }
        data.SetAlphamaps(0, 0, map);
        Terrain.CreateTerrainGameObject(data);

        var crate = WheelLook("Crate", new Color(0.55f, 0.42f, 0.25f));
        Cube("CrateA", new Vector3(64f, 8f, 40f), new Vector3(2f, 2f, 2f), crate);
        // CrateB swallows CrateA's +x face: cutting the two drops that face's two triangles.
        Cube("CrateB", new Vector3(65f, 8f, 40f), new Vector3(2f, 2.2f, 2.2f), crate);
        Cube("SunkCrate", new Vector3(64f, 4.2f, 70f), new Vector3(3f, 3f, 3f), crate);
        var plate = Cube("Plate", new Vector3(64f, 5f, 90f), new Vector3(6f, 0.2f, 6f), WheelLook("Plate", new Color(0.8f, 0.8f, 0.8f)));
        plate.AddComponent<MeshCollider>().SharedMesh = plate.GetComponent<MeshFilter>()!.SharedMesh;
        for (int i = 0; i < 3; i++)
        {
            var marker = new GameObject("Marker" + i);
            marker.Transform.Position = new Vector3(62.3f + 1.7f * i, 8f, 89.2f + 0.9f * i);
        }
    }

    static Material WheelLook(string name, Color colour) => new(Shader.Find("lit")!) { Name = name, Color = colour };

    static GameObject Cube(string name, Vector3 position, Vector3 size, Material material)
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        go.AddComponent<MeshFilter>().SharedMesh = MeshBuilder.Box(size);
        go.AddComponent<MeshRenderer>().SharedMaterial = material;
        return go;
    }
}
