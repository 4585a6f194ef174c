using System.Globalization;

namespace Backtrail.Platform.NetInternal;

/// <summary>
/// Lets a burst of log lines through up to a number per time window and counts the rest, so a flood of junk
/// traffic cannot flood the log; the count of what was held back is written once the window has passed.
/// Safe to call from several threads.
/// </summary>
internal sealed class LogThrottle
{
    readonly Action<string> _log;
    readonly Func<double> _clock;
    readonly int _linesPerWindow;
    readonly double _windowSeconds;
    readonly string _what;
    readonly object _gate = new();
    double _windowStart = double.NegativeInfinity;
    int _written;
    int _suppressed;

    public LogThrottle(Action<string> log, Func<double> clock, string what, int linesPerWindow = 20, double windowSeconds = 10)
    {
        _log = log;
        _clock = clock;
        _what = what;
        _linesPerWindow = Math.Max(1, linesPerWindow);
        _windowSeconds = windowSeconds;
    }

    /// <summary>Lines held back since the last report.</summary>
    public int Suppressed
    {
        get { lock (_gate) return _suppressed; }
    }

    public void Write(string line)
    {
        string? report;
        bool pass;
        lock (_gate)
        {
            report = Roll();
            pass = _written < _linesPerWindow;
            if (pass) _written++;
            else _suppressed++;
        }
        if (report != null) _log(report);
        if (pass) _log(line);
    }

    /// <summary>Writes the count of held-back lines once their window is over; call now and then.</summary>
    public void Tick()
    {
        string? report;
        lock (_gate) report = Roll();
        if (report != null) _log(report);
    }

    /// <summary>Writes the count of held-back lines now (when stopping).</summary>
    public void Report()
    {
        string? report;
        lock (_gate)
        {
            report = Summary();
            _suppressed = 0;
        }
        if (report != null) _log(report);
    }

    string? Roll()
    {
        double now = _clock();
        if (now - _windowStart < _windowSeconds) return null;
        string? report = Summary();
        _windowStart = now;
        _written = 0;
        _suppressed = 0;
        return report;
    }

    string? Summary() => _suppressed == 0
        ? null
        : _what + ": " + _suppressed.ToString(CultureInfo.InvariantCulture) + " more lines like these were not logged";
}
