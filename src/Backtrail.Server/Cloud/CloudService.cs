/*
 * Turns JSON requests into reads and writes of the account, session, currency and statistic
 * tables. Each public handler passes its work to Call, which parses the body, runs the work and
 * writes either the result or a refusal; helpers refuse by throwing CloudFault, so no handler
 * writes a response itself. Arguments are checked before the database is entered. Every handler
 * but Login then has Session turn the bearer token into an account and title, inside the same
 * database delegate as the statements that use them. Login must come first because it creates the
 * session, and a statistic must be defined before UpdateStatistic or Leaderboard can find its
 * Rules.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json;
using Backtrail.Server.Http;
using Backtrail.Server.Storage;
using Microsoft.AspNetCore.Http;

namespace Backtrail.Server.Cloud;

/// <summary>
/// The cloud account API, JSON over HTTP under "/cloud/":
/// <list type="bullet">
/// <item>POST login {titleId, deviceId, create} → {sessionToken, accountId, newlyCreated}</item>
/// <item>POST display-name {displayName} → {}</item>
/// <item>POST currency {code, amount} → {balance}</item>
/// <item>POST statistics/define {name, aggregation, reset} → {} (an existing statistic stays as it is)</item>
/// <item>POST statistics/update {name, value} → {}</item>
/// <item>GET leaderboard?name=&amp;start=&amp;max= → {entries: [{position, value, displayName, accountId}]}</item>
/// </list>
/// Every call but login carries "Authorization: Bearer &lt;sessionToken&gt;". Errors: a 4xx status with
/// {code, message}: 1000 invalid request, 1001 not logged in (or account not found), 1195 statistic not found.
/// Device ids and session tokens are kept only as SHA-256 hashes and never logged.
/// </summary>
internal sealed class CloudService
{
    /// <summary>
    /// Shared by several HTTP statuses (400, 413, 429 and whatever a failed body read carries), so
    /// a client needs the status as well to tell them apart.
    /// </summary>
    public const int InvalidRequest = 1000;
    public const int NotLoggedIn = 1001;
    public const int StatisticNotFound = 1195;

    public const int MaxBodyBytes = 16 * 1024;
    public const int MaxDeviceIdLength = 256;
    public const int MaxTitleIdLength = 64;
    public const int MaxDisplayNameLength = 32;
    public const int MaxStatisticNameLength = 128;
    /// <summary>
    /// Bounds one Currency call, not the balance, which may grow to int.MaxValue over many calls.
    /// </summary>
    public const int MaxCredit = 1_000_000;
    public const int MaxLeaderboardPage = 100;
    public const int MaxLeaderboardStart = 1_000_000;

    // Same numbering as the game's client.
    enum Aggregation { Last = 0, Min = 1, Max = 2, Sum = 3 }
    /// <summary>
    /// The numbers are stored in the statistics table and cast back by Rules, so renumbering would
    /// change the meaning of rows already written. Requests use the names instead.
    /// </summary>
    enum Reset { Never = 0, Hour = 1, Day = 2, Week = 3, Month = 4 }

    readonly ServerDatabase _db;
    readonly ServerOptions _options;
    readonly AddressLimiter _newAccounts;

    public CloudService(ServerDatabase db, ServerOptions options)
    {
        _db = db;
        _options = options;
        // Passing the database makes the counts outlast a restart, under the kind "accounts". The
        // limiter deletes old rows from address_limits in its constructor, so that table must
        // exist by now.
        _newAccounts = new AddressLimiter(options.NewAccountsPerAddress, options.Clock, db, "accounts");
    }

    /// <summary>
    /// Session expiry, reset periods and the account limiter all read the same configured clock, so
    /// they agree on the time.
    /// </summary>
    DateTimeOffset Now => _options.Clock.GetUtcNow();

    /// <summary>
    /// Carries a refusal out of nested helpers and database delegates up to Call. The message is
    /// sent to the client as it stands, so it must hold nothing private.
    /// </summary>
    sealed class CloudFault(int status, int code, string message) : Exception(message)
    {
        public int Status { get; } = status;
        public int Code { get; } = code;
    }

    static CloudFault Invalid(string message) => new(400, InvalidRequest, message);

    /// <summary>Runs one call: reads and checks the JSON body, answers {code, message} for every refusal.</summary>
    async Task Call(HttpContext ctx, bool body, Func<JsonElement, object> work)
    {
        try
        {
            // Stays an undefined element when no body is expected; reading a property from it
            // would throw, so such a handler must ignore its argument.
            JsonElement json = default;
            if (body)
            {
                byte[]? bytes = await RequestTools.ReadBody(ctx, MaxBodyBytes).ConfigureAwait(false);
                if (bytes == null) throw new CloudFault(413, InvalidRequest, "The request is too large");
                try
                {
                    // Nesting deeper than four levels raises JsonException and ends as the same
                    // 400 as broken syntax.
                    using var doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { MaxDepth = 4 });
                    if (doc.RootElement.ValueKind != JsonValueKind.Object) throw Invalid("The request is not a JSON object");
                    // The document is disposed at the end of this block while the work runs later,
                    // so the element has to be copied out.
                    json = doc.RootElement.Clone();
                }
                catch (JsonException)
                {
                    throw Invalid("The request is not valid JSON");
                }
            }
            // Runs to its end before any of the response is written, so a CloudFault thrown inside
            // can still choose the status.
            object reply = work(json);
            await RequestTools.Json(ctx, 200, reply).ConfigureAwait(false);
        }
        catch (CloudFault f)
        {
            await RequestTools.Json(ctx, f.Status, new { code = f.Code, message = f.Message }).ConfigureAwait(false);
        }
        catch (BadHttpRequestException e)
        {
            // The server raises this while the body is being read, for example when the limit set
            // by ReadBody is passed. Its status is kept, but its own text is replaced.
            await RequestTools.Json(ctx, e.StatusCode, new { code = InvalidRequest, message = "The request could not be read" }).ConfigureAwait(false);
        }
    }

    /// <summary>
    /// Lengths are counted in UTF-16 units, so an emoji outside the basic plane takes two. A JSON
    /// null is refused like a missing property.
    /// </summary>
    static string String(JsonElement o, string name, int maxLength, bool allowEmpty = false)
    {
        if (!o.TryGetProperty(name, out var v) || v.ValueKind != JsonValueKind.String) throw Invalid(name + " is missing or not a text");
        string s = v.GetString()!;
        if ((!allowEmpty && s.Length == 0) || s.Length > maxLength) throw Invalid(name + " is empty or too long");
        if (!RequestTools.IsPlainText(s)) throw Invalid(name + " holds control characters");
        return s;
    }

    static int Int(JsonElement o, string name)
    {
        // The kind is tested first because TryGetInt32 throws on anything but a number. It returns
        // false for 1.5 or 3000000000, so neither is rounded or wrapped.
        if (!o.TryGetProperty(name, out var v) || v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out int i)) throw Invalid(name + " is missing or not a 32-bit whole number");
        return i;
    }

    static T Named<T>(JsonElement o, string name) where T : struct, Enum
    {
        string s = String(o, name, 16);
        // Matches names only: "max" gives Max, while "2" is refused, although Enum.Parse alone
        // would accept it as a number.
        string? known = Enum.GetNames<T>().FirstOrDefault(n => string.Equals(n, s, StringComparison.OrdinalIgnoreCase));
        return known != null ? Enum.Parse<T>(known) : throw Invalid(name + " is not one of " + string.Join(", ", Enum.GetNames<T>()));
    }

    /// <summary>The account of the request's session token, or a 1001 refusal.</summary>
    (string Account, string Title) Session(ServerDatabase db, HttpContext ctx)
    {
        // A missing header becomes an empty string, which fails the prefix test below and ends as
        // a 401.
        string header = ctx.Request.Headers.Authorization.ToString();
        const string bearer = "Bearer ";
        if (!header.StartsWith(bearer, StringComparison.OrdinalIgnoreCase)) throw new CloudFault(401, NotLoggedIn, "Not logged in");
        string token = header[bearer.Length..].Trim();
        if (!RequestTools.IsToken(token)) throw new CloudFault(401, NotLoggedIn, "Not logged in");
        // A session whose expiry equals the current moment is already over, in step with the "<="
        // of the clean-up in Login.
        var found = db.Query("SELECT a.id, a.title FROM sessions s JOIN accounts a ON a.id = s.account_id WHERE s.token_hash = $h AND s.expires > $now",
            r => (r.GetString(0), r.GetString(1)), ("$h", RequestTools.Sha256Hex(token)), ("$now", Now.ToUnixTimeMilliseconds()));
        return found.Count == 1 ? found[0] : throw new CloudFault(401, NotLoggedIn, "Not logged in or the session has expired");
    }

    // ------------------------------------------------------------------ calls

    public Task Login(HttpContext ctx) => Call(ctx, true, json =>
    {
        string title = String(json, "titleId", MaxTitleIdLength, allowEmpty: true);
        // Neither value can contain a line break, since String refuses control characters. The
        // "\n" joining them below therefore keeps the pairs "ab", "c" and "a", "bc" from giving
        // the same hash.
        string device = String(json, "deviceId", MaxDeviceIdLength);
        // Only a literal true asks for a new account; an absent property, "true" as text or 1 all
        // count as no.
        bool create = json.TryGetProperty("create", out var c) && c.ValueKind == JsonValueKind.True;
        // The device id is the login secret: only its hash (with the title) is stored.
        string deviceHash = RequestTools.Sha256Hex(title + "\n" + device);
        // 32 random bytes give 43 URL-safe characters, within what IsToken accepts. The reply is
        // the one place the plain token appears, so a lost token means a new login.
        string token = RequestTools.NewToken();
        long now = Now.ToUnixTimeMilliseconds();
        return _db.InTransaction(db =>
        {
            // Clears expired sessions of all accounts, not just this one; no other call here
            // removes them.
            db.Exec("DELETE FROM sessions WHERE expires <= $now", ("$now", now));
            string? account = (string?)db.Scalar("SELECT id FROM accounts WHERE title = $t AND device_hash = $d", ("$t", title), ("$d", deviceHash));
            bool created = false;
            if (account == null)
            {
                // Comes before the limiter, so a lookup that may not create an account does not
                // use up the address's allowance.
                if (!create) throw new CloudFault(404, NotLoggedIn, "Account not found");
                if (!_newAccounts.TryTake(RequestTools.AddressKey(ctx))) throw new CloudFault(429, InvalidRequest, "Too many new accounts from this address; try again later");
                account = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(8));
                db.Exec("INSERT INTO accounts (id, title, device_hash, created) VALUES ($id, $t, $d, $now)", ("$id", account), ("$t", title), ("$d", deviceHash), ("$now", now));
                created = true;
            }
            // One live session per account is plenty; older ones of the same account end here.
            db.Exec("DELETE FROM sessions WHERE account_id = $a", ("$a", account));
            // The expiry is fixed here and using the session does not extend it: a lifetime of one
            // hour stores now + 3,600,000 milliseconds.
            db.Exec("INSERT INTO sessions (token_hash, account_id, expires) VALUES ($h, $a, $e)",
                ("$h", RequestTools.Sha256Hex(token)), ("$a", account), ("$e", now + (long)_options.SessionLifetime.TotalMilliseconds));
            return (object)new { sessionToken = token, accountId = account, newlyCreated = created };
        });
    });

    public Task DisplayName(HttpContext ctx) => Call(ctx, true, json =>
    {
        // Stripping comes before trimming, so spaces that stood behind an invisible character are
        // trimmed too. The length limit applies to the name as sent.
        string name = RequestTools.StripInvisible(String(json, "displayName", MaxDisplayNameLength)).Trim();
        // String has already refused an empty text, but one made only of spaces or invisible
        // characters becomes empty just above.
        if (name.Length == 0) throw Invalid("displayName is empty");
        return _db.Run(db =>
        {
            var (account, _) = Session(db, ctx);
            db.Exec("UPDATE accounts SET display_name = $n WHERE id = $a", ("$n", name), ("$a", account));
            return (object)new { };
        });
    });

    public Task Currency(HttpContext ctx) => Call(ctx, true, json =>
    {
        string code = String(json, "code", 2);
        if (code.Length != 2 || !code.All(ch => char.IsAsciiLetterUpper(ch) || char.IsAsciiDigit(ch))) throw Invalid("code is two capital letters or digits");
        int amount = Int(json, "amount");
        // Zero is accepted and returns the balance unchanged; negative amounts are refused, so
        // this call cannot lower a balance.
        if (amount is < 0 or > MaxCredit) throw Invalid("amount is from 0 to " + MaxCredit.ToString(CultureInfo.InvariantCulture));
        return _db.InTransaction(db =>
        {
            var (account, _) = Session(db, ctx);
            // The sum is made in 64 bits so it cannot wrap before the check: 2,147,000,000 +
            // 1,000,000 gives 2,148,000,000, above 2,147,483,647, and is refused. This read and
            // the write below must share one transaction, because the write stores a finished
            // total, not an increment.
            long balance = db.Long("SELECT balance FROM currencies WHERE account_id = $a AND code = $c", ("$a", account), ("$c", code)) + amount;
            if (balance > int.MaxValue) throw Invalid("The balance would pass its limit");
            db.Exec("INSERT INTO currencies (account_id, code, balance) VALUES ($a, $c, $b) ON CONFLICT (account_id, code) DO UPDATE SET balance = excluded.balance",
                ("$a", account), ("$c", code), ("$b", balance));
            return (object)new { balance = (int)balance };
        });
    });

    public Task DefineStatistic(HttpContext ctx) => Call(ctx, true, json =>
    {
        string name = String(json, "name", MaxStatisticNameLength);
        var aggregation = Named<Aggregation>(json, "aggregation");
        var reset = Named<Reset>(json, "reset");
        return _db.InTransaction(db =>
        {
            // The title comes from the session, not from the request, so a player can define
            // statistics only for the title they logged in to.
            var (_, title) = Session(db, ctx);
            // The host decides: any player may define a statistic that does not exist yet; one that exists keeps
            // its rules, so no client can change how another player's values are counted.
            bool exists = db.Long("SELECT COUNT(*) FROM statistics WHERE title = $t AND name = $n", ("$t", title), ("$n", name)) > 0;
            if (!exists)
            {
                // Counted only for a new name, so redefining an existing one still succeeds at the
                // limit. With a limit of 100, the 100th is added when 99 exist and the next is
                // refused.
                if (db.Long("SELECT COUNT(*) FROM statistics WHERE title = $t", ("$t", title)) >= _options.MaxStatisticsPerTitle)
                    throw Invalid("No more statistics can be defined");
                db.Exec("INSERT INTO statistics (title, name, aggregation, reset, created) VALUES ($t, $n, $g, $r, $now)",
                    ("$t", title), ("$n", name), ("$g", (int)aggregation), ("$r", (int)reset), ("$now", Now.ToUnixTimeMilliseconds()));
            }
            return (object)new { };
        });
    });

    public Task UpdateStatistic(HttpContext ctx) => Call(ctx, true, json =>
    {
        string name = String(json, "name", MaxStatisticNameLength);
        int value = Int(json, "value");
        return _db.InTransaction(db =>
        {
            var (account, title) = Session(db, ctx);
            var (aggregation, reset) = Rules(db, title, name);
            long period = Period(reset, Now);
            var old = db.Query("SELECT value, period FROM statistic_values WHERE title = $t AND name = $n AND account_id = $a",
                r => (Value: r.GetInt64(0), Period: r.GetInt64(1)), ("$t", title), ("$n", name), ("$a", account));
            // Stands as it is when the player has no value yet or the stored one belongs to
            // another period, so a new period starts afresh even for Sum and Min.
            long next = value;
            if (old.Count == 1 && old[0].Period == period)
            {
                long was = old[0].Value;
                // With 50 stored and 30 sent, Max keeps 50, Min takes 30, Sum gives 80 and Last
                // takes 30. Sum stops at the 32-bit limits instead of refusing as Currency does,
                // which keeps the cast in Leaderboard exact.
                next = aggregation switch
                {
                    Aggregation.Max => Math.Max(was, value),
                    Aggregation.Min => Math.Min(was, value),
                    Aggregation.Sum => Math.Clamp(was + value, int.MinValue, int.MaxValue),
                    _ => value,
                };
                // An unchanged best keeps the moment it was reached, which orders ties on the leaderboard.
                if (next == was) return (object)new { };
            }
            // One row per player and statistic: a value from a new period overwrites the old one,
            // so past periods cannot be listed afterwards.
            db.Exec("""
                INSERT INTO statistic_values (title, name, account_id, value, period, updated) VALUES ($t, $n, $a, $v, $p, $now)
                ON CONFLICT (title, name, account_id) DO UPDATE SET value = excluded.value, period = excluded.period, updated = excluded.updated
                """, ("$t", title), ("$n", name), ("$a", account), ("$v", next), ("$p", period), ("$now", Now.ToUnixTimeMilliseconds()));
            return (object)new { };
        });
    });

    public Task Leaderboard(HttpContext ctx) => Call(ctx, false, _ =>
    {
        var q = ctx.Request.Query;
        string name = q["name"].ToString();
        if (name.Length == 0 || name.Length > MaxStatisticNameLength || !RequestTools.IsPlainText(name)) throw Invalid("name is empty, too long or holds control characters");
        // Both start and max are required; TryInt fails on a missing value, so there is no default
        // page.
        if (!RequestTools.TryInt(q["start"], 0, MaxLeaderboardStart, out int start)) throw Invalid("start is a whole number from 0 to " + MaxLeaderboardStart.ToString(CultureInfo.InvariantCulture));
        if (!RequestTools.TryInt(q["max"], 1, MaxLeaderboardPage, out int max)) throw Invalid("max is a whole number from 1 to " + MaxLeaderboardPage.ToString(CultureInfo.InvariantCulture));
        return _db.Run(db =>
        {
            var (_, title) = Session(db, ctx);
            var (aggregation, reset) = Rules(db, title, name);
            // Best first: the smallest for a minimum statistic, else the largest; ties go to whoever got there first.
            string order = aggregation == Aggregation.Min ? "v.value ASC" : "v.value DESC";
            // The period filter hides players who have sent nothing since the last reset, though
            // their rows remain. The account id as last sort key makes the order total, so equal
            // values and times do not shift between pages.
            var entries = db.Query(
                "SELECT v.value, a.display_name, a.id FROM statistic_values v JOIN accounts a ON a.id = v.account_id " +
                "WHERE v.title = $t AND v.name = $n AND v.period = $p ORDER BY " + order + ", v.updated ASC, a.id ASC LIMIT $max OFFSET $start",
                r => (Value: r.GetInt64(0), Name: r.GetString(1), Id: r.GetString(2)),
                ("$t", title), ("$n", name), ("$p", Period(reset, Now)), ("$max", max), ("$start", start));
            return (object)new
            {
                // Positions count from zero across pages: start = 20 numbers the first entry 20.
                entries = entries.Select((e, i) => new { position = start + i, value = (int)e.Value, displayName = e.Name, accountId = e.Id }).ToArray(),
            };
        });
    });

    static (Aggregation, Reset) Rules(ServerDatabase db, string title, string name)
    {
        var rules = db.Query("SELECT aggregation, reset FROM statistics WHERE title = $t AND name = $n",
            r => ((Aggregation)r.GetInt32(0), (Reset)r.GetInt32(1)), ("$t", title), ("$n", name));
        return rules.Count == 1 ? rules[0] : throw new CloudFault(404, StatisticNotFound, "Statistic not found");
    }

    /// <summary>Which reset period a moment falls in (UTC); values of an earlier period no longer count.</summary>
    internal static long Period(int reset, DateTimeOffset at) => Period((Reset)reset, at);

    /// <summary>
    /// Gives a running number that is only compared for equality with the stored one, so changing a
    /// formula would make stored values stop counting.
    /// </summary>
    static long Period(Reset reset, DateTimeOffset at)
    {
        long seconds = at.ToUnixTimeSeconds();
        // For weeks, Sunday 4 January 1970 is day 3 and (3 + 3) / 7 gives 0, while Monday is day 4
        // and gives 1. For months, December 1970 gives 23651 and January 1971 gives 23652, so the
        // number runs on across the year. Never always gives 0, so its values do not lapse.
        return reset switch
        {
            Reset.Hour => Math.DivRem(seconds, 3600).Quotient,
            Reset.Day => Math.DivRem(seconds, 86400).Quotient,
            // Weeks start on Monday; 1 January 1970 was a Thursday.
            Reset.Week => Math.DivRem(Math.DivRem(seconds, 86400).Quotient + 3, 7).Quotient,
            Reset.Month => at.UtcDateTime.Year * 12L + at.UtcDateTime.Month - 1,
            _ => 0,
        };
    }
}
