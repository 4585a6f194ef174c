using Backtrail.Platform;

namespace Backtrail.Game;

// Braking, throttle, drive torque and steering into the wheels; the push of the drive set-up into the wheels.
public partial class CarController
{
    /// <summary>Computes this frame's braking, throttle, drive torque and steering and writes them into every wheel.</summary>
    public void DoCarHandling()
    {
        float dt = Time.DeltaTime;
        bool manual = transmissionType == TransmissionType.Manual;

        Handbraking = VehicleControls.Held("Ebrake") ? 1f : 0f;

        float brakeTarget = Speed > 1f || manual ? Mathf.Clamp01(-yInput) : 0f;
        Braking = Mathf.MoveTowards(Braking, brakeTarget, 50f * dt);
        if (ExtremeBraking > Braking) Braking = ExtremeBraking;

        // With the automatic gearbox the back command brakes while rolling forward and reverses below speed 1.
        float y = (Speed > 1f && Grounded) || manual ? Mathf.Clamp01(yInput) : yInput;
        Throttle = manual && engine != null && engine.ReverseGear ? -y : y;

        CurrentTorque = DriveTorque();

        float speedFactor = Mathf.Clamp01(1f - Speed / LeveledMaxSpeed * SteerLimitOnSpeed);
        if (float.IsNaN(speedFactor)) speedFactor = 1f;
        float least = 0.1f * maxSteeringAngle * xInput;
        float steerTarget = least + (maxSteeringAngle * xInput - least) * speedFactor;
        Steering = Mathf.MoveTowards(Steering, steerTarget, 100f * dt);

        TurnSteeringWheel(dt);

        if (engine != null && engine.NeutralGear) CurrentTorque = 0f;
        currentBrakeTorque = BrakeTorque * Braking;

        float motorTorque = CurrentTorque * Throttle;
        bool idle = motorTorque == 0f && Braking == 0f && Handbraking == 0f && ExtremeBraking == 0f;
        foreach (var w in wheels)
        {
            var wc = w.wc;
            if (!wc.IsAlive() || wc!.wheelCollider == null) break;
            if (wc.wheelCollider.OppositeWheel == null) SetupCounterWheels();

            wc.MotorTorque = w.power ? motorTorque : 0f;
            if (w.inverseSteer) wc.Steer = -InverseSteerMultiplier * Steering;
            else if (w.steer) wc.Steer = Steering;

            float brake = w.handbrake ? BrakeTorque * MathF.Max(3f * Handbraking, Braking) : currentBrakeTorque;
            // At rest with nothing pressed the tyres roll against a small brake instead of none.
            if (idle) brake = BrakeTorque * 0.5f * RollingResistance;
            wc.BrakeTorque = brake;
        }
    }

    /// <summary>
    /// The drive torque of this frame before throttle: doubled on one driven axle, falling to 0 at the top
    /// speed, scaled by the low range, the final drive, the gear, the levelled torque and the dyno curve.
    /// No engine, no throttle or a result that is not a number give 0.
    /// </summary>
    float DriveTorque()
    {
        if (engine == null || Throttle == 0f) return 0f;
        float axles = FWD && RWD ? 1f : 2f;
        float speed = 0.5f * Mathf.Clamp01(1f - MathF.Abs(Speed) / LeveledMaxSpeed);
        float range = LowGear ? LowGearRatio : 1f;
        float torque = axles * speed * range * engine.TopGear * engine.CurrentGearRatio * LeveledMaxTorque
            * DynoCurve.Evaluate(engine.RPM / engine.maxRpm);
        return float.IsNaN(torque) || float.IsInfinity(torque) ? 0f : torque;
    }

    void TurnSteeringWheel(float dt)
    {
        if (!SteeringWheel.IsAlive() || maxSteeringAngle == 0f) return;
        var target = Quat.Euler(0f, 0f, -SteeringWheelMaxAngle * Steering / maxSteeringAngle);
        SteeringWheel!.LocalRotation = Quat.Lerp(SteeringWheel.LocalRotation, target, 5f * dt);
    }

    /// <summary>
    /// Pushes the drive set-up into the wheels: locks, tyre curves and motor power, then which wheels are
    /// driven and the forced display spin.
    /// </summary>
    public void OnValidate()
    {
        SetDiffLock();
        SetupFrictionValues();
        UpdateMotorPower();

        int n = wheels.Count;
        if (n >= 4)
        {
            for (int i = 0; i < n; i++)
            {
                wheels[i].power = i <= 1 ? FWD : RWD;
                PushFakeRpm(wheels[i]);
            }
        }
        else if (n == 2)
        {
            // A two-wheeler drives its rear wheel whatever the drive mode.
            wheels[0].power = false;
            wheels[1].power = true;
            PushFakeRpm(wheels[0]);
            PushFakeRpm(wheels[1]);
        }

        if (IsTracked)
        {
            foreach (var t in tankController!.allWheelColliders)
            {
                if (t != null) t.FakeRPM = FakeRPM;
            }
        }
    }

    void PushFakeRpm(_Wheel w)
    {
        var collider = w.wc.IsAlive() ? w.wc!.wheelCollider : null;
        if (collider != null) collider.FakeRPM = FakeRPM;
    }

    /// <summary>
    /// Hands the lock flags and strengths to every wheel collider; nothing while any wheel lacks one (the frame
    /// loop then re-validates once they all have one).
    /// </summary>
    void SetDiffLock()
    {
        _validationPending = !AllWheelsHaveColliders();
        if (_validationPending) return;
        for (int i = 0; i < wheels.Count; i++)
        {
            var collider = wheels[i].wc!.wheelCollider!;
            bool front = i <= 1;
            collider.DiffLock = front ? FrontDiffLock : RearDiffLock;
            collider.InteraxleDifLock = InteraxleDiffLock;
            collider.DiffLockRatio = front ? FrontDiffLockRatio : RearDiffLockRatio;
            collider.InteraxleDiffLockRatio = InteraxleDiffLockRatio;
        }
    }

    bool AllWheelsHaveColliders()
    {
        foreach (var w in wheels)
        {
            if (!w.wc.IsAlive() || w.wc!.wheelCollider == null) return false;
        }
        return true;
    }

    /// <summary>
    /// Pairs the wheels for the differentials: the two wheels of each axle are each other's opposite, and the
    /// front and first rear axle know each other's wheels.
    /// </summary>
    public void SetupCounterWheels()
    {
        if (wheels.Count < 4) return;
        var c = new WheelCollider?[Math.Min(wheels.Count, 6)];
        for (int i = 0; i < c.Length; i++) c[i] = wheels[i].wc.IsAlive() ? wheels[i].wc!.wheelCollider : null;
        for (int i = 0; i < 4; i++)
        {
            if (c[i] == null) return;
        }
        c[0]!.OppositeWheel = c[1];
        c[1]!.OppositeWheel = c[0];
        c[2]!.OppositeWheel = c[3];
        c[3]!.OppositeWheel = c[2];
        c[0]!.AnotherAxleWheelL = c[2];
        c[0]!.AnotherAxleWheelR = c[3];
        c[1]!.AnotherAxleWheelL = c[2];
        c[1]!.AnotherAxleWheelR = c[3];
        c[2]!.AnotherAxleWheelL = c[0];
        c[2]!.AnotherAxleWheelR = c[1];
        c[3]!.AnotherAxleWheelL = c[0];
        c[3]!.AnotherAxleWheelR = c[1];
        if (c.Length >= 6 && c[4] != null && c[5] != null)
        {
            c[4]!.OppositeWheel = c[5];
            c[5]!.OppositeWheel = c[4];
        }
    }
}
