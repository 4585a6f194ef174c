using System.Globalization;

namespace Backtrail.Platform;

/// <summary>Why an ad could not be loaded or shown.</summary>
public sealed class AdError
{
    /// <summary>The service has not finished starting.</summary>
    public const int NotInitialized = 1;
    /// <summary>No ad to give (offline, nothing booked).</summary>
    public const int NoFill = 2;
    /// <summary>Show was asked without a loaded ad, or while another ad is showing.</summary>
    public const int NotReady = 3;

    public int Code { get; }
    public string Message { get; }

    public AdError(int code, string message)
    {
        Code = code;
        Message = message ?? "";
    }

    public string Report() => string.Create(CultureInfo.InvariantCulture, $"Ad error {Code}: {Message}");

    public override string ToString() => Report();
}

/// <summary>
/// The ad network: full-screen interstitials loaded ahead and shown at set points, and rewarded videos that pay
/// out through <see cref="RewardedCompleted"/>. Every event is raised in phase 1 of a later frame on the main
/// thread, never inside the call that caused it. The application key is never logged.
/// </summary>
public interface IAdService
{
    /// <summary>Checks (and reports in the log) that the integration is complete.</summary>
    void ValidateIntegration();

    /// <summary>Starts the service; <see cref="InitCompleted"/> follows.</summary>
    void Init(string appKey);

    /// <summary>Asks for an interstitial; <see cref="InterstitialReady"/> or <see cref="InterstitialLoadFailed"/> follows.</summary>
    void LoadInterstitial();

    bool IsInterstitialReady { get; }

    /// <summary>Shows the loaded interstitial (opened, shown, then closed), or raises <see cref="InterstitialShowFailed"/>.</summary>
    void ShowInterstitial();

    bool IsRewardedAvailable { get; }

    /// <summary>Shows a rewarded video when one is available: <see cref="RewardedCompleted"/> when it pays out, then <see cref="RewardedClosed"/>.</summary>
    void ShowRewarded();

    event Action? InitCompleted;
    event Action? InterstitialReady;
    event Action<AdError>? InterstitialLoadFailed;
    event Action? InterstitialOpened;
    event Action? InterstitialShown;
    event Action? InterstitialClosed;
    event Action<AdError>? InterstitialShowFailed;
    event Action? RewardedCompleted;
    event Action? RewardedClosed;

    /// <summary>The application was paused (true) or resumed (false).</summary>
    void OnApplicationPause(bool paused);
}

/// <summary>
/// The ad service without an ad network: it starts (<see cref="IAdService.InitCompleted"/>), interstitials never
/// load (each load answers "no fill") and no rewarded video is available. With <see cref="Placeholder"/> (a
/// developer switch) every ad is a placeholder panel over the screen for <see cref="PlaceholderSeconds"/> real
/// seconds, with the events a real ad raises and <see cref="IAdService.RewardedCompleted"/> once per rewarded show.
/// </summary>
public sealed class OfflineAdService : IAdService
{
    public const float PlaceholderSeconds = 3f;

    bool _initStarted, _initialized, _interstitialReady, _loading, _paused;
    AdPlaceholderPanel? _showing;

    /// <summary>Show placeholder ads instead of none.</summary>
    public bool Placeholder { get; set; }

    public bool IsInterstitialReady => _interstitialReady && _showing == null;

    public bool IsRewardedAvailable => Placeholder && _initialized && _showing == null;

    /// <summary>True while the application is paused; a placeholder's time stands still meanwhile.</summary>
    public bool Paused => _paused;

    public event Action? InitCompleted;
    public event Action? InterstitialReady;
    public event Action<AdError>? InterstitialLoadFailed;
    public event Action? InterstitialOpened;
    public event Action? InterstitialShown;
    public event Action? InterstitialClosed;
    public event Action<AdError>? InterstitialShowFailed;
    public event Action? RewardedCompleted;
    public event Action? RewardedClosed;

    public void ValidateIntegration() =>
        Log.Info(Placeholder ? "Ads: offline placeholder ads, no ad network" : "Ads: offline, no ad network");

    public void Init(string appKey)
    {
        ArgumentNullException.ThrowIfNull(appKey);
        if (_initStarted) return;
        _initStarted = true;
        Engine.Current.Post(() =>
        {
            _initialized = true;
            InitCompleted?.Invoke();
        });
    }

    public void LoadInterstitial()
    {
        var engine = Engine.Current;
        if (!_initialized)
        {
            var notYet = new AdError(AdError.NotInitialized, "The ad service has not started");
            engine.Post(() => InterstitialLoadFailed?.Invoke(notYet));
            return;
        }
        if (!Placeholder)
        {
            var none = new AdError(AdError.NoFill, "No ads offline");
            engine.Post(() => InterstitialLoadFailed?.Invoke(none));
            return;
        }
        if (_interstitialReady || _loading) return;
        _loading = true;
        engine.Post(() =>
        {
            _loading = false;
            _interstitialReady = true;
            InterstitialReady?.Invoke();
        });
    }

