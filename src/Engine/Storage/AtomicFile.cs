using System.Runtime.InteropServices;
using System.Text.RegularExpressions;

namespace Engine;

/// <summary>
/// Replaces a file's whole content so that a crash or a failed write never leaves it torn: the
/// content goes to "TARGET.partial" beside the target, is flushed to disk, and is then moved over
/// the target, after which the folder itself is flushed where the platform allows it, so that the
/// move survives a power cut. On failure the temporary file is removed and the target keeps its old
/// content. A process killed between write and move leaves the temporary file behind; it has one
/// fixed name per target, so the next write replaces it and <see cref="RemoveLeftovers"/> finds it.
/// </summary>
public static partial class AtomicFile
{
    public const string TemporarySuffix = ".partial";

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
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(writeContent);
        var temporary = TemporaryPath(path);
        try
        {
            // Create, not CreateNew: a leftover of a killed write is simply overwritten.
            using (var stream = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                writeContent(stream);
                stream.Flush(flushToDisk: true);
            }

            File.Move(temporary, path, overwrite: true);
        }
        catch
        {
            TryDelete(temporary);
            throw;
        }

        FlushFolder(Path.GetDirectoryName(Path.GetFullPath(path))!);
    }

    public static void WriteAllBytes(string path, byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        Write(path, stream => stream.Write(data));
    }

    /// <summary>
    /// Deletes the temporary files that killed writes left anywhere below folder (this scheme's and
    /// the earlier one's); links are not followed. Returns how many were removed; files that cannot be
    /// removed are skipped. Meant for start-up, before the first write.
    /// </summary>
    public static int RemoveLeftovers(string folder)
    {
        ArgumentNullException.ThrowIfNull(folder);
        if (!Directory.Exists(folder))
        {
            return 0;
        }

        var options = new EnumerationOptions
        {
            RecurseSubdirectories = true,
            AttributesToSkip = FileAttributes.ReparsePoint,
            IgnoreInaccessible = true,
        };
        var removed = 0;
        try
        {
            foreach (var file in Directory.EnumerateFiles(folder, "*", options))
            {
                if (IsLeftover(Path.GetFileName(file)) && TryDelete(file))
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

    private static bool IsLeftover(string name) =>
        (name.EndsWith(TemporarySuffix, StringComparison.Ordinal) && name.Length > TemporarySuffix.Length) || OldTemporaryName().IsMatch(name);

    private static bool TryDelete(string temporary)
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
    private static void FlushFolder(string folder)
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

    private static class Posix
    {
        public const int O_RDONLY = 0;

        [DllImport("libc", SetLastError = true)]
        public static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

        [DllImport("libc", SetLastError = true)]
        public static extern int fsync(int descriptor);

        [DllImport("libc", SetLastError = true)]
        public static extern int close(int descriptor);
    }
}
