using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Engine;

/// <summary>
/// The files the launcher keeps in the persistent folder (configuration copies, records, the cached
/// assembly). That folder is ours alone, yet anything may have been put there: only a regular file
/// counts. A link is never followed, a FIFO never waited on; whatever else stands at a kept path (a
/// link, a folder, a FIFO, a socket, a device) counts as absent and is removed, with one warning, so
/// that the next write of the file succeeds. Linux tells every kind apart; elsewhere links and folders.
/// </summary>
public static class KeptFile
{
    private enum Kind
    {
        Missing,
        Regular,
        Link,
        Folder,
        Fifo,
        Socket,
        Device,
    }

    /// <summary>True when a regular file stands at path; anything else there is removed (see the class) and counts as absent.</summary>
    public static bool Exists(string path) => Exists(path, World.Current.Logger);

    /// <summary><see cref="Exists(string)"/> with the warning in this log (a world's own, while it is made).</summary>
    internal static bool Exists(string path, Logger logger)
    {
        ArgumentNullException.ThrowIfNull(path);
        var kind = Inspect(path, out _);
        if (kind is Kind.Regular or Kind.Missing)
        {
            return kind == Kind.Regular;
        }

        try
        {
            Remove(path);
            logger.Warning($"{path} is {Describe(kind)}, not a regular file: removed, and taken as absent");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            logger.Warning($"{path} is {Describe(kind)}, not a regular file: taken as absent, and it cannot be removed: {ex.Message}");
        }

        return false;
    }

    /// <summary>
    /// All bytes of the regular file at path; a <see cref="ContentTooLargeException"/> when it holds more
    /// than maxBytes, a <see cref="FileNotFoundException"/> when there is none, and an IOException when
    /// something else stands there (nothing is removed here: <see cref="Exists(string)"/> does that).
    /// </summary>
    public static byte[] ReadAllBytes(string path, int maxBytes)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentOutOfRangeException.ThrowIfNegative(maxBytes);
        using var stream = OpenRead(path);
        return CappedFile.ReadAll(stream, path, maxBytes);
    }

    /// <summary>
    /// Makes folder a real folder (missing parents are created): a link standing at its name is removed,
    /// never what it points at, and a folder made in its place. Folders above it are taken as they are:
    /// the persistent folder itself may be put anywhere by a link.
    /// </summary>
    public static void CreateFolder(string folder)
    {
        ArgumentNullException.ThrowIfNull(folder);
        if (Inspect(folder, out _) == Kind.Link)
        {
            Remove(folder);
            Log.Warning($"{folder} was a link: replaced by a real folder");
        }

        Directory.CreateDirectory(folder);
    }

    /// <summary>Removes what stands at path itself: a link as a link, a folder with its content (links in it as links).</summary>
    internal static void Remove(string path)
    {
        if (Directory.Exists(path))
        {
            Directory.Delete(path, recursive: Inspect(path, out _) == Kind.Folder);
        }
        else
        {
            File.Delete(path);
        }
    }

    private static FileStream OpenRead(string path)
    {
        var kind = Inspect(path, out var seen);
        if (kind == Kind.Missing)
        {
            throw new FileNotFoundException($"Could not find file '{path}'.", path);
        }

        if (kind != Kind.Regular)
        {
            throw NotRegular(path, kind);
        }

        if (!OperatingSystem.IsLinux())
        {
            return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1);
        }

        // Without blocking, so that a FIFO swapped in after the look above cannot hang the read; the
        // open descriptor must still be the regular file seen, or a link or FIFO was put in its place.
        var descriptor = Posix.open(path, Posix.O_RDONLY | Posix.O_NONBLOCK | Posix.O_CLOEXEC);
        if (descriptor < 0)
        {
            throw OpenError(path, Marshal.GetLastPInvokeError());
        }

        var handle = new SafeFileHandle(descriptor, ownsHandle: true);
        if (!Posix.TryStatOpen(descriptor, out var opened) || opened.Type != PosixEntry.Regular || !opened.IsSameAs(seen))
        {
            handle.Dispose();
            throw new IOException($"{path} changed while it was opened: not read");
        }

        return new FileStream(handle, FileAccess.Read, bufferSize: 1);
    }

    private static Kind Inspect(string path, out PosixEntry entry)
    {
        if (!OperatingSystem.IsLinux())
        {
            entry = default;
            return new FileInfo(path).LinkTarget != null ? Kind.Link
                : Directory.Exists(path) ? Kind.Folder
                : File.Exists(path) ? Kind.Regular
                : Kind.Missing;
        }

        // Whatever cannot be looked at (a missing or unreadable parent too) is not there, as for File.Exists.
        if (!Posix.TryStatEntry(path, out entry))
        {
            return Kind.Missing;
        }

        return entry.Type switch
        {
            PosixEntry.Regular => Kind.Regular,
            PosixEntry.Link => Kind.Link,
            PosixEntry.Folder => Kind.Folder,
            PosixEntry.Fifo => Kind.Fifo,
            PosixEntry.Socket => Kind.Socket,
            _ => Kind.Device,
        };
    }

    private static Exception OpenError(string path, int error)
    {
        var message = $"Cannot open {path}: {Marshal.GetPInvokeErrorMessage(error)}";
        return error switch
        {
            Posix.ENOENT => new FileNotFoundException(message, path),
            Posix.EACCES => new UnauthorizedAccessException(message),
            _ => new IOException(message),
        };
    }

    private static IOException NotRegular(string path, Kind kind) => new($"{path} is {Describe(kind)}, not a regular file: not read");

    private static string Describe(Kind kind) => kind switch
    {
        Kind.Link => "a link",
        Kind.Folder => "a folder",
        Kind.Fifo => "a FIFO",
        Kind.Socket => "a socket",
        _ => "a device",
    };
}
