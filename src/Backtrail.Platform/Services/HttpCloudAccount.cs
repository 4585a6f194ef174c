/*
 * Each public operation packs its arguments into a JSON body or query string and hands Send a
 * handler for the reply. Send picks the host, runs the request on the thread pool and posts
 * Complete back to the calling world, which sorts the reply into a transport failure, a host error
 * or a JSON object for the handler. Login stores the session that the other operations need, so it
 * has to succeed first. The session and the login counter are shared by all calls and guard
 * against replies that arrive after a newer login or a logout.
 */
using System.Globalization;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Backtrail.Platform.WebInternal;

namespace Backtrail.Platform;

/// <summary>
/// The cloud account of the game's web host: JSON over HTTP under "cloud/" (see the server's cloud API).
/// Login by device id gives a session token that goes with every later call; the token and the device id
/// never reach the log. An unreachable or unconfigured host fails the call with code 0; a call that needs a
/// login while logged out fails with 1001 without a request. Answers come in phase 1 of a later frame, in
/// the world that made the call.
/// </summary>
public sealed class HttpCloudAccount : ICloudAccount
{
    readonly string? _host;
    /// <summary>
    /// Null means logged out. Set and cleared together with AccountId, so the two always describe
    /// the same login.
    /// </summary>
    string? _session;
    /// <summary>
    /// Raised by every login and logout; a login reply counts only if the number it started with is
    /// still current. With logins A (1) and B (2) under way, a late answer to A finds 2 and cannot
    /// overwrite B's session.
    /// </summary>
    int _loginGeneration;

    /// <param name="host">The web host ("http://host:port"); null uses <see cref="Web.Host"/> of the calling world at each call.</param>
    public HttpCloudAccount(string? host = null)
    {
        if (host != null && (!Uri.TryCreate(host, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)))
            throw new ArgumentException("the host is an http or https address", nameof(host));
        _host = host?.TrimEnd('/');
    }

    /// <summary>
    /// Read only while a login request is being built; a change takes effect at the next login and
    /// leaves the present session alone.
    /// </summary>
    public string TitleId { get; set; } = "";

    public bool IsLoggedIn => _session != null;

    /// <summary>The account id of the last successful login (public; safe to show).</summary>
    public string? AccountId { get; private set; }

    public void LoginWithDeviceId(string deviceId, bool createAccount, Action<CloudLoginResult>? ok, Action<CloudError>? fail)
    {
        ArgumentNullException.ThrowIfNull(deviceId);
        // Raised before sending, so a login still under way is superseded even if this one then
        // fails. An existing session stays in use until the new login succeeds.
        int generation = ++_loginGeneration;
        var body = new Dictionary<string, object?> { ["titleId"] = TitleId ?? "", ["deviceId"] = deviceId, ["create"] = createAccount };
        Send(HttpMethod.Post, "cloud/login", body, needsLogin: false, fail, json =>
        {
            string? token = Str(json, "sessionToken");
            string? account = Str(json, "accountId");
            if (token == null || account == null) return BadReply();
            // Also reached when LogOut ran while the request was under way. The returned error
            // goes to the caller's fail callback.
            if (generation != _loginGeneration) return new CloudError(CloudError.Unreachable, "A newer login replaced this one");
            // The session is stored before ok runs, so that callback can already issue calls that
            // need a login.
            _session = token;
            AccountId = account;
            bool created = json.TryGetProperty("newlyCreated", out var n) && n.ValueKind == JsonValueKind.True;
            ok?.Invoke(new CloudLoginResult(account, created));
            return null;
        });
    }

    /// <summary>Forgets the session (the host lets it expire).</summary>
    public void LogOut()
    {
        // Without this a login still under way would log the account back in when its answer
        // arrived.
        _loginGeneration++;
        _session = null;
        AccountId = null;
    }

    public void UpdateDisplayName(string displayName, Action? ok, Action<CloudError>? fail)
    {
        ArgumentNullException.ThrowIfNull(displayName);
        // The handler ignores the reply's content, yet Complete still requires a JSON object: a
        // success with an empty body ends in fail, not ok.
        Send(HttpMethod.Post, "cloud/display-name", new Dictionary<string, object?> { ["displayName"] = displayName }, true, fail, _ =>
        {
            ok?.Invoke();
            return null;
        });
    }

