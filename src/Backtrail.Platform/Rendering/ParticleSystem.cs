/*
 * Simulates particles on the CPU and turns the living ones into a single mesh of quads. Play sets
 * the clock and flags held in ParticleStore. Update then calls Step, which spawns what the elapsed
 * time owes, through Spawn and SampleShape, before it ages, moves and compacts the particles.
 * Collect and WorldBox read the same store and bring positions into world space when the
 * simulation is local. Simulate drives the same Step without waiting for frames. A system draws
 * its random values from one generator, so the order of draws decides what a given seed produces.
 */
using Backtrail.Platform.RenderingInternal;

namespace Backtrail.Platform;

public enum ParticleSystemSimulationSpace { Local, World }
public enum ParticleSystemShapeType { Cone, Sphere, Hemisphere, Box, Circle, Point }
public enum ParticleSystemRenderMode { Billboard, Stretch, HorizontalBillboard, VerticalBillboard }
public enum ParticleSystemStopBehavior { StopEmittingAndClear, StopEmitting }

/// <summary>A value picked uniformly between <see cref="Min"/> and <see cref="Max"/> for each particle.</summary>
public struct ParticleRange
{
    public float Min, Max;
    public ParticleRange(float value) { Min = Max = value; }
    public ParticleRange(float min, float max) { Min = min; Max = max; }
    public static implicit operator ParticleRange(float value) => new(value);
    /// <summary>
    /// Equal ends return without drawing a random number, so turning a constant into a range shifts
    /// the later values of a seeded system.
    /// </summary>
    internal readonly float Pick(RandomGenerator r) => Min == Max ? Min : r.Range(Min, Max);
    public override readonly string ToString() => Min == Max ? Min.ToString(System.Globalization.CultureInfo.InvariantCulture)
        : string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{Min}..{Max}");
}

/// <summary>One particle as <see cref="ParticleSystem.GetParticles"/> hands it out.</summary>
public struct Particle
{
    /// <summary>
    /// Local to the system or in world space, depending on the system's SimulationSpace; the same
    /// holds for Velocity.
    /// </summary>
    public Vector3 Position;
    public Vector3 Velocity;
    public float StartLifetime;
    /// <summary>
    /// Counts down in Step; the particle is dropped in the step that brings it to zero or below.
    /// </summary>
    public float RemainingLifetime;
    public float StartSize;
    /// <summary>
    /// Recomputed from StartSize in each Step, so a lasting change has to go into StartSize. Color
    /// depends on StartColor in the same way.
    /// </summary>
    public float Size;
    public Color StartColor;
    public Color Color;
    /// <summary>Degrees about the view axis.</summary>
    public float Rotation;
    public float AngularVelocity;
}

/// <summary>Per-particle values for <see cref="ParticleSystem.Emit(EmitParams, int)"/>; unset ones come from the system.</summary>
public struct EmitParams
{
    /// <summary>
    /// Taken as given in the system's simulation space, with no transform applied; Velocity
    /// likewise replaces both direction and speed.
    /// </summary>
    public Vector3? Position;
    public Vector3? Velocity;
    public float? StartSize;
    public float? StartLifetime;
    public Color? StartColor;
}

/// <summary>
/// Emits and moves particles (in its Update, so headless too) and draws them as camera-facing quads.
/// Emission follows the shape's forward (+z) axis. Keep visual randomness to its own generator, apart from the
/// game's shared one.
/// </summary>
public sealed class ParticleSystem : Renderer
{
    static int s_seedCounter;
    readonly ParticleStore _p = new();
    /// <summary>
    /// Buffers that Collect clears and refills, kept between calls so that drawing need not
    /// allocate them again.
    /// </summary>
    readonly LineScratch _scratch = new();

