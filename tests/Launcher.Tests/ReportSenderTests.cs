using Engine;
using Engine.Testing;
using Engine.Web;

namespace Launcher.Tests;

/// <summary>
/// The queue sent to a real collector on 127.0.0.1 that the test steers: what was accepted leaves the
/// queue, what was not stays for the next start, nothing arrives twice; successes are sampled.
/// </summary>
public sealed class ReportSenderTests : IDisposable
{
    private readonly TestWorld _world = new();
    private readonly Collector _collector = new();

    public void Dispose()
    {
        WebRequestSettings.TimeProvider = TimeProvider.System;
        _collector.Dispose();
        _world.Dispose();
    }

    private string Folder => _world.Device.PersistentDataPath;

    private ReportSettings Settings(double successRate = 1) => new(new Uri(_collector.Url), successRate);

    /// <summary>A start's reports: a fresh object over the same folder, sampling by the given draw (everything by default).</summary>
    private LaunchReports NewStart(Func<string, double>? draw = null) => new(_world.World, new ReportQueue(Folder), draw ?? (_ => 0));

    private void Note(LaunchReports reports, int count, string release = "1.0.1")
    {
        for (var i = 0; i < count; i++)
        {
            reports.Commit(new ReportedBuild(release, new string('a', 64)));
        }

        Assert.True(_world.World.WaitForBackgroundWork(TimeSpan.FromSeconds(30)));
    }

    private string[] QueuedIds() => new ReportQueue(Folder).Read().Select(e => e.Id).ToArray();

    /// <summary>The sending runs on the thread pool, with no context to deadlock on: a bounded wait for its end.</summary>
    private static bool Ended(Task sending) => sending.Wait(TimeSpan.FromMinutes(1));

    /// <summary>Sends and waits for the end of it, then a frame writes what it logged.</summary>
    private void SendAndWait(LaunchReports reports, ReportSettings settings)
    {
        Assert.True(Ended(reports.StartSending(settings)), "the sending did not end");
        _world.RunFrames(1);
    }

    [Theory]
    [InlineData(200, false)]
    [InlineData(500, true)]
    [InlineData(503, true)]
    [InlineData(429, true)]
    [InlineData(408, true)]
    [InlineData(400, false)]
    [InlineData(413, false)]
    public void Send_ByTheCollectorsAnswer_AcceptedOrRefusedForGoodLeave_TheRestStaysForTheNextStart(int status, bool stays)
    {
        var first = NewStart();
        Note(first, 250);
        var queued = QueuedIds();
        _collector.Status = status;

        SendAndWait(first, Settings());

        // Batches of at most 100; a failure other than a refusal for good stops the sending at once.
        Assert.Equal(stays ? 1 : 3, _collector.Batches);
        Assert.Equal(stays ? queued : [], QueuedIds());
        var warnings = _world.Lines(LogLevel.Warning).Where(l => l.StartsWith("Launch reports", StringComparison.Ordinal)).ToArray();
        Assert.Equal(status == 200 ? 0 : 1, warnings.Length);
        if (status != 200)
        {
            Assert.Contains("the collector answered " + status, warnings[0], StringComparison.Ordinal);
        }

        // The next start: the collector is back; what stayed arrives, nothing arrives twice.
        _collector.Status = 200;
        SendAndWait(NewStart(), Settings());
        Assert.Equal(status == 200 ? queued : stays ? queued : [], _collector.Accepted);
        Assert.Empty(QueuedIds());
    }

