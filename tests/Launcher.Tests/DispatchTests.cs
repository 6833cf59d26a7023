/*
 * Runs the launcher in the rig's world and checks which state it holds in each frame, and which
 * state its per-frame call leaves behind. A test first packs a release, since the launch reads
 * what was packed, then starts it and lets it run until settled. Most tests start through
 * StartProbed, which puts one StateProbe ahead of the launcher and one behind it. Both record
 * under the same frame number, so a test finds a frame in one list and looks up the same frame in
 * the other to see a single transition.
 */
using Config;
using Engine;
using Ui;

namespace Launcher.Tests;

/// <summary>The per-frame dispatch of the launcher in the real launch scene: one state per frame, in the order of the table.</summary>
public sealed class DispatchTests : IDisposable
{
    private readonly LaunchRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>Records the launcher's state once per frame, where it stands among the per-frame calls.</summary>
    private sealed class StateProbe : Component
    {
        /// <summary>
        /// Returns null until StartProbed assigns it, because the first probe exists before there
        /// is a launcher to read; frames without a launcher leave no entry in Seen.
        /// </summary>
        public Func<LoadDll?> Launcher { get; set; } = () => null;

        public List<(long Frame, GameLaunchStatus Status)> Seen { get; } = new();

        protected override void Update()
        {
            if (Launcher() is { } launcher)
            {
                Seen.Add((World.FrameCount, launcher.LaunchStatus));
            }
        }
    }

    /// <summary>A start with two probes: one whose per-frame call runs before the launcher's (the state the dispatch handles), one after (what that call left).</summary>
    private (Launch Launch, StateProbe Before, StateProbe After) StartProbed()
    {
        // Both locals are declared ahead of Start because lambdas capture them: the callback fills
        // before while Start is still running, and the probe reads launch only when a frame runs.
        StateProbe? before = null;
        Launch? launch = null;
        launch = _rig.Start(world =>
        {
            var go = new GameObject("ProbeBefore", world);
            // Without this a scene load would destroy the probe. It has to be created within
            // Start, as its place ahead of the launcher comes from being created earlier; the
            // other probe is added after Start has returned.
            GameObject.DontDestroyOnLoad(go);
            before = go.AddComponent<StateProbe>();
        });
        before!.Launcher = () => launch?.Launcher;
        var after = new GameObject("ProbeAfter", launch.World.World).AddComponent<StateProbe>();
        after.Launcher = () => launch.Launcher;
        return (launch, before, after);
    }

    /// <summary>
    /// The order matters twice: it is the expected sequence, and the normal launch test addresses
    /// its results by position in this list, so inserting a state shifts those indices.
    /// </summary>
    private static readonly GameLaunchStatus[] WorkingStates =
    [
        GameLaunchStatus.DOWNLOAD_LOCAL_GAMECONFIG,
        GameLaunchStatus.INIT_DOCUMENT_CONFIG,
        GameLaunchStatus.DOWNLOAD_REMOTE_GAMECONFIG,
        GameLaunchStatus.CHECK_SERVER,
        GameLaunchStatus.DOWNLOAD_HOT_ASSEMBLY,
        GameLaunchStatus.DOWNLOAD_AOT_ASSEMBLY,
        GameLaunchStatus.DOWNLOAD_AB,
        GameLaunchStatus.ALL_READY,
    ];

    [Fact]
    public void Dispatch_NormalLaunch_EachWorkingStateHandledInOneFrameInOrder()
    {
        _rig.Pack();
        var (launch, before, after) = StartProbed();
        Assert.Equal(GameLaunchStatus.LAUNCH_WAIT, launch.Status);

        launch.RunUntilSettled();
        // The first probe sees LAUNCHING only in the frame after the call that set it, so these
        // extra frames give the last assertion entries to check.
        launch.World.RunFrames(5);

        // Waiting may take any number of frames, so those entries are dropped. A working state
        // handled in two frames would remain twice and break the comparison with WorkingStates.
        var handled = before.Seen.Where(s => s.Status is not (GameLaunchStatus.LAUNCH_WAIT or GameLaunchStatus.LAUNCHING)).ToArray();
        Assert.Equal(WorkingStates, handled.Select(s => s.Status));
        Assert.Equal(handled.Length, handled.Select(s => s.Frame).Distinct().Count());
        Assert.Equal(handled.Select(s => s.Frame).Order(), handled.Select(s => s.Frame));

        // What each call left: LAUNCH_WAIT where a task waits, else the next state; LAUNCHING after ALL_READY.
        var left = handled.Select(h => after.Seen.Single(a => a.Frame == h.Frame).Status).ToArray();
        // Index 1 is INIT_DOCUMENT_CONFIG, 3 is CHECK_SERVER, 6 is DOWNLOAD_AB and 7 is ALL_READY:
        // each moves on within its own call, without passing through LAUNCH_WAIT.
        Assert.Equal(GameLaunchStatus.DOWNLOAD_REMOTE_GAMECONFIG, left[1]);
        Assert.Equal(GameLaunchStatus.DOWNLOAD_HOT_ASSEMBLY, left[3]);
        Assert.Equal(GameLaunchStatus.ALL_READY, left[6]);
        Assert.Equal(GameLaunchStatus.LAUNCHING, left[7]);
        Assert.All(before.Seen.SkipWhile(s => s.Status != GameLaunchStatus.LAUNCHING), s => Assert.Equal(GameLaunchStatus.LAUNCHING, s.Status));
    }

