/*
 * Steps launches frame by frame inside the test process and checks what happens when the remote
 * configuration does not arrive or says that the servers are down. A test packs a release, starts
 * it, advances its world, and then reads status, log entries, message box and requests from the
 * launch object. Entry times come from the launch's own clock, so a hundred attempts one second
 * apart need no real waiting. The package must be complete before the launch starts, because its
 * entries decide the CDN address and whether a remote fetch happens.
 */
using Cdn;
using Config;
using Engine;

namespace Launcher.Tests;

/// <summary>The remote configuration: retries on the virtual clock, and the two notices that wait for the player.</summary>
public sealed class RemoteConfigTests : IDisposable
{
    private const string FailedPrefix = "DownloadRemoteGameConfig failed path:";

    private readonly LaunchRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// The launcher logs the address without its "?t=" query, so one expected text fits all
    /// attempts although their time stamps differ.
    /// </summary>
    private string FailedLine(string info) => FailedPrefix + _rig.Cdn.BaseUrl + "morvu/gameconfig.xml info:" + info;

    /// <summary>
    /// Hours 9 and 21 both give "09", so two moments of a day share one stamp. There is no hour
    /// zero on this clock: 0:07:59 gives "120759" and noon gives "120000".
    /// </summary>
    [Theory]
    [InlineData(9, 30, 5, "20261222093005")]
    [InlineData(21, 30, 5, "20261222093005")]
    [InlineData(0, 7, 59, "20261222120759")]
    [InlineData(12, 0, 0, "20261222120000")]
    public void RemoteConfigTimeStamp_UtcTime_TwelveHourClockWithoutMark(int hour, int minute, int second, string expected)
    {
        Assert.Equal(expected, LoadDll.RemoteConfigTimeStamp(new DateTime(2026, 12, 22, hour, minute, second, DateTimeKind.Utc)));
    }

    [Fact]
    public void Remote_FailsThreeTimesThenAnswers_ThreeLinesOneSecondApartThenCheckServer()
    {
        _rig.Pack();
        // The fault is used up after three requests, so the fourth attempt gets the real file.
        _rig.Cdn.AddFault(new Fault { Kind = FaultKind.ServerError, PathContains = "gameconfig.xml", Times = 3 });

        var launch = _rig.Start();
        // CHECK_SERVER is only passed through, so the run is stopped there once to see it; after
        // settling the status is already LAUNCHING. The frame limit keeps a launch that never gets
        // there from running on.
        Assert.True(launch.World.RunUntil(() => launch.Status == GameLaunchStatus.CHECK_SERVER, LaunchRig.FrameLimit));
        launch.RunUntilSettled();

        var failures = launch.EntriesStartingWith(FailedPrefix);
        Assert.Equal(Enumerable.Repeat(FailedLine("HTTP/1.1 503 Service Unavailable"), 3), failures.Select(f => f.Text));
        Assert.All(failures, f => Assert.Equal(LogLevel.Info, f.Level));
        Assert.Equal(1.0, failures[1].Time - failures[0].Time, 9);
        Assert.Equal(1.0, failures[2].Time - failures[1].Time, 9);

        // A new time stamp for every attempt, on the 12-hour clock.
        Assert.Equal(
            ["/morvu/gameconfig.xml?t=20261222093000", "/morvu/gameconfig.xml?t=20261222093001", "/morvu/gameconfig.xml?t=20261222093002", "/morvu/gameconfig.xml?t=20261222093003"],
            launch.Requests);
        Assert.Equal(GameLaunchStatus.LAUNCHING, launch.Status);
    }

