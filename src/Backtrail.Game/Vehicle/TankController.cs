using Backtrail.Platform;

namespace Backtrail.Game;

/// <summary>
/// The skid-steer drive of a tracked vehicle, as the vehicle controller and the engine see it: its two rows
/// of track wheels. This stand-in only lists the wheels; the drive belongs to the real track controller.
/// </summary>
public class TankController : Component
{
    public Transform? centerOfMass;
    public TankWheelCollider[] leftWheels = Array.Empty<TankWheelCollider>();
    public TankWheelCollider[] rightWheels = Array.Empty<TankWheelCollider>();

    TankWheelCollider[]? _borderWheelColliders;
    TankWheelCollider[]? _allWheelColliders;

    /// <summary>The last left, the last right, the first left and the first right wheel; built on first use.</summary>
    public TankWheelCollider[] borderWheelColliders =>
        _borderWheelColliders ??= leftWheels.Length == 0 || rightWheels.Length == 0
            ? Array.Empty<TankWheelCollider>()
            : new[] { leftWheels[^1], rightWheels[^1], leftWheels[0], rightWheels[0] };

    /// <summary>All left wheels, then all right wheels; built on first use.</summary>
    public TankWheelCollider[] allWheelColliders => _allWheelColliders ??= leftWheels.Concat(rightWheels).ToArray();
}
