using Backtrail.Platform;

namespace Backtrail.Game;

/// <summary>The level editor's panels and windows, on the editor's scene object beside <see cref="LevelEditor"/>.</summary>
public partial class LevelEditorUI : Component
{
    /// <summary>Radius of the placement ring around the prop in hand, before the prop's own scale.</summary>
    public float currentCircleDrawerRadius = 10f;
}
