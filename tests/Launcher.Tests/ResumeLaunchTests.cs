using Cdn;
using Config;
using Engine;
using Engine.Web;

namespace Launcher.Tests;

/// <summary>
/// Whole signed launches of a 12 MiB CDN build whose download is cut, bent or served wrong by the
/// development CDN, on one host or several. In each the CDN build runs, the document copy holds exactly
/// its bytes, and the lines say how much of an earlier attempt was taken.
/// </summary>
public sealed class ResumeLaunchTests : IDisposable
{
    private const int Mebibyte = 1 << 20;
    private const string AssemblyPath = "/assembly/";
    private const string WentOn = "DownloadHotAssembly went on from ";

    private readonly LaunchRig _rig = new();
    private readonly List<DevCdn> _mirrors = new();
    private readonly string _build;

    public ResumeLaunchTests()
    {
        // The sample game with 12 MiB after its image: twelve chunks and a bit of a thirteenth.
        _build = Path.Combine(_rig.Root, "big", LoadDll.HOT_ASSEMBLY_FULL_NAME);
        Directory.CreateDirectory(Path.GetDirectoryName(_build)!);
        var padding = new byte[12 * Mebibyte];
        new Random(12).NextBytes(padding);
        File.WriteAllBytes(_build, [.. File.ReadAllBytes(LaunchRig.GamePath), .. padding]);
    }

    public void Dispose()
    {
        foreach (var mirror in _mirrors)
        {
            mirror.Dispose();
        }

        _rig.Dispose();
    }

    private long FileBytes => new FileInfo(_rig.CdnAssemblyPath).Length;

    /// <summary>Another host serving the rig's CDN tree on a port of its own.</summary>
    private DevCdn Mirror()
    {
        var mirror = new DevCdn(_rig.CdnDir);
        _mirrors.Add(mirror);
        return mirror;
    }

    private void PackSigned(params string[] extra)
    {
        var key = Path.Combine(_rig.Root, "release.key");
        if (!File.Exists(key))
        {
            Assert.Equal(0, Pack.Packer.Run(Pack.PackOptions.Parse(["keygen", "--out", key]), new StringWriter(), new StringWriter()));
        }

        _rig.Pack(["--cdn-game", _build, "--sign-key", key, .. extra]);
    }

    private static Fault AssemblyFault(FaultKind kind, int? times = 1, double cutAt = 0.5, int chunk = 0) =>
        new() { Kind = kind, PathContains = AssemblyPath, Times = times, CutAtFraction = cutAt, CorruptChunkIndex = chunk, StallAfterBytes = 3 * Mebibyte };

    /// <summary>The CDN build runs, and the document copy is exactly its bytes: nothing unverified was kept or loaded.</summary>
    private void AssertLaunchedTheCdnBuild(Launch launch)
    {
        Assert.Equal(GameLaunchStatus.LAUNCHING, launch.Status);
        Assert.Equal(_rig.Text(LanguageRes.LOAD_GAME_CONFIG), launch.ProcedureText);
        Assert.True(launch.StartObjectExists);
        Assert.Equal(LaunchRig.Md5(_rig.CdnAssemblyPath), LaunchRig.Md5(_rig.DocumentAssemblyPath));
        Assert.Equal(_rig.RemoteMd5, LaunchRig.Config(_rig.DocumentConfigPath)["assemblyMd5"]);
        Assert.Contains(string.Format(System.Globalization.CultureInfo.InvariantCulture, "asset:{0}  size:{1}", LoadDll.HOT_ASSEMBLY_FULL_NAME, FileBytes), launch.Lines);
        Assert.DoesNotContain(_rig.DocumentFiles(), f => f.Contains(AtomicFile.TemporarySuffix, StringComparison.Ordinal));
    }

    private string[] AssemblyRequests(Launch launch) => launch.Requests.Where(r => r.Contains(AssemblyPath, StringComparison.Ordinal)).ToArray();

    /// <summary>The bytes a cut at this fraction leaves verified: whole chunks only.</summary>
    private long HeldAfterCut(double fraction) => (long)(FileBytes * fraction) / Mebibyte * Mebibyte;

