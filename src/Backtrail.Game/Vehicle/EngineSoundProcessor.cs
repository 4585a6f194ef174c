using Backtrail.Platform;

namespace Backtrail.Game;

/// <summary>
/// A vehicle's engine as layered loops: idle, low, medium and high speed each on and off load, the rev limiter and
/// the turbo, mixed every frame by curves over engine speed and by the engine load; plus the gear-shift clunk.
/// Each engine kind is a sound template carrying the clips and curves; the engine feeds it speed, load and flags.
/// </summary>
public class EngineSoundProcessor : Component
{
    public float RPM;
    public float RPMLimit = 6000f;
    public AudioClip? idleClip;
    public KeyedCurve? idleVolCurve;
    public KeyedCurve? idlePitchCurve;
    public AudioClip? lowOffClip;
    public AudioClip? lowOnClip;
    public KeyedCurve? lowVolCurve;
    public KeyedCurve? lowPitchCurve;
    public AudioClip? medOffClip;
    public AudioClip? medOnClip;
    public KeyedCurve? medVolCurve;
    public KeyedCurve? medPitchCurve;
    public AudioClip? highOffClip;
    public AudioClip? highOnClip;
    public KeyedCurve? highVolCurve;
    public KeyedCurve? highPitchCurve;
    public AudioClip? maxRPMClip;
    public KeyedCurve? maxRPMVolCurve;
    public KeyedCurve? maxRPMPitchCurve;
    public AudioClip? turboClip;
    public KeyedCurve turboVolCurve = EngineSoundMixer.DefaultTurboVolCurve();
    public KeyedCurve turboPitchCurve = EngineSoundMixer.DefaultTurboPitchCurve();
    AudioSource? gearShiftSound;
    AudioSource? idleSound;
    AudioSource? lowOffSound;
    AudioSource? lowOnSound;
    AudioSource? medOffSound;
    AudioSource? medOnSound;
    AudioSource? highOffSound;
    AudioSource? highOnSound;
    AudioSource? limiterSound;
    AudioSource? turboSound;
    public float load;
    public bool RevLimiterAllowed;
    public bool Turbo;
    bool SoundsLoaded;
    bool SoundsDestroyed;
    CarController? carController;

    readonly EngineSoundLevel[] _levels = new EngineSoundLevel[9];
    // Refilled every frame rather than built anew: the mixer runs each frame on every vehicle.
    readonly AudioSource?[] _loops = new AudioSource?[9];

    /// <summary>How many gear-shift sounds the engine asked for.</summary>
    public int GearShiftCount { get; private set; }

    /// <summary>Gear-shift sounds actually started (for tests and diagnostics).</summary>
    internal int GearShiftsPlayed { get; private set; }

    protected override void Start()
    {
        carController = GetComponentInParent<CarController>();
        LoadSounds();
    }

    protected override void OnEnable()
    {
        if (!SoundsLoaded) return;
        foreach (var s in Loops())
            if (s.IsAlive()) s!.Play();
    }

    protected override void OnDisable()
    {
        foreach (var s in Loops())
            if (s.IsAlive()) s!.Stop();
    }

    protected override void Update()
    {
        if (!carController.IsAlive())
        {
            DestroySounds();
            load = 0f;
        }
        if (!SoundsLoaded) return;
        var sources = FillLoops(_loops);
        for (int i = 0; i < sources.Length; i++)
        {
            var s = sources[i];
            _levels[i] = s.IsAlive() ? new EngineSoundLevel(true, s!.Volume, s.Pitch) : new EngineSoundLevel(false);
        }
        EngineSoundMixer.Mix(Curves(), RPM, RPMLimit, load, RevLimiterAllowed, Turbo, _levels);
        for (int i = 0; i < sources.Length; i++)
        {
            if (!_levels[i].Present) continue;
            sources[i]!.Volume = _levels[i].Volume;
            sources[i]!.Pitch = _levels[i].Pitch;
        }
    }

    /// <summary>Plays the gear-shift clunk unless it is missing or still sounding.</summary>
    public void GearShift()
    {
        GearShiftCount++;
        if (!gearShiftSound.IsAlive() || gearShiftSound!.IsPlaying) return;
        gearShiftSound.Play();
        GearShiftsPlayed++;
    }

    internal EngineSoundCurves Curves() => new(idleVolCurve, idlePitchCurve, lowVolCurve, lowPitchCurve, medVolCurve, medPitchCurve,
        highVolCurve, highPitchCurve, maxRPMVolCurve, maxRPMPitchCurve, turboVolCurve, turboPitchCurve);

    /// <summary>The nine loop sources in mixing order (absent ones null).</summary>
    internal AudioSource?[] Loops() => FillLoops(new AudioSource?[9]);

    AudioSource?[] FillLoops(AudioSource?[] into)
    {
        into[0] = idleSound;
        into[1] = lowOffSound;
        into[2] = lowOnSound;
        into[3] = medOffSound;
        into[4] = medOnSound;
        into[5] = highOffSound;
        into[6] = highOnSound;
        into[7] = limiterSound;
        into[8] = turboSound;
        return into;
    }

    internal AudioSource? GearShiftSource => gearShiftSound;

    void LoadSounds()
    {
        idleSound = CreateAudioSource(idleClip);
        lowOffSound = CreateAudioSource(lowOffClip);
        lowOnSound = CreateAudioSource(lowOnClip);
        medOffSound = CreateAudioSource(medOffClip);
        medOnSound = CreateAudioSource(medOnClip);
        highOffSound = CreateAudioSource(highOffClip);
        highOnSound = CreateAudioSource(highOnClip);
        limiterSound = CreateAudioSource(maxRPMClip);
        turboSound = CreateAudioSource(turboClip);
        VehicleEffectContent.Register();
        var template = Content.Load<GameObject>(VehicleEffectContent.GearShift);
        if (template != null)
        {
            var shift = Instantiate(template, Transform.Position, Transform.Rotation, Transform);
            gearShiftSound = shift.GetComponent<AudioSource>();
        }
        SoundsLoaded = true;
    }

    AudioSource CreateAudioSource(AudioClip? clip)
    {
        var source = GameObject.AddComponent<AudioSource>();
        source.MaxDistance = 20f;
        source.MinDistance = 5f;
        source.Clip = clip;
        source.Loop = true;
        source.SpatialBlend = 1f;
        source.Volume = 0f;
        source.Pitch = 0f;
        source.Play();
        return source;
    }

    void DestroySounds()
    {
        if (SoundsDestroyed) return;
        Destroy(lowOnSound);
        Destroy(medOnSound);
        Destroy(highOnSound);
        Destroy(limiterSound);
        Destroy(turboSound);
        Destroy(gearShiftSound);
        lowOnSound = medOnSound = highOnSound = limiterSound = turboSound = gearShiftSound = null;
        SoundsDestroyed = true;
    }
}
