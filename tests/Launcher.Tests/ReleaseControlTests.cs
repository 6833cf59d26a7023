/*
 * Publishes signed releases into the rig's CDN folder with Pack, launches against them from one
 * persistent folder, and tells which build ran by the SHA-256 of the document copy and by the
 * choice line in the log. The constructor has to come first: it makes the signing key and plants
 * the install id that pins refer to. The order of `Publish` calls matters, since the build served
 * before a new tag becomes that tag's control. `ForgetDevice` turns the same rig into a newcomer
 * between launches. The brake tests run Pack's `halt-if` on figures from a canned summary or from
 * a real collector.
 */
using System.Security.Cryptography;
using Config;
using Engine.Testing;
using CollectedEvent = Reports.ReportEvent;
using CollectorRig = Reports.Tests.CollectorRig;
using ReportFixture = Reports.Tests.ReportFixture;
using ReportWords = Reports.ReportWords;

namespace Launcher.Tests;

/// <summary>
/// Whole launches of rollouts against the development CDN on 127.0.0.1: the candidate or the control
/// build by the rollout, a halt, a revoke within one start, a pinned device, and builds on trial that
/// fail their starts until the device runs the control build.
/// </summary>
public sealed class ReleaseControlTests : IDisposable
{
    private const string InstallId = "0123456789abcdef0123456789abcdef";

    private readonly LaunchRig _rig = new();

    private readonly string _key;

    public ReleaseControlTests()
    {
        _key = Path.Combine(_rig.Root, "release.key");
        // Every `Publish` signs with this key, so a failed keygen has to stop the test here.
        Assert.Equal(0, Pack.Packer.Run(Pack.PackOptions.Parse(["keygen", "--out", _key]), new StringWriter(), new StringWriter()));
        // `File.WriteAllText` does not create folders, and no launch has made this one yet.
        Directory.CreateDirectory(_rig.PersistentDir);
        // The pin test names this id in `--pin`, which can match only if the launch takes its id
        // from this file.
        File.WriteAllText(Path.Combine(_rig.PersistentDir, Launcher.InstallId.FileName), InstallId + "\n");
    }

    public void Dispose() => _rig.Dispose();

    private string ControlAssemblyPath => Path.Combine(_rig.CdnDir, ReleaseLayout.CdnControlAssemblyFile(LaunchRig.PackageName));

    private static string Sha256(string path) => Convert.ToHexStringLower(SHA256.HashData(File.ReadAllBytes(path)));

    private readonly ReleaseVersions _versions = new();

    /// <summary>
    /// Publishes a build (a variant of the game by its tag) as the candidate, each new tag a release
    /// above the last; the build served until then becomes its control.
    /// </summary>
    private string Publish(string tag, params string[] extra)
    {
        // A tag published before keeps its version, so publishing "second" again with other flags
        // changes the rules of the same release and does not start a new one.
        var version = _versions.Of(tag);
        _rig.Pack(["--cdn-game", _rig.GameVariant(tag), "--sign-key", _key, "--remote-set", "version=" + version, .. extra]);
        // Hashes the file as served. Tests compare this value with the document copy and also pass
        // it to `--pin`, `--revoke` and `--retry-failed`.
        return Sha256(_rig.CdnAssemblyPath);
    }

    /// <summary>
    /// Removes all that earlier launches left, such as the document copy, the configuration and
    /// trial records, but keeps the install id. The device then holds no build, yet its id, and
    /// with it its bucket and any pin, stays the same.
    /// </summary>
    private void ForgetDevice()
    {
        foreach (var entry in Directory.GetFileSystemEntries(_rig.PersistentDir).Where(e => Path.GetFileName(e) != Launcher.InstallId.FileName))
        {
            // `File.Delete` cannot remove a folder and `Directory.Delete` cannot remove a file, so
            // the two kinds are told apart first.
            if (Directory.Exists(entry))
            {
                Directory.Delete(entry, recursive: true);
            }
            else
            {
                File.Delete(entry);
            }
        }
    }

    /// <summary>
    /// Checks that the game's start object ran, then takes the document copy as the build that ran.
    /// It reads the file as it is now, so call it before the next launch can replace that copy.
    /// </summary>
    private string RunningBuild(Launch launch)
    {
        Assert.Equal(GameLaunchStatus.LAUNCHING, launch.Status);
        Assert.Contains("Game: start object running: MORVU", launch.Lines);
        return Sha256(_rig.DocumentAssemblyPath);
    }

