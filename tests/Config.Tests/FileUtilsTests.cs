/*
 * Runs the file helpers of BaseHelper and BaseUtils against real files: forced deletes and writes,
 * wildcard deletes, tree cleaning, folder creation and the handling of symbolic links. The tests
 * lay out files under the root of a ConfigWorld, call a helper, then check its result, the disk
 * and often the captured log. Put and FilesIn do the laying out and listing, while LinksToOutside
 * and AssertOutsideUntouched work as a pair for the link tests. ConfigWorld empties the log when
 * it is built, so the messages seen are those of the test itself.
 */
using System.Text;
using Engine;

namespace Config.Tests;

/// <summary>
/// Deletes, byte writes and wildcard deletes are called through both BaseHelper and BaseUtils, so
/// both entry points are held to the same behaviour.
/// </summary>
public sealed class FileUtilsTests : IDisposable
{
    /// <summary>
    /// Built anew for each case, since xUnit makes an instance per case; disposing it resets the
    /// static configuration state as well as the test world.
    /// </summary>
    private readonly ConfigWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Creates the parent folders and returns the full path. The read-only attribute goes on last,
    /// because a file that already had it could not be written.
    /// </summary>
    private string Put(string relative, string text = "x", bool readOnly = false)
    {
        var file = _w.Dir(relative);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, text);
        if (readOnly)
        {
            File.SetAttributes(file, FileAttributes.ReadOnly);
        }

