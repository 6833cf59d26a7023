using System.Globalization;
using Cdn;
using Config;
using Engine;
using Engine.Ui;
using Engine.Web;

namespace Launcher.Tests;

/// <summary>A CDN that stalls while the hot-update assembly comes in: the progress bar, and a timeout that ends the launch.</summary>
public sealed class StallTests : IDisposable
{
    private readonly LaunchRig _rig = new();
    /// <summary>
    /// xUnit builds a new instance for each test, so this reads the timeout before the test body
    /// can change it.
    /// </summary>
    private readonly TimeSpan _idleTimeout = WebRequestSettings.IdleTimeout;

    public void Dispose()
    {
        WebRequestSettings.IdleTimeout = _idleTimeout;
        WebRequestSettings.TimeProvider = TimeProvider.System;
        _rig.Dispose();
    }

    private static float Percent(Launch launch) =>
        float.Parse(launch.Part("Ain_Root/Login_Progress/W_Text_Progress").GetComponent<Text>()!.Value.TrimEnd('%'), CultureInfo.InvariantCulture);

    [Fact]
    public void HotAssembly_CdnStallsHalfway_ProgressShownWhileWaiting_HiddenOnceDone()
    {
        _rig.Pack("--cdn-game", _rig.GameVariant());
        var half = (int)(new FileInfo(_rig.CdnAssemblyPath).Length / 2);
        _rig.Cdn.AddFault(new Fault { Kind = FaultKind.Stall, PathContains = "/assembly/", StallAfterBytes = half });
        var launch = _rig.Start();

        // Frames go on while the request waits, as in a window.
        launch.World.Driver.BackgroundWorkWait = TimeSpan.Zero;
        // The bytes before the stall arrive in several reads: wait for them all.
        Assert.True(launch.World.RunUntil(() => Percent(launch) >= 40f, 1_000_000), "no progress shown");

        var progress = launch.Part("Ain_Root/Login_Progress");
        Assert.True(progress.ActiveInHierarchy);
        Assert.InRange(Percent(launch), 40f, 60f);
        Assert.Equal(GameLaunchStatus.LAUNCH_WAIT, launch.Status);
        Assert.Equal(_rig.Text(LanguageRes.DOWNLOAD_PROGRESS), launch.ProcedureText);

        _rig.Cdn.ReleaseStalled();
        // The rest of the launch is work on other threads: frames wait for it again, or a loaded
        // machine could spin through them all before the download and the load are done.
        launch.World.Driver.BackgroundWorkWait = HeadlessDriver.DefaultBackgroundWorkWait;
        launch.RunUntilSettled();

        Assert.Equal(GameLaunchStatus.LAUNCHING, launch.Status);
        Assert.False(progress.ActiveSelf);
        // Once the bytes are in, the line reads what it read before the download.
        Assert.Equal(_rig.Text(LanguageRes.LOAD_GAME_CONFIG), launch.ProcedureText);
    }

    [Fact]
    public void HotAssembly_CdnStallsForGood_EachAttemptTimesOut_ThePackagedBuildPlays()
    {
        // The timeout runs on a fake clock, moved on once the stalled request has arrived: a short real
        // one held for every request of the launch, which a loaded machine can leave idle that long.
        var time = new SerializedFakeTime();
        WebRequestSettings.TimeProvider = time;
        WebRequestSettings.IdleTimeout = TimeSpan.FromSeconds(30);
        _rig.Pack("--cdn-game", _rig.GameVariant());
        var stall = new Fault { Kind = FaultKind.Stall, PathContains = "/assembly/" };
        _rig.Cdn.AddFault(stall);

        Launch launch;
        using (new StallTimeouts(stall, time, WebRequestSettings.IdleTimeout))
        {
            launch = _rig.Run();
        }

        Assert.Equal(GameLaunchStatus.LAUNCHING, launch.Status);
        Assert.Equal(_rig.Text(LanguageRes.UPDATE_REFUSED_PLAY_INSTALLED), launch.ProcedureText);
        Assert.Equal(3, launch.Lines.Count(l => l ==
            "load asset:" + LoadDll.HOT_ASSEMBLY_FULL_NAME + " path:" + _rig.Cdn.BaseUrl.TrimEnd('/') + _rig.CdnAssemblyRequest + " errorInfo:Request timeout"));
        Assert.False(launch.Part("Ain_Root/Login_Progress").ActiveSelf);
        Assert.False(File.Exists(_rig.DocumentAssemblyPath));
    }
}
