using Backtrail.Platform;

namespace Backtrail.Game;

// Tire marks: the per-wheel records, the marks renderers and ribbons made for the current vehicle, and one mark
// point per wheel at most every tireMarksUpdateInterval seconds.
public partial class SurfaceManager
{
    public const string SnowMarkPath = "TireTracks/SnowMark";
    public const string SandMarkPath = "TireTracks/SandMark";
    public const string MudMarkPath = "TireTracks/MudMark";
    public const string SkidMarkPath = "TireTracks/SkidMark";
    public const string SnowTrackPath = "TireTracks/SnowTrack";

    /// <summary>
    /// The tire-effect set-up: a fresh <see cref="TireFxData"/> for each wheel of the player's vehicle (every
    /// chain of marks broken), then the marks renderers of the kinds the map's surfaces use, and a snow ribbon
    /// per wheel when a surface ploughs deep snow. Old renderers and ribbons are destroyed with their marks.
    /// </summary>
    internal void InitializeTireFxData()
    {
        var car = playerCarController;
        int count = car != null ? Math.Max(0, car.WheelsCount) : 0;
        m_fxData = new TireFxData[count];
        for (int i = 0; i < count; i++) m_fxData[i] = new TireFxData();

        bool snow = false, sand = false, mud = false, skid = false, track = false;
        foreach (var s in surfaceMaterials)
        {
            if (s == null) continue;
            switch (s.tireTracks)
            {
                case TireTracks.SnowMark: snow = true; break;
                case TireTracks.SandMark: sand = true; break;
                case TireTracks.MudMark: mud = true; break;
                case TireTracks.SkidMark: skid = true; break;
                case TireTracks.SnowTrack: track = true; break;
            }
        }

        DestroyRendererObject(SnowMarksRenderer);
        DestroyRendererObject(SandMarksRenderer);
        DestroyRendererObject(MudMarksRenderer);
        DestroyRendererObject(SkidMarksRenderer);
        SnowMarksRenderer = SandMarksRenderer = MudMarksRenderer = SkidMarksRenderer = null;
        marksRenderer = null;
        if (SnowTracksRenderers != null)
        {
            foreach (var r in SnowTracksRenderers)
                if (r.IsAlive()) Destroy(r.GameObject);
            SnowTracksRenderers = null;
        }

        TireTracksContent.Register();
        if (snow) SnowMarksRenderer = MakeMarksRenderer(SnowMarkPath);
        if (sand) SandMarksRenderer = MakeMarksRenderer(SandMarkPath);
        if (mud) MudMarksRenderer = MakeMarksRenderer(MudMarkPath);
        if (skid) SkidMarksRenderer = MakeMarksRenderer(SkidMarkPath);

        if (track && car != null && !IsTracked(car))
        {
            var ribbons = new List<VolumetricTireTrackRenderer>(count);
            for (int k = 0; k < count; k++)
            {
                var template = Content.Load<GameObject>(SnowTrackPath);
                if (template == null) { Log.Error("Missing content '" + SnowTrackPath + "'; no snow tracks."); break; }
                var ribbon = Instantiate(template).GetComponent<VolumetricTireTrackRenderer>();
                if (ribbon == null) { Log.Error("Content '" + SnowTrackPath + "' has no snow track renderer."); break; }
                ribbon.wheelCollider = k < car.wheels.Count ? car.wheels[k].wc : null;
                ribbons.Add(ribbon);
            }
            SnowTracksRenderers = ribbons.ToArray();
        }
    }

    /// <summary>
    /// The tire-effect set-up for the player's vehicle now, as its first processed frame would do it (the spawn
    /// does it under its cover, so play does not begin with it). False when it was done for this vehicle already.
    /// </summary>
    internal bool PrepareForPlayerVehicle()
    {
        var car = playerCarController;
        if (car == null || !car.GameObject.ActiveInHierarchy || car.WheelsCount <= 0) return false;
        if (ReferenceEquals(car, lastCarController) && m_fxData != null && car.WheelsCount <= m_fxData.Length) return false;
        InitializeTireFxData();
        lastCarController = car;
        return true;
    }

