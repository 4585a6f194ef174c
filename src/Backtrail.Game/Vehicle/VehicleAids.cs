using Backtrail.Platform;

namespace Backtrail.Game;

/// <summary>The flip-and-spin detector's state, carried between physics steps while the vehicle flies.</summary>
internal struct FlightTricks
{
    public bool PassedVerticalState;
    public bool Passed90Degrees;
    public bool BackFlip;
    public float AngleCounter;
    public Vector3 prevForward;
}

/// <summary>
/// The arithmetic of the physics-step aids: holding a standing vehicle, air control, flip and spin detection,
/// anti-roll and the centre of mass. The vehicle controller calls it with its own state.
/// </summary>
internal static class VehicleAids
{
    /// <summary>Stiffness of the drift hold, newtons per metre per second of sideways drift.</summary>
    public const float DriftHoldStiffness = 100000f;
    /// <summary>Body speed (m/s) below which a standing vehicle is held.</summary>
    public const float DriftHoldSpeed = 0.5f;
    /// <summary>Degrees of flat spin in the air that count as a roll-over.</summary>
    public const float RollOverAngle = 320f;

    public const string BackflipText = "Backflip!";
    public const string FrontflipText = "Frontflip!";
    public const string RollOverText = "Roll over!";

    /// <summary>
    /// The force that holds a standing vehicle against drifting: against the horizontal velocity, never more than
    /// what stops that velocity within one step (a stiffer pull would throw a light vehicle the other way and
    /// build up a shake).
    /// </summary>
    public static Vector3 DriftHoldForce(Vector3 velocity, float mass, float step)
    {
        float stiffness = DriftHoldStiffness;
        if (mass > 0f && step > 0f) stiffness = MathF.Min(stiffness, mass / step);
        return new Vector3(-stiffness * velocity.X, 0f, -stiffness * velocity.Z);
    }

    /// <summary>Whether the standing-vehicle hold applies this step.</summary>
    public static bool HoldsAgainstDrift(float bodySpeed, float throttle, int wheelsOffTheGround, bool touchingGround) =>
        bodySpeed < DriftHoldSpeed && throttle == 0f && wheelsOffTheGround == 0 && !touchingGround;

    /// <summary>Air-control power of the "AirControl" setting (-2 off, -1 low, 0 high): 0, 0.5 or 1.</summary>
    public static float AirControlPower(int setting) => Mathf.Clamp01((setting + 2) * 0.5f);

    /// <summary>The inclinometer readings: forward and right axes' heights, the latter negated upside down.</summary>
    public static (float longTilt, float latTilt) Tilts(Vector3 forward, Vector3 right, Vector3 up) =>
        (forward.Y, up.Y < 0f ? -right.Y : right.Y);

    /// <summary>
    /// The spin the vehicle is steered toward in the air, in its own axes: the take-off spin, plus pitch from the
    /// throttle command and yaw from the steering command as far as air control allows.
    /// </summary>
    public static Vector3 AirTarget(Vector3 startAngularVelocity, Vector3 localSpin, float airFactor, float airControlForce,
        float airControlPower, float xInput, float yInput, bool touchingGround)
    {
        float p = airControlForce * airControlPower;
        float tx = startAngularVelocity.X - airFactor * p * yInput / 10f;
        float ty = airControlForce != 0f && !touchingGround && airControlPower > 0f
            ? airFactor * p * xInput / 10f
            : startAngularVelocity.Y;
        float tz = startAngularVelocity.Z;
        if (touchingGround && yInput == 0f)
        {
            tx = localSpin.X;
            tz = -localSpin.Z;
        }
        return new Vector3(tx, ty, tz);
    }

    /// <summary>Whether the air alignment runs this step.</summary>
    public static bool AlignsInAir(float selfAlignX, float selfAlignZ, float airControlForce, float airControlPower, bool grounded) =>
        (selfAlignX > 0f || selfAlignZ > 0f || airControlForce * airControlPower > 0f) && !grounded;

