/*
 * Feeds FrameTimeRecorder made-up Stopwatch ticks, so its reports can be checked to the tenth of a
 * millisecond without real waiting. A frame runs through FrameStarted, optionally WorkEnded, then
 * FrameEnded, where the until condition decides whether recording stops and the files are written.
 * The loops hand the end of one frame on as the start of the next, so no time is lost between
 * them.
 */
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
        // Declared outside the loop because the until callback captures it and reads its current
        // value as each frame ends.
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

        // A frame begun after the report must not count: the list stays at 100 entries. In
        // ascending order these are 5, then 98 times 10, then 250, so the 99th is 10.0 while the
        // maximum is 250.0.
        recorder.FrameStarted(ticks + Milliseconds(10));

        Assert.False(recorder.IsRecording);
        Assert.Equal(100, recorder.FrameMilliseconds.Count);
        Assert.Equal("frames 100 max 250.0 p99 10.0\n", File.ReadAllText(path));
    }

    [Fact]
    public void FrameEnded_WithADetailFile_WritesOneLinePerFrameWithItsWorkAndWhatItDid()
    {
        var path = Path.Combine(_t.Root, "frames.txt");
        var detailPath = Path.Combine(_t.Root, "detail.txt");
        var frame = 0;
        var recorder = new FrameTimeRecorder(path, until: () => frame == 3, detailPath, describe: () => "state " + frame);
        long ticks = 0;
        // Each frame works 4 ms, then waits for the frame rate; the second frame works 30 ms.
        for (frame = 1; frame <= 3; frame++)
        {
            recorder.FrameStarted(ticks);
            // Work ends before the frame does: in frame 2 it takes 30 of the 40 ms, and the detail
            // line shows both figures.
            recorder.WorkEnded(ticks + Milliseconds(frame == 2 ? 30 : 4));
            ticks += Milliseconds(frame == 2 ? 40 : 16);
            recorder.FrameEnded(ticks);
        }

        // With three frames the 99th percentile falls on the longest one, so it equals the
        // maximum.
        Assert.Equal("frames 3 max 40.0 p99 40.0\n", File.ReadAllText(path));
        var lines = File.ReadAllLines(detailPath);
        Assert.Equal(3, lines.Length);
        Assert.All(lines, line => Assert.Matches(@"^frame \d at \d\d:\d\d:\d\d\.\d{3} ms [\d.]+ work [\d.]+ jit \d+ [\d.]+ gc \d+ \d+ \d+ pause [\d.]+ state \d$", line));
        Assert.Contains("frame 2 ", lines[1], StringComparison.Ordinal);
        Assert.Contains(" ms 40.0 work 30.0 ", lines[1], StringComparison.Ordinal);
        Assert.EndsWith(" state 2", lines[1], StringComparison.Ordinal);
        Assert.Contains(" ms 16.0 work 4.0 ", lines[2], StringComparison.Ordinal);
    }

    [Fact]
    public void FrameEnded_WithoutADetailFile_WritesTheReportOnly()
    {
        var path = Path.Combine(_t.Root, "frames.txt");
        var recorder = new FrameTimeRecorder(path, until: () => true);
        recorder.FrameStarted(0);
        recorder.WorkEnded(Milliseconds(2));
        recorder.FrameEnded(Milliseconds(10));

        Assert.Equal("frames 1 max 10.0 p99 10.0\n", File.ReadAllText(path));
        // Comparing the whole folder listing would reveal a detail file under any name.
        Assert.Equal(["frames.txt"], Directory.GetFiles(_t.Root).Select(Path.GetFileName));
    }

    /// <summary>
    /// An empty list gives zeros instead of failing, and small lists report their longest frame as
    /// p99.
    /// </summary>
    [Theory]
    [InlineData(new double[0], "frames 0 max 0.0 p99 0.0")]
    [InlineData(new double[] { 16.7 }, "frames 1 max 16.7 p99 16.7")]
    [InlineData(new double[] { 1, 2, 3, 400 }, "frames 4 max 400.0 p99 400.0")]
    public void Report_GivesTheLongestFrameAndThe99thPercentile(double[] milliseconds, string expected) =>
        Assert.Equal(expected, FrameTimeRecorder.Report(milliseconds));

    /// <summary>
    /// Converts to Stopwatch ticks, whose rate depends on the machine: at 1,000,000,000 per second,
    /// 10 ms become 10,000,000. The cast drops any fraction.
    /// </summary>
    private static long Milliseconds(double value) => (long)(value * Stopwatch.Frequency / 1000);
}
