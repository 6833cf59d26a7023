using System.Diagnostics;
using System.Net;
using Engine;
using Engine.Testing;
using Launcher;

namespace Bench;

/// <summary>
/// What launch reporting costs the main thread per launch: the launch's three events (check, download,
/// commit) noted through the facade, the sending started (to a collector on 127.0.0.1 that answers
/// 200, with 50 earlier events queued) and the frame after it, less an empty frame; the disk work,
/// the settings' parse and the requests run off the main thread. The first launch of the process is
/// shown apart: a Player pays it at every start (with ReadyToRun code, less than here).
/// </summary>
internal static class ReportingCost
{
    private const int EarlierEvents = 50;

    public static void Run(int rounds)
    {
        using var collector = new HttpListener();
        var port = Cdn.DevCdn.FreePort();
        collector.Prefixes.Add($"http://127.0.0.1:{port}/");
        collector.Start();
        _ = Task.Run(() => Accept(collector));
        // Every event is sent: the rate of successes sent is 1 here, the whole queue's cost.
        string? Entry(string key) => key == ReportSettings.UrlKey ? $"http://127.0.0.1:{port}/" : key == ReportSettings.SuccessRateKey ? "1" : null;

        Console.WriteLine();
        Console.WriteLine($"launch reporting on the main thread per launch ({EarlierEvents} earlier events queued, sent to 127.0.0.1), first launch and median of {rounds}");
        // Each launch is a world of its own, made current: the caller's is current again afterwards,
        // or the rows after these would count their requests in a world already gone.
        var caller = Engine.World.Current;
        var first = Launch(Entry);
        var launches = Enumerable.Range(0, rounds).Select(_ => Launch(Entry)).ToList();
        Engine.World.SetCurrent(caller);
        Row("events noted (check, download, commit)", first.Noting, launches.Select(l => l.Noting));
        Row("sending started (its work off the main thread)", first.Starting, launches.Select(l => l.Starting));
        Row("the frame after the sending", first.Frame, launches.Select(l => l.Frame));
        Row("an empty frame (baseline)", first.Baseline, launches.Select(l => l.Baseline));
        Row("reporting in all, baseline taken off", first.Total, launches.Select(l => l.Total));
        collector.Stop();
    }

    private sealed record Costs(double Noting, double Starting, double Frame, double Baseline)
    {
        public double Total => Noting + Starting + Frame - Baseline;
    }

    private static void Row(string name, double first, IEnumerable<double> rounds)
    {
        var sorted = rounds.Order().ToList();
        Console.WriteLine($"{name,-52} {first * 1000,9:0.000} ms first {sorted[sorted.Count / 2] * 1000,9:0.000} ms median");
    }

    private static Costs Launch(Func<string, string?> entry)
    {
        using var world = new TestWorld();
        // The world's own first frame is no cost of reporting.
        world.World.Tick();
        var reports = LaunchReports.Current;
        var about = new ReportedBuild("1.0.1", new string('a', 64));
        for (var i = 0; i < EarlierEvents; i++)
        {
            reports.Commit(about);
        }

        world.World.WaitForBackgroundWork(TimeSpan.FromMinutes(1));

        var watch = Stopwatch.StartNew();
        reports.Check(about);
        reports.Download(about, 16 << 20, 900, "https://cdn.example:443", "full", 0, ok: true, string.Empty);
        reports.Commit(about);
        var noting = watch.Elapsed.TotalSeconds;

        // In a launch the game's start lies between: the queue holds the launch's events when the sending reads it.
        world.World.WaitForBackgroundWork(TimeSpan.FromMinutes(1));
        watch.Restart();
        var sending = reports.StartSending(entry);
        var starting = watch.Elapsed.TotalSeconds;
        if (!sending.Wait(TimeSpan.FromMinutes(1)) || new FileInfo(reports.Queue.FilePath).Length != 0)
        {
            throw new InvalidOperationException("the queue was not sent: " + string.Join(" | ", world.AllLines));
        }

        // What the sending posted for the main thread (nothing, when it went well) is run by the next frame.
        watch.Restart();
        world.World.Tick();
        var frame = watch.Elapsed.TotalSeconds;
        watch.Restart();
        world.World.Tick();
        return new Costs(noting, starting, frame, watch.Elapsed.TotalSeconds);
    }

    private static async Task Accept(HttpListener listener)
    {
        while (listener.IsListening)
        {
            HttpListenerContext context;
            try
            {
                context = await listener.GetContextAsync().ConfigureAwait(false);
            }
            catch (HttpListenerException)
            {
                return;
            }

            await context.Request.InputStream.CopyToAsync(Stream.Null).ConfigureAwait(false);
            context.Response.StatusCode = 200;
            await context.Response.OutputStream.WriteAsync("{\"accepted\":1,\"duplicates\":0}"u8.ToArray()).ConfigureAwait(false);
            context.Response.Close();
        }
    }
}
