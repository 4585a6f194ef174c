using Backtrail.Platform;

namespace Backtrail.Game;

/// <summary>Marks its object as a loading cover while it is shown (a map's build window): frames under it count as loading.</summary>
public sealed class LoadingCoverMark : Component
{
    protected override void OnEnable() => LoadingCover.Show(this);

    protected override void OnDisable() => LoadingCover.Hide(this);
}
