using System.Diagnostics;
using System.Security.Cryptography;
using System.Xml;
using Config;
using Pack;
using Xunit.Abstractions;

namespace Launcher.Tests;

/// <summary>
/// The built Player launching through the CDN is killed (SIGKILL) at random moments while it fetches
/// a large assembly; after every kill a clean start must reach LAUNCHING and leave verified bytes only.
/// The CDN serves two builds in turn, so that every killed launch has a download to do. Rounds,
/// size and seed come from MORVU_KILL_COUNT (default 3), MORVU_KILL_MIB (16) and MORVU_KILL_SEED.
/// </summary>
public sealed class KillTests : IDisposable
{
    private readonly LaunchRig _rig = new();
    private readonly ITestOutputHelper _output;

    public KillTests(ITestOutputHelper output) => _output = output;

    public void Dispose() => _rig.Dispose();

    /// <summary>One build on the CDN: its served files and the MD5 of its assembly.</summary>
    private sealed record Build(string CdnTree, string Md5);

    [Fact]
    public void Player_KilledAtRandomMomentsOfACdnLaunch_NextStartLaunchesWithVerifiedBytesOnly()
    {
        var rounds = LaunchRig.Setting("MORVU_KILL_COUNT", 3);
        var mebibytes = LaunchRig.Setting("MORVU_KILL_MIB", 16);
        var seed = LaunchRig.Setting("MORVU_KILL_SEED", Random.Shared.Next(1, int.MaxValue));
        var random = new Random(seed);
        Build[] builds = [PackBuild("a", mebibytes, random), PackBuild("b", mebibytes, random)];

        // About a second of download, so that the kills spread over the whole of it.
        _rig.Cdn.BytesPerSecond = mebibytes * 1024L * 1024;
        Serve(builds[0]);
        // The moments of the kills spread over the shortest whole launch seen so far.
        var launchTime = AssertCleanStart(builds[0], seed, "first start");
        var (beforeDownload, midDownload, afterCommit, missed) = (0, 0, 0, 0);
        for (var round = 1; round <= rounds; round++)
        {
            var build = builds[round % 2];
            Serve(build);
            var moment = launchTime * random.NextDouble();
            var killed = RunPlayer(killAfter: moment);
            var context = $"seed {seed}, round {round}, killed after {moment.TotalMilliseconds:F0} ms";
            if (!killed.Killed)
            {
                missed++;
                Assert.True(killed.ExitCode == 0, context + ": the Player ended before the kill: " + killed.Stdout);
            }

            // What the kill left: at most a partial file beside each target, never a torn one.
            var copy = File.Exists(_rig.DocumentAssemblyPath) ? LaunchRig.Md5(_rig.DocumentAssemblyPath) : null;
            if (copy != null)
            {
                Assert.Contains(copy, builds.Select(b => b.Md5));
            }

            if (copy == build.Md5)
            {
                afterCommit++;
            }
            else if (DocumentFiles().Any(f => f.EndsWith(Engine.AtomicFile.TemporarySuffix, StringComparison.Ordinal)))
            {
                midDownload++;
            }
            else
            {
                beforeDownload++;
            }

            if (File.Exists(_rig.DocumentConfigPath))
            {
                Assert.Contains(LaunchRig.Config(_rig.DocumentConfigPath)["assemblyMd5"], builds.Select(b => b.Md5));
            }

            var cleanTime = AssertCleanStart(build, seed, context);
            launchTime = cleanTime < launchTime ? cleanTime : launchTime;
        }

        _output.WriteLine($"kill test: seed {seed}, {rounds} launches of a {mebibytes} MiB assembly killed: {beforeDownload} before the download, " +
            $"{midDownload} during it (a partial file left), {afterCommit - missed} after the new copy was in place, {missed} ended before the kill; " +
            $"{rounds + 1} clean starts, all LAUNCHING with the served build");
    }

    /// <summary>A start that is not killed: it must launch the served build, and keep only that build's verified bytes. Returns how long it took.</summary>
    private TimeSpan AssertCleanStart(Build build, int seed, string context)
    {
        var clock = Stopwatch.StartNew();
        var run = RunPlayer(killAfter: null);
        var elapsed = clock.Elapsed;
        Assert.True(run.ExitCode == 0 && run.Stdout.TrimEnd().EndsWith("launch: LAUNCHING", StringComparison.Ordinal), $"seed {seed}, after {context}: exit {run.ExitCode}\n{run.Stdout}\n{run.Stderr}");
        Assert.Contains("Game: start object running: MORVU", run.Stdout);
        Assert.Equal(["assembly/" + LoadDll.HOT_ASSEMBLY_FULL_NAME, "gameconfig.xml", "init.bytes"], DocumentFiles());
        Assert.Equal(build.Md5, LaunchRig.Md5(_rig.DocumentAssemblyPath));
        Assert.Equal(build.Md5, LaunchRig.Config(_rig.DocumentConfigPath)["assemblyMd5"]);
        return elapsed;
    }

    /// <summary>A release whose CDN assembly is the game with random bytes after its image, packed into its own CDN tree.</summary>
    private Build PackBuild(string name, int mebibytes, Random random)
    {
        var game = Path.Combine(_rig.Root, "builds", name, LoadDll.HOT_ASSEMBLY_FULL_NAME);
        Directory.CreateDirectory(Path.GetDirectoryName(game)!);
        var padding = new byte[mebibytes * 1024 * 1024];
        random.NextBytes(padding);
        File.WriteAllBytes(game, [.. File.ReadAllBytes(LaunchRig.GamePath), .. padding]);
        var tree = Path.Combine(_rig.Root, "builds", name, "cdn");
        string[] args =
        [
            "--game", LaunchRig.GamePath, "--cdn-game", game, "--data-out", _rig.DataDir, "--cdn-out", tree,
            "--root", LaunchRig.RepositoryRoot, "--set", "cdn=" + _rig.Cdn.BaseUrl,
        ];
        var error = new StringWriter();
        Assert.True(Packer.Run(PackOptions.Parse(args), new StringWriter(), error) == 0, error.ToString());
        var config = new XmlDocument();
        config.Load(Path.Combine(tree, ReleaseLayout.CdnGameConfigFile(LaunchRig.PackageName)));
        var md5 = config.SelectSingleNode("/root/assemblyMd5/@value")!.Value!;
        Assert.Equal(Convert.ToHexStringLower(MD5.HashData(File.ReadAllBytes(Path.Combine(tree, ReleaseLayout.CdnAssemblyFile(LaunchRig.PackageName, ReleaseLayout.HotAssemblyName))))), md5);
        return new Build(tree, md5);
    }

    /// <summary>Puts a build's files into the folder the CDN serves.</summary>
    private void Serve(Build build)
    {
        foreach (var file in Directory.GetFiles(build.CdnTree, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(_rig.CdnDir, Path.GetRelativePath(build.CdnTree, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
        }
    }

    /// <summary>What the launcher keeps in the document directory (logs and preferences aside).</summary>
    private string[] DocumentFiles() => _rig.DocumentFiles().Where(f => !f.EndsWith(".log", StringComparison.Ordinal)).ToArray();

    private (int ExitCode, bool Killed, string Stdout, string Stderr) RunPlayer(TimeSpan? killAfter) =>
        LaunchRig.RunPlayer(killAfter, "--headless", "--data", _rig.DataDir, "--persistent", _rig.PersistentDir);
}
