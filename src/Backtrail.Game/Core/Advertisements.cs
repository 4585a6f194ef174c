using Backtrail.Platform;

namespace Backtrail.Game;

/// <summary>
/// The one component that talks to the ad network: starts it, keeps an interstitial loaded, shows interstitials
/// at the display's set points and runs the caller's action when a rewarded video pays out. It also starts the
/// services platform. One instance lives from its first scene on; copies in later scenes remove themselves.
/// </summary>
public sealed class Advertisements : Component
{
    public const string ServicesEnvironment = "production";

    static readonly PerWorld<Advertisements> Current = new();

    /// <summary>The live instance, or none.</summary>
    public static Advertisements? Instance => Current.Value;

    IAdService? _ads;
    bool _registered;

    /// <summary>What the next paid-out rewarded video runs; none at start and once it has run.</summary>
    public Action? onRVComplete { get; private set; }

    IAdService Ads => _ads ?? Services.Ads;

    protected override void Awake()
    {
        if (Instance != null)
        {
            Destroy(GameObject);
            return;
        }
        Current.Value = this;
        _registered = true;
        DontDestroyOnLoad(GameObject);
    }

    protected override void Start()
    {
        if (!_registered) return;
        var ads = Services.Ads;
        _ads = ads;
        Log.Info("Validating the ad integration");
        ads.ValidateIntegration();
        Log.Info("Initialising ads");
        // Listen first, so that no answer to the start can be missed.
        ads.InitCompleted += OnInitCompleted;
        ads.RewardedCompleted += OnRewardedCompleted;
        ads.InterstitialReady += OnInterstitialReady;
        ads.InterstitialLoadFailed += OnInterstitialLoadFailed;
        ads.InterstitialShowFailed += OnInterstitialShowFailed;
        ads.InterstitialClosed += OnInterstitialClosed;
        ads.Init(Services.Settings.AdAppKey);
        StartServicesPlatform();
    }

    /// <summary>Starts the services platform without waiting for it; a failure is only logged.</summary>
    internal static void StartServicesPlatform()
    {
        Task started;
        try
        {
            started = Services.Startup.InitializeAsync(ServicesEnvironment);
        }
        catch (Exception e)
        {
            Log.Exception(e);
            return;
        }
        var engine = Engine.Current;
        int thread = Environment.CurrentManagedThreadId;
        started.ContinueWith(t =>
        {
            if (t.IsCompletedSuccessfully) return;
            void Report()
            {
                if (t.Exception is { } aggregate)
                    foreach (var inner in aggregate.InnerExceptions) Log.Exception(inner);
                else
                    Log.Exception(new TaskCanceledException(t));
            }
            // A start-up that ends on another thread is reported on the main thread, in a later frame.
            if (Environment.CurrentManagedThreadId == thread) Report();
            else engine.Post(Report);
        }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (_registered) Ads.OnApplicationPause(paused);
    }

    protected override void OnDestroy()
    {
        if (!_registered) return;
        if (_ads != null)
        {
            _ads.InitCompleted -= OnInitCompleted;
            _ads.RewardedCompleted -= OnRewardedCompleted;
            _ads.InterstitialReady -= OnInterstitialReady;
            _ads.InterstitialLoadFailed -= OnInterstitialLoadFailed;
            _ads.InterstitialShowFailed -= OnInterstitialShowFailed;
            _ads.InterstitialClosed -= OnInterstitialClosed;
        }
        Current.Release(this);
    }

    // ---- what the display and the menu ask --------------------------------------------------------

    /// <summary>Shows the loaded interstitial, or only logs that none is ready.</summary>
    public void ShowInterstitial()
    {
        var ads = Ads;
        if (ads.IsInterstitialReady)
        {
            Log.Info("Viewing interstitial ads");
            ads.ShowInterstitial();
        }
        else
        {
            Log.Info("interstitial ads are not ready");
        }
    }

    public bool IsRewardedAvailable() => Ads.IsRewardedAvailable;

    /// <summary>
    /// Shows a rewarded video when one is available and runs <paramref name="onComplete"/> when it pays out
    /// (replacing any action still waiting). With no video available nothing happens at all.
    /// </summary>
    public void ShowRewardedVideo(Action onComplete)
    {
        ArgumentNullException.ThrowIfNull(onComplete);
        var ads = Ads;
        if (!ads.IsRewardedAvailable) return;
        onRVComplete = onComplete;
        ads.ShowRewarded();
    }

    // ---- ad network events ------------------------------------------------------------------------

    void OnInitCompleted()
    {
        Log.Info("OnSDKInitializationComplete");
        Ads.LoadInterstitial();
    }

    void OnRewardedCompleted()
    {
        // One payout per video: the action is taken before it runs, so a repeated reward event pays nothing.
        var action = onRVComplete;
        onRVComplete = null;
        if (action == null) return;
        try
        {
            action();
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    void OnInterstitialReady() => Log.Info("Inter loaded success!!");

    void OnInterstitialLoadFailed(AdError error) => Log.Error("Inter loaded failed!!");

    void OnInterstitialShowFailed(AdError error) => Log.Error("Inter failed to SHOW");

    void OnInterstitialClosed() => Ads.LoadInterstitial();
}
