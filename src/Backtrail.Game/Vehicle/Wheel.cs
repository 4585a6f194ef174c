namespace Backtrail.Game;

/// <summary>
/// One entry of a vehicle's wheel list: the wheel and its roles. Entries 0 and 1 are the front axle, 2 and 3
/// the rear axle, 4 and 5 a second rear axle; a two-wheeled vehicle has 0 (front) and 1 (rear).
/// </summary>
[Serializable]
public sealed class _Wheel
{
    /// <summary>The wheel; its collider may still be missing right after a suspension change.</summary>
    public WheelComponent? wc;

    /// <summary>Takes the steering angle.</summary>
    public bool steer;

    /// <summary>Takes the negated, scaled steering angle (rear steering).</summary>
    public bool inverseSteer;

    /// <summary>Receives motor torque.</summary>
    public bool power;

    /// <summary>Held by the handbrake.</summary>
    public bool handbrake;
}
