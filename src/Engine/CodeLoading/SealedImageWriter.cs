using Microsoft.Win32.SafeHandles;

namespace Engine.CodeLoading;

/// <summary>
/// An assembly image written piece by piece, in order, into an in-memory file, for example while
/// its bytes arrive; <see cref="CodeRuntime.LoadAssembly(SealedImageWriter, bool)"/> seals the file
/// and loads it, so the pieces written are exactly the bytes loaded. Off Linux there is none.
/// </summary>
public sealed class SealedImageWriter : IDisposable
{
    private SafeFileHandle? _handle;

    private SealedImageWriter(SafeFileHandle handle) => _handle = handle;

    /// <summary>Bytes written so far.</summary>
    public long Length { get; private set; }

    /// <summary>An empty image, or null where sealed in-memory files are not available.</summary>
    public static SealedImageWriter? TryCreate() => SealedImage.TryCreateFile() is { } handle ? new SealedImageWriter(handle) : null;

    /// <summary>Appends the piece to the image.</summary>
    public void Write(ReadOnlySpan<byte> piece)
    {
        ObjectDisposedException.ThrowIf(_handle == null, this);
        RandomAccess.Write(_handle, piece, Length);
        Length += piece.Length;
    }

    /// <summary>Seals the image; the writer is then spent, and the image is the caller's.</summary>
    internal SealedImage.Image Seal()
    {
        ObjectDisposedException.ThrowIf(_handle == null, this);
        var handle = _handle;
        _handle = null;
        try
        {
            SealedImage.Seal(handle);
        }
        catch
        {
            handle.Dispose();
            throw;
        }

        return new SealedImage.Image(handle);
    }

    public void Dispose()
    {
        _handle?.Dispose();
        _handle = null;
    }
}
