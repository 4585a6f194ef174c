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

    /// <summary>
    /// Whether work that takes a good part of a frame by itself (a forest's pictures uploaded, a ground's weights
    /// made again) may run now. With no cover shown, always: the player is waiting for it. Under a cover such
    /// work gets a frame of its own, one piece a frame: asked in one frame, it is refused and the next frame is
    /// kept quiet for it (<see cref="QuietFrame"/>: the work spread over frames, a map's build, leaves that frame
    /// alone), where the first to ask again takes it.
    /// </summary>
    public static bool TakeHeavyTurn()
    {
        if (!Shown) return true;
        var app = Engine.Current.App;
        int frame = Time.FrameCount;
        if (app.QuietFrame == frame && app.HeavyTurnFrame != frame)
        {
            app.HeavyTurnFrame = frame;
            return true;
        }
        if (app.QuietFrame <= frame) app.QuietFrame = frame + 1;
        return false;
    }

    /// <summary>True in a frame kept for heavy work under a cover (see <see cref="TakeHeavyTurn"/>): work spread over frames does none in it.</summary>
    public static bool QuietFrame => Engine.CurrentOrNull is { } e && e.App.QuietFrame == Time.FrameCount && Shown;

    /// <summary>True once heavy work has taken this frame (see <see cref="TakeHeavyTurn"/>): optional work under the cover waits for the next.</summary>
    public static bool HeavyTurnTaken => Engine.CurrentOrNull is { } e && e.App.HeavyTurnFrame == Time.FrameCount;
}
