using System.Collections.Concurrent;
using System.Diagnostics;
using System.Diagnostics.Tracing;
using System.Globalization;
using System.Text;

namespace Backtrail.Platform;

/// <summary>
/// A trace of the long frames, for whoever looks for a hitch: with <c>BACKTRAIL_FRAME_TRACE=MS</c> set, every
/// frame of the windowed host that took longer than MS milliseconds is described at the end of the run (and
/// in the log): loading or play, the main thread's time in each phase of the frame and in the swap, the
/// program builds and first uploads drawn in it, collections and their pause, the code compiled on the main
/// thread (the slowest methods by name), and what the game noted it did in that frame (a build step, the
/// spawn). Off, it costs a flag test where it is asked.
/// </summary>
public static class FrameTrace
{
    /// <summary>Frames longer than this many milliseconds are described; 0 = off.</summary>
    public static readonly double ThresholdMs =
        double.TryParse(Environment.GetEnvironmentVariable("BACKTRAIL_FRAME_TRACE"), NumberStyles.Float, CultureInfo.InvariantCulture, out double ms) && ms > 0 ? ms : 0;

    /// <summary>Whether the trace is on (the game notes what it does only then).</summary>
    public static readonly bool On = ThresholdMs > 0;

    static readonly StringBuilder s_notes = new();
    static readonly List<string> s_report = [];
    static readonly double[] s_phases = new double[7];
    static JitListener? s_jit;
    static int s_frame;
    static DateTime s_frameStartUtc;
    static long s_frameStart, s_swapStart;
    static FrameCosts s_before;
    static TimeSpan s_pauseBefore;
    static bool s_loadingAtStart;
    static long s_drawsBefore;
    static (int Frame, double Ms, bool Loading, string Text, DateTime From, DateTime To)? s_pending;
    static readonly List<(int Frame, double Ms, bool Loading, string Text, DateTime From, DateTime To)> s_slow = [];

    /// <summary>Adds a note to the frame under way (only when <see cref="On"/>; callers test it first so the text is never made otherwise).</summary>
    public static void Note(string text)
    {
        if (!On) return;
        if (s_notes.Length > 0) s_notes.Append("; ");
        s_notes.Append(text);
    }

    /// <summary>Notes <paramref name="what"/> with the milliseconds since <paramref name="since"/> (a <see cref="Stopwatch"/> timestamp), when at least <paramref name="atLeastMs"/>.</summary>
    public static void NoteSince(string what, long since, double atLeastMs = 1.0)
    {
        if (!On) return;
        double ms = Stopwatch.GetElapsedTime(since).TotalMilliseconds;
        if (ms >= atLeastMs) Note(what + " " + ms.ToString("F1", CultureInfo.InvariantCulture) + " ms");
    }

    static readonly Dictionary<string, (int Count, double Ms)> s_tallies = [];

    /// <summary>Adds one to the frame's tally of <paramref name="what"/> with the milliseconds since <paramref name="since"/> (said once, summed, at the frame's end).</summary>
    public static void Tally(string what, long since)
    {
        if (!On) return;
        s_tallies.TryGetValue(what, out var t);
        s_tallies[what] = (t.Count + 1, t.Ms + Stopwatch.GetElapsedTime(since).TotalMilliseconds);
    }

    /// <summary>Milliseconds since <paramref name="since"/> when at least <paramref name="atLeastMs"/> and the trace is on; otherwise 0.</summary>
    public static double Took(long since, double atLeastMs)
    {
        if (!On) return 0;
        double ms = Stopwatch.GetElapsedTime(since).TotalMilliseconds;
        return ms >= atLeastMs ? ms : 0;
    }

    // ---- the windowed host's hooks ------------------------------------------------------------------------

    internal static void BeginFrame(int frame, FrameCosts costs)
    {
        if (!On) return;
        s_jit ??= new JitListener();
        FrameLoop.PhaseTimes ??= new double[7];
        Array.Copy(FrameLoop.PhaseTimes, s_phases, 7);
        s_frame = frame;
        s_frameStartUtc = DateTime.UtcNow;
        s_frameStart = Stopwatch.GetTimestamp();
        s_before = costs;
        s_pauseBefore = GC.GetTotalPauseDuration();
        s_loadingAtStart = LoadingCover.Shown;
        s_drawsBefore = RenderingInternal.DrawCounters.Draws;
    }

    internal static void BeforeSwap()
    {
        if (On) s_swapStart = Stopwatch.GetTimestamp();
    }

