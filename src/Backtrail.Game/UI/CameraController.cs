using Backtrail.Platform;

namespace Backtrail.Game;

/// <summary>
/// The scene's game camera, as the vehicle code sees it. This stand-in only chases its target from behind
/// (the follow view: the vehicle's <c>FollowDistance</c> and <c>FollowYAngle</c>, turning with the vehicle's
/// heading) and keeps the mode bookkeeping the vehicle Parts use; orbiting, touch control and the other views
/// belong to the real camera.
/// </summary>
public class CameraController : Component
{
    static readonly PerWorld<CameraController> s_instance = new();

    /// <summary>The scene's single game camera, or none.</summary>
    public static CameraController? Instance => s_instance.Value;

    public CameraMode cameraMode = CameraMode.Follow;
    CameraMode cameraModeBeforeWinchMode;
    CameraMode cameraModeBeforeRagdollMode;

    /// <summary>Shown while a winch target is chosen.</summary>
    public Transform? SelectedWinchTarget;

    /// <summary>Followed in the ragdoll view.</summary>
    public Transform? Ragdoll;

    /// <summary>Followed instead of the player's vehicle when set.</summary>
    public Transform? forcedTarget;

    public float RotationDamping = 2f;
    public float ShakeAmplitude = 0.5f;

    /// <summary>Shake still to come, 1 right after <see cref="Shake"/>, fading to 0.</summary>
    public float ShakeAmount { get; private set; }

    // The shake has its own generator: the shared one drives map generation and must not be drawn from here.
    readonly RandomGenerator _shakeRandom = new(7);
    float _yaw;
    bool _placed;

    protected override void Awake() => s_instance.Register(this);

    protected override void OnDestroy() => s_instance.Unregister(this);

    public void Shake() => ShakeAmount = 1f;

    public void SetWinchCamera()
    {
        cameraModeBeforeWinchMode = cameraMode;
        cameraMode = CameraMode.WinchTargetSelection;
    }

    public void SetSideCamera() => cameraMode = CameraMode.Side;

    public void SetRagdollCamera()
    {
        cameraModeBeforeRagdollMode = cameraMode;
        cameraMode = CameraMode.Ragdoll;
    }

    public void GetCameraBack()
    {
        if (cameraMode is CameraMode.WinchTargetSelection or CameraMode.Side) cameraMode = cameraModeBeforeWinchMode;
        else if (cameraMode == CameraMode.Ragdoll) cameraMode = cameraModeBeforeRagdollMode;
        SelectedWinchTarget = null;
    }

    Transform? Target()
    {
        if (cameraMode == CameraMode.Ragdoll && Ragdoll.IsAlive()) return Ragdoll;
        if (forcedTarget.IsAlive()) return forcedTarget;
        var car = VehicleLoader.Instance?.playerCarController;
        return car.IsAlive() ? car!.Transform : null;
    }

    protected override void LateUpdate()
    {
        var target = Target();
        if (target == null) return;
        var car = target.GetComponent<CarController>();
        float distance = car != null ? car.FollowDistance : 5f;
        float pitch = car != null ? car.FollowYAngle : 20f;
        float dt = Time.DeltaTime;

        // Heading from the target's forward axis on the ground plane; the camera swings round behind it.
        var flat = new Vector3(target.Forward.X, 0f, target.Forward.Z);
        float heading = Vec3.SqrMagnitude(flat) > 1e-6f ? Mathf.Atan2(flat.X, flat.Z) * Mathf.Rad2Deg : _yaw;
        _yaw = _placed ? Mathf.LerpAngle(_yaw, heading, RotationDamping * dt) : heading;
        _placed = true;

        var rotation = Quat.Euler(pitch, _yaw, 0f);
        var focus = target.Position + Vec3.Up * 1f;
        var position = focus - Quat.Rotate(rotation, Vec3.Forward) * distance;
        if (ShakeAmount > 0f)
        {
            position += _shakeRandom.InsideUnitSphere() * (ShakeAmplitude * ShakeAmount);
            ShakeAmount = Mathf.MoveTowards(ShakeAmount, 0f, dt * 2f);
        }
        Transform.Position = position;
        Transform.Rotation = Quat.LookRotation(focus - position, Vec3.Up);
    }
}
