using Engine;
using Pack;

namespace Launcher.Tests;

/// <summary>
/// An installed signed game whose persistent folder someone else wrote to: a folder or a FIFO where
/// a kept file was, links at the download's temporary file and at the assembly folder. Every start
/// still launches, nothing outside the folder is read or written, and a start that could wait on a
/// FIFO runs with a bounded wait, so that a hang fails the test instead of stopping it.
/// </summary>
public sealed class KeptPathTests : IDisposable
{
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(30);

    private readonly LaunchRig _rig = new();

    public void Dispose() => _rig.Dispose();

    public enum Planted
    {
        Folder,
        Fifo,
    }

    private string Outside => Path.Combine(_rig.Root, "outside");

    private string OutsideFile => Path.Combine(Outside, "victim.txt");

    [Theory]
    [InlineData("init.bytes", Planted.Folder)]
    [InlineData("init.bytes", Planted.Fifo)]
    [InlineData("gameconfig.xml", Planted.Folder)]
    [InlineData("gameconfig.xml", Planted.Fifo)]
    [InlineData("acceptedversion.txt", Planted.Folder)]
    [InlineData("acceptedversion.txt", Planted.Fifo)]
    [InlineData("signedgameconfig.xml", Planted.Folder)]
    [InlineData("signedgameconfig.xml.sig", Planted.Fifo)]
    [InlineData("refusedbuilds.txt", Planted.Folder)]
    [InlineData("refusedbuilds.txt", Planted.Fifo)]
    [InlineData("assembly/" + LoadDll.HOT_ASSEMBLY_FULL_NAME, Planted.Folder)]
    [InlineData("assembly/" + LoadDll.HOT_ASSEMBLY_FULL_NAME, Planted.Fifo)]
    public void KeptPath_NotARegularFile_StartLaunchesWithOneWarning_NextStartIsQuiet(string kept, Planted planted)
    {
        InstallSigned();
        var path = Path.Combine(_rig.PersistentDir, kept);
        File.Delete(path);
        if (planted == Planted.Folder)
        {
            Directory.CreateDirectory(Path.Combine(path, "inner"));
        }
        else
        {
            MakeFifo(path);
        }

        var launch = Bounded(_rig.Run);

        Assert.True(launch.Status == GameLaunchStatus.LAUNCHING, string.Join("\n", launch.Lines));
        Assert.True(launch.StartObjectExists);
        Assert.Single(launch.LinesAt(LogLevel.Warning), l => l.StartsWith(path + " is ", StringComparison.Ordinal) && l.Contains("not a regular file", StringComparison.Ordinal));
        Assert.False(Directory.Exists(path), "the folder stays in the way");

        var next = Bounded(_rig.Run);
        Assert.Equal(GameLaunchStatus.LAUNCHING, next.Status);
        Assert.DoesNotContain(next.Lines, l => l.Contains("not a regular file", StringComparison.Ordinal));
    }

    /// <summary>Where a link was planted before a start that downloads a build.</summary>
    public enum Link
    {
        /// <summary>The download's temporary file links to a file outside.</summary>
        AtTheTemporaryFile,

        /// <summary>The assembly folder links to a folder outside.</summary>
        AtTheAssemblyFolder,
    }

