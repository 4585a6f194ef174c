using Backtrail.Platform;

namespace Backtrail.Game;

/// <summary>
/// The scene's single game camera. In a map it follows the player's vehicle (or a forced target while
/// spectating) in one of the <see cref="CameraMode"/> views; swipes and pinches (or mouse drags, which the input
/// layer turns into touches) orbit and zoom it, the mouse wheel zooms it, obstacles behind the target push its
/// pitch up, and it shakes on request. It places itself in <see cref="LateUpdate"/> so it sees the vehicles'
/// final poses; the ragdoll view moves in the physics step, with the driver's body.
/// </summary>
public class CameraController : Component
{
    static readonly PerWorld<CameraController> s_instance = new();

    /// <summary>The scene's game camera, or none.</summary>
    public static CameraController? Instance => s_instance.Value;

    /// <summary>Followed instead of the player's vehicle when set (spectating).</summary>
    public Transform? forcedTarget;

    Camera? _cam;
    bool _camLooked;

    /// <summary>The drone followed in the drone views.</summary>
    public ICameraDrone? drone;

    public CameraMode cameraMode = CameraMode.Free;
    public CameraMode cameraModeBeforeWinchMode;
    public CameraMode cameraModeBeforeRagdollMode;

    // ---- settings

    public float XStart;
    public float YStart;
    public float DistanceStart = 5f;
    public float RotationDamping = 2f;
    public float HeightDamping = 2f;
    public float ShakeAmplitude = 0.5f;
    public float YMax = 70f;
    public KeyCode SlowMoToggleButton = KeyCode.None;
    public float SwipeSpeed = 1f;
    public float ScrollSpeed = 1f;
    public float MinDistance = 3f;
    public float MaxDistance = 10f;
    public float SideXAngle = 60f;
    public float FirstPersonDamping = 10f;
    public float droneForwardOffset = 0.3f;
    public float droneUpOffset = 0.3f;
    public float minDroneDistance = 1f;
    public float maxDroneDistance = 3f;
    public float maxDroneFOV = 60f;
    public float minDroneFOV = 10f;

    /// <summary>Drone zoom, 0 (widest) to 1 (narrowest).</summary>
    public float droneFOV;

    /// <summary>Yaw of the drone look view.</summary>
    public float droneAngleX;

    public float WinchTargetSelectionHeight = 3f;
    public float CameraMovingSpeed = 1f;

    // ---- state

    /// <summary>The winch target the chooser looks at.</summary>
    public Transform? SelectedWinchTarget;

    /// <summary>The driver's pelvis while knocked out, followed in the ragdoll view.</summary>
    public Transform? Ragdoll;

    public float DistanceCam;
    public float DistanceCamTarget;
    public float CurrentXAngle;
    public float CurrentYAngle;

    /// <summary>Shake still to come: 1 right after <see cref="Shake"/>, fading to 0 in a quarter of a second.</summary>
    public float ShakeAmount;

    public float AngleX;
    public float AngleY;
    public float TargetYAngle;
    public float desiredYAngle;
    public bool Swiping;
    public bool SlowMo;
    public bool ForceRearView;
    public Vector3 CinematicCameraPoint;
    public float HeightAboveGround;
    public float _height;
    public Vector3 movingSpeed;

    /// <summary>Field of view outside the ragdoll and drone look views.</summary>
    public const float DefaultFieldOfView = 60f;

    /// <summary>A field of view a screen holds in place of the default (the garage screens); none: the default.</summary>
    public float? HeldFieldOfView;

    /// <summary>How many degrees of lift an obstacle behind the target may add in one frame.</summary>
    const int MaxLiftSteps = 20;

    // The camera draws its shake and cinematic points from its own generator: the shared one drives map
    // generation and must give the same maps whatever the camera did.
    readonly RandomGenerator _random = new(7);
    bool _placedOnce;
    bool _returningPitch;

    protected override void Awake()
    {
        s_instance.Value = this;
    }

    protected override void OnDestroy() => s_instance.Unregister(this);

    protected override void OnDisable() => cameraMode = CameraMode.Follow;

