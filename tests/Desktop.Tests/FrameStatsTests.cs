/*
 * Checks the frame-time and allocation figures that FrameStats derives from its Record calls. Each
 * test feeds a fresh instance one call per frame, with a time in milliseconds and a running
 * allocation counter, then reads the results. No clock or window takes part, so the expected
 * figures can be worked out by hand.
 */
using Snapfruit.Desktop.Hosting;

namespace Snapfruit.Desktop.Tests;

public class FrameStatsTests
{
    /// <summary>
    /// The percentile is the time at rank 99% of the sorted frames: of 100 frames, the 99th is
    /// still a fast one when one is slow, and a slow one when two are.
    /// </summary>
    [Theory]
    // `slow` frames of `slowMs` among frames of `baseMs`: mean and 99th percentile
    [InlineData(100, 1.0, 0, 0.0, 1.0, 1.0)]
    [InlineData(100, 1.0, 1, 50.0, 1.49, 1.0)]
    [InlineData(100, 1.0, 2, 50.0, 1.98, 50.0)]
    [InlineData(1000, 1.0, 10, 8.0, 1.07, 1.0)]
    [InlineData(1000, 1.0, 11, 8.0, 1.077, 8.0)]
    [InlineData(1000, 0.004, 0, 0.0, 0.004, 0.004)] // microsecond frames stay visible
    [InlineData(100, 1.0, 5, 2500.0, 125.95, 2500.0)] // beyond the histogram: the slowest frame
    public void MeanAndPercentile(int frames, double baseMs, int slowFrames, double slowMs, double mean, double p99)
    {
        var stats = new FrameStats();
        for (int i = 0; i < frames; i++) stats.Record(i < frames - slowFrames ? baseMs : slowMs, 0);

        Assert.Equal(frames, stats.Frames);
        Assert.Equal(mean, stats.MeanMs, 3);
        Assert.Equal(p99, stats.Percentile99Ms, 3);
    }

    [Theory]
    [InlineData(120, 64, null)]
    [InlineData(121, 64, 64.0)]
    [InlineData(600, 0, 0.0)]
    [InlineData(220, 10, 10.0)]
    public void AllocatedBytes_ArePerFrameAfterTheWarmup(int frames, int bytesPerFrame, double? expected)
    {
        var stats = new FrameStats();
        long counter = 5_000_000; // the warm-up allocates a lot; it must not count
        for (int i = 1; i <= frames; i++)
        {
            // Record takes the running total, not a difference. With 220 frames at 10 bytes, the
            // 100 after the warm-up add 1,000 bytes, hence 10 per frame.
            counter += i <= FrameStats.WarmupFrames ? 100_000 : bytesPerFrame;
            stats.Record(1, counter);
        }

        Assert.Equal(expected, stats.BytesPerFrame);
    }

    [Fact]
    public void Summary_IsOneLineWithFramesTimesAndAllocations()
    {
        var stats = new FrameStats();
        for (int i = 0; i < 200; i++) stats.Record(2.5, 1000);

        Assert.Equal("stats: 200 frames, mean 2.500 ms, p99 2.500 ms, 0.0 B allocated per frame after frame 120", stats.Summary());
    }
}
