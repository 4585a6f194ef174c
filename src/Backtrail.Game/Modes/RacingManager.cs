using Backtrail.Platform;

namespace Backtrail.Game;

/// <summary>
/// The scene's route-event manager, as the vehicle code sees it. This stand-in keeps the checkpoint count
/// so that a route can be followed; timing, rewards and the race display belong to the real manager.
/// </summary>
public class RacingManager : Component
{
    static readonly PerWorld<RacingManager> s_instance = new();

    /// <summary>The scene's route-event manager, or none.</summary>
    public static RacingManager? Instance => s_instance.Value;

    /// <summary>The player is in a race or near an event start.</summary>
    public bool IsPlayerBusy { get; set; }

    /// <summary>The id of the checkpoint the player has to reach next.</summary>
    public int CurrentCheckpoint { get; set; }

    protected override void Awake() => s_instance.Register(this);

    protected override void OnDestroy() => s_instance.Unregister(this);

    /// <summary>Advances to the next checkpoint when this is the current one.</summary>
    public void CollidedWithCheckpoint(Checkpoint checkpoint)
    {
        if (checkpoint.IsAlive() && checkpoint.ID == CurrentCheckpoint) CurrentCheckpoint++;
    }

    public void CancelRace() => IsPlayerBusy = false;
}
