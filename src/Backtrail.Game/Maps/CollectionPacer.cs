namespace Backtrail.Game;

/// <summary>
/// A map build makes a great many objects that all stay, so each collection of the youngest generation it
/// sets off has much to keep and stops the game for tens of milliseconds; landing in the middle of a frame
/// that has already done its share of work, it makes that frame twice as long. The build asks here at the
/// start of each frame's share: when the allocations since the last collection have come close to what set
/// off collections so far, the collection is made now, and the time it takes counts against the frame's share.
/// </summary>
sealed class CollectionPacer
{
    /// <summary>The share of the usual run between collections after which a collection is made early.</summary>
    const double EarlyShare = 0.5;
    /// <summary>Until a run has been seen, collections are left to the runtime (bytes).</summary>
    const long NoneSeen = long.MaxValue;

    int _seenCount = -1;
    long _allocatedAtLast;
    long _usualRun = NoneSeen;

    public void CollectIfDue()
    {
        int count = GC.CollectionCount(0);
        long allocated = GC.GetTotalAllocatedBytes(false);
        if (count != _seenCount)
        {
            // A collection happened since the last look: the bytes between it and the one before tell the run.
            if (_seenCount >= 0 && count == _seenCount + 1)
            {
                long run = allocated - _allocatedAtLast;
                if (run > 0) _usualRun = _usualRun == NoneSeen ? run : (_usualRun + run) / 2;
            }
            _seenCount = count;
            _allocatedAtLast = allocated;
            return;
        }
        if (_usualRun == NoneSeen || allocated - _allocatedAtLast < (long)(_usualRun * EarlyShare)) return;
        GC.Collect(0, GCCollectionMode.Forced, blocking: true);
        _seenCount = GC.CollectionCount(0);
        _allocatedAtLast = GC.GetTotalAllocatedBytes(false);
    }
}
