using System.IO.Enumeration;
using System.Text.RegularExpressions;

namespace Engine;

/// <summary>
/// Replaces a file's whole content so that a crash or a failed write never leaves it torn: the
/// content goes to "TARGET.partial" beside the target, is flushed to disk, and is then moved over
/// the target, after which the folder itself is flushed where the platform allows it, so that the
/// move survives a power cut. On failure the temporary file is removed and the target keeps its old
/// content. A process killed between write and move leaves the temporary file behind; it has one
/// fixed name per target, so the next write replaces it and <see cref="RemoveLeftovers"/> finds it.
/// Nothing found at either name is written through: the temporary file is created anew, and anything
/// but a regular file at the target goes (see <see cref="KeptFile"/>) before the move.
/// </summary>
public static partial class AtomicFile
{
    public const string TemporarySuffix = ".partial";

    /// <summary>
    /// The record beside a temporary file that a download keeps to go on from ("TARGET.partial.resume"):
    /// while it stands there, <see cref="RemoveLeftovers"/> leaves the temporary file alone.
    /// </summary>
    public const string ResumeRecordSuffix = ".resume";

    /// <summary>Temporary files of earlier builds: "TARGET." and eight hexadecimal digits, then ".tmp".</summary>
    [GeneratedRegex(@"\.[0-9a-f]{8}\.tmp\z", RegexOptions.CultureInvariant)]
    private static partial Regex OldTemporaryName();

    /// <summary>The temporary file that a write of path uses.</summary>
    public static string TemporaryPath(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        return path + TemporarySuffix;
    }

    /// <summary>Writes the content that writeContent puts into the stream; the folder must exist.</summary>
    public static void Write(string path, Action<Stream> writeContent)
    {
        ArgumentNullException.ThrowIfNull(writeContent);
        using var writer = Begin(path);
        writeContent(writer.Stream);
        writer.Commit();
    }

    /// <summary>
    /// Opens the temporary file of a replacement that is written piece by piece (while a download
    /// arrives, for example) and committed later; the folder must exist.
    /// </summary>
    public static AtomicFileWriter Begin(string path) => new(path);

    public static void WriteAllBytes(string path, byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        Write(path, stream => stream.Write(data));
    }

    /// <summary>
    /// Deletes the temporary files that killed writes left anywhere below folder (this scheme's and
    /// the earlier one's), and links put in their place: a link goes as a link, and a linked folder is
    /// not entered. Returns how many were removed; those that cannot be removed are skipped. Meant for
    /// start-up, before the first write.
    /// </summary>
    public static int RemoveLeftovers(string folder)
    {
        ArgumentNullException.ThrowIfNull(folder);
        if (!Directory.Exists(folder))
        {
            return 0;
        }

        var leftovers = new FileSystemEnumerable<string>(folder, static (ref entry) => entry.ToFullPath(), new EnumerationOptions
        {
            RecurseSubdirectories = true,
            AttributesToSkip = 0,
            IgnoreInaccessible = true,
        })
        {
            ShouldIncludePredicate = static (ref entry) => IsLeftover(entry.FileName) && (IsLink(entry) || (!entry.IsDirectory && !IsKeptForResume(entry))),
            ShouldRecursePredicate = static (ref entry) => !IsLink(entry),
        };
        var removed = 0;
        try
        {
            foreach (var leftover in leftovers)
            {
                if (TryDelete(leftover))
                {
                    removed++;
                }
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // A folder that cannot be listed keeps its leftovers; they do no harm beyond the space.
        }

        return removed;
    }

    private static bool IsKeptForResume(in FileSystemEntry entry) =>
        entry.FileName.EndsWith(TemporarySuffix, StringComparison.Ordinal) && File.Exists(entry.ToFullPath() + ResumeRecordSuffix);

    private static bool IsLink(in FileSystemEntry entry) => entry.Attributes.HasFlag(FileAttributes.ReparsePoint);

    private static bool IsLeftover(ReadOnlySpan<char> name) =>
        (name.EndsWith(TemporarySuffix, StringComparison.Ordinal) && name.Length > TemporarySuffix.Length) || OldTemporaryName().IsMatch(name);

    internal static bool TryDelete(string temporary)
    {
        try
        {
            File.Delete(temporary);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // The original error is the one worth reporting; a stray temporary file is harmless.
            return false;
        }
    }

    /// <summary>fsync of the folder, so that the rename in it is on disk too; POSIX only, best effort.</summary>
    internal static void FlushFolder(string folder)
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        // O_RDONLY alone opens a folder on every POSIX system; O_DIRECTORY differs between architectures.
        var descriptor = Posix.open(folder, Posix.O_RDONLY);
        if (descriptor < 0)
        {
            return;
        }

        // A failed fsync of the folder leaves the file written and moved; only its durability is weaker.
        _ = Posix.fsync(descriptor);
        _ = Posix.close(descriptor);
    }
}