    /// <summary>
    /// Finds the line that tells the bucket, the fraction and the role chosen. `Assert.Single` also
    /// fails when a launch logs no such line or more than one.
    /// </summary>
    private static string ChoiceLine(Launch launch) => Assert.Single(launch.Lines, l => l.StartsWith("Release ", StringComparison.Ordinal) && l.Contains(": bucket ", StringComparison.Ordinal));

    [Fact]
    public void Rollout_DevicesInsideRunTheCandidate_DevicesOutsideTheControl_FetchedFromItsFolder()
    {
        var first = Publish("first");
        Assert.Equal(first, RunningBuild(_rig.Run()));

        // With 0 % no device joins, whatever its bucket, so the result does not hang on the
        // install id.
        var second = Publish("second", "--rollout", "0");
        // Publishing moved the build served so far to the control's path, byte for byte.
        Assert.Equal(first, Sha256(ControlAssemblyPath));
        Assert.Contains("to 0 % of devices", _rig.PackOutput, StringComparison.Ordinal);

        // On the control already: nothing is fetched.
        var stays = _rig.Run();
        Assert.Equal(first, RunningBuild(stays));
        Assert.Contains("fraction 0.0000: control", ChoiceLine(stays), StringComparison.Ordinal);
        // The configuration may still be requested; what is ruled out is a request for an
        // assembly, from either folder.
        Assert.DoesNotContain(stays.Requests, r => r.Contains(".dll.bytes", StringComparison.Ordinal));

        // A new device outside the rollout fetches the control build from its own folder.
        ForgetDevice();
        var fresh = _rig.Run();
        Assert.Equal(first, RunningBuild(fresh));
        // The hash alone would not show where the bytes came from; the request does.
        Assert.Contains(fresh.Requests, r => r.Contains("/control/" + ReleaseLayout.HotAssemblyName, StringComparison.Ordinal));

        // The same candidate to every device: the same salt, and the device joins.
        Publish("second", "--rollout", "100");
        var joins = _rig.Run();
        Assert.Equal(second, RunningBuild(joins));
        Assert.Contains("fraction 1.0000: candidate", ChoiceLine(joins), StringComparison.Ordinal);
    }

    /// <summary>
    /// Both launches after the halt see a rollout of 100 %, so the bucket cannot explain the
    /// difference: the device that holds the candidate keeps it, and the one that holds nothing
    /// gets the control.
    /// </summary>
    [Fact]
    public void Halt_KeepsDevicesOnTheCandidate_AndLetsNoNewOneJoin()
    {
        var first = Publish("first");
        _rig.Run();
        var second = Publish("second", "--rollout", "100");
        Assert.Equal(second, RunningBuild(_rig.Run()));

        // The same tag and percentage again, so the halt is all that changes for the device.
        Publish("second", "--rollout", "100", "--halt");
        var onIt = _rig.Run();
        Assert.Equal(second, RunningBuild(onIt));
        Assert.Contains("(halted): candidate", ChoiceLine(onIt), StringComparison.Ordinal);

        ForgetDevice();
        var newcomer = _rig.Run();
        Assert.Equal(first, RunningBuild(newcomer));
        Assert.Contains("not on the candidate", ChoiceLine(newcomer), StringComparison.Ordinal);
    }

    /// <summary>
    /// Runs Pack inside the test process and hands back the exit code unchecked, so that a test can
    /// also expect a refusal.
    /// </summary>
    private (int Code, string Output, string Error) PackCommand(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var code = Pack.Packer.Run(Pack.PackOptions.Parse(args), output, error);
        return (code, output.ToString(), error.ToString());
    }

    /// <summary>A collector's summary, served by a real HTTP server: the candidate's and the control's starts and failed starts.</summary>
    private Cdn.DevCdn Reports(string salt, long starts, double candidateRate, double controlRate)
    {
        // The summary is a plain file at `v1/summary` below the served root, where `halt-if` finds
        // it under the base URL. Each call overwrites it, so use one server at a time and dispose
        // it before asking for the next.
        var folder = Path.Combine(_rig.Root, "reports", "v1");
        Directory.CreateDirectory(folder);
        // The failed starts follow from the rate, cut to a whole number: 0.2 of 500 gives 100.
        // Invariant formatting keeps the decimal point a point under any culture, as JSON demands.
        string Build(double rate) => System.FormattableString.Invariant(
            $"{{\"build\":\"\",\"devices\":{starts},\"starts\":{starts},\"healthy\":0,\"failedStarts\":{(long)(rate * starts)},\"failedStartRate\":{rate},\"failedByPhase\":{{}}}}");
        // The release is fixed at 1.0.1, the version of the second tag, so the caller must have
        // published two tags before.
        File.WriteAllText(Path.Combine(folder, "summary"),
            $"{{\"releases\":[{{\"release\":\"1.0.1\",\"rollout\":\"{salt}\",\"channel\":\"default\",\"candidate\":{Build(candidateRate)},\"control\":{Build(controlRate)}}}],\"refusals\":[],\"downloadFailures\":[],\"bytes\":[]}}");
        return new Cdn.DevCdn(Path.Combine(_rig.Root, "reports"));
    }