    [Theory]
    [InlineData(0.1)]
    [InlineData(0.5)]
    [InlineData(0.9)]
    public void CutOnce_TheNextAttemptGoesOnFromTheVerifiedChunks_AndSendsLittleAgain(double fraction)
    {
        PackSigned();
        _rig.Cdn.AddFault(AssemblyFault(FaultKind.Cut, cutAt: fraction));
        var sentBefore = _rig.Cdn.BodyBytesSent;

        var launch = _rig.Start();
        launch.RunUntilSettled();

        AssertLaunchedTheCdnBuild(launch);
        Assert.Equal(2, AssemblyRequests(launch).Length);
        Assert.Contains(WentOn + HeldAfterCut(fraction) + " of " + FileBytes + " bytes kept by an earlier attempt", launch.Lines);
        // Sent again: the part of the chunk the cut broke, and the configuration.
        var sentAgain = _rig.Cdn.BodyBytesSent - sentBefore - FileBytes;
        Assert.InRange(sentAgain, 0, Mebibyte + 64 * 1024);
    }

    [Theory]
    [InlineData(0.1)]
    [InlineData(0.5)]
    [InlineData(0.9)]
    public void CutAtEveryAttempt_TheInstalledBuildPlays_AndTheNextStartGoesOnFromTheKeptChunks(double fraction)
    {
        PackSigned();
        var cut = AssemblyFault(FaultKind.Cut, times: null, cutAt: fraction);
        _rig.Cdn.AddFault(cut);
        var first = _rig.Start();
        first.RunUntilSettled();
        Assert.Equal(_rig.Text(LanguageRes.UPDATE_REFUSED_PLAY_INSTALLED), first.ProcedureText);
        Assert.False(File.Exists(_rig.DocumentAssemblyPath));

        _rig.Cdn.ClearFaults();
        var next = _rig.Start();
        next.RunUntilSettled();

        AssertLaunchedTheCdnBuild(next);
        Assert.Contains(WentOn + HeldAfterCut(fraction) + " of " + FileBytes + " bytes kept by an earlier attempt", next.Lines);
        Assert.Single(AssemblyRequests(next));
    }

    /// <summary>
    /// A start abandoned while its download hangs after 3 MiB, as a kill leaves it: the next start finds
    /// the three chunks on disk with their record, and asks for the rest only.
    /// </summary>
    [Fact]
    public void AbandonedMidDownload_TheNextStartGoesOnFromTheChunksOnDisk()
    {
        PackSigned();
        _rig.Cdn.AddFault(AssemblyFault(FaultKind.Stall));
        var partial = _rig.DocumentAssemblyPath + AtomicFile.TemporarySuffix;
        var time = new SerializedFakeTime();
        WebRequestSettings.TimeProvider = time;
        try
        {
            var killed = _rig.Start();
            // Frames go on while the request hangs, so that the condition is looked at as the bytes come.
            killed.World.Driver.BackgroundWorkWait = TimeSpan.FromMilliseconds(20);
            Assert.True(killed.World.RunUntil(
                () => File.Exists(partial + AtomicFile.ResumeRecordSuffix) && File.Exists(partial) && new FileInfo(partial).Length >= 3 * Mebibyte, LaunchRig.FrameLimit));

            // The hung request of the abandoned start ends, as the kill ended it, and leaves its bytes.
            time.Advance(WebRequestSettings.IdleTimeout + TimeSpan.FromSeconds(1));
            var next = _rig.Start();
            next.RunUntilSettled();

            AssertLaunchedTheCdnBuild(next);
            Assert.Contains(WentOn + (3 * Mebibyte) + " of " + FileBytes + " bytes kept by an earlier attempt", next.Lines);
            Assert.Single(AssemblyRequests(next));
        }
        finally
        {
            WebRequestSettings.TimeProvider = TimeProvider.System;
        }
    }

    /// <summary>After a cut, a server that answers the range with the whole file, or with another file (a new ETag), or from another offset: the copy is fetched whole.</summary>
    [Theory]
    [InlineData(FaultKind.IgnoreRange, 2)]
    [InlineData(FaultKind.ChangingETag, 2)]
    [InlineData(FaultKind.WrongOffset, 3)]
    public void CutThenARangeAnsweredWrong_TheCopyIsFetchedWhole(FaultKind kind, int requests)
    {
        PackSigned();
        _rig.Cdn.AddFault(AssemblyFault(FaultKind.Cut, cutAt: 0.5));
        _rig.Cdn.AddFault(AssemblyFault(kind, times: null));

        var launch = _rig.Start();
        launch.RunUntilSettled();

        AssertLaunchedTheCdnBuild(launch);
        Assert.Equal(requests, AssemblyRequests(launch).Length);
        Assert.DoesNotContain(launch.Lines, l => l.StartsWith(WentOn, StringComparison.Ordinal));
    }

