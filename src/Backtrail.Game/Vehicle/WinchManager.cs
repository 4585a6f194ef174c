using Backtrail.Platform;

namespace Backtrail.Game;

/// <summary>
/// The player's winch, one per map scene. In winch mode the player picks an anchor within reach (a tree of the
/// map, another player's vehicle, or a tapped spot of bare terrain), attaches the rope from the vehicle's front
/// winch point, and from then on the rope force pulls the vehicle toward the anchor every frame; holding the tow
/// button pulls harder. The same force pulls the player's vehicle when another player has winched onto it.
/// The winch acts only on the player's vehicle, read from the vehicle loader; without a vehicle controller it
/// does nothing in a frame. This file is the local winch; the exchange with other players is in
/// WinchManager.Network.cs.
/// </summary>
public partial class WinchManager : Component
{
    static readonly PerWorld<WinchManager> s_instance = new();

    /// <summary>The scene's winch, or none.</summary>
    public static WinchManager? Instance => s_instance.Value;

    public const string WinchTargetPath = "Other/WinchTarget";
    public const string LandAnchorPath = "Other/LandAnchor";
    public const string WinchZoneProjectorPath = "Other/WinchZoneProjector";
    public const string RopeMaterialPath = "Materials/WinchRope";

    /// <summary>Below this distance between winch point and anchor the rope pulls no more, metres.</summary>
    public const float MinTugDistance = 2f;

    public Projector? WinchZoneProjector;
    public CableType myCableType = CableType.CarToStatic;
    public GameObject? LandAnchor;
    public Transform? MyCurrentWinchPoint;
    public float WinchRadius = 20f;
    public List<WinchTarget> WinchTargets = new();
    public List<WinchTarget> AvailableWinchTargets = new();
    public int SelectedTargetIndex;
    public Transform? CurrentWinchTarget;
    public NetworkVehicleView? CarAttachedToUs;
    public Transform? WinchOfCarAttachedToUs;
    public NetworkVehicleView? CarWeWantToAttachTo;
    public string? CarThatSentWinchRequest;
    public float MinCableLength;
    public LineRenderer? lineRenderer;
    public string? MyCableID;
    public List<WinchCable> OtherPlayersCables = new();
    public bool WinchMode;
    public bool WinchAttached;
    public bool BeingWinchTarget;
    public bool WaitingForResponse;
    public bool LandAnchorMode;
    public bool TouchMoved;
    public bool WinchTowing;
    public float ropeDamping = 5000f;
    public float ropeForce = 3000f;

    // ---- the player's vehicle ----------------------------------------------------------------------

    static VehicleLoader? Loader => VehicleLoader.Instance;
    static CarController? Car => Alive(Loader?.playerCarController);
    static BodyPartsSwitcher? Body => Alive(Loader?.playerPartsSwitcher);
    static Rigidbody? CarBody => Alive(Loader?.playerRigidbody);
    static NetworkVehicleView? MyView => Alive(Loader?.playerTView);
    static CarUIControl? Hud => CarUIControl.Instance;
    static CameraController? Cam => CameraController.Instance;

    static T? Alive<T>(T? o) where T : Object => o.IsAlive() ? o : null;

    // ---- set-up ------------------------------------------------------------------------------------

