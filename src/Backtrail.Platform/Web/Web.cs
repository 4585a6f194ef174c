using System.Collections;
using System.Security.Cryptography;
using Backtrail.Platform.WebInternal;

namespace Backtrail.Platform;

/// <summary>
/// The game's web host and the request helpers that talk to it. Run the helpers as routines
/// (<c>StartRoutine(Web.GetText(...))</c>): an attempt fails on a transport error, a timeout, a status outside
/// 200..299 or <c>accept(text)</c> false, and is retried at once until <c>attempts</c> are used; then
/// <c>ok</c> or <c>fail</c> runs exactly once, in phase 4. A routine whose object goes away ends without either.
/// </summary>
public static class Web
{
    /// <summary>The header that carries this installation's client token to the game's own host (and nowhere else).</summary>
    public const string ClientTokenHeader = "X-Backtrail-Client";

    /// <summary>Names the web host when neither the world nor the executable did.</summary>
    public const string HostEnvironmentVariable = "BACKTRAIL_WEB_HOST";

    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(30);
    public const long DefaultMaxReplyBytes = 32L * 1024 * 1024;

    internal sealed class Settings : IEngineModule
    {
        internal string? Host;
        internal string? ClientToken;
        internal HttpMessageHandler? Handler;
        HttpClient? _ownClient;
        internal TimeSpan Timeout = DefaultTimeout;
        internal long MaxReplyBytes = DefaultMaxReplyBytes;

        public void Attach(Engine engine) => engine.ShuttingDown += () => SetHandler(null);

        internal HttpClient Client => _ownClient ?? WebTransport.SharedClient;

        internal void SetHandler(HttpMessageHandler? handler)
        {
            _ownClient?.Dispose();
            _ownClient = handler == null ? null : new HttpClient(handler, disposeHandler: false) { Timeout = System.Threading.Timeout.InfiniteTimeSpan };
            Handler = handler;
        }

        internal string? EffectiveHost => Host ?? DefaultHost ?? EnvironmentHost();

        /// <summary>The token to send with a request to <paramref name="uri"/>: only to the configured host.</summary>
        internal string? ClientTokenFor(Uri uri)
        {
            string? token = ClientToken ?? DefaultClientToken;
            if (token == null) return null;
            string? host = EffectiveHost;
            if (host == null || !Uri.TryCreate(host, UriKind.Absolute, out var own)) return null;
            return Uri.Compare(uri, own, UriComponents.SchemeAndServer, UriFormat.Unescaped, StringComparison.OrdinalIgnoreCase) == 0 ? token : null;
        }
    }

    static volatile string? s_defaultHost;
    static volatile string? s_defaultClientToken;

    internal static Settings SettingsOf(Engine engine) => engine.Module<Settings>();
    static Settings State => SettingsOf(Engine.Current);

    /// <summary>
    /// The web host of this world (scheme, host, port, and an optional base path), e.g. "http://127.0.0.1:8650".
    /// Unset, it is <see cref="DefaultHost"/>, else the environment variable <see cref="HostEnvironmentVariable"/>;
    /// null when none is configured (every request then fails). Setting an address that is not http or https throws.
    /// </summary>
    public static string? Host
    {
        get => State.EffectiveHost;
        set => State.Host = NormalizeHost(value);
    }

    /// <summary>The host for every world that sets none (the executable points it at its embedded server).</summary>
    public static string? DefaultHost
    {
        get => s_defaultHost;
        set => s_defaultHost = NormalizeHost(value);
    }

    /// <summary>A secret of this installation sent to the game's host only, so the host can tell which device
    /// uploaded a map or set a time. Unset, it is <see cref="DefaultClientToken"/>; null sends none.</summary>
    public static string? ClientToken
    {
        get => State.ClientToken ?? DefaultClientToken;
        set => State.ClientToken = CheckToken(value);
    }

    public static string? DefaultClientToken
    {
        get => s_defaultClientToken;
        set => s_defaultClientToken = CheckToken(value);
    }

    /// <summary>The message handler under this world's HTTP client; null is the process-wide default client.
    /// Tests put a scripted handler here. The world does not dispose it.</summary>
    public static HttpMessageHandler? Handler
    {
        get => State.Handler;
        set => State.SetHandler(value);
    }

    /// <summary>How long one attempt may take, reply included.</summary>
    public static TimeSpan Timeout
    {
        get => State.Timeout;
        set
        {
            if (value <= TimeSpan.Zero && value != System.Threading.Timeout.InfiniteTimeSpan) throw new ArgumentOutOfRangeException(nameof(value), "the timeout must be positive");
            State.Timeout = value;
        }
    }

    /// <summary>Replies longer than this fail (<see cref="WebResult.DataProcessingError"/>).</summary>
    public static long MaxReplyBytes
    {
        get => State.MaxReplyBytes;
        set
        {
            if (value <= 0) throw new ArgumentOutOfRangeException(nameof(value), "the cap must be positive");
            State.MaxReplyBytes = value;
        }
    }