        return file;
    }

    private static bool IsReadOnly(string path) => File.GetAttributes(path).HasFlag(FileAttributes.ReadOnly);

    /// <summary>
    /// Directory.GetFiles promises no order, so the names are sorted; expected lists have to be
    /// written sorted too. Files in subfolders are not listed.
    /// </summary>
    private string[] FilesIn(string relative) =>
        Directory.GetFiles(_w.Dir(relative)).Select(Path.GetFileName).Order().ToArray()!;

    [Fact]
    public void ForceDeleteFile_NoFile_IsTrueAndSilent()
    {
        Assert.True(BaseHelper.ForceDeleteFile(_w.Dir("nothing.txt")));
        // A missing parent folder counts as a missing file. File.Delete on its own would throw
        // DirectoryNotFoundException here.
        Assert.True(BaseUtils.ForceDeleteFile(_w.Dir("no", "folder", "nothing.txt")));

        Assert.Empty(_w.Messages);
    }

    [Fact]
    public void ForceDeleteFile_ReadOnlyFile_IsDeleted()
    {
        var file = Put("a/ro.txt", readOnly: true);

        Assert.True(BaseHelper.ForceDeleteFile(file));

        Assert.False(File.Exists(file));
    }

    [Fact]
    public void ForceWriteAllBytes_MissingFolders_AreCreated()
    {
        var file = _w.Dir("doc", "assembly", "Game.dll.bytes");

        Assert.True(BaseHelper.ForceWriteAllBytes(file, [1, 2, 3]));

        Assert.Equal([1, 2, 3], File.ReadAllBytes(file));
        Assert.Empty(_w.Messages);
    }

    [Fact]
    public void ForceWriteAllBytes_ReadOnlyTarget_IsReplacedWholly()
    {
        // The old content is 100 bytes and the new one a single byte: writing over it without
        // truncating would leave 99 old bytes behind.
        var file = Put("doc/old.bytes", new string('o', 100), readOnly: true);

        Assert.True(BaseUtils.ForceWriteAllBytes(file, [7]));

        Assert.Equal([7], File.ReadAllBytes(file));
        Assert.False(IsReadOnly(file));
        // The listing also shows that no temporary file stays beside the target.
        Assert.Equal(["old.bytes"], FilesIn("doc"));
    }

    [Fact]
    public void ForceWriteAllBytes_FolderCannotBeCreated_LogsTheFullErrorAndFails()
    {
        // A regular file stands where a folder is needed, so creating the folder has to fail.
        Put("blocker");
        var file = _w.Dir("blocker", "sub", "a.bytes");

        Assert.False(BaseHelper.ForceWriteAllBytes(file, [1]));

        var line = Assert.Single(_w.Lines(LogLevel.Error));
        // Asks for the exception's full text: type, message, then a stack line beginning with
        // "at". The type is left open, as platforms report this case differently.
        Assert.Matches(@"^System\.IO\.\w*Exception: .+\n\s+at ", line);
    }

    [Fact]
    public void ForceWrite_ContentFailsMidway_TheOldFileStaysWholeAndNoTemporaryIsLeft()
    {
        var file = Put("doc/Game.dll.bytes", "the assembly that starts", readOnly: true);

        // The content comes from a callback. It flushes 4096 bytes before it throws, so the
        // failure strikes when part of the new content has already been written.
        var written = BaseUtils.ForceWrite(file, stream =>
        {
            stream.Write(new byte[4096]);
            stream.Flush();
            throw new IOException("No space left on device");
        });

        Assert.False(written);
        // The old text survives because the new content goes to a temporary file first and takes
        // the target's name only when it is complete.
        Assert.Equal("the assembly that starts", File.ReadAllText(file));
        Assert.Equal(["Game.dll.bytes"], FilesIn("doc"));
        var line = Assert.Single(_w.Lines(LogLevel.Error));
        Assert.StartsWith("System.IO.IOException: No space left on device", line);
    }

    [Fact]
    public void ForceWriteAllText_WritesUtf8WithoutMarkOverAReadOnlyFile()
    {
        var file = Put("init.bytes", "older", readOnly: true);

        Assert.True(BaseHelper.ForceWriteAllText(file, "版本 1"));

        // Compared as raw bytes: File.ReadAllText drops a byte order mark and would hide one.
        Assert.Equal(new UTF8Encoding(false).GetBytes("版本 1"), File.ReadAllBytes(file));
        Assert.Empty(_w.Messages);
    }

    [Fact]
    public void ForceWriteAllText_MissingFolder_LogsWriteFailWithThePathAndCreatesNothing()
    {
        var file = _w.Dir("missing", "init.bytes");

        // Unlike ForceWriteAllBytes, the text form does not create missing folders. Its log line
        // has the path but no exception text.
        Assert.False(BaseHelper.ForceWriteAllText(file, "x"));

        Assert.Equal(["WriteFail: " + file], _w.Lines(LogLevel.Error));
        Assert.False(Directory.Exists(_w.Dir("missing")));
    }

    [Fact]
    public void ForceWriteAllText_FolderAtItsTemporaryName_FailsAndLeavesTheFolder()
    {
        var target = _w.Dir("taken.txt");
        // The text is written to the target's name plus ".partial" first, so a folder of that name
        // blocks the write. That folder and its content have to stay, in contrast to a folder at
        // the target itself, tested next.
        Put("taken.txt.partial/inside.txt", "kept");

        Assert.False(BaseHelper.ForceWriteAllText(target, "x"));

        Assert.Equal(["WriteFail: " + target], _w.Lines(LogLevel.Error));
        Assert.Equal("kept", File.ReadAllText(_w.Dir("taken.txt.partial", "inside.txt")));
        Assert.Equal(["inside.txt"], FilesIn("taken.txt.partial"));
        Assert.False(File.Exists(target));
    }

    [Fact]
    public void ForceWriteAllText_FolderAtTheTarget_IsReplacedByTheFileWithOneWarning()
    {
        var target = _w.Dir("taken.txt");
        Put("taken.txt/inside.txt", "not ours");

        // The folder goes even though it has a file in it, and the new file takes its name. That
        // is reported as a warning and the write still succeeds.
        Assert.True(BaseHelper.ForceWriteAllText(target, "x"));

        Assert.Equal("x", File.ReadAllText(target));
        Assert.Equal([target + " is a folder, not a regular file: removed, and taken as absent"], _w.Lines(LogLevel.Warning));
        Assert.Empty(_w.Lines(LogLevel.Error));
    }

    [Theory]
    [InlineData("*.txt", 2, new[] { "c.log", "dd.log" })]
    [InlineData("?.log", 1, new[] { "a.txt", "b.txt", "dd.log" })]
    [InlineData("*", 4, new string[0])]
    [InlineData("*.bin", 0, new[] { "a.txt", "b.txt", "c.log", "dd.log" })]
    public void ForceDeleteFiles_CountsMatchingFilesDirectlyInside(string pattern, int count, string[] left)
    {
        Put("d/a.txt", readOnly: true);
        Put("d/b.txt");
        Put("d/c.log");
        Put("d/dd.log");
        // Its name matches "*.txt" and "*", but it lies one level down: the counts of 2 and 4 hold
        // only if subfolders are not searched. The read-only a.txt is counted like the others.
        var nested = Put("d/sub/e.txt");

        Assert.Equal(count, BaseHelper.ForceDeleteFiles(_w.Dir("d"), pattern));

        Assert.Equal(left, FilesIn("d"));
        Assert.True(File.Exists(nested));
    }

    /// <summary>"?" is exactly one character and "*" any run, also empty; a dot is a character like any other.</summary>
    [Theory]
    [InlineData("a?.log", new[] { "ab.log" })]
    [InlineData("?.log", new[] { "a.log" })]
    [InlineData("a*.log", new[] { "a.log", "ab.log", "abc.log" })]
    [InlineData("*b*.log", new[] { "ab.log", "abc.log" })]
    [InlineData("readme?", new[] { "readme1" })]
    [InlineData("readme*", new[] { "readme", "readme1" })]
    [InlineData("?", new[] { "x" })]
    [InlineData("??", new string[0])]
    [InlineData("*.*", new[] { "a.b.c", "a.log", "ab.log", "abc.log" })]
    [InlineData("*.?", new[] { "a.b.c" })]
    [InlineData("*c", new[] { "a.b.c" })]
    [InlineData("a.log?", new string[0])]
    [InlineData("A.LOG", new string[0])]
    public void ForceDeleteFiles_Wildcards_FollowThePlainRule(string pattern, string[] deleted)
    {
        // The names differ in stem length, number of dots and having an extension. "*.?" takes
        // a.b.c, with "a.b" for the star and "c" for the mark, but not a.log, where three
        // characters follow the dot. Directory.GetFiles has looser rules, by which "*.*" also
        // takes names without a dot, so its pattern matching cannot simply stand in for this one.
        // Case counts: "A.LOG" matches nothing.
        string[] all = ["a.b.c", "a.log", "ab.log", "abc.log", "readme", "readme1", "x"];
        foreach (var name in all)
        {
            Put("d/" + name);
        }

        Assert.Equal(deleted.Length, BaseUtils.ForceDeleteFiles(_w.Dir("d"), pattern));

        // What remains must be exactly the names not listed as deleted, so a wrong file deleted in
        // place of a right one shows even when the count agrees.
        Assert.Equal(all.Except(deleted).Order(), FilesIn("d"));
    }

    /// <summary>A pattern names files of the folder, never a path: one with a separator deletes nothing, here or elsewhere.</summary>
    [Theory]
    [InlineData("../outside/*")]
    [InlineData("../*")]
    [InlineData("sub/*")]
    [InlineData("..\\outside\\*")]
    public void ForceDeleteFiles_PatternWithASeparator_IsRefused(string pattern)
    {
        // The patterns would reach a different place each: c.txt in the neighbouring folder,
        // beside.txt one level up, or b.txt in the subfolder. a.txt shows that the pattern is not
        // cut down to its "*" and applied to d. The backslash is refused on systems where it is no
        // separator, too.
        Put("d/a.txt");
        Put("d/sub/b.txt");
        var outside = Put("outside/c.txt");
        var beside = Put("beside.txt");

        Assert.Equal(0, BaseHelper.ForceDeleteFiles(_w.Dir("d"), pattern));

        Assert.True(File.Exists(outside));
        Assert.True(File.Exists(beside));
        Assert.True(File.Exists(_w.Dir("d", "sub", "b.txt")));
        Assert.Equal(["a.txt"], FilesIn("d"));
        // Zero is also the result for no match, so the error line is what tells a refusal apart.
        Assert.Equal(["ForceDeleteFiles: the pattern " + pattern + " names a path, not files of " + _w.Dir("d") + "; nothing deleted"], _w.Lines(LogLevel.Error));
    }

    [Fact]
    public void ForceDeleteFiles_MissingFolder_IsZero() =>
        Assert.Equal(0, BaseUtils.ForceDeleteFiles(_w.Dir("missing"), "*"));

    [Fact]
    public void ClearDirFiles_DeletesEveryFileOfTheTreeAndKeepsEveryFolder()
    {
        Put("d/a.txt", readOnly: true);
        Put("d/noext");
        Put("d/s1/b.bin");
        Put("d/s1/s2/c.txt", readOnly: true);
        Directory.CreateDirectory(_w.Dir("d", "empty"));

        // The four are a.txt, noext, b.bin and c.txt, at three depths and two of them read-only;
        // folders are not counted.
        Assert.Equal(4, BaseHelper.ClearDirFiles(_w.Dir("d")));

        Assert.Empty(Directory.GetFiles(_w.Dir("d"), "*", SearchOption.AllDirectories));
        Assert.True(Directory.Exists(_w.Dir("d", "s1", "s2")));
        Assert.True(Directory.Exists(_w.Dir("d", "empty")));
        Assert.Equal(0, BaseHelper.ClearDirFiles(_w.Dir("missing")));
    }

    [Fact]
    public void ClearReadOnlyByDirectory_ResetsTheWholeTree()
    {
        var top = Put("d/a.txt", readOnly: true);
        var deep = Put("d/s1/s2/b.txt", readOnly: true);
        // The folder is made read-only as well, so the helper has to reset folders and not just
        // the files in them.
        File.SetAttributes(_w.Dir("d", "s1"), FileAttributes.ReadOnly | FileAttributes.Directory);

        BaseHelper.ClearReadOnlyByDirectory(_w.Dir("d"));

        Assert.False(IsReadOnly(top));
        Assert.False(IsReadOnly(deep));
        Assert.False(IsReadOnly(_w.Dir("d", "s1")));
        // Has no assertion of its own: the test passes if a missing folder is accepted without an
        // exception.
        BaseHelper.ClearReadOnlyByDirectory(_w.Dir("missing"));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void MakDirValid_NoFolderNamed_LogsAndFails(string? dir)
    {
        Assert.False(BaseHelper.MakDirValid(dir));

        // Null and empty share this line, which has no path to name; a folder that cannot be
        // created gives MakeDirValidFail2 with the path instead.
        Assert.Equal(["MakeDirValidFail1, Empty"], _w.Lines(LogLevel.Error));
    }

    [Fact]
    public void MakDirValid_ExistingOrNewNestedFolder_IsTrueAndSilent()
    {
        Assert.True(BaseHelper.MakDirValid(_w.T.Root));
        Assert.True(BaseHelper.MakDirValid(_w.Dir("a", "b", "c")));

        Assert.True(Directory.Exists(_w.Dir("a", "b", "c")));
        Assert.Empty(_w.Messages);
    }

    [Fact]
    public void MakDirValid_FileInTheWay_LogsFolderAndFullError()
    {
        Put("blocker");
        var dir = _w.Dir("blocker", "sub");

        Assert.False(BaseHelper.MakDirValid(dir));

        var line = Assert.Single(_w.Lines(LogLevel.Error));
        Assert.StartsWith("MakeDirValidFail2: " + dir + ", System.IO.", line);
        Assert.Matches(@"Exception: .+\n\s+at ", line);
    }

    [Fact]
    public void MakeFileDirValid_CreatesTheFolderOfTheFile()
    {
        BaseHelper.MakeFileDirValid(_w.Dir("doc", "gameconfig.xml"));

        Assert.True(Directory.Exists(_w.Dir("doc")));
        // The last part of the path is taken as a file name, so no file and no folder appears
        // under it.
        Assert.False(File.Exists(_w.Dir("doc", "gameconfig.xml")));
    }

    [Fact]
    public void ForceDeleteDirectory_RemovesTheTreeWithReadOnlyFiles()
    {
        Put("d/a.txt", readOnly: true);
        Put("d/s1/s2/b.txt", readOnly: true);
        // On Unix entries cannot be removed from a folder without write permission, so the
        // attribute has to come off s1 before s2 inside it can go.
        File.SetAttributes(_w.Dir("d", "s1"), FileAttributes.ReadOnly | FileAttributes.Directory);

        BaseHelper.ForceDeleteDirectory(_w.Dir("d"));

        Assert.False(Directory.Exists(_w.Dir("d")));
        Assert.Empty(_w.Messages);
    }

    [Theory]
    [InlineData("")]
    [InlineData("missing")]
    public void ForceDeleteDirectory_NothingThere_DoesNothing(string relative)
    {
        // The empty string is passed as it is: _w.Dir("") would give the root of the test world,
        // and the helper would delete that.
        BaseHelper.ForceDeleteDirectory(relative.Length == 0 ? "" : _w.Dir(relative));
        BaseHelper.DeleteDirectory(_w.Dir("missing"));

        Assert.Empty(_w.Messages);
    }

    /// <summary>A folder "outside" with a read-only file, and links to both inside the folder d.</summary>
    private (string OutsideFile, string DirLink, string FileLink) LinksToOutside()
    {
        // The files outside are read-only so that a helper going through a link shows itself
        // either way, by deleting them or by clearing the attribute. One link is to a folder, a
        // level down where a recursive walk meets it, the other to a file directly in d.
        var outsideFile = Put("outside/keep.txt", "keep", readOnly: true);
        Put("outside/deeper/keep2.txt", "keep", readOnly: true);
        Put("d/own.txt");
        Directory.CreateDirectory(_w.Dir("d", "sub"));
        var dirLink = _w.Dir("d", "sub", "linked");
        Directory.CreateSymbolicLink(dirLink, _w.Dir("outside"));
        var fileLink = _w.Dir("d", "filelink");
        File.CreateSymbolicLink(fileLink, outsideFile);
        return (outsideFile, dirLink, fileLink);
    }

    private void AssertOutsideUntouched(string outsideFile)
    {
        // Reading throws if the file is gone, and the attributes show whether one was reset. The
        // deeper file catches a walk that entered the linked folder and went on below it.
        Assert.Equal("keep", File.ReadAllText(outsideFile));
        Assert.True(IsReadOnly(outsideFile));
        Assert.True(IsReadOnly(_w.Dir("outside", "deeper", "keep2.txt")));
    }

    [Fact]
    public void ForceDeleteDirectory_LinksInside_AreRemovedAsLinks()
    {
        var (outsideFile, _, _) = LinksToOutside();

        BaseHelper.ForceDeleteDirectory(_w.Dir("d"));

        Assert.False(Directory.Exists(_w.Dir("d")));
        AssertOutsideUntouched(outsideFile);
    }

    [Fact]
    public void ForceDeleteDirectory_TheFolderItselfIsALink_OnlyTheLinkGoes()
    {
        var (outsideFile, dirLink, _) = LinksToOutside();

        BaseHelper.ForceDeleteDirectory(dirLink);

        Assert.False(Path.Exists(dirLink));
        AssertOutsideUntouched(outsideFile);
        // The deletion must not spread from the link to the folder d around it.
        Assert.True(File.Exists(_w.Dir("d", "own.txt")));
    }

    [Fact]
    public void ClearDirFiles_LinkedFolder_IsNotEntered()
    {
        var (outsideFile, dirLink, fileLink) = LinksToOutside();

        // The two are own.txt and the link to a file, which is removed as a link. The files behind
        // the linked folder would have made it four.
        Assert.Equal(2, BaseHelper.ClearDirFiles(_w.Dir("d")));

        Assert.False(Path.Exists(fileLink));
        Assert.True(Directory.Exists(dirLink));
        AssertOutsideUntouched(outsideFile);
        // A link is not entered even when it is the folder passed in, so the count is 0.
        Assert.Equal(0, BaseHelper.ClearDirFiles(dirLink));
        AssertOutsideUntouched(outsideFile);
    }

    [Fact]
    public void ClearReadOnlyByDirectory_Links_AreLeftAlone()
    {
        var (outsideFile, dirLink, _) = LinksToOutside();

        BaseHelper.ClearReadOnlyByDirectory(_w.Dir("d"));
        // Links are met inside the tree in the first call and as the starting folder in this one.
        BaseHelper.ClearReadOnlyByDirectory(dirLink);

        AssertOutsideUntouched(outsideFile);
    }
}
