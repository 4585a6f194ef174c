/*
 * Applies the vehicle's physics-step forces and handles its centre of mass and its recovery.
 * PhysicsStep is the entry: drift hold, air control with flip detection and anti-roll run in that
 * order, then the acceleration is derived from the change in velocity. The methods gather state,
 * let VehicleAids compute, and hand the result to the rigid body. CalculateCOMPosition reads the
 * point MeasureLowestPoint stored, so measuring comes first. FlipCar and RespawnCar both place the
 * vehicle, freeze it, rehitch the trailer where allowed and schedule UnfreezeCar, which releases
 * both bodies.
 */
using Backtrail.Platform;

namespace Backtrail.Game;

// Physics-step aids (drift hold, air control, flip and spin detection, anti-roll), centre of mass and recovery.
public partial class CarController
{
    /// <summary>
    /// Working copy for VehicleAids. The controller's own fields hold the state between steps:
    /// LoadTricks copies them in before use and StoreTricks copies them back.
    /// </summary>
    FlightTricks _tricks;

    /// <summary>The work of one physics step (the frame loop's FixedUpdate calls this while active).</summary>
    void PhysicsStep(float h)
    {
        if (!m_Rigidbody.IsAlive()) return;
        if (PreventFromSideSliding) DriftHold(h);
        var loader = VehicleLoader.Instance;
        // Drone mode skips the whole method, so FlyingTime, the take-off spin and the trick state
        // stand still meanwhile. Without a loader the method runs.
        if (!(loader.IsAlive() && loader!.droneMode)) AirForcesAndFlips(h);
        AntiRoll();
        Vector3 v = m_Rigidbody!.Velocity;
        // The world-space change is turned into the vehicle's axes. Going from 10 to 12 along one
        // axis in a step of 0.02 gives 100; a step of 0 keeps the previous value instead of
        // dividing by zero.
        if (h > 0f) acceleration = Transform.InverseTransformDirection((v - lastVelocity) / h);
        lastVelocity = v;
    }

    void DriftHold(float h)
    {
        if (DontPreventFromSliding) return;
        Vector3 v = m_Rigidbody!.Velocity;
        if (VehicleAids.HoldsAgainstDrift(Vec3.Magnitude(v), Throttle, WheelsOffTheGround, TouchingGround))
            m_Rigidbody.AddForce(VehicleAids.DriftHoldForce(v, m_Rigidbody.Mass, h));
    }

    void AirForcesAndFlips(float h)
    {
        var body = m_Rigidbody!;
        Vector3 localSpin = Transform.InverseTransformDirection(body.AngularVelocity);
        // Sampling the spin on every grounded step leaves the last grounded spin in
        // StartAngularVelocity at take-off, and FlyingTime then counts up from 0.
        if (Grounded)
        {
            StartAngularVelocity = localSpin;
            FlyingTime = 0f;
        }
        else FlyingTime += h;
        // Body contact comes after the sampling and so overrides it. A touch in mid-air leaves the
        // stored spin at zero until the next grounded step.
        if (TouchingGround) StartAngularVelocity = Vec3.Zero;

        (LongTilt, LatTilt) = VehicleAids.Tilts(Transform.Forward, Transform.Right, Transform.Up);

        float a = Grounded || AirForceCurve == null ? 0f : AirForceCurve.Evaluate(FlyingTime);
        Vector3 target = VehicleAids.AirTarget(StartAngularVelocity, localSpin, a, AirControlForce, airControlPower, xInput, yInput, TouchingGround);
        // The target is in the vehicle's axes and has to be turned to world axes first. The change
        // is capped per step: an AlignSpeed of 5 with h = 0.02 moves the spin by at most 0.1.
        if (VehicleAids.AlignsInAir(SelfAlignForceX, SelfAlignForceZ, AirControlForce, airControlPower, Grounded))
            body.AngularVelocity = Vec3.MoveTowards(body.AngularVelocity, Transform.TransformDirection(target), AlignSpeed * h);

        LoadTricks();
        // Landing or a knocked-out driver discards the running trick. The reset must be stored as
        // well, or the next LoadTricks would bring the old progress back.
        if ((Driver.IsAlive() && Driver!.KnockedOut) || Grounded)
        {
            VehicleAids.ResetTricks(ref _tricks);
            StoreTricks();
            return;
        }
        string? message = VehicleAids.TrackTricks(ref _tricks, Transform.Forward, Transform.Up, target);
        StoreTricks();
        if (message != null && carUIControl.IsAlive()) carUIControl!.ShowNotification(message, false);
    }