    // ---- main
    public float Duration { get; set; } = 5f;
    public bool Loop { get; set; } = true;
    public bool PlayOnAwake { get; set; } = true;
    public float StartDelay { get; set; }
    public ParticleRange StartLifetime { get; set; } = 5f;
    public ParticleRange StartSpeed { get; set; } = 5f;
    public ParticleRange StartSize { get; set; } = 1f;
    /// <summary>Degrees.</summary>
    public ParticleRange StartRotation { get; set; } = 0f;
    public Color StartColor { get; set; } = new(1, 1, 1, 1);
    /// <summary>When set, each particle's colour is picked between <see cref="StartColor"/> and this.</summary>
    public Color? StartColor2 { get; set; }
    public float GravityModifier { get; set; }
    public ParticleSystemSimulationSpace SimulationSpace { get; set; } = ParticleSystemSimulationSpace.Local;
    public float SimulationSpeed { get; set; } = 1f;
    /// <summary>
    /// Checked in Spawn only: at the limit new particles are dropped, while living ones are left
    /// alone.
    /// </summary>
    public int MaxParticles { get; set; } = 1000;
    public int Seed { get; set; }

    // ---- emission
    public bool EmissionEnabled { get; set; } = true;
    /// <summary>Particles per second while playing.</summary>
    public float EmissionRate { get; set; } = 10f;
    /// <summary>Particles per metre the system moves (world space only).</summary>
    public float EmissionRateOverDistance { get; set; }

    // ---- shape
    public ParticleSystemShapeType Shape { get; set; } = ParticleSystemShapeType.Cone;
    public float ShapeRadius { get; set; } = 1f;
    /// <summary>Cone half-angle in degrees.</summary>
    public float ShapeAngle { get; set; } = 25f;
    public Vector3 ShapeBoxSize { get; set; } = Vector3.One;
    /// <summary>0 follows the shape, 1 sends particles in random directions.</summary>
    public float RandomizeDirection { get; set; }

    // ---- over lifetime
    public float SizeOverLifetimeStart { get; set; } = 1f;
    public float SizeOverLifetimeEnd { get; set; } = 1f;
    public Color ColorOverLifetimeStart { get; set; } = new(1, 1, 1, 1);
    public Color ColorOverLifetimeEnd { get; set; } = new(1, 1, 1, 1);
    /// <summary>Share of velocity lost per second.</summary>
    public float Drag { get; set; }
    /// <summary>Degrees per second.</summary>
    public ParticleRange RotationSpeed { get; set; } = 0f;

    // ---- drawing
    public ParticleSystemRenderMode RenderMode { get; set; } = ParticleSystemRenderMode.Billboard;
    public float LengthScale { get; set; } = 2f;

    internal override string DefaultShader => "particles";

    public bool IsPlaying => _p.Playing && !_p.Paused;
    public bool IsPaused => _p.Paused;
    public bool IsStopped => !_p.Playing && _p.Count == 0;
    public bool IsEmitting => _p.Playing && _p.Emitting;
    public int ParticleCount => _p.Count;
    /// <summary>Seconds into the current cycle.</summary>
    public float Time => _p.Time;

    /// <summary>
    /// Step walks this list by index and stops at the first burst that is not yet due, so entries
    /// need to be added in ascending time.
    /// </summary>
    readonly List<(float Time, int Count)> _bursts = [];

    public void AddBurst(float time, int count) => _bursts.Add((time, count));
    public void ClearBursts() => _bursts.Clear();

    /// <summary>
    /// Created at the first draw, so a Seed set after that has no effect. With Seed 0 the shared
    /// counter gives each system its own value, and Interlocked keeps two threads from getting the
    /// same one.
    /// </summary>
    RandomGenerator Random => _p.Random ??= new RandomGenerator(Seed != 0 ? Seed : Interlocked.Increment(ref s_seedCounter) * 7919);

    // Playing on awake waits for the first frame, so code that builds a system can still switch it off.
    protected override void Start()
    {
        if (PlayOnAwake && !_p.StartedOnce) Play(false);
    }

    internal override void OnRendererEnabled()
    {
        // StartedOnce holds this back until the first Play, which leaves the first start to Start.
        // After that, enabling a system that has run out starts it again.
        if (PlayOnAwake && _p.StartedOnce && !_p.Playing) Play(false);
    }