    [Theory]
    [InlineData(Link.AtTheTemporaryFile, false)]
    [InlineData(Link.AtTheTemporaryFile, true)]
    [InlineData(Link.AtTheAssemblyFolder, false)]
    [InlineData(Link.AtTheAssemblyFolder, true)]
    public void NewBuildDownloaded_ThroughAPlantedLink_NothingOutsideIsWritten(Link link, bool refused)
    {
        InstallSigned();
        Directory.CreateDirectory(Outside);
        File.WriteAllText(OutsideFile, "not ours");
        _rig.Pack(Signed("--cdn-game", _rig.GameVariant("second"), "--remote-set", "version=1.0.1"));
        if (refused)
        {
            LaunchRig.Tamper(_rig.CdnAssemblyPath);
        }

        var folder = Path.GetDirectoryName(_rig.DocumentAssemblyPath)!;
        if (link == Link.AtTheTemporaryFile)
        {
            File.CreateSymbolicLink(Engine.AtomicFile.TemporaryPath(_rig.DocumentAssemblyPath), OutsideFile);
        }
        else
        {
            Directory.Delete(folder, recursive: true);
            Directory.CreateSymbolicLink(folder, Outside);
        }

        using var launch = _rig.Run();

        Assert.True(launch.Status == GameLaunchStatus.LAUNCHING, string.Join("\n", launch.Lines));
        Assert.Equal("not ours", File.ReadAllText(OutsideFile));
        Assert.Equal([OutsideFile], Directory.GetFileSystemEntries(Outside));
        Assert.Null(new DirectoryInfo(folder).LinkTarget);
        if (!refused)
        {
            Assert.Equal(_rig.RemoteMd5, LaunchRig.Md5(_rig.DocumentAssemblyPath));
        }
    }

    /// <summary>The wipe of a new package, where a folder it empties is a link to a folder full of files: the link goes, the files stay.</summary>
    [Theory]
    [InlineData("assembly")]
    [InlineData("assetbundles")]
    [InlineData("vfscache")]
    public void NewPackage_WipeOfALinkedFolder_RemovesTheLinkOnly(string linked)
    {
        InstallSigned();
        string[] victims = [LoadDll.HOT_ASSEMBLY_FULL_NAME, "victim.txt", "inner/deeper.txt"];
        foreach (var victim in victims)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(Outside, victim))!);
            File.WriteAllText(Path.Combine(Outside, victim), "not ours");
        }

        var folder = Path.Combine(_rig.PersistentDir, linked);
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }

        Directory.CreateSymbolicLink(folder, Outside);
        File.WriteAllText(_rig.MarkerPath, "an older package");

        using var launch = _rig.Run();

        Assert.True(launch.Status == GameLaunchStatus.LAUNCHING, string.Join("\n", launch.Lines));
        Assert.All(victims, victim => Assert.Equal("not ours", File.ReadAllText(Path.Combine(Outside, victim))));
        Assert.Null(new DirectoryInfo(folder).LinkTarget);
        Assert.Equal(_rig.Marker, File.ReadAllText(_rig.MarkerPath));
    }

    /// <summary>A signed release whose first start took its build from the CDN: every kept file is there.</summary>
    private void InstallSigned()
    {
        _rig.Pack(Signed("--cdn-game", _rig.GameVariant()));
        using var first = _rig.Run();
        Assert.True(first.Status == GameLaunchStatus.LAUNCHING, string.Join("\n", first.Lines));
        Assert.True(File.Exists(_rig.DocumentAssemblyPath) && File.Exists(Path.Combine(_rig.PersistentDir, LoadDll.ACCEPTED_VERSION_NAME)));
        File.WriteAllText(_rig.RefusedBuildsPath, "0123456789abcdef0123456789abcdef\n");
    }

    private string[] Signed(params string[] extra)
    {
        var key = Path.Combine(_rig.Root, "release.key");
        if (!File.Exists(key))
        {
            Assert.Equal(0, Packer.Run(PackOptions.Parse(["keygen", "--out", key]), new StringWriter(), new StringWriter()));
        }

        return ["--sign-key", key, .. extra];
    }

    /// <summary>The start, on a thread of its own; fails (never hangs) when it has not settled in time, as on a FIFO nobody writes.</summary>
    private static Launch Bounded(Func<Launch> start)
    {
        var task = Task.Run(start);
        Assert.True(task.Wait(Bound), "the start still waits after " + Bound);
        return task.Result;
    }

    private static void MakeFifo(string path)
    {
        using var mkfifo = System.Diagnostics.Process.Start("mkfifo", path);
        Assert.True(mkfifo.WaitForExit(TimeSpan.FromSeconds(5)) && mkfifo.ExitCode == 0, "mkfifo " + path);
    }
}
