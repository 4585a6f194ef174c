using Backtrail.Game;
using Backtrail.Platform;

namespace Backtrail.Game.Tests.Net;

/// <summary>Another player's copy blinks its turn signals with the steering its owner sends.</summary>
public class RemoteTurnSignalTests
{
    /// <summary>
    /// Passing false to SetParent keeps the local placement, so the flare moves with the vehicle.
    /// </summary>
    static LensFlare Flare(GameObject vehicle, string name)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(vehicle.Transform, false);
        go.Transform.LocalPosition = new Vector3(-0.8f, 0f, 2f);
        return go.AddComponent<LensFlare>();
    }

    [Fact]
    public void ACopyBlinksTheSideItsOwnerSteersTo()
    {
        using var lab = new RoomLab();
        var (a, b) = lab.EnterTwo();
        var ann = a.StandInController();
        a.Do(() =>
        {
            // A negative angle means left here, and the headlights are switched on with it.
            ann.Steering = -30f;
            a.Mine.SendLightsChangingEvent(1f);
        });
        var copy = b.CopyOf(a)!;
        Assert.True(lab.Until(() => b.Get(() => copy.lastSteeringAngle) == -30f), "the steering reaches the copy");

        // The lab's stand-in car has no glows of its own: the copy gets a headlight and two signals, seen from ahead.
        var (left, right) = b.Get(() =>
        {
            var cam = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
            cam.AddComponent<Camera>();
            // Places the camera ten units ahead and one up, where the front flares can be seen.
            cam.Transform.Position = copy.Transform.Position + copy.Transform.Forward * 10f + Vec3.Up;
            var lights = copy.GetComponent<LightsController>()!;
            lights.HeadLights.Add(Flare(copy.GameObject, "Head"));
            lights.FLTurnLight = Flare(copy.GameObject, "FL");
            lights.FRTurnLight = Flare(copy.GameObject, "FR");
            return (lights.FLTurnLight, lights.FRTurnLight);
        });
        Assert.True(b.Get(() => copy.GetComponent<LightsController>()!.LightsOn));
        var seenLeft = new List<float>();
        // Ninety frames, a second and a half, must span both a lit and a dark phase.
        for (int f = 0; f < 90; f++)
        {
            lab.Step();
            seenLeft.Add(b.Get(() => left.Brightness));
            Assert.Equal(0f, b.Get(() => right.Brightness));
        }
        Assert.Contains(seenLeft, x => x > 0f);
        Assert.Contains(seenLeft, x => x == 0f);
    }
}