    /// <summary>The six wheel emitters (some may be missing).</summary>
    internal IEnumerable<ParticleSystem?> WheelEmitters => [MudParticles, SandDustParticles, SkidSmokeParticles, WaterSplashParticles, RippleParticles, SnowParticles];

    static void DestroyRendererObject(Component? c)
    {
        if (c.IsAlive()) Destroy(c!.GameObject);
    }

    static TireMarksRenderer? MakeMarksRenderer(string path)
    {
        var template = Content.Load<GameObject>(path);
        if (template == null)
        {
            Log.Error("Missing content '" + path + "'; those tire marks are not drawn.");
            return null;
        }
        var r = Instantiate(template).GetComponent<TireMarksRenderer>();
        if (r == null) Log.Error("Content '" + path + "' has no tire marks renderer.");
        return r;
    }

    /// <summary>The wheel's real contact point. The ray sweep of the wheel physics only fills the (sunk)
    /// contact point, so that one stands in while the real one is unset.</summary>
    internal static Vector3 RealContact(WheelCollider physics) =>
        physics.realHitPoint != Vector3.Zero ? physics.realHitPoint : physics.hitPoint;

    /// <summary>Wheels width value of the front axle, or of the rear one.</summary>
    static float AxleWidth(SuspensionController? suspension, bool rear)
    {
        if (suspension == null) return 1f;
        var controls = rear ? suspension.RearWheelsControls : suspension.FrontWheelsControls;
        return controls?.WheelsWidth?.F ?? 1f;
    }

    /// <summary>A wheel's mark for this frame, into the renderer chosen for it on the last processed frame.</summary>
    internal void UpdateTireMarks(int WheelID)
    {
        var car = playerCarController;
        if (car == null) return;
        if (m_fxData == null || WheelID >= car.WheelsCount)
        {
            InitializeTireFxData();
            return;
        }
        if (WheelID < 0 || WheelID >= m_fxData.Length) return;
        var fx = m_fxData[WheelID] ??= new TireFxData();
        marksRenderer = fx.marksRenderer;

        var suspension = playerSuspensionController;
        int entries = car.wheels.Count;
        var ribbons = SnowTracksRenderers;
        if (ribbons != null && ribbons.Length > 0)
        {
            for (int i = 0; i < ribbons.Length; i++)
            {
                var ribbon = ribbons[i];
                if (!ribbon.IsAlive()) continue;
                var surface = i < m_fxData.Length ? m_fxData[i]?.surfaceMaterial : null;
                ribbon.RenderTrack = surface != null && surface.tireTracks == TireTracks.SnowTrack;
                ribbon.TireWidth = 0.4f * AxleWidth(suspension, i >= entries / 2);
            }
        }

        float width = AxleWidth(suspension, WheelID >= 2 && entries >= 4);

        var wc = WheelID < entries ? car.wheels[WheelID].wc : null;
        bool grounded = wc.IsAlive() && wc!.IsGrounded;
        float dt = Time.DeltaTime;
        if (fx.lastMarksIndex != -1 && grounded && fx.marksDelta < tireMarksUpdateInterval)
        {
            fx.marksDelta += dt;
            return;
        }
        float elapsed = fx.marksDelta == 0f ? dt : fx.marksDelta;
        fx.marksDelta = 0f;

        var physics = wc.IsAlive() ? wc!.wheelCollider : null;
        if (!physics.IsAlive()) return;
        // No marks in the air, nor on anything that moves (another vehicle, a trailer, a loose object).
        if (!grounded || (physics!.hitCollider.IsAlive() && physics.hitCollider!.AttachedRigidbody != null))
        {
            fx.lastMarksIndex = -1;
            return;
        }
        if (!ReferenceEquals(marksRenderer, fx.lastRenderer))
        {
            fx.lastMarksIndex = -1;
            fx.lastRenderer = marksRenderer;
        }
        if (!marksRenderer.IsAlive()) return;

        var p = RealContact(physics) + wc!.Transform.Forward * (0.01f * car.Speed + elapsed);
        fx.lastMarksIndex = marksRenderer!.AddMark(p, physics.hitNormal, 0.3f * width, fx.lastMarksIndex);
    }
}
