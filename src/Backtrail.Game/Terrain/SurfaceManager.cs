using Backtrail.Platform;

namespace Backtrail.Game;

/// <summary>
/// The map's surface service. On every <see cref="UpdateEveryNFrame"/>-th frame it finds the surface under the
/// player's vehicle and under each wheel, and from it drives what the ground does to the vehicle: grip per
/// wheel and tire kind, sinking into snow, the body's drag, ruts in mud, marks, particles and dirt. It also
/// answers whether the vehicle stands in water, and gives the scene its underwater look.
/// It works on the player's own vehicle only, read each time from <see cref="VehicleLoader.Instance"/>.
/// </summary>
public partial class SurfaceManager : Component
{
    static readonly PerWorld<SurfaceManager> s_instance = new();

    /// <summary>The scene's surface service, or none (a scene without it gives no surface data).</summary>
    public static SurfaceManager? Instance => s_instance.Value;

    /// <summary>The map's main terrain.</summary>
    public Terrain? BaseTerrain;
    /// <summary>Height ceiling for the camera drone; 0 leaves the drone's own.</summary>
    public float maxDroneHeight;
    /// <summary>The base terrain's heightmap resolution and control (layer-weight) resolution.</summary>
    public int hRes, aRes;
    /// <summary>The configured surfaces, searched in order.</summary>
    public SurfaceMaterial?[] surfaceMaterials = Array.Empty<SurfaceMaterial?>();
    /// <summary>The surface under the vehicle's centre at the last processed frame.</summary>
    public SurfaceMaterial? SurfaceMaterialUnderCar;
    public Material? MudWaterMaterial;
    /// <summary>Every renderer using this material is a water surface.</summary>
    public Material? WaterMaterial;
    public float DrynessSpeed = 0.05f, WetnessSpeed = 0.1f;
    public int PushDiameter = 4;
    public float PushStrength = 0.1f;
    public float DeformationPointOffset = 0.1f;
    /// <summary>Press pattern: red presses down, green pushes up. None: a built-in round pattern.</summary>
    public Texture2D? PushStampTexture;
    public int MudWaterResoultion = 32;
    public float SkidSmokeSlipThreshold = 0.4f, MudSlipThreshold = 0.3f, SandDustMinRpm = 10f, WaterSplashMinRpm = 10f;
    public int SkidSmokeEmitStrength = 2, SandDustEmitStrength = 1, MudEmitStrength = 3, WaterSplashEmitStrength = 3, RipplesSpeedThreshold = 5;
    public float SnowRPMThreshold = 30f;
    public int SnowEmitStrength = 20;
    public float CarWetnessTarget;
    public MaxSmallTerrainResolution maxSmallTerrainResolution = MaxSmallTerrainResolution.x65;
    public int TargetVertexPerMeterNumber = 3, ChunkSize = 8, SmallTerrainBasemapDistance = 10;
    /// <summary>The heavy processing runs on frames whose number is a multiple of this (at least 1).</summary>
    public int UpdateEveryNFrame = 2;
    public bool ShowChunksGizmos;
    public Color GizmosColor = new(0.5f, 0.5f, 0.5f, 1f);
    public float tireMarksUpdateInterval = 0.02f;
    /// <summary>One per wheel of the current vehicle; none until the first processed frame with a vehicle.</summary>
    public TireFxData[]? m_fxData;
    public TireMarksRenderer? marksRenderer, SnowMarksRenderer, SandMarksRenderer, MudMarksRenderer, SkidMarksRenderer;
    public VolumetricTireTrackRenderer[]? SnowTracksRenderers;
    /// <summary>The map's mud terrains.</summary>
    public List<MudTerrain> MudTerrains = new();
    /// <summary>The mud terrain a wheel or the vehicle last stood in.</summary>
    public MudTerrain? CurrentMudTerrain;
    /// <summary>The scene's water surfaces, index-parallel to <see cref="WaterMeshesRects"/>; an object's height
    /// is its water level.</summary>
    public List<GameObject> WaterMeshes = new();
    /// <summary>Each water surface's footprint: world x (rectangle x) and z (rectangle y).</summary>
    public List<Rect> WaterMeshesRects = new();
    public ParticleSystem? MudParticles, SandDustParticles, SkidSmokeParticles, WaterSplashParticles, RippleParticles, SnowParticles;
    /// <summary>The vehicle the per-wheel state was made for.</summary>
    public CarController? lastCarController;
    /// <summary>The diffuse texture of each base-terrain layer, in layer order.</summary>
    public Texture2D?[] terrainTextures = Array.Empty<Texture2D?>();
    public ParticleSystem? CurrentParticles, SecondaryParticles;
    /// <summary>The graphics quality level (0 lowest) when the service started.</summary>
    public int CurrentQuality;
    public Color SkyTintColor = new(1f, 1f, 1f, 1f), WaterTintColor = new(0f, 0f, 1f, 1f), TargetTintColor = new(1f, 1f, 1f, 1f);
    /// <summary>The camera's blur effect (optional).</summary>
    public Blur? BlurScript;

