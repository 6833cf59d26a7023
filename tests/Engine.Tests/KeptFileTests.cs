/*
 * Tests KeptFile, AtomicFile and a World's preference loading against entries that are not regular
 * files. A typical test lets Plant put a link, folder, FIFO or socket at the path under test,
 * makes the call, then checks what stands there, which warnings were logged and, through
 * AssertOutsideUntouched, that the folder beside the persistent one kept its content. Calls that
 * might block go through Bounded, which runs them on a pool thread, so their warnings need a frame
 * before the test can see them. xUnit builds a new instance for each case, so cases do not share a
 * temporary tree.
 */
using System.Diagnostics;
using System.Net.Sockets;
using Engine.Testing;

namespace Engine.Tests;

/// <summary>
/// Kept files, temporaries and leftovers in a persistent folder that others may have written to:
/// real links, folders, FIFOs and sockets in a temporary folder, and a file outside it that nothing
/// may touch. Every read or write that could wait on a FIFO runs with a bounded wait.
/// </summary>
public sealed class KeptFileTests : IDisposable
{
    private const string OutsideContent = "outside, not ours";

    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(5);

    private readonly TestWorld _t = new();

    public KeptFileTests()
    {
        Directory.CreateDirectory(OutsideFolder);
        File.WriteAllText(OutsideFile, OutsideContent);
    }

    public void Dispose() => _t.Dispose();

    /// <summary>What a writer of the folder put where the launcher keeps (or temporarily writes) a file.</summary>
    public enum Planted
    {
        LinkToOutsideFile,
        DanglingLink,
        LinkToOutsideFolder,
        Folder,
        Fifo,
        Socket,
    }

    private string Folder => _t.Device.PersistentDataPath;

    /// <summary>
    /// A sibling of the persistent folder under the same temporary root, so disposing the TestWorld
    /// deletes it too, yet a sweep of Folder reaches it only by following a link.
    /// </summary>
    private string OutsideFolder => Path.Combine(_t.Root, "outside");

    private string OutsideFile => Path.Combine(OutsideFolder, "file.txt");

    [Theory]
    [InlineData(Planted.LinkToOutsideFile)]
    [InlineData(Planted.DanglingLink)]
    [InlineData(Planted.LinkToOutsideFolder)]
    [InlineData(Planted.Folder)]
    [InlineData(Planted.Fifo)]
    [InlineData(Planted.Socket)]
    public void Exists_AnythingButARegularFile_IsAbsentAndRemovedWithOneWarning(Planted planted)
    {
        var path = Path.Combine(Folder, "gameconfig.xml");
        using var _ = Plant(path, planted);

        Assert.False(Bounded(() => KeptFile.Exists(path)));
        // The first call removes the entry, so the second finds nothing; with the single message
        // expected below, it shows that an absent file brings no second warning.
        Assert.False(Bounded(() => KeptFile.Exists(path)));
        _t.RunFrames(1);

        Assert.False(Standing(path), "still there");
        Assert.Equal([path + " is " + Described(planted) + ", not a regular file: removed, and taken as absent"], _t.Lines(LogLevel.Warning));
        AssertOutsideUntouched();
    }

    [Fact]
    public void Exists_RegularFileIsThere_MissingOneIsNot_NeitherWarns()
    {
        var path = Path.Combine(Folder, "gameconfig.xml");
        Assert.False(KeptFile.Exists(path));
        File.WriteAllText(path, "kept");

        Assert.True(KeptFile.Exists(path));

        Assert.Equal("kept", File.ReadAllText(path));
        Assert.Empty(_t.Lines(LogLevel.Warning));
    }

    [Theory]
    [InlineData(Planted.LinkToOutsideFile)]
    [InlineData(Planted.Folder)]
    [InlineData(Planted.Fifo)]
    [InlineData(Planted.Socket)]
    public void ReadAllBytes_AnythingButARegularFile_FailsAtOnceAndReadsNothingOutside(Planted planted)
    {
        var path = Path.Combine(Folder, "acceptedversion.txt");
        using var _ = Plant(path, planted);

        // Record.Exception runs inside the bounded work so that the exception comes back as a
        // result. Thrown out of the work, it would reach the test wrapped in an AggregateException
        // by Task.Wait and fail the type check.
        var error = Assert.IsAssignableFrom<IOException>(Bounded(() => Record.Exception(() => KeptFile.ReadAllBytes(path, 64))));

        Assert.Contains(Described(planted) + ", not a regular file", error.Message, StringComparison.Ordinal);
        Assert.True(Standing(path), "reading removes nothing");
        AssertOutsideUntouched();
    }

