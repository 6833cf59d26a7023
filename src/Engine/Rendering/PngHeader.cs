using System.Buffers.Binary;

namespace Engine.Rendering;

/// <summary>
/// The size of a PNG image read from its header, for the headless textures, which need no pixels.
/// The window backend decodes images with Raylib's own loader.
/// </summary>
internal static class PngHeader
{
    /// <summary>The eight bytes every PNG file starts with, then the IHDR chunk's length (13) and type.</summary>
    private static ReadOnlySpan<byte> Start => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, 0x49, 0x48, 0x44, 0x52];

    /// <summary>The signature and the whole IHDR chunk: length, type, 13 bytes of data and the CRC.</summary>
    private const int HeaderLength = 8 + 8 + 13 + 4;

    /// <summary>Width and height from the IHDR chunk that follows the signature; false for anything else.</summary>
    public static bool TryReadSize(ReadOnlySpan<byte> png, out int width, out int height)
    {
        width = height = 0;
        if (png.Length < HeaderLength || !png.StartsWith(Start))
        {
            return false;
        }

        width = BinaryPrimitives.ReadInt32BigEndian(png.Slice(16, 4));
        height = BinaryPrimitives.ReadInt32BigEndian(png.Slice(20, 4));
        return width > 0 && height > 0;
    }
}