    protected override void Start()
    {
        DistanceCamTarget = DistanceStart;
        DistanceCam = DistanceStart;
        AngleX = XStart;
        TargetYAngle = YStart;
        ApplyRemoteStartMode();
    }

    /// <summary>The remote configuration may choose the starting view of a map: "0" follow, "1" free.</summary>
    void ApplyRemoteStartMode()
    {
        if (SceneManager.ActiveScene.BuildIndex <= 1) return;
        try
        {
            var analytics = Services.Analytics;
            if (!analytics.RemoteConfigReady) return;
            switch (analytics.GetRemoteConfig("CameraPos", ""))
            {
                case "0": cameraMode = CameraMode.Follow; break;
                case "1": cameraMode = CameraMode.Free; break;
            }
        }
        catch (Exception e)
        {
            Log.Warning("Camera start mode not read from the remote configuration: " + e.Message);
        }
    }

    Camera? Cam
    {
        get
        {
            if (!_camLooked) { _cam = GetComponent<Camera>(); _camLooked = true; }
            return _cam.IsAlive() ? _cam : null;
        }
    }

    static CarController? PlayerCar
    {
        get
        {
            var car = VehicleLoader.Instance?.playerCarController;
            return car.IsAlive() ? car : null;
        }
    }

    static IKDriverController? Driver
    {
        get
        {
            var d = VehicleLoader.Instance?.playerDriver;
            return d.IsAlive() ? d : null;
        }
    }

    /// <summary>The forced target, else the player's vehicle, else none.</summary>
    public Transform? Target
    {
        get
        {
            if (forcedTarget.IsAlive()) return forcedTarget;
            return PlayerCar?.Transform;
        }
    }

    // ---- operations other components call

    public void Shake() => ShakeAmount = 1f;

    /// <summary>
    /// The camera button: cycles follow, free, first person and cinematic (any other view goes to follow) and
    /// gives the text to announce; none while the driver is knocked out, when nothing changes.
    /// </summary>
    public string? SwitchCamera()
    {
        var driver = Driver;
        if (driver != null && driver.KnockedOut) return null;
        driver?.ToggleDriver(true, false);
        switch (cameraMode)
        {
            case CameraMode.Follow:
                cameraMode = CameraMode.Free;
                return "Free camera";
            case CameraMode.Free:
                cameraMode = CameraMode.FirstPerson;
                driver?.ToggleDriver(false, true);
                return "First Person";
            case CameraMode.FirstPerson:
                cameraMode = CameraMode.Cinematic;
                var target = Target;
                if (target != null) NewCinematicPoint(target);
                return "Cinematic Camera";
            default:
                cameraMode = CameraMode.Follow;
                return "Follow Camera";
        }
    }

    /// <summary>Drone mode starts: the camera follows the drone from behind.</summary>
    public void SetDroneCamera(ICameraDrone dr)
    {
        drone = dr;
        droneAngleX = 0f;
        desiredYAngle = 30f;
        cameraMode = CameraMode.DroneFollow;
        Driver?.ToggleDriver(true, false);
    }

    /// <summary>Between the drone's follow and look views; outside them nothing changes and the text is empty.</summary>
    public string SwitchDroneCamera()
    {
        if (cameraMode == CameraMode.DroneLook)
        {
            if (drone != null && drone.Alive) AngleX = drone.Yaw;
            cameraMode = CameraMode.DroneFollow;
            return "Follow camera";
        }
        if (cameraMode == CameraMode.DroneFollow)
        {
            if (drone != null && drone.Alive) droneAngleX = drone.Yaw;
            cameraMode = CameraMode.DroneLook;
            return "Look camera";
        }
        return "";
    }

    /// <summary>A garage preset: yaw, pitch and distance.</summary>
    public void SetCameraPos(float X, float Y, float Distance)
    {
        AngleX = X;
        TargetYAngle = Y;
        DistanceCamTarget = Distance;
    }

    public void SetWinchCamera()
    {
        cameraModeBeforeWinchMode = cameraMode;
        cameraMode = CameraMode.WinchTargetSelection;
    }