    // ---------------------------------------------------------------- the player's vehicle

    static VehicleLoader? Spawner => VehicleLoader.Instance;
    internal static CarController? playerCarController => Alive(Spawner?.playerCarController);
    internal static SuspensionController? playerSuspensionController => Alive(Spawner?.playerSuspensionController);
    internal static BodyPartsSwitcher? playerPartsSwitcher => Alive(Spawner?.playerPartsSwitcher);
    internal static Rigidbody? playerRigidbody => Alive(Spawner?.playerRigidbody);

    static T? Alive<T>(T? o) where T : Platform.Object => o.IsAlive() ? o : null;

    static bool IsTracked(CarController car) => car.tankController.IsAlive();

    // ---------------------------------------------------------------- start-up

    protected override void Awake() => s_instance.Value = this;

    protected override void OnDestroy() => s_instance.Unregister(this);

    protected override void OnEnable() => FindWater();

    protected override void Start()
    {
        if (!BaseTerrain.IsAlive() || BaseTerrain!.Data == null)
        {
            Log.Error("Base terrain is not assigned. Surface manager is off.");
            Enabled = false;
            return;
        }
        ReadBaseTerrain();
        LoadParticles();
        foreach (var mud in BaseTerrain.GetComponentsInChildren<MudTerrain>())
            if (!MudTerrains.Contains(mud)) MudTerrains.Add(mud);
        CurrentQuality = Quality.Level;
    }

    /// <summary>Reads the base terrain's layer textures and resolutions.</summary>
    void ReadBaseTerrain()
    {
        var data = BaseTerrain.IsAlive() ? BaseTerrain!.Data : null;
        if (data == null) return;
        terrainTextures = data.TerrainLayers.Select(l => l.Diffuse).ToArray();
        hRes = data.HeightmapResolution;
        aRes = data.AlphamapResolution;
    }

    // ---------------------------------------------------------------- queries

    /// <summary>
    /// Grip factor of the surface under the player's wheel <paramref name="wheelID"/> for the tire kind
    /// <paramref name="InstalledTire"/>: 1 while there is no per-wheel state, no such wheel, no surface under
    /// it, or no entry for that tire kind.
    /// </summary>
    public float GetTireFriction(int wheelID, int InstalledTire)
    {
        var fx = m_fxData;
        if (fx == null || wheelID < 0 || wheelID >= fx.Length) return 1f;
        var friction = fx[wheelID]?.surfaceMaterial?.TiresFriction;
        if (friction == null || InstalledTire < 0 || InstalledTire >= friction.Length) return 1f;
        return friction[InstalledTire];
    }

    /// <summary>The player's vehicle stands (x, z) inside a water footprint.</summary>
    public bool IsCarInWater() => WaterIndexAt(playerCarController) >= 0;

    /// <summary>Index into <see cref="WaterMeshes"/> of the first footprint holding the player's vehicle, 999
    /// when none.</summary>
    public int WhatWaterMeshIsCarOn()
    {
        int i = WaterIndexAt(playerCarController);
        return i >= 0 ? i : 999;
    }

    int WaterIndexAt(CarController? car)
    {
        if (car == null || WaterMeshesRects == null) return -1;
        return FootprintIndex(car.Transform.Position);
    }

    int FootprintIndex(Vector3 p)
    {
        for (int i = 0; i < WaterMeshesRects.Count; i++)
            if (RectHolds(WaterMeshesRects[i], p)) return i;
        return -1;
    }

    /// <summary>A footprint holds a point on its left and bottom edges, not on its right and top edges.</summary>
    internal static bool RectHolds(Rect r, Vector3 p) => p.X >= r.x && p.X < r.x + r.width && p.Z >= r.y && p.Z < r.y + r.height;

