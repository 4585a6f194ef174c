using Backtrail.Platform.RenderingInternal;

namespace Backtrail.Platform.Tests.Rendering;

public class RigidBatchTests
{
    sealed class Rig
    {
        public readonly HeadlessHost Host = new();
        public readonly RigidBatches Batches = new();
        public readonly RenderWorld World;
        public readonly Material Paint = new(Shader.Find("lit")!) { Name = "paint" };
        public readonly Material Dark = new(Shader.Find("lit")!) { Name = "dark" };
        public readonly GameObject Body = new("body");
        public readonly Transform Wheel;
        public readonly MeshRenderer Cab, Bed, Bumper, Spoke, Nut;

        public Rig()
        {
            World = Host.Engine.Module<RenderWorld>();
            Body.AddComponent<Rigidbody>().IsKinematic = true;
            Cab = Part(Body.Transform, "cab", Paint, new Vector3(0, 1, 1));
            Bed = Part(Body.Transform, "bed", Paint, new Vector3(0, 0.5f, -1));
            Bumper = Part(Body.Transform, "bumper", Dark, new Vector3(0, 0, 2));
            Wheel = new GameObject("wheel").Transform;
            Wheel.SetParent(Body.Transform, false);
            Spoke = Part(Wheel, "spoke", Dark, new Vector3(0.1f, 0, 0));
            Nut = Part(Wheel, "nut", Dark, new Vector3(0, 0.1f, 0));
        }

        static MeshRenderer Part(Transform parent, string name, Material m, Vector3 at)
        {
            var go = new GameObject(name);
            go.Transform.SetParent(parent, false);
            go.Transform.LocalPosition = at;
            go.AddComponent<MeshFilter>().SharedMesh = MeshBuilder.Box(Vector3.One);
            var r = go.AddComponent<MeshRenderer>();
            r.SharedMaterial = m;
            return r;
        }

        /// <summary>Frames of play, the wheel turning a little each frame when asked.</summary>
        public void Run(int frames, bool wheelTurns = false)
        {
            for (int i = 0; i < frames; i++)
            {
                if (wheelTurns) Wheel.LocalRotation = Quat.Euler(World.Frame * 7f, 0, 0);
                Host.Step();
                Batches.Update(World);
            }
        }

        public RigidBatches.Batch? Of(MeshRenderer r) => r.State.Batch is { Mesh: not null } b ? b : null;
    }

    [Fact]
    public void Fixed_parts_merge_by_material_and_parts_on_a_turning_wheel_merge_on_the_wheel()
    {
        var rig = new Rig();
        rig.Run(RigidBatches.SettleFrames - 2, wheelTurns: true);
        Assert.Null(rig.Of(rig.Cab)); // not yet settled
        rig.Run(4, wheelTurns: true);
        var paint = rig.Of(rig.Cab);
        Assert.NotNull(paint);
        Assert.Same(paint, rig.Of(rig.Bed));
        Assert.Same(rig.Body.Transform, paint!.Key.Anchor);
        Assert.Equal(48, paint.Mesh!.VertexCount);
        // The bumper is alone in its material on the body: drawn on its own.
        Assert.Null(rig.Of(rig.Bumper));
        var wheel = rig.Of(rig.Spoke);
        Assert.NotNull(wheel);
        Assert.Same(wheel, rig.Of(rig.Nut));
        Assert.Same(rig.Wheel, wheel!.Key.Anchor);
        // The merged vertices sit where the parts' own are, seen from the anchor.
        var (min, max) = paint.Mesh.LocalBox;
        Assert.Equal(new Vector3(-0.5f, 0f, -1.5f), min);
        Assert.Equal(new Vector3(0.5f, 1.5f, 1.5f), max);
    }

    [Fact]
    public void A_part_leaves_its_merged_mesh_the_frame_it_moves_or_changes_and_comes_back_once_settled()
    {
        var rig = new Rig();
        rig.Run(RigidBatches.SettleFrames + 2);
        var paint = rig.Of(rig.Cab)!;
        int version = paint.Mesh!.Version;

        rig.Cab.Transform.LocalPosition += new Vector3(0, 0.2f, 0);
        rig.Run(1);
        Assert.Null(rig.Cab.State.Batch);
        Assert.Null(rig.Of(rig.Bed)); // one part left: drawn on its own
        // Still for a while on its own, then still on the body.
        rig.Run(2 * RigidBatches.SettleFrames + 1);
        Assert.Same(rig.Of(rig.Bed), rig.Of(rig.Cab));
        Assert.Equal(1.7f, rig.Of(rig.Cab)!.Mesh!.LocalBox.Max.Y, 4);

        // Steady play rebuilds nothing.
        version = rig.Of(rig.Cab)!.Mesh!.Version;
        rig.Run(20);
        Assert.Equal(version, rig.Of(rig.Cab)!.Mesh!.Version);

        // A new material, overrides that differ, a switched-off part: each drawn on its own again.
        rig.Bed.SharedMaterial = rig.Dark;
        rig.Run(2 * RigidBatches.SettleFrames + 1);
        Assert.Null(rig.Of(rig.Cab));
        Assert.Same(rig.Of(rig.Bumper), rig.Of(rig.Bed));
        var block = new MaterialPropertyBlock();
        block.SetColor("_Color", new Color(1, 0, 0));
        rig.Bed.SetPropertyBlock(block);
        rig.Run(2 * RigidBatches.SettleFrames + 1);
        Assert.Null(rig.Of(rig.Bed));
        // The still wheel's parts ride on the body with the bumper.
        Assert.Equal([rig.Bumper, rig.Spoke, rig.Nut], rig.Of(rig.Bumper)!.Members.OrderBy(m => m.GameObject.Name == "bumper" ? 0 : m.GameObject.Name == "spoke" ? 1 : 2));
        rig.Bumper.SetPropertyBlock(block);
        rig.Run(2 * RigidBatches.SettleFrames + 1);
        Assert.Same(rig.Of(rig.Bumper), rig.Of(rig.Bed));
        rig.Bumper.Enabled = false;
        rig.Run(1);
        Assert.Null(rig.Of(rig.Bed));
        Assert.Null(rig.Bumper.State.Batch);
    }

    [Fact]
    public void Scenery_without_a_body_and_see_through_parts_are_never_merged()
    {
        var rig = new Rig();
        var glass = new Material(Shader.Find("unlit/transparent")!);
        rig.Cab.SharedMaterial = glass;
        rig.Bed.SharedMaterial = glass;
        var still = new GameObject("rock pile");
        foreach (var at in new[] { Vector3.Zero, Vector3.One })
        {
            var go = new GameObject("rock");
            go.Transform.SetParent(still.Transform, false);
            go.Transform.LocalPosition = at;
            go.AddComponent<MeshFilter>().SharedMesh = MeshBuilder.Box(Vector3.One);
            go.AddComponent<MeshRenderer>().SharedMaterial = rig.Paint;
        }
        rig.Run(RigidBatches.SettleFrames + 4);
        Assert.Null(rig.Of(rig.Cab));
        Assert.All(still.GetComponentsInChildren<MeshRenderer>(), r => Assert.Null(r.State.Batch));
    }
}