/// <summary>
/// A replacement of a file's content under way: written through <see cref="Stream"/>, flushed to disk
/// by <see cref="FlushToDisk"/> (on any thread), and moved over the target by <see cref="Commit"/>.
/// Disposed without a commit, it removes the temporary file and the target keeps its old content.
/// </summary>
public sealed class AtomicFileWriter : IDisposable
{
    private readonly FileStream _stream;
    private bool _flushed;
    private bool _done;

    internal AtomicFileWriter(string path)
    {
        TemporaryPath = AtomicFile.TemporaryPath(path);
        TargetPath = path;

        // A leftover of a killed write, or a link or FIFO put in its place, goes first as itself (never
        // what a link points at); the file is then created exclusively, so nothing found there is written
        // through, and whatever could not be removed (a folder) fails the create.
        _ = AtomicFile.TryDelete(TemporaryPath);
        _stream = new FileStream(TemporaryPath, FileMode.CreateNew, FileAccess.Write, FileShare.None);
    }

    public string TargetPath { get; }

    public string TemporaryPath { get; }

    public Stream Stream => _stream;

    /// <summary>Puts everything written so far on the disk; the slow part of a commit, so it may run ahead of it.</summary>
    public void FlushToDisk()
    {
        ObjectDisposedException.ThrowIf(_done, this);
        _stream.Flush(flushToDisk: true);
        _flushed = true;
    }

    /// <summary>
    /// Closes the temporary file and leaves it where it is, the target unchanged: a download that failed
    /// keeps what arrived, for a later attempt to go on from. It is never written through again: the next
    /// writer of the target creates it anew.
    /// </summary>
    public void Keep() => Close(keep: true);

    /// <summary>Moves the content over the target; on failure the temporary file is gone and the target unchanged.</summary>
    public void Commit()
    {
        ObjectDisposedException.ThrowIf(_done, this);
        try
        {
            if (!_flushed)
            {
                FlushToDisk();
            }

            _stream.Dispose();

            // Anything but a regular file at the target goes first, with one warning: a folder there
            // would fail this move at every start.
            _ = KeptFile.Exists(TargetPath);
            File.Move(TemporaryPath, TargetPath, overwrite: true);
            _done = true;
        }
        catch
        {
            Dispose();
            throw;
        }

        AtomicFile.FlushFolder(Path.GetDirectoryName(Path.GetFullPath(TargetPath))!);
    }

    public void Dispose() => Close(keep: false);

    /// <summary>
    /// Closes the temporary file once; it is deleted unless kept, and also when kept but not all of it
    /// could be written (a later attempt would go on from bytes that are missing).
    /// </summary>
    private void Close(bool keep)
    {
        if (_done)
        {
            return;
        }

        _done = true;
        var closed = true;
        try
        {
            _stream.Dispose();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Without the file whole, the error that led here is the one worth reporting.
            closed = false;
        }

        if (!keep || !closed)
        {
            _ = AtomicFile.TryDelete(TemporaryPath);
        }
    }
}
