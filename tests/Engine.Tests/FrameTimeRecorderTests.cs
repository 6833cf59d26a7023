using System.Diagnostics;
using Engine.Testing;

namespace Engine.Tests;

public sealed class FrameTimeRecorderTests : IDisposable
{
    private readonly TestWorld _t = new();

    public void Dispose() => _t.Dispose();

    [Fact]
    public void FrameEnded_ConditionHolds_WritesMaxAndP99OfTheFramesUpToThatOne()
    {
        var path = Path.Combine(_t.Root, "frames.txt");
        var frame = 0;
        var recorder = new FrameTimeRecorder(path, until: () => frame == 100);
        long ticks = 0;
        // 99 frames of 10 ms, one of 250 ms, then the last frame takes 5 ms until its end.
        for (frame = 1; frame <= 100; frame++)
        {
            recorder.FrameStarted(ticks);
            ticks += Milliseconds(frame == 100 ? 5 : frame == 50 ? 250 : 10);
            recorder.FrameEnded(ticks);
        }

        recorder.FrameStarted(ticks + Milliseconds(10));

        Assert.False(recorder.IsRecording);
        Assert.Equal(100, recorder.FrameMilliseconds.Count);
        Assert.Equal("frames 100 max 250.0 p99 10.0\n", File.ReadAllText(path));
    }

    [Theory]
    [InlineData(new double[0], "frames 0 max 0.0 p99 0.0")]
    [InlineData(new double[] { 16.7 }, "frames 1 max 16.7 p99 16.7")]
    [InlineData(new double[] { 1, 2, 3, 400 }, "frames 4 max 400.0 p99 400.0")]
    public void Report_GivesTheLongestFrameAndThe99thPercentile(double[] milliseconds, string expected) =>
        Assert.Equal(expected, FrameTimeRecorder.Report(milliseconds));

    private static long Milliseconds(double value) => (long)(value * Stopwatch.Frequency / 1000);
}
