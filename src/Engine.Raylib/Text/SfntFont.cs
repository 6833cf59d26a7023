using System.Buffers.Binary;
using System.Text;

namespace Engine.Raylib.Text;

/// <summary>
/// Just enough of the TrueType/OpenType container to hand one face to the rasteriser: pulling a face
/// out of a .ttc collection into a standalone font, and reading the metrics that place its baseline.
/// </summary>
internal static class SfntFont
{
    private const int TableRecordSize = 16;
    private const int OffsetTableSize = 12;

    public static bool IsCollection(ReadOnlySpan<byte> data) => data.Length >= 12 && data[..4].SequenceEqual("ttcf"u8);

    /// <summary>
    /// The standalone font of a face: for a collection, a new file holding the face's offset table
    /// and a copy of every table it points to (collections share tables between faces); for a plain
    /// font, the bytes as they are.
    /// </summary>
    public static byte[] ExtractFace(byte[] data, int faceIndex)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (!IsCollection(data))
        {
            return data;
        }

        var faceCount = BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(8, 4));
        if (faceIndex < 0 || faceIndex >= faceCount)
        {
            throw new InvalidDataException($"font collection has {faceCount} faces, no face {faceIndex}");
        }

        var faceOffset = checked((int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(12 + (4 * faceIndex), 4)));
        var tableCount = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(faceOffset + 4, 2));
        var headerSize = OffsetTableSize + (TableRecordSize * tableCount);

        var tables = new List<(int Record, int Offset, int Length)>();
        var total = headerSize;
        for (var i = 0; i < tableCount; i++)
        {
            var record = faceOffset + OffsetTableSize + (TableRecordSize * i);
            var offset = checked((int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(record + 8, 4)));
            var length = checked((int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(record + 12, 4)));
            if (offset < 0 || length < 0 || offset > data.Length - length)
            {
                throw new InvalidDataException($"font table {i} of face {faceIndex} lies outside the file");
            }

            tables.Add((record, offset, length));
            total += Align4(length);
        }

        var face = new byte[total];
        data.AsSpan(faceOffset, headerSize).CopyTo(face);
        var position = headerSize;
        for (var i = 0; i < tables.Count; i++)
        {
            var (_, offset, length) = tables[i];
            data.AsSpan(offset, length).CopyTo(face.AsSpan(position));
            BinaryPrimitives.WriteUInt32BigEndian(face.AsSpan(OffsetTableSize + (TableRecordSize * i) + 8, 4), (uint)position);
            position += Align4(length);
        }

        return face;
    }

    /// <summary>Units per em (head) and the ascender and descender (hhea) of a standalone font.</summary>
    public static (int UnitsPerEm, int Ascender, int Descender) Metrics(byte[] font)
    {
        var head = FindTable(font, "head") ?? throw new InvalidDataException("font has no head table");
        var hhea = FindTable(font, "hhea") ?? throw new InvalidDataException("font has no hhea table");
        return (
            BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(head + 18, 2)),
            BinaryPrimitives.ReadInt16BigEndian(font.AsSpan(hhea + 4, 2)),
            BinaryPrimitives.ReadInt16BigEndian(font.AsSpan(hhea + 6, 2)));
    }

    private static int? FindTable(byte[] font, string tag)
    {
        var wanted = Encoding.ASCII.GetBytes(tag);
        var count = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(4, 2));
        for (var i = 0; i < count; i++)
        {
            var record = OffsetTableSize + (TableRecordSize * i);
            if (font.AsSpan(record, 4).SequenceEqual(wanted))
            {
                return checked((int)BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(record + 8, 4)));
            }
        }

        return null;
    }

    private static int Align4(int length) => (length + 3) & ~3;
}