    /// <summary>The main camera is inside a water footprint and below that surface's height.</summary>
    public bool IsCameraInWater()
    {
        if (WaterMeshesRects == null || WaterMeshes == null || playerCarController == null) return false;
        var camera = Camera.Main;
        if (camera == null) return false;
        var p = camera.Transform.Position;
        for (int i = 0; i < WaterMeshesRects.Count && i < WaterMeshes.Count; i++)
        {
            if (!RectHolds(WaterMeshesRects[i], p)) continue;
            var water = WaterMeshes[i];
            // A water object destroyed since the last FindWater is skipped until the next one drops it.
            if (water.IsAlive() && water.Transform.Position.Y > p.Y) return true;
        }
        return false;
    }

    /// <summary>Rebuilds the water lists from every active renderer whose shared material is the water material.</summary>
    public void FindWater()
    {
        WaterMeshes = new List<GameObject>();
        WaterMeshesRects = new List<Rect>();
        var water = WaterMaterial;
        if (water == null) return;
        foreach (var r in Platform.Object.FindObjectsOfType<Renderer>()) AddIfWater(r, water, WaterMeshes, WaterMeshesRects);
    }

    /// <summary>
    /// <see cref="FindWater"/> spread over frames (the map's build: a map of tens of thousands of scatter objects
    /// has as many renderers to look at): a pause is yielded after a renderer whenever <paramref name="pause"/> says
    /// so. The lists are replaced once the search is over, with what the single call finds.
    /// </summary>
    public IEnumerable<object?> FindWaterInSteps(Func<bool> pause)
    {
        ArgumentNullException.ThrowIfNull(pause);
        var water = WaterMaterial;
        var meshes = new List<GameObject>();
        var rects = new List<Rect>();
        if (water != null)
        {
            var renderers = new List<Renderer>();
            foreach (var step in Platform.Object.FindObjectsOfTypeInSteps(renderers, pause)) yield return step;
            foreach (var r in renderers)
            {
                if (r.IsAlive()) AddIfWater(r, water, meshes, rects);
                if (pause()) yield return null;
            }
        }
        WaterMeshes = meshes;
        WaterMeshesRects = rects;
    }

    static void AddIfWater(Renderer r, Material water, List<GameObject> meshes, List<Rect> rects)
    {
        if (!ReferenceEquals(r.SharedMaterial, water)) return;
        var b = r.Bounds;
        meshes.Add(r.GameObject);
        rects.Add(new Rect(b.center.X - b.extents.X, b.center.Z - b.extents.Z, 2f * b.extents.X, 2f * b.extents.Z));
    }

    /// <summary>Terrain coordinates of a world position: (x, z) as fractions of the terrain's size times its
    /// heightmap resolution. (−1, −1) for a terrain without data.</summary>
    public static Vector2 GetTerrainCoords(Vector3 WorldCoords, Terrain? ter)
    {
        var data = ter.IsAlive() ? ter!.Data : null;
        if (data == null) return new Vector2(-1f, -1f);
        var o = ter!.Transform.Position;
        var s = data.Size;
        float r = data.HeightmapResolution;
        return new Vector2((WorldCoords.X - o.X) / s.X * r, (WorldCoords.Z - o.Z) / s.Z * r);
    }

    /// <summary>The surface of one base-terrain layer-weight cell, or none outside the map or where no layer
    /// weighs more than one half.</summary>
    internal SurfaceMaterial? GetSurfaceMaterialByTerrainCoords(Vector2 terCoords)
    {
        var data = BaseTerrain.IsAlive() ? BaseTerrain!.Data : null;
        if (data == null) return null;
        float u = terCoords.X, v = terCoords.Y;
        if (!(u >= 0f) || !(v >= 0f) || u > data.AlphamapWidth - 1 || v > data.AlphamapHeight - 1) return null;
        return SurfaceOfCell(data.GetAlphamapSample((int)u, (int)v));
    }

    /// <summary>The surface of one cell's layer weights.</summary>
    internal SurfaceMaterial? SurfaceOfCell(ReadOnlySpan<float> weights)
    {
        int layers = Math.Min(weights.Length, terrainTextures.Length);
        for (int l = 0; l < layers; l++)
        {
            if (!(weights[l] > 0.5f)) continue;
            var texture = terrainTextures[l];
            foreach (var s in surfaceMaterials)
                if (s != null && ReferenceEquals(s.TerrainTexture, texture)) return s;
        }
        return null;
    }

