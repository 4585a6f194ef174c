/*
 * Gives body damage tests a small world: a headless host, a fresh in-memory save, a vehicle root
 * and a wall to name as the thing hit. A test makes a panel with Grid, passes it to
 * AddDeformation, strikes it with Hit and reads the outcome through Vertices or Money. Host and
 * save are set up first in the constructor, and disposing the world disposes the host.
 */
using Backtrail.Game;
using Backtrail.Platform;

namespace Backtrail.Game.Tests;

/// <summary>A headless world (60 frames per second unless told) with an in-memory save store and a dentable body.</summary>
sealed class BodyDamageWorld : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly GameObject Root;
    public readonly Rigidbody Body;
    public readonly BoxCollider Obstacle;

    public BodyDamageWorld(float frameTime = 1f / 60f)
    {
        Host = new HeadlessHost(frameTime);
        Prefs.Store = PrefStore.InMemory();
        Root = new GameObject("Vehicle");
        Body = Root.AddComponent<Rigidbody>();
        // Kinematic, so forces don't move the vehicle and world hit points keep their place
        // relative to the panel.
        Body.IsKinematic = true;
        var wall = new GameObject("Wall");
        wall.Transform.Position = new Vector3(0f, 0f, 50f);
        Obstacle = wall.AddComponent<BoxCollider>();
    }

    public void Dispose() => Host.Dispose();

    /// <summary>A flat n × n vertex grid, spacing 0.1 m, in the x-y plane of a child "Panel" at z = 1.</summary>
    public static Mesh Grid(int n)
    {
        var verts = new Vector3[n * n];
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
                verts[y * n + x] = new Vector3((x - (n - 1) / 2f) * 0.1f, (y - (n - 1) / 2f) * 0.1f, 0f);
        var tris = new List<int>();
        for (int y = 0; y < n - 1; y++)
            for (int x = 0; x < n - 1; x++)
            {
                int a = y * n + x;
                // Two triangles per cell, sharing an edge: with n = 3 the first cell gives 0, 3, 1
                // and 1, 3, 4.
                tris.AddRange([a, a + n, a + 1, a + 1, a + n, a + n + 1]);
            }
        var mesh = new Mesh("Grid") { Vertices = verts };
        mesh.Triangles = tris.ToArray();
        return mesh;
    }

    public Dentra_Deformation AddDeformation(Mesh? panelMesh, DeformationMode mode = DeformationMode.Fast, GameObject? root = null)
    {
        // Without a mesh the body stays empty, so Vertices, which reads the first mesh filter, has
        // no panel to return.
        root ??= Root;
        var bodyObject = new GameObject("Body");
        bodyObject.Transform.SetParent(root.Transform, false);
        if (panelMesh != null)
        {
            var panel = new GameObject("Panel");
            panel.Transform.SetParent(bodyObject.Transform, false);
            panel.Transform.LocalPosition = new Vector3(0f, 0f, 1f);
            panel.AddComponent<MeshFilter>().SharedMesh = panelMesh;
            panel.AddComponent<MeshRenderer>();
        }
        var d = root.AddComponent<Dentra_Deformation>();
        d.body = bodyObject;
        d.deformationMode = mode;
        // The frame runs only after body and mode are set, so the component's first update sees
        // both.
        Host.Step();
        return d;
    }

    /// <summary>A hit at a world point with the normal pointing into the body (toward -z, from the front).</summary>
    public void Hit(Dentra_Deformation d, float impulse, Vector3 point, GameObject? other = null)
    {
        var contact = new ContactPoint(point, new Vector3(0f, 0f, -1f), Obstacle, Obstacle);
        // Calls the component directly instead of simulating a collision, so impulse and contact
        // point are exactly those given.
        d.Hit(other ?? Obstacle.GameObject, new Vector3(0f, 0f, -impulse), [contact]);
    }

    public static Vector3[] Vertices(Dentra_Deformation d) => d.meshFilters[0].Mesh!.Vertices;

    public static int Money => GameState.LoadStatsData().Money;
}
