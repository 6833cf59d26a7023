using System.Diagnostics;
using System.Globalization;

namespace Engine;

/// <summary>
/// Records the time between the starts of consecutive frames (what a player sees as smoothness)
/// until a condition holds, then writes the longest frame and the 99th percentile to a file.
/// The window driver feeds it; nothing records unless a recorder is given.
/// </summary>
public sealed class FrameTimeRecorder
{
    private readonly string _reportPath;
    private readonly Func<bool> _until;
    private readonly List<double> _milliseconds = new();
    private long _lastStart = -1;

    /// <param name="reportPath">The file the report goes to once recording ends.</param>
    /// <param name="until">Checked after each frame; recording ends on the first frame where it holds.</param>
    public FrameTimeRecorder(string reportPath, Func<bool> until)
    {
        ArgumentNullException.ThrowIfNull(reportPath);
        ArgumentNullException.ThrowIfNull(until);
        _reportPath = reportPath;
        _until = until;
    }

    /// <summary>Environment variable that asks the Player for a report: the path of the report file.</summary>
    public const string EnvironmentVariable = "MORVU_FRAME_TIMES";

    public bool IsRecording { get; private set; } = true;

    public IReadOnlyList<double> FrameMilliseconds => _milliseconds;

    /// <summary>Called at the start of every frame.</summary>
    public void FrameStarted() => FrameStarted(Stopwatch.GetTimestamp());

    internal void FrameStarted(long timestamp)
    {
        if (!IsRecording)
        {
            return;
        }

        if (_lastStart >= 0)
        {
            _milliseconds.Add(Stopwatch.GetElapsedTime(_lastStart, timestamp).TotalMilliseconds);
        }

        _lastStart = timestamp;
    }

    /// <summary>Called at the end of every frame; the frame on which the condition holds is the last one recorded.</summary>
    public void FrameEnded() => FrameEnded(Stopwatch.GetTimestamp());

    internal void FrameEnded(long timestamp)
    {
        if (!IsRecording || !_until())
        {
            return;
        }

        if (_lastStart >= 0)
        {
            _milliseconds.Add(Stopwatch.GetElapsedTime(_lastStart, timestamp).TotalMilliseconds);
        }

        IsRecording = false;
        File.WriteAllText(_reportPath, Report(_milliseconds) + "\n");
    }

    /// <summary>"frames N max X p99 Y", times in milliseconds.</summary>
    public static string Report(IReadOnlyList<double> milliseconds)
    {
        ArgumentNullException.ThrowIfNull(milliseconds);
        var sorted = milliseconds.Order().ToArray();
        var max = sorted.Length == 0 ? 0 : sorted[^1];
        var p99 = sorted.Length == 0 ? 0 : sorted[Math.Max(0, (int)Math.Ceiling(sorted.Length * 0.99) - 1)];
        return string.Create(CultureInfo.InvariantCulture, $"frames {sorted.Length} max {max:0.0} p99 {p99:0.0}");
    }
}