    [Fact]
    public void Remote_UnreachableForAllAttempts_NoticeWithTextSix_OkStartsAnotherRound()
    {
        // The packed address is not the rig's CDN, so none of the failing attempts shows up among
        // the rig's requests.
        _rig.Pack("--set", "cdn=" + DevCdn.UnusedUrl());
        var launch = _rig.Start();

        launch.RunUntilSettled();

        var failures = launch.EntriesStartingWith(FailedPrefix);
        Assert.Equal(100, failures.Length);
        // A hundred attempts have 99 gaps of one second between them.
        Assert.Equal(99.0, failures[^1].Time - failures[0].Time, 6);
        Assert.Equal(GameLaunchStatus.LAUNCH_WAIT, launch.Status);
        var notice = _rig.Text(LanguageRes.INVALID_NET_CONNECT);
        Assert.True(launch.MessageBoxShown);
        Assert.Equal(notice, launch.MessageBoxContent);
        Assert.Equal(notice, launch.ProcedureText);
        Assert.False(launch.CancelButton.ActiveSelf);

        // Nothing happens while the notice waits.
        launch.World.RunFrames(300);
        Assert.Equal(100, launch.EntriesStartingWith(FailedPrefix).Length);

        // The CDN is back: OK starts a new round, which reaches it.
        GameBasePathDefine.APP_CDN_PREFIX = _rig.Cdn.BaseUrl;
        launch.PressOk();
        Assert.False(launch.MessageBoxShown);
        launch.RunUntilSettled();

        Assert.Equal(GameLaunchStatus.LAUNCHING, launch.Status);
        // Still the hundred failures of the first round: the new round succeeded at its first
        // attempt, as the single request below confirms.
        Assert.Equal(100, launch.EntriesStartingWith(FailedPrefix).Length);
        Assert.Equal(_rig.Text(LanguageRes.LOAD_GAME_CONFIG), launch.ProcedureText);
        Assert.Single(launch.Requests, r => r.StartsWith("/morvu/gameconfig.xml?t=", StringComparison.Ordinal));
    }

    [Fact]
    public void Remote_UnreachableAfterOk_SecondRoundOfHundredThenTheNoticeAgain()
    {
        _rig.Pack("--set", "cdn=" + DevCdn.UnusedUrl());
        var launch = _rig.Start();
        launch.RunUntilSettled();

        launch.PressOk();
        // OK must have set the launch going again. Were it still settled, the next call would have
        // nothing to wait for and the count would stay at 100.
        Assert.False(launch.Launcher.IsSettled);
        launch.RunUntilSettled();

        Assert.Equal(200, launch.EntriesStartingWith(FailedPrefix).Length);
        Assert.True(launch.MessageBoxShown);
        Assert.Equal(_rig.Text(LanguageRes.INVALID_NET_CONNECT), launch.MessageBoxContent);
    }

    [Fact]
    public void ServersDown_OkOnlyBox_OkHidesIt_NothingMoreHappens()
    {
        // The flag is set in the CDN's configuration only, so the launcher learns of it through
        // the fetch.
        _rig.Pack("--remote-set", "serverDown=1");
        var launch = _rig.Start();
        launch.RunUntilSettled();

        var notice = _rig.Text(LanguageRes.INVALID_SERVER_VERSION_FILE);
        Assert.Equal(GameLaunchStatus.LAUNCH_WAIT, launch.Status);
        Assert.True(launch.MessageBoxShown);
        Assert.Equal(notice, launch.MessageBoxContent);
        Assert.Equal(notice, launch.ProcedureText);
        Assert.True(launch.OkButton.ActiveSelf);
        Assert.False(launch.CancelButton.ActiveSelf);
        // Both counts are taken before OK is pressed, so the 600 frames after it can be shown to
        // add no request and no log line.
        var requests = _rig.Cdn.RequestCount;
        var lines = launch.Lines.Length;

        launch.PressOk();
        launch.World.RunFrames(600);

        Assert.False(launch.MessageBoxShown);
        Assert.Equal(GameLaunchStatus.LAUNCH_WAIT, launch.Status);
        Assert.Equal(notice, launch.ProcedureText);
        Assert.Equal(requests, _rig.Cdn.RequestCount);
        Assert.Equal(lines, launch.Lines.Length);
    }

    [Fact]
    public void ServersDown_WithRemoteFetchSkipped_PackagedFlagStillHonoured()
    {
        // Here the flag sits in the package itself and the fetch is skipped, so the notice has to
        // come from the packaged entry, without any request.
        _rig.Pack("--set", "skipDownloadGameConfig=1", "--set", "serverDown=1");
        var launch = _rig.Run();

        Assert.Equal(GameLaunchStatus.LAUNCH_WAIT, launch.Status);
        Assert.True(launch.MessageBoxShown);
        Assert.Empty(launch.Requests);
        Assert.Equal(_rig.Text(LanguageRes.INVALID_SERVER_VERSION_FILE), launch.ProcedureText);
    }
}
