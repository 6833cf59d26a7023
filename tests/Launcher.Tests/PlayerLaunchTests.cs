/*
 * Packs a release into a rig's own folders, starts the Player on it through `LaunchRig.RunPlayer`,
 * and judges the run by its exit code, its output, the requests the CDN logged and the files left
 * in the persistent folder. Runs within a test share that folder and the CDN's request log, so a
 * later run sees what the earlier one kept and its requests are counted on top. xUnit makes a new
 * instance, and so a new rig, for each test.
 */
using System.Diagnostics;
using Config;

namespace Launcher.Tests;

/// <summary>The built Player, as a user runs it, launching a package built with Pack through a CDN on 127.0.0.1.</summary>
public sealed class PlayerLaunchTests : IDisposable
{
    private readonly LaunchRig _rig = new();

    public void Dispose() => _rig.Dispose();

    [Fact]
    public void Player_PackageWithNewerGameOnTheCdn_LaunchesThroughTheCdnAndReusesItsCopyNextTime()
    {
        _rig.Pack("--cdn-game", _rig.GameVariant(), "--set", "skipDownloadGameConfig=0");
        // Were the two builds the same, the first run would have nothing newer to fetch and the
        // counts below would prove nothing.
        Assert.NotEqual(_rig.PackagedMd5, _rig.RemoteMd5);
        string[] args = ["--headless", "--data", _rig.DataDir, "--persistent", _rig.PersistentDir];

        var first = LaunchRig.RunPlayer(args);

        Assert.True(first.ExitCode == 0, first.Stdout + first.Stderr);
        Assert.EndsWith("launch: LAUNCHING", first.Stdout.TrimEnd());
        Assert.Contains("Game: start object running: MORVU", first.Stdout);
        var requests = _rig.Cdn.Requests;
        Assert.Equal(2, requests.Count);
        // The query value changes from run to run, so the request is matched by its shape instead
        // of its text.
        Assert.Matches(@"^/morvu/gameconfig\.xml\?t=\d{14}$", requests[0]);
        Assert.Equal(_rig.CdnAssemblyRequest, requests[1]);
        Assert.Equal(File.ReadAllBytes(_rig.CdnAssemblyPath), File.ReadAllBytes(_rig.DocumentAssemblyPath));
        Assert.Equal(_rig.RemoteMd5, LaunchRig.Config(_rig.DocumentConfigPath)["assemblyMd5"]);

        var second = LaunchRig.RunPlayer(args);

        Assert.True(second.ExitCode == 0, second.Stdout + second.Stderr);
        Assert.EndsWith("launch: LAUNCHING", second.Stdout.TrimEnd());
        Assert.Contains("DownLoadHotAssembly 使用沙盒目录程序集:" + LoadDll.HOT_ASSEMBLY_FULL_NAME, second.Stdout);
        // Two requests from the first run plus one for the configuration; fetching the assembly
        // again would make four.
        Assert.Equal(3, _rig.Cdn.RequestCount);
        Assert.StartsWith("/morvu/gameconfig.xml?t=", _rig.Cdn.Requests[2], StringComparison.Ordinal);
    }

    /// <summary>--channel holds for its run only: the next run without it is on the device's own channel again.</summary>
    [Fact]
    public void Player_Channel_TakesThatChannelsBuild_ForThisRunOnly()
    {
        _rig.Pack("--cdn-game", _rig.GameVariant("stable"));
        _rig.Pack("--cdn-game", _rig.GameVariant("beta"), "--channel", "beta");
        var betaCopy = Path.Combine(_rig.CdnDir, ReleaseLayout.CdnAssemblyFile(LaunchRig.PackageName, ReleaseLayout.HotAssemblyName, "beta"));
        string[] args = ["--headless", "--data", _rig.DataDir, "--persistent", _rig.PersistentDir];

        var onBeta = LaunchRig.RunPlayer([.. args, "--channel", "beta"]);

        Assert.True(onBeta.ExitCode == 0, onBeta.Stdout + onBeta.Stderr);
        Assert.Equal(2, _rig.Cdn.RequestCount);
        // `Assert.All` passes on an empty list, so the count above is what gives this check its
        // weight.
        Assert.All(_rig.Cdn.Requests, r => Assert.StartsWith("/morvu/channels/beta/", r, StringComparison.Ordinal));
        Assert.Equal(File.ReadAllBytes(betaCopy), File.ReadAllBytes(_rig.DocumentAssemblyPath));

        var onDefault = LaunchRig.RunPlayer(args);

        Assert.True(onDefault.ExitCode == 0, onDefault.Stdout + onDefault.Stderr);
        // Skips the two requests of the beta run and cuts each query off. The assembly is fetched
        // again because the persistent folder still holds the beta copy.
        Assert.Equal(["/morvu/gameconfig.xml", _rig.CdnAssemblyRequest.Split('?')[0]], _rig.Cdn.Requests.Skip(2).Select(r => r.Split('?')[0]));
        Assert.Equal(File.ReadAllBytes(_rig.CdnAssemblyPath), File.ReadAllBytes(_rig.DocumentAssemblyPath));
    }

    [Fact]
    public void Player_CdnCopyCorrupted_RefusesIt_AndPlaysThePackagedBuild()
    {
        _rig.Pack("--cdn-game", _rig.GameVariant());
        // The configuration's path has no `/assembly/` in it, so it arrives intact and its MD5
        // exposes the spoiled assembly.
        _rig.Cdn.AddFault(new Cdn.Fault { Kind = Cdn.FaultKind.Corrupt, PathContains = "/assembly/" });

        var result = LaunchRig.RunPlayer("--headless", "--data", _rig.DataDir, "--persistent", _rig.PersistentDir);

        Assert.Equal(0, result.ExitCode);
        Assert.EndsWith("launch: " + nameof(GameLaunchStatus.LAUNCHING), result.Stdout.TrimEnd());
        Assert.Contains("DownloadHotAssembly refused the CDN copy: its MD5 is not the one its configuration names", result.Stdout);
        // The refused bytes must not stay behind as a document copy.
        Assert.False(File.Exists(_rig.DocumentAssemblyPath));
        Assert.Contains(BaseHelper.GenerateMd5ByBytes(File.ReadAllBytes(_rig.CdnAssemblyPath)), result.Stdout);
    }
}