    public void SetRagdollCamera()
    {
        cameraModeBeforeRagdollMode = cameraMode;
        cameraMode = CameraMode.Ragdoll;
    }

    public void SetSideCamera() => cameraMode = CameraMode.Side;

    /// <summary>Back from the winch chooser, the side view or the ragdoll view to the view remembered for it.</summary>
    public void GetCameraBack()
    {
        if (cameraMode == CameraMode.WinchTargetSelection) cameraMode = cameraModeBeforeWinchMode;
        if (cameraMode == CameraMode.Side) cameraMode = cameraModeBeforeWinchMode;
        if (cameraMode == CameraMode.Ragdoll) cameraMode = cameraModeBeforeRagdollMode;
        SelectedWinchTarget = null;
    }

    // ---- frame step

    protected override void LateUpdate()
    {
        var target = Target;
        if (target == null) return;
        float dt = Time.DeltaTime;

        // A press on an on-screen control is that control's, not the start of an orbit.
        bool mouseSwipe = (Input.GetMouseButtonDown(0) || Input.GetMouseButtonDown(1)) && !UiPointer.IsOverUi(0);
        if (VirtualInput.GetButtonDown("Swipe") || mouseSwipe) Swiping = true;
        if (Input.TouchCount == 0) Swiping = false;

        ShakeAmount = Mathf.MoveTowards(ShakeAmount, 0f, 4f * dt);

        if (SlowMoToggleButton != KeyCode.None && Input.GetKeyDown(SlowMoToggleButton))
        {
            SlowMo = !SlowMo;
            Time.TimeScale = SlowMo ? 0.3f : 1f;
        }

        if (VehicleControls.Pressed("Camera"))
        {
            var text = cameraMode is CameraMode.DroneFollow or CameraMode.DroneLook ? SwitchDroneCamera() : SwitchCamera();
            if (!string.IsNullOrEmpty(text)) CarUIControl.Instance?.ShowNotification(text, false);
        }

        if (cameraMode is CameraMode.DroneFollow or CameraMode.DroneLook && (drone == null || !drone.Alive))
        {
            // The drone is gone without drone mode being ended: back to the vehicle rather than a frozen view.
            drone = null;
            cameraMode = CameraMode.Follow;
        }

        bool skipped = false;
        switch (cameraMode)
        {
            case CameraMode.Free:
                SwipeAndPinch(1f);
                DistanceCamTarget = Mathf.Clamp(DistanceCamTarget + Wheel() * -3f, MinDistance, MaxDistance);
                Orbit(target, dt, follow: false);
                break;
            case CameraMode.Photo:
                SwipeAndPinch(1f);
                DistanceCamTarget = Mathf.Clamp(DistanceCamTarget + Wheel() * -3f, MinDistance, 2f * MaxDistance);
                Orbit(target, dt, follow: false);
                break;
            case CameraMode.Follow:
                skipped = !FollowStep(target, dt);
                break;
            case CameraMode.Side:
                skipped = !SideStep(target, dt);
                break;
            case CameraMode.FirstPerson:
                skipped = !FirstPersonStep(target, dt);
                break;
            case CameraMode.WinchTargetSelection:
                WinchStep(target, dt);
                break;
            case CameraMode.Cinematic:
                CinematicStep(target, dt);
                break;
            case CameraMode.DroneFollow:
                DroneFollowStep(drone!, dt);
                break;
            case CameraMode.DroneLook:
                DroneLookStep(drone!, dt);
                break;
            case CameraMode.Ragdoll:
                break;
        }

        if (cameraMode is not (CameraMode.Ragdoll or CameraMode.DroneLook) && !skipped && Cam is { } cam)
            cam.FieldOfView = HeldFieldOfView ?? DefaultFieldOfView;
        _placedOnce = true;
    }