    [Fact]
    public void ReadAllBytes_RegularFile_AllBytesUnderTheCap()
    {
        var path = Path.Combine(Folder, "acceptedversion.txt");
        File.WriteAllText(path, "1.2.3");

        // The text is five bytes long: a cap of 5 still lets it through and a cap of 4 does not,
        // so the cap is inclusive.
        Assert.Equal("1.2.3"u8.ToArray(), KeptFile.ReadAllBytes(path, 5));
        Assert.Throws<ContentTooLargeException>(() => KeptFile.ReadAllBytes(path, 4));
        Assert.Throws<FileNotFoundException>(() => KeptFile.ReadAllBytes(Path.Combine(Folder, "missing.txt"), 64));
    }

    [Fact]
    public void CreateFolder_LinkInItsPlace_IsReplacedByARealFolder_WhatItPointsAtUntouched()
    {
        var folder = Path.Combine(Folder, "assembly");
        Directory.CreateSymbolicLink(folder, OutsideFolder);

        KeptFile.CreateFolder(folder);
        // Written through the path after the call: had the link survived, new.bytes would land in
        // the outside folder and the listing below would show it.
        File.WriteAllText(Path.Combine(folder, "new.bytes"), "ours");

        Assert.Null(new DirectoryInfo(folder).LinkTarget);
        Assert.Equal(["new.bytes"], Directory.GetFiles(folder).Select(Path.GetFileName));
        Assert.Equal([OutsideFile], Directory.GetFiles(OutsideFolder));
        AssertOutsideUntouched();
        // No frame is run first, because CreateFolder was called on the test's own thread and not
        // through Bounded.
        Assert.Equal([folder + " was a link: replaced by a real folder"], _t.Lines(LogLevel.Warning));
    }

    [Fact]
    public void CreateFolder_RealFolder_KeepsItsFiles_MissingOneIsMadeWithItsParents()
    {
        var existing = Path.Combine(Folder, "assembly");
        Directory.CreateDirectory(existing);
        File.WriteAllText(Path.Combine(existing, "kept.bytes"), "kept");
        var nested = Path.Combine(Folder, "a", "b");

        KeptFile.CreateFolder(existing);
        KeptFile.CreateFolder(nested);

        Assert.Equal("kept", File.ReadAllText(Path.Combine(existing, "kept.bytes")));
        Assert.True(Directory.Exists(nested));
        Assert.Empty(_t.Lines(LogLevel.Warning));
    }

    [Theory]
    [InlineData(Planted.LinkToOutsideFile)]
    [InlineData(Planted.DanglingLink)]
    [InlineData(Planted.LinkToOutsideFolder)]
    [InlineData(Planted.Fifo)]
    [InlineData(Planted.Socket)]
    public void AtomicWrite_SomethingAtTheTemporaryName_IsNeverWrittenThrough(Planted planted)
    {
        var path = Path.Combine(Folder, "gameconfig.xml");
        using var _ = Plant(AtomicFile.TemporaryPath(path), planted);

        Bounded(() => AtomicFile.WriteAllBytes(path, [7]));

        Assert.Equal([7], File.ReadAllBytes(path));
        Assert.False(Standing(AtomicFile.TemporaryPath(path)));
        AssertOutsideUntouched();
    }

    [Theory]
    [InlineData(Planted.LinkToOutsideFile)]
    [InlineData(Planted.LinkToOutsideFolder)]
    [InlineData(Planted.Folder)]
    [InlineData(Planted.Fifo)]
    [InlineData(Planted.Socket)]
    public void AtomicWrite_SomethingAtTheTarget_IsReplacedByTheFile(Planted planted)
    {
        var path = Path.Combine(Folder, "signedgameconfig.xml");
        using var _ = Plant(path, planted);

        Bounded(() => AtomicFile.WriteAllBytes(path, [7]));

        // KeptFile.ReadAllBytes refuses links and special files, so getting the byte back also
        // proves that a regular file now stands at the path, which File.ReadAllBytes would not
        // show for a link.
        Assert.Equal([7], Bounded(() => KeptFile.ReadAllBytes(path, 64)));
        AssertOutsideUntouched();
    }

    [Fact]
    public void RemoveLeftovers_LinksAtTemporaryNamesGoAsLinks_LinkedFoldersAreNotEntered()
    {
        Directory.CreateDirectory(Path.Combine(Folder, "assembly"));
        // Its name ends like a temporary file's, so a sweep that entered the linked folder would
        // delete it and the last check would fail.
        var outsideLeftover = Path.Combine(OutsideFolder, "other.bytes.partial");
        File.WriteAllText(outsideLeftover, OutsideContent);
        // In order these become a link to a file, a dangling link inside a real subfolder, and a
        // link to a folder. The second shows that real subfolders are searched.
        string[] links = ["gameconfig.xml.partial", "assembly/Morvu.Game.dll.bytes.partial", "init.bytes.0a1b2c3d.tmp"];
        File.CreateSymbolicLink(Path.Combine(Folder, links[0]), OutsideFile);
        File.CreateSymbolicLink(Path.Combine(Folder, links[1]), Path.Combine(_t.Root, "nothing"));
        Directory.CreateSymbolicLink(Path.Combine(Folder, links[2]), OutsideFolder);
        Directory.CreateSymbolicLink(Path.Combine(Folder, "linked"), OutsideFolder);

        Assert.Equal(links.Length, AtomicFile.RemoveLeftovers(Folder));

        Assert.All(links, l => Assert.False(Standing(Path.Combine(Folder, l)), l));
        Assert.NotNull(new DirectoryInfo(Path.Combine(Folder, "linked")).LinkTarget);
        AssertOutsideUntouched(outsideLeftover);
    }