    /// <summary>
    /// The surface at a contact: by physics material for a mesh or other collider, by the base terrain's paint
    /// for a terrain collider. Also keeps <see cref="CurrentMudTerrain"/>: a non-terrain collider clears it, a
    /// terrain point inside a mud terrain's rectangle makes that one current, and mud terrains passed over get
    /// their deferred height changes applied.
    /// </summary>
    internal SurfaceMaterial? GetSurfaceMaterialAtPoint(Vector3 point, Collider? hitCollider)
    {
        if (!hitCollider.IsAlive()) return null;
        if (hitCollider is not TerrainCollider)
        {
            CurrentMudTerrain = null;
            // A collider's own material is an instance named after the shared one ("Ice (Instance)"). One not
            // made yet would get exactly that name, so the shared name counts too; asking the collider for its
            // own material here would give every touched collider a copy.
            string name = hitCollider!.SharedMaterial?.Name ?? "";
            foreach (var s in surfaceMaterials)
            {
                if (s?.physicMaterial == null) continue;
                if (IsMaterialNamed(name, s.physicMaterial.Name)) return s;
            }
            return null;
        }

        foreach (var mud in MudTerrains)
        {
            if (!mud.IsAlive()) continue;
            if (mud.Holds(point))
            {
                mud.LODS_Baked = false;
                CurrentMudTerrain = mud;
                break;
            }
            if (!mud.LODS_Baked) mud.Sync();
        }
        return GetSurfaceMaterialByTerrainCoords(GetTerrainCoords(point, BaseTerrain));
    }

    const string InstanceSuffix = " (Instance)";

    /// <summary>A collider material's name is the configured one's, or its instance's (compared in place: each
    /// wheel asks on every processed frame).</summary>
    static bool IsMaterialNamed(string name, string configured) =>
        (name.Length > 0 && name == configured)
        || (name.Length == configured.Length + InstanceSuffix.Length && name.StartsWith(configured, StringComparison.Ordinal)
            && name.EndsWith(InstanceSuffix, StringComparison.Ordinal));

    // ---------------------------------------------------------------- every frame

    /// <summary>Benchmarks: when set, the milliseconds of this service's per-frame work (marks, surfaces, ruts, particles) are added to [0].</summary>
    internal static double[]? WorkTimes;

    protected override void Update()
    {
        long start = WorkTimes != null ? System.Diagnostics.Stopwatch.GetTimestamp() : 0;
        try { UpdateSurfaces(); }
        finally { if (WorkTimes != null) WorkTimes[0] += System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds; }
    }

    void UpdateSurfaces()
    {
        var car = playerCarController;
        var fx = m_fxData;
        if (fx != null && car != null && car.GameObject.ActiveInHierarchy && !IsTracked(car))
        {
            int count = fx.Length;
            for (int i = 0; i < count; i++) UpdateTireMarks(i);
        }

        if (Time.FrameCount % Math.Max(1, UpdateEveryNFrame) != 0) return;
        ProcessWheels();
        UpdateUnderwaterLook();
    }

    /// <summary>The per-wheel work of a processed frame: surfaces, sinking, marks renderers, ruts, particles
    /// and the body's drag.</summary>
    internal void ProcessWheels()
    {
        // Wetness, dirt from each wheel and rinsing each change the body's dirt: its parts are shown the
        // result once, when the wheels are done (every part of the body is written each time).
        _holdBodyLook = true;
        try { ProcessWheelsNow(); }
        finally
        {
            _holdBodyLook = false;
            if (_bodyLookDue)
            {
                _bodyLookDue = false;
                playerPartsSwitcher?.UpdateDirtiness();
            }
        }
    }

    bool _holdBodyLook, _bodyLookDue;

    /// <summary>Shows the body's dirt on its parts, at once or (while the wheels are processed) when they are done.</summary>
    void ShowBodyDirt(BodyPartsSwitcher body)
    {
        if (_holdBodyLook) _bodyLookDue = true;
        else body.UpdateDirtiness();
    }