    /// <summary>Children with particle systems too (self first).</summary>
    ParticleSystem[] Family(bool withChildren) => withChildren ? GetComponentsInChildren<ParticleSystem>(true) : [this];

    public void Play(bool withChildren = true)
    {
        foreach (var ps in Family(withChildren))
        {
            var s = ps._p;
            // Resuming only lifts the pause, so clock, emission debt and burst position carry on
            // where they were.
            if (s.Paused) { s.Paused = false; continue; }
            if (s.Playing && s.Emitting) continue;
            // A negative clock is the delay: with StartDelay 2 it runs from -2 and emission begins
            // once it reaches 0. Particles still alive from an earlier run are kept.
            s.Playing = true; s.Emitting = true; s.Time = -ps.StartDelay; s.EmitDebt = 0; s.NextBurst = 0;
            s.StartedOnce = true;
            // Movement made before playing must not count towards emission over distance.
            s.LastPosition = ps.Transform.Position;
        }
    }

    public void Stop(bool withChildren = true, ParticleSystemStopBehavior behavior = ParticleSystemStopBehavior.StopEmitting)
    {
        foreach (var ps in Family(withChildren))
        {
            // Playing stays true here so that Update goes on ageing the remaining particles; Step
            // clears it when the last one dies.
            ps._p.Emitting = false;
            ps._p.Paused = false;
            if (behavior == ParticleSystemStopBehavior.StopEmittingAndClear) { ps._p.Count = 0; ps._p.Playing = false; }
        }
    }

    public void Pause(bool withChildren = true)
    {
        // Only a playing system can be paused, because Play treats the flag as "resume" and would
        // skip the normal start.
        foreach (var ps in Family(withChildren)) if (ps._p.Playing) ps._p.Paused = true;
    }

    public void Clear(bool withChildren = true)
    {
        foreach (var ps in Family(withChildren)) ps._p.Count = 0;
    }

    /// <summary>True while emitting or while any particle lives (on this system or, with children, below it).</summary>
    public bool HasParticles(bool withChildren = true) => Family(withChildren).Any(ps => ps._p.Count > 0 || (ps._p.Playing && ps._p.Emitting));

    /// <summary>Emits <paramref name="count"/> particles now from the shape, whether playing or not.</summary>
    public void Emit(int count)
    {
        for (int i = 0; i < count; i++) Spawn(null);
    }

    public void Emit(EmitParams p, int count)
    {
        for (int i = 0; i < count; i++) Spawn(p);
    }

    /// <summary>Runs the system forward by <paramref name="t"/> seconds at once (restart first when asked).</summary>
    public void Simulate(float t, bool withChildren = true, bool restart = true)
    {
        foreach (var ps in Family(withChildren))
        {
            // Play skips a system that is already playing and emitting, so Playing is cleared
            // first to get the clock and bursts reset.
            if (restart) { ps._p.Count = 0; ps._p.Playing = false; ps.Play(false); }
            float left = t;
            while (left > 0)
            {
                // Long spans are cut into slices of at most 1/30 s, so 0.05 s runs as about 0.033
                // and then 0.017. This keeps motion and emission close to what frames would give.
                // SimulationSpeed is not applied here, as only Update multiplies by it.
                float step = Math.Min(left, 1f / 30f);
                ps.Step(step);
                left -= step;
            }
        }
    }

    public int GetParticles(Particle[] into)
    {
        // Copies values in storage order, up to the shorter of the two lengths. Edits to the
        // copies reach the system only through SetParticles.
        int n = Math.Min(into.Length, _p.Count);
        Array.Copy(_p.Items, into, n);
        return n;
    }

    public void SetParticles(Particle[] from, int count)
    {
        count = Math.Clamp(count, 0, from.Length);
        // The store must have room before the copy, since Array.Copy throws when the target is too
        // short.
        _p.Ensure(count);
        Array.Copy(from, _p.Items, count);
        _p.Count = count;
    }

    protected override void Update()
    {
        if (!_p.Playing || _p.Paused) return;
        Step(Backtrail.Platform.Time.DeltaTime * SimulationSpeed);
    }

