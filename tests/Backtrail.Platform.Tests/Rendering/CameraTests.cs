/*
 * Checks how a camera maps world points to screen pixels and back, and which camera counts as the
 * main one. The tests run on a HeadlessHost whose screen measures 1280 by 720, so (640, 360) is
 * its centre, with pixels counted from the lower left. The Cam helper places a camera tagged as
 * main, and a screen point's Z carries the distance along the view direction, which the way back
 * needs.
 */
namespace Backtrail.Platform.Tests.Rendering;

public class CameraTests
{
    static Camera Cam(Vector3 at, Quaternion rot)
    {
        var go = new GameObject("cam") { Tag = Camera.MainCameraTag };
        var c = go.AddComponent<Camera>();
        go.Transform.Position = at;
        go.Transform.Rotation = rot;
        return c;
    }

    [Fact]
    public void World_and_screen_points_convert_both_ways()
    {
        using var host = new HeadlessHost();
        var cam = Cam(new Vector3(1, 2, 3), Quat.Euler(10, 30, 0));
        var ahead = cam.Transform.Position + cam.Transform.Forward * 7f;
        var s = cam.WorldToScreenPoint(ahead);
        // A point straight ahead lands in the middle of the screen whatever the camera's rotation,
        // and its Z is the 7 units it lies ahead.
        Assert.Equal(640f, s.X, 2);
        Assert.Equal(360f, s.Y, 2);
        Assert.Equal(7f, s.Z, 3);
        var p = new Vector3(2, 1.5f, 9);
        var sp = cam.WorldToScreenPoint(p);
        var back = cam.ScreenToWorldPoint(sp);
        Assert.Equal(p.X, back.X, 3); Assert.Equal(p.Y, back.Y, 3); Assert.Equal(p.Z, back.Z, 3);
        // Right of the camera is right on the screen, up is up (pixels from the lower left).
        Assert.True(cam.WorldToScreenPoint(ahead + cam.Transform.Right).X > 640);
        Assert.True(cam.WorldToScreenPoint(ahead + cam.Transform.Up).Y > 360);
        Assert.True(cam.WorldToScreenPoint(cam.Transform.Position - cam.Transform.Forward).Z < 0);
    }

    [Fact]
    public void The_ray_through_a_screen_point_passes_through_what_is_drawn_there()
    {
        using var host = new HeadlessHost();
        var cam = Cam(Vector3.Zero, Quaternion.Identity);
        var target = new Vector3(3, -1, 10);
        var ray = cam.ScreenPointToRay(cam.WorldToScreenPoint(target));
        var toTarget = target - ray.origin;
        // The point on the ray nearest the target is found by projection, which needs a direction
        // of unit length. What is left over is the ray's miss distance.
        var along = Vector3.Dot(toTarget, ray.direction);
        Assert.True((ray.origin + ray.direction * along - target).Length() < 1e-3f);
        Assert.Equal(cam.NearClipPlane, ray.origin.Z, 3);
    }

    [Fact]
    public void Vertical_field_of_view_spans_the_screen_height()
    {
        using var host = new HeadlessHost();
        var cam = Cam(Vector3.Zero, Quaternion.Identity);
        cam.FieldOfView = 90f;
        // At 45 degrees up the point is on the top edge.
        Assert.Equal(720f, cam.WorldToScreenPoint(new Vector3(0, 5, 5)).Y, 2);
        cam.Orthographic = true;
        cam.OrthographicSize = 2f;
        // Without perspective the depth of 50 changes nothing. The size of 2 is half the view's
        // height, so 2 units take 360 pixels, sideways as well.
        Assert.Equal(720f, cam.WorldToScreenPoint(new Vector3(0, 2, 50)).Y, 2);
        Assert.Equal(640f + 360f, cam.WorldToScreenPoint(new Vector3(2, 0, 1)).X, 2);
    }

    [Fact]
    public void Main_is_the_first_enabled_camera_tagged_main()
    {
        using var host = new HeadlessHost();
        Assert.Null(Camera.Main);
        var other = new GameObject("other").AddComponent<Camera>();
        Assert.Null(Camera.Main);
        var main = Cam(Vector3.Zero, Quaternion.Identity);
        Assert.Same(main, Camera.Main);
        main.Enabled = false;
        Assert.Null(Camera.Main);
        // A disabled camera leaves the list of all cameras too, not just the choice of the main
        // one.
        Assert.Single(Camera.AllCameras);
        Assert.Same(other, Camera.AllCameras[0]);
    }

    [Fact]
    public void Viewport_rect_offsets_screen_points()
    {
        using var host = new HeadlessHost();
        var cam = Cam(Vector3.Zero, Quaternion.Identity);
        cam.Rect = new Rect(0.5f, 0, 0.5f, 1);
        var s = cam.WorldToScreenPoint(new Vector3(0, 0, 5));
        // The view fills the right half, 640 pixels wide from x = 640, so its centre is 640 + 320
        // = 960 and its aspect is 640 / 720.
        Assert.Equal(960f, s.X, 2);
        Assert.Equal(640f / 720f, cam.Aspect, 4);
    }
}
