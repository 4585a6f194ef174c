namespace Backtrail.Platform;

/// <summary>
/// A scripted ad service for tests: records every call, answers loads and shows as the test sets it up, and
/// raises any event on demand. Every event arrives like the real service's: in phase 1 of a later frame.
/// </summary>
public sealed class FakeAdService : IAdService
{
    readonly List<string> _calls = new();

    /// <summary>The calls made, in order: "ValidateIntegration", "Init", "LoadInterstitial", "ShowInterstitial",
    /// "ShowRewarded", "Pause True", "Pause False".</summary>
    public IReadOnlyList<string> Calls => _calls;

    public int CallCount(string call) => _calls.Count(c => c == call);

    /// <summary>The key handed to <see cref="Init"/>.</summary>
    public string? AppKey { get; private set; }

    /// <summary><see cref="Init"/> raises InitCompleted on a later frame (else the test calls <see cref="RaiseInitCompleted"/>).</summary>
    public bool CompletesInit { get; set; } = true;

    /// <summary>What a load answers on a later frame: true ready, false failed, null nothing (the test raises it).</summary>
    public bool? LoadSucceeds { get; set; } = true;

    /// <summary>A rewarded show pays out (completed, then closed) on a later frame; else only closes.</summary>
    public bool RewardedPaysOut { get; set; } = true;

    public bool IsInterstitialReady { get; set; }

    public bool IsRewardedAvailable { get; set; }

    public bool? Paused { get; private set; }

    public event Action? InitCompleted;
    public event Action? InterstitialReady;
    public event Action<AdError>? InterstitialLoadFailed;
    public event Action? InterstitialOpened;
    public event Action? InterstitialShown;
    public event Action? InterstitialClosed;
    public event Action<AdError>? InterstitialShowFailed;
    public event Action? RewardedCompleted;
    public event Action? RewardedClosed;

    public void ValidateIntegration() => _calls.Add("ValidateIntegration");

    public void Init(string appKey)
    {
        ArgumentNullException.ThrowIfNull(appKey);
        _calls.Add("Init");
        AppKey = appKey;
        if (CompletesInit) RaiseInitCompleted();
    }

    public void LoadInterstitial()
    {
        _calls.Add("LoadInterstitial");
        if (LoadSucceeds == true) RaiseInterstitialReady();
        else if (LoadSucceeds == false) RaiseInterstitialLoadFailed();
    }

    /// <summary>A ready interstitial is used up and opens and shows on a later frame; the test closes it with
    /// <see cref="RaiseInterstitialClosed"/>. Not ready: show failed.</summary>
    public void ShowInterstitial()
    {
        _calls.Add("ShowInterstitial");
        if (!IsInterstitialReady)
        {
            RaiseInterstitialShowFailed();
            return;
        }
        IsInterstitialReady = false;
        Later(() =>
        {
            InterstitialOpened?.Invoke();
            InterstitialShown?.Invoke();
        });
    }

    public void ShowRewarded()
    {
        _calls.Add("ShowRewarded");
        if (!IsRewardedAvailable) return;
        bool pays = RewardedPaysOut;
        Later(() =>
        {
            if (pays) RewardedCompleted?.Invoke();
            RewardedClosed?.Invoke();
        });
    }

    public void OnApplicationPause(bool paused)
    {
        _calls.Add(paused ? "Pause True" : "Pause False");
        Paused = paused;
    }

    static void Later(Action a) => Engine.Current.Post(a);

    public void RaiseInitCompleted() => Later(() => InitCompleted?.Invoke());

    /// <summary>Marks an interstitial ready when the event arrives.</summary>
    public void RaiseInterstitialReady() => Later(() =>
    {
        IsInterstitialReady = true;
        InterstitialReady?.Invoke();
    });

    public void RaiseInterstitialLoadFailed(AdError? error = null)
    {
        var e = error ?? new AdError(AdError.NoFill, "No fill");
        Later(() => InterstitialLoadFailed?.Invoke(e));
    }

    public void RaiseInterstitialShowFailed(AdError? error = null)
    {
        var e = error ?? new AdError(AdError.NotReady, "No interstitial is loaded");
        Later(() => InterstitialShowFailed?.Invoke(e));
    }

    public void RaiseInterstitialClosed() => Later(() => InterstitialClosed?.Invoke());

    public void RaiseRewardedCompleted() => Later(() => RewardedCompleted?.Invoke());

    public void RaiseRewardedClosed() => Later(() => RewardedClosed?.Invoke());
}
