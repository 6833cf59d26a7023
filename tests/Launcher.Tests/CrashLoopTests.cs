using System.Diagnostics;
using System.Reflection;
using System.Reflection.Emit;
using System.Security.Cryptography;
using Engine.Testing;
using Pack;

namespace Launcher.Tests;

/// <summary>
/// The built Player against a candidate that cannot run: a build that ends the process in its first
/// frame (<see cref="Environment.FailFast(string)"/>), and one that hangs there and is killed. Each
/// runs at most the signed number of starts, then the control build runs and the failed one never
/// again; a start that ends in order, before the game could say that it works, counts for nothing,
/// and the sample game, which reports itself healthy after its intro, proves itself at once.
/// </summary>
public sealed class CrashLoopTests : IDisposable
{
    private const int Starts = 5;

    private readonly LaunchRig _rig = new();

    private readonly string _key;

    public CrashLoopTests()
    {
        _key = Path.Combine(_rig.Root, "release.key");
        Assert.Equal(0, Packer.Run(PackOptions.Parse(["keygen", "--out", _key]), new StringWriter(), new StringWriter()));
    }

    public void Dispose() => _rig.Dispose();

    public enum Failure
    {
        FailFast,
        Hang,

        /// <summary>Runs, draws nothing and never reports itself healthy.</summary>
        Quiet,

        /// <summary>Runs a second of game time after its first frame, then ends the process.</summary>
        FailFastLater,
    }

    [Theory]
    [InlineData(Failure.FailFast, 2)]
    [InlineData(Failure.Hang, 2)]
    [InlineData(Failure.FailFast, 3)]
    [InlineData(Failure.FailFastLater, 2)]
    public void FailingCandidate_RunsTheSignedNumberOfStarts_ThenTheControlBuild(Failure failure, int trialStarts)
    {
        var good = Publish(_rig.GameVariant("good"));
        Assert.Contains("launch: LAUNCHING", RunPlayer(killOn: null).Stdout, StringComparison.Ordinal);

        var bad = Publish(FailingBuild(failure), "--trial-starts", trialStarts.ToString(System.Globalization.CultureInfo.InvariantCulture));
        var startsOfBad = 0;
        for (var start = 1; start <= Starts; start++)
        {
            var run = RunPlayer(killOn: failure == Failure.Hang ? "Build " + bad + " runs on trial" : null);
            if (run.Stdout.Contains("Build " + bad + " runs on trial", StringComparison.Ordinal))
            {
                startsOfBad++;
                // Ended by the build after the launch had settled, not in its first frame.
                Assert.True(failure != Failure.FailFastLater || run.Stdout.Contains("Launch settled: LAUNCHING", StringComparison.Ordinal), run.Stdout);
                Assert.True(failure == Failure.Hang ? run.Killed : run.ExitCode != 0, $"start {start}: {run.Stdout}");
            }
            else
            {
                // The control build, verified, from the CDN's control folder or the document copy.
                Assert.Contains("launch: LAUNCHING", run.Stdout, StringComparison.Ordinal);
                Assert.True(run.Stdout.Contains(": control ", StringComparison.Ordinal), run.Stdout);
            }
        }

        Assert.Equal(trialStarts, startsOfBad);
        Assert.Equal(good, Sha256(_rig.DocumentAssemblyPath));
    }

