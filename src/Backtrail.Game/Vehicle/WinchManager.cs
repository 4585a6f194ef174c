using Backtrail.Platform;

namespace Backtrail.Game;

/// <summary>
/// The player's winch, one per map scene, as the vehicle code sees it. This stand-in is never in winch mode;
/// ropes, targets and requests belong to the real winch.
/// </summary>
public class WinchManager : Component
{
    static readonly PerWorld<WinchManager> s_instance = new();

    /// <summary>The scene's winch, or none.</summary>
    public static WinchManager? Instance => s_instance.Value;

    public bool WinchMode;
    public bool WinchAttached;
    public bool BeingWinchTarget;

    protected override void Awake() => s_instance.Register(this);

    protected override void OnDestroy() => s_instance.Unregister(this);

    public void ToggleWinch() => WinchMode = !WinchMode;
}
