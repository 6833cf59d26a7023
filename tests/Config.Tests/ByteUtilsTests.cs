/*
 * Pins down the byte helpers: removing a UTF-8 byte order mark, MD5 text, the XOR scrambling
 * driven by a table of steps, and path and device queries. Where BaseUtils and BaseHelper both
 * offer an operation, the same input goes through both and must give the same result. The
 * scrambling tests start from the round trip, compare ScrambleCursor with the whole-array call,
 * and then fix the exact positions touched. A ConfigWorld gives each test fresh static state and a
 * captured log.
 */
using Engine;

namespace Config.Tests;

public sealed class ByteUtilsTests : IDisposable
{
    private readonly ConfigWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// A mark is cut only when bytes follow it, so three bytes of mark alone stay. Only one is cut:
    /// of two in a row the second remains. A mark further in, a UTF-16 mark and an incomplete one
    /// are content.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0xEF, 0xBB, 0xBF }, new byte[] { 0xEF, 0xBB, 0xBF }, true)]
    [InlineData(new byte[] { 0xEF, 0xBB, 0xBF, 0x41 }, new byte[] { 0x41 }, false)]
    [InlineData(new byte[] { 0xEF, 0xBB, 0xBF, 0xEF, 0xBB, 0xBF }, new byte[] { 0xEF, 0xBB, 0xBF }, false)]
    [InlineData(new byte[] { 0x41, 0xEF, 0xBB, 0xBF }, new byte[] { 0x41, 0xEF, 0xBB, 0xBF }, true)]
    [InlineData(new byte[] { 0xFE, 0xFF, 0x00, 0x41 }, new byte[] { 0xFE, 0xFF, 0x00, 0x41 }, true)]
    [InlineData(new byte[] { 0xEF, 0xBB, 0x41, 0x42 }, new byte[] { 0xEF, 0xBB, 0x41, 0x42 }, true)]
    [InlineData(new byte[0], new byte[0], true)]
    public void DeleteBom_RemovesOnlyALeadingMarkBeforeContent(byte[] src, byte[] expected, bool sameArray)
    {
        // A copy, because a change made in place would otherwise alter both sides of the last
        // comparison.
        var before = src.ToArray();

        var viaUtils = BaseUtils.DeleteBom(src)!;
        var viaHelper = BaseHelper.DeleteBom(src)!;

        Assert.Equal(expected, viaUtils);
        Assert.Equal(expected, viaHelper);
        // When nothing is cut the caller gets its own array back, so writing to the result then
        // writes to the source as well.
        Assert.Equal(sameArray, ReferenceEquals(src, viaUtils));
        Assert.Equal(before, src);
    }

    [Fact]
    public void DeleteBom_Absent_IsAbsent() => Assert.Null(BaseHelper.DeleteBom(null));

    /// <summary>
    /// A mark alone decodes to the character U+FEFF because it is not cut. The byte 0xFF is not
    /// valid UTF-8 and becomes U+FFFD instead of raising an error.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0xEF, 0xBB, 0xBF }, "\uFEFF")]
    [InlineData(new byte[] { 0xEF, 0xBB, 0xBF, 0x41 }, "A")]
    [InlineData(new byte[] { 0xE4, 0xB8, 0x80 }, "一")]
    [InlineData(new byte[] { 0xFF, 0x41 }, "\uFFFDA")]
    public void TrimBom2Utf8_DecodesWithoutTheMark(byte[] src, string expected)
    {
        Assert.Equal(expected, BaseUtils.TrimBom2Utf8(src));
        Assert.Equal(expected, BaseHelper.TrimBom2Utf8(src));
    }

