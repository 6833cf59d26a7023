using System.Diagnostics;
using System.Globalization;
using Engine;
using Engine.Testing;
using Xunit.Abstractions;

namespace Launcher.Tests;

/// <summary>
/// A child process appending to the report queue, soon full (each append then a rewrite of some 256
/// KiB), is killed (SIGKILL) at random moments; after every kill the queue must hold whole events only,
/// in the order they were appended, and the next round's child must go on appending to it. Rounds
/// and seed come from MORVU_REPORT_KILL_COUNT (default 20) and MORVU_REPORT_KILL_SEED.
/// </summary>
public sealed class ReportKillTests : IDisposable
{
    private readonly TestWorld _world = new();
    private readonly ITestOutputHelper _output;

    public ReportKillTests(ITestOutputHelper output) => _output = output;

    public void Dispose() => _world.Dispose();

    private string Folder => _world.Device.PersistentDataPath;

    private string QueuePath => Path.Combine(Folder, ReportQueue.FileName);

    [Fact]
    public void Appender_KilledAtRandomMoments_TheQueueHoldsWholeEventsInOrder_AndTakesTheNextAppend()
    {
        var rounds = LaunchRig.Setting("MORVU_REPORT_KILL_COUNT", 20);
        var seed = LaunchRig.Setting("MORVU_REPORT_KILL_SEED", Random.Shared.Next(1, int.MaxValue));
        var random = new Random(seed);
        var midWrite = 0;
        for (var round = 1; round <= rounds; round++)
        {
            var moment = TimeSpan.FromMilliseconds(random.Next(0, 200));
            var context = $"seed {seed}, round {round}, killed {moment.TotalMilliseconds:F0} ms after its first append";
            KillWhileAppending(moment, context);
            if (File.Exists(AtomicFile.TemporaryPath(QueuePath)))
            {
                midWrite++;
            }

            // The next round's appender goes on from what this one left.
            AssertWholeEventsInOrder(context);
        }

        _output.WriteLine($"report kill test: seed {seed}, {rounds} appenders killed, {midWrite} while the queue was being rewritten (a partial file left); whole events after each");
    }

    private void KillWhileAppending(TimeSpan moment, string context)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Launcher.Tests.dll"));
        start.ArgumentList.Add("append-reports");
        start.ArgumentList.Add(Folder);
        using var process = Process.Start(start)!;
        _ = process.StandardError.ReadToEndAsync();
        var ready = process.StandardOutput.ReadLineAsync();
        try
        {
            Assert.True(ready.Wait(TimeSpan.FromMinutes(1)) && ready.Result == "appending", context + ": the appender did not start");
            Thread.Sleep(moment);
        }
        finally
        {
            // SIGKILL: no handler, no flush, as when the system ends the app.
            process.Kill(entireProcessTree: true);
            Assert.True(process.WaitForExit(TimeSpan.FromMinutes(1)), context + ": the appender did not end");
        }
    }

    /// <summary>Every line is a whole event ending in a line feed, within the cap; the ids run on without a gap, as appended.</summary>
    private void AssertWholeEventsInOrder(string context)
    {
        var text = File.ReadAllText(QueuePath);
        Assert.True(text.EndsWith('\n'), context + ": a torn last line");
        var lines = text.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.All(lines, line => Assert.True(QueuedEvent.TryRead(line, out _), context + ": not an event: " + line));
        Assert.InRange(text.Length, 0, ReportQueue.MaxBytes);
        var ids = new ReportQueue(Folder).Read().Select(e => e.Id).ToArray();
        Assert.Equal(lines.Length, ids.Length);
        var first = int.Parse(ids[0], NumberStyles.HexNumber, CultureInfo.InvariantCulture);
        Assert.Equal(Enumerable.Range(first, ids.Length).Select(ReportQueueTests.Id), ids);
    }
}
