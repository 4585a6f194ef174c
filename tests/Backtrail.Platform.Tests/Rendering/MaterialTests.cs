/*
 * Checks where a renderer's look comes from: shader defaults, the values set on a material, and
 * property blocks laid over them. A material answers with its shader's default until a value is
 * set, and copying it takes the values as they are then. Much of the rest is about sharing:
 * SharedMaterial hands out the common object, while reading Material gives the renderer its own
 * instance. Property blocks are copied on the way in and out, so later changes to the caller's
 * block do not reach the renderer.
 */
namespace Backtrail.Platform.Tests.Rendering;

public class MaterialTests
{
    [Fact]
    public void Materials_read_shader_defaults_until_set()
    {
        using var host = new HeadlessHost();
        var m = new Material(Shader.Find("lit")!);
        Assert.Equal(new Color(1, 1, 1, 1), m.Color);
        Assert.Equal(0.25f, m.GetFloat("_Glossiness"));
        m.Color = new Color(1, 0, 0);
        m.SetFloat("_Glossiness", 0.9f);
        m.MainTextureScale = new Vector2(4, 2);
        m.MainTextureOffset = new Vector2(0.5f, 0);
        Assert.Equal(new Color(1, 0, 0), m.GetColor("_Color"));
        Assert.Equal((new Vector2(4, 2), new Vector2(0.5f, 0)), (m.GetTextureScale("_MainTex"), m.GetTextureOffset("_MainTex")));
        var copy = new Material(m);
        // The original is changed after the copy was made, so the copy staying red shows that it
        // shares no values with its source.
        m.Color = new Color(0, 1, 0);
        Assert.Equal(new Color(1, 0, 0), copy.Color);
        Assert.Equal(0.9f, copy.GetFloat("_Glossiness"));
    }

    [Fact]
    public void Shaders_are_found_by_name_and_games_add_their_own()
    {
        using var host = new HeadlessHost();
        foreach (var name in new[] { "lit", "lit/dirt", "unlit", "transparent", "sprite", "particles", "terrain", "Skybox/Blended", "line", "projector" })
            Assert.NotNull(Shader.Find(name));
        // The lookup also accepts a short name: "skybox" yields the shader whose full name is
        // "Skybox/Blended".
        Assert.Equal("Skybox/Blended", Shader.Find("skybox")!.Name);
        // The name must be unknown before Register, otherwise finding it afterwards would prove
        // nothing.
        Assert.Null(Shader.Find("Brunvel 3D/Body"));
        // The arguments are the name, the vertex code, the fragment code and the declared
        // properties. Only _PaintColor is declared, while _BakedWrap appears just in the fragment
        // code.
        var body = Shader.Register("Brunvel 3D/Body",
            "out vec2 v_uv; void main() { v_uv = vertexTexCoord; gl_Position = bt_Clip(bt_WorldPosition()); }",
            "in vec2 v_uv; uniform vec4 _PaintColor; uniform sampler2D _BakedWrap; void main() { finalColor = _PaintColor * texture(_BakedWrap, v_uv); }",
            [ShaderProperty.Color("_PaintColor", 1, 1, 1)]);
        Assert.Same(body, Shader.Find("Brunvel 3D/Body"));
        // Undeclared uniforms become properties too.
        Assert.True(body.HasProperty("_BakedWrap"));
        Assert.Equal(ShaderPropertyKind.Texture, body.Properties.First(p => p.Name == "_BakedWrap").Kind);
        // A new material takes its starting colour from the default in the property's declaration.
        Assert.Equal(new Color(1, 1, 1), new Material(body).GetColor("_PaintColor"));
    }

    [Fact]
    public void Reading_a_renderers_material_makes_its_own_instance_once()
    {
        using var host = new HeadlessHost();
        var shared = new Material(Shader.Find("lit")!) { Name = "Paint" };
        var a = Primitive.Create(PrimitiveType.Cube).GetComponent<MeshRenderer>()!;
        var b = Primitive.Create(PrimitiveType.Cube).GetComponent<MeshRenderer>()!;
        a.SharedMaterial = shared; b.SharedMaterial = shared;
        // The first read makes the instance and puts it on the renderer, and later reads return
        // the same one. Without that, each read would make another material and edits to the
        // earlier ones would be lost.
        var own = a.Material!;
        Assert.Equal("Paint (Instance)", own.Name);
        Assert.Same(own, a.Material);
        Assert.Same(shared, b.SharedMaterial);
        own.Color = new Color(0, 0, 1);
        // The shared material keeps its colour, so the other cube does not turn blue along with
        // this one.
        Assert.Equal(new Color(1, 1, 1), shared.Color);
        // A clone of the object does not share the instance: reading its material makes another.
        var clone = Object.Instantiate(a.GameObject).GetComponent<MeshRenderer>()!;
        Assert.NotSame(own, clone.Material);
    }

    [Fact]
    public void Property_blocks_are_copied_in_and_out()
    {
        using var host = new HeadlessHost();
        var r = Primitive.Create(PrimitiveType.Cube).GetComponent<MeshRenderer>()!;
        var block = new MaterialPropertyBlock();
        block.SetColor("_DirtColor", new Color(0.3f, 0.2f, 0.1f, 0.4f));
        block.SetVector("_Wrap_ST", new Vector4(1, 2, 3, 4));
        r.SetPropertyBlock(block);
        // Emptying the caller's block right after handing it over shows that the renderer kept its
        // own copy.
        block.Clear();
        var read = new MaterialPropertyBlock();
        r.GetPropertyBlock(read);
        Assert.Equal(new Color(0.3f, 0.2f, 0.1f, 0.4f), read.GetColor("_DirtColor"));
        Assert.Equal(new Vector4(1, 2, 3, 4), read.GetVector("_Wrap_ST"));
        Assert.True(r.HasPropertyBlock());
        Assert.True(r.TryGetPropertyColor("_DirtColor", out var held));
        Assert.Equal(new Color(0.3f, 0.2f, 0.1f, 0.4f), held);
        // A property the block does not hold is reported as missing and not as some default
        // colour.
        Assert.False(r.TryGetPropertyColor("_PaintColor", out _));
        r.SetPropertyBlock(null);
        Assert.False(r.HasPropertyBlock());
        Assert.False(r.TryGetPropertyColor("_DirtColor", out _));
    }

    [Fact]
    public void Renderer_bounds_follow_the_object()
    {
        using var host = new HeadlessHost();
        var go = Primitive.Create(PrimitiveType.Cube);
        go.Transform.Position = new Vector3(10, 0, 0);
        go.Transform.LocalScale = new Vector3(2, 4, 2);
        go.Transform.Rotation = Quat.Euler(0, 45, 0);
        var b = go.GetComponent<MeshRenderer>()!.Bounds;
        Assert.Equal(new Vector3(10, 0, 0), b.center);
        Assert.Equal(2f, b.extents.Y, 4);
        // Scaled, the cube reaches 1 unit from its centre in x and z. Turned by 45 degrees its
        // corner points along x, so the box grows to the square root of 2, while the height of 2
        // is unaffected.
        Assert.Equal(MathF.Sqrt(2), b.extents.X, 4);
    }
}
