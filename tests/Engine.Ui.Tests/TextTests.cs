/*
 * Checks how text is broken into lines and where the lines are drawn. The world's screen equals
 * the reference size, so one unit is one pixel and the expected positions need no scaling.
 * MakeText builds a size 20 text in a box at (100, 100); tests either ask it for its lines
 * directly or run a frame and inspect what the renderer recorded.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.Testing;

namespace Engine.Ui.Tests;

public sealed class TextTests : IDisposable
{
    // The recorder measures a Latin character as 0.55 em and a CJK one as 1 em.
    private readonly TestWorld _t = new(d => (d.ScreenWidth, d.ScreenHeight) = (1080, 1920));

    public void Dispose() => _t.Dispose();

    private Text MakeText(string value, float width, TextAnchor alignment = TextAnchor.UpperLeft)
    {
        var node = new GameObject("text");
        node.AddComponent<RectTransform>().Set(Vector2.Zero, Vector2.Zero, new Vector2(100, 100), new Vector2(width, 400));
        var text = node.AddComponent<Text>();
        text.Value = value;
        text.FontSize = 20;
        text.Alignment = alignment;
        return text;
    }

    [Theory]
    [InlineData("alpha beta gamma", 70, new[] { "alpha", "beta", "gamma" })]
    [InlineData("alpha beta gamma", 130, new[] { "alpha beta", "gamma" })]
    [InlineData("中文字符换行", 60, new[] { "中文字", "符换行" })]
    [InlineData("提示：中文。", 60, new[] { "提示：", "中文。" })]
    [InlineData("abcdefghij", 40, new[] { "abc", "def", "ghi", "j" })]
    [InlineData("one\ntwo", 500, new[] { "one", "two" })]
    [InlineData("Load 墨武 now", 500, new[] { "Load 墨武 now" })]
    public void Lines_WrapAtRectWidth_WordsForLatin_CharactersForCjk(string value, float width, string[] expected)
    {
        // At size 20 a Latin character is 11 wide and a CJK one 20. "alpha beta" takes 110, so it
        // fits 130 but not 70; a word too long for the box is cut after three characters, 33 of
        // 40.
        var text = MakeText(value, width);
        Assert.Equal(expected, text.Lines(_t.Renderer));
        // A single character is exempt, since it cannot be split further even if it is wider than
        // the box.
        Assert.All(text.Lines(_t.Renderer), line => Assert.True(line.Length <= 1 || _t.Renderer.MeasureText(line, 20).X <= width, line));
    }

    [Fact]
    public void Draw_CentresEachLine_InScreenPixels()
    {
        MakeText("ab", 200, TextAnchor.MiddleCenter);
        _t.RunFrames(1);

        var line = Assert.Single(_t.Renderer.Texts);
        Assert.Equal("ab", line.Text);
        Assert.Equal(20, line.FontSize);
        // 2 x 11 wide in 200: 89 in; 25 tall in 400: 187.5 down, plus half the line gap.
        Assert.Equal(new Vector2(189, 290), line.Position);
    }

    [Fact]
    public void Draw_HiddenObject_DrawsNothing_ClipRecordsRect()
    {
        var text = MakeText("hello", 200);
        text.Clip = true;
        _t.RunFrames(1);
        Assert.Contains(_t.Renderer.Commands, c => c is BeginClipCommand { Rect: var r } && r == new RectF(100, 100, 200, 400));

        text.GameObject.SetActive(false);
        _t.RunFrames(1);
        // This also needs the recorder to keep nothing from the earlier frame.
        Assert.Empty(_t.Renderer.Texts);
    }
}
