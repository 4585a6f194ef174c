using Backtrail.Platform;

namespace Backtrail.Game;

/// <summary>
/// The trail race of the scene, as the vehicle code sees it: this stand-in keeps only the checkpoint count.
/// </summary>
public class TrailRaceManager : Component
{
    static readonly PerWorld<TrailRaceManager> s_instance = new();

    /// <summary>The scene's trail race, or none.</summary>
    public static TrailRaceManager? Instance => s_instance.Value;

    /// <summary>The id of the checkpoint the player has to reach next.</summary>
    public int CurrentCheckpoint { get; set; }

    protected override void Awake() => s_instance.Register(this);

    protected override void OnDestroy() => s_instance.Unregister(this);

    /// <summary>The other racer left the room.</summary>
    public bool OtherPlayerDisconnected { get; private set; }

    public void OnOtherPlayerDisconnected() => OtherPlayerDisconnected = true;

    /// <summary>Advances to the next checkpoint when this is the current one.</summary>
    public void CollidedWithCheckpoint(Checkpoint cp)
    {
        if (cp.IsAlive() && cp.ID == CurrentCheckpoint) CurrentCheckpoint++;
    }
}