    /// <summary>The frame's end (after the swap): what it did is kept until its time is known at the next frame's start.</summary>
    internal static void EndFrame(FrameCosts costs, bool loading, FrameCosts frameCosts)
    {
        if (!On) return;
        var p = FrameLoop.PhaseTimes!;
        var sb = new StringBuilder();
        sb.Append(CultureInfo.InvariantCulture, $"begin {p[0] - s_phases[0]:F1}, fixed {p[1] - s_phases[1]:F1}, update {p[2] - s_phases[2]:F1}, routines {p[3] - s_phases[3]:F1}, late {p[4] - s_phases[4]:F1}, draw {p[5] - s_phases[5]:F1}, end {p[6] - s_phases[6]:F1}, swap+wait {Stopwatch.GetElapsedTime(s_swapStart).TotalMilliseconds:F1} ms");
        sb.Append(CultureInfo.InvariantCulture, $"; JIT {frameCosts.JitMs:F1} ms, programs {frameCosts.ProgramsBuilt}, collections {frameCosts.Gen0}/{frameCosts.Gen1}/{frameCosts.Gen2} pause {(GC.GetTotalPauseDuration() - s_pauseBefore).TotalMilliseconds:F1} ms, {frameCosts.BytesAllocated / 1024.0:F0} KB");
        if (s_loadingAtStart != loading) sb.Append(loading ? "; cover shown in it" : "; cover lifted in it");
        sb.Append(CultureInfo.InvariantCulture, $"; {RenderingInternal.DrawCounters.Draws - s_drawsBefore} draws");
        foreach (var (what, t) in s_tallies)
            if (t.Ms >= 1 || t.Count >= 5) sb.Append(CultureInfo.InvariantCulture, $"; {what} {t.Count} ({t.Ms:F1} ms)");
        s_tallies.Clear();
        if (s_notes.Length > 0) sb.Append("; ").Append(s_notes);
        s_notes.Clear();
        s_pending = (s_frame, Stopwatch.GetElapsedTime(s_frameStart).TotalMilliseconds, loading, sb.ToString(), s_frameStartUtc, DateTime.UtcNow);
    }

    /// <summary>The frame before has taken <paramref name="ms"/> (start to start): kept when over the threshold.</summary>
    internal static void Measured(double ms)
    {
        if (!On || s_pending is not { } f) return;
        s_pending = null;
        if (ms > ThresholdMs) s_slow.Add(f with { Ms = ms });
    }

    /// <summary>The long frames of the run, one line each (the code compiled in each named once the runtime has told of it).</summary>
    public static IReadOnlyList<string> Report()
    {
        s_report.Clear();
        if (!On) return s_report;
        s_jit?.Settle();
        foreach (var f in s_slow)
        {
            string jit = s_jit?.Slowest(f.From, f.To) ?? "";
            s_report.Add(string.Format(CultureInfo.InvariantCulture, "long frame {0} ({1}) {2:F1} ms: {3}{4}",
                f.Frame, f.Loading ? "loading" : "play", f.Ms, f.Text, jit.Length > 0 ? "; compiled: " + jit : ""));
        }
        return s_report;
    }

    /// <summary>Methods compiled on the main thread, from the runtime's events (they arrive late: matched by their time stamps).</summary>
    sealed class JitListener : EventListener
    {
        readonly ConcurrentQueue<(DateTime At, long Tid, string Name, bool Start)> _events = new();
        readonly long _mainTid = MainThreadId();
        List<(DateTime From, double Ms, string Name)>? _done;

        static long MainThreadId()
        {
            try
            {
                // "/proc/thread-self" points at "/proc/<pid>/task/<tid>" (Linux).
                var target = new FileInfo("/proc/thread-self").LinkTarget;
                return target != null && long.TryParse(Path.GetFileName(target), out long tid) ? tid : -1;
            }
            catch (Exception) { return -1; }
        }

        protected override void OnEventSourceCreated(EventSource source)
        {
            // 0x10: the JIT keyword; verbose brings the method names.
            if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x10);
        }

        protected override void OnEventWritten(EventWrittenEventArgs e)
        {
            bool start = e.EventName == "MethodJittingStarted_V1" || e.EventName == "MethodJittingStarted";
            bool done = e.EventName?.StartsWith("MethodLoadVerbose", StringComparison.Ordinal) == true;
            if (!start && !done) return;
            if (_mainTid >= 0 && e.OSThreadId != _mainTid) return;
            if (e.PayloadNames == null || e.Payload == null) return;
            int ns = e.PayloadNames.IndexOf("MethodNamespace"), name = e.PayloadNames.IndexOf("MethodName");
            string text = (ns >= 0 ? e.Payload[ns] as string : "") + "." + (name >= 0 ? e.Payload[name] as string : "");
            _events.Enqueue((e.TimeStamp.ToUniversalTime(), e.OSThreadId, text, start));
        }

        public void Settle()
        {
            Thread.Sleep(1500);
            _done = [];
            var open = new Dictionary<string, DateTime>();
            foreach (var (at, _, name, start) in _events)
            {
                if (start) open[name] = at;
                else if (open.Remove(name, out var from)) _done.Add((from, (at - from).TotalMilliseconds, name));
            }
        }

        public string Slowest(DateTime from, DateTime to)
        {
            if (_done == null) return "";
            var inFrame = _done.Where(d => d.From >= from && d.From < to).OrderByDescending(d => d.Ms).ToList();
            if (inFrame.Count == 0) return "";
            return inFrame.Count + " methods " + inFrame.Sum(d => d.Ms).ToString("F1", CultureInfo.InvariantCulture) + " ms, slowest "
                + string.Join(", ", inFrame.Take(6).Select(d => d.Name + " " + d.Ms.ToString("F1", CultureInfo.InvariantCulture)));
        }
    }
}
