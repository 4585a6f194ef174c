using Backtrail.Platform;

namespace Backtrail.Game;

/// <summary>
/// Starts the social-network login when created (or reports an app activation when it already runs) and the
/// analytics on its first frame. While the social network's own screens hide the game, game time stands still.
/// </summary>
public sealed class InitSDKs : Component
{
    float? _timeScaleBeforeHide;

    protected override void Awake()
    {
        var social = Services.Social;
        if (social.IsInitialized)
        {
            social.ActivateApp();
            return;
        }
        social.Init(() =>
        {
            if (social.IsInitialized) social.ActivateApp();
            else Log.Error("Failed to initialise the social network login");
        }, OnHideOrShow);
    }

    protected override void Start() => Services.Analytics.Initialize();

    /// <summary>Stops game time while the game is hidden and gives back the time scale it had when shown again
    /// (a game the player had paused stays paused).</summary>
    void OnHideOrShow(bool shown)
    {
        if (!shown)
        {
            _timeScaleBeforeHide ??= Time.TimeScale;
            Time.TimeScale = 0f;
            return;
        }
        Time.TimeScale = _timeScaleBeforeHide ?? 1f;
        _timeScaleBeforeHide = null;
    }
}