    protected override void FixedUpdate()
    {
        if (cameraMode != CameraMode.Ragdoll) return;
        var target = Target;
        if (target == null || !Ragdoll.IsAlive()) return;
        float dt = Time.FixedDeltaTime;
        var goal = Ragdoll!.Position - 2f * target.Forward + 2f * Vec3.Up;
        Transform.Position = Vec3.Lerp(Transform.Position, goal, Mathf.Clamp01(10f * dt));
        var look = Ragdoll.Position - Transform.Position;
        if (Vec3.SqrMagnitude(look) > 1e-8f) Transform.Rotation = Quat.LookRotation(look, Transform.Up);
    }

    static float Wheel() => Input.GetAxis("Mouse ScrollWheel");

    bool FollowStep(Transform target, float dt)
    {
        var car = PlayerCar;
        if (car == null) return false;
        if (car.Speed >= 0f) AngleX = 0f;
        if (ForceRearView || (car.Speed < -10f && car.WheelsOffTheGround == 0)) AngleX = 180f;
        desiredYAngle = car.FollowYAngle;
        DistanceCamTarget = car.FollowDistance;
        PitchReturn(resetRule: false, dt);
        Orbit(target, dt, follow: true);
        return true;
    }

    bool SideStep(Transform target, float dt)
    {
        var car = PlayerCar;
        if (car == null) return false;
        AngleX = SideXAngle;
        desiredYAngle = car.FollowYAngle;
        PitchReturn(resetRule: false, dt);
        DistanceCamTarget = car.FollowDistance;
        Orbit(target, dt, follow: false);
        return true;
    }

    bool FirstPersonStep(Transform target, float dt)
    {
        var car = PlayerCar;
        if (car == null) return false;
        Transform.Rotation = Quat.Lerp(Transform.Rotation, target.Rotation, FirstPersonDamping * dt);
        // A vehicle without a cabin point still gets a view from about the driver's head.
        Transform.Position = car.FirstPersonPoint.IsAlive()
            ? car.FirstPersonPoint!.Position
            : target.Position + target.Up * 1.2f;
        return true;
    }

    void WinchStep(Transform target, float dt)
    {
        var goal = target.Position + Vec3.Up * WinchTargetSelectionHeight;
        Transform.Position = Vec3.Lerp(Transform.Position, goal, Mathf.Clamp01(dt * CameraMovingSpeed));
        if (!SelectedWinchTarget.IsAlive()) return;
        var look = SelectedWinchTarget!.Position - Transform.Position;
        if (Vec3.SqrMagnitude(look) > 1e-8f)
            Transform.Rotation = Quat.Slerp(Transform.Rotation, Quat.LookRotation(look, Vec3.Up), 2f * dt);
    }

    // ---- orbit (free, photo, follow, side)

    void Orbit(Transform target, float dt, bool follow)
    {
        TargetYAngle = Mathf.Clamp(TargetYAngle, 2f, YMax);
        AngleY = TargetYAngle;
        DistanceCam = Mathf.Lerp(DistanceCam, DistanceCamTarget, Mathf.Clamp01(10f * dt));

        var euler = Quat.ToEuler(target.Rotation);
        float targetPitch = Mathf.DeltaAngle(0f, euler.X), targetYaw = euler.Y;
        var car = PlayerCar;
        float pitchSource = 0f;
        bool onGround = car != null && car.WheelsOffTheGround < car.WheelsCount;
        if (onGround)
        {
            // The first placement starts behind the vehicle instead of swinging round from north.
            CurrentXAngle = _placedOnce
                ? Mathf.LerpAngle(CurrentXAngle, targetYaw, Mathf.Clamp01(RotationDamping * dt))
                : targetYaw;
            pitchSource = targetPitch;
        }
        if (follow)
        {
            if (AngleX == 180f) pitchSource = -pitchSource;
            CurrentYAngle = Mathf.LerpAngle(CurrentYAngle, pitchSource, Mathf.Clamp01(HeightDamping * dt));
        }

        var wanted = Quat.Euler(CurrentYAngle + AngleY, CurrentXAngle + AngleX, 0f);
        for (int i = 0; i < MaxLiftSteps && Blocked(target.Position - Quat.Rotate(wanted, Vec3.Forward) * DistanceCam, 0.5f); i++)
        {
            TargetYAngle += 1f;
            AngleY += 1f;
            wanted = Quat.Euler(CurrentYAngle + AngleY, CurrentXAngle + AngleX, 0f);
        }

        var rotation = _placedOnce ? Quat.Slerp(Transform.Rotation, wanted, 10f * dt) : wanted;
        var position = target.Position - Quat.Rotate(rotation, Vec3.Forward) * DistanceCam;
        position = KeepAboveGround(target, position);
        if (ShakeAmount > 0f) position += _random.OnUnitSphere() * (ShakeAmount * ShakeAmplitude);
        Transform.Rotation = rotation;
        Transform.Position = position;
    }

