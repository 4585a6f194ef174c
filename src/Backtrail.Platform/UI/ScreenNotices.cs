namespace Backtrail.Platform;

/// <summary>
/// Messages the player must see (the save file could not be used, progress is not being saved), queued for the
/// game's message box. Each notice is also in the log; the queue only makes sure it reaches the screen.
/// One queue per world; main thread only.
/// </summary>
public static class ScreenNotices
{
    sealed class Module : IEngineModule
    {
        public readonly Queue<string> Pending = new();

        public void Attach(Engine engine) { }
    }

    static Module State => Engine.Current.Module<Module>();

    /// <summary>Queues a notice; the same text already waiting is not queued twice.</summary>
    public static void Post(string text)
    {
        ArgumentException.ThrowIfNullOrEmpty(text);
        var pending = State.Pending;
        if (!pending.Contains(text)) pending.Enqueue(text);
    }

    /// <summary>The oldest notice not shown yet, taken off the queue.</summary>
    public static bool TryTake(out string text) => State.Pending.TryDequeue(out text!);

    /// <summary>Notices waiting to be shown.</summary>
    public static int Count => State.Pending.Count;
}