    [Fact]
    public void HaltIf_TheCandidateFailsMoreStartsThanTheControl_HaltsTheServedRelease_OtherwiseSaysWhyNot()
    {
        var first = Publish("first");
        _rig.Run();
        var second = Publish("second", "--rollout", "100");
        Assert.Equal(second, RunningBuild(_rig.Run()));
        // The figures have to carry the salt of the rollout being served, so it is read from the
        // configuration after the second publish.
        var salt = LaunchRig.Config(_rig.CdnConfigPath)["rolloutSalt"];
        string[] brake = ["halt-if", "--cdn-out", _rig.CdnDir, "--sign-key", _key, "--max-failed-start-rate", "0.05", "--min-starts", "200"];

        // A gap of 50 points is far over the limit, but 100 starts are fewer than the 200 asked
        // for, so the rates are not acted on.
        using (var few = Reports(salt, starts: 100, candidateRate: 0.5, controlRate: 0))
        {
            var notYet = PackCommand([.. brake, "--reports", few.BaseUrl]);
            Assert.Equal((0, "pack: not halted: the candidate failed 50.0% of 100 starts, the control 0.0%; fewer than 200 starts to judge by\n"), (notYet.Code, notYet.Output));
        }

        // Enough starts this time, but 6.0 % against 3.0 % is a gap of 3 points, within the 5
        // allowed. The candidate's own rate of 6 % is over 5 %, which shows that the gap counts
        // and not the rate alone.
        using (var fine = Reports(salt, starts: 500, candidateRate: 0.06, controlRate: 0.03))
        {
            Assert.Contains("not halted: the candidate failed 6.0% of 500 starts, the control 3.0%, not more than 5.0% above", PackCommand([.. brake, "--reports", fine.BaseUrl]).Output, StringComparison.Ordinal);
        }

        // Neither of the two runs above may have written a halt into the served configuration.
        Assert.DoesNotContain("halted", File.ReadAllText(_rig.CdnConfigPath), StringComparison.Ordinal);
        // 20.0 % against 1.0 % is a gap of 19 points over 500 starts, so both conditions are met.
        using (var failing = Reports(salt, starts: 500, candidateRate: 0.2, controlRate: 0.01))
        {
            var halted = PackCommand([.. brake, "--reports", failing.BaseUrl]);
            Assert.Equal(0, halted.Code);
            Assert.Contains("pack: halted release 1.0.1: the candidate failed 20.0% of 500 starts, the control 1.0%, more than 5.0% above", halted.Output, StringComparison.Ordinal);
        }

        // Signed again, halted: the device on the candidate keeps it, a new one gets the control.
        Assert.Equal("true", LaunchRig.Config(_rig.CdnConfigPath)["halted"]);
        var onIt = _rig.Run();
        Assert.Equal(second, RunningBuild(onIt));
        Assert.Contains("(halted): candidate", ChoiceLine(onIt), StringComparison.Ordinal);
        ForgetDevice();
        // The rollout is still 100 %, so a newcomer on the control shows that the halt was obeyed.
        Assert.Equal(first, RunningBuild(_rig.Run()));
    }

    /// <summary>Starts of a rollout's build as its devices report them, one device a start; the first of them failed in their first frame.</summary>
    private static IEnumerable<CollectedEvent> ReportedStarts(string salt, string role, string build, int starts, int failed) =>
        Enumerable.Range(0, starts).SelectMany(start => new[]
        {
            ReportFixture.Event(ReportWords.Commit, role + start, "1.0.1", build, salt, role),
            ReportFixture.Event(ReportWords.FailedStart, role + start, "1.0.1", build, salt, role,
                with: e => e with { Phase = "firstFrame", Exception = "System.InvalidOperationException", StackHash = "0123456789abcdef" }),
        }.Take(start < failed ? 2 : 1));

