/*
 * Checks how RigidBatches merges the still parts of a moving body into shared meshes, and when a
 * part leaves or rejoins one. Each test that draws builds a Rig, a small vehicle of unit boxes,
 * changes its parts between calls to Run, and reads back through Of which merged mesh a renderer
 * is drawn from. Merging depends on frames passed, so a change shows only after Run, and waits are
 * counted in SettleFrames. The last test needs no rig: it reads a shader's list of per-part values
 * straight from source text.
 */
using Backtrail.Platform.RenderingInternal;

namespace Backtrail.Platform.Tests.Rendering;

public class RigidBatchTests
{
    sealed class Rig
    {
        /// <summary>
        /// Field initialisers run from top to bottom, so the host exists before the shaders are
        /// looked up and the objects are made.
        /// </summary>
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
            // The Rigidbody is what makes the parts below it candidates for merging; the rocks in
            // the scenery test have none and get no batch.
            Body.AddComponent<Rigidbody>().IsKinematic = true;
            Cab = Part(Body.Transform, "cab", Paint, new Vector3(0, 1, 1));
            Bed = Part(Body.Transform, "bed", Paint, new Vector3(0, 0.5f, -1));
            Bumper = Part(Body.Transform, "bumper", Dark, new Vector3(0, 0, 2));
            Wheel = new GameObject("wheel").Transform;
            // The wheel sits at the body's origin without a Rigidbody of its own, so whether its
            // parts merge on it or on the body depends only on whether it turns.
            Wheel.SetParent(Body.Transform, false);
            Spoke = Part(Wheel, "spoke", Dark, new Vector3(0.1f, 0, 0));
            Nut = Part(Wheel, "nut", Dark, new Vector3(0, 0.1f, 0));
        }

