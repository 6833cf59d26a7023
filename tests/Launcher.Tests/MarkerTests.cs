/*
 * Checks that a launch whose cache wipe fails still reaches LAUNCHING but leaves the old marker
 * text, and that the following launch wipes again and writes the current marker. The test ages the
 * marker, plants a file and holds it with Undeletable while the rig runs. Leaving the using block
 * releases the file, and that has to happen before the second run, which is expected to delete it.
 * Where no pin can be had, the test returns early and passes without checking the failed wipe.
 */
using System.Diagnostics;
using Engine;
using Xunit.Abstractions;

namespace Launcher.Tests;

/// <summary>The start-up marker when the wipe for a new package fails: the marker stays old, so the next start tries again.</summary>
public sealed class MarkerTests(ITestOutputHelper output) : IDisposable
{
    private const string CleanLine = "=======CleanAndInitDocumentDir==========";

    private readonly LaunchRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>A file of the caches, or the old package's document copy of the assembly, cannot be deleted.</summary>
    [Theory]
    [InlineData("assetbundles/abpkg/stuck.ab")]
    [InlineData("assembly/" + LoadDll.HOT_ASSEMBLY_FULL_NAME)]
    public void CleanAndInitDocumentDir_WipeFails_MarkerNotWrittenAndTheNextStartWipes(string stuckFile)
    {
        _rig.Pack();
        _rig.Run();
        // Overwrites the marker after the first run, so the next run finds a text that differs
        // from _rig.Marker and has a reason to wipe.
        File.WriteAllText(_rig.MarkerPath, "morvu_0.9.0_older");
        var stuck = Path.Combine(_rig.PersistentDir, stuckFile);
        Directory.CreateDirectory(Path.GetDirectoryName(stuck)!);
        File.WriteAllText(stuck, "cached");
        // A second, deletable cache folder: its absence later shows that one stuck file does not
        // stop the rest of the wipe.
        Directory.CreateDirectory(Path.Combine(_rig.PersistentDir, "vfscache"));

        Launch failed;
        // A null pin is allowed in a using statement; nothing is disposed then.
        using (var pin = OperatingSystem.IsWindows() ? null : Undeletable.Pin(stuck))
        {
            if (pin == null)
            {
                output.WriteLine("This machine lets nothing pin a file against deletion; the failed wipe is not exercised.");
                return;
            }

            failed = _rig.Run();
            Assert.Contains(CleanLine, failed.Lines);
            Assert.True(File.Exists(stuck));
            Assert.Equal("morvu_0.9.0_older", File.ReadAllText(_rig.MarkerPath));
            // The failure must be logged above or outside Info level and name the file, so a
            // swallowed error fails the test.
            Assert.Contains(failed.World.Messages, m => m.Level != LogLevel.Info && m.Text.Contains(Path.GetFileName(stuck), StringComparison.Ordinal));
            Assert.False(Directory.Exists(Path.Combine(_rig.PersistentDir, "vfscache")));
            Assert.Equal(GameLaunchStatus.LAUNCHING, failed.Status);
        }

        var next = _rig.Run();

        Assert.Contains(CleanLine, next.Lines);
        Assert.False(File.Exists(stuck));
        Assert.Equal(_rig.Marker, File.ReadAllText(_rig.MarkerPath));
        Assert.Equal(GameLaunchStatus.LAUNCHING, next.Status);
    }

    /// <summary>
    /// Keeps a file from being deleted: its folder read-only for a normal user; the immutable
    /// attribute for root, who ignores permissions.
    /// </summary>
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    private sealed class Undeletable : IDisposable
    {
        private readonly Action _undo;

        private Undeletable(Action undo) => _undo = undo;

        public static Undeletable? Pin(string file)
        {
            var folder = Path.GetDirectoryName(file)!;
            if (Environment.UserName != "root")
            {
                var mode = File.GetUnixFileMode(folder);
                // On Unix, deleting a file needs write permission on its folder, not on the file.
                // Read and execute stay, so the folder can still be listed and entered.
                File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserExecute);
                return new Undeletable(() => File.SetUnixFileMode(folder, mode));
            }

            if (!Chattr("+i", file))
            {
                return null;
            }

            var pin = new Undeletable(() => Chattr("-i", file));
            // A zero exit code from chattr is not taken as proof; a real delete has to fail too,
            // otherwise the pin is undone and null returned.
            if (!CannotDelete(folder))
            {
                pin.Dispose();
                return null;
            }

            return pin;
        }

        /// <summary>A probe beside the pinned file: pinned too, then a delete is tried.</summary>
        private static bool CannotDelete(string folder)
        {
            // The ".." puts the probe one level above the pinned file's folder, so for
            // assetbundles/abpkg/stuck.ab it is assetbundles/probe.tmp.
            var probe = Path.Combine(folder, "..", "probe.tmp");
            File.WriteAllText(probe, "probe");
            if (!Chattr("+i", probe))
            {
                File.Delete(probe);
                return false;
            }

            try
            {
                File.Delete(probe);
                return false;
            }
            catch (UnauthorizedAccessException)
            {
                return true;
            }
            catch (IOException)
            {
                return true;
            }
            finally
            {
                // Runs on both outcomes. If the delete succeeded, chattr merely returns false and
                // File.Delete ignores the missing file.
                Chattr("-i", probe);
                File.Delete(probe);
            }
        }

        private static bool Chattr(string change, string file)
        {
            try
            {
                using var process = Process.Start(new ProcessStartInfo("chattr", [change, file]) { RedirectStandardError = true, UseShellExecute = false })!;
                process.WaitForExit();
                return process.ExitCode == 0;
            }
            catch (System.ComponentModel.Win32Exception)
            {
                // Process.Start throws this when chattr cannot be started, for example because it
                // is not installed; callers treat that like a refused change.
                return false;
            }
        }

        public void Dispose() => _undo();
    }
}