    /// <summary>
    /// Rows give failed starts out of 25 for each build. 6 and 2 are 24 % and 8 %, a gap of 16
    /// points, which halts; 3 and 2 are 12 % and 8 %, a gap of 4, which does not; 6 and 6 leave no
    /// gap, however high both rates are.
    /// </summary>
    [Theory]
    [InlineData(6, 2, true, "the candidate failed 24.0% of 25 starts, the control 8.0%, more than 5.0% above")]
    [InlineData(3, 2, false, "the candidate failed 12.0% of 25 starts, the control 8.0%, not more than 5.0% above")]
    [InlineData(6, 6, false, "the candidate failed 24.0% of 25 starts, the control 24.0%, not more than 5.0% above")]
    public async Task HaltIf_ReadingARealCollector_HaltsOnlyWhenTheCandidateFailsMoreStartsThanTheControlByMoreThanTheRate(
        int candidateFailed, int controlFailed, bool halts, string figures)
    {
        var first = Publish("first");
        var second = Publish("second", "--rollout", "50");
        var salt = LaunchRig.Config(_rig.CdnConfigPath)["rolloutSalt"];
        await using var collector = await CollectorRig.StartAsync();
        // Each start sends a commit and each failed one a second event, so the first row posts 31
        // events for the candidate and 27 for the control. No launch runs in this test; the
        // figures come from these events alone.
        await collector.PostAsync([.. ReportedStarts(salt, "candidate", second, 25, candidateFailed), .. ReportedStarts(salt, "control", first, 25, controlFailed)]);

        // The minimum equals the 25 starts reported, so this also shows that reaching it exactly
        // is enough.
        var brake = PackCommand("halt-if", "--cdn-out", _rig.CdnDir, "--sign-key", _key, "--reports", collector.Url.ToString(),
            "--max-failed-start-rate", "0.05", "--min-starts", "25");

        Assert.Equal((0, "pack: " + (halts ? "halted release 1.0.1: " : "not halted: ") + figures + "\n"), (brake.Code, brake.Output));
        // The entry may be missing altogether when nothing was halted, which counts as false here.
        Assert.Equal(halts, LaunchRig.Config(_rig.CdnConfigPath).GetValueOrDefault("halted") == "true");
    }

    /// <summary>
    /// The second key is a valid one from keygen, so the refusal is due to whose key it is and not
    /// to a malformed file. Running the same command with the release key at the end shows that
    /// nothing else stood in its way.
    /// </summary>
    [Fact]
    public void Halt_WithAKeyThatDidNotSignTheRelease_IsRefused_AndNothingIsWritten()
    {
        Publish("first");
        var before = File.ReadAllBytes(_rig.CdnConfigPath);
        var other = Path.Combine(_rig.Root, "other.key");
        Assert.Equal(0, PackCommand("keygen", "--out", other).Code);

        var refused = PackCommand("halt", "--cdn-out", _rig.CdnDir, "--sign-key", other);

        Assert.Equal(2, refused.Code);
        Assert.Contains("did not sign", refused.Error, StringComparison.Ordinal);
        // Compares every byte, so even a configuration rewritten with the same meaning would fail.
        Assert.Equal(before, File.ReadAllBytes(_rig.CdnConfigPath));
        Assert.Equal(0, PackCommand("halt", "--cdn-out", _rig.CdnDir, "--sign-key", _key).Code);
        Assert.Contains("(halted)", ChoiceLine(_rig.Run()), StringComparison.Ordinal);
    }

    /// <summary>
    /// The device already holds and has run the candidate when the revoke is published. The next
    /// launch must read the new configuration before it loads that copy, and end on the control in
    /// the same start.
    /// </summary>
    [Fact]
    public void Revoke_DropsTheBuildBeforeItLoads_WithinOneStart()
    {
        var first = Publish("first");
        _rig.Run();
        var second = Publish("second");
        Assert.Equal(second, RunningBuild(_rig.Run()));

        Publish("second", "--revoke", second);
        var launch = _rig.Run();

        Assert.Equal(first, RunningBuild(launch));
        Assert.Contains("the candidate revoked", ChoiceLine(launch), StringComparison.Ordinal);
        // The trial line would show that the revoked build had been started before the control
        // took over.
        Assert.DoesNotContain(launch.Lines, l => l.Contains("Build " + second + " runs on trial", StringComparison.Ordinal));
    }