    [Fact]
    public void NewWorld_FifoAtThePreferences_StartsEmptyAndKeepsTheNextValue()
    {
        var prefs = Path.Combine(Folder, PreferenceStore.FileName);
        MakeFifo(prefs);

        // Opening a FIFO for reading blocks until some process opens it for writing, so a
        // constructor that simply read the preferences would never return.
        var world = Bounded(() => new World(new WorldOptions { Device = _t.Device, Clock = _t.Clock, LogFilePath = "", EchoLogToConsole = false }));
        using (world)
        {
            Assert.False(world.Preferences.HasKey("k"));
            world.Preferences.SetString("k", "v");
        }

        Assert.Contains("\"k\": \"v\"", File.ReadAllText(prefs), StringComparison.Ordinal);
    }

    /// <summary>
    /// The work's result, from a thread of its own; fails (never hangs) when it has not finished within
    /// a few seconds, as on a FIFO nobody writes. Its log lines reach the test's log at the next frame.
    /// </summary>
    private static T Bounded<T>(Func<T> work)
    {
        // On a timeout the pool thread stays blocked and only the test moves on to fail. If the
        // work itself throws, Wait rethrows it inside an AggregateException.
        var task = Task.Run(work);
        Assert.True(task.Wait(Bound), "still waiting after " + Bound);
        return task.Result;
    }

    /// <summary>
    /// The lambda returns a value, so the call binds to the generic overload above and does not
    /// recurse.
    /// </summary>
    private static void Bounded(Action work) => Bounded(() =>
    {
        work();
        return true;
    });

    /// <summary>Puts the planted thing at path; disposing it closes the socket's listener.</summary>
    private IDisposable? Plant(string path, Planted planted)
    {
        switch (planted)
        {
            case Planted.LinkToOutsideFile:
                File.CreateSymbolicLink(path, OutsideFile);
                break;
            case Planted.DanglingLink:
                // Into the outside folder: a write through the link would create a file there.
                File.CreateSymbolicLink(path, Path.Combine(OutsideFolder, "created-through-a-link"));
                break;
            case Planted.LinkToOutsideFolder:
                Directory.CreateSymbolicLink(path, OutsideFolder);
                break;
            case Planted.Folder:
                // The folder is not empty and holds a link leading outside, so removing it needs a
                // recursive delete, and one that followed the link would destroy the outside file.
                Directory.CreateDirectory(Path.Combine(path, "inner"));
                File.WriteAllText(Path.Combine(path, "inner", "x.txt"), "x");
                Directory.CreateSymbolicLink(Path.Combine(path, "inner", "out"), OutsideFolder);
                break;
            case Planted.Fifo:
                MakeFifo(path);
                break;
            case Planted.Socket:
                // Bind alone creates the entry at the path. Unix socket paths are limited to
                // roughly a hundred bytes, so long folder or file names in these tests can make it
                // throw.
                var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
                socket.Bind(new UnixDomainSocketEndPoint(path));
                return socket;
        }

        return null;
    }

    /// <summary>
    /// These words must match the messages KeptFile builds. The three link kinds share the default
    /// arm, since the message does not tell where a link leads.
    /// </summary>
    private static string Described(Planted planted) => planted switch
    {
        Planted.Folder => "a folder",
        Planted.Fifo => "a FIFO",
        Planted.Socket => "a socket",
        _ => "a link",
    };

    private static void MakeFifo(string path)
    {
        using var mkfifo = Process.Start("mkfifo", path);
        // ExitCode may be read only once the process has exited, so the bounded wait has to come
        // first in the condition.
        Assert.True(mkfifo.WaitForExit(Bound) && mkfifo.ExitCode == 0, "mkfifo " + path);
    }

    /// <summary>Anything at all stands at path itself: a file, a folder, a link (even dangling) or a special file.</summary>
    private static bool Standing(string path) => new FileInfo(path) is var info && (info.Exists || info.LinkTarget != null || Directory.Exists(path));

    /// <summary>The outside folder holds its file, with its content, and nothing else but what the test put there.</summary>
    private void AssertOutsideUntouched(params string[] alsoThere)
    {
        Assert.Equal(OutsideContent, File.ReadAllText(OutsideFile));
        // The listing's order is not guaranteed, so it is sorted; file.txt is expected first, and
        // callers must pass further paths in ordinal order after it, as with other.bytes.partial.
        Assert.Equal([OutsideFile, .. alsoThere], Directory.GetFileSystemEntries(OutsideFolder).Order(StringComparer.Ordinal));
    }
}
