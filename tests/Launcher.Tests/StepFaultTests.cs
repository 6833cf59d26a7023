using System.Collections;
using Engine;

namespace Launcher.Tests;

/// <summary>
/// A throw in any step, in the frame that starts it or later in its task (from a background job), ends
/// the launch in the error state its row names, with that state's text and one error line: never a
/// launch that waits for good. Headless (jobs waited for in place) and as in a window (frames go on).
/// </summary>
public sealed class StepFaultTests : IDisposable
{
    private readonly LaunchRig _rig = new();

    public StepFaultTests() => _rig.Pack();

    public void Dispose() => _rig.Dispose();

    public static TheoryData<GameLaunchStatus, GameLaunchStatus, bool, bool> Steps()
    {
        var cases = new TheoryData<GameLaunchStatus, GameLaunchStatus, bool, bool>();
        (GameLaunchStatus Step, GameLaunchStatus EndsIn)[] steps =
        [
            (GameLaunchStatus.DOWNLOAD_LOCAL_GAMECONFIG, GameLaunchStatus.ERROR_INIT_LOCAL_GAMECONFIG_FAILED),
            (GameLaunchStatus.INIT_DOCUMENT_CONFIG, GameLaunchStatus.ERROR_WRITE_ASSEMBLY_TO_DOCUMENT),
            (GameLaunchStatus.DOWNLOAD_REMOTE_GAMECONFIG, GameLaunchStatus.ERROR_INIT_REMOTE_GAMECONFIG_FAILED),
            (GameLaunchStatus.CHECK_SERVER, GameLaunchStatus.ERROR_INIT_REMOTE_GAMECONFIG_FAILED),
            (GameLaunchStatus.DOWNLOAD_HOT_ASSEMBLY, GameLaunchStatus.ERROR_LOAD_HOT_ASSEMBLY_FAILED),
            (GameLaunchStatus.DOWNLOAD_AOT_ASSEMBLY, GameLaunchStatus.ERROR_LOAD_AOT_ASSEMBLY_FAILED),
            (GameLaunchStatus.ALL_READY, GameLaunchStatus.ERROR_LOAD_HOT_ASSEMBLY_FAILED),
        ];
        foreach (var (step, endsIn) in steps)
        {
            foreach (var inAJob in new[] { false, true })
            {
                foreach (var windowLike in new[] { false, true })
                {
                    cases.Add(step, endsIn, inAJob, windowLike);
                }
            }
        }

        return cases;
    }

    [Theory]
    [MemberData(nameof(Steps))]
    public void StepThrows_EndsInItsErrorState_WithItsTextAndOneLine(GameLaunchStatus step, GameLaunchStatus endsIn, bool inAJob, bool windowLike)
    {
        var launch = _rig.Start();
        var rows = LoadDll.States.ToArray();
        var row = rows[(int)step];
        rows[(int)step] = row with { Enter = inAJob ? _ => ThrowsInAJob() : ThrowsAfter(row.Enter!) };
        launch.Launcher.Rows = rows;
        if (windowLike)
        {
            launch.World.Driver.BackgroundWorkWait = TimeSpan.Zero;
        }

        RunUntilSettled(launch);

        Assert.Equal(endsIn, launch.Status);
        var error = Assert.Single(launch.LinesAt(LogLevel.Error));
        Assert.StartsWith("Launch step " + row.Step + " failed, " + endsIn + ": System.InvalidOperationException: injected", error, StringComparison.Ordinal);
        if (LoadDll.ErrorTextId(endsIn) is { } textId)
        {
            Assert.Equal(_rig.Text(textId), launch.ProcedureText);
        }

        Assert.False(launch.MessageBoxShown);
        Assert.False(launch.StartObjectExists);
    }

    /// <summary>The step's own work in the frame, then a throw.</summary>
    private static Func<LoadDll, IEnumerator?> ThrowsAfter(Func<LoadDll, IEnumerator?> enter) => launcher =>
    {
        enter(launcher);
        throw new InvalidOperationException("injected");
    };

    private static IEnumerator ThrowsInAJob()
    {
        yield return null;
        var job = BackgroundJob.Run<int>(() => throw new InvalidOperationException("injected"));
        yield return job;
        job.GetResult();
    }

    /// <summary>Frames until the launch settles; as in a window, each frame first lets the work under way end (a bounded wait on it, not on time).</summary>
    private static void RunUntilSettled(Launch launch)
    {
        for (var frame = 0; frame < LaunchRig.FrameLimit && !launch.Launcher.IsSettled; frame++)
        {
            Assert.True(launch.World.World.WaitForBackgroundWork(TimeSpan.FromSeconds(60)), "background work did not end");
            launch.World.RunFrames(1);
        }

        Assert.True(launch.Launcher.IsSettled, "not settled: " + launch.Status);
    }
}