    /// <summary>
    /// A rollout of 100 % would give this device the candidate, and it holds no earlier build that
    /// could sway the choice, so the pin alone can lead it to the control.
    /// </summary>
    [Fact]
    public void PinnedDevice_RunsItsBuild_WhateverTheRollout()
    {
        var first = Publish("first");
        Publish("second", "--rollout", "100", "--pin", InstallId + "=" + first);

        var launch = _rig.Run();

        Assert.Equal(first, RunningBuild(launch));
        Assert.Contains("pinned to", ChoiceLine(launch), StringComparison.Ordinal);
    }

    /// <summary>
    /// A candidate whose starts end before it proves itself (a crash, a kill: the world goes without
    /// the game's word) runs the signed number of times, then the control build runs, and the
    /// candidate is never started again until a signed configuration asks for it.
    /// </summary>
    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    public void CrashingCandidate_RunsTheSignedNumberOfStarts_ThenTheControlRuns(int trialStarts)
    {
        var first = Publish("first");
        _rig.Run();
        // The number of trial starts travels in the signed release, so the theory's two values
        // show that the launcher obeys it instead of a fixed count.
        var crashing = Publish("crashing", "--trial-starts", trialStarts.ToString(System.Globalization.CultureInfo.InvariantCulture));

        var startsOfCrashing = 0;
        // Three starts more than the trial allows: with a limit of 2, two of the five launches run
        // the candidate and the other three have to stay on the control.
        for (var start = 0; start < trialStarts + 3; start++)
        {
            var launch = _rig.Start();
            // Leaves the build on trial when the launch settles, so the next start finds a trial
            // that never ended and counts it as failed.
            launch.RunUntilSettled(staysOnTrial: true);
            if (RunningBuild(launch) == crashing)
            {
                startsOfCrashing++;
            }
        }

        Assert.Equal(trialStarts, startsOfCrashing);
        // The count alone does not tell the order; the last launch must have ended on the control.
        Assert.Equal(first, Sha256(_rig.DocumentAssemblyPath));

        // Each failed trial start is reported once, by the start that noticed it, as the candidate's of its
        // rollout, so that the collector and the brake count it against the candidate.
        var reported = File.ReadAllLines(Path.Combine(_rig.PersistentDir, ReportQueue.FileName))
            .Select(line => System.Text.Json.JsonDocument.Parse(line).RootElement)
            .Where(e => e.GetProperty("kind").GetString() == ReportKind.FailedStart)
            .ToList();
        // The queue file holds one JSON event a line. The starts on the control add no failed
        // start, so the count stays at the trial's limit.
        Assert.Equal(trialStarts, reported.Count);
        var salt = LaunchRig.Config(_rig.CdnConfigPath)["rolloutSalt"];
        Assert.All(reported, e => Assert.Equal(("trial", crashing, "candidate", salt, "1.0.1"),
            (e.GetProperty("phase").GetString(), e.GetProperty("build").GetString(), e.GetProperty("role").GetString(), e.GetProperty("rollout").GetString(), e.GetProperty("release").GetString())));

        // Asked to try it again, the device does, and a healthy start ends its trial for good.
        Publish("crashing", "--retry-failed", crashing);
        // `Run` lets the game report itself healthy, unlike the launches in the loop, which stop
        // while the trial is still open.
        var again = _rig.Run();
        Assert.Equal(crashing, RunningBuild(again));
        Assert.Contains("proved itself healthy: the game reported it healthy", string.Join('\n', again.Lines), StringComparison.Ordinal);
        var later = _rig.Run();
        Assert.Equal(crashing, RunningBuild(later));
        Assert.DoesNotContain(later.Lines, l => l.Contains("runs on trial", StringComparison.Ordinal));
    }

    /// <summary>
    /// The other way out of a trial: the build has run for the signed time, here 1 second, though
    /// the game has not reported itself healthy.
    /// </summary>
    [Fact]
    public void TrialTime_EndsTheTrial_WithoutTheGamesWord()
    {
        Publish("first", "--trial-seconds", "1");
        var launch = _rig.Start();
        launch.RunUntilSettled(staysOnTrial: true);
        // Shows that the trial was open before the wait; otherwise the next check would pass at
        // once.
        Assert.True(launch.Launcher.IsOnTrial);

        Assert.True(launch.World.RunUntil(() => !launch.Launcher.IsOnTrial, 600));
        Assert.Contains(launch.Lines, l => l.EndsWith("proved itself healthy: it ran 1 s", StringComparison.Ordinal));
        // A marker left behind would make the next start take this healthy run for one that
        // failed.
        Assert.False(File.Exists(Path.Combine(_rig.PersistentDir, BuildTrial.MarkerFileName)));
    }
}
