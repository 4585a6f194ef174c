namespace Backtrail.Platform;

/// <summary>One key of a <see cref="KeyedCurve"/>: a value at a position, with the slopes into and out of it.</summary>
public record struct Keyframe(float Time, float Value, float InTangent = 0f, float OutTangent = 0f);

/// <summary>
/// A curve through keys sorted by time: cubic Hermite between neighbouring keys, held at the first and last
/// values outside them. No two keys share a time. Used for friction, spring, torque and air-force curves.
/// </summary>
public sealed class KeyedCurve
{
    readonly List<Keyframe> _keys = new();

    /// <summary>A curve through the given keys, sorted by time; a key at a time already taken is dropped.</summary>
    public KeyedCurve(params Keyframe[] keys) => SetKeys(keys);

    /// <summary>A copy of the keys in time order; setting replaces them all (sorted, duplicates of a time dropped).</summary>
    public Keyframe[] Keys
    {
        get => _keys.ToArray();
        set => SetKeys(value);
    }

    public int Length => _keys.Count;

    public Keyframe this[int index] => _keys[index];

    void SetKeys(Keyframe[] keys)
    {
        _keys.Clear();
        foreach (var k in keys) AddKey(k);
    }

    /// <summary>Inserts a key in time order and returns its index, or -1 (curve unchanged) when a key has that time.</summary>
    public int AddKey(Keyframe key)
    {
        if (float.IsNaN(key.Time)) return -1;
        int i = FindInsert(key.Time);
        if (i < _keys.Count && _keys[i].Time == key.Time) return -1;
        _keys.Insert(i, key);
        return i;
    }

    /// <summary>Adds a key with flat tangents; see <see cref="AddKey(Keyframe)"/>.</summary>
    public int AddKey(float time, float value) => AddKey(new Keyframe(time, value));

    public void RemoveKey(int index) => _keys.RemoveAt(index);

    /// <summary>
    /// Replaces key <paramref name="index"/> by <paramref name="key"/> and returns its new index; -1 (curve unchanged)
    /// when another key has that time.
    /// </summary>
    public int MoveKey(int index, Keyframe key)
    {
        if ((uint)index >= (uint)_keys.Count) throw new ArgumentOutOfRangeException(nameof(index));
        Keyframe old = _keys[index];
        _keys.RemoveAt(index);
        int i = AddKey(key);
        if (i < 0) _keys.Insert(index, old);
        return i;
    }

    // First index whose time is >= t.
    int FindInsert(float t)
    {
        int lo = 0, hi = _keys.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (_keys[mid].Time < t) lo = mid + 1; else hi = mid;
        }
        return lo;
    }

    /// <summary>
    /// The curve's value at t: the end values outside the keys, and between keys a and b (d = tb - ta,
    /// u = (t - ta)/d): (2u³-3u²+1)va + (u³-2u²+u)d·outA + (-2u³+3u²)vb + (u³-u²)d·inB. An empty curve gives 0.
    /// </summary>
    public float Evaluate(float t)
    {
        int n = _keys.Count;
        if (n == 0) return 0f;
        Keyframe first = _keys[0];
        if (t <= first.Time || n == 1) return first.Value;
        Keyframe last = _keys[n - 1];
        if (t >= last.Time) return last.Value;
        if (float.IsNaN(t)) return float.NaN;

        int i = FindInsert(t); // 1..n-1, keys[i-1].Time < t <= keys[i].Time
        Keyframe a = _keys[i - 1], b = _keys[i];
        float d = b.Time - a.Time;
        float u = (t - a.Time) / d;
        float u2 = u * u, u3 = u2 * u;
        return (2f * u3 - 3f * u2 + 1f) * a.Value
             + (u3 - 2f * u2 + u) * d * a.OutTangent
             + (-2f * u3 + 3f * u2) * b.Value
             + (u3 - u2) * d * b.InTangent;
    }

    /// <summary>An independent copy (objects that are cloned copy their curves).</summary>
    public KeyedCurve Clone() => new(_keys.ToArray());

    /// <summary>A straight line from (t0, v0) to (t1, v1), held beyond; a single key when t0 == t1.</summary>
    public static KeyedCurve Linear(float t0, float v0, float t1, float v1)
    {
        if (t0 == t1) return new KeyedCurve(new Keyframe(t0, v1));
        float slope = (v1 - v0) / (t1 - t0);
        return new KeyedCurve(new Keyframe(t0, v0, slope, slope), new Keyframe(t1, v1, slope, slope));
    }

    /// <summary>The same value everywhere (keys at t0 and t1).</summary>
    public static KeyedCurve Constant(float t0, float t1, float value)
        => t0 == t1 ? new KeyedCurve(new Keyframe(t0, value)) : new KeyedCurve(new Keyframe(t0, value), new Keyframe(t1, value));
}
