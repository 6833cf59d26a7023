/*
 * Checks the search for a system font by language and the cutting of a single face out of a font
 * collection. The tests read real font files, so the machine needs the Noto CJK collection, DejaVu
 * Sans and fonts covering both Chinese scripts. ExtractFace turns file bytes into face bytes,
 * which IsCollection and Metrics can read again.
 */
using System.Buffers.Binary;
using System.Text;
using Engine.Raylib.Text;

namespace Engine.Raylib.Tests;

/// <summary>Reading faces out of the system's fonts (CI installs DejaVu and Noto CJK).</summary>
public sealed class FontFileTests
{
    /// <summary>
    /// An absolute path: where the file is absent, the tests that read it fail instead of being
    /// skipped.
    /// </summary>
    private const string NotoCjk = "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc";

    [Fact]
    public void FontLocator_ForChinese_FindsCollectionFaceThatCoversIt_ForUnknownLanguageNone()
    {
        var simplified = FontLocator.ForLanguage("zh-cn");
        var traditional = FontLocator.ForLanguage("zh-tw");

        Assert.NotNull(simplified);
        Assert.True(File.Exists(simplified.Value.Path));
        Assert.NotEqual(simplified, traditional);
        Assert.Null(FontLocator.ForLanguage("xx-nolanguage"));
    }

    [Fact]
    public void ExtractFace_FromCollection_GivesStandaloneFontWithEveryTableInside()
    {
        var collection = File.ReadAllBytes(NotoCjk);
        Assert.True(SfntFont.IsCollection(collection));

        var face = SfntFont.ExtractFace(collection, 2);

        Assert.False(SfntFont.IsCollection(face));
        Assert.Equal("OTTO", Encoding.ASCII.GetString(face, 0, 4));
        var tables = BinaryPrimitives.ReadUInt16BigEndian(face.AsSpan(4, 2));
        var tags = new List<string>();
        for (var i = 0; i < tables; i++)
        {
            // The header takes 12 bytes and each table record 16, with the tag at 0, the offset at
            // 8 and the length at 12. Record 2 thus starts at byte 44.
            var record = face.AsSpan(12 + (16 * i), 16);
            var offset = BinaryPrimitives.ReadUInt32BigEndian(record[8..]);
            var length = BinaryPrimitives.ReadUInt32BigEndian(record[12..]);
            // Offsets must count from the start of the extracted face, not of the collection.
            Assert.True(offset % 4 == 0 && offset + length <= face.Length, $"table {i} lies outside the face");
            tags.Add(Encoding.ASCII.GetString(record[..4]));
        }

        Assert.Contains("CFF ", tags);
        Assert.Contains("cmap", tags);
        Assert.Equal((1000, 1160, -288), SfntFont.Metrics(face));
        Assert.True(face.Length < collection.Length);
    }

    [Fact]
    public void ExtractFace_PlainFont_IsTheFileItself_BadIndexIsRefused()
    {
        var dejaVu = File.ReadAllBytes(FontSet.DejaVuSans);
        // A plain font comes back as the same array, so caller and result share their bytes.
        Assert.Same(dejaVu, SfntFont.ExtractFace(dejaVu, 0));
        Assert.Equal(2048, SfntFont.Metrics(dejaVu).UnitsPerEm);

        Assert.Throws<InvalidDataException>(() => SfntFont.ExtractFace(File.ReadAllBytes(NotoCjk), 99));
    }
}
