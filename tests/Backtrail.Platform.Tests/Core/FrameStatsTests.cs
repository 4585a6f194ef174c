/*
 * Checks how FrameStats collects frame times in milliseconds and reports percentiles, maximum and
 * counts over a limit, and how FrameFigures keeps loading and play frames apart. Frames are fed in
 * by hand with known values, so the expected figures can be worked out on paper and no host is
 * needed.
 */
namespace Backtrail.Platform.Tests.Core;

public class FrameStatsTests
{
    [Fact]
    public void The_first_second_is_left_out_and_the_rest_summarised()
    {
        var s = new FrameStats();
        // 40 frames of 30 ms: 1.2 s, the first 34 of them (1.02 s) are warm-up.
        for (int i = 0; i < 40; i++) s.Add(30);
        // 33 frames make 0.99 s and the 34th crosses one second; that crossing frame is left out
        // too, leaving 6.
        Assert.Equal(6, s.Count);
        // Clear also restarts the warm-up, which is why 17 of the next 20 frames are dropped and 3
        // remain.
        s.Clear();
        for (int i = 0; i < 20; i++) s.Add(60); // 1.2 s of warm-up at 60 ms: 17 frames
        for (int i = 1; i <= 100; i++) s.Add(i);
        Assert.Equal(103, s.Count);
        Assert.Equal(100, s.Max);
        Assert.Equal(3 + 50, s.Over(50));
        Assert.Equal(3 + 67, s.Over(33));
        // Sorted, the 103 values are 1 to 100 with three extra 60s. Rank ceil(51.5) = 52 holds 52,
        // and rank ceil(101.97) = 102 holds 99.
        Assert.Equal("frames 103: p50 52.0 ms, p99 99.0 ms, max 100.0 ms, over 33 ms 70, over 50 ms 53", s.Summary());
    }

    /// <summary>
    /// With 100 values the rank is the fraction times 100; fraction 0 would give rank 0 and yields
    /// the smallest value instead.
    /// </summary>
    [Theory]
    [InlineData(0.5, 50)]
    [InlineData(0.99, 99)]
    [InlineData(1.0, 100)]
    [InlineData(0.0, 1)]
    public void Percentiles_are_nearest_rank(double fraction, double expected)
    {
        var s = new FrameStats { WarmUpSeconds = 0 };
        for (int i = 100; i >= 1; i--) s.Add(i); // order does not matter
        Assert.Equal(expected, s.Percentile(fraction));
    }

    [Fact]
    public void No_frames_reads_as_zeros_and_growing_past_the_capacity_keeps_every_frame()
    {
        var empty = new FrameStats();
        Assert.Equal("frames 0: p50 0.0 ms, p99 0.0 ms, max 0.0 ms, over 33 ms 0, over 50 ms 0", empty.Summary());
        var s = new FrameStats(16) { WarmUpSeconds = 0 };
        // Far more frames than the capacity of 16; the 500 frames of 40 ms exceed 33, the 500 of
        // 10 ms do not.
        for (int i = 0; i < 1000; i++) s.Add(i % 2 == 0 ? 10 : 40);
        Assert.Equal(1000, s.Count);
        Assert.Equal(500, s.Over(33));
    }

    /// <summary>
    /// All 41 and 100 frames are counted, so no warm-up is taken off here. Costs are summed per
    /// group, except allocation, which is averaged: 40 × 2048 bytes over 41 frames is about 1.95
    /// KB, printed as 2.0.
    /// </summary>
    [Fact]
    public void Loading_and_play_frames_are_summarised_apart()
    {
        var f = new FrameFigures();
        for (int i = 0; i < 40; i++) f.Add(45, loading: true, new FrameCosts(0.5, 1, 0, 0, 0, 2048)); // a build's frames
        f.Add(230, loading: true, new FrameCosts(20, 2, 1, 1, 0, 0));                                  // the spawn under its cover
        for (int i = 0; i < 100; i++) f.Add(i < 99 ? 16 : 60, loading: false, new FrameCosts(i == 99 ? 3 : 0, i == 99 ? 1 : 0, i % 50 == 0 ? 1 : 0, 0, 0, 512));
        var lines = f.Lines().ToList();
        Assert.Equal("frame time loading: frames 41: p50 45.0 ms, p99 230.0 ms, max 230.0 ms, over 33 ms 41, over 50 ms 1"
            + "; JIT 40.0 ms, programs built 42, collections 1/1/0 (gen 0/1/2), 2.0 KB allocated a frame", lines[0]);
        // Rank 99 of 100 is still a 16 ms frame, so the single 60 ms frame shows up in the maximum
        // and not in p99.
        Assert.Equal("frame time play: frames 100: p50 16.0 ms, p99 16.0 ms, max 60.0 ms, over 33 ms 1, over 50 ms 1"
            + "; JIT 3.0 ms, programs built 1, collections 2/0/0 (gen 0/1/2), 0.5 KB allocated a frame", lines[1]);
    }
}
