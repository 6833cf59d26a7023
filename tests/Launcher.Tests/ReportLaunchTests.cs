/*
 * Runs whole launches through a LaunchRig and checks the JSON events they leave in the queue file
 * or send to a collector. Each test packs a game into the rig, runs it, and reads the queue
 * through Queued, which waits for background work first. The kinds are compared in file order
 * before single fields are looked at, so the later indexes into the events rest on that first
 * check. Launches of one test share the rig's persistent folder, so a second launch adds to the
 * queue the first one left.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Launcher.Tests;

/// <summary>Whole launches over the rig: the events they queue, and what reaches a collector.</summary>
public sealed class ReportLaunchTests : IDisposable
{
    private readonly LaunchRig _rig = new();

    public void Dispose() => _rig.Dispose();

    private string QueuePath => Path.Combine(_rig.PersistentDir, ReportQueue.FileName);

    /// <summary>
    /// Clone detaches each root from its JsonDocument, so the elements stay usable on their own. A
    /// line that is not JSON throws here and fails the test.
    /// </summary>
    private static JsonElement[] Events(string path) =>
        File.ReadAllLines(path).Select(line => JsonDocument.Parse(line).RootElement.Clone()).ToArray();

    private JsonElement[] Queued(Launch launch)
    {
        // The wait comes before the read, so that the file is not looked at while background work
        // may still be changing it.
        Assert.True(launch.World.World.WaitForBackgroundWork(TimeSpan.FromSeconds(30)));
        // A missing file counts as an empty queue, which lets callers compare Length with 0
        // whether or not the file exists.
        return File.Exists(QueuePath) ? Events(QueuePath) : [];
    }

    private static string[] Kinds(IEnumerable<JsonElement> events) => events.Select(e => e.GetProperty("kind").GetString()!).ToArray();

    private static string Text(JsonElement e, string name) => e.GetProperty(name).GetString()!;

    [Fact]
    public void CdnLaunch_QueuesCheckDownloadCommit_InTheCollectorsFormat_TheNextStartAddsItsOwn()
    {
        _rig.Pack("--cdn-game", _rig.GameVariant());

        var launch = _rig.Run();

        var events = Queued(launch);
        Assert.Equal([ReportKind.Check, ReportKind.Download, ReportKind.Commit], Kinds(events));
        var installId = File.ReadAllText(Path.Combine(_rig.PersistentDir, InstallId.FileName)).Trim();
        // The expected device is worked out here from the stored install id: SHA-256 over its
        // ASCII characters, without the trailing line feed, in lowercase hex.
        var device = Convert.ToHexStringLower(SHA256.HashData(Encoding.ASCII.GetBytes(installId)));
        foreach (var e in events)
        {
            Assert.Matches("^[0-9a-f]{32}$", Text(e, "id"));
            Assert.Equal(device, Text(e, "device"));
            Assert.Matches(@"^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3}Z$", Text(e, "time"));
            // A fixed minute can match on whatever day the test runs only if events take their
            // time from the rig's clock, not the machine's.
            Assert.StartsWith("2026-12-22T21:30:", Text(e, "time"), StringComparison.Ordinal);
            Assert.Matches(@"^\d+\.\d+\.\d+$", Text(e, "release"));
            // This pack has no signing key, and the build is then present but empty; the signed
            // launch below expects the assembly's SHA-256 in it.
            Assert.Equal(string.Empty, Text(e, "build"));
            Assert.Equal("default", Text(e, "channel"));
            Assert.Equal("desktop", Text(e, "platform"));
            // The raw text is searched, so a local path in whichever field would fail this.
            Assert.DoesNotContain(_rig.Root, e.GetRawText(), StringComparison.Ordinal);
        }

        Assert.Equal(3, events.Select(e => Text(e, "id")).Distinct().Count());
        var download = events[1];
        Assert.Equal(new FileInfo(_rig.CdnAssemblyPath).Length, download.GetProperty("bytes").GetInt64());
        Assert.True(download.GetProperty("ms").GetInt64() >= 0);
        // The host is the scheme, host name and port of the CDN's address; its path is left out.
        Assert.Equal(new Uri(_rig.Cdn.BaseUrl).GetLeftPart(UriPartial.Authority), Text(download, "host"));
        Assert.Equal("full", Text(download, "mode"));
        Assert.Equal(0, download.GetProperty("bytesResumed").GetInt64());
        Assert.True(download.GetProperty("ok").GetBoolean());
        // After a successful download the reason must be absent altogether, not merely empty.
        Assert.False(download.TryGetProperty("reason", out _));
        // Names are compared in order, so adding, dropping or moving a field of the commit event
        // fails here.
        Assert.Equal(["id", "kind", "time", "device", "release", "build", "rollout", "role", "channel", "platform"],
            events[2].EnumerateObject().Select(p => p.Name).ToArray());

        // The document copy runs: nothing downloaded.
        var again = _rig.Run();
        // The whole file is compared: three events of the first start, then two of the second,
        // which has no download.
        Assert.Equal([ReportKind.Check, ReportKind.Download, ReportKind.Commit, ReportKind.Check, ReportKind.Commit], Kinds(Queued(again)));
    }

    [Fact]
    public void SignedCdnLaunch_NamesTheBuildByItsSignedSha256_AndTheReleaseByTheSignedVersion()
    {
        var key = Path.Combine(_rig.Root, "release.key");
        // The key must exist before Pack is given its path; 0 is the packer's success code.
        Assert.Equal(0, Pack.Packer.Run(Pack.PackOptions.Parse(["keygen", "--out", key]), new StringWriter(), new StringWriter()));
        _rig.Pack("--sign-key", key, "--cdn-game", _rig.GameVariant());
        var signed = LaunchRig.Config(_rig.CdnConfigPath);

        var events = Queued(_rig.Run());

        // A new build: its start is a trial start, and the rig's game reports it healthy.
        Assert.Equal([ReportKind.Check, ReportKind.Download, ReportKind.Commit, ReportKind.TrialStart, ReportKind.Healthy], Kinds(events));
        Assert.All(events, e => Assert.Equal((signed["version"], signed["assemblySha256"], signed["rolloutSalt"]), (Text(e, "release"), Text(e, "build"), Text(e, "rollout"))));
        // The check is skipped, so the candidate role is asserted only from the download onwards.
        Assert.All(events.Skip(1), e => Assert.Equal("candidate", Text(e, "role")));
    }

    [Fact]
    public void CdnCopyFailsItsMd5_QueuesTheRefusalByCategory_AndTheFallbackToThePackagedBuild()
    {
        _rig.Pack("--cdn-game", _rig.GameVariant());
        // The copy is altered after packing, so the configuration still names the MD5 of the
        // unaltered one.
        LaunchRig.Tamper(_rig.CdnAssemblyPath);

        var launch = _rig.Run();

        Assert.Equal(GameLaunchStatus.LAUNCHING, launch.Status);
        var events = Queued(launch);
        Assert.Equal([ReportKind.Check, ReportKind.Download, ReportKind.Refused, ReportKind.Fallback, ReportKind.Commit], Kinds(events));
        Assert.Equal(RefusalCategory.Hash, Text(events[2], "reason"));
        Assert.Equal("DownloadHotAssembly refused the CDN copy: its MD5 is not the one its configuration names", Text(events[2], "detail"));
        Assert.Equal((RefusalCategory.Hash, "packaged"), (Text(events[3], "reason"), Text(events[3], "to")));

        // The refusal is about the offered build; the commit and its fallback about the packaged one.
        var packaged = LaunchRig.Config(_rig.PackagedConfigPath)["version"];
        Assert.Equal(LaunchRig.Config(_rig.CdnConfigPath)["version"], Text(events[2], "release"));
        // The range covers the fallback and the commit, the two events after the refusal.
        Assert.Equal([packaged, packaged], events[3..].Select(e => Text(e, "release")));
    }

    [Theory]
    [InlineData(".ctor", "startObject")]
    [InlineData("Start", "firstFrame")]
    public void CdnBuildThatThrows_QueuesItsFailedStart_AndTheNextStartsFallbackToThePackagedBuild(string throwingMember, string phase)
    {
        _rig.Pack("--cdn-game", _rig.ThrowingGameBuild(throwingMember));

        var threw = _rig.Run();
        var events = Queued(threw);
        Assert.Equal([ReportKind.Check, ReportKind.Download, ReportKind.Commit, ReportKind.FailedStart], Kinds(events));
        // GetProperty throws on a missing name, so exception and stackHash must be present and
        // empty. A throw in the constructor is reported as startObject, one in Start as
        // firstFrame.
        Assert.Equal((phase, string.Empty, string.Empty), (Text(events[3], "phase"), Text(events[3], "exception"), Text(events[3], "stackHash")));

        var fallback = _rig.Run();
        // The first start's four events are still in the same file, so the second start's begin at
        // index 4.
        var later = Queued(fallback)[4..];
        Assert.Equal([ReportKind.Check, ReportKind.Fallback, ReportKind.Commit], Kinds(later));
        Assert.Equal((RefusalCategory.RefusedBuild, "packaged"), (Text(later[1], "reason"), Text(later[1], "to")));
    }

    [Fact]
    public void LaunchWithACollector_SendsItsEventsOnceTheGameRuns_AndEachStartSendsOnlyItsOwn()
    {
        using var collector = new Collector();
        _rig.Pack("--cdn-game", _rig.GameVariant(), "--remote-set", "reportUrl=" + collector.Url, "--remote-set", "reportSuccessRate=1");

        var launch = _rig.Run();
        // Both conditions matter: events accepted but still queued could be sent again by the next
        // start and upset its count.
        Assert.True(launch.World.RunUntil(() => collector.Accepted.Length == 3 && Queued(launch).Length == 0, 600), "the launch's events were not sent");
        Assert.Equal([ReportKind.Check, ReportKind.Download, ReportKind.Commit], collector.AcceptedKinds);

        var again = _rig.Run();
        // Five is the first start's three plus a check and a commit, as the second start downloads
        // nothing.
        Assert.True(again.World.RunUntil(() => collector.Accepted.Length == 5 && Queued(again).Length == 0, 600), "the second start's events were not sent");
        // An event sent twice would still count towards five, but not as a distinct one.
        Assert.Equal(5, collector.Accepted.Distinct().Count());
        Assert.DoesNotContain(again.LinesAt(Engine.LogLevel.Warning), l => l.StartsWith("Launch reports", StringComparison.Ordinal));
    }
}