    public void ShowInterstitial()
    {
        var engine = Engine.Current;
        if (!IsInterstitialReady)
        {
            var err = new AdError(AdError.NotReady, _showing != null ? "Another ad is showing" : "No interstitial is loaded");
            engine.Post(() => InterstitialShowFailed?.Invoke(err));
            return;
        }
        _interstitialReady = false;
        _showing = AdPlaceholderPanel.Open(this, rewarded: false);
        engine.Post(() =>
        {
            InterstitialOpened?.Invoke();
            InterstitialShown?.Invoke();
        });
    }

    public void ShowRewarded()
    {
        if (!IsRewardedAvailable)
        {
            Log.Warning("Ads: no rewarded video is available");
            return;
        }
        _showing = AdPlaceholderPanel.Open(this, rewarded: true);
    }

    public void OnApplicationPause(bool paused) => _paused = paused;

    /// <summary>The panel ends: watched to the end (<paramref name="complete"/>) or taken away early.</summary>
    internal void PanelEnded(AdPlaceholderPanel panel, bool rewarded, bool complete)
    {
        if (_showing == panel) _showing = null;
        if (Engine.CurrentOrNull is not { } engine) return;
        engine.Post(() =>
        {
            if (!rewarded)
            {
                InterstitialClosed?.Invoke();
                return;
            }
            if (complete) RewardedCompleted?.Invoke();
            RewardedClosed?.Invoke();
        });
    }
}

/// <summary>The full-screen stand-in for an ad: a dark panel with a caption and a countdown, over every other canvas.</summary>
internal sealed class AdPlaceholderPanel : Component
{
    OfflineAdService? _service;
    bool _rewarded, _ended;
    float _elapsed;
    Text? _countdown;

    internal float Elapsed => _elapsed;

    internal static AdPlaceholderPanel Open(OfflineAdService service, bool rewarded)
    {
        var root = new GameObject("Ad placeholder", typeof(RectTransform));
        var canvas = root.AddComponent<Canvas>();
        canvas.SortingOrder = int.MaxValue;
        Object.DontDestroyOnLoad(root);

        var backdrop = Fill(root.Transform, "Backdrop");
        var image = backdrop.GameObject.AddComponent<Image>();
        image.Color = new Color(0.05f, 0.05f, 0.06f, 0.96f);
        // The backdrop takes every touch, as a real full-screen ad would.
        image.RaycastTarget = true;

        var caption = Fill(root.Transform, "Caption").GameObject.AddComponent<Text>();
        caption.Value = rewarded ? "Rewarded video (placeholder)" : "Advertisement (placeholder)";
        caption.FontSize = 64;
        caption.Alignment = TextAnchor.MiddleCenter;
        caption.Color = Color.white;
        caption.RaycastTarget = false;

        var countdownRect = Fill(root.Transform, "Countdown");
        countdownRect.AnchoredPosition = new Vector2(0f, -120f);
        var countdown = countdownRect.GameObject.AddComponent<Text>();
        countdown.FontSize = 40;
        countdown.Alignment = TextAnchor.MiddleCenter;
        countdown.Color = new Color(0.7f, 0.72f, 0.76f, 1f);
        countdown.RaycastTarget = false;

        var panel = root.AddComponent<AdPlaceholderPanel>();
        panel._service = service;
        panel._rewarded = rewarded;
        panel._countdown = countdown;
        panel.ShowRemaining();
        return panel;
    }

    static RectTransform Fill(Transform parent, string name)
    {
        var rt = (RectTransform)new GameObject(name, typeof(RectTransform)).Transform;
        rt.SetParent(parent, false);
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.SizeDelta = Vector2.Zero;
        rt.AnchoredPosition = Vector2.Zero;
        return rt;
    }

    void ShowRemaining()
    {
        if (_countdown == null) return;
        int left = (int)MathF.Ceiling(Math.Max(0f, OfflineAdService.PlaceholderSeconds - _elapsed));
        _countdown.Value = left.ToString(CultureInfo.InvariantCulture);
    }

    protected override void Update()
    {
        if (_ended || _service == null || _service.Paused) return;
        // Real time: the game may have stopped its clock while the ad is up.
        _elapsed += Time.UnscaledDeltaTime;
        ShowRemaining();
        if (_elapsed < OfflineAdService.PlaceholderSeconds) return;
        End(complete: true);
        Destroy(GameObject);
    }

    protected override void OnDestroy() => End(complete: false);

    void End(bool complete)
    {
        if (_ended || _service == null) return;
        _ended = true;
        _service.PanelEnded(this, _rewarded, complete);
    }
}