    [Theory]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("abc", "900150983cd24fb0d6963f7d28e17f72")]
    [InlineData("The quick brown fox jumps over the lazy dog", "9e107d9d372bb6826bd81d3542a419d6")]
    public void GenerateMd5ByBytes_Gives32LowerCaseHexDigits(string text, string md5)
    {
        Assert.Equal(md5, BaseHelper.GenerateMd5ByBytes(System.Text.Encoding.ASCII.GetBytes(text)));
        Assert.Empty(_w.Messages);
    }

    /// <summary>
    /// Null gives an error line and empty text instead of an exception, so a caller has to check
    /// for an empty result.
    /// </summary>
    [Fact]
    public void GenerateMd5ByBytes_Absent_LogsAndGivesEmptyText()
    {
        Assert.Equal("", BaseHelper.GenerateMd5ByBytes(null));

        Assert.Equal(["GenerateMd5ByBytes Error buffers is null"], _w.Lines(LogLevel.Error));
    }

    /// <summary>
    /// XOR undoes itself, and the positions depend on the table and the length, not on the content,
    /// so a second pass restores the input. The length seeds the random bytes, which keeps each run
    /// the same.
    /// </summary>
    [Theory]
    [InlineData(new[] { 3, 5, 7 }, 1000)]
    [InlineData(new[] { 1 }, 10)]
    [InlineData(new[] { 300, 2, 255, 17 }, 5000)]
    public void XorByteData_TwiceWithTheSameTable_RestoresTheInput(int[] keys, int length)
    {
        var plain = new byte[length];
        new Random(length).NextBytes(plain);
        var buff = plain.ToArray();

        var scrambled = BaseHelper.XorByteData(buff, keys);
        // The work is done in the caller's array, so code that still needs the plain bytes must
        // copy them first.
        Assert.Same(buff, scrambled);
        Assert.NotEqual(plain, scrambled);
        // The walk takes its first step before it changes anything, so index 0 keeps its value.
        Assert.Equal(plain[0], scrambled[0]);

        Assert.Equal(plain, BaseHelper.XorByteData(scrambled, keys));
    }

    /// <summary>
    /// The cursor must carry its place in the table and the distance left across pieces, empty ones
    /// too. With a first step of 300 and pieces of 299, 1 and 1, the first byte to change is index
    /// 300, the only byte of the third piece.
    /// </summary>
    [Theory]
    [InlineData(new[] { 3, 5, 7 }, new[] { 1, 2, 3, 0, 500, 494 })]
    [InlineData(new[] { 300, 2, 255, 17 }, new[] { 299, 1, 1, 2, 4000, 697 })]
    [InlineData(new[] { 1 }, new[] { 1, 1, 1, 7 })]
    public void ScrambleCursor_PiecesInOrder_EndAsTheWholeDoes(int[] keys, int[] pieceLengths)
    {
        var plain = new byte[pieceLengths.Sum()];
        new Random(plain.Length).NextBytes(plain);
        var whole = BaseHelper.XorByteData(plain.ToArray(), keys);

        var pieces = plain.ToArray();
        var cursor = new ScrambleCursor(keys);
        var start = 0;
        foreach (var length in pieceLengths)
        {
            cursor.Apply(pieces.AsSpan(start, length));
            start += length;
        }

        Assert.Equal(whole, pieces);
    }

    [Fact]
    public void XorByteData_WalksTheTableBackAndForth_EachEndEntryTwice()
    {
        // On zero bytes each XOR leaves the step itself, so the array shows both where the walk
        // landed and with which step. After index 18 the next step of 2 reaches 20, past the end.
        var buff = new byte[20];

        BaseHelper.XorByteData(buff, [2, 3]);

        // Steps 2, 3, 3, 2, 2, 3, 3: each XORs the byte it reaches with the step.
        var changed = Enumerable.Range(0, buff.Length).Where(i => buff[i] != 0).Select(i => (i, (int)buff[i]));
        Assert.Equal([(2, 2), (5, 3), (8, 3), (10, 2), (12, 2), (15, 3), (18, 3)], changed);
    }

    /// <summary>
    /// 0x105 is 261: the full value sets the distance, while only its low byte, 5, is XORed. The
    /// landings are 261 and 522; 783 lies beyond the 600 bytes.
    /// </summary>
    [Fact]
    public void XorByteData_StepAbove255_XorsWithItsLow8Bits()
    {
        var buff = new byte[600];

        BaseHelper.XorByteData(buff, [0x105]);

        var changed = Enumerable.Range(0, buff.Length).Where(i => buff[i] != 0).Select(i => (i, (int)buff[i]));
        Assert.Equal([(261, 5), (522, 5)], changed);
    }

    /// <summary>
    /// With one entry the walk is a plain multiple of k: 7 touches 7, 14 and so on up to 49, and 1
    /// touches all but index 0.
    /// </summary>
    [Theory]
    [InlineData(4)]
    [InlineData(7)]
    [InlineData(1)]
    public void XorByteData_OneEntryTable_ChangesEveryKthByte(int k)
    {
        var buff = new byte[50];

        BaseHelper.XorByteData(buff, [k]);

        var expected = Enumerable.Range(0, 50).Select(i => i > 0 && i % k == 0 ? (byte)k : (byte)0);
        Assert.Equal(expected, buff);
    }

    /// <summary>
    /// A first step of 5 lands on index 5, while five bytes end at index 4. The bytes count up from
    /// 1, so a change to one of them would show.
    /// </summary>
    [Theory]
    [InlineData(5, 5)]
    [InlineData(3, 5)]
    [InlineData(0, 5)]
    public void XorByteData_NoByteBeyondTheFirstStep_LeavesTheArrayAlone(int length, int firstKey)
    {
        var buff = Enumerable.Range(1, length).Select(i => (byte)i).ToArray();
        var before = buff.ToArray();

        Assert.Same(buff, BaseHelper.XorByteData(buff, [firstKey, 1]));

        Assert.Equal(before, buff);
    }

    /// <summary>
    /// The null table would fail if it were touched, so passing shows that an empty array returns
    /// first.
    /// </summary>
    [Fact]
    public void XorByteData_EmptyArray_DoesNotReadTheTable() =>
        Assert.Empty(BaseHelper.XorByteData([], null!));

    /// <summary>
    /// An empty table has no step to take, zero would stay on the same byte, and a negative step
    /// would walk backwards. One bad entry is enough, even behind a good one.
    /// </summary>
    [Theory]
    [InlineData(new int[0])]
    [InlineData(new[] { 3, 0 })]
    [InlineData(new[] { -2 })]
    public void XorByteData_TableThatCannotAdvance_IsRefused(int[] keys) =>
        Assert.Throws<ArgumentException>(() => BaseHelper.XorByteData(new byte[10], keys));

    /// <summary>
    /// Doubled separators and the "." and ".." parts stay, so the result is not a canonical path
    /// and two spellings of one place can still differ.
    /// </summary>
    [Theory]
    [InlineData(@"C:\data\assembly\a.dll", "C:/data/assembly/a.dll")]
    [InlineData(@"https:\\cdn\\x", "https://cdn//x")]
    [InlineData("a//b/./../c", "a//b/./../c")]
    [InlineData("", "")]
    public void NormalizePath_ReplacesBackslashesOnly(string path, string expected) =>
        Assert.Equal(expected, BaseHelper.NormalizePath(path));

    [Fact]
    public void DeviceFacts_AreThoseOfTheEngine()
    {
        _w.Device.ScreenWidth = 720;
        _w.Device.ScreenHeight = 1280;

        Assert.Equal(720d, BaseHelper.GetScreenWidth());
        Assert.Equal(1280d, BaseHelper.GetScreenHeight());
        Assert.True(BaseHelper.CheckIsMobile());
        // An asset that cannot be read gives empty text from one call and null from the other, so
        // callers must check each in its own way.
        Assert.Equal("", BaseHelper.ReadStreamingAssetText("gameconfig.xml"));
        Assert.Null(BaseHelper.ReadStreamingAssetByte("gameconfig.xml", true));
    }
}