    void ProcessWheelsNow()
    {
        var car = playerCarController;
        // A hidden vehicle (the editor hides it while editing) leaves no ruts and takes no surface.
        if (car == null || !car.GameObject.ActiveInHierarchy) return;
        int count = car.WheelsCount;
        if (count <= 0) return;

        if (!ReferenceEquals(car, lastCarController) || m_fxData == null || count > m_fxData.Length)
        {
            InitializeTireFxData();
            lastCarController = car;
        }
        var fx = m_fxData!;

        bool tracked = IsTracked(car);
        TankWheelCollider?[] border = tracked ? car.tankController!.borderWheelColliders : Array.Empty<TankWheelCollider?>();

        // The vehicle's surface goes with the first wheel's contact.
        Collider? firstContact;
        if (tracked)
        {
            if (border.Length == 0 || !border[0].IsAlive()) return;
            firstContact = border[0]!.hitCollider;
        }
        else
        {
            var first = car.wheels.Count > 0 ? car.wheels[0].wc : null;
            if (!first.IsAlive() || !first!.wheelCollider.IsAlive()) return;
            firstContact = first.wheelCollider!.hitCollider;
        }
        SurfaceMaterialUnderCar = GetSurfaceMaterialAtPoint(car.Transform.Position, firstContact);

        UpdateCarWetness();

        for (int i = 0; i < count && i < fx.Length; i++)
        {
            var record = fx[i] ??= new TireFxData();
            SurfaceMaterial? surface;
            if (tracked)
            {
                var t = i < border.Length ? border[i] : null;
                surface = t.IsAlive() ? GetSurfaceMaterialAtPoint(t!.Transform.Position, t.hitCollider) : null;
                record.surfaceMaterial = surface;
                record.marksRenderer = null;
            }
            else
            {
                var wc = i < car.wheels.Count ? car.wheels[i].wc : null;
                if (!wc.IsAlive() || !wc!.wheelCollider.IsAlive()) continue;
                var physics = wc.wheelCollider!;
                surface = GetSurfaceMaterialAtPoint(wc.Transform.Position, physics.hitCollider);
                record.surfaceMaterial = surface;
                record.marksRenderer = null;
                physics.hitOffset = 0f;
                if (surface == null) continue;
                record.marksRenderer = surface.tireTracks switch
                {
                    TireTracks.SnowMark => SnowMarksRenderer,
                    TireTracks.SandMark => SandMarksRenderer,
                    TireTracks.MudMark => MudMarksRenderer,
                    TireTracks.SkidMark => wc.CommonSlip > 0.5f ? SkidMarksRenderer : null,
                    _ => null,
                };
                physics.hitOffset = SinkingDepth(surface);
            }
            if (surface == null) continue;
            if (CurrentQuality >= 2)
            {
                PushTerrain(i);
                DoParticles(i);
            }
        }

        var body = playerRigidbody;
        if (body != null)
        {
            float drag = BodyDrag(car);
            body.Drag = tracked ? drag * 0.25f : drag;
        }
    }

    static float SinkingDepth(SurfaceMaterial? surface) =>
        surface != null && surface.surfaceType == SurfaceType.Snow ? surface.MaxDepth : 0f;

    /// <summary>The rigid-body drag of the ground the vehicle stands on: none in the air; a mud stamp's
    /// viscosity inside a mud terrain that has one; else the surface's own added drag.</summary>
    internal float BodyDrag(CarController car)
    {
        var surface = SurfaceMaterialUnderCar;
        if (surface == null || !car.Grounded) return 0f;
        float drag = surface.AddedDrag;
        var mud = CurrentMudTerrain;
        if (mud.IsAlive() && drag > 0f && mud!.drag > 0f) drag = mud.drag;
        return Math.Max(0f, drag);
    }

    /// <summary>
    /// Writes each wheel's sinking depth from the surface under it (a snow surface's depth, else 0). For a
    /// list of wheels outside the player's vehicle, or before the service has processed it.
    /// </summary>
    public void ProcessWheels(IReadOnlyList<WheelComponent> wheels)
    {
        for (int i = 0; i < wheels.Count; i++)
        {
            var wc = wheels[i];
            if (!wc.IsAlive()) continue;
            var physics = wc.wheelCollider;
            if (!physics.IsAlive()) continue;
            physics!.hitOffset = SinkingDepth(GetSurfaceMaterialAtPoint(wc.Transform.Position, physics.hitCollider));
        }
    }

    // ---------------------------------------------------------------- underwater look

    void UpdateUnderwaterLook()
    {
        bool inWater = IsCameraInWater();
        if (inWater && TargetTintColor != WaterTintColor)
        {
            TargetTintColor = WaterTintColor;
            if (BlurScript.IsAlive() && CurrentQuality >= 2) BlurScript!.Enabled = true;
            AudioListener.Volume = 0.1f;
        }
        else if (!inWater && TargetTintColor != SkyTintColor)
        {
            TargetTintColor = SkyTintColor;
            if (BlurScript.IsAlive())
            {
                BlurScript!.Enabled = false;
                BlurScript.BlurSize = 0f;
            }
            AudioListener.Volume = 1f;
        }

        float dt = Time.DeltaTime;
        var sky = RenderSettings.AmbientSkyColor;
        RenderSettings.AmbientSkyColor = sky + (TargetTintColor - sky) * Mathf.Clamp01(6f * dt);
        if (BlurScript.IsAlive() && BlurScript!.Enabled)
            BlurScript.BlurSize += (10f - BlurScript.BlurSize) * Mathf.Clamp01(3f * dt);
    }
}