    void LoadTricks()
    {
        _tricks.PassedVerticalState = PassedVerticalState;
        _tricks.Passed90Degrees = Passed90Degrees;
        _tricks.BackFlip = BackFlip;
        _tricks.AngleCounter = AngleCounter;
        _tricks.prevForward = prevForward;
    }

    void StoreTricks()
    {
        PassedVerticalState = _tricks.PassedVerticalState;
        Passed90Degrees = _tricks.Passed90Degrees;
        BackFlip = _tricks.BackFlip;
        AngleCounter = _tricks.AngleCounter;
        prevForward = _tricks.prevForward;
    }

    void AntiRoll()
    {
        var body = m_Rigidbody!;
        // A tracked vehicle uses its first four border wheels and returns here in every case, so
        // an incomplete set means no anti-roll rather than a fall back to the wheels list.
        if (tankController.IsAlive())
        {
            var border = tankController!.borderWheelColliders;
            if (border == null || border.Length < 4) return;
            for (int i = 0; i < 4; i++) if (!border[i].IsAlive()) return;
            ApplyAntiRoll(body,
                border[0].correctedSuspensionCompression, border[1].correctedSuspensionCompression,
                border[2].correctedSuspensionCompression, border[3].correctedSuspensionCompression,
                border[0].Transform, border[1].Transform, border[2].Transform, border[3].Transform);
            return;
        }
        if (wheels.Count < 4) return;
        // Every wheel in the list must be complete, also those beyond the four used below;
        // otherwise no force is applied in this step.
        foreach (var w in wheels)
            if (w == null || !w.wc.IsAlive() || !w.wc!.wheelCollider.IsAlive()) return;
        ApplyAntiRoll(body, wheels[0].wc!.Compression, wheels[1].wc!.Compression, wheels[2].wc!.Compression, wheels[3].wc!.Compression,
            wheels[0].wc!.Transform, wheels[1].wc!.Transform, wheels[2].wc!.Transform, wheels[3].wc!.Transform);
    }

    /// <summary>
    /// Expects wheels 0 and 1 as the front pair and 2 and 3 as the rear pair. Each axle gets
    /// opposite forces at its two ends, for example +200 at wheel 0 and -200 at wheel 1, which
    /// twist the body against roll without lifting it when both wheels share the same up direction.
    /// </summary>
    void ApplyAntiRoll(Rigidbody body, float c0, float c1, float c2, float c3, Transform t0, Transform t1, Transform t2, Transform t3)
    {
        float front = VehicleAids.AxleAntiroll(c0, c1, LateralAntiroll);
        body.AddForceAtPosition(t0.Up * front, t0.Position);
        body.AddForceAtPosition(t1.Up * -front, t1.Position);
        float rear = VehicleAids.AxleAntiroll(c2, c3, LateralAntiroll);
        body.AddForceAtPosition(t2.Up * rear, t2.Position);
        body.AddForceAtPosition(t3.Up * -rear, t3.Position);
        Vector3 up = Transform.Up;
        float pitch = VehicleAids.PitchAntiroll(c0, c1, c2, c3, LongitudinalAntiroll, up.Y);
        // The pitch pair acts at the middle of each axle, so it adds no roll; a positive value
        // lifts the front and presses the rear down.
        body.AddForceAtPosition(up * pitch, (t0.Position + t1.Position) * 0.5f);
        body.AddForceAtPosition(up * -pitch, (t2.Position + t3.Position) * 0.5f);
    }

