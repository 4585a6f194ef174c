/*
 * Hands Content one builder per built-in drone number and assembles the drone in code when that
 * builder runs. Build puts the rigid body, box collider and sound on the root and hangs the
 * visible parts under an anchor. It passes the anchor, rotors, camera point and sound to the
 * DroneController through its public fields. RotorHum computes the samples of the looped sound.
 */
using Backtrail.Platform;

namespace Backtrail.Game;

/// <summary>
/// The camera drones the garage sells, registered on first use as "Drones/Drone" + number unless a content pack
/// already provides them: a quad-rotor body with arms, four spinning rotors under guards, landing skids, a gimbal
/// camera under the nose and the rotor hum. The rigid body hovers (no gravity) and the drag stops it when idle.
/// </summary>
internal static class DroneContent
{
    public const string PathPrefix = "Drones/Drone";

    /// <summary>Numbers of the built-in drones.</summary>
    public const int Count = 2;

    public static void Register()
    {
        for (int i = 0; i < Count; i++)
        {
            // The lambda captures variables, not values, and may run after the loop has ended;
            // capturing i itself would make every builder see 2.
            int n = i;
            if (!Content.Exists(PathPrefix + n)) Content.Register(PathPrefix + n, () => Build(n));
        }
    }

    static GameObject Build(int n)
    {
        var go = new GameObject("Drone" + n);
        var body = go.AddComponent<Rigidbody>();
        body.Mass = 1.5f;
        body.Drag = 3f;
        body.AngularDrag = 4f;
        body.UseGravity = false;
        body.Interpolation = RigidbodyInterpolation.Interpolate;
        var box = go.AddComponent<BoxCollider>();
        box.Size = new Vector3(0.9f, 0.25f, 0.9f);

        var d = go.AddComponent<DroneController>();
        // The second model is the faster racer.
        d.flyForce = n == 0 ? 40f : 60f;
        d.heightForce = n == 0 ? 35f : 50f;
        d.steerSpeed = n == 0 ? 4f : 6f;
        d.maxLeanAngle = n == 0 ? 18f : 25f;

        var shell = PropShapes.Lit("Drone shell " + n, n == 0 ? new Color(0.85f, 0.86f, 0.88f, 1f) : new Color(0.9f, 0.3f, 0.1f, 1f), 0.5f);
        var dark = PropShapes.Lit("Drone dark", new Color(0.12f, 0.12f, 0.13f, 1f), 0.3f);
        var lens = PropShapes.Lit("Drone lens", new Color(0.05f, 0.1f, 0.2f, 1f), 0.9f);
        var none = PropShapes.Solid.None;

        // Only the parts under this anchor tilt and wobble. They are made with Solid.None, and the
        // one box collider on the root stays level with the body.
        var anchor = PropShapes.Empty(go.Transform, "Anchor", Vector3.Zero);
        d.anchor = anchor;
        PropShapes.Box(anchor, "Body", new Vector3(0.28f, 0.12f, 0.42f), shell, Vector3.Zero, default, none);
        PropShapes.Box(anchor, "Battery", new Vector3(0.18f, 0.06f, 0.26f), dark, new Vector3(0f, 0.09f, -0.02f), default, none);
        for (int k = 0; k < 4; k++)
        {
            // k runs front left, front right, rear left, rear right: 0 gives (-1, 1), 3 gives (1,
            // -1).
            float sx = k % 2 == 0 ? -1f : 1f, sz = k < 2 ? 1f : -1f;
            var tip = new Vector3(0.34f * sx, 0.03f, 0.34f * sz);
            // Heading from +Z towards +X, so the arm's long Z side lies on the diagonal: 45
            // degrees for k = 1, 135 for k = 3.
            float yaw = MathF.Atan2(sx, sz) * Mathf.Rad2Deg;
            PropShapes.Box(anchor, "Arm" + k, new Vector3(0.04f, 0.03f, 0.46f), dark, tip * 0.5f, new Vector3(0f, yaw, 0f), none);
            PropShapes.Cylinder(anchor, "Motor" + k, 0.035f, 0.06f, dark, tip + new Vector3(0f, 0.03f, 0f), default, none);
            PropShapes.Cylinder(anchor, "Guard" + k, 0.19f, 0.01f, shell, tip + new Vector3(0f, 0.05f, 0f), default, none, 20);
            // An empty pivot over the motor, so that the controller can turn it and the blade
            // spins round its own centre.
            var rotor = PropShapes.Empty(anchor, "Rotor" + k, tip + new Vector3(0f, 0.07f, 0f));
            PropShapes.Box(rotor, "Blade", new Vector3(0.34f, 0.005f, 0.03f), dark, Vector3.Zero, default, none);
            d.rotors.Add(rotor);
        }
        PropShapes.Box(anchor, "Skid L", new Vector3(0.02f, 0.02f, 0.36f), dark, new Vector3(-0.1f, -0.13f, 0f), default, none);
        PropShapes.Box(anchor, "Skid R", new Vector3(0.02f, 0.02f, 0.36f), dark, new Vector3(0.1f, -0.13f, 0f), default, none);
        PropShapes.Box(anchor, "Gimbal", new Vector3(0.09f, 0.08f, 0.08f), dark, new Vector3(0f, -0.09f, 0.19f), default, none);
        PropShapes.Cylinder(anchor, "Lens", 0.025f, 0.02f, lens, new Vector3(0f, -0.09f, 0.235f), new Vector3(90f, 0f, 0f), none);
        // Slightly ahead of the lens at 0.235, and under the anchor, so the view sways and tilts
        // with the visible parts.
        d.cameraPos = PropShapes.Empty(anchor, "CameraPos", new Vector3(0f, -0.09f, 0.26f));

        var audio = go.AddComponent<AudioSource>();
        audio.Clip = AudioClip.Create("DroneRotors", RotorHum(), 1, SampleRate);
        audio.Loop = true;
        audio.SpatialBlend = 1f;
        audio.Volume = 0.3f;
        audio.MaxDistance = 120f;
        d.engineSound = audio;
        return go;
    }

    const int SampleRate = 22050;

    /// <summary>A one-second loop of four rotors a little apart in pitch, with air noise.</summary>
    static float[] RotorHum()
    {
        var s = new float[SampleRate];
        var rng = new RandomGenerator(611);
        // Whole-number pitches complete whole cycles in one second, so the tones meet at the
        // loop's seam.
        float[] hz = [180f, 186f, 193f, 199f];
        float noise = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            float v = 0f;
            foreach (var f in hz) v += MathF.Sin(2f * MathF.PI * f * t) + 0.35f * MathF.Sin(4f * MathF.PI * f * t);
            noise += 0.2f * (rng.Range(-1f, 1f) - noise);
            // Peaks stay below 1: four rotors of at most 1.35 give 5.4 x 0.12 = 0.648, plus at
            // most 0.25 of noise.
            s[i] = 0.12f * v + 0.25f * noise;
        }
        return s;
    }
}
