namespace Backtrail.Server.Http;

/// <summary>How often one address may do something: per minute (the rate) and per day (the count).</summary>
public sealed record RateLimit(int PerMinute, int PerDay);

/// <summary>
/// Counts what each remote address does in fixed minute and day windows and refuses what goes over the limit,
/// so fresh client tokens, which cost nothing, do not lift the per-player quotas. Thread-safe.
/// </summary>
internal sealed class AddressLimiter
{
    const long Minute = 60_000, Day = 86_400_000;
    const int PruneAbove = 10_000;

    sealed class Window
    {
        public long MinuteStart, DayStart;
        public int InMinute, InDay;
    }

    readonly RateLimit _limit;
    readonly TimeProvider _clock;
    readonly Dictionary<string, Window> _byAddress = new(StringComparer.Ordinal);
    readonly object _gate = new();

    public AddressLimiter(RateLimit limit, TimeProvider clock)
    {
        _limit = limit;
        _clock = clock;
    }

    /// <summary>Counts one more from <paramref name="address"/>; false (and nothing counted) when over a limit.</summary>
    public bool TryTake(string address)
    {
        long now = _clock.GetUtcNow().ToUnixTimeMilliseconds();
        lock (_gate)
        {
            if (!_byAddress.TryGetValue(address, out var w))
            {
                if (_byAddress.Count >= PruneAbove) Prune(now);
                _byAddress[address] = w = new Window { MinuteStart = now, DayStart = now };
            }
            if (now - w.MinuteStart >= Minute || now < w.MinuteStart)
            {
                w.MinuteStart = now;
                w.InMinute = 0;
            }
            if (now - w.DayStart >= Day || now < w.DayStart)
            {
                w.DayStart = now;
                w.InDay = 0;
            }
            if (w.InMinute >= _limit.PerMinute || w.InDay >= _limit.PerDay) return false;
            w.InMinute++;
            w.InDay++;
            return true;
        }
    }

    void Prune(long now)
    {
        foreach (var (address, w) in _byAddress.ToList())
            if (now - w.DayStart >= Day) _byAddress.Remove(address);
    }
}
