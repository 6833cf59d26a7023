/*
 * Exercises ReportQueue and InstallId against real files in the test world's persistent folder.
 * Tests fill the queue file directly or through Append, then read it back through QueuedIds, which
 * opens a new ReportQueue each time, so the comparison is with what reached the disk. Line and Id
 * also serve the kill test and its child process, so a change to either affects those too.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Engine;
using Engine.Testing;

namespace Launcher.Tests;

/// <summary>The launch-report queue on disk, and the install id beside it.</summary>
public sealed class ReportQueueTests : IDisposable
{
    private readonly TestWorld _world = new();

    public void Dispose() => _world.Dispose();

    private string Folder => _world.Device.PersistentDataPath;

    private string QueuePath => Path.Combine(Folder, ReportQueue.FileName);

    /// <summary>An event line of about 300 bytes with the given id.</summary>
    internal static string Line(string id, string kind = ReportKind.Commit) =>
        JsonSerializer.Serialize(new { id, kind, detail = new string('x', 240) });

    /// <summary>
    /// Pads to 32 lowercase hex digits, so Id(10) ends in "0a". The kill test parses ids back as
    /// hex to prove a run without gaps, so both must keep the same base.
    /// </summary>
    internal static string Id(int n) => n.ToString("x32", System.Globalization.CultureInfo.InvariantCulture);

    private string[] QueuedIds() => new ReportQueue(Folder).Read().Select(e => e.Id).ToArray();

    [Fact]
    public void Append_BeyondTheCap_TheOldestGoFirst_TheNewestStayInOrder()
    {
        var queue = new ReportQueue(Folder);
        // At about 300 bytes a line, 2000 lines come to some 600 KB, well over the cap; chunks of
        // 150 make 14 appends, the last of 50.
        var ids = Enumerable.Range(0, 2000).Select(Id).ToArray();
        foreach (var chunk in ids.Chunk(150))
        {
            queue.Append(chunk.Select(id => Line(id)).ToArray());
        }

        var size = new FileInfo(QueuePath).Length;
        // The lower bound allows for one line that did not fit, so dropping many more than needed
        // fails as well.
        Assert.InRange(size, ReportQueue.MaxBytes - 400, ReportQueue.MaxBytes);
        var kept = QueuedIds();
        Assert.Equal(ids[^kept.Length..], kept);
    }

    /// <summary>A write cut anywhere in the last line, even just before its line feed, leaves a line that is not taken.</summary>
    [Theory]
    [InlineData(40)]
    [InlineData(-1)]
    public void Read_DropsATornLastLine_AndLinesThatAreNoEvents_TheNextAppendLeavesOnlyWholeEvents(int tornAt)
    {
        var last = Line(Id(3));
        // Cutting at 40 ends the text just after the id's closing quote; -1 keeps the complete
        // JSON and lacks only the line feed, yet must be dropped too.
        File.WriteAllText(QueuePath, Line(Id(1)) + "\n" + "not json\n" + "{\"kind\":\"check\"}\n" + Line(Id(2)) + "\n" + last[..(tornAt < 0 ? last.Length : tornAt)]);

        Assert.Equal([Id(1), Id(2)], QueuedIds());

        new ReportQueue(Folder).Append([Line(Id(4))]);
        var text = File.ReadAllText(QueuePath);
        Assert.EndsWith("\n", text, StringComparison.Ordinal);
        Assert.Equal([Id(1), Id(2), Id(4)], QueuedIds());
        // Three line feeds for three ids show that the torn line and both non-events are gone from
        // the file, not just skipped when reading.
        Assert.Equal(3, text.Count(c => c == '\n'));
    }

    [Fact]
    public void Remove_TakesTheGivenIdsOnly_AndAnEventNotedMeanwhileStays()
    {
        var queue = new ReportQueue(Folder);
        queue.Append([Line(Id(1)), Line(Id(2)), Line(Id(3))]);
        queue.Append([Line(Id(4))]);

        // Id(9) was never queued and must be ignored; Id(4), from the later append, is not named
        // and must stay.
        queue.Remove(new HashSet<string> { Id(1), Id(3), Id(9) });

        Assert.Equal([Id(2), Id(4)], QueuedIds());
    }

    [Fact]
    public void QueueAndInstallId_AtLinks_AreNeitherReadNorWrittenThrough()
    {
        var outside = Path.Combine(_world.Root, "outside.txt");
        // The target holds a valid event, so reading through the link would show up as Id(7).
        File.WriteAllText(outside, Line(Id(7)) + "\n");
        File.CreateSymbolicLink(QueuePath, outside);
        File.CreateSymbolicLink(Path.Combine(Folder, InstallId.FileName), outside);

        Assert.Empty(QueuedIds());
        new ReportQueue(Folder).Append([Line(Id(8))]);
        var id = InstallId.Get(Folder);

        Assert.Equal(Line(Id(7)) + "\n", File.ReadAllText(outside));
        // A null LinkTarget means an ordinary file now stands where the link was.
        Assert.Null(new FileInfo(QueuePath).LinkTarget);
        Assert.Null(new FileInfo(Path.Combine(Folder, InstallId.FileName)).LinkTarget);
        Assert.Equal([Id(8)], QueuedIds());
        Assert.Equal(id + "\n", File.ReadAllText(Path.Combine(Folder, InstallId.FileName)));
    }

    [Theory]
    [InlineData(null, false)]
    [InlineData("0123456789abcdef0123456789abcdef\n", true)]
    [InlineData("0123456789ABCDEF0123456789ABCDEF\n", false)]
    [InlineData("0123456789abcdef\n", false)]
    [InlineData("", false)]
    public void InstallId_IsKeptWhenValid_ElseMadeOnce_AndTheDeviceIsItsSha256(string? stored, bool kept)
    {
        var folder = Path.Combine(_world.Root, "install-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, InstallId.FileName);
        if (stored != null)
        {
            File.WriteAllText(path, stored);
        }

        var id = InstallId.Get(folder);

        Assert.Matches("^[0-9a-f]{32}$", id);
        // With nothing stored the left side is null, which never equals the id, matching kept =
        // false. Uppercase, short and empty ids are likewise replaced.
        Assert.Equal(kept, stored?.Trim() == id);
        Assert.Equal(id, File.ReadAllText(path).Trim());
        // A second call must return the id just stored, or the device hash would change between
        // starts.
        Assert.Equal(id, InstallId.Get(folder));
        Assert.Equal(Convert.ToHexStringLower(SHA256.HashData(Encoding.ASCII.GetBytes(id))), InstallId.DeviceHash(id));
        Assert.False(File.Exists(AtomicFile.TemporaryPath(path)));
    }
}
