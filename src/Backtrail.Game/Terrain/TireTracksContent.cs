/*
 * Registers factories under the SurfaceManager paths, each building a game object with one
 * configured effect component. Register covers the flat marks and the snow ribbon,
 * RegisterParticles the wheel particles; neither calls the other, so the full set needs both. A
 * path is tested when the registration method runs, not when the object is built, so content meant
 * to win has to exist by then.
 */
using Backtrail.Platform;

namespace Backtrail.Game;

/// <summary>
/// The built-in marks, ribbon and wheel-particle contents, registered on first use unless a content pack
/// already provides them. Marks use a transparent material tinted per kind; the vertex alpha fades them.
/// </summary>
internal static class TireTracksContent
{
    public static void Register()
    {
        Marks(SurfaceManager.SnowMarkPath, "SnowMark", new Color(0.78f, 0.8f, 0.86f, 0.8f));
        Marks(SurfaceManager.SandMarkPath, "SandMark", new Color(0.55f, 0.45f, 0.3f, 0.7f));
        Marks(SurfaceManager.MudMarkPath, "MudMark", new Color(0.22f, 0.16f, 0.1f, 0.85f));
        Marks(SurfaceManager.SkidMarkPath, "SkidMark", new Color(0.05f, 0.05f, 0.05f, 0.7f));
        if (!Content.Exists(SurfaceManager.SnowTrackPath))
        {
            Content.Register(SurfaceManager.SnowTrackPath, static () =>
            {
                var go = new GameObject("SnowTrack");
                // The ribbon uploads no vertex colours and shortens at its tail instead of fading,
                // so unlike the marks it needs no transparent material.
                var m = Material.Of("lit");
                m.Name = "SnowTrack";
                m.Color = new Color(0.92f, 0.94f, 0.98f, 1f);
                go.AddComponent<VolumetricTireTrackRenderer>().material = m;
                return go;
            });
        }
    }

    static void Marks(string path, string name, Color colour)
    {
        if (Content.Exists(path)) return;
        Content.Register(path, () =>
        {
            var go = new GameObject(name);
            var m = Material.Of("transparent");
            m.Name = name;
            m.Color = colour;
            // The renderer copies this field to its mesh renderer once, in Initialise, so it has
            // to be set before that runs.
            go.AddComponent<TireMarksRenderer>().material = m;
            return go;
        });
    }

    public static void RegisterParticles()
    {
        //                                            colour                          size  speed life  gravity
        Particles(SurfaceManager.MudParticlesPath, "Mud", new Color(0.25f, 0.17f, 0.1f, 1f), 0.12f, 5f, 1.2f, 1f, 20f);
        Particles(SurfaceManager.SandDustPath, "SandDust", new Color(0.75f, 0.65f, 0.45f, 0.5f), 0.8f, 1.5f, 1.5f, -0.02f, 35f);
        Particles(SurfaceManager.SkidSmokePath, "SkidSmoke", new Color(0.85f, 0.85f, 0.85f, 0.45f), 0.9f, 1f, 2f, -0.05f, 40f);
        Particles(SurfaceManager.WaterSplashPath, "WaterSplash", new Color(0.8f, 0.9f, 1f, 0.7f), 0.25f, 4f, 0.8f, 1f, 25f);
        Particles(SurfaceManager.RippleParticlesPath, "RippleParticles", new Color(0.9f, 0.95f, 1f, 0.5f), 1.5f, 0f, 1.5f, 0f, 0f);
        Particles(SurfaceManager.SnowParticlesPath, "Snow", new Color(0.95f, 0.97f, 1f, 0.9f), 0.15f, 3.5f, 1f, 0.6f, 30f);
    }

    static void Particles(string path, string name, Color colour, float size, float speed, float life, float gravity, float angle)
    {
        if (Content.Exists(path)) return;
        Content.Register(path, () =>
        {
            var go = new GameObject(name);
            var ps = go.AddComponent<ParticleSystem>();
            // Without autoplay, looping or an emission rate the system releases nothing by itself;
            // other code has to trigger the particles.
            ps.PlayOnAwake = false;
            ps.Loop = false;
            ps.EmissionRate = 0f;
            // Released particles keep their place in the world when the emitter moves on.
            ps.SimulationSpace = ParticleSystemSimulationSpace.World;
            ps.StartColor = colour;
            // Size spreads 30% either side of the given value, while speed and life treat theirs
            // as the upper limit: mud gets sizes 0.084 to 0.156, speeds 3 to 5 and lives 0.84 to
            // 1.2.
            ps.StartSize = new ParticleRange(size * 0.7f, size * 1.3f);
            ps.StartSpeed = new ParticleRange(speed * 0.6f, speed);
            ps.StartLifetime = new ParticleRange(life * 0.7f, life);
            ps.GravityModifier = gravity;
            ps.Shape = ParticleSystemShapeType.Cone;
            ps.ShapeAngle = angle;
            ps.ShapeRadius = 0.1f;
            ps.ColorOverLifetimeStart = new Color(1f, 1f, 1f, 1f);
            ps.ColorOverLifetimeEnd = new Color(1f, 1f, 1f, 0f);
            // Ripples have zero speed and gravity, so they stay where released, lying flat and
            // widening fivefold, from 0.3 to 1.5.
            if (path == SurfaceManager.RippleParticlesPath)
            {
                ps.RenderMode = ParticleSystemRenderMode.HorizontalBillboard;
                ps.SizeOverLifetimeStart = 0.3f;
                ps.SizeOverLifetimeEnd = 1.5f;
            }
            ps.SharedMaterial = Material.Of("particles");
            return go;
        });
    }
}
