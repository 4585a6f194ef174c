using System.Globalization;
using Backtrail.Server.Http;
using Backtrail.Server.Maps;
using Backtrail.Server.Storage;
using Microsoft.AspNetCore.Http;

namespace Backtrail.Server.Routes;

/// <summary>
/// The route record service, "RoutesHandlerNew.php": "?record&amp;routeID=X" answers the record keeper's name and
/// the record in seconds on two lines (an empty reply when the route has none); "?submit&amp;playerID=NAME&amp;routeID=X&amp;time=T"
/// offers a time. Each installation (client token, else address) keeps one best time per route that only its
/// own faster submissions lower; the record is the best of them. Times on routes no uploaded map declared, and
/// times faster than the route allows, are refused.
/// </summary>
internal sealed class RouteRecordService
{
    public const int MaxPlayerNameLength = 64;
    /// <summary>No route is raced faster than this (the countdown alone takes three).</summary>
    public const float MinSeconds = 1f;
    public const float MaxSeconds = 24 * 3600f;
    /// <summary>Metres per second no vehicle of the game reaches over a whole route.</summary>
    public const double MaxPlausibleSpeed = 150;

    readonly ServerDatabase _db;
    readonly ServerOptions _options;
    readonly AddressLimiter _times;

    public RouteRecordService(ServerDatabase db, ServerOptions options)
    {
        _db = db;
        _options = options;
        _times = new AddressLimiter(options.TimesPerAddress, options.Clock, db, "times");
    }

    public Task Handle(HttpContext ctx)
    {
        var q = ctx.Request.Query;
        bool record = q.ContainsKey("record"), submit = q.ContainsKey("submit");
        if (record == submit) return RequestTools.Text(ctx, 400, "error: ask for record or submit");
        string? routeId = q["routeID"];
        if (!MapDescription.IsId(routeId)) return RequestTools.Text(ctx, 400, "error: the route id is not valid");
        return record ? Record(ctx, routeId!) : Submit(ctx, routeId!);
    }

    Task Record(HttpContext ctx, string routeId)
    {
        var best = _db.Run(db => db.Query("SELECT player, time FROM route_times WHERE route_id = $r ORDER BY time ASC, at ASC LIMIT 1",
            r => (Player: r.GetString(0), Time: r.GetDouble(1)), ("$r", routeId)));
        if (best.Count == 0) return RequestTools.Ok(ctx, "");
        return RequestTools.Ok(ctx, best[0].Player + "\n" + ((float)best[0].Time).ToString("R", CultureInfo.InvariantCulture));
    }

    Task Submit(HttpContext ctx, string routeId)
    {
        var q = ctx.Request.Query;
        string player = RequestTools.StripInvisible(q["playerID"].ToString()).Trim();
        if (player.Length == 0 || player.Length > MaxPlayerNameLength || !RequestTools.IsPlainText(player))
            return RequestTools.Text(ctx, 400, "error: the player name is empty, too long or holds control characters");
        // A game whose number format writes a decimal comma sends "12,5": a lone comma is read as the decimal point.
        string timeText = q["time"].ToString();
        if (timeText.Count(c => c == ',') == 1 && !timeText.Contains('.')) timeText = timeText.Replace(',', '.');
        if (!float.TryParse(timeText, NumberStyles.Float, CultureInfo.InvariantCulture, out float time) || !float.IsFinite(time)
            || time < MinSeconds || time > MaxSeconds)
            return RequestTools.Text(ctx, 400, "error: the time is not a number of seconds in range");

        if (!RequestTools.TryOwnerKey(ctx, out string owner)) return RequestTools.Text(ctx, 400, RequestTools.MalformedToken);
        if (!_times.TryTake(RequestTools.AddressKey(ctx))) return RequestTools.Text(ctx, 429, "error: too many times from this address; try again later");
        long now = _options.Clock.GetUtcNow().ToUnixTimeMilliseconds();
        string? refusal = _db.InTransaction(db =>
        {
            // Only routes some map declared have records; a removed map's routes keep their length bound.
            object? length = db.Scalar("SELECT length FROM route_ids WHERE route_id = $r", ("$r", routeId));
            if (length is not double metres) return "error: no map has this route";
            if (time < metres / MaxPlausibleSpeed) return "error: the time is faster than the route allows";
            bool known = db.Long("SELECT COUNT(*) FROM route_times WHERE route_id = $r AND owner = $o", ("$r", routeId), ("$o", owner)) > 0;
            if (!known && db.Long("SELECT COUNT(*) FROM route_times WHERE owner = $o", ("$o", owner)) >= _options.MaxRouteTimesPerOwner)
                return "error: too many routes timed from this device";
            db.Exec("""
                INSERT INTO route_times (route_id, owner, player, time, at) VALUES ($r, $o, $p, $t, $now)
                ON CONFLICT (route_id, owner) DO UPDATE SET player = excluded.player, time = excluded.time, at = excluded.at
                WHERE excluded.time < route_times.time
                """, ("$r", routeId), ("$o", owner), ("$p", player), ("$t", (double)time), ("$now", now));
            return null;
        });
        return refusal != null ? RequestTools.Text(ctx, 400, refusal) : RequestTools.Ok(ctx, "success");
    }
}