    /// <summary>Back to the grounded state: no flip under way, no spin counted.</summary>
    public static void ResetTricks(ref FlightTricks t)
    {
        t.PassedVerticalState = false;
        t.Passed90Degrees = false;
        t.BackFlip = false;
        t.AngleCounter = 0f;
        t.prevForward = Vec3.Zero;
    }

    /// <summary>
    /// One airborne step of flip and spin detection. Returns the text the heads-up display should show, or null.
    /// <paramref name="targetSpin"/> is the air-control target: its pitch tells a backflip, its yaw the spin sense.
    /// </summary>
    public static string? TrackTricks(ref FlightTricks t, Vector3 forward, Vector3 up, Vector3 targetSpin)
    {
        string? message = null;
        if (up.Y < 0f) t.Passed90Degrees = true;
        t.BackFlip = targetSpin.X < 0f;
        if (Vec3.Angle(Vec3.Up, -up) < 5f) t.PassedVerticalState = true;
        if (t.Passed90Degrees && t.PassedVerticalState && up.Y > 0f)
        {
            t.Passed90Degrees = false;
            t.PassedVerticalState = false;
            message = t.BackFlip ? BackflipText : FrontflipText;
            t.BackFlip = false;
            t.AngleCounter = 0f;
            t.prevForward = Vec3.Zero;
        }
        if (t.Passed90Degrees || t.PassedVerticalState) t.AngleCounter = 0f;

        Vector3 flat = Vec3.ProjectOnPlane(forward, Vec3.Up);
        if (Vec3.SqrMagnitude(t.prevForward) < 1e-10f) t.prevForward = flat;
        float turned = Vec3.Angle(flat, t.prevForward);
        t.AngleCounter += targetSpin.Y < 0f ? -turned : turned;
        t.prevForward = flat;
        if (t.AngleCounter > RollOverAngle || t.AngleCounter < -RollOverAngle)
        {
            t.AngleCounter = 0f;
            message = RollOverText;
        }
        return message;
    }

    /// <summary>Share of the pitch anti-roll: 0 when level, 1 from about 41 degrees of tilt on.</summary>
    public static float PitchAntirollShare(float upY) => Mathf.Clamp01(4f * (1f - upY));

    /// <summary>Anti-roll force of one axle: along the first wheel's up, the negative along the second's.</summary>
    public static float AxleAntiroll(float compressionLeft, float compressionRight, float stiffness) =>
        (compressionLeft - compressionRight) * stiffness;

    /// <summary>Front-to-rear anti-roll force along the vehicle's up at the front axle (its negative at the rear).</summary>
    public static float PitchAntiroll(float c0, float c1, float c2, float c3, float stiffness, float upY) =>
        ((c0 + c1) / 2f - (c2 + c3) / 2f) * stiffness * PitchAntirollShare(upY);

    /// <summary>
    /// The centre of mass in the vehicle's own axes from the lowest body point and the mean wheel position (both in
    /// own axes): low under the body, centred between the axles.
    /// </summary>
    public static Vector3 LowCentreOfMass(Vector3 lowestPoint, Vector3 meanWheelPosition) =>
        new(lowestPoint.X, lowestPoint.Y, meanWheelPosition.Z);

    /// <summary>
    /// The upright rotation a flip leaves the vehicle in: turned about its forward axis so its up comes as close to
    /// the world up as it can. A vehicle standing on its nose or tail cannot be righted that way, so it is tipped
    /// onto its wheels instead, keeping the way its roof faced as its heading.
    /// </summary>
    public static Quaternion UprightRotation(Vector3 forward, Vector3 up)
    {
        Vector3 flat = Vec3.ProjectOnPlane(forward, Vec3.Up);
        if (Vec3.SqrMagnitude(flat) < 1e-4f)
        {
            Vector3 heading = Vec3.ProjectOnPlane(forward.Y < 0f ? up : -up, Vec3.Up);
            if (Vec3.SqrMagnitude(heading) < 1e-8f) heading = Vec3.Forward;
            return Quat.LookRotation(heading, Vec3.Up);
        }
        return Quat.LookRotation(forward, Vec3.Up);
    }
}
