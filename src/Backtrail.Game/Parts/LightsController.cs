using Backtrail.Platform;

namespace Backtrail.Game;

/// <summary>
/// The vehicle's light glows: headlights, brake, roof and police lights, four turn signals and light-bar sprites.
/// Switched by the player, blinking with the steering, brighter when braking, faded by the viewing side, sized
/// by the camera distance and dark while something hides the vehicle from the camera.
/// </summary>
public class LightsController : Component
{
    /// <summary>Fraction per second the on/off and viewing-side levels ease by (0.2 s for the whole way).</summary>
    public const float EaseRate = 5f;
    /// <summary>Steering angle (degrees) past which the signal of that side blinks.</summary>
    public const float BlinkAngle = 15f;

    public NetworkVehicleView? vehicleView;
    public CarController? carController;
    public Camera? mainCamera;
    public List<LensFlare> HeadLights = new();
    public List<LensFlare> BrakeLights = new();
    public List<LensFlare> RoofLights = new();
    public List<LensFlare> PoliceLights = new();
    public LensFlare? FLTurnLight;
    public LensFlare? FRTurnLight;
    public LensFlare? RLTurnLight;
    public LensFlare? RRTurnLight;
    public List<SpriteRenderer> LightBars = new();
    public float MasterBrightnessMultiplier;
    public float FrontVisiblityMultiplier;
    public float RearVisiblityMultiplier;
    public float HeadlightsBrightness = 5f;
    public float BrakeBrightness = 5f;
    public float RooflightsBrightness = 5f;
    public float TurnlightsBrightness = 5f;
    public bool LightsOn;
    public float minSize;

    /// <summary>1 while the lights are on, else 0; writing 1 switches them on, anything else off.</summary>
    public float LightsState
    {
        get => LightsOn ? 1f : 0f;
        set => LightsOn = value == 1f;
    }

    protected override void Start()
    {
        mainCamera = Camera.Main;
        vehicleView = GetComponent<NetworkVehicleView>();
        carController = GetComponent<CarController>();
        foreach (var flare in GetComponentsInChildren<LensFlare>()) flare.FadeSpeed = 100f;
    }

    /// <summary>Every glow of the vehicle dark until the next frame sets them again.</summary>
    public void Shut()
    {
        foreach (var flare in GetComponentsInChildren<LensFlare>(true)) flare.Brightness = 0f;
    }

    protected override void OnDestroy()
    {
        foreach (var f in new[] { FLTurnLight, FRTurnLight, RLTurnLight, RRTurnLight }.Concat(BrakeLights).Concat(RoofLights).Concat(HeadLights).Concat(PoliceLights))
        {
            if (f.IsAlive()) f!.Enabled = false;
        }
        foreach (var r in LightBars)
        {
            if (r.IsAlive()) r.Enabled = false;
        }
    }

    protected override void Update()
    {
        if (!mainCamera.IsAlive()) mainCamera = Camera.Main;
        var cam = mainCamera;
        if (cam.IsAlive())
        {
            UpdateGlows(cam!.Transform.Position);
        }
        foreach (var bar in LightBars)
        {
            if (bar.IsAlive()) bar.Enabled = LightsOn;
        }
        if (VehicleControls.Pressed("ToggleLights") && carController.IsAlive())
        {
            LightsOn = !LightsOn;
            if (vehicleView.IsAlive() && vehicleView!.IsMine) vehicleView.SendLightsChangingEvent(LightsState);
        }
    }

    void UpdateGlows(Vector3 cameraPosition)
    {
        float dt = Time.DeltaTime;
        var position = Transform.Position;
        float d = Vec3.Distance(position, cameraPosition);

        var frontRef = HeadLights.FirstOrDefault(f => f.IsAlive()) ?? RoofLights.FirstOrDefault(f => f.IsAlive());
        float frontTarget = frontRef == null ? 0f : Facing(Transform.Forward, cameraPosition - frontRef.Transform.Position);
        var rearRef = BrakeLights.FirstOrDefault(f => f.IsAlive());
        float rearTarget = rearRef == null ? 0f : Facing(-Transform.Forward, cameraPosition - rearRef.Transform.Position);
        FrontVisiblityMultiplier = Mathf.MoveTowards(FrontVisiblityMultiplier, frontTarget, EaseRate * dt);
        RearVisiblityMultiplier = Mathf.MoveTowards(RearVisiblityMultiplier, rearTarget, EaseRate * dt);

        bool visible = true;
        var toVehicle = position - cameraPosition;
        if (toVehicle.LengthSquared() > 1e-12f && Physics.Raycast(cameraPosition, Vec3.Normalize(toVehicle), out var hit))
            visible = hit.Collider == null || hit.Collider.Transform.Root == Transform.Root;
        MasterBrightnessMultiplier = (visible ? 1f : 0f) * Mathf.MoveTowards(MasterBrightnessMultiplier, LightsOn ? 1f : 0f, EaseRate * dt);
        float master = MasterBrightnessMultiplier;
        float front = FrontVisiblityMultiplier, rear = RearVisiblityMultiplier;
        float Size(float b) => MathF.Max(minSize, d > 0f ? b / d : b);

        foreach (var f in HeadLights) Set(f, master * Size(HeadlightsBrightness) * front);

        // Other players' copies have no controller: their steering is the last one their networked view received.
        float steering = carController.IsAlive() ? carController!.Steering : vehicleView.IsAlive() ? vehicleView!.lastSteeringAngle : 0f;
        float phase = Time.GameTime - MathF.Floor(Time.GameTime);
        float lit = phase > 0.25f && phase < 0.75f ? 1f : 0f;
        float left = steering < -BlinkAngle ? lit : 0f, right = steering > BlinkAngle ? lit : 0f;
        float turn = master * Size(TurnlightsBrightness);
        Set(FLTurnLight, left * turn * front);
        Set(FRTurnLight, right * turn * front);
        Set(RLTurnLight, left * turn * rear);
        Set(RRTurnLight, right * turn * rear);

        float brake = carController.IsAlive() ? 0.5f + 0.5f * carController!.Braking : 0.5f;
        foreach (var f in BrakeLights) Set(f, brake * master * Size(BrakeBrightness) * rear);
        foreach (var f in RoofLights) Set(f, 0.5f * master * Size(RooflightsBrightness) * front);

        float p = 1f - MathF.Abs(((10f * Time.GameTime) % 2f) - 1f);
        for (int i = 0; i < PoliceLights.Count; i++) Set(PoliceLights[i], master * Size(RooflightsBrightness) * MathF.Abs(i - p));
    }

    // 1 when the camera lies on the side the light faces (under 90 degrees), else 0; 1 for a zero-length direction.
    static float Facing(Vector3 facing, Vector3 toCamera)
    {
        if (MathF.Sqrt(facing.LengthSquared() * toCamera.LengthSquared()) < 1e-15f) return 1f;
        return Vec3.Angle(facing, toCamera) < 90f ? 1f : 0f;
    }

    static void Set(LensFlare? flare, float brightness)
    {
        if (flare.IsAlive()) flare!.Brightness = brightness;
    }
}
