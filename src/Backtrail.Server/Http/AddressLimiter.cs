using Backtrail.Server.Storage;

namespace Backtrail.Server.Http;

/// <summary>How often one address may do something: per minute (the rate) and per day (the count).</summary>
public sealed record RateLimit(int PerMinute, int PerDay);

/// <summary>
/// Counts what each remote address does in fixed minute and day windows and refuses what goes over the limit,
/// so fresh client tokens, which cost nothing, do not lift the per-player quotas. With a database the counts are
/// kept in it, so restarting the server does not lift them either. Thread-safe.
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
    readonly ServerDatabase? _db;
    readonly string _kind;

    public AddressLimiter(RateLimit limit, TimeProvider clock, ServerDatabase? db = null, string kind = "")
    {
        _limit = limit;
        _clock = clock;
        _db = db;
        _kind = kind;
        if (_db != null)
            _db.Run(d => d.Exec("DELETE FROM address_limits WHERE kind = $k AND day_start < $old", ("$k", _kind), ("$old", _clock.GetUtcNow().ToUnixTimeMilliseconds() - Day)));
    }

    Window? Load(string address) => _db?.Run(d => d.Query("SELECT minute_start, day_start, in_minute, in_day FROM address_limits WHERE kind = $k AND address = $a",
        r => new Window { MinuteStart = r.GetInt64(0), DayStart = r.GetInt64(1), InMinute = r.GetInt32(2), InDay = r.GetInt32(3) },
        ("$k", _kind), ("$a", address)).FirstOrDefault());

    void Store(string address, Window w) => _db?.Run(d => d.Exec(
        "INSERT INTO address_limits (kind, address, minute_start, day_start, in_minute, in_day) VALUES ($k, $a, $ms, $ds, $im, $id) "
        + "ON CONFLICT(kind, address) DO UPDATE SET minute_start = excluded.minute_start, day_start = excluded.day_start, in_minute = excluded.in_minute, in_day = excluded.in_day",
        ("$k", _kind), ("$a", address), ("$ms", w.MinuteStart), ("$ds", w.DayStart), ("$im", w.InMinute), ("$id", w.InDay)));

    /// <summary>Counts one more from <paramref name="address"/>; false (and nothing counted) when over a limit.</summary>
    public bool TryTake(string address)
    {
        long now = _clock.GetUtcNow().ToUnixTimeMilliseconds();
        lock (_gate)
        {
            if (!_byAddress.TryGetValue(address, out var w))
            {
                if (_byAddress.Count >= PruneAbove) Prune(now);
                _byAddress[address] = w = Load(address) ?? new Window { MinuteStart = now, DayStart = now };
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
            Store(address, w);
            return true;
        }
    }

    void Prune(long now)
    {
        foreach (var (address, w) in _byAddress.ToList())
            if (now - w.DayStart >= Day) _byAddress.Remove(address);
    }
}