    /// <summary>Finds the lowest point of the body colliders, kept in the vehicle's own axes.</summary>
    void MeasureLowestPoint()
    {
        if (BodyColliders.Length == 0 || !BodyColliders[0].IsAlive()) return;
        Vector3 down = -Transform.Up;
        // Asks for the collider point closest to a spot 10 units below its centre, along the
        // vehicle's own down direction.
        Vector3 Lowest(Collider c) => c.ClosestPoint(c.Bounds.center + down * 10f);
        Vector3 kept = Lowest(BodyColliders[0]);
        if (BodyColliders.Length >= 2)
            foreach (var c in BodyColliders)
            {
                if (!c.IsAlive()) continue;
                Vector3 p = Lowest(c);
                if (p.Y < kept.Y) kept = p;
            }
        lowestPointOfCollider = Transform.InverseTransformPoint(kept);
    }

    /// <summary>Where the centre of mass belongs, in the vehicle's own axes.</summary>
    public Vector3 CalculateCOMPosition()
    {
        if (monsterTruckCOM.IsAlive() && monsterTruckCOM!.GameObject.ActiveInHierarchy)
            return Transform.InverseTransformPoint(monsterTruckCOM.Position);
        // Zero stands for "no answer" here: FollowCenterOfMass ignores a result this close to
        // zero.
        if (BodyColliders.Length == 0) return Vec3.Zero;
        Vector3 sum = Vec3.Zero;
        int n = 0;
        foreach (var w in wheels)
        {
            if (w == null || !w.wc.IsAlive()) continue;
            sum += w.wc!.Transform.Position;
            n++;
        }
        // With no usable wheel the vehicle's own origin takes the place of the wheel centre.
        Vector3 mean = n > 0 ? sum / n : Transform.Position;
        return VehicleAids.LowCentreOfMass(lowestPointOfCollider, Transform.InverseTransformPoint(mean));
    }

    /// <summary>Recomputes and applies the centre of mass.</summary>
    public void SetCalculatedCOM() => SetCOM(CalculateCOMPosition());

    void SetCOM(Vector3 p)
    {
        // Tracked vehicles keep the centre of mass their body already has.
        if (tankController.IsAlive() || !m_Rigidbody.IsAlive()) return;
        m_Rigidbody!.CenterOfMass = p;
    }

    /// <summary>Per frame: the centre of mass follows the wheels when it moved noticeably.</summary>
    void FollowCenterOfMass()
    {
        if (tankController.IsAlive() || !m_Rigidbody.IsAlive()) return;
        Vector3 p = CalculateCOMPosition();
        if (Vec3.SqrMagnitude(p) < 1e-10f) return;
        // The threshold filters out small suspension movement: a shift of 0.08 is left alone, one
        // of 0.12 is applied.
        if (Vec3.Distance(p, m_Rigidbody!.CenterOfMass) > 0.1f) SetCOM(p);
    }

    /// <summary>Sets the vehicle back on its wheels and holds it still for a moment.</summary>
    public void FlipCar()
    {
        if (loadedOnOtherPlayerTrailer) return;
        // Being set back on the wheels during a route event counts as a flip against the award.
        if (ReferenceEquals(VehicleLoader.Instance?.playerCarController, this)) RacingManager.Instance?.FlippedOver();
        Transform.Rotation = VehicleAids.UprightRotation(Transform.Forward, Transform.Up);
        Utility.AlignVehicleByGround(Transform, false);
        // Clears the motion from before the flip, so the vehicle does not go on tumbling once it
        // is released.
        Freeze();
        if (myTrailer.IsAlive() && myTrailer!.connected) RehitchTrailer();
        Invoke(nameof(UnfreezeCar), 0.5f);
        if (carUIControl.IsAlive()) carUIControl!.SwitchFlipButton(false);
    }

