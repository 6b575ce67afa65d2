/*
 * Checks the percentiles, mean and maximum that FrameStatistics reports, by feeding it short
 * series of frame times and comparing with known answers.
 */
using Cubefall.Engine.Diagnostics;

namespace Cubefall.Engine.Tests.Diagnostics;

public sealed class FrameStatisticsTests
{
    /// <summary>
    /// With one spike in 200 samples, rank 198 is still 10 ms, so only the maximum shows the 400.
    /// With two spikes in 100, rank 99 is already a spike and p99 is 80.
    /// </summary>
    public static TheoryData<string, float[], double, double, double> Series => new()
    {
        // name, samples, p50, p99, max
        { "one frame", new[] { 16.7f }, 16.7, 16.7, 16.7 },
        { "1..100 ms", Enumerable.Range(1, 100).Select(i => (float)i).ToArray(), 50, 99, 100 },
        { "steady with a spike", Enumerable.Repeat(10f, 199).Append(400f).ToArray(), 10, 10, 400 },
        { "two per cent spikes", Enumerable.Repeat(10f, 98).Concat(Enumerable.Repeat(80f, 2)).ToArray(), 10, 80, 80 },
        { "sub-resolution", new[] { 0f, 0f, 0.001f }, 0, 0.001, 0.001 },
    };

    [Theory]
    [MemberData(nameof(Series))]
    public void Percentiles_are_within_one_per_cent_and_mean_and_max_are_exact(string name, float[] samples, double p50, double p99, double max)
    {
        var stats = new FrameStatistics();
        var phases = new float[FrameProfiler.PhaseCount];
        foreach (var ms in samples)
        {
            // The phase gets the same value as the whole frame, so both summaries must meet the
            // same expectations.
            phases[(int)FramePhase.VoxelDraw] = ms;
            stats.Add(ms, phases);
        }
        foreach (var s in new[] { stats.Frame(), stats.Phase(FramePhase.VoxelDraw) })
        {
            // The extra 0.01 ms matters near zero, where one per cent of the expected value is
            // next to nothing.
            Assert.True(Math.Abs(s.P50 - p50) <= p50 * 0.01 + 0.01, $"{name}: p50 {s.P50}");
            Assert.True(Math.Abs(s.P99 - p99) <= p99 * 0.01 + 0.01, $"{name}: p99 {s.P99}");
            Assert.Equal(max, s.Max, 4);
            Assert.Equal(samples.Average(x => (double)x), s.Mean, 3);
        }
        Assert.Equal(0, stats.Phase(FramePhase.Input).Max);
        stats.Clear();
        Assert.Equal(0, stats.Frames);
        Assert.Equal(default, stats.Frame());
    }
}