    protected override void Awake() => s_instance.Value = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(s_instance.Value, this)) s_instance.Value = null;
    }

    bool _started;

    protected override void Start()
    {
        WinchContent.Register();
        CreateWinchTargets();
        OtherPlayersCables = new List<WinchCable>();
        lineRenderer = CreateLineRenderer("Player cable line renderer");
        lineRenderer.Enabled = false;
        _started = true;
    }

    // The editor switches the winch on with each play-test: the trees may have been changed meanwhile.
    protected override void OnEnable()
    {
        if (_started) RebuildTreeTargets();
    }

    // Play-testing ends with the winch put away: nothing may stay pulling or waiting.
    protected override void OnDisable()
    {
        if (WinchMode) ToggleWinch();
    }

    /// <summary>
    /// One fixed target per tree of the map's main terrain, 1 m up its trunk as drawn (leaning with it), and the
    /// reach projector; a map without a main terrain has neither.
    /// </summary>
    public void CreateWinchTargets()
    {
        var terrain = BaseTerrain();
        if (terrain == null) return;
        AddTreeTargets(terrain);
        if (WinchZoneProjector.IsAlive()) return;
        var projectorTemplate = Content.Load<GameObject>(WinchZoneProjectorPath);
        if (projectorTemplate != null)
        {
            var projector = Instantiate(projectorTemplate);
            WinchZoneProjector = projector.GetComponent<Projector>();
            projector.SetActive(false);
        }
    }

    void AddTreeTargets(Terrain terrain)
    {
        var data = terrain.Data;
        if (data == null) return;
        for (int i = 0; i < data.TreeInstanceCount; i++)
            AddWinchTarget(terrain.TreeTrunkPoint(i, 1f), terrain.Transform, false);
    }

    /// <summary>
    /// The tree targets made again from the trees the main terrain has now: a map built in steps plants its
    /// trees after the scene (and the winch) have started, and the editor changes them between play-tests.
    /// Targets on other players' vehicles stay.
    /// </summary>
    public void RebuildTreeTargets()
    {
        if (WinchMode) ToggleWinch();
        for (int i = WinchTargets.Count - 1; i >= 0; i--)
        {
            var t = WinchTargets[i];
            if (t.IsAlive() && t.DynamicTarget) continue;
            if (t.IsAlive()) Destroy(t.GameObject);
            WinchTargets.RemoveAt(i);
        }
        if (!_started) return;
        CreateWinchTargets();
    }

    /// <summary>The map's main terrain: the active terrain of a scene that has a surface service.</summary>
    static Terrain? BaseTerrain() => SurfaceManager.Instance != null ? Alive(Terrain.ActiveTerrain) : null;

    /// <summary>A new line object for a rope: world-space, two points, tiled rope texture, 0.1 m wide.</summary>
    public LineRenderer CreateLineRenderer(string name)
    {
        var go = new GameObject(name);
        var line = go.AddComponent<LineRenderer>();
        line.SharedMaterial = Content.Load<Material>(RopeMaterialPath);
        line.UseWorldSpace = true;
        line.PositionCount = 2;
        line.TextureMode = LineTextureMode.Tile;
        line.WidthMultiplier = 0.1f;
        return line;
    }

    /// <summary>A target marker at the position under the parent, switched off until winch mode shows it.</summary>
    public WinchTarget? AddWinchTarget(Vector3 Pos, Transform? Parent, bool DynamicTarget)
    {
        WinchContent.Register();
        var template = Content.Load<GameObject>(WinchTargetPath);
        if (template == null) return null;
        var go = Instantiate(template, Pos, Quaternion.Identity, Parent);
        go.Transform.LocalScale = Vector3.One;
        go.SetActive(false);
        var target = go.GetComponent<WinchTarget>() ?? go.AddComponent<WinchTarget>();
        target.DynamicTarget = DynamicTarget;
        WinchTargets.Add(target);
        return target;
    }

    /// <summary>The nearer of the two transforms to the origin (the second on a tie or when the first is gone).</summary>
    public static Transform? GetClosestTransform(Transform? t1, Transform? t2, Transform? origin)
    {
        if (!t1.IsAlive()) return Alive(t2);
        if (!t2.IsAlive() || !origin.IsAlive()) return t1;
        var o = origin!.Position;
        return Vector3.Distance(t1!.Position, o) < Vector3.Distance(t2!.Position, o) ? t1 : t2;
    }

    // ---- targets -----------------------------------------------------------------------------------

    public void ShowHideWinchTargets(bool Show)
    {
        var car = Car;
        foreach (var target in WinchTargets)
        {
            if (!target.IsAlive()) continue;
            var view = target.tView;
            if (view != null && (view.onOtherPlayerTrailer || (Show && view.trailer.IsAlive() && view.trailer!.mpConnected))) continue;
            var sprite = target.spriteRenderer;
            if (sprite != null) sprite.Color = new Color(0f, 1f, 0f, 1f);
            bool show = false;
            if (car != null)
            {
                var carPos = car.Transform.Position;
                var flat = target.Transform.Position;
                flat.Y = carPos.Y;
                show = Show && Vector3.Distance(flat, carPos) < WinchRadius;
                if (Vector3.DistanceSquared(flat, carPos) > 1e-8f) target.Transform.LookAt(carPos);
            }
            if (target.GameObject.ActiveSelf != show) target.GameObject.SetActive(show);
        }
    }

    public void ShowHideWinchZoneProjector(bool Show)
    {
        if (!WinchZoneProjector.IsAlive()) return;
        WinchZoneProjector!.GameObject.SetActive(Show);
        WinchZoneProjector.OrthographicSize = 2f * WinchRadius;
        var car = Car;
        if (car != null) WinchZoneProjector.Transform.Position = car.Transform.Position + Vec3.Up * 10f;
    }

    WinchTarget? SelectedTarget =>
        SelectedTargetIndex >= 0 && SelectedTargetIndex < AvailableWinchTargets.Count && AvailableWinchTargets[SelectedTargetIndex].IsAlive()
            ? AvailableWinchTargets[SelectedTargetIndex] : null;

    /// <summary>Enters or leaves winch mode; refused while another player's rope pulls us or we ride another player's trailer.</summary>
    public void ToggleWinch()
    {
        var car = Car;
        if (BeingWinchTarget || (car != null && car.loadedOnOtherPlayerTrailer)) return;
        WinchMode = !WinchMode;
        var hud = Hud;
        hud?.ToggleCarControls(!WinchMode);
        hud?.ToggleCarExtras(!WinchMode);
        ShowHideWinchTargets(WinchMode);
        ShowHideWinchZoneProjector(WinchMode);
        hud?.SwitchWinchTargetSelector(WinchMode);

        if (WinchMode)
        {
            Cam?.SetWinchCamera();
            AvailableWinchTargets = new List<WinchTarget>();
            if (car != null)
            {
                var carPos = car.Transform.Position;
                foreach (var t in WinchTargets)
                {
                    if (t.IsAlive() && t.GameObject.ActiveSelf && Vector3.Distance(t.Transform.Position, carPos) < WinchRadius)
                        AvailableWinchTargets.Add(t);
                }
            }
            SelectedTargetIndex = 0;
            if (AvailableWinchTargets.Count > 0)
            {
                var first = AvailableWinchTargets[0];
                if (Cam != null) Cam.SelectedWinchTarget = first.Transform;
                hud?.ToggleAttachButton(first.DynamicTarget, true);
                hud?.ShowNotification("Choose winch target", true);
            }
            else
            {
                hud?.ShowNotification("No winch targets available", true);
            }
        }
        else
        {
            WinchAttached = false;
            if (lineRenderer.IsAlive()) lineRenderer!.Enabled = false;
            LandAnchorMode = false;
            hud?.ToggleAttachButton(false, false);
            hud?.ToggleAttachButton(true, false);
            hud?.HideNotification();
            hud?.SwitchWinchTowButton(false);
            Cam?.GetCameraBack();
            WaitingForResponse = false;
            if (Cam != null) Cam.SelectedWinchTarget = null;
            WinchTowing = false;
            CurrentWinchTarget = null;
            if (LandAnchor.IsAlive()) Destroy(LandAnchor);
            LandAnchor = null;
            AnnounceRopeGone();
        }
    }

    public void SwitchToLeftTarget() => StepTarget(-1);

    public void SwitchToRightTarget() => StepTarget(1);

    void StepTarget(int step)
    {
        int n = AvailableWinchTargets.Count;
        if (n < 2) return;
        SelectedTargetIndex = ((SelectedTargetIndex + step) % n + n) % n;
        var target = AvailableWinchTargets[SelectedTargetIndex];
        if (!target.IsAlive()) return;
        Hud?.ToggleAttachButton(target.DynamicTarget, true);
        if (Cam != null) Cam.SelectedWinchTarget = target.Transform;
    }

    // ---- land anchor -------------------------------------------------------------------------------

    public void TurnToLandAnchor()
    {
        var hud = Hud;
        hud?.SwitchWinchTargetSelector(false);
        hud?.ShowNotification("Tap on ground", true);
        LandAnchorMode = true;
        if (Cam != null) Cam.cameraMode = CameraMode.Free;
        ShowHideWinchTargets(false);
    }

    void UpdateLandAnchorTouches()
    {
        if (!LandAnchorMode || Input.TouchCount != 1) return;
        var touch = Input.GetTouch(0);
        switch (touch.Phase)
        {
            case TouchPhase.Began:
                TouchMoved = false;
                break;
            case TouchPhase.Moved:
                TouchMoved = true;
                break;
            case TouchPhase.Ended:
                if (!TouchMoved) CheckLandAnchorTap(new Vector3(touch.Position, 0f));
                TouchMoved = false;
                break;
        }
    }

    /// <summary>A tap on bare terrain within reach places a land anchor there and attaches the rope to it.</summary>
    public void CheckLandAnchorTap(Vector3 pos)
    {
        var camera = Camera.Main;
        var car = Car;
        if (camera == null || car == null) return;
        if (!Physics.Raycast(camera.ScreenPointToRay(pos), out var hit, float.PositiveInfinity, Physics.AllLayers)) return;
        TryLandAnchorAt(hit);
    }

    /// <summary>The anchor for a ray hit: only terrain closer than the reach counts.</summary>
    internal bool TryLandAnchorAt(RaycastHit hit)
    {
        var car = Car;
        if (car == null || hit.Collider is not TerrainCollider) return false;
        if (Vector3.Distance(hit.Point, car.Transform.Position) >= WinchRadius) return false;
        WinchContent.Register();
        var template = Content.Load<GameObject>(LandAnchorPath);
        if (template == null) return false;
        if (LandAnchor.IsAlive()) Destroy(LandAnchor);
        var anchor = Instantiate(template, hit.Point + Vec3.Up * 0.25f, Quaternion.Identity);
        var toCar = car.Transform.Position - anchor.Transform.Position;
        toCar.Y = 0f;
        if (Vec3.SqrMagnitude(toCar) > 1e-8f) anchor.Transform.Rotation = Quat.LookRotation(toCar, Vec3.Up);
        LandAnchor = anchor;
        AttachWinch(anchor.Transform);
        return true;
    }

    // ---- attaching ---------------------------------------------------------------------------------

    /// <summary>
    /// Attaches the rope from the front winch point: to the land anchor when given, else to the vehicle asked
    /// for (the nearer of its winch points) or the selected target. Only in winch mode.
    /// </summary>
    public void AttachWinch(Transform? landAnchor = null)
    {
        if (!WinchMode) return;
        var car = Car;
        var body = Body;
        if (car == null || body == null || !body.FrontWinchPoint.IsAlive()) return;
        var front = body.FrontWinchPoint!;
        myCableType = CableType.CarToStatic;
        Transform? anchor = SelectedTarget?.Transform;
        if (CarWeWantToAttachTo.IsAlive())
        {
            var other = CarWeWantToAttachTo!.GetComponent<BodyPartsSwitcher>();
            var nearer = other != null ? GetClosestTransform(other.FrontWinchPoint, other.RearWinchPoint, car.Transform) : null;
            if (nearer != null)
            {
                anchor = nearer;
                myCableType = CableType.CarToCar;
            }
        }
        if (landAnchor.IsAlive())
        {
            anchor = landAnchor;
            myCableType = CableType.CarToStatic;
        }
        if (anchor == null) return;

        CurrentWinchTarget = anchor;
        ShowHideWinchTargets(false);
        ShowHideWinchZoneProjector(false);
        WinchAttached = true;
        MinCableLength = Vector3.Distance(anchor.Position, front.Position);
        LandAnchorMode = false;
        var hud = Hud;
        hud?.HideNotification();
        hud?.ToggleAttachButton(false, false);
        hud?.ToggleAttachButton(true, false);
        hud?.ToggleCarControls(true);
        hud?.ToggleCarExtras(true);
        hud?.SwitchWinchTowButton(true);
        hud?.SwitchWinchTargetSelector(false);
        Cam?.SetSideCamera();
        Cam?.GetCameraBack();
        AnnounceRope();
        // Every rope attached during a route event costs award time.
        RacingManager.Instance?.WinchUsed();
    }

    // ---- every frame -------------------------------------------------------------------------------

    protected override void Update()
    {
        var car = Car;
        if (car == null) return;

        if (VehicleControls.Pressed("ToggleWinch")) ToggleWinch();
        if (VehicleControls.Pressed("LeftArrow")) SwitchToLeftTarget();
        if (VehicleControls.Pressed("RightArrow")) SwitchToRightTarget();
        if (VehicleControls.Pressed("Attach")) AttachWinch(null);
        if (VehicleControls.Pressed("SendWinchRequest")) SendWinchRequest();
        if (VehicleControls.Pressed("AcceptWinchRequest")) AcceptWinchRequest();
        if (VehicleControls.Pressed("DeclineWinchRequest")) DeclineWinchRequest();
        if (VehicleControls.Pressed("Detach")) DetachAttachedCar();
        if (VehicleControls.Released("LandAnchor")) TurnToLandAnchor();
        WinchTowing = WinchAttached && VehicleControls.Held("TowWinch");

        UpdateLandAnchorTouches();

        car.ExtremeBraking = WinchMode && !WinchAttached ? 1f : 0f;

        var body = Body;
        if (WinchAttached)
        {
            if (!CurrentWinchTarget.IsAlive() || body == null || !body.FrontWinchPoint.IsAlive())
            {
                // The anchor (a tree that went, a vehicle that left) is gone: the rope with it.
                if (WinchMode) ToggleWinch();
                else WinchAttached = false;
            }
            else if (Time.FrameCount % 2 == 0)
            {
                UpdateMyWinchCable();
            }
        }

        // The rope's pull itself is added once per physics step (FixedUpdate): a force added every frame would
        // pile up until the next step and pull harder the higher the frame rate.
        if (BeingWinchTarget && (!CarAttachedToUs.IsAlive() || !WinchOfCarAttachedToUs.IsAlive() || !MyCurrentWinchPoint.IsAlive()))
            StopBeingWinchTarget();

        car.DontPreventFromSliding = WinchMode || BeingWinchTarget;

        UpdateOtherPlayersCables();
    }

    protected override void FixedUpdate()
    {
        if (Car == null) return;
        var body = Body;
        if (WinchAttached && CurrentWinchTarget.IsAlive() && body != null && body.FrontWinchPoint.IsAlive())
        {
            var front = body.FrontWinchPoint!.Position;
            ApplyTug(CurrentWinchTarget!.Position, front, false);
            if (WinchTowing) ApplyTug(CurrentWinchTarget.Position, front, true);
        }
        if (BeingWinchTarget && CarAttachedToUs.IsAlive() && WinchOfCarAttachedToUs.IsAlive() && MyCurrentWinchPoint.IsAlive())
            ApplyTug(WinchOfCarAttachedToUs!.Position, MyCurrentWinchPoint!.Position, false);
    }

    /// <summary>Draws the own rope from the front winch point to the anchor.</summary>
    public void UpdateMyWinchCable()
    {
        var body = Body;
        if (!lineRenderer.IsAlive() || body == null || !body.FrontWinchPoint.IsAlive() || !CurrentWinchTarget.IsAlive()) return;
        lineRenderer!.Enabled = true;
        if (lineRenderer.PositionCount < 2) lineRenderer.PositionCount = 2;
        lineRenderer.SetPosition(0, body.FrontWinchPoint!.Position);
        lineRenderer.SetPosition(1, CurrentWinchTarget!.Position);
    }

    /// <summary>
    /// The rope force on the player's vehicle at its winch point <paramref name="winchPos"/> toward the anchor
    /// <paramref name="targetPos"/>; returns the force added (zero when the rope is slack or too short to pull).
    /// </summary>
    public Vector3 ApplyTug(Vector3 targetPos, Vector3 winchPos, bool ManualTowing)
    {
        var car = Car;
        var carBody = CarBody;
        if (car == null || carBody == null) return Vec3.Zero;
        float d = Vector3.Distance(winchPos, targetPos);
        float excess = d - MinCableLength;
        if (myCableType == CableType.CarToCar && excess <= 0f && !ManualTowing) return Vec3.Zero;
        if (d < MinTugDistance) return Vec3.Zero;

        float speedBlend = Mathf.Clamp01((MathF.Abs(car.Speed) - 10f) / -10f);
        var dir = Normalized(targetPos - winchPos);
        var up = car.Transform.Up;
        var flat = Vec3.SqrMagnitude(up) < float.Epsilon ? dir : Normalized(dir - up * (Vector3.Dot(dir, up) / Vec3.SqrMagnitude(up)));
        var pull = flat + (dir - flat) * speedBlend;

        var damping = Vec3.Zero;
        float pullSq = Vec3.SqrMagnitude(pull);
        if (pullSq >= float.Epsilon) damping = -(pull * (Vector3.Dot(carBody.Velocity, pull) / pullSq)) * ropeDamping;
        if (excess <= 0f && ManualTowing) damping = Vec3.Zero;

        float m = ManualTowing ? 1f : 0f;
        float e = MathF.Max(excess, 0f);
        Vector3 total;
        if (myCableType == CableType.CarToStatic)
        {
            float slowBlend = Mathf.Clamp01((car.Speed - 10f) / -10f);
            var f = pull * ropeForce * (e + Mathf.Clamp01(car.Throttle) + m) * 2f * (ManualTowing ? 3f : 1f);
            total = e > 0f ? damping + f : f * slowBlend;
        }
        else
        {
            total = damping + WheelLongForces(car) + pull * ropeForce * e + pull * ropeForce * m * 5f;
        }
        // Once per physics step, which the time scale already spaces out: no further scaling.
        if (!IsFinite(total)) return Vec3.Zero;
        carBody.AddForceAtPosition(total, winchPos, ForceMode.Force);
        return total;
    }

    static Vector3 WheelLongForces(CarController car)
    {
        var sum = Vec3.Zero;
        if (car.tankController.IsAlive())
        {
            foreach (var t in car.tankController!.allWheelColliders) if (t.IsAlive()) sum += t.LongForce;
            return sum;
        }
        foreach (var w in car.wheels)
        {
            var c = w.wc.IsAlive() ? w.wc!.wheelCollider : null;
            if (c.IsAlive()) sum += c!.LongForce;
        }
        return sum;
    }

    static Vector3 Normalized(Vector3 v)
    {
        float l = v.Length();
        return l > 0.00001f ? v / l : Vec3.Zero;
    }

    static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