    static bool Blocked(Vector3 at, float radius) =>
        Physics.CheckSphere(at, radius, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore);

    /// <summary>
    /// The pitch lift is limited to a few degrees a frame, so a steep slope behind the target can still hide the
    /// camera under the terrain for a while: the camera is then brought in front of the terrain on its line to
    /// the target.
    /// </summary>
    static Vector3 KeepAboveGround(Transform target, Vector3 position)
    {
        var from = target.Position;
        var line = position - from;
        float length = Vec3.Magnitude(line);
        if (length < 1e-3f) return position;
        var dir = line / length;
        const float clearance = 0.3f;
        if (!Physics.Raycast(from, dir, out var hit, length + clearance, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore))
            return position;
        if (hit.Collider is not TerrainCollider) return position;
        return from + dir * Math.Max(0.1f, hit.Distance - clearance);
    }

    /// <summary>
    /// Eases the pitch back to the wanted one once the camera is clear. With the reset rule (the player's own
    /// views) a settled pitch, or no wish at all, becomes the new wish.
    /// </summary>
    void PitchReturn(bool resetRule, float dt)
    {
        bool clear = !Blocked(Transform.Position, 0.7f);
        float gap = Mathf.Abs(TargetYAngle - desiredYAngle);
        if (resetRule && (desiredYAngle == 0f || (clear && gap < 3f))) desiredYAngle = TargetYAngle;
        gap = Mathf.Abs(TargetYAngle - desiredYAngle);
        // A gap of a few degrees does not start a return (no hunting after small lifts), but a return once
        // started goes all the way: otherwise the view would rest 3 degrees off the wanted pitch for good.
        if (!clear || gap == 0f) _returningPitch = false;
        else if (gap > 3f) _returningPitch = true;
        if (_returningPitch) TargetYAngle = Mathf.MoveTowards(TargetYAngle, desiredYAngle, 50f * dt);
    }

    void SwipeAndPinch(float gain)
    {
        if (Swiping)
        {
            if (Input.TouchCount == 1) SwipeBy(Input.GetTouch(0), gain);
            else if (Input.TouchCount >= 2) Pinch(Input.GetTouch(0), Input.GetTouch(1));
        }
        droneFOV = Mathf.Clamp01(droneFOV);
        PitchReturn(resetRule: true, Time.DeltaTime);
    }

    void SwipeBy(Touch t, float gain)
    {
        float dx = t.DeltaPosition.X, dy = t.DeltaPosition.Y;
        AngleX += gain * SwipeSpeed * dx / 10f;
        droneAngleX += gain * SwipeSpeed * dx / 10f;
        TargetYAngle -= gain * SwipeSpeed * dy / 10f;
        desiredYAngle = TargetYAngle;
    }

    void Pinch(Touch a, Touch b)
    {
        float before = Vector2.Distance(a.Position - a.DeltaPosition, b.Position - b.DeltaPosition);
        float now = Vector2.Distance(a.Position, b.Position);
        float d = before - now;
        float dt = Time.DeltaTime;
        DistanceCamTarget += ScrollSpeed * d * dt * 0.5f;
        droneFOV += ScrollSpeed * d * dt * -0.25f;
    }

