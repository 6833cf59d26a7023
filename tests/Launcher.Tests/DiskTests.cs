using System.Diagnostics;
using Config;
using Engine;

namespace Launcher.Tests;

/// <summary>
/// The persistent folder on a disk that fills up or turns read-only under an installed game: the
/// launch ends in a clear error state with its text, the log goes on, and the verified copy already
/// there stays whole. The folder is a small tmpfs where the machine lets the tests mount one (root);
/// elsewhere the fault is made at the file the download writes: a folder stands in the place of its
/// temporary file, so that it cannot be created, as on a full or read-only disk (a link to /dev/full
/// there would be removed, never written through).
/// </summary>
public sealed class DiskTests : IDisposable
{
    private const int DiskBytes = 1024 * 1024;

    private readonly LaunchRig _rig = new();
    private readonly bool _mounted;

    public DiskTests()
    {
        _mounted = Mount("-t", "tmpfs", "-o", $"size={DiskBytes},mode=0777", "tmpfs", _rig.PersistentDir);
    }

    public void Dispose()
    {
        if (_mounted)
        {
            Mount("-o", "remount,rw", _rig.PersistentDir);
            Assert.True(Run("umount", _rig.PersistentDir), "cannot unmount " + _rig.PersistentDir);
        }

        _rig.Dispose();
    }

    public enum Disk
    {
        Full,
        ReadOnly,
    }

    [Theory]
    [InlineData(Disk.Full)]
    [InlineData(Disk.ReadOnly)]
    public void NewBuildOnTheCdn_DiskCannotTakeIt_ItRunsFromMemory_LogGoesOn_OldCopyKept(Disk disk)
    {
        // An installed game: the first build came from the CDN and was verified.
        _rig.Pack("--cdn-game", _rig.GameVariant());
        using (var first = _rig.Run())
        {
            // Its world closes the log file: a folder with a file open for writing cannot turn read-only.
            Assert.Equal(GameLaunchStatus.LAUNCHING, first.Status);
        }

        var installed = Snapshot();
        var installedMd5 = _rig.RemoteMd5;

        // The CDN now serves a build larger than the space left (or any build, on a read-only disk).
        var newBuild = Path.Combine(_rig.Root, "new", LoadDll.HOT_ASSEMBLY_FULL_NAME);
        Directory.CreateDirectory(Path.GetDirectoryName(newBuild)!);
        File.WriteAllBytes(newBuild, [.. File.ReadAllBytes(LaunchRig.GamePath), .. new byte[2 * DiskBytes]]);
        _rig.Pack("--cdn-game", newBuild, "--remote-set", "version=1.0.1");
        Constrain(disk);

        using var launch = _rig.Run();

        Assert.Equal(GameLaunchStatus.LAUNCHING, launch.Status);
        Assert.Contains(launch.LinesAt(LogLevel.Error), l => l.Contains("ForceWriteAllBytes writeDocumentAssemblyPath", StringComparison.Ordinal));
        Assert.Contains(launch.LinesAt(LogLevel.Warning), l => l.StartsWith("The verified build runs from memory: ", StringComparison.Ordinal));
        Assert.True(launch.StartObjectExists);

        // The log: the event saw every line, the file's failure (if the file is on that disk) once.
        Assert.Contains(launch.Lines, l => l.StartsWith("start download asset:", StringComparison.Ordinal));
        Assert.True(launch.Lines.Count(l => l.Contains("cannot be written", StringComparison.Ordinal)) <= 1);

        // Nothing lost: the verified copy and its configuration as they were, and no partial file.
        Assert.Equal(installed, Snapshot());
        Assert.Equal(installedMd5, LaunchRig.Md5(_rig.DocumentAssemblyPath));

        // Space again: the next start takes the new build.
        Release();
        using var next = _rig.Run();
        Assert.True(next.Status == GameLaunchStatus.LAUNCHING, string.Join("\n", next.Lines));
        Assert.Equal(_rig.RemoteMd5, LaunchRig.Md5(_rig.DocumentAssemblyPath));
    }

    /// <summary>A kiosk install: the persistent folder turned read-only under an installed update still plays it, with its log elsewhere.</summary>
    [Fact]
    public void Player_PersistentFolderReadOnly_PlaysTheVerifiedUpdate_LogInTheTemporaryFolder()
    {
        _rig.Pack("--cdn-game", _rig.GameVariant());
        string[] args = ["--headless", "--data", _rig.DataDir, "--persistent", _rig.PersistentDir];
        Assert.Equal(0, LaunchRig.RunPlayer(args).ExitCode);
        var installed = Snapshot();
        if (_mounted)
        {
            Assert.True(Mount("-o", "remount,ro", _rig.PersistentDir), "cannot remount read-only");
        }
        else if (!OperatingSystem.IsWindows())
        {
            // Without a mount (not root), permission bits make the folder read-only to this user.
            File.SetUnixFileMode(_rig.PersistentDir, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        }

        var run = LaunchRig.RunPlayer(args);

        if (!_mounted && !OperatingSystem.IsWindows())
        {
            File.SetUnixFileMode(_rig.PersistentDir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }

        Assert.True(run.ExitCode == 0, run.Stdout + run.Stderr);
        Assert.EndsWith("launch: LAUNCHING", run.Stdout.TrimEnd());
        Assert.Contains("DownLoadHotAssembly 使用沙盒目录程序集:" + LoadDll.HOT_ASSEMBLY_FULL_NAME, run.Stdout);
        Assert.Contains("[WARN] The persistent data directory " + _rig.PersistentDir + " cannot be written: nothing is kept in this run", run.Stdout);
        Assert.Equal(installed, Snapshot());
    }

    /// <summary>The launcher's files in the document directory with their MD5 (logs and preferences aside).</summary>
    private string[] Snapshot() =>
        _rig.DocumentFiles()
            .Where(f => !f.EndsWith(".log", StringComparison.Ordinal))
            .Select(f => f + " " + LaunchRig.Md5(Path.Combine(_rig.PersistentDir, f)))
            .ToArray();

    private void Constrain(Disk disk)
    {
        if (_mounted)
        {
            Assert.True(disk == Disk.Full || Mount("-o", "remount,ro", _rig.PersistentDir), "cannot remount read-only");
            return;
        }

        Directory.CreateDirectory(AtomicFile.TemporaryPath(_rig.DocumentAssemblyPath));
    }

    /// <summary>Room for the new build, and writable again.</summary>
    private void Release()
    {
        if (_mounted)
        {
            Assert.True(Mount("-o", $"remount,rw,size={8 * DiskBytes}", _rig.PersistentDir), "cannot remount");
        }
        else
        {
            Directory.Delete(AtomicFile.TemporaryPath(_rig.DocumentAssemblyPath));
        }
    }

    private static bool Mount(params string[] args) => Run("mount", args);

    /// <summary>Runs a system command; false when it is missing, not allowed or fails.</summary>
    private static bool Run(string command, params string[] args)
    {
        var start = new ProcessStartInfo(command) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        try
        {
            using var process = Process.Start(start)!;
            process.StandardOutput.ReadToEnd();
            process.StandardError.ReadToEnd();
            process.WaitForExit();
            return process.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }
}
