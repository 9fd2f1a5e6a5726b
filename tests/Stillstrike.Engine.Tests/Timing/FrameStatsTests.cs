using Stillstrike.Engine.Timing;

namespace Stillstrike.Engine.Tests.Timing;

public class FrameStatsTests
{
    // 98 steady frames and two hitches: the median sits on the steady frames, the 99th percentile on the
    // smaller hitch, the maximum is the larger one exactly.
    [Theory]
    [InlineData(0.5, 0.016)]
    [InlineData(0.99, 0.050)]
    [InlineData(1.0, 0.2)]
    public void Percentiles_land_within_a_bucket_of_the_true_frame_time(double fraction, double expected)
    {
        var stats = new FrameStats();
        for (var i = 0; i < 98; i++) stats.Add(0.016);
        stats.Add(0.050);
        stats.Add(0.2);

        Assert.Equal(expected, stats.Percentile(fraction), expected * 0.006);
        Assert.Equal(0.2, stats.MaxSeconds);
        Assert.Equal(100, stats.Count);
    }

    [Fact]
    public void Summary_is_the_frame_times_line()
    {
        var stats = new FrameStats();
        Assert.Equal("frame times: median 0.000 ms, p99 0.000 ms, max 0.000 ms over 0 frames", stats.Summary());
        stats.Add(0.0625);
        Assert.Matches(@"^frame times: median 62\.\d{3} ms, p99 62\.\d{3} ms, max 62\.500 ms over 1 frames$", stats.Summary());
    }
}
