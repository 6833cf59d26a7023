/*
 * Converts between PNG bytes and plain RGBA pixels in memory, and offers simple queries on the
 * result. Decode gathers the compressed data from the chunks, inflates it, undoes the row filters
 * and widens the pixels to four channels; Load does the same for a file. Encode goes the other way
 * from a raw pixel array, using WriteChunk and Crc32 to frame its three chunks, and its output is
 * in a form that Decode accepts. TryReadSize stands apart and looks only at the first 24 bytes.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Engine.Rendering;

/// <summary>
/// A decoded PNG as 8-bit RGBA pixels. Reads the non-interlaced 8-bit greyscale, RGB and RGBA
/// images that our tools and the window's screenshots write.
/// </summary>
public sealed class PngImage
{
    /// <summary>
    /// Keeps the array without copying it; Decode hands over a fresh one of width * height * 4
    /// bytes.
    /// </summary>
    private PngImage(int width, int height, byte[] rgba)
    {
        Width = width;
        Height = height;
        Rgba = rgba;
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>
    /// Rows from top to bottom without padding, four bytes per pixel in the order R, G, B, A. This
    /// is the live array, so a write to it changes what GetPixel returns.
    /// </summary>
    public byte[] Rgba { get; }

    public Color GetPixel(int x, int y)
    {
        // In an image 10 wide, pixel (3, 2) starts at (2 * 10 + 3) * 4 = 92. Keep x below Width: a
        // larger one lands in a later row.
        var i = ((y * Width) + x) * 4;
        return new Color(Rgba[i], Rgba[i + 1], Rgba[i + 2], Rgba[i + 3]);
    }

    public static PngImage Load(string path) => Decode(File.ReadAllBytes(path));

    /// <summary>The eight bytes every PNG file starts with.</summary>
    private static ReadOnlySpan<byte> Signature => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>The size from the header alone (the IHDR chunk follows the signature), without decoding pixels.</summary>
    public static bool TryReadSize(byte[] png, out int width, out int height)
    {
        width = height = 0;
        // 24 bytes cover the signature (8), the chunk's length and type (8), and the width and
        // height (4 each).
        if (png.Length < 24 || !png.AsSpan(0, 8).SequenceEqual(Signature))
        {
            return false;
        }

        width = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16, 4));
        height = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20, 4));
        return width > 0 && height > 0;
    }

    /// <summary>
    /// Throws InvalidDataException for a wrong signature, an unsupported format or an unknown row
    /// filter.
    /// </summary>
    public static PngImage Decode(byte[] png)
    {
        if (png.Length < 8 || !png.AsSpan(0, 8).SequenceEqual(Signature))
        {
            throw new InvalidDataException("not a PNG file");
        }

        int width = 0, height = 0, channels = 0;
        using var compressed = new MemoryStream();
        var offset = 8;
        // Each chunk is a 4-byte length, a 4-byte type, the data and a 4-byte CRC. Types other
        // than IHDR and IDAT are stepped over.
        while (offset + 8 <= png.Length)
        {
            var length = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(offset, 4));
            var type = System.Text.Encoding.ASCII.GetString(png, offset + 4, 4);
            var data = png.AsSpan(offset + 8, length);
            switch (type)
            {
                case "IHDR":
                    width = BinaryPrimitives.ReadInt32BigEndian(data[..4]);
                    height = BinaryPrimitives.ReadInt32BigEndian(data.Slice(4, 4));
                    var bitDepth = data[8];
                    var colorType = data[9];
                    var interlace = data[12];
                    // Samples per pixel: grey 1, RGB 3, grey with alpha 2, RGBA 4. Zero marks the
                    // rest, palette images included, for rejection below.
                    channels = colorType switch { 0 => 1, 2 => 3, 4 => 2, 6 => 4, _ => 0 };
                    if (bitDepth != 8 || channels == 0 || interlace != 0)
                    {
                        throw new InvalidDataException($"unsupported PNG: depth {bitDepth}, colour type {colorType}, interlace {interlace}");
                    }

                    break;
                case "IDAT":
                    // The IDAT chunks are slices of one zlib stream, so they must be joined in
                    // file order before inflating.
                    compressed.Write(data);
                    break;
            }

            // The length counts only the data; the 12 covers length, type and CRC.
            offset += 12 + length;
        }

        compressed.Position = 0;
        using var inflater = new ZLibStream(compressed, CompressionMode.Decompress);
        var stride = width * channels;
        // Each row has one filter byte before its samples: a 2 x 2 RGB image has a stride of 6 and
        // 14 raw bytes. ReadExactly throws if the stream ends sooner.
        var raw = new byte[(stride + 1) * height];
        inflater.ReadExactly(raw);

        var pixels = new byte[stride * height];
        for (var y = 0; y < height; y++)
        {
            var filter = raw[y * (stride + 1)];
            var line = raw.AsSpan((y * (stride + 1)) + 1, stride);
            var current = pixels.AsSpan(y * stride, stride);
            var previous = y > 0 ? pixels.AsSpan((y - 1) * stride, stride) : Span<byte>.Empty;
            for (var x = 0; x < stride; x++)
            {
                // Neighbours are the already restored bytes one whole pixel back and one row up,
                // so rows and bytes must be handled in order. Those outside the image count as 0.
                int left = x >= channels ? current[x - channels] : 0;
                int up = y > 0 ? previous[x] : 0;
                int upLeft = x >= channels && y > 0 ? previous[x - channels] : 0;
                // The filters add modulo 256, which the byte cast provides: 250 + 10 gives 4.
                current[x] = filter switch
                {
                    0 => line[x],
                    1 => (byte)(line[x] + left),
                    2 => (byte)(line[x] + up),
                    3 => (byte)(line[x] + ((left + up) / 2)),
                    4 => (byte)(line[x] + Paeth(left, up, upLeft)),
                    _ => throw new InvalidDataException($"bad PNG filter {filter}"),
                };
            }
        }

        var rgba = new byte[width * height * 4];
        for (var i = 0; i < width * height; i++)
        {
            var p = pixels.AsSpan(i * channels, channels);
            (rgba[i * 4], rgba[(i * 4) + 1], rgba[(i * 4) + 2], rgba[(i * 4) + 3]) = channels switch
            {
                1 => (p[0], p[0], p[0], (byte)255),
                2 => (p[0], p[0], p[0], p[1]),
                3 => (p[0], p[1], p[2], (byte)255),
                _ => (p[0], p[1], p[2], p[3]),
            };
        }

        return new PngImage(width, height, rgba);
    }

    /// <summary>Encodes 8-bit RGBA pixels as a PNG (no filtering); the same pixels give the same bytes.</summary>
    public static byte[] Encode(int width, int height, byte[] rgba)
    {
        ArgumentNullException.ThrowIfNull(rgba);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        if (rgba.Length != width * height * 4)
        {
            throw new ArgumentException($"{width} x {height} RGBA pixels need {width * height * 4} bytes, not {rgba.Length}.", nameof(rgba));
        }

        using var raw = new MemoryStream();
        // Disposing the deflater writes the end of the zlib data, so this block must close before
        // raw is read; leaveOpen keeps raw usable afterwards.
        using (var deflater = new ZLibStream(raw, CompressionLevel.Optimal, leaveOpen: true))
        {
            for (var y = 0; y < height; y++)
            {
                // Filter type 0: the row's bytes follow unchanged.
                deflater.WriteByte(0);
                deflater.Write(rgba, y * width * 4, width * 4);
            }
        }

        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        // Eight bits per sample, colour type 6 (RGBA). The last three bytes stay 0: standard
        // compression and filtering, no interlace.
        header[8] = 8;
        header[9] = 6;

        using var png = new MemoryStream();
        png.Write(Signature);
        WriteChunk(png, "IHDR", header);
        WriteChunk(png, "IDAT", raw.ToArray());
        WriteChunk(png, "IEND", []);
        return png.ToArray();
    }

    private static void WriteChunk(Stream output, string type, byte[] data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        output.Write(word);
        var typeBytes = System.Text.Encoding.ASCII.GetBytes(type);
        output.Write(typeBytes);
        output.Write(data);
        // The CRC covers the type and the data, but not the length.
        var crc = Crc32(typeBytes, data);
        BinaryPrimitives.WriteUInt32BigEndian(word, crc);
        output.Write(word);
    }

    /// <summary>
    /// Runs over both arrays as if they were joined, one bit at a time, starting from all ones and
    /// inverting the end result.
    /// </summary>
    private static uint Crc32(byte[] first, byte[] second)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var part in new[] { first, second })
        {
            foreach (var b in part)
            {
                crc ^= b;
                for (var k = 0; k < 8; k++)
                {
                    crc = (crc & 1) != 0 ? 0xEDB88320u ^ (crc >> 1) : crc >> 1;
                }
            }
        }

        return ~crc;
    }

    /// <summary>
    /// Returns whichever of left, up and upper left is nearest to a + b - c; ties go to a, then b.
    /// With 10, 20 and 12 the target is 18, the distances are 8, 2 and 6, and the result is 20.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        var p = a + b - c;
        var pa = Math.Abs(p - a);
        var pb = Math.Abs(p - b);
        var pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    /// <summary>How many distinct colours the image holds, up to a limit: 1 means a blank image.</summary>
    public int CountDistinctColors(int limit = 1024)
    {
        var seen = new HashSet<int>();
        // Stops once the limit is reached, so a result equal to the limit means at least that
        // many. Alpha counts as part of the colour.
        for (var i = 0; i < Rgba.Length && seen.Count < limit; i += 4)
        {
            seen.Add(BinaryPrimitives.ReadInt32LittleEndian(Rgba.AsSpan(i, 4)));
        }

        return seen.Count;
    }
}
