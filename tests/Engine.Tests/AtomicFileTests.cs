/*
 * Checks that AtomicFile replaces a file as a whole or leaves it alone. New content has a
 * temporary neighbour, the target's path plus ".partial", so the tests list the folder after a
 * write and expect only the target. Each works in the temporary folder of its own TestWorld, which
 * Dispose deletes. The last test covers leftovers of killed writes, which a new World clears away.
 */
using Engine.Testing;

namespace Engine.Tests;

public sealed class AtomicFileTests : IDisposable
{
    private readonly TestWorld _t = new();

    public void Dispose() => _t.Dispose();

    [Fact]
    public void Write_ContentFailsMidway_OldFileIntactAndNoTemporaryLeft()
    {
        var path = Path.Combine(_t.Root, "target.bin");
        File.WriteAllBytes(path, [1, 2, 3]);

        var error = Assert.Throws<IOException>(() => AtomicFile.Write(path, stream =>
        {
            // Some new content is written and flushed before the failure, so there is something to
            // clean up.
            stream.Write([9, 9, 9, 9]);
            stream.Flush();
            throw new IOException("disk full");
        }));

        Assert.Equal("disk full", error.Message);
        Assert.Equal([1, 2, 3], File.ReadAllBytes(path));
        // GetFiles does not descend, so the world's own subfolders do not disturb the comparison.
        Assert.Equal([path], Directory.GetFiles(_t.Root));
    }

    [Fact]
    public void WriteAllBytes_ReplacesTheWholeContent()
    {
        var path = Path.Combine(_t.Root, "target.bin");
        // Much longer than the new content: writing over it in place without truncating would
        // leave 99 old bytes behind.
        File.WriteAllBytes(path, new byte[100]);

        AtomicFile.WriteAllBytes(path, [7]);

        Assert.Equal([7], File.ReadAllBytes(path));
        Assert.Equal([path], Directory.GetFiles(_t.Root));
    }

    [Fact]
    public void WriteAllBytes_MissingFolder_ThrowsAndCreatesNothing()
    {
        var path = Path.Combine(_t.Root, "missing", "target.bin");

        Assert.Throws<DirectoryNotFoundException>(() => AtomicFile.WriteAllBytes(path, [7]));

        Assert.False(Directory.Exists(Path.Combine(_t.Root, "missing")));
    }

    [Fact]
    public void Write_LeftoverOfAKilledWrite_IsReplacedAndGone()
    {
        var path = Path.Combine(_t.Root, "target.bin");
        File.WriteAllBytes(AtomicFile.TemporaryPath(path), new byte[5000]);

        AtomicFile.WriteAllBytes(path, [7]);

        Assert.Equal(path + ".partial", AtomicFile.TemporaryPath(path));
        Assert.Equal([7], File.ReadAllBytes(path));
        Assert.Equal([path], Directory.GetFiles(_t.Root));
    }

    [Fact]
    public void NewWorld_RemovesLeftoversBelowThePersistentFolder_BeforeItWrites()
    {
        var persistent = _t.Device.PersistentDataPath;
        // The kept names are near misses: no eight-digit part before .tmp, .partial in the middle,
        // nothing in front of .partial, or upper-case digits. The two init.bytes names differ only
        // in case, so they are separate files only where the file system tells case apart.
        string[] leftovers = ["gameconfig.xml.partial", "assembly/Morvu.Game.dll.bytes.partial", "init.bytes.0a1b2c3d.tmp", "prefs.json.partial"];
        string[] kept = ["notes.tmp", "a.partial.txt", ".partial", "init.bytes.0A1B2C3D.tmp", "assembly/Morvu.Game.dll.bytes"];
        foreach (var file in leftovers.Concat(kept))
        {
            var path = Path.Combine(persistent, file);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, "x");
        }

        // Shares the persistent folder through Device. No frame is run, so the removal has to
        // happen during construction.
        using var world = new World(new WorldOptions { Device = _t.Device, Clock = _t.Clock, LogFilePath = "", EchoLogToConsole = false });

        Assert.All(leftovers, f => Assert.False(File.Exists(Path.Combine(persistent, f)), f));
        Assert.All(kept, f => Assert.True(File.Exists(Path.Combine(persistent, f)), f));
    }
}
