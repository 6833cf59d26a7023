using System.Diagnostics;
using System.Globalization;
using System.Runtime;
using System.Text;

namespace Engine;

/// <summary>
/// Records the time between the starts of consecutive frames (what a player sees as smoothness)
/// until a condition holds, then writes the longest frame and the 99th percentile to a file.
/// Asked for a detail file as well, it also writes one line per frame that says where the frame's
/// time went: the frame's own work (input and the world's tick) against the rest (drawing, the swap,
/// the wait for the frame rate), what the caller says the frame was doing, and what the runtime did
/// meanwhile on the main thread (methods compiled, collections and their pauses).
/// The window driver feeds it; nothing records unless a recorder is given.
/// </summary>
public sealed class FrameTimeRecorder
{
    private readonly string _reportPath;
    private readonly Func<bool> _until;
    private readonly string? _detailPath;
    private readonly Func<string>? _describe;
    private readonly List<double> _milliseconds = new();
    private readonly List<FrameDetail> _details = new();
    private long _lastStart = -1;
    private long _workEnded = -1;
    private RuntimeCounters _atLastStart;
    private DateTime _lastStartClock;
    private string _lastDescription = string.Empty;

    /// <param name="reportPath">The file the report goes to once recording ends.</param>
    /// <param name="until">Checked after each frame; recording ends on the first frame where it holds.</param>
    /// <param name="detailPath">A file for one line per frame; null for none.</param>
    /// <param name="describe">What the frame was doing, asked at the end of its work (e.g. the launcher's state); used in the detail file.</param>
    public FrameTimeRecorder(string reportPath, Func<bool> until, string? detailPath = null, Func<string>? describe = null)
    {
        ArgumentNullException.ThrowIfNull(reportPath);
        ArgumentNullException.ThrowIfNull(until);
        _reportPath = reportPath;
        _until = until;
        _detailPath = detailPath;
        _describe = describe;
    }

    /// <summary>Environment variable that asks the Player for a report: the path of the report file.</summary>
    public const string EnvironmentVariable = "MORVU_FRAME_TIMES";

    /// <summary>Environment variable that asks, besides the report, for the per-frame detail file: its path.</summary>
    public const string DetailEnvironmentVariable = "MORVU_FRAME_DETAIL";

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
            EndFrame(timestamp);
        }

        _lastStart = timestamp;
        _workEnded = -1;
        if (_detailPath != null)
        {
            _atLastStart = RuntimeCounters.Now();
            _lastStartClock = DateTime.Now;
        }
    }

    /// <summary>Called when the frame's own work is done, before it is drawn and shown (detail only).</summary>
    public void WorkEnded() => WorkEnded(Stopwatch.GetTimestamp());

    internal void WorkEnded(long timestamp)
    {
        if (!IsRecording || _detailPath == null)
        {
            return;
        }

        _workEnded = timestamp;
        _lastDescription = _describe?.Invoke() ?? string.Empty;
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
            EndFrame(timestamp);
        }

        IsRecording = false;
        File.WriteAllText(_reportPath, Report(_milliseconds) + "\n");
        if (_detailPath != null)
        {
            File.WriteAllText(_detailPath, Detail(_details));
        }
    }

    private void EndFrame(long timestamp)
    {
        var milliseconds = Stopwatch.GetElapsedTime(_lastStart, timestamp).TotalMilliseconds;
        _milliseconds.Add(milliseconds);
        if (_detailPath != null)
        {
            var work = _workEnded >= 0 ? Stopwatch.GetElapsedTime(_lastStart, _workEnded).TotalMilliseconds : milliseconds;
            _details.Add(new FrameDetail(_lastStartClock, milliseconds, work, _lastDescription, RuntimeCounters.Now() - _atLastStart));
        }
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

    /// <summary>
    /// One line per frame, numbered from 1: "frame 7 at 10:31:02.118 ms 41.2 work 33.0 jit 120 28.1 gc 1 0 0 pause 2.3 ALL_READY"
    /// (when it started, on the log's clock; the frame's time, its own work, methods compiled on the main thread and their time, collections of
    /// generations 0, 1 and 2, the time the runtime was paused for them, and what the frame was doing).
    /// </summary>
    public static string Detail(IReadOnlyList<FrameDetail> frames)
    {
        ArgumentNullException.ThrowIfNull(frames);
        var text = new StringBuilder();
        for (var i = 0; i < frames.Count; i++)
        {
            var (started, milliseconds, work, description, counters) = frames[i];
            var line = string.Create(CultureInfo.InvariantCulture,
                $"frame {i + 1} at {started:HH:mm:ss.fff} ms {milliseconds:0.0} work {work:0.0} jit {counters.MethodsCompiled} {counters.CompilationMilliseconds:0.0} " +
                $"gc {counters.Gen0} {counters.Gen1} {counters.Gen2} pause {counters.PauseMilliseconds:0.0} {description}");
            text.Append(line.TrimEnd());
            text.Append('\n');
        }

        return text.ToString();
    }
}

/// <summary>A recorded frame: when it started, its time, its own work, what it was doing, and what the runtime did meanwhile.</summary>
public readonly record struct FrameDetail(DateTime Started, double Milliseconds, double WorkMilliseconds, string Description, RuntimeCounters Runtime);

/// <summary>The runtime's counters that explain a slow frame; a difference of two readings is what happened between them.</summary>
public readonly record struct RuntimeCounters(long MethodsCompiled, double CompilationMilliseconds, int Gen0, int Gen1, int Gen2, double PauseMilliseconds)
{
    /// <summary>The counters now; compilation counts the calling thread only (the main thread's frames wait for it).</summary>
    public static RuntimeCounters Now() => new(
        JitInfo.GetCompiledMethodCount(currentThread: true),
        JitInfo.GetCompilationTime(currentThread: true).TotalMilliseconds,
        GC.CollectionCount(0),
        GC.CollectionCount(1),
        GC.CollectionCount(2),
        GC.GetTotalPauseDuration().TotalMilliseconds);

    public static RuntimeCounters operator -(RuntimeCounters later, RuntimeCounters earlier) => new(
        later.MethodsCompiled - earlier.MethodsCompiled,
        later.CompilationMilliseconds - earlier.CompilationMilliseconds,
        later.Gen0 - earlier.Gen0,
        later.Gen1 - earlier.Gen1,
        later.Gen2 - earlier.Gen2,
        later.PauseMilliseconds - earlier.PauseMilliseconds);
}
