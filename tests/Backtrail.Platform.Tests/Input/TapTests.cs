/*
 * Checks that a mouse press reaches OnMouseDown on the object whose collider is under the pointer,
 * once a press, and not when the UI claims the pointer.
 */
namespace Backtrail.Platform.Tests.Devices;



public class TapTests
{
    sealed class Tapped : Component
    {
        public int Count;
        protected override void OnMouseDown() => Count++;
    }

    [Fact]
    public void A_press_not_over_the_ui_taps_the_collider_under_it()
    {
        using var host = new HeadlessHost();
        var src = new ScriptedInput();
        Input.Source = src;
        var cam = new GameObject("cam") { Tag = Camera.MainCameraTag };
        cam.AddComponent<Camera>();
        // The camera looks along +z at the cube at the origin, so the screen centre (640, 360)
        // falls on the cube.
        cam.Transform.Position = new Vector3(0, 0, -10);
        var box = Primitive.Create(PrimitiveType.Cube, "target");
        var tapped = box.AddComponent<Tapped>();
        host.Step(2);

        src.MouseDown(0, new Vector2(640, 360));
        host.Step(1);
        Assert.Equal(1, tapped.Count);
        // Holding does not tap again; a press beside the box taps nothing.
        host.Step(1);
        src.MouseUp(0);
        host.Step(1);
        src.MouseDown(0, new Vector2(100, 100));
        host.Step(1);
        src.MouseUp(0);
        host.Step(1);
        Assert.Equal(1, tapped.Count);

        // A press the UI takes is not a tap.
        host.Engine.Module<InputWorld>().PointerOverUi = (_, _) => true;
        // This is the same point as the first press, which did count, so only the UI's answer can
        // hold the count at 1.
        src.MouseDown(0, new Vector2(640, 360));
        host.Step(1);
        Assert.Equal(1, tapped.Count);
    }
}
