namespace Engine.Raylib.Tests;

/// <summary>
/// A screenshot waits for a frame that shows something: marks that stand out from the frame's median
/// brightness by half the scale, over at least 1% of it. A blank frame, a plain gradient or a picture
/// still faint in its fade-in shows nothing.
/// </summary>
public sealed class DrawnFrameTests
{
    private const int Width = 100;
    private const int Height = 100;

    /// <summary>A dark blue frame, its first <paramref name="markedPixels"/> pixels grey at <paramref name="markLevel"/>, a gradient of <paramref name="gradient"/> levels down it.</summary>
    private static byte[] Frame(int markedPixels, byte markLevel, int gradient = 0)
    {
        var rgba = new byte[Width * Height * 4];
        for (var p = 0; p < Width * Height; p++)
        {
            var shade = (byte)(18 + (gradient * (p / Width) / Height));
            var (r, g, b) = p < markedPixels ? (markLevel, markLevel, markLevel) : (shade, (byte)30, (byte)64);
            (rgba[p * 4], rgba[(p * 4) + 1], rgba[(p * 4) + 2], rgba[(p * 4) + 3]) = (r, g, b, (byte)255);
        }

        return rgba;
    }

    [Theory]
    [InlineData(0, 0, 0, false)] // one colour
    [InlineData(0, 0, 46, false)] // the game's background gradient alone
    [InlineData(500, 255, 0, true)] // white text over 5% of it
    [InlineData(100, 255, 46, true)] // exactly 1%
    [InlineData(99, 255, 0, false)] // just under 1%
    [InlineData(2000, 80, 0, false)] // text at a quarter of its fade-in: too faint
    [InlineData(2000, 180, 0, true)] // most of the way in
    [InlineData(6000, 255, 0, true)] // white over most of it: the dark rest stands out
    public void ShowsSomething_OnlyMarksThatStandOut(int markedPixels, byte markLevel, int gradient, bool expected) =>
        Assert.Equal(expected, WindowDriver.ShowsSomething(Frame(markedPixels, markLevel, gradient)));

    [Fact]
    public void ShowsSomething_BrightFrameWithDarkMarks()
    {
        var rgba = Frame(Width * Height, 250);
        rgba.AsSpan(0, 400).Clear(); // 1% black (alpha too)
        Assert.True(WindowDriver.ShowsSomething(rgba));
    }

    [Fact]
    public void ShowsSomething_EmptyFrame_ShowsNothing() => Assert.False(WindowDriver.ShowsSomething([]));
}
