/*
 * Checks that look components turn an object toward its target, and that the colour picker keeps
 * its handle inside the picture and reads the colour under it. Each test wires its components by
 * hand and steps a headless host once before reading results.
 */
using Backtrail.Game;
using Backtrail.Platform;

namespace Backtrail.Game.Tests;

public class LookAndPickTests
{
    [Fact]
    public void Look_components_turn_toward_their_targets_and_idle_without_one()
    {
        using var host = new HeadlessHost();
        var target = new GameObject("Target");
        target.Transform.Position = new Vector3(10f, 0f, 0f);
        var a = new GameObject("A").AddComponent<CameraLookAt>();
        var b = new GameObject("B").AddComponent<CameraMove>();
        var idle = new GameObject("Idle").AddComponent<CameraLookAt>();
        a.target = target.Transform;
        b.target = target;
        host.Step();
        // A dot product of unit vectors above 0.999 means less than about 2.6 degrees off. The
        // idle object must still face +z, its unrotated direction.
        Assert.True(Vector3.Dot(a.Transform.Forward, Vec3.Right) > 0.999f);
        Assert.True(Vector3.Dot(b.Transform.Forward, Vec3.Right) > 0.999f);
        Assert.True(Vector3.Dot(idle.Transform.Forward, Vec3.Forward) > 0.999f);
    }

    [Fact]
    public void The_handle_is_held_at_the_edge_and_the_colour_is_read_where_it_was_dragged()
    {
        using var host = new HeadlessHost();
        // Left half red, right half blue.
        var picture = new Texture2D(4, 4, TextureFormat.RGBA32, false);
        for (int y = 0; y < 4; y++)
            for (int x = 0; x < 4; x++) picture.SetPixel(x, y, x < 2 ? new Color(1f, 0f, 0f, 1f) : new Color(0f, 0f, 1f, 1f));
        // The handle ends up on the right edge, where a repeating texture could wrap round to the
        // red side.
        picture.WrapMode = TextureWrapMode.Clamp;
        picture.Apply();
        var rect = (RectTransform)new GameObject("Picker", typeof(RectTransform)).Transform;
        rect.SizeDelta = new Vector2(200f, 100f);
        var handle = (RectTransform)new GameObject("Handle", typeof(RectTransform)).Transform;
        handle.SetParent(rect, false);
        var picker = rect.GameObject.AddComponent<PictureColorPicker>();
        picker.ColorImage = picture;
        picker.ColorPickerRect = rect;
        picker.Handler = handle;
        host.Step();
        Assert.Equal(200f, picker.width);

        // 20 of 200 units is a tenth of the width, well inside the red half.
        handle.LocalPosition = new Vector3(20f, 50f, 0f);
        picker.HandlerMoved();
        Assert.True(picker.ResultColor.r > 0.9f && picker.ResultColor.b < 0.1f);

        // x is held at the width, 260 to 200, and y at zero, -30 to 0. Blue then shows that the
        // colour is read after the clamping.
        handle.LocalPosition = new Vector3(260f, -30f, 0f);
        picker.HandlerMoved();
        Assert.Equal(new Vector3(200f, 0f, 0f), handle.LocalPosition);
        Assert.True(picker.ResultColor.b > 0.9f);
    }
}
