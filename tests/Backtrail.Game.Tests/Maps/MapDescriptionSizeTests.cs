namespace Backtrail.Game.Tests.Maps;

public sealed class MapDescriptionSizeTests
{
    [Fact]
    public void ATextLargerThanTheServiceTakesIsRefusedBeforeItIsSplitIntoLines()
    {
        // Eight million characters of lines: splitting them would take far more memory than the text itself.
        string huge = string.Concat(Enumerable.Repeat("0|1|2\n", 8 * 1024 * 1024 / 6));
        long before = GC.GetAllocatedBytesForCurrentThread();
        Assert.False(MapDescription.TryRead(huge, out var map, out string error));
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Null(map);
        Assert.Contains("too long", error);
        Assert.True(allocated < 64 * 1024, allocated + " bytes allocated to refuse it");
        Assert.True(MapDescription.MaxTextLength <= 4 * 1024 * 1024);
    }
}
