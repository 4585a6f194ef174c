using Backtrail.Platform;

namespace Backtrail.Platform.Tests;

/// <summary>
/// A headless world on the test's thread whose frames are one physics step long, with helpers to build
/// scenes and step them.
/// </summary>
internal sealed class PhysicsTestWorld : IDisposable
{
    public const float Dt = 0.02f;
    public readonly HeadlessHost Host;

    public PhysicsTestWorld()
    {
        Host = new HeadlessHost(Dt);
    }

    /// <summary>Runs whole frames (one fixed step each).</summary>
    public void Step(int steps = 1) => Host.Step(steps);

    public GameObject Box(string name, Vector3 position, Vector3 size, bool body = false, float mass = 1f)
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        var box = go.AddComponent<BoxCollider>();
        box.Size = size;
        if (body) go.AddComponent<Rigidbody>().Mass = mass;
        return go;
    }

    public GameObject Sphere(string name, Vector3 position, float radius, bool body = false, float mass = 1f)
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        go.AddComponent<SphereCollider>().Radius = radius;
        if (body) go.AddComponent<Rigidbody>().Mass = mass;
        return go;
    }

    /// <summary>A flat-ish terrain of the given resolution and size, heights from a function of (x, z) sample.</summary>
    public (GameObject Go, TerrainData Data) Terrain(int resolution, Vector3 size, Func<int, int, float>? height = null, Vector3 position = default)
    {
        var data = new TerrainData { HeightmapResolution = resolution, Size = size };
        if (height != null)
        {
            var h = new float[resolution, resolution];
            for (int z = 0; z < resolution; z++)
                for (int x = 0; x < resolution; x++) h[z, x] = height(x, z);
            data.SetHeights(0, 0, h);
        }
        var go = Platform.Terrain.CreateTerrainGameObject(data);
        go.Transform.Position = position;
        return (go, data);
    }

    public void Dispose() => Host.Dispose();
}