    [Fact]
    public void Send_CollectorStallsPastTheDeadline_NothingLost_AnEventNotedMeanwhileStays_NothingSentTwice()
    {
        var time = new SerializedFakeTime();
        WebRequestSettings.TimeProvider = time;
        var reports = NewStart();
        Note(reports, 3);
        var queued = QueuedIds();
        _collector.Stalls = true;

        var sending = reports.StartSending(Settings());
        Assert.True(_collector.WaitForBatch(TimeSpan.FromMinutes(1)), "no batch arrived");
        reports.Healthy(new ReportedBuild("1.0.1", new string('a', 64)));
        time.Advance(ReportSender.Limits.Deadline!.Value + TimeSpan.FromSeconds(1));
        Assert.True(Ended(sending), "the stalled post did not end");
        Assert.True(_world.World.WaitForBackgroundWork(TimeSpan.FromMinutes(1)));
        _world.RunFrames(1);

        var afterStall = QueuedIds();
        Assert.Equal(4, afterStall.Length);
        Assert.Equal(queued, afterStall[..3]);
        Assert.Single(_world.Lines(LogLevel.Warning), l => l.StartsWith("Launch reports not sent (Request timeout", StringComparison.Ordinal));

        _collector.Stalls = false;
        SendAndWait(NewStart(), Settings());
        Assert.Equal(afterStall, _collector.Accepted);
        Assert.Empty(QueuedIds());
    }

    [Fact]
    public void Sampling_ChecksAndGoodDownloadsByTheirDraw_FailuresAndStartsAlways_AndTheUnsampledNeverSent()
    {
        var about = new ReportedBuild("1.0.1", new string('a', 64));
        var reports = NewStart();
        reports.Check(about);
        reports.Commit(about);
        reports.Healthy(about);
        reports.Download(about, 100, 5, "https://cdn.example", "full", 0, ok: true, string.Empty);
        reports.Download(about, 10, 5, "https://cdn.example", "full", 0, ok: false, "timeout");
        reports.Refused(about, RefusalCategory.Hash, new string('d', 300));
        reports.FailedStart(about, "startObject", new InvalidOperationException("secret text"));
        reports.Fallback(about, RefusalCategory.Hash, "packaged");
        reports.Revoked(about);
        Assert.True(_world.World.WaitForBackgroundWork(TimeSpan.FromSeconds(30)));
        Assert.DoesNotContain("secret text", File.ReadAllText(new ReportQueue(Folder).FilePath), StringComparison.Ordinal);
        var queue = new ReportQueue(Folder).Read();
        Assert.Single(queue, e => e.Line.Contains("\"detail\":\"" + new string('d', 200) + "\"", StringComparison.Ordinal));
        var kinds = queue.ToDictionary(e => e.Id, e => System.Text.Json.JsonDocument.Parse(e.Line).RootElement.GetProperty("kind").GetString()!);

        // Every other event draws under the rate; the failures and the starts go whatever they draw.
        var draws = queue.Select((e, i) => (e.Id, Draw: i % 2 == 0 ? 0.2 : 0.8)).ToDictionary(d => d.Id, d => d.Draw);
        SendAndWait(NewStart(id => draws[id]), Settings(successRate: 0.5));

        // The check draws 0.2 and goes, the good download 0.8 and does not; commit and healthy go as starts, the five failures all.
        Assert.Equal([ReportKind.Check, ReportKind.Commit, ReportKind.Healthy, ReportKind.Download, ReportKind.Refused, ReportKind.FailedStart, ReportKind.Fallback, ReportKind.Revoked],
            _collector.Accepted.Select(id => kinds[id]).ToArray());
        Assert.Empty(QueuedIds());
        Assert.Single(_collector.AcceptedKinds, k => k == ReportKind.Download);
    }

    [Fact]
    public void DefaultDraw_MeetsTheRateOverManyEvents()
    {
        var random = new Random(11);
        var bytes = new byte[16];
        var ids = Enumerable.Range(0, 20_000).Select(_ =>
        {
            random.NextBytes(bytes);
            return Convert.ToHexStringLower(bytes);
        }).ToArray();

        Assert.All(ids, id => Assert.InRange(ReportSender.IdFraction(id), 0, 1 - 1e-12));
        Assert.InRange(ids.Count(id => ReportSender.IdFraction(id) < ReportSettings.DefaultSuccessRate) / (double)ids.Length, 0.045, 0.055);
    }
}
