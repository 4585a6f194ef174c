/*
 * Checks how BodyPartsSwitcher paints, wraps, dirties and washes a vehicle by reading back the
 * property blocks on its renderers. The constructor builds the shared scene: a visible and a
 * hidden panel with the body shader, a glass pane with another shader, and a wrap texture list
 * whose entry 0 is null. Tests set fields on the switcher, call one of its update methods, and
 * then compare the overrides through Block.
 */
using Backtrail.Game;
using Backtrail.Platform;
using Backtrail.Game.Tests.Core;

namespace Backtrail.Game.Tests.Parts;

/// <summary>Paint, wraps and dirt through the body renderers' property blocks.</summary>
public class BodyPaintTests : TestWorld
{
    readonly BodyPartsSwitcher _body;
    readonly MeshRenderer _panel, _hiddenPanel, _glass;

    public BodyPaintTests()
    {
        // The shader is what marks a renderer as part of the body, so both panels use this one and
        // the glass uses "lit".
        var bodyShader = Shader.Register("Brunvel 3D/Body", "void main() { gl_Position = vec4(0.0); }", "void main() { finalColor = vec4(1.0); }");
        var root = new GameObject("Vehicle");
        _body = root.AddComponent<BodyPartsSwitcher>();
        _panel = Renderer(root, "Panel", new Material(bodyShader));
        _hiddenPanel = Renderer(root, "Hidden panel", new Material(bodyShader));
        _hiddenPanel.GameObject.SetActive(false);
        _glass = Renderer(root, "Glass", new Material(Shader.Find("lit")!));
        // Wrap ID and list index are the same number. Textures 1 to 3 are flat colours with red
        // 0.25, 0.5 and 0.75, so a blended pixel tells which layers went into it.
        for (int i = 0; i < 4; i++)
        {
            var t = new Texture2D(4, 4, TextureFormat.RGBA32, false);
            t.SetPixels(Enumerable.Repeat(new Color(i / 4f, 1f, 0f, 1f), 16).ToArray());
            t.Apply(false);
            _body.wrapTextures.Add(i == 0 ? null : t);
        }
    }

