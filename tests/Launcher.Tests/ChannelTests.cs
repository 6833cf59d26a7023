using System.Security.Cryptography;
using Config;
using Engine;

namespace Launcher.Tests;

/// <summary>
/// Whole launches on release channels against the development CDN on 127.0.0.1: a device on a channel
/// takes that channel's build, switching channels downloads each build once, a channel with a lower
/// version is no rollback, another channel's configuration at this channel's path is refused, and a
/// bad channel name is the default channel.
/// </summary>
public sealed class ChannelTests : IDisposable
{
    private const string Beta = "beta";

    private readonly LaunchRig _rig = new();

    private readonly string _key;

    /// <summary>The packaged entries every publish packs (the rig writes the packaged data anew each time).</summary>
    private string[] _packaged = [];

    public ChannelTests()
    {
        _key = Path.Combine(_rig.Root, "release.key");
        Assert.Equal(0, Pack.Packer.Run(Pack.PackOptions.Parse(["keygen", "--out", _key]), new StringWriter(), new StringWriter()));
    }

    public void Dispose() => _rig.Dispose();

    private static string Sha256(string path) => Convert.ToHexStringLower(SHA256.HashData(File.ReadAllBytes(path)));

    private string CdnFile(string relative) => Path.Combine(_rig.CdnDir, relative);

    private string Persistent(string name) => Path.Combine(_rig.PersistentDir, name);

    private string PreviousBuildPath => Path.Combine(_rig.PersistentDir, ReleaseLayout.AssemblyDirName, LoadDll.PREVIOUS_BUILD_DIR_NAME, ReleaseLayout.HotAssemblyName);

    /// <summary>Publishes a build (a variant of the game by its tag) at a version on a channel; its SHA-256 as served.</summary>
    private string Publish(string channel, string tag, string version, params string[] extra)
    {
        _rig.Pack(["--cdn-game", _rig.GameVariant(tag), "--sign-key", _key, "--remote-set", "version=" + version, "--channel", channel, .. _packaged, .. extra]);
        return Sha256(CdnFile(ReleaseLayout.CdnAssemblyFile(LaunchRig.PackageName, ReleaseLayout.HotAssemblyName, channel)));
    }

    /// <summary>A start with the preference set to the channel (null: no preference), run until it settles.</summary>
    private Launch Run(string? channel)
    {
        var launch = _rig.Start(world =>
        {
            if (channel != null)
            {
                world.Preferences.SetString(ReleaseChannel.PreferenceKey, channel);
            }
            else
            {
                world.Preferences.DeleteKey(ReleaseChannel.PreferenceKey);
            }
        });
        launch.RunUntilSettled();
        return launch;
    }

    private string RunningBuild(Launch launch)
    {
        Assert.Equal(GameLaunchStatus.LAUNCHING, launch.Status);
        Assert.Contains("Game: start object running: MORVU", launch.Lines);
        return Sha256(_rig.DocumentAssemblyPath);
    }

    private static string[] AssemblyRequests(Launch launch) => launch.Requests.Where(r => r.Contains(".dll.bytes", StringComparison.Ordinal)).ToArray();

    private static string ChannelFolder(string channel) => "/" + ReleaseLayout.CdnChannelDir(LaunchRig.PackageName, channel) + "/";

    /// <summary>The packaged entry names the channel, the preference overrides it; either way the device asks only that channel's folder.</summary>
    [Theory]
    [InlineData("beta", null)]
    [InlineData(null, "beta")]
    [InlineData("qa", "beta")]
    public void DeviceOnBeta_TakesBetasBuild_FromBetasFolder(string? packaged, string? preference)
    {
        if (packaged != null)
        {
            _packaged = ["--set", "channel=" + packaged];
        }

        var stable = Publish(ReleaseChannel.Default, "stable", "1.0.1");
        var beta = Publish(Beta, "beta", "1.0.2");
        Assert.Equal(stable, Sha256(_rig.CdnAssemblyPath));

        var launch = Run(preference);

        Assert.Equal(beta, RunningBuild(launch));
        Assert.Contains(launch.Lines, l => l.StartsWith("Release channel beta: ", StringComparison.Ordinal));
        Assert.All(launch.Requests, r => Assert.StartsWith(ChannelFolder(Beta), r, StringComparison.Ordinal));
        Assert.Equal(ChannelFolder(Beta) + ReleaseLayout.PlatformAssemblyDir + ReleaseLayout.HotAssemblyName, Assert.Single(AssemblyRequests(launch)).Split('?')[0]);

        // Its launch reports name the channel.
        Assert.True(launch.World.World.WaitForBackgroundWork(TimeSpan.FromSeconds(30)));
        Assert.All(File.ReadAllLines(Persistent(ReportQueue.FileName)), line =>
            Assert.Equal(Beta, System.Text.Json.JsonDocument.Parse(line).RootElement.GetProperty("channel").GetString()));
    }

