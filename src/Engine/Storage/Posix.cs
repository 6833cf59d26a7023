using System.Runtime.InteropServices;

namespace Engine;

/// <summary>The few POSIX calls the file code needs that .NET does not offer.</summary>
internal static class Posix
{
    public const int O_RDONLY = 0;

    /// <summary>Linux's value on every architecture the game runs on: an open of a FIFO returns at once with it.</summary>
    public const int O_NONBLOCK = 0x800;

    public const int O_CLOEXEC = 0x80000;

    public const int ENOENT = 2;

    public const int EACCES = 13;

    private const int AT_FDCWD = -100;
    private const int AT_SYMLINK_NOFOLLOW = 0x100;
    private const int AT_EMPTY_PATH = 0x1000;
    private const uint STATX_TYPE = 0x1;
    private const uint STATX_INO = 0x100;
    private const int StatxRecordBytes = 256;

    [DllImport("libc", SetLastError = true)]
    public static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", SetLastError = true)]
    public static extern int fsync(int descriptor);

    [DllImport("libc", SetLastError = true)]
    public static extern int close(int descriptor);

    /// <summary>What stands at path itself, a link not followed (Linux); false when nothing can be said.</summary>
    public static bool TryStatEntry(string path, out PosixEntry entry) => TryStatx(AT_FDCWD, path, AT_SYMLINK_NOFOLLOW, out entry);

    /// <summary>What an open descriptor refers to (Linux).</summary>
    public static bool TryStatOpen(int descriptor, out PosixEntry entry) => TryStatx(descriptor, string.Empty, AT_EMPTY_PATH, out entry);

    /// <summary>Linux's statx: unlike stat's, its record has one layout on every architecture.</summary>
    [DllImport("libc", SetLastError = true)]
    private static extern int statx(int directory, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, [Out] byte[] record);

    private static bool TryStatx(int directory, string path, int flags, out PosixEntry entry)
    {
        var record = new byte[StatxRecordBytes];
        if (statx(directory, path, flags, STATX_TYPE | STATX_INO, record) != 0)
        {
            entry = default;
            return false;
        }

        entry = new PosixEntry(
            BitConverter.ToUInt16(record, 28),
            BitConverter.ToUInt64(record, 32),
            ((ulong)BitConverter.ToUInt32(record, 136) << 32) | BitConverter.ToUInt32(record, 140));
        return true;
    }
}

/// <summary>A file system entry as statx reports it: its mode (type and permissions), inode and device.</summary>
internal readonly record struct PosixEntry(ushort Mode, ulong Inode, ulong Device)
{
    public const int Regular = 0x8000;
    public const int Folder = 0x4000;
    public const int Link = 0xA000;
    public const int Fifo = 0x1000;
    public const int Socket = 0xC000;

    private const int TypeMask = 0xF000;

    public int Type => Mode & TypeMask;

    /// <summary>The same entry: a file swapped in between two looks has another inode.</summary>
    public bool IsSameAs(PosixEntry other) => Inode == other.Inode && Device == other.Device;
}