    public void AddVirtualCurrency(string currencyCode, int amount, Action<int>? ok, Action<CloudError>? fail)
    {
        ArgumentNullException.ThrowIfNull(currencyCode);
        Send(HttpMethod.Post, "cloud/currency", new Dictionary<string, object?> { ["code"] = currencyCode, ["amount"] = amount }, true, fail, json =>
        {
            if (!json.TryGetProperty("balance", out var b) || !b.TryGetInt32(out int balance)) return BadReply();
            // The balance is the one the host reports, not a sum worked out here.
            ok?.Invoke(balance);
            return null;
        });
    }

    public void UpdateStatistic(string name, int value, Action? ok, Action<CloudError>? fail)
    {
        ArgumentNullException.ThrowIfNull(name);
        Send(HttpMethod.Post, "cloud/statistics/update", new Dictionary<string, object?> { ["name"] = name, ["value"] = value }, true, fail, _ =>
        {
            ok?.Invoke();
            return null;
        });
    }

    public void DefineStatistic(string name, StatisticAggregation aggregation, StatisticReset reset, Action? ok, Action<CloudError>? fail)
    {
        ArgumentNullException.ThrowIfNull(name);
        // The enum member names themselves are sent, so renaming a member changes what the host
        // receives.
        var body = new Dictionary<string, object?> { ["name"] = name, ["aggregation"] = aggregation.ToString(), ["reset"] = reset.ToString() };
        Send(HttpMethod.Post, "cloud/statistics/define", body, true, fail, _ =>
        {
            ok?.Invoke();
            return null;
        });
    }

    public void GetLeaderboard(string name, int start, int max, Action<IReadOnlyList<LeaderboardEntry>>? ok, Action<CloudError>? fail)
    {
        ArgumentNullException.ThrowIfNull(name);
        // Escaping keeps a name such as "a&b" in one parameter ("a%26b"); the invariant culture
        // keeps the numbers' form independent of the player's locale. The range of start and max
        // is not checked here.
        string path = "cloud/leaderboard?name=" + Uri.EscapeDataString(name)
            + "&start=" + start.ToString(CultureInfo.InvariantCulture) + "&max=" + max.ToString(CultureInfo.InvariantCulture);
        Send(HttpMethod.Get, path, null, true, fail, json =>
        {
            if (!json.TryGetProperty("entries", out var entries) || entries.ValueKind != JsonValueKind.Array) return BadReply();
            var list = new List<LeaderboardEntry>(entries.GetArrayLength());
            foreach (var e in entries.EnumerateArray())
            {
                // One entry without a position or value, or with a number too large for an int,
                // rejects the whole reply, so ok never gets a partial list.
                if (e.ValueKind != JsonValueKind.Object
                    || !e.TryGetProperty("position", out var p) || !p.TryGetInt32(out int position)
                    || !e.TryGetProperty("value", out var v) || !v.TryGetInt32(out int value)) return BadReply();
                // Names are optional: a missing or non-text one becomes empty and the entry is
                // kept.
                list.Add(new LeaderboardEntry(position, value, Str(e, "displayName") ?? "", Str(e, "accountId") ?? ""));
            }
            ok?.Invoke(list);
            return null;
        });
    }

    /// <summary>
    /// The element must be an object, since TryGetProperty throws on other kinds; TryParse and the
    /// leaderboard's own check ensure that for the callers.
    /// </summary>
    static string? Str(JsonElement o, string name) =>
        o.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    /// <summary>
    /// Shares its code with an unreachable host, so only the message tells the two apart.
    /// </summary>
    static CloudError BadReply() => new(CloudError.Unreachable, "The cloud service sent a reply that could not be read");