        static MeshRenderer Part(Transform parent, string name, Material m, Vector3 at)
        {
            var go = new GameObject(name);
            go.Transform.SetParent(parent, false);
            go.Transform.LocalPosition = at;
            // A unit box has 24 vertices and 36 triangle indices, the numbers that the vertex
            // counts in the tests are built from.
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
                // The angle follows the frame number, 7 degrees a frame, so the wheel goes on
                // turning across separate calls to Run. It is set before the step, so Update sees
                // the new pose in the same frame.
                if (wheelTurns) Wheel.LocalRotation = Quat.Euler(World.Frame * 7f, 0, 0);
                Host.Step();
                Batches.Update(World);
            }
        }

        /// <summary>
        /// A batch can exist without a mesh, as when only one member is left, and its part is then
        /// drawn on its own. Such a batch counts as none here; tests that need to know whether a
        /// part has any batch at all read State.Batch instead.
        /// </summary>
        public RigidBatches.Batch? Of(MeshRenderer r) => r.State.Batch is { Mesh: not null } b ? b : null;
    }

    [Fact]
    public void Fixed_parts_merge_by_material_and_parts_on_a_turning_wheel_merge_on_the_wheel()
    {
        var rig = new Rig();
        // Stops two frames short of settling; the next call brings the total to SettleFrames + 2,
        // by which time the meshes exist.
        rig.Run(RigidBatches.SettleFrames - 2, wheelTurns: true);
        Assert.Null(rig.Of(rig.Cab)); // not yet settled
        rig.Run(4, wheelTurns: true);
        var paint = rig.Of(rig.Cab);
        Assert.NotNull(paint);
        Assert.Same(paint, rig.Of(rig.Bed));
        Assert.Same(rig.Body.Transform, paint!.Key.Anchor);
        // Two boxes of 24 vertices each.
        Assert.Equal(48, paint.Mesh!.VertexCount);
        // The bumper is alone in its material on the body: drawn on its own.
        Assert.Null(rig.Of(rig.Bumper));
        var wheel = rig.Of(rig.Spoke);
        Assert.NotNull(wheel);
        Assert.Same(wheel, rig.Of(rig.Nut));
        Assert.Same(rig.Wheel, wheel!.Key.Anchor);
        // The merged vertices sit where the parts' own are, seen from the anchor.
        var (min, max) = paint.Mesh.LocalBox;
        // The cab, centred at (0, 1, 1), spans 0.5 to 1.5 in y and z; the bed, centred at (0, 0.5,
        // -1), spans 0 to 1 in y and -1.5 to -0.5 in z. Together they give these corners.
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
        // The moved part loses its batch altogether, while the bed may still belong to one that
        // has no mesh.
        Assert.Null(rig.Cab.State.Batch);
        Assert.Null(rig.Of(rig.Bed)); // one part left: drawn on its own
        // Still for a while on its own, then still on the body.
        rig.Run(2 * RigidBatches.SettleFrames + 1);
        Assert.Same(rig.Of(rig.Bed), rig.Of(rig.Cab));
        // The cab's centre rose from 1 to 1.2, so its top is at 1.7: the mesh was filled from the
        // new place.
        Assert.Equal(1.7f, rig.Of(rig.Cab)!.Mesh!.LocalBox.Max.Y, 4);

        // Steady play rebuilds nothing.
        version = rig.Of(rig.Cab)!.Mesh!.Version;
        rig.Run(20);
        Assert.Equal(version, rig.Of(rig.Cab)!.Mesh!.Version);

        // A new material, overrides that differ, a switched-off part: each drawn on its own again.
        rig.Bed.SharedMaterial = rig.Dark;
        // Two settling spans are allowed because a changed part must first count as still by
        // itself and then as still on the body.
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
        // Bumper and bed use the same material and now the same override values, so they merge
        // together and leave the spoke and nut behind.
        Assert.Same(rig.Of(rig.Bumper), rig.Of(rig.Bed));
        rig.Bumper.Enabled = false;
        rig.Run(1);
        // With the bumper switched off the bed is alone under its overrides, so no merged mesh
        // remains for it.
        Assert.Null(rig.Of(rig.Bed));
        Assert.Null(rig.Bumper.State.Batch);
    }

    [Fact]
    public void Overrides_changed_alike_on_every_part_keep_the_merged_mesh_and_one_part_changed_alone_leaves_it()
    {
        var rig = new Rig();
        var block = new MaterialPropertyBlock();
        void Dirt(float a, params MeshRenderer[] parts)
        {
            foreach (var r in parts)
            {
                // Reads the part's overrides, changes one colour and writes them back, as one
                // block serves all the parts in turn.
                r.GetPropertyBlock(block);
                block.SetColor("_DirtColor", new Color(0.3f, 0.2f, 0.1f, a));
                r.SetPropertyBlock(block);
            }
        }
        Dirt(1f, rig.Cab, rig.Bed);
        rig.Run(RigidBatches.SettleFrames + 2);
        var paint = rig.Of(rig.Cab)!;
        Assert.Same(paint, rig.Of(rig.Bed));
        var mesh = paint.Mesh!;
        int version = mesh.Version;
        // Both counters are static and may already hold counts from other tests, so only their
        // growth from here is compared.
        long rebuilds = RigidBatches.Rebuilds, rekeys = RigidBatches.Rekeys;

        // The body's dirt, set on every part each processed frame: the same merged mesh, drawn with the new values.
        for (int f = 0; f < 30; f++)
        {
            Dirt(1f - f / 30f, rig.Cab, rig.Bed);
            rig.Run(1);
            Assert.Same(paint, rig.Of(rig.Cab));
            Assert.Same(paint, rig.Of(rig.Bed));
        }
        Assert.Same(mesh, paint.Mesh);
        Assert.Equal(version, mesh.Version);
        Assert.Equal(rebuilds, RigidBatches.Rebuilds);
        // The first pass sets an alpha of 1, which the parts already had, so 30 passes make 29
        // real changes, each taken up by a new key and not a rebuild.
        Assert.True(RigidBatches.Rekeys - rekeys >= 29);
        Assert.True(rig.Bed.TryGetPropertyColor("_DirtColor", out var shown));
        Assert.Equal(1f - 29f / 30f, shown.a, 5);

        // One part's overrides alone: it leaves, and the other is drawn on its own.
        Dirt(0.5f, rig.Cab);
        // Only the cab changes, so the two parts no longer share the same values and neither has a
        // partner.
        rig.Run(1);
        Assert.Null(rig.Of(rig.Cab));
        Assert.Null(rig.Of(rig.Bed));
        // The same again on both: merged once more after settling.
        Dirt(0.5f, rig.Bed);
        rig.Run(2 * RigidBatches.SettleFrames + 1);
        Assert.NotNull(rig.Of(rig.Cab));
        Assert.Same(rig.Of(rig.Cab), rig.Of(rig.Bed));
    }

    [Fact]
    public void A_part_that_comes_and_goes_switches_its_merged_mesh_between_two_kept_meshes()
    {
        var rig = new Rig();
        // The still wheel's spoke and nut ride on the body with the bumper: three parts.
        rig.Run(RigidBatches.SettleFrames + 2);
        var three = rig.Of(rig.Bumper)!.Mesh!;
        // Three boxes of 24 vertices each.
        Assert.Equal(72, three.VertexCount);
        // A copy of the contents, since the mesh's own array is written over when it is refilled.
        var threeVertices = three.RawVertices.ToArray();
        // A reference to the array's first element, not its value, so that the later check can
        // tell the same array from a new one of equal size.
        ref readonly var threeArray = ref three.RawVertices[0];
        Mesh? two = null;
        for (int round = 0; round < 3; round++)
        {
            rig.Bumper.Transform.LocalPosition += new Vector3(0, 0.1f, 0);
            rig.Run(1);
            var without = rig.Of(rig.Spoke)!.Mesh!;
            Assert.Equal(48, without.VertexCount);
            // The first round records the two-part mesh; later rounds must be given that same
            // object back.
            if (round == 0) two = without;
            else Assert.Same(two, without);
            rig.Run(2 * RigidBatches.SettleFrames + 1);
            // Back at three parts: the same mesh, refilled in the arrays it had.
            Assert.Same(three, rig.Of(rig.Bumper)!.Mesh);
            Assert.True(System.Runtime.CompilerServices.Unsafe.AreSame(in threeArray, in three.RawVertices[0]));
            // Together with the two checks above, this shows that the mesh was refilled in place
            // and not merely handed back with old contents.
            Assert.NotEqual(threeVertices, three.RawVertices.ToArray()); // the bumper sits higher each round
            threeVertices = three.RawVertices.ToArray();
        }
        // The loop ends with the three-part mesh in use, so the two-part one is waiting among the
        // spares.
        Assert.True(rig.Batches.SpareMeshes >= 1);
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
        // Longer than the SettleFrames + 2 that is enough for opaque parts on a body, so a missing
        // batch is not just one that is still settling.
        rig.Run(RigidBatches.SettleFrames + 4);
        Assert.Null(rig.Of(rig.Cab));
        // Checks the batch itself and not only its mesh: the rocks share a material and stand
        // still, yet are not even grouped.
        Assert.All(still.GetComponentsInChildren<MeshRenderer>(), r => Assert.Null(r.State.Batch));
    }

    /// <summary>
    /// The comment in the shader's first line is data: it lists the values a part may carry in its
    /// vertices. Three colour components and the gloss fill vertexPart0 in that order, and flat
    /// passes them on without blending between corners.
    /// </summary>
    const string PerPartVertex = """
        // per part: _Color.rgb _Gloss
        out vec3 v_local;
        flat out vec4 v_part0;
        void main()
        {
            vec4 wp = bt_WorldPosition();
            v_local = bt_LocalPosition();
            v_part0 = vertexPart0;
            gl_Position = bt_Clip(wp);
        }
        """;

    /// <summary>
    /// _Other is read as a uniform and is not in the list, so parts must agree on it to share a
    /// mesh.
    /// </summary>
    const string PerPartFragment = """
        in vec3 v_local;
        flat in vec4 v_part0;
        uniform vec4 _Color;
        uniform float _Gloss;
        uniform float _Other;
        void main() { finalColor = vec4(v_part0.rgb * v_local + _Color.rgb * _Gloss * _Other, 1.0); }
        """;

    [Fact]
    public void Parts_read_their_place_and_listed_values_from_the_merged_mesh_and_differ_only_in_those()
    {
        var rig = new Rig();
        var shader = Shader.Register("test/per part", PerPartVertex, PerPartFragment);
        Material Make(string name, Color c, float gloss, float other)
        {
            var m = new Material(shader) { Name = name };
            m.SetColor("_Color", c);
            m.SetFloat("_Gloss", gloss);
            m.SetFloat("_Other", other);
            return m;
        }
        var red = Make("red", new Color(1, 0, 0), 0.2f, 1f);
        var blue = Make("blue", new Color(0, 0, 1), 0.5f, 1f);
        // Differs from blue only in _Other, so its listed values alone would not keep it out of
        // the merged mesh.
        var odd = Make("odd", new Color(0, 0, 1), 0.5f, 2f);
        rig.Cab.SharedMaterial = red;
        rig.Bed.SharedMaterial = blue;
        rig.Bumper.SharedMaterial = odd;
        // A mirrored part rides in a merged mesh of its own, its corners in their own order.
        rig.Spoke.SharedMaterial = red;
        rig.Nut.SharedMaterial = blue;
        rig.Spoke.Transform.LocalScale = new Vector3(-1, 1, 1);
        rig.Nut.Transform.LocalScale = new Vector3(-1, 1, 1);
        rig.Run(RigidBatches.SettleFrames + 2);

        var b = rig.Of(rig.Cab)!;
        Assert.NotNull(b);
        Assert.Same(b, rig.Of(rig.Bed));
        Assert.Null(rig.Of(rig.Bumper)); // another value the program does not read per part
        var mesh = b.Mesh!;
        var own = MeshBuilder.Box(Vector3.One).Vertices;
        int n = own.Length;
        var places = mesh.RawPart(Mesh.PartPlace).ToArray();
        var values0 = mesh.RawPart(Mesh.PartValues0).ToArray();
        var values1 = mesh.RawPart(Mesh.PartValues1).ToArray();
        Assert.Equal(2 * n, places.Length);
        // The order of members is not assumed: first is where the cab's vertices begin, and n -
        // first is where the bed's begin. With n = 24 these are 0 and 24, or the reverse.
        int first = b.Members[0] == rig.Cab ? 0 : n;
        for (int i = 0; i < n; i++)
        {
            Assert.Equal(new Vector4(own[i], 0f), places[first + i]);
            Assert.Equal(new Vector4(own[i], 0f), places[n - first + i]);
            Assert.Equal(new Vector4(1, 0, 0, 0.2f), values0[first + i]);
            Assert.Equal(new Vector4(0, 0, 1, 0.5f), values0[n - first + i]);
            // The four listed floats fill the first vector, so this component of the second stays
            // zero.
            Assert.Equal(0f, values1[i].W);
        }
        // The merged vertices themselves sit where the parts are on the body.
        Assert.Equal(new Vector3(0, 1, 1) + own[0], mesh.RawVertices[first]);

        var mirrored = rig.Of(rig.Spoke)!;
        Assert.NotNull(mirrored);
        Assert.Same(mirrored, rig.Of(rig.Nut));
        Assert.True(mirrored.Key.Mirrored);
        // Its faces point outward under the body's own matrix: two corners of each triangle swapped.
        var box = MeshBuilder.Box(Vector3.One).Triangles;
        // Keeps each triangle's first corner and exchanges the other two, so indices 0, 1, 2 are
        // read as 0, 2, 1. Without the exchange a mirrored box would face inward. Only the first
        // 36 are compared, as they belong to the first part, whose vertices start at 0.
        var swapped = Enumerable.Range(0, 36).Select(i => box[i % 3 == 0 ? i : i % 3 == 1 ? i + 1 : i - 1]);
        Assert.Equal(swapped, mirrored.Mesh!.Triangles.Take(36));

        // Steady play rebuilds nothing; a listed value changing on its own material rebuilds the mesh with it,
        // another value changing takes the part out.
        long rebuilds = RigidBatches.Rebuilds;
        rig.Run(10);
        Assert.Equal(rebuilds, RigidBatches.Rebuilds);
        blue.SetFloat("_Gloss", 0.7f);
        rig.Run(2 * RigidBatches.SettleFrames + 1);
        b = rig.Of(rig.Cab)!;
        Assert.Same(b, rig.Of(rig.Bed));
        // Where the bed's vertices begin, 0 or n; n - bed is then the cab's start, used again
        // after the colour change below.
        int bed = b.Members[0] == rig.Bed ? 0 : n;
        Assert.Equal(0.7f, b.Mesh!.RawPart(Mesh.PartValues0)[bed].W);
        red.SetColor("_Color", new Color(0, 1, 0));
        rig.Run(2 * RigidBatches.SettleFrames + 1);
        b = rig.Of(rig.Cab)!;
        Assert.Same(b, rig.Of(rig.Bed));
        Assert.Equal(new Vector4(0, 1, 0, 0.2f), b.Mesh!.RawPart(Mesh.PartValues0)[n - bed]);
        blue.SetFloat("_Other", 3f);
        rig.Run(2 * RigidBatches.SettleFrames + 1);
        // Blue now has 3 for _Other and red still 1, so cab and bed can no longer share a mesh.
        Assert.Null(rig.Of(rig.Cab));
    }

    /// <summary>
    /// Counts both the names and their components: _Color.rgb with _Gloss gives 2 names and 3 + 1 =
    /// 4 floats. Seven floats are accepted and eight are not, and one unknown component letter, the
    /// q, rejects the whole list.
    /// </summary>
    [Theory]
    [InlineData("// per part: _Color.rgb _Gloss", 2, 4)]
    [InlineData("// per part: _A.xyzw _B.xyz", 2, 7)]
    [InlineData("// per part: _A.xyzw _B.xyzw", 0, 0)] // more than a vertex carries
    [InlineData("// per part: _A.rgq", 0, 0)]
    [InlineData("// nothing listed", 0, 0)]
    public void The_values_a_program_reads_per_part_are_read_from_its_source(string line, int names, int floats)
    {
        var list = RigidBatches.PerPartValues(line + "\nvoid main() {}");
        // A null list counts as zero names, so a rejected list and an absent one are checked
        // alike.
        Assert.Equal(names, list?.Length ?? 0);
        Assert.Equal(floats, list?.Sum(p => p.Components.Length) ?? 0);
    }
}