    /// <summary>
    /// Advances one slice in a fixed order: clock, emission, then movement. Particles spawned in
    /// this slice are therefore also aged and moved by the full dt.
    /// </summary>
    void Step(float dt)
    {
        var s = _p;
        if (dt <= 0) return;
        float prevTime = s.Time;
        s.Time += dt;
        if (s.Emitting && s.Time >= 0)
        {
            // Only the part of the slice after the start delay emits: a clock going from -0.01 to
            // 0.02 in a 0.03 s step counts 0.02 s.
            float active = Math.Min(dt, s.Time);
            if (EmissionEnabled)
            {
                // The debt carries fractions between steps, so low rates still emit. At 10 per
                // second a 0.25 s step adds 2.5: two particles spawn and 0.5 stays.
                s.EmitDebt += EmissionRate * active;
                if (EmissionRateOverDistance > 0 && SimulationSpace == ParticleSystemSimulationSpace.World)
                    s.EmitDebt += Vector3.Distance(Transform.Position, s.LastPosition) * EmissionRateOverDistance;
                // The debt is paid even when Spawn refuses at MaxParticles, so no backlog bursts
                // out once room appears.
                while (s.EmitDebt >= 1f) { Spawn(null); s.EmitDebt -= 1f; }
                while (s.NextBurst < _bursts.Count && _bursts[s.NextBurst].Time <= s.Time)
                {
                    if (_bursts[s.NextBurst].Time >= prevTime || prevTime < 0) Emit(_bursts[s.NextBurst].Count);
                    s.NextBurst++;
                }
            }
            if (s.Time >= Duration)
            {
                // Subtracting Duration instead of zeroing the clock keeps the overshoot: with
                // Duration 5, a clock of 5.02 goes on at 0.02 and the cycle does not drift.
                if (Loop) { s.Time -= Duration; s.NextBurst = 0; }
                else s.Emitting = false;
            }
        }
        // Updated even when nothing is emitted, so distance covered during the delay or with
        // emission off is not charged later.
        s.LastPosition = Transform.Position;

        var gravity = Physics.Gravity * GravityModifier;
        // Local particles hold velocities in the system's axes, so world gravity has to be turned
        // into them to keep pulling the same way when the system rotates.
        if (SimulationSpace == ParticleSystemSimulationSpace.Local)
            gravity = Transform.InverseTransformDirection(gravity);
        var colStart = ColorConv.ToVector(ColorOverLifetimeStart);
        var colEnd = ColorConv.ToVector(ColorOverLifetimeEnd);
        // Factor by which velocity shrinks this step: Drag 2 over 0.1 s gives 0.8. The lower clamp
        // makes strong drag stop a particle instead of reversing it.
        float drag = Math.Clamp(1f - Drag * dt, 0f, 1f);
        // Write index for compaction in place. Survivors slide down over dead entries and keep
        // their order: if entry 1 of 3 dies, entry 2 moves to 1 and Count becomes 2.
        int w = 0;
        for (int i = 0; i < s.Count; i++)
        {
            ref var p = ref s.Items[i];
            p.RemainingLifetime -= dt;
            if (p.RemainingLifetime <= 0) continue;
            p.Velocity = (p.Velocity + gravity * dt) * drag;
            // Uses the velocity just updated by gravity and drag, so swapping these two lines
            // would change the paths.
            p.Position += p.Velocity * dt;
            p.Rotation += p.AngularVelocity * dt;
            // Runs from 0 at birth towards 1 at death: a 5 s particle with 2 s left has age 0.6.
            // The floor avoids dividing by zero, as SetParticles can bring in a zero
            // StartLifetime.
            float age = 1f - p.RemainingLifetime / Math.Max(1e-4f, p.StartLifetime);
            p.Size = p.StartSize * (SizeOverLifetimeStart + (SizeOverLifetimeEnd - SizeOverLifetimeStart) * age);
            var cm = Vector4.Lerp(colStart, colEnd, age);
            // Tints the start colour and not the current one; otherwise the tint would multiply up
            // with every step.
            p.Color = ColorConv.FromVector(ColorConv.ToVector(p.StartColor) * cm);
            if (w != i) s.Items[w] = p;
            w++;
        }
        s.Count = w;
        // Ends a stopped or non-looping system only after its last particle is gone, since Update
        // does no work once Playing is false.
        if (!s.Emitting && s.Count == 0) s.Playing = false;
    }