    /// <summary>Issues one call; <paramref name="onOk"/> runs on the main thread with the reply and returns an error
    /// when the reply is unusable. Exactly one of its callbacks (or <paramref name="fail"/>) runs, on a later frame.</summary>
    void Send(HttpMethod method, string path, Dictionary<string, object?>? body, bool needsLogin, Action<CloudError>? fail, Func<JsonElement, CloudError?> onOk)
    {
        // Taken on the calling thread and kept, because the continuation below runs on a pool
        // thread and must still post to the world that made the call.
        var engine = Engine.Current;
        // Failures found before any request are posted too, so fail never runs inside the caller's
        // own call.
        void Fail(CloudError e) => engine.Post(() => fail?.Invoke(e));

        // One snapshot serves both the login check and the header, and Complete later compares it
        // with the session then in force.
        string? session = _session;
        if (needsLogin && session == null)
        {
            Fail(new CloudError(CloudError.NotLoggedIn, "Not logged in"));
            return;
        }
        string? host = _host ?? Web.SettingsOf(engine).EffectiveHost;
        if (host == null || !Uri.TryCreate(host + "/" + path, UriKind.Absolute, out var uri))
        {
            Fail(new CloudError(CloudError.Unreachable, "Cloud service unreachable: no web host configured"));
            return;
        }
        var settings = Web.SettingsOf(engine);
        var message = new HttpRequestMessage(method, uri);
        message.Headers.Accept.Add(new MediaTypeWithQualityHeaderValue("application/json"));
        // A login request carries no token, even when an earlier session is still held.
        if (needsLogin) message.Headers.Authorization = new AuthenticationHeaderValue("Bearer", session);
        if (body != null) message.Content = new StringContent(JsonSerializer.Serialize(body), Encoding.UTF8, "application/json");
        // Client, timeout and size limit are read before the work moves to the pool, so later
        // settings changes do not affect this request.
        var client = settings.Client;
        var timeout = settings.Timeout;
        // The smaller limit wins: a setting of 10 MiB is cut to 4 MiB, one of 1 MiB stays.
        long cap = Math.Min(settings.MaxReplyBytes, 4L * 1024 * 1024);
        Task.Run(() => WebTransport.SendAsync(client, message, timeout, cap, CancellationToken.None))
            .ContinueWith(t =>
            {
                // A transport task that faults is turned into a connection error, so the caller
                // still gets its fail callback.
                var reply = t.IsCompletedSuccessfully ? t.Result : new WebReply(WebResult.ConnectionError, "Request failed", 0, null, null);
                engine.Post(() => Complete(reply, session, fail, onOk));
            }, TaskScheduler.Default);
    }

    /// <summary>
    /// The order of the checks matters: a connection error has no reply to parse, and a host error
    /// can only give its code and message once the body has parsed. A "not logged in" answer ends
    /// the session only if the call used the one still held, so a late answer for an old session
    /// cannot end a newer one.
    /// </summary>
    void Complete(WebReply reply, string? session, Action<CloudError>? fail, Func<JsonElement, CloudError?> onOk)
    {
        CloudError? error;
        if (reply.Result == WebResult.ConnectionError)
        {
            error = new CloudError(CloudError.Unreachable, "Cloud service unreachable: " + reply.Error);
        }
        else if (!TryParse(reply.Body, out var json))
        {
            // A success without a readable object counts as a bad reply; an error status with,
            // say, an HTML page keeps the transport's error text.
            error = reply.Result == WebResult.Success ? BadReply()
                : new CloudError(CloudError.Unreachable, "Cloud service error: " + reply.Error);
        }
        else if (reply.Result != WebResult.Success)
        {
            int code = json.TryGetProperty("code", out var c) && c.TryGetInt32(out int n) ? n : CloudError.Unreachable;
            string message = Str(json, "message") ?? reply.Error ?? "Cloud service error";
            error = new CloudError(code, message);
            // The host no longer knows this session (expired, or the host was reset): log out.
            if (code == CloudError.NotLoggedIn && session != null && session == _session) LogOut();
        }
        else
        {
            // The handler calls ok itself and returns null, or returns an error without calling
            // ok, so only one of the two callbacks runs.
            error = onOk(json);
        }
        if (error != null) fail?.Invoke(error);
    }

    static bool TryParse(byte[]? body, out JsonElement json)
    {
        json = default;
        if (body == null || body.Length == 0) return false;
        try
        {
            // Nesting deeper than 16 levels raises JsonException and so counts as unreadable.
            using var doc = JsonDocument.Parse(body, new JsonDocumentOptions { MaxDepth = 16 });
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return false;
            // The document is disposed on return; the clone keeps the element usable by the
            // handlers afterwards.
            json = doc.RootElement.Clone();
            return true;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    /// <summary>For the log: the host only, never the session.</summary>
    public override string ToString() => "HttpCloudAccount(" + (_host ?? "web host") + (IsLoggedIn ? ", logged in" : "") + ")";

}
