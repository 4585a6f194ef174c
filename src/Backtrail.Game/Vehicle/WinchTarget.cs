using Backtrail.Platform;

namespace Backtrail.Game;

/// <summary>
/// A winch target marker (content "Other/WinchTarget"): a tree of the map, or another player's vehicle when
/// <see cref="DynamicTarget"/> is set.
/// </summary>
public class WinchTarget : Component
{
    SpriteRenderer? _spriteRenderer;
    bool lookedForTransformView;
    NetworkVehicleView? _tView;

    /// <summary>The marker sits on another player's vehicle.</summary>
    public bool DynamicTarget;

    public SpriteRenderer? spriteRenderer => _spriteRenderer.IsAlive() ? _spriteRenderer : (_spriteRenderer = GetComponent<SpriteRenderer>());

    /// <summary>The networked view among the marker's parents, looked for once; none for a tree.</summary>
    public NetworkVehicleView? tView
    {
        get
        {
            if (!lookedForTransformView)
            {
                _tView = GetComponentInParent<NetworkVehicleView>();
                lookedForTransformView = true;
            }
            return _tView.IsAlive() ? _tView : null;
        }
    }
}