    [Fact]
    public void StartsThatEndInOrder_BeforeTheGameReports_CountForNothing()
    {
        var build = Publish(FailingBuild(Failure.Quiet));
        for (var start = 0; start < Starts; start++)
        {
            var run = RunPlayer(killOn: null);
            Assert.True(run.Stdout.Contains("Build " + build + " was still on trial when the Player stopped in order", StringComparison.Ordinal), run.Stdout);
            Assert.DoesNotContain("did not prove itself healthy", run.Stdout, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void HealthyCandidate_ProvesItselfAtItsFirstStart_AndStaysOn()
    {
        Publish(_rig.GameVariant("good"));
        RunPlayer(killOn: null);
        var candidate = Publish(_rig.GameVariant("next"));

        var first = RunPlayer(killOn: null);
        Assert.Contains("Build " + candidate + " proved itself healthy: the game reported it healthy", first.Stdout, StringComparison.Ordinal);
        for (var start = 0; start < 2; start++)
        {
            var later = RunPlayer(killOn: null);
            Assert.Contains("launch: LAUNCHING", later.Stdout, StringComparison.Ordinal);
            Assert.DoesNotContain("runs on trial", later.Stdout, StringComparison.Ordinal);
        }

        Assert.Equal(candidate, Sha256(_rig.DocumentAssemblyPath));
    }

    private static string Sha256(string path) => Convert.ToHexStringLower(SHA256.HashData(File.ReadAllBytes(path)));

    private readonly ReleaseVersions _versions = new();

    /// <summary>Publishes a build as the candidate of a release above the last; the build served until then becomes its control.</summary>
    private string Publish(string game, params string[] extra)
    {
        _rig.Pack(["--cdn-game", game, "--sign-key", _key, "--remote-set", "version=" + _versions.Of(game), .. extra]);
        return Sha256(_rig.CdnAssemblyPath);
    }

    /// <summary>A build whose start object's first frame ends the process, or never returns.</summary>
    private string FailingBuild(Failure failure) => _rig.EmittedGameBuild("failing-" + failure, (type, ctor) =>
    {
        ctor.Emit(OpCodes.Ret);
        var update = LaunchRig.ComponentMethod(type, "Update");
        switch (failure)
        {
            case Failure.FailFast:
                update.Emit(OpCodes.Ldstr, "the game ends the process");
                update.Emit(OpCodes.Call, typeof(Environment).GetMethod(nameof(Environment.FailFast), [typeof(string)])!);
                update.Emit(OpCodes.Ret);
                break;
            case Failure.FailFastLater:
                // The time of the first frame, kept; a second of game time later the process ends.
                var firstFrame = type.DefineField("s_firstFrame", typeof(double), FieldAttributes.Private | FieldAttributes.Static);
                var started = update.DefineLabel();
                var running = update.DefineLabel();
                update.Emit(OpCodes.Ldsfld, firstFrame);
                update.Emit(OpCodes.Ldc_R8, 0.0);
                update.Emit(OpCodes.Bne_Un, started);
                update.Emit(OpCodes.Call, typeof(Engine.Time).GetProperty(nameof(Engine.Time.time))!.GetMethod!);
                update.Emit(OpCodes.Stsfld, firstFrame);
                update.MarkLabel(started);
                update.Emit(OpCodes.Call, typeof(Engine.Time).GetProperty(nameof(Engine.Time.time))!.GetMethod!);
                update.Emit(OpCodes.Ldsfld, firstFrame);
                update.Emit(OpCodes.Sub);
                update.Emit(OpCodes.Ldc_R8, 1.0);
                update.Emit(OpCodes.Ble_Un, running);
                update.Emit(OpCodes.Ldstr, "the game ends the process after a second");
                update.Emit(OpCodes.Call, typeof(Environment).GetMethod(nameof(Environment.FailFast), [typeof(string)])!);
                update.MarkLabel(running);
                update.Emit(OpCodes.Ret);
                break;
            case Failure.Hang:
                var loop = update.DefineLabel();
                update.MarkLabel(loop);
                update.Emit(OpCodes.Br, loop);
                break;
            default:
                update.Emit(OpCodes.Ret);
                break;
        }
    });

    /// <summary>
    /// The Player, headless, on the rig's data and folder (the game's frames go on for a few seconds after
    /// the launch settles); killed (SIGKILL) once a line appears, when asked.
    /// </summary>
    private (int ExitCode, bool Killed, string Stdout) RunPlayer(string? killOn)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in new[] { Path.Combine(AppContext.BaseDirectory, "Player.dll"), "--headless", "--data", _rig.DataDir, "--persistent", _rig.PersistentDir })
        {
            start.ArgumentList.Add(arg);
        }

        using var process = Process.Start(start)!;
        var stdout = new System.Text.StringBuilder();
        var seen = new TaskCompletionSource();
        process.OutputDataReceived += (_, line) =>
        {
            if (line.Data == null)
            {
                return;
            }

            lock (stdout)
            {
                stdout.AppendLine(line.Data);
            }

            if (killOn != null && line.Data.Contains(killOn, StringComparison.Ordinal))
            {
                seen.TrySetResult();
            }
        };
        process.BeginOutputReadLine();
        _ = process.StandardError.ReadToEndAsync();
        var killed = false;
        if (killOn != null && Task.WaitAny([seen.Task, process.WaitForExitAsync()], TimeSpan.FromMinutes(2)) == 0)
        {
            process.Kill(entireProcessTree: true);
            killed = true;
        }

        if (!process.WaitForExit(TimeSpan.FromMinutes(2)))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("the Player did not exit: " + stdout);
        }

        process.WaitForExit();
        lock (stdout)
        {
            return (process.ExitCode, killed, stdout.ToString());
        }
    }
}