    [Fact]
    public void CorruptChunk_IsFetchedAgainAlone()
    {
        PackSigned();
        _rig.Cdn.AddFault(AssemblyFault(FaultKind.CorruptChunk, chunk: 5));
        var sentBefore = _rig.Cdn.BodyBytesSent;

        var launch = _rig.Start();
        launch.RunUntilSettled();

        AssertLaunchedTheCdnBuild(launch);
        Assert.Contains("DownloadHotAssembly: chunk 5 of the CDN copy does not match its signed digest: fetched again alone", launch.LinesAt(LogLevel.Warning));
        Assert.Equal(2, AssemblyRequests(launch).Length);
        Assert.InRange(_rig.Cdn.BodyBytesSent - sentBefore - FileBytes, Mebibyte, Mebibyte + 64 * 1024);
    }

    [Fact]
    public void DeadFirstHost_TheNextOneServesEverything_AndTheDeadOneIsSkippedForTheAssembly()
    {
        var dead = DevCdn.UnusedUrl();
        PackSigned("--set", "cdn=" + dead, "--cdn-host", _rig.Cdn.BaseUrl);

        var launch = _rig.Start();
        launch.RunUntilSettled();

        AssertLaunchedTheCdnBuild(launch);
        Assert.Single(AssemblyRequests(launch));
        Assert.Contains(launch.LinesAt(LogLevel.Info), l => l.StartsWith("CDN host " + dead + " skipped: it failed ", StringComparison.Ordinal));
    }

    /// <summary>The first host answers the assembly wrong: a 503, bytes that match no digest, or a file that never comes; the mirror serves it.</summary>
    /// <remarks>Wrong bytes under an ETag have their bad chunk asked for alone first, which this host answers whole and wrong again.</remarks>
    [Theory]
    [InlineData(FaultKind.ServerError, 1)]
    [InlineData(FaultKind.Corrupt, 2)]
    [InlineData(FaultKind.Stall, 1)]
    public void FirstHostFailsTheAssembly_TheMirrorServesIt(FaultKind kind, int firstHostRequests)
    {
        var mirror = Mirror();
        PackSigned("--cdn-host", mirror.BaseUrl);
        var fault = AssemblyFault(kind, times: null);
        _rig.Cdn.AddFault(fault);

        // A stall times out on a fake clock, moved past the idle timeout as soon as the stalled request arrived.
        var time = new SerializedFakeTime();
        WebRequestSettings.TimeProvider = time;
        try
        {
            Launch launch;
            using (new StallTimeouts(fault, time, WebRequestSettings.IdleTimeout))
            {
                launch = _rig.Start();
                launch.RunUntilSettled();
            }

            AssertLaunchedTheCdnBuild(launch);
            Assert.Equal(firstHostRequests, AssemblyRequests(launch).Length);
            Assert.Single(mirror.Requests, r => r.Contains(AssemblyPath, StringComparison.Ordinal));
        }
        finally
        {
            WebRequestSettings.TimeProvider = TimeProvider.System;
            _rig.Cdn.ReleaseStalled();
        }
    }

    /// <summary>A mirror the signed configuration names serves the assembly only: the configuration stays the packaged host's.</summary>
    [Fact]
    public void SignedMirror_ServesTheAssemblyTheFirstHostLacks_NeverTheConfiguration()
    {
        var mirror = Mirror();
        PackSigned("--remote-set", "mirrors=" + mirror.BaseUrl + ";1;10");
        _rig.Cdn.AddFault(AssemblyFault(FaultKind.NotFound, times: null));

        var launch = _rig.Start();
        launch.RunUntilSettled();

        AssertLaunchedTheCdnBuild(launch);
        Assert.Equal([_rig.CdnAssemblyRequest], mirror.Requests);
    }

    [Fact]
    public void ServerErrorWithRetryAfter_OnTheOnlyHost_TheNextAttemptWaitsItOut()
    {
        PackSigned();
        _rig.Cdn.AddFault(new Fault { Kind = FaultKind.ServerError, PathContains = AssemblyPath, Times = 1, RetryAfterSeconds = 7 });

        var launch = _rig.Start();
        launch.RunUntilSettled();

        AssertLaunchedTheCdnBuild(launch);
        var asked = launch.EntriesStartingWith("start download asset:http");
        Assert.Equal(2, asked.Length);
        Assert.InRange(asked[1].Time - asked[0].Time, 7, 8);
    }
}