    void Spawn(EmitParams? overrides)
    {
        var s = _p;
        if (s.Count >= MaxParticles) return;
        var r = Random;
        var (localPos, localDir) = SampleShape(r);
        // Moves the direction towards a random one by the given share and makes it unit length
        // again, so speed is unaffected. If the two cancel out, the shape's direction stays.
        if (RandomizeDirection > 0) localDir = Normalize(localDir + (r.OnUnitSphere() - localDir) * Math.Clamp(RandomizeDirection, 0f, 1f), localDir);
        float speed = StartSpeed.Pick(r);
        Vector3 pos, vel;
        if (SimulationSpace == ParticleSystemSimulationSpace.World)
        {
            pos = Transform.TransformPoint(localPos);
            vel = Transform.TransformDirection(localDir) * speed;
        }
        else { pos = localPos; vel = localDir * speed; }
        // Replaced only after the shape and speed were sampled, so those random draws happen with
        // or without overrides.
        if (overrides is { } o)
        {
            if (o.Position.HasValue) pos = o.Position.Value;
            if (o.Velocity.HasValue) vel = o.Velocity.Value;
        }
        // The floor of 0.01 s applies to overrides as well, so a particle never starts with a zero
        // or negative lifetime.
        float life = Math.Max(0.01f, overrides?.StartLifetime ?? StartLifetime.Pick(r));
        float size = overrides?.StartSize ?? StartSize.Pick(r);
        // One random number blends the whole colour, so results lie on the line between the two
        // colours and channels do not vary separately.
        var color = overrides?.StartColor ?? (StartColor2 is { } c2 ? Color.Lerp(StartColor, c2, r.Value) : StartColor);
        s.Ensure(s.Count + 1);
        s.Items[s.Count++] = new Particle
        {
            Position = pos, Velocity = vel, StartLifetime = life, RemainingLifetime = life, StartSize = size,
            Size = size * SizeOverLifetimeStart, StartColor = color, Color = color,
            Rotation = StartRotation.Pick(r), AngularVelocity = RotationSpeed.Pick(r),
        };
    }

    (Vector3, Vector3) SampleShape(RandomGenerator r)
    {
        switch (Shape)
        {
            case ParticleSystemShapeType.Sphere:
            {
                var d = r.OnUnitSphere();
                // The cube root spreads points evenly through the volume: a draw of 0.125 lands at
                // half the radius, and the inner half-radius ball holds an eighth of the volume.
                // Without it points would crowd the centre.
                return (d * ShapeRadius * MathF.Cbrt(r.Value), d);
            }
            case ParticleSystemShapeType.Hemisphere:
            {
                var d = r.OnUnitSphere();
                // Mirrors the lower half upwards, which keeps the distribution even and needs no
                // second draw.
                if (d.Z < 0) d.Z = -d.Z;
                return (d * ShapeRadius * MathF.Cbrt(r.Value), d);
            }
            case ParticleSystemShapeType.Box:
            {
                var h = ShapeBoxSize * 0.5f;
                return (new Vector3(r.Range(-h.X, h.X), r.Range(-h.Y, h.Y), r.Range(-h.Z, h.Z)), Vector3.UnitZ);
            }
            case ParticleSystemShapeType.Circle:
            {
                var c = r.InsideUnitCircle() * ShapeRadius;
                var p = new Vector3(c.X, c.Y, 0);
                // Particles leave outwards within the disc's plane; at the exact centre there is
                // no outward direction, so x is used.
                return (p, Normalize(p, Vector3.UnitX));
            }
            case ParticleSystemShapeType.Point:
                return (Vector3.Zero, Vector3.UnitZ);
            default:
            {
                // Cone: start on a disc, fan out by the angle toward the rim.
                var c = r.InsideUnitCircle();
                var start = new Vector3(c.X, c.Y, 0) * ShapeRadius;
                // The tangent grows without bound near 90 degrees, hence the limit of 89. With an
                // angle of 45 the tangent is 1: a rim point leaves at 45 degrees, one halfway out
                // at about 27, and the centre goes straight ahead.
                float tan = MathF.Tan(Math.Clamp(ShapeAngle, 0f, 89f) * MathF.PI / 180f);
                var dir = Normalize(new Vector3(c.X * tan, c.Y * tan, 1f), Vector3.UnitZ);
                return (start, dir);
            }
        }
    }