    /// <summary>
    /// Moves the vehicle to a free spawn point and holds it still for a moment. A route event under way ends;
    /// when the game, not the player, moved the vehicle, <paramref name="why"/> tells the player why it ended.
    /// </summary>
    public void RespawnCar(string? why = null)
    {
        if (DontPreventFromSliding || loadedOnOtherPlayerTrailer) return;
        var loader = VehicleLoader.Instance;
        if (!loader.IsAlive())
        {
            Log.Warning("Respawn: no vehicle spawner in this scene");
            return;
        }
        // The spawner answers with some transform even when the scene gave it no spawn points; respawning onto
        // the spawner itself would drop the vehicle anywhere.
        if (!loader!.SpawnPoints.Any(p => p.IsAlive()))
        {
            Log.Warning("Respawn: the vehicle spawner has no spawn points");
            return;
        }
        var point = loader.GetAvailableSpawnPoint();
        if (!point.IsAlive())
        {
            Log.Warning("Respawn: the vehicle spawner has no spawn points");
            return;
        }
        if (GameState.SceneName == "Ramp") loader.RepawnOnRamp();
        Transform.Position = point!.Position;
        Transform.Rotation = point.Rotation;
        Utility.AlignVehicleByGround(Transform, loader.customMap || loader.levelEditor);
        var racing = RacingManager.Instance;
        if (racing.IsAlive() && racing!.IsPlayerBusy)
        {
            // Read before CancelRace, which ends the event. The message needs both a race and a
            // reason, so a respawn without a reason cancels silently.
            bool raced = racing.InRace;
            racing.CancelRace();
            if (raced && why != null && carUIControl.IsAlive()) carUIControl!.ShowMessage(RacingManager.EventEndedMessage + why);
        }
        if (carUIControl.IsAlive()) carUIControl!.SwitchFlipButton(false);
        Freeze();
        // The trailer follows only if this vehicle can tow it: an ATV is excluded, and a gooseneck
        // trailer needs a live gooseneck mount. Otherwise it is not rehitched.
        if (myTrailer.IsAlive() && bodyPartsSwitcher.IsAlive() && DataManager?.vehicleType != VehicleType.ATV
            && (!myTrailer!.gooseneck || bodyPartsSwitcher!.gooseneckMount.IsAlive()))
            RehitchTrailer();
        Invoke(nameof(UnfreezeCar), 0.5f);
    }

    /// <summary>Hitches the own trailer again where the vehicle now stands and holds it still too.</summary>
    void RehitchTrailer()
    {
        // Detaching first lets the hitch be made anew at the new position. The trailer body is
        // left kinematic, so the caller must schedule UnfreezeCar.
        var trailer = myTrailer!;
        trailer.DetachTrailer();
        trailer.AttachTrailer();
        var body = trailer.GetComponent<Rigidbody>();
        if (body != null) body.IsKinematic = true;
    }

    /// <summary>
    /// Zeroes both velocities as well as making the body kinematic, so no old motion is left for
    /// the release. It stays held until UnfreezeCar runs.
    /// </summary>
    void Freeze()
    {
        if (!m_Rigidbody.IsAlive()) return;
        m_Rigidbody!.Velocity = Vec3.Zero;
        m_Rigidbody.AngularVelocity = Vec3.Zero;
        m_Rigidbody.IsKinematic = true;
    }

    /// <summary>Releases the vehicle after a flip or respawn.</summary>
    public void UnfreezeCar()
    {
        if (m_Rigidbody.IsAlive()) m_Rigidbody!.IsKinematic = false;
        // The trailer is looked up again at release time, so one that has gone in the meantime is
        // skipped.
        var trailerBody = myTrailer.IsAlive() ? myTrailer!.GetComponent<Rigidbody>() : null;
        if (trailerBody != null) trailerBody.IsKinematic = false;
    }
}
