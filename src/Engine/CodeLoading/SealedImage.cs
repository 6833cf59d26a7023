using System.Globalization;
using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Engine.CodeLoading;

/// <summary>
/// An assembly image in an anonymous in-memory file that nothing can change once written (Linux
/// memfd with write, grow and shrink sealed). The runtime maps a file it loads by path instead of
/// copying the image twice as loading from a stream does, and the seal leaves no window between
/// the bytes the launcher verified and the bytes the runtime maps.
/// </summary>
internal static class SealedImage
{
    private const uint MfdCloexec = 0x1;
    private const uint MfdAllowSealing = 0x2;
    private const int FAddSeals = 1033;
    private const int FSealSeal = 0x1;
    private const int FSealShrink = 0x2;
    private const int FSealGrow = 0x4;
    private const int FSealWrite = 0x8;

    /// <summary>
    /// Images of loaded assemblies stay open for the life of the process: the runtime may open its
    /// image by path again, and a closed descriptor number could by then name another file.
    /// </summary>
    private static readonly List<SafeFileHandle> s_loaded = new();

    /// <summary>A sealed image; <see cref="KeepForLoadedAssembly"/> once the runtime took it, else dispose it.</summary>
    public sealed class Image(SafeFileHandle handle) : IDisposable
    {
        public string Path { get; } = "/proc/self/fd/" + handle.DangerousGetHandle().ToInt32().ToString(CultureInfo.InvariantCulture);

        public void KeepForLoadedAssembly()
        {
            lock (s_loaded)
            {
                s_loaded.Add(handle);
            }
        }

        public void Dispose()
        {
            lock (s_loaded)
            {
                if (!s_loaded.Contains(handle))
                {
                    handle.Dispose();
                }
            }
        }
    }

    /// <summary>The sealed copy of the image, or null where sealed in-memory files are not available.</summary>
    public static Image? TryCreate(ReadOnlySpan<byte> image)
    {
        using var writer = SealedImageWriter.TryCreate();
        if (writer == null)
        {
            return null;
        }

        writer.Write(image);
        return writer.Seal();
    }

    /// <summary>A new in-memory file that can be sealed; null where there is none.</summary>
    internal static SafeFileHandle? TryCreateFile()
    {
        if (!OperatingSystem.IsLinux())
        {
            return null;
        }

        var fd = MemfdCreate("hot-update", MfdCloexec | MfdAllowSealing);
        return fd < 0 ? null : new SafeFileHandle(fd, ownsHandle: true);
    }

    /// <summary>Seals the file against writing, growing and shrinking, and against any change of the seals.</summary>
    internal static void Seal(SafeFileHandle handle)
    {
        if (Fcntl(handle.DangerousGetHandle().ToInt32(), FAddSeals, FSealSeal | FSealShrink | FSealGrow | FSealWrite) < 0)
        {
            throw new IOException("Cannot seal the in-memory assembly image (errno " + Marshal.GetLastPInvokeError() + ")");
        }
    }

    [DllImport("libc", EntryPoint = "memfd_create", SetLastError = true)]
    private static extern int MemfdCreate([MarshalAs(UnmanagedType.LPUTF8Str)] string name, uint flags);

    [DllImport("libc", EntryPoint = "fcntl", SetLastError = true)]
    private static extern int Fcntl(int fd, int command, int argument);
}