    /// <summary>
    /// Gives the fallback for vectors of almost no length, where dividing would produce NaN or a
    /// meaningless direction.
    /// </summary>
    static Vector3 Normalize(Vector3 v, Vector3 fallback)
    {
        float l = v.Length();
        return l > 1e-6f ? v / l : fallback;
    }

    internal override (Vector3 Min, Vector3 Max) WorldBox()
    {
        var here = Transform.Position;
        // With no particles the loop would leave min above max, so a box of zero size at the
        // system's position is returned.
        if (_p.Count == 0) return (here, here);
        var m = SimulationSpace == ParticleSystemSimulationSpace.Local ? Transform.LocalToWorldMatrix : Matrix4x4.Identity;
        var min = new Vector3(float.MaxValue); var max = new Vector3(float.MinValue);
        for (int i = 0; i < _p.Count; i++)
        {
            var p = Vector3.Transform(_p.Items[i].Position, m);
            var e = new Vector3(_p.Items[i].Size * 0.5f);
            min = Vector3.Min(min, p - e); max = Vector3.Max(max, p + e);
        }
        return (min, max);
    }

    /// <summary>
    /// Builds quads for the living particles directly in world space: transform centres, order them
    /// if blending needs it, then write four corners and two triangles for each.
    /// </summary>
    internal override void Collect(RenderPass pass)
    {
        int n = _p.Count;
        if (n == 0) return;
        var m = SimulationSpace == ParticleSystemSimulationSpace.Local ? Transform.LocalToWorldMatrix : Matrix4x4.Identity;
        var mat = MaterialFor(0, pass.World);
        // Alpha-blended particles draw far to near; additive ones need no order.
        var s = _scratch;
        // The arrays grow together to the store's capacity, not just to n, so a slowly rising
        // count does not reallocate each time. Only Order is tested, so they must stay the same
        // length.
        if (s.Order.Length < n) { s.Order = new int[_p.Items.Length]; s.World = new Vector3[_p.Items.Length]; s.Dist = new float[_p.Items.Length]; }
        var order = s.Order.AsSpan(0, n);
        var world = s.World;
        for (int i = 0; i < n; i++) { order[i] = i; world[i] = Vector3.Transform(_p.Items[i].Position, m); }
        if (mat.Shader.State.Blend == BlendMode.Alpha)
        {
            var dist = s.Dist.AsSpan(0, n);
            // Negated because the sort is ascending: distances 2 and 5 become -4 and -25, and the
            // farther particle comes first. Squares give the same order without a root.
            for (int i = 0; i < n; i++) dist[i] = -Vector3.DistanceSquared(world[i], pass.CameraPosition);
            // Rearranges the indices along with the distances; world stays indexed by particle, so
            // it is still read through order.
            dist.Sort(order);
        }
        s.Pos.Clear(); s.Uv.Clear(); s.Col.Clear(); s.Tri.Clear();
        foreach (int i in order)
        {
            ref var p = ref _p.Items[i];
            var c = world[i];
            float half = p.Size * 0.5f;
            Vector3 right, up;
            switch (RenderMode)
            {
                case ParticleSystemRenderMode.HorizontalBillboard:
                    right = Vector3.UnitX; up = Vector3.UnitZ; break;
                case ParticleSystemRenderMode.VerticalBillboard:
                {
                    var f = pass.CameraForward; f.Y = 0;
                    // Dropping the height keeps quads upright. A camera looking straight up or
                    // down leaves nothing to normalize, so z is used.
                    f = Normalize(f, Vector3.UnitZ);
                    right = Vector3.Cross(Vector3.UnitY, f); up = Vector3.UnitY; break;
                }
                case ParticleSystemRenderMode.Stretch:
                {
                    var v = Vector3.TransformNormal(p.Velocity, m);
                    float speed = v.Length();
                    // Stretches along the motion: speed 5 with LengthScale 2 gives a factor of 2.
                    // A particle at rest has factor 1 and points along the camera's up.
                    up = Normalize(v, pass.CameraUp) * (1f + speed * LengthScale * 0.1f);
                    // Perpendicular to both the motion and the line to the camera, so the strip
                    // turns its face to the viewer. Looking right along the motion gives no such
                    // axis, hence the fallback.
                    right = Normalize(Vector3.Cross(up, pass.CameraPosition - c), pass.CameraRight);
                    break;
                }
                default:
                {
                    right = pass.CameraRight; up = pass.CameraUp;
                    if (p.Rotation != 0)
                    {
                        // Turns both axes in the view plane. The tuple assignment reads the old
                        // right and up before writing either; two separate statements would mix
                        // new and old values. At 90 degrees right becomes up, and up becomes minus
                        // right.
                        float a = p.Rotation * MathF.PI / 180f, cs = MathF.Cos(a), sn = MathF.Sin(a);
                        (right, up) = (right * cs + up * sn, up * cs - right * sn);
                    }
                    break;
                }
            }
            right *= half; up *= half;
            int b = s.Pos.Count;
            // Corner order has to match the texture coordinates and the triangle indices below,
            // which split the quad along the diagonal from the first corner to the third.
            s.Pos.Add(c - right - up); s.Pos.Add(c - right + up); s.Pos.Add(c + right + up); s.Pos.Add(c + right - up);
            s.Uv.Add(new Vector2(0, 0)); s.Uv.Add(new Vector2(0, 1)); s.Uv.Add(new Vector2(1, 1)); s.Uv.Add(new Vector2(1, 0));
            var col = ColorConv.ToVector(p.Color);
            s.Col.Add(col); s.Col.Add(col); s.Col.Add(col); s.Col.Add(col);
            s.Tri.Add(b); s.Tri.Add(b + 1); s.Tri.Add(b + 2); s.Tri.Add(b); s.Tri.Add(b + 2); s.Tri.Add(b + 3);
            // Stops when another four vertices would pass the mesh limit; particles later in the
            // order are not drawn.
            if (s.Pos.Count > Mesh.MaxVertices - 4) break;
        }
        // The mesh is created once and refilled on later calls.
        var mesh = State.Generated ??= new Mesh("particles");
        Ribbon.Store(mesh, s.Pos, s.Uv, s.Col, s.Tri);
        // The matrix is identity because the vertices are already in world space; passing the
        // system's own would transform them twice.
        pass.AddGenerated(this, mesh, Matrix4x4.Identity, mat, null, pass.DistanceTo(Transform.Position));
    }
}

/// <summary>
/// Mutable state of one system. Only the first Count entries of Items are alive; what lies beyond
/// is leftover data, which is why clearing just sets Count to 0.
/// </summary>
internal sealed class ParticleStore
{
    public Particle[] Items = new Particle[16];
    public int Count;
    /// <summary>
    /// Playing means the simulation runs and Emitting that new particles may come, so a system
    /// fading out has the first without the second.
    /// </summary>
    public bool Playing, Paused, Emitting, StartedOnce;
    public float Time, EmitDebt;
    public int NextBurst;
    public Vector3 LastPosition;
    public RandomGenerator? Random;

    public void Ensure(int n)
    {
        // At least doubles the array, so adding one at a time rarely copies. Resizing replaces the
        // array, so a ref to an item taken earlier no longer points into the store.
        if (Items.Length < n) Array.Resize(ref Items, Math.Max(n, Items.Length * 2));
    }
}
