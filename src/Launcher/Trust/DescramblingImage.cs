using Config;
using Engine.CodeLoading;
using Engine.Web;

namespace Launcher;

/// <summary>
/// The hot-update assembly descrambled into an in-memory image while its scrambled bytes arrive, so
/// that once they are verified nothing proportional to their size is left to do before the load,
/// which seals the image: the bytes loaded are exactly the descramble of the bytes hashed.
/// </summary>
internal sealed class DescramblingImage : IWebRequestReceiver, IDisposable
{
    /// <summary>Descrambled a slice at a time: a copy of a whole chunk would add to the peak memory of a small download.</summary>
    private const int SliceSize = 64 << 10;

    private readonly SealedImageWriter _writer;
    private readonly ScrambleCursor _cursor;
    private byte[] _slice = [];

    private DescramblingImage(SealedImageWriter writer, int[] keys)
    {
        _writer = writer;
        _cursor = new ScrambleCursor(keys);
    }

    /// <summary>The written image, for <see cref="CodeRuntime.LoadAssembly(SealedImageWriter, bool)"/>.</summary>
    public SealedImageWriter Image => _writer;

    /// <summary>An empty image, or null where in-memory images are not available.</summary>
    public static DescramblingImage? TryCreate(int[] keys) =>
        SealedImageWriter.TryCreate() is { } writer ? new DescramblingImage(writer, keys) : null;

    public void Receive(ReadOnlySpan<byte> piece)
    {
        if (_slice.Length == 0)
        {
            _slice = new byte[SliceSize];
        }

        for (var start = 0; start < piece.Length; start += SliceSize)
        {
            var scrambled = piece.Slice(start, Math.Min(SliceSize, piece.Length - start));
            var plain = _slice.AsSpan(0, scrambled.Length);
            scrambled.CopyTo(plain);
            _cursor.Apply(plain);
            _writer.Write(plain);
        }
    }

    /// <summary>True when every byte of the scrambled data went through, none failing on the way.</summary>
    public bool Holds(byte[] scrambled) => _writer.Length == scrambled.Length;

    public void Dispose()
    {
        _writer.Dispose();
        _slice = [];
    }
}