    void DroneSwipeAndPinch(ICameraDrone dr)
    {
        if (Swiping)
        {
            int n = Input.TouchCount;
            if (n == 1 && !dr.JoystickHeld) SwipeBy(Input.GetTouch(0), 2f);
            else if (n >= 2 && dr.JoystickHeld)
            {
                var a = Input.GetTouch(0);
                var b = Input.GetTouch(1);
                SwipeBy(a.Position.X >= b.Position.X ? a : b, 2f);
            }
            else if (n >= 2) Pinch(Input.GetTouch(0), Input.GetTouch(1));
        }
        droneFOV = Mathf.Clamp01(droneFOV);
        PitchReturn(resetRule: true, Time.DeltaTime);
    }

    void DroneFollowStep(ICameraDrone dr, float dt)
    {
        DroneSwipeAndPinch(dr);
        DistanceCamTarget = Mathf.Clamp(DistanceCamTarget + Wheel() * -3f, minDroneDistance, maxDroneDistance);
        DistanceCam = Mathf.Lerp(DistanceCam, DistanceCamTarget, Mathf.Clamp01(10f * dt));
        desiredYAngle = Mathf.Clamp(desiredYAngle, -30f, 80f);
        var rotation = Quat.Slerp(Transform.Rotation, Quat.Euler(desiredYAngle, AngleX, 0f), 10f * dt);
        var flat = dr.Forward with { Y = 0f };
        float len = Vec3.Magnitude(flat);
        flat = len > 1e-5f ? flat / len : Vector3.Zero;
        Transform.Rotation = rotation;
        Transform.Position = dr.Position + flat * droneForwardOffset + Vec3.Up * droneUpOffset
            - Quat.Rotate(rotation, Vec3.Forward) * DistanceCam;
        dr.wantedY = AngleX;
    }

    void DroneLookStep(ICameraDrone dr, float dt)
    {
        DroneSwipeAndPinch(dr);
        droneFOV = Mathf.Clamp01(droneFOV + Wheel() * 1.5f);
        desiredYAngle = Mathf.Clamp(desiredYAngle, -45f, 80f);
        Transform.Position = dr.cameraPos;
        Transform.Rotation = Quat.Slerp(Transform.Rotation, Quat.Euler(desiredYAngle, droneAngleX, 0f), 10f * dt);
        if (Cam is { } cam)
            cam.FieldOfView = Mathf.Lerp(cam.FieldOfView, maxDroneFOV + (minDroneFOV - maxDroneFOV) * droneFOV, Mathf.Clamp01(4f * dt));
        dr.wantedY = droneAngleX;
    }

    // ---- cinematic

    void CinematicStep(Transform target, float dt)
    {
        var goal = CinematicCameraPoint + _random.InsideUnitSphere() * 5f;
        var position = Vec3.SmoothDamp(Transform.Position, goal, ref movingSpeed, 100f * dt, float.PositiveInfinity, dt);
        _height = Mathf.MoveTowards(_height, HeightAboveGround, dt);
        if (Physics.Raycast(position + Vec3.Up * 10f, -Vec3.Up, out var down, float.PositiveInfinity,
                Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore) && down.Collider is TerrainCollider)
            position = down.Point + Vec3.Up * _height;
        Transform.Position = position;

        var toTarget = target.Position - position;
        float distance = Vec3.Magnitude(toTarget);
        if (distance > 1e-4f)
        {
            if (Physics.Raycast(position, toTarget / distance, out var hit, distance, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore)
                && hit.Collider is TerrainCollider && !hit.Collider.Transform.IsChildOf(target))
                NewCinematicPoint(target);
            Transform.Rotation = Quat.LookRotation(toTarget / distance, Vec3.Up);
        }
        var flat = target.Position - CinematicCameraPoint;
        flat.Y = 0f;
        if (Vec3.Magnitude(flat) > 30f) NewCinematicPoint(target);
    }

    /// <summary>A new anchor for the cinematic view: somewhere near the target, a few metres above the ground.</summary>
    void NewCinematicPoint(Transform target)
    {
        var point = target.Position + _random.InsideUnitSphere() * 40f + Vec3.Up * 100f;
        HeightAboveGround = _random.Range(1, 10);
        if (Physics.Raycast(point, -Vec3.Up, out var hit, float.PositiveInfinity, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore))
            point.Y = hit.Point.Y + HeightAboveGround;
        CinematicCameraPoint = point;
    }
}
