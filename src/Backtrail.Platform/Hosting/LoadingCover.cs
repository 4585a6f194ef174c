namespace Backtrail.Platform;

/// <summary>
/// The loading covers shown now (a loading screen, a map's build window). A frame that ends under one is a
/// loading frame: the host's frame-time figures keep loading and play apart, and work that must be done before
/// the player sees the world (program builds, first uploads) knows it may still run.
/// </summary>
public static class LoadingCover
{
    static HashSet<object> Covers => Engine.Current.App.LoadingCovers;

    /// <summary>Counts <paramref name="owner"/>'s cover as shown (again: no change).</summary>
    public static void Show(object owner)
    {
        ArgumentNullException.ThrowIfNull(owner);
        Covers.Add(owner);
    }

    /// <summary>Takes <paramref name="owner"/>'s cover down (not shown: no change).</summary>
    public static void Hide(object owner)
    {
        ArgumentNullException.ThrowIfNull(owner);
        if (Engine.CurrentOrNull is { } e) e.App.LoadingCovers.Remove(owner);
    }

    /// <summary>True while any cover is shown.</summary>
    public static bool Shown => Engine.CurrentOrNull is { } e && e.App.LoadingCovers.Count > 0;
}
