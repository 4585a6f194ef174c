/*
 * Checks how a vehicle's light glows react to switching, to the camera's side and distance, and to
 * walls in between. The constructor builds one vehicle with a head flare at the front, a brake and
 * a turn flare at the rear, a light bar, and a main camera in front of it. Each test changes the
 * state or moves the camera, advances the world by frames, and then reads flare brightness or the
 * visibility multipliers. Frame counts matter, because the glows fade over time and do not jump.
 */
using Backtrail.Game;
using Backtrail.Platform;
using Backtrail.Game.Tests.Core;

namespace Backtrail.Game.Tests.Parts;

/// <summary>The vehicle's light glows against a camera: switching, viewing side, hiding, distance.</summary>
public class LightsControllerTests : TestWorld
{
    readonly LightsController _lights;
    readonly LensFlare _head, _brake, _rearTurn;
    readonly SpriteRenderer _bar;
    readonly Transform _camera;

    public LightsControllerTests()
    {
        var vehicle = new GameObject("Vehicle");
        // The length of 4 matches the flares at z 2 and -2, which puts them at the two ends of the
        // vehicle.
        vehicle.AddComponent<BoxCollider>().Size = new Vector3(2f, 1f, 4f);
        _head = Flare(vehicle, "Head", new Vector3(0f, 0f, 2f));
        _brake = Flare(vehicle, "Brake", new Vector3(0f, 0f, -2f));
        _rearTurn = Flare(vehicle, "RL", new Vector3(-0.8f, 0f, -2f));
        var barGo = new GameObject("Bar");
        barGo.Transform.SetParent(vehicle.Transform, false);
        _bar = barGo.AddComponent<SpriteRenderer>();
        _lights = vehicle.AddComponent<LightsController>();
        _lights.HeadLights.Add(_head);
        _lights.BrakeLights.Add(_brake);
        _lights.RLTurnLight = _rearTurn;
        _lights.LightBars.Add(_bar);
        var cam = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        cam.AddComponent<Camera>();
        _camera = cam.Transform;
        // The camera starts ahead of the vehicle at z 10, so tests see the front unless they move
        // it.
        _camera.Position = new Vector3(0f, 1f, 10f);
    }

    static LensFlare Flare(GameObject parent, string name, Vector3 at)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform, false);
        go.Transform.LocalPosition = at;
        return go.AddComponent<LensFlare>();
    }

    [Theory]
    [InlineData(1f, true)]
    [InlineData(0f, false)]
    [InlineData(0.5f, false)]
    [InlineData(2f, false)]
    public void TheStateNumberSwitchesTheLightsOnlyAtOne(float state, bool on)
    {
        // Starting from the opposite state makes the assignment below do the work; otherwise a
        // setter that ignored its input could pass.
        _lights.LightsOn = !on;
        _lights.LightsState = state;
        Assert.Equal(on, _lights.LightsOn);
        Assert.Equal(on ? 1f : 0f, _lights.LightsState);
    }

    [Fact]
    public void SwitchedOffEveryGlowGoesDarkWithinAFifthOfASecondAndTheBarsHide()
    {
        _lights.LightsOn = true;
        Host.Step(30);
        Assert.True(_head.Brightness > 0f);
        Assert.True(_bar.Enabled);
        _lights.LightsOn = false;
        Host.Step(13);   // 0.2 s at 60 frames per second, plus the frame the change is seen in
        Assert.Equal(0f, _head.Brightness);
        Assert.Equal(0f, _brake.Brightness);
        Assert.False(_bar.Enabled);
    }

    [Fact]
    public void MovingTheCameraBehindFadesTheHeadlightsOutAndTheBrakeLightsIn()
    {
        _lights.LightsOn = true;
        Host.Step(30);
        Assert.True(_head.Brightness > 0f);
        Assert.Equal(0f, _brake.Brightness);
        Assert.Equal(1f, _lights.FrontVisiblityMultiplier);
        _camera.Position = new Vector3(0f, 1f, -10f);
        // Six frames are 0.1 s, half of the 0.2 s fade, so the front must still be partly visible.
        Host.Step(6);
        Assert.True(_lights.FrontVisiblityMultiplier > 0f, "fading, not switched");
        // This makes 13 frames since the move: 12 for the fade and one in which the move is
        // noticed.
        Host.Step(7);
        Assert.Equal(0f, _head.Brightness);
        Assert.True(_brake.Brightness > 0f);
    }

    [Fact]
    public void AVehicleHiddenFromTheCameraIsDarkInTheSameFrameAndFadesBackIn()
    {
        _lights.LightsOn = true;
        Host.Step(30);
        var wall = new GameObject("Wall");
        // At z 6 the wall stands between the camera at z 10 and the headlight at z 2.
        wall.Transform.Position = new Vector3(0f, 1f, 6f);
        wall.AddComponent<BoxCollider>().Size = new Vector3(10f, 10f, 0.5f);
        Host.Step();
        Assert.Equal(0f, _head.Brightness);
        Platform.Object.DestroyImmediate(wall);
        Host.Step();
        // Kept to compare with a later frame: above zero but still rising shows a fade in, where a
        // sudden return to full would not grow.
        float first = _head.Brightness;
        Assert.True(first > 0f);
        Host.Step(12);
        Assert.True(_head.Brightness > first);
    }

    [Fact]
    public void FarAwayAGlowKeepsItsMinimumSize()
    {
        _lights.minSize = 0.3f;
        _lights.LightsOn = true;
        // At 2000 units the glow would shrink below minSize, so the floor of 0.3 decides the
        // result.
        _camera.Position = new Vector3(0f, 1f, 2000f);
        Host.Step(30);
        Assert.Equal(0.3f, _head.Brightness, 4);
    }

    [Fact]
    public void WithoutAControllerTheSignalsNeverBlinkAndWithoutBrakeLightsTheRearStaysDark()
    {
        _lights.BrakeLights.Clear();
        _lights.LightsOn = true;
        _camera.Position = new Vector3(0f, 1f, -10f);
        // 90 frames are 1.5 s, far longer than the 0.2 s fade, so the zeros below are settled
        // values.
        Host.Step(90);
        Assert.Equal(0f, _lights.RearVisiblityMultiplier);
        Assert.Equal(0f, _rearTurn.Brightness);
    }

    [Fact]
    public void TheLightsButtonSwitchesOnlyTheDrivenVehicle()
    {
        var truck = DrivableTestVehicle.Build(new Vector3(20f, 2f, 0f), Quaternion.Identity);
        var driven = truck.Root.AddComponent<LightsController>();
        // Gives the new truck and its lights a frame in the world before the button is pressed.
        Host.Step();
        VirtualInput.SetButtonDown("ToggleLights");
        Host.Step(2);
        Assert.True(driven.LightsOn);
        Assert.False(_lights.LightsOn);   // a vehicle without its controller is not driven here
    }
}
