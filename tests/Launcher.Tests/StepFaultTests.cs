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

    /// <summary>Every step of the table, thrown in the frame and in a later step, headless and as in a window.</summary>
    public static TheoryData<GameLaunchStatus, bool, bool> Steps()
    {
        var cases = new TheoryData<GameLaunchStatus, bool, bool>();
        foreach (var state in LoadDll.States.Where(s => s.Enter != null))
        {
            foreach (var inAJob in new[] { false, true })
            {
                foreach (var windowLike in new[] { false, true })
                {
                    cases.Add(state.Status, inAJob, windowLike);
                }
            }
        }

        return cases;
    }

    [Theory]
    [MemberData(nameof(Steps))]
    public void StepThrows_EndsInItsErrorState_WithItsTextAndOneLine(GameLaunchStatus step, bool inAJob, bool windowLike)
    {
        var launch = _rig.Start();
        var rows = LoadDll.States.ToArray();
        var row = rows[(int)step];
        var endsIn = row.ThrowEndsIn!.Value;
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