    [Fact]
    public void Dispatch_FirstFrame_EntersLocalConfigStateAndStartsItsRequestInTheSameFrame()
    {
        _rig.Pack();
        var (launch, before, _) = StartProbed();

        launch.World.RunFrames(1);

        // The launcher has already left LAUNCH_WAIT when the first probe runs in frame 1; the log
        // line below shows that the state was also handled in that frame.
        Assert.Equal([(1L, GameLaunchStatus.DOWNLOAD_LOCAL_GAMECONFIG)], before.Seen);
        Assert.Equal(["===========DownloadLocalGameConfig=" + BaseHelper.NormalizePath(_rig.PackagedConfigPath)],
            launch.Lines.Where(l => l.StartsWith("===========DownloadLocalGameConfig=", StringComparison.Ordinal)));
    }

    [Fact]
    public void Dispatch_DocumentCopyReused_TaskEndingInItsFirstStepLeavesAotState()
    {
        _rig.Pack("--cdn-game", _rig.GameVariant());
        // This launch fills the document directory with the CDN's build, so that the probed one
        // finds a copy to reuse.
        _rig.Run();
        var (launch, before, after) = StartProbed();

        launch.RunUntilSettled();

        var frame = before.Seen.Single(s => s.Status == GameLaunchStatus.DOWNLOAD_HOT_ASSEMBLY).Frame;
        // The task sets the next state before it ever waits. If the dispatch wrote LAUNCH_WAIT
        // after starting the task, it would overwrite that state and the launch would stall.
        Assert.Equal(GameLaunchStatus.DOWNLOAD_AOT_ASSEMBLY, after.Seen.Single(s => s.Frame == frame).Status);
        Assert.Equal(GameLaunchStatus.DOWNLOAD_AOT_ASSEMBLY, before.Seen.Single(s => s.Frame == frame + 1).Status);
        Assert.Equal(GameLaunchStatus.LAUNCHING, launch.Status);
    }

    [Fact]
    public void Dispatch_RemoteFetchSkipped_CheckServerOnTheNextFrameWithoutText20()
    {
        _rig.Pack("--set", "skipDownloadGameConfig=1");
        var (launch, before, after) = StartProbed();

        launch.RunUntilSettled();

        var frame = before.Seen.Single(s => s.Status == GameLaunchStatus.DOWNLOAD_REMOTE_GAMECONFIG).Frame;
        // With nothing to fetch there is no wait: the same call leaves CHECK_SERVER, which is
        // handled in frame + 1.
        Assert.Equal(GameLaunchStatus.CHECK_SERVER, after.Seen.Single(s => s.Frame == frame).Status);
        Assert.Equal(GameLaunchStatus.CHECK_SERVER, before.Seen.Single(s => s.Frame == frame + 1).Status);
        Assert.NotEqual(_rig.Text(LanguageRes.LOAD_GAME_CONFIG), launch.ProcedureText);
        Assert.Empty(launch.Requests);
    }

    [Fact]
    public void Dispatch_ServersDown_ParksInLaunchWaitForGood()
    {
        _rig.Pack("--remote-set", "serverDown=1");
        var (launch, before, after) = StartProbed();

        launch.RunUntilSettled();
        launch.World.RunFrames(120);

        var frame = before.Seen.Single(s => s.Status == GameLaunchStatus.CHECK_SERVER).Frame;
        // The range includes the CHECK_SERVER frame itself, so the launcher must park within that
        // call and still be parked 120 frames after settling.
        Assert.All(after.Seen.Where(s => s.Frame >= frame), s => Assert.Equal(GameLaunchStatus.LAUNCH_WAIT, s.Status));
        Assert.DoesNotContain(before.Seen, s => s.Status == GameLaunchStatus.DOWNLOAD_HOT_ASSEMBLY);
    }

    [Fact]
    public void Dispatch_Launching_LaterFramesDoNothing()
    {
        _rig.Pack();
        var launch = _rig.Run();
        Assert.Equal(GameLaunchStatus.LAUNCHING, launch.Status);
        // The game's own lines go on; the launcher's must not.
        string[] LauncherLines() => launch.Lines.Where(l => !l.StartsWith("Game: ", StringComparison.Ordinal)).ToArray();
        // An array copy, so lines logged later cannot change it; the second call of LauncherLines
        // reads the log afresh for the comparison.
        var lines = LauncherLines();
        var requests = _rig.Cdn.RequestCount;

        launch.World.RunFrames(120);

        Assert.Equal(GameLaunchStatus.LAUNCHING, launch.Status);
        Assert.Equal(lines, LauncherLines());
        Assert.Equal(requests, _rig.Cdn.RequestCount);
        // A launch step that ran again and created a second root object of this name would fail
        // here, even if it logged and requested nothing.
        Assert.Single(launch.World.World.RootObjects, r => r.Name == LoadDll.LAUNCH_BASE_NAME);
    }
}
