using System.Globalization;

namespace Backtrail.Platform;

/// <summary>
/// Frame times of a run, summarised as the median, the 99th percentile, the worst frame and the frames over
/// 33 ms and 50 ms. The first second is left out: it holds shader compiles and first uploads, not play.
/// Recording allocates nothing once the buffer has grown to the run's length.
/// </summary>
public sealed class FrameStats
{
    double[] _ms;
    int _count;
    double _elapsed;

    public FrameStats(int capacity = 1024) => _ms = new double[Math.Max(16, capacity)];

    /// <summary>Seconds of the run left out before recording starts.</summary>
    public double WarmUpSeconds { get; init; } = 1.0;

    /// <summary>Frames recorded (after the warm-up).</summary>
    public int Count => _count;

    /// <summary>Adds one frame of <paramref name="milliseconds"/>; frames inside the warm-up are only counted towards it.</summary>
    public void Add(double milliseconds)
    {
        if (_elapsed < WarmUpSeconds)
        {
            _elapsed += milliseconds / 1000.0;
            return;
        }
        if (_count == _ms.Length) Array.Resize(ref _ms, _ms.Length * 2);
        _ms[_count++] = milliseconds;
    }

    public void Clear()
    {
        _count = 0;
        _elapsed = 0;
    }

    /// <summary>The value below which <paramref name="fraction"/> of the frames fall (nearest rank); 0 without frames.</summary>
    public double Percentile(double fraction)
    {
        if (_count == 0) return 0;
        var sorted = _ms.AsSpan(0, _count).ToArray();
        Array.Sort(sorted);
        int rank = (int)Math.Ceiling(Math.Clamp(fraction, 0, 1) * _count) - 1;
        return sorted[Math.Clamp(rank, 0, _count - 1)];
    }

    public double Max => _count == 0 ? 0 : _ms.AsSpan(0, _count).ToArray().Max();

    /// <summary>Frames that took longer than <paramref name="milliseconds"/>.</summary>
    public int Over(double milliseconds)
    {
        int n = 0;
        for (int i = 0; i < _count; i++) if (_ms[i] > milliseconds) n++;
        return n;
    }

    /// <summary>One line: "frames 240: p50 12.3 ms, p99 15.0 ms, max 18.2 ms, over 33 ms 0, over 50 ms 0".</summary>
    public string Summary() => string.Format(CultureInfo.InvariantCulture,
        "frames {0}: p50 {1:F1} ms, p99 {2:F1} ms, max {3:F1} ms, over 33 ms {4}, over 50 ms {5}",
        _count, Percentile(0.5), Percentile(0.99), Max, Over(33.0), Over(50.0));
}

/// <summary>What one frame cost besides its time: compiling code, building programs, collecting garbage.</summary>
public readonly record struct FrameCosts(double JitMs, int ProgramsBuilt, int Gen0, int Gen1, int Gen2, long BytesAllocated);

/// <summary>
/// A run's frame times kept in two series: the loading frames (ended under a <see cref="LoadingCover"/>) and the
/// play frames, each summarised on a line of its own with what its frames cost in code compiled, programs built,
/// collections and memory allocated, so a map's build never hides in, or inflates, play's figures.
/// </summary>
public sealed class FrameFigures
{
    /// <summary>Frames that ended under a loading cover.</summary>
    public FrameStats Loading { get; } = new() { WarmUpSeconds = 0 };

    /// <summary>Every other frame.</summary>
    public FrameStats Play { get; } = new() { WarmUpSeconds = 0 };

    /// <summary>
    /// The window's first frame (its opening, the first scene's Starts, every first upload), milliseconds: left out of
    /// both series, said apart on the loading line; 0 until measured.
    /// </summary>
    public double FirstFrameMs { get; set; }

    /// <summary>The costs of the loading frames and of the play frames, summed.</summary>
    public FrameCosts LoadingCosts { get; private set; }
    public FrameCosts PlayCosts { get; private set; }

    public void Add(double milliseconds, bool loading, FrameCosts costs = default)
    {
        (loading ? Loading : Play).Add(milliseconds);
        if (loading) LoadingCosts = Sum(LoadingCosts, costs);
        else PlayCosts = Sum(PlayCosts, costs);
    }

    static FrameCosts Sum(FrameCosts a, FrameCosts b) => new(a.JitMs + b.JitMs, a.ProgramsBuilt + b.ProgramsBuilt,
        a.Gen0 + b.Gen0, a.Gen1 + b.Gen1, a.Gen2 + b.Gen2, a.BytesAllocated + b.BytesAllocated);

    /// <summary>"frame time loading: frames …; JIT …" and "frame time play: frames …; JIT …".</summary>
    public IEnumerable<string> Lines()
    {
        yield return "frame time loading: " + Loading.Summary() + Costs(LoadingCosts, Loading.Count)
            + (FirstFrameMs > 0 ? string.Format(CultureInfo.InvariantCulture, "; the window's first frame {0:F1} ms, left out", FirstFrameMs) : "");
        yield return "frame time play: " + Play.Summary() + Costs(PlayCosts, Play.Count);
    }

    static string Costs(FrameCosts c, int frames) => string.Format(CultureInfo.InvariantCulture,
        "; JIT {0:F1} ms, programs built {1}, collections {2}/{3}/{4} (gen 0/1/2), {5:F1} KB allocated a frame",
        c.JitMs, c.ProgramsBuilt, c.Gen0, c.Gen1, c.Gen2, frames == 0 ? 0 : c.BytesAllocated / 1024.0 / frames);
}
