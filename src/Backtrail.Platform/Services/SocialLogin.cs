namespace Backtrail.Platform;

/// <summary>The token a social-network login brings. It is a credential: <see cref="ToString"/> never shows it.</summary>
public sealed class SocialAccessToken
{
    public SocialAccessToken(string tokenString, string userId = "")
    {
        TokenString = tokenString ?? "";
        UserId = userId ?? "";
    }

    public string TokenString { get; }
    public string UserId { get; }

    public override string ToString() => TokenString.Length > 0 ? "(access token)" : "(empty access token)";
}

/// <summary>The answer to a login: an error text (empty when none) and, on success, the access token.</summary>
public sealed class SocialLoginResult
{
    public SocialLoginResult(string? error, SocialAccessToken? accessToken)
    {
        Error = error ?? "";
        AccessToken = accessToken;
    }

    public string Error { get; }
    public SocialAccessToken? AccessToken { get; }

    public static SocialLoginResult Failed(string error) => new(error, null);

    public static SocialLoginResult Success(SocialAccessToken token) => new("", token);

    public override string ToString() => Error.Length > 0 ? "login failed: " + Error : "login succeeded " + (AccessToken?.ToString() ?? "(no access token)");
}

/// <summary>
/// The social-network login. Callbacks arrive in phase 1 of a later frame on the main thread, never inside the
/// call that caused them. Tokens are never logged.
/// </summary>
public interface ISocialLogin
{
    bool IsInitialized { get; }
    bool IsLoggedIn { get; }
    SocialAccessToken? AccessToken { get; }

    /// <summary>Starts the service: <paramref name="onInit"/> once it is done (then look at <see cref="IsInitialized"/>);
    /// <paramref name="onHideOrShow"/> whenever the service's own screens hide the game (false) or give it back (true).</summary>
    void Init(Action? onInit, Action<bool>? onHideOrShow = null);

    /// <summary>Tells the network the game was opened.</summary>
    void ActivateApp();

    /// <summary>Logs in with read permissions (none: the defaults); <paramref name="onResult"/> gets the answer, or null when there is none.</summary>
    void LogIn(IReadOnlyList<string>? readPermissions, Action<SocialLoginResult?> onResult);
}

/// <summary>The social login without a network: it starts, but every login answers "not available offline".</summary>
public sealed class OfflineSocialLogin : ISocialLogin
{
    public const string OfflineError = "not available offline";

    public bool IsInitialized { get; private set; }
    public bool IsLoggedIn => false;
    public SocialAccessToken? AccessToken => null;

    /// <summary>App activations reported (nothing is sent anywhere).</summary>
    public int Activations { get; private set; }

    public void Init(Action? onInit, Action<bool>? onHideOrShow = null) => Engine.Current.Post(() =>
    {
        IsInitialized = true;
        onInit?.Invoke();
    });

    public void ActivateApp() => Activations++;

    public void LogIn(IReadOnlyList<string>? readPermissions, Action<SocialLoginResult?> onResult)
    {
        ArgumentNullException.ThrowIfNull(onResult);
        Engine.Current.Post(() => onResult(SocialLoginResult.Failed(OfflineError)));
    }
}

/// <summary>A scripted social login for tests: records calls, starts or fails as told, answers logins with
/// <see cref="NextResult"/>, and raises the hide-or-show callback on demand. Answers come on a later frame.</summary>
public sealed class FakeSocialLogin : ISocialLogin
{
    readonly List<string> _calls = new();
    Action<bool>? _onHideOrShow;

    /// <summary>"Init", "ActivateApp", "LogIn", in order.</summary>
    public IReadOnlyList<string> Calls => _calls;

    public int CallCount(string call) => _calls.Count(c => c == call);

    /// <summary>Whether Init leaves the service initialised.</summary>
    public bool InitSucceeds { get; set; } = true;

    public bool IsInitialized { get; set; }
    public bool IsLoggedIn { get; set; }
    public SocialAccessToken? AccessToken { get; private set; }

    /// <summary>What the next logins answer (null: no result at all). Default: success with a token.</summary>
    public SocialLoginResult? NextResult { get; set; } = SocialLoginResult.Success(new SocialAccessToken("fake-token", "fake-user"));

    /// <summary>The permissions asked for by the last login.</summary>
    public IReadOnlyList<string>? LastPermissions { get; private set; }

    /// <summary>When set, LogIn throws at once instead of being issued.</summary>
    public bool ThrowOnLogIn { get; set; }

    public void Init(Action? onInit, Action<bool>? onHideOrShow = null)
    {
        _calls.Add("Init");
        if (onHideOrShow != null) _onHideOrShow = onHideOrShow;
        bool ok = InitSucceeds;
        Engine.Current.Post(() =>
        {
            if (ok) IsInitialized = true;
            onInit?.Invoke();
        });
    }

    public void ActivateApp() => _calls.Add("ActivateApp");

    public void LogIn(IReadOnlyList<string>? readPermissions, Action<SocialLoginResult?> onResult)
    {
        ArgumentNullException.ThrowIfNull(onResult);
        if (ThrowOnLogIn) throw new InvalidOperationException("The login could not be started");
        _calls.Add("LogIn");
        LastPermissions = readPermissions;
        var result = NextResult;
        Engine.Current.Post(() =>
        {
            if (result != null && result.Error.Length == 0 && result.AccessToken != null)
            {
                IsLoggedIn = true;
                AccessToken = result.AccessToken;
            }
            onResult(result);
        });
    }

    /// <summary>The service hides the game (false) or gives it back (true), on a later frame.</summary>
    public void RaiseHideOrShow(bool shown)
    {
        var handler = _onHideOrShow;
        Engine.Current.Post(() => handler?.Invoke(shown));
    }
}
