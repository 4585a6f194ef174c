namespace Backtrail.Platform;

/// <summary>
/// A seedable xorshift128 generator: the same seed gives the same sequence on every machine and run. Each member
/// uses a fixed number of raw draws (noted on it), so a sequence of calls replays exactly after a reseed.
/// </summary>
public sealed class RandomGenerator
{
    uint _x, _y, _z, _w;

    public RandomGenerator(int seed) => Reseed(seed);

    /// <summary>Restarts the sequence: every later draw repeats what a fresh generator with this seed gives.</summary>
    public void Reseed(int seed)
    {
        // Spread the 32-bit seed over the 128-bit state; nearby seeds give unrelated sequences.
        ulong s = (ulong)(uint)seed;
        ulong a = SplitMix(ref s), b = SplitMix(ref s);
        _x = (uint)a; _y = (uint)(a >> 32); _z = (uint)b; _w = (uint)(b >> 32);
        if ((_x | _y | _z | _w) == 0) _w = 0x9E3779B9u; // the all-zero state would stay zero forever
    }

    /// <summary>
    /// The generator's whole state: a routine that spreads a seeded sequence over frames keeps it across each
    /// wait and puts it back, so draws made by others in between do not change its sequence.
    /// </summary>
    public (uint X, uint Y, uint Z, uint W) State
    {
        get => (_x, _y, _z, _w);
        set
        {
            if ((value.X | value.Y | value.Z | value.W) == 0) throw new ArgumentException("the all-zero state is not a state of this generator");
            (_x, _y, _z, _w) = value;
        }
    }

    internal static ulong SplitMix(ref ulong state)
    {
        ulong z = state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    /// <summary>One raw 32-bit draw.</summary>
    public uint NextUInt()
    {
        uint t = _x ^ (_x << 11);
        _x = _y; _y = _z; _z = _w;
        _w = _w ^ (_w >> 19) ^ t ^ (t >> 8);
        return _w;
    }

    /// <summary>A float in [0, 1], both ends included (one draw).</summary>
    public float Value => UnitFromBits(NextUInt());

    // The top 23 bits spread evenly over [0, 1]: 0 gives exactly 0, all ones exactly 1.
    internal static float UnitFromBits(uint bits) => (bits >> 9) / 8388607f;

    /// <summary>A float between min and max, both included (one draw).</summary>
    public float Range(float min, float max)
    {
        float t = Value;
        return max * t + min * (1f - t);
    }

    /// <summary>An int in [min, max); min when max &lt;= min (one draw either way).</summary>
    public int Range(int min, int max)
    {
        uint r = NextUInt();
        if (max <= min) return min;
        ulong span = (ulong)((long)max - min);
        return (int)(min + (long)((r * span) >> 32));
    }

    /// <summary>A point on the unit sphere, evenly spread (two draws).</summary>
    public Vector3 OnUnitSphere()
    {
        float z = Range(-1f, 1f);
        float phi = Value * (2f * MathF.PI);
        float r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        return new Vector3(r * MathF.Cos(phi), r * MathF.Sin(phi), z);
    }

    /// <summary>A point in the unit ball, evenly spread (three draws).</summary>
    public Vector3 InsideUnitSphere()
    {
        Vector3 d = OnUnitSphere();
        float r = MathF.Cbrt(Value);
        return new Vector3(d.X * r, d.Y * r, d.Z * r);
    }

    /// <summary>A point in the unit disc, evenly spread (two draws).</summary>
    public Vector2 InsideUnitCircle()
    {
        float phi = Value * (2f * MathF.PI);
        float r = MathF.Sqrt(Value);
        return new Vector2(r * MathF.Cos(phi), r * MathF.Sin(phi));
    }

    /// <summary>A uniformly spread rotation (three draws).</summary>
    public Quaternion Rotation()
    {
        float u1 = Value, u2 = Value * (2f * MathF.PI), u3 = Value * (2f * MathF.PI);
        float a = MathF.Sqrt(1f - u1), b = MathF.Sqrt(u1);
        return new Quaternion(a * MathF.Sin(u2), a * MathF.Cos(u2), b * MathF.Sin(u3), b * MathF.Cos(u3));
    }
}

/// <summary>
/// The game-wide random generator of the current world (map generation reseeds it; names and digits draw from
/// it). Until someone seeds it, each world starts from a seed of its own.
/// </summary>
public static class Rand
{
    public static RandomGenerator Shared => Engine.Current.Module<SharedRandom>().Generator;

    /// <summary>Reseeds <see cref="Shared"/>.</summary>
    public static void Seed(int seed) => Shared.Reseed(seed);

    public static float Value => Shared.Value;
    public static float Range(float min, float max) => Shared.Range(min, max);
    public static int Range(int min, int max) => Shared.Range(min, max);
}

internal sealed class SharedRandom
{
    internal RandomGenerator Generator { get; } = new(Environment.TickCount ^ System.Threading.Thread.CurrentThread.ManagedThreadId * 7919);
}