    static MeshRenderer Renderer(GameObject parent, string name, Material material)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform, false);
        var r = go.AddComponent<MeshRenderer>();
        r.SharedMaterial = material;
        return r;
    }

    static MaterialPropertyBlock Block(Renderer r)
    {
        var b = new MaterialPropertyBlock();
        r.GetPropertyBlock(b);
        return b;
    }

    [Fact]
    public void OnlyBodyShaderRenderersAreTheBodyAndHiddenOnesOnlyWhenAsked()
    {
        Assert.Equal(new Renderer[] { _panel }, _body.GetAllRenderers(false));
        Assert.Equal(new Renderer[] { _panel, _hiddenPanel }, _body.GetAllRenderers(true));
    }

    [Fact]
    public void RepaintingAStaleBakeBakesFirstSoTheBakedWrapIsAlwaysSet()
    {
        _body.BodyColor = Color.red;
        _body.GlossyPaint = true;
        // Nothing has been baked yet, so this call has to bake before it can set _BakedWrap.
        _body.UpdateColor(false);
        Assert.True(_body.IsWrapBaked);
        foreach (var r in new[] { _panel, _hiddenPanel })
        {
            var b = Block(r);
            Assert.Equal(Color.red, b.GetColor("_PaintColor"));
            Assert.Equal(1f, b.GetFloat("_ReflectionStrength"));
            Assert.Same(_body.BakedWrap, b.GetTexture("_BakedWrap"));
        }
        // Body paint must leave the glass without any block at all.
        Assert.False(_glass.HasPropertyBlock());
        Assert.Equal((512, 512), (_body.BakedWrap!.Width, _body.BakedWrap.Height));
    }

    [Fact]
    public void ABakeWithThreeLayersAndAPreviewEndsWithFourLayers()
    {
        for (int i = 1; i <= 3; i++) _body.WrapLayers.Add(new Wrap(i, new Vector4(0f, 0f, 1f, 1f), Color.white));
        // Only a preview so far; the bake turns it into the fourth layer.
        _body.ChangeCurrentWrap(2, new Color(1f, 1f, 1f, 0.5f), new Vector4(0.1f, 0.2f, 2f, 3f));
        _body.BakeWrap();
        Assert.Equal(4, _body.WrapLayers.Count);
        Assert.Equal(4, _body.SessionWrapLayerCount);
        Assert.True(_body.WrapLayerCount >= 4);
        Assert.Equal(2, _body.WrapLayers[3].ID);
        // The top layer (half opaque over the third) shows in the baked texture.
        var c = _body.BakedWrap!.GetPixel(10, 10);
        // Layer 3 is opaque with red 0.75 and the preview lays texture 2, red 0.5, over it at half
        // alpha: 0.5 × 0.5 + 0.75 × 0.5 = 0.625.
        Assert.InRange(c.r, 0.6f, 0.7f);
    }

    [Fact]
    public void PreviewingWrapZeroHidesTheWrapOnEveryRendererAndClearsTheAppliedWrap()
    {
        _body.ChangeCurrentWrap(3, Color.red, new Vector4(0.1f, 0.2f, 2f, 3f));
        // The shader vector holds the last two coordinates swapped, then the first two: (0.1, 0.2,
        // 2, 3) becomes (3, 2, 0.1, 0.2). Unlike paint, a preview reaches the glass too.
        Assert.Equal(new Vector4(3f, 2f, 0.1f, 0.2f), Block(_glass).GetVector("_Wrap_ST"));
        Assert.Same(_body.wrapTextures[3], Block(_hiddenPanel).GetTexture("_Wrap"));
        _body.ChangeCurrentWrap(0, Color.red, new Vector4(0f, 0f, 1f, 1f));
        foreach (var r in new[] { _panel, _hiddenPanel, _glass })
            Assert.Equal(new Color(0f, 0f, 0f, 0f), Block(r).GetColor("_WrapColor"));
        Assert.Equal(0, _body.AppliedWrapID);
    }

    [Theory]
    [InlineData(true, 1f)]
    [InlineData(false, 1f)]
    [InlineData(true, 0f)]
    public void DirtOnAMergedBodyFollowsTheWetnessAndOnSeparatePartsStaysDry(bool merged, float wetness)
    {
        if (merged) _body.MergeBodyParts();
        _body.Dirtiness = 0.25f;
        _body.MudWetness = wetness;
        _body.UpdateDirtiness();
        // Wet mud needs both a merged body and a wetness above zero; the other two cases fall back
        // to the dry colour.
        var mud = merged && wetness > 0f ? VehicleParts.WetMudColor : VehicleParts.DryMudColor;
        var dirt = Block(_panel).GetColor("_DirtColor");
        // Alpha runs opposite to dirt, as 1 - Dirtiness, so 0.25 gives 0.75.
        Assert.Equal(new[] { mud.X, mud.Y, mud.Z, 0.75f }, new[] { dirt.r, dirt.g, dirt.b, dirt.a }, (a, b) => MathF.Abs(a - b) < 1e-5f);
    }

    [Fact]
    public void DirtUpdatesKeepTheOtherOverridesAndPutDirtBackWhereItWasClearedElsewhere()
    {
        _body.MergeBodyParts();
        _body.Dirtiness = 0.25f;
        _body.UpdateDirtiness();
        var paint = Block(_panel).GetColor("_PaintColor");
        _body.UpdateDirtiness();   // the same dirt again
        Assert.Equal(paint, Block(_panel).GetColor("_PaintColor"));
        Assert.Equal(0.75f, Block(_panel).GetColor("_DirtColor").a, 5);

        _body.Dirtiness = 0.5f;
        _body.UpdateDirtiness();
        Assert.Equal(0.5f, Block(_panel).GetColor("_DirtColor").a, 5);

        // Dirtiness has not changed since the last update, so an update that compared only that
        // value would skip the panel and leave it without dirt.
        _panel.SetPropertyBlock(null);
        _body.UpdateDirtiness();
        Assert.Equal(0.5f, Block(_panel).GetColor("_DirtColor").a, 5);
    }

    [Fact]
    public void AMergedRendererDestroyedElsewhereIsDroppedOnTheNextDirtUpdate()
    {
        _body.MergeBodyParts();
        // Destroyed at once, so the merged list still holds the dead renderer when the update
        // runs. The list ends empty because the hidden panel was not merged into it.
        Platform.Object.DestroyImmediate(_panel.GameObject);
        _body.UpdateDirtiness();
        Assert.Empty(_body.AllRenderers);
    }

    [Fact]
    public void WashingAFullyDirtyBodyTakesAbout138FramesAtSixtyPerSecond()
    {
        _body.Dirtiness = 1f;
        _body.WashVehicle();
        int frames = 0;
        // The cap ends the loop if washing never finishes. At sixty steps a second, 138 frames are
        // 2.3 seconds.
        while (_body.Washing && frames < 1000)
        {
            Host.Step();
            frames++;
        }
        Assert.InRange(frames, 137, 139);
        Assert.Equal(0f, _body.Dirtiness);
        // Alpha 1 is a clean body.
        Assert.Equal(1f, Block(_panel).GetColor("_DirtColor").a);
    }

    [Fact]
    public void ClearingWrapsEmptiesTheLayersAndBakesAgain()
    {
        _body.WrapLayers.Add(new Wrap(1, Vector4.One, Color.white));
        // Both a stored layer and a directly applied wrap are present, because clearing has to
        // remove both.
        _body.AppliedWrapID = 2;
        _body.ClearWraps();
        Assert.Empty(_body.WrapLayers);
        Assert.Equal(0, _body.AppliedWrapID);
        Assert.True(_body.IsWrapBaked);
        // With no layers left, the new bake is fully transparent.
        Assert.Equal(0f, _body.BakedWrap!.GetPixel(5, 5).a);
    }
}
