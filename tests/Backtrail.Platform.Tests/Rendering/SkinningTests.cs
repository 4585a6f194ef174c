using Backtrail.Platform.RenderingInternal;

namespace Backtrail.Platform.Tests.Rendering;

public class SkinningTests
{
    /// <summary>
    /// A 2 m bar on a scaled, turned, moved renderer: its -z end follows bone 0, its +z end bone 1, the middle
    /// half of each. Bind poses are taken where the bones stand when the mesh is made.
    /// </summary>
    sealed class Bar
    {
        public readonly HeadlessHost Host = new();
        public readonly SkinnedMeshRenderer Skin;
        public readonly Transform Root, Near, Far;
        public readonly Vector3[] Rest = [new(0, 0, -1), new(0, 0, 0), new(0, 0, 1), new(1, 0, 1)];

        public Bar()
        {
            Root = new GameObject("piece").Transform;
            Root.Position = new Vector3(10f, 2f, -4f);
            Root.Rotation = Quat.Euler(0f, 30f, 0f);
            Root.LocalScale = new Vector3(2f, 2f, 2f);
            var surface = new GameObject("surface");
            surface.Transform.SetParent(Root, false);
            surface.Transform.LocalPosition = new Vector3(0f, 0.5f, 0f);
            Near = new GameObject("near").Transform;
            Near.SetParent(Root, false);
            Near.LocalPosition = new Vector3(0f, 0.5f, -1f);
            Far = new GameObject("far").Transform;
            Far.SetParent(Root, false);
            Far.LocalPosition = new Vector3(0f, 0.5f, 1f);
            var mesh = new Mesh("bar") { Vertices = Rest, Normals = [Vec3.Up, Vec3.Up, Vec3.Up, Vec3.Up], Triangles = [0, 2, 3, 0, 1, 2] };
            mesh.BoneWeights =
            [
                BoneWeight.One(0),
                new BoneWeight { BoneIndex0 = 0, Weight0 = 0.5f, BoneIndex1 = 1, Weight1 = 0.5f },
                BoneWeight.One(1),
                BoneWeight.One(1),
            ];
            Skin = surface.AddComponent<SkinnedMeshRenderer>();
            var here = surface.Transform.LocalToWorldMatrix;
            mesh.Bindposes = [here * Near.WorldToLocalMatrix, here * Far.WorldToLocalMatrix];
            Skin.SharedMesh = mesh;
            Skin.Bones = [Near, Far];
        }

        public Vector3[] Baked()
        {
            var into = new Mesh("baked");
            Skin.BakeMesh(into);
            return into.Vertices;
        }
    }

    static void Close(Vector3[] expected, Vector3[] actual, float tol)
    {
        Assert.Equal(expected.Length, actual.Length);
        for (int i = 0; i < expected.Length; i++) MathsAssert.Near(expected[i], actual[i], tol);
    }

    [Fact]
    public void Baked_vertices_follow_a_moved_bone_and_stay_put_while_the_bones_rest()
    {
        var bar = new Bar();
        using var host = bar.Host;
        // At rest, and with the whole piece moved (bones and renderer together), the mesh is as made.
        Close(bar.Rest, bar.Baked(), 1e-4f);
        bar.Root.Position += new Vector3(5f, 0f, 3f);
        bar.Root.Rotation = Quat.Euler(10f, -70f, 0f);
        Close(bar.Rest, bar.Baked(), 1e-4f);

        // The far bone lifted 1 m in the piece's space (2 m in the world, the piece being scaled by 2): the far
        // end rises 1 m in the renderer's own space, the middle half as much, the near end not at all.
        bar.Far.LocalPosition += new Vector3(0f, 1f, 0f);
        var lifted = bar.Baked();
        Close([new(0, 0, -1), new(0, 0.5f, 0), new(0, 1, 1), new(1, 1, 1)], lifted, 1e-4f);

        // Turned 90 degrees about its up axis, the far bone swings the vertex beside it round with it.
        bar.Far.LocalRotation = Quat.Euler(0f, 90f, 0f);
        var turned = bar.Baked();
        MathsAssert.Near(new Vector3(0f, 1f, 0f), turned[3]);

        // What is drawn (the box culling goes by) follows the bones too.
        Assert.True(bar.Skin.LocalBounds.max.Y > 0.99f, $"drawn box top {bar.Skin.LocalBounds.max.Y}");

        // Back to where they were bound, the mesh is as made again; a gone bone holds its vertices where made.
        bar.Far.LocalPosition = new Vector3(0f, 0.5f, 1f);
        bar.Far.LocalRotation = Quaternion.Identity;
        Close(bar.Rest, bar.Baked(), 1e-4f);
        bar.Near.LocalPosition += new Vector3(0f, -3f, 0f);
        Object.DestroyImmediate(bar.Near.GameObject);
        Close(bar.Rest, bar.Baked(), 1e-4f);
    }

    [Fact]
    public void A_mesh_without_weights_bakes_and_draws_as_it_is()
    {
        var bar = new Bar();
        using var host = bar.Host;
        bar.Skin.SharedMesh!.BoneWeights = [];
        bar.Far.LocalPosition += new Vector3(0f, 1f, 0f);
        Close(bar.Rest, bar.Baked(), 1e-6f);
        Assert.Same(bar.Skin.SharedMesh, bar.Skin.CurrentMesh());
    }

    [Fact]
    public void A_still_skinned_mesh_is_not_bent_again_and_a_moving_one_makes_no_garbage()
    {
        var bar = new Bar();
        using var host = bar.Host;
        var drawn = bar.Skin.CurrentMesh()!;
        Assert.NotSame(bar.Skin.SharedMesh, drawn);
        int version = drawn.Version;
        bar.Skin.CurrentMesh();
        bar.Root.Position += new Vector3(1f, 0f, 0f); // everything together: nothing bends
        bar.Skin.CurrentMesh();
        Assert.Equal(version, drawn.Version);

        bar.Far.LocalPosition += new Vector3(0f, 0.1f, 0f);
        Assert.Same(drawn, bar.Skin.CurrentMesh());
        Assert.NotEqual(version, drawn.Version);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 50; i++)
        {
            bar.Far.LocalPosition += new Vector3(0f, 0.01f, 0f);
            bar.Skin.CurrentMesh();
        }
        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
    }
}