    /// <summary>
    /// Each build is downloaded once: the build a download replaces is kept aside, and a fresh signed
    /// configuration naming it by both hashes swaps it back into place.
    /// </summary>
    [Fact]
    public void SwitchingToDefaultAndBack_CostsNoDownload()
    {
        var stable = Publish(ReleaseChannel.Default, "stable", "1.0.1");
        var beta = Publish(Beta, "beta", "1.0.2");

        var onBeta = Run(Beta);
        Assert.Equal(beta, RunningBuild(onBeta));
        Assert.Single(AssemblyRequests(onBeta));
        var onDefault = Run(ReleaseChannel.Default);
        Assert.Equal(stable, RunningBuild(onDefault));
        Assert.Single(AssemblyRequests(onDefault));
        Assert.Equal(beta, Sha256(PreviousBuildPath));

        foreach (var (channel, build, other) in new[] { (Beta, beta, stable), (ReleaseChannel.Default, stable, beta), (Beta, beta, stable) })
        {
            var back = Run(channel);
            Assert.Equal(build, RunningBuild(back));
            Assert.Equal(2, back.Requests.Length);
            Assert.Empty(AssemblyRequests(back));
            Assert.Contains(back.Lines, l => l.StartsWith("Build " + build + " taken from ", StringComparison.Ordinal) && l.EndsWith(": nothing downloaded", StringComparison.Ordinal));
            Assert.Equal(other, Sha256(PreviousBuildPath));
        }

        // The swapped-in build is recorded like a downloaded one: the next start takes it as the document copy.
        var again = Run(Beta);
        Assert.Equal(beta, RunningBuild(again));
        Assert.Contains(again.Lines, l => l.StartsWith("DownLoadHotAssembly 使用沙盒目录程序集", StringComparison.Ordinal));
    }

    /// <summary>The previous copy is trusted only by this start's signed hashes: a changed one is downloaded again.</summary>
    [Fact]
    public void ChangedPreviousCopy_IsNotTaken_TheBuildIsDownloaded()
    {
        Publish(ReleaseChannel.Default, "stable", "1.0.1");
        var beta = Publish(Beta, "beta", "1.0.2");
        Run(Beta);
        Run(ReleaseChannel.Default);
        LaunchRig.Tamper(PreviousBuildPath);

        var back = Run(Beta);

        Assert.Equal(beta, RunningBuild(back));
        Assert.Single(AssemblyRequests(back));
        Assert.DoesNotContain(back.Lines, l => l.EndsWith(": nothing downloaded", StringComparison.Ordinal));
    }

    /// <summary>Each channel keeps its own floor: a lower version on another channel is taken, a lower one on the same channel is still a rollback.</summary>
    [Fact]
    public void MovingToAChannelWithALowerVersion_IsNoRollback()
    {
        var stable = Publish(ReleaseChannel.Default, "stable", "1.0.5");
        var beta = Publish(Beta, "beta", "1.0.1");
        Assert.Equal(stable, RunningBuild(Run(ReleaseChannel.Default)));

        var moved = Run(Beta);

        Assert.Equal(beta, RunningBuild(moved));
        Assert.DoesNotContain(moved.LinesAt(LogLevel.Warning), l => l.Contains("rollback", StringComparison.Ordinal));
        Assert.Equal("1.0.5", File.ReadAllText(Persistent(LoadDll.ACCEPTED_VERSION_NAME)));
        Assert.Equal("1.0.1", File.ReadAllText(Persistent("acceptedversion-beta.txt")));
        Assert.True(File.Exists(Persistent("acceptedserial-beta.txt")));
        Assert.Equal(stable, RunningBuild(Run(ReleaseChannel.Default)));

        // Beta's own floor holds, although the kept configuration is now the default channel's.
        Publish(Beta, "older", "1.0.0", "--allow-refused");
        var rolledBack = Run(Beta);
        Assert.Contains(rolledBack.LinesAt(LogLevel.Warning), l => l.StartsWith(
            "DownloadRemoteGameConfig refused: its version 1.0.0 is lower than 1.0.1, accepted before (rollback)", StringComparison.Ordinal));
        Assert.Empty(AssemblyRequests(rolledBack));
    }

    [Fact]
    public void AnotherChannelsConfiguration_AtThisChannelsPath_IsRefused_AndTheLastVerifiedBuildPlays()
    {
        var beta = Publish(Beta, "beta", "1.0.1");
        Publish(ReleaseChannel.Default, "stable", "1.0.2");
        Assert.Equal(beta, RunningBuild(Run(Beta)));
        foreach (var suffix in new[] { string.Empty, UpdateSignature.SignatureSuffix })
        {
            File.Copy(CdnFile(ReleaseLayout.CdnGameConfigFile(LaunchRig.PackageName) + suffix), CdnFile(ReleaseLayout.CdnGameConfigFile(LaunchRig.PackageName, Beta) + suffix), overwrite: true);
        }

        var mixed = Run(Beta);

        Assert.Equal(beta, RunningBuild(mixed));
        Assert.Contains(mixed.LinesAt(LogLevel.Warning), l => l.StartsWith(
            "DownloadRemoteGameConfig refused: it is signed for channel \"default\", not \"beta\" (mix-and-match)", StringComparison.Ordinal));
        Assert.Empty(AssemblyRequests(mixed));
        Assert.Contains("DownLoadHotAssembly 使用沙盒目录程序集:" + ReleaseLayout.HotAssemblyName, mixed.Lines);
    }

    [Theory]
    [InlineData("Beta")]
    [InlineData("beta/../x")]
    [InlineData("")]
    public void ABadChannelName_WarnsOnce_AndUsesTheDefaultChannel(string name)
    {
        var stable = Publish(ReleaseChannel.Default, "stable", "1.0.1");
        Publish(Beta, "beta", "1.0.2");

        var launch = Run(name);

        Assert.Equal(stable, RunningBuild(launch));
        Assert.Single(launch.LinesAt(LogLevel.Warning), l => l.StartsWith("Release channel \"" + name + "\" (from the preference MORVU_CHANNEL) is not a channel name", StringComparison.Ordinal));
        Assert.DoesNotContain(launch.Requests, r => r.Contains("/" + ReleaseLayout.ChannelsDirName + "/", StringComparison.Ordinal));
        Assert.Contains(LaunchRig.RemoteConfigRequest, launch.Requests);
    }
}