    /// <summary>The full address of <paramref name="path"/> on the host ("GetMaps.php?ID=x" and "/GetMaps.php?ID=x"
    /// alike); "" when no host is configured, which makes a request fail.</summary>
    public static string Url(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        string? host = Host;
        if (host == null) return "";
        return host + "/" + path.TrimStart('/');
    }

    /// <summary>GET of a text; <paramref name="ok"/> gets the reply, <paramref name="fail"/> the last attempt's error
    /// text ("" when its reply was refused by <paramref name="accept"/>).</summary>
    public static IEnumerator GetText(string path, Action<string>? ok, Action<string>? fail, int attempts = 1, Func<string, bool>? accept = null)
    {
        ArgumentNullException.ThrowIfNull(path);
        return Attempts(() => WebRequest.Get(Url(path)), attempts, accept, r => ok?.Invoke(r.Text ?? ""), fail);
    }

    /// <summary>GET of a PNG or JPEG picture.</summary>
    public static IEnumerator GetTexture(string path, Action<Texture2D>? ok, Action<string>? fail, int attempts = 1)
    {
        ArgumentNullException.ThrowIfNull(path);
        return Attempts(() => WebRequest.GetTexture(Url(path)), attempts, null, r => ok?.Invoke(r.Texture!), fail);
    }

    /// <summary>POST of a multipart form; the same fields go with every attempt.</summary>
    public static IEnumerator PostMultipart(string path, IReadOnlyList<WebFormField> fields, Action<string>? ok, Action<string>? fail, int attempts = 1, Func<string, bool>? accept = null)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(fields);
        var copy = fields.ToArray();
        return Attempts(() => WebRequest.PostMultipart(Url(path), copy), attempts, accept, r => ok?.Invoke(r.Text ?? ""), fail);
    }

    static IEnumerator Attempts(Func<WebRequest> make, int attempts, Func<string, bool>? accept, Action<WebRequest> ok, Action<string>? fail)
    {
        int total = Math.Max(1, attempts);
        string lastError = "";
        for (int i = 0; i < total; i++)
        {
            var request = make();
            yield return request;
            if (request.Result == WebResult.Success)
            {
                if (Accepts(accept, request.Text ?? ""))
                {
                    ok(request);
                    yield break;
                }
                lastError = "";
            }
            else
            {
                lastError = request.Error ?? "";
            }
        }
        fail?.Invoke(lastError);
    }

    static bool Accepts(Func<string, bool>? accept, string text)
    {
        if (accept == null) return true;
        try
        {
            return accept(text);
        }
        catch (Exception e)
        {
            // A test that throws is a refused reply, so the callbacks still run exactly once.
            Log.Exception(e);
            return false;
        }
    }

    /// <summary>
    /// The client token kept in <paramref name="folder"/> (file "web-client.token", readable by the owner only),
    /// made on first use from 32 random bytes.
    /// </summary>
    public static string LoadOrCreateClientToken(string folder)
    {
        ArgumentNullException.ThrowIfNull(folder);
        Directory.CreateDirectory(folder);
        string path = Path.Combine(folder, "web-client.token");
        try
        {
            if (File.Exists(path))
            {
                string stored = File.ReadAllText(path).Trim();
                if (IsToken(stored)) return stored;
                Log.Warning("The web client token file was unreadable; a new token was made.");
            }
        }
        catch (IOException e)
        {
            Log.Warning("The web client token file could not be read (" + e.Message + "); a new token was made.");
        }
        string token = Base64Url(RandomNumberGenerator.GetBytes(32));
        // A fresh temporary file created owner-only (a leftover one, whatever its mode, is never reused).
        SafeFile.WriteAllTextPrivate(path, token);
        return token;
    }

    internal static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    /// <summary>16 to 128 characters of the URL-safe base-64 alphabet.</summary>
    public static bool IsToken(string? s)
    {
        if (s == null || s.Length is < 16 or > 128) return false;
        foreach (char c in s)
            if (!(char.IsAsciiLetterOrDigit(c) || c is '-' or '_')) return false;
        return true;
    }

    static string? CheckToken(string? value)
    {
        if (value != null && !IsToken(value)) throw new ArgumentException("a client token is 16 to 128 letters, digits, '-' or '_'", nameof(value));
        return value;
    }

    static string? EnvironmentHost()
    {
        string? env = Environment.GetEnvironmentVariable(HostEnvironmentVariable);
        if (string.IsNullOrWhiteSpace(env)) return null;
        try { return NormalizeHost(env.Trim()); }
        catch (ArgumentException) { return null; }
    }

    static string? NormalizeHost(string? value)
    {
        if (value == null) return null;
        if (!Uri.TryCreate(value, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
            || !string.IsNullOrEmpty(uri.Query) || !string.IsNullOrEmpty(uri.Fragment) || !string.IsNullOrEmpty(uri.UserInfo))
            throw new ArgumentException("the web host is an http or https address without query or credentials, e.g. \"http://127.0.0.1:8650\"", nameof(value));
        return uri.GetLeftPart(UriPartial.Path).TrimEnd('/');
    }
}
