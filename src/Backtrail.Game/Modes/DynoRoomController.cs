using Backtrail.Platform;

namespace Backtrail.Game;

/// <summary>
/// The dyno room, as the vehicle code sees it: it spins the shown wheels and drives the engine's rpm through
/// <see cref="EngineController.FakeRPMTarget"/>. This stand-in only writes the visible wheel spin; the run,
/// its chart and its reward belong to the real room.
/// </summary>
public class DynoRoomController : Component
{
    public CarController? car;

    /// <summary>0..1 progress of the run.</summary>
    public float DynoRatio;

    protected override void Update()
    {
        if (!car.IsAlive()) return;
        float spin = (DynoRatio + 0.3f) * 15f;
        foreach (var w in car!.wheels)
        {
            var collider = w.wc.IsAlive() ? w.wc!.wheelCollider : null;
            if (collider != null) collider.FakeRPM = spin;
        }
    }
}
