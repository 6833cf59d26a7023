/*
 * Checks the on-screen log: messages sent through Log are cut into lines and kept by
 * ConsoleToScreen, then drawn as text when a frame runs. Tests of the stored lines read a private
 * field through Shown, and tests of the drawing look at what the headless renderer recorded. The
 * world is created first, since the field initializer runs before the constructor adds the console
 * to it.
 */
using System.Reflection;
using Engine;
using Engine.Rendering;
using Engine.Testing;

namespace Ui.Tests;

public sealed class ConsoleToScreenTests : IDisposable
{
    /// <summary>
    /// The screen matches the reference size, so one reference unit is one pixel until a test
    /// changes the renderer.
    /// </summary>
    private readonly TestWorld _t = new(d => (d.ScreenWidth, d.ScreenHeight) = (1080, 1920));
    private readonly ConsoleToScreen _console;

    public ConsoleToScreenTests() => _console = new GameObject("Console").AddComponent<ConsoleToScreen>();

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// Finds the field by its name as a string, so renaming _logStr breaks these tests at run time
    /// and not at compile time.
    /// </summary>
    private string Shown => (string)typeof(ConsoleToScreen).GetField("_logStr", BindingFlags.Instance | BindingFlags.NonPublic)!.GetValue(_console)!;

    [Theory]
    [InlineData("a\nb", "a\nb")]
    [InlineData("x\n", "x\n")]
    [InlineData("", "")]
    public void Log_SplitsAtLineFeeds_EmptyLinesCount(string message, string expected)
    {
        Log.Info(message);
        Assert.Equal(expected, Shown);
    }

    [Theory]
    [InlineData(120, new[] { 120 })]
    [InlineData(121, new[] { 120, 1 })]
    [InlineData(240, new[] { 120, 120 })]
    [InlineData(250, new[] { 120, 120, 10 })]
    public void Log_CutsLongLinesInto120CharacterPieces(int length, int[] pieces)
    {
        // The repeating alphabet makes lost, doubled or swapped characters visible when the pieces
        // are joined again.
        var line = string.Concat(Enumerable.Range(0, length).Select(i => (char)('a' + (i % 26))));
        Log.Info(line);

        var shown = Shown.Split('\n');
        Assert.Equal(pieces, shown.Select(p => p.Length));
        Assert.Equal(line, string.Concat(shown));
    }

    [Fact]
    public void Log_After60Messages_KeepsNewest50()
    {
        for (var i = 0; i < 60; i++)
        {
            Log.Info("m" + i);
        }

        // Of m0 to m59, the first ten are dropped and m10 to m59 remain, oldest first.
        Assert.Equal(Enumerable.Range(10, 50).Select(i => "m" + i), Shown.Split('\n'));
    }

    [Fact]
    public void Log_OneMessageOf80Lines_KeepsItsLast50()
    {
        Log.Info("old");
        Log.Warning(string.Join("\n", Enumerable.Range(0, 80).Select(i => "l" + i)));
        // The limit counts lines, not messages: of l0 to l79 the last 50 start at l30, and "old"
        // is pushed out as well.
        Assert.Equal(Enumerable.Range(30, 50).Select(i => "l" + i), Shown.Split('\n'));
    }

    [Fact]
    public void Disabled_CollectsNothing_KeepsLinesForWhenEnabledAgain()
    {
        Log.Info("before");
        _console.Enabled = false;
        Log.Error("while off");
        _console.Enabled = true;
        Log.Info("after");

        Assert.Equal("before\nafter", Shown);
    }

    /// <summary>
    /// The floor of 10 applies before scaling: size 4 becomes 10, while 15 on a half-size screen is
    /// drawn at 7.5. On 1080 x 960 the scales differ, 1 across and 0.5 down; x stays 10, the top
    /// becomes 5 and size 30 becomes 15, following the smaller scale.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 15, 15f, 10f, 10f)]
    [InlineData(1080, 1920, 4, 10f, 10f, 10f)]
    [InlineData(540, 960, 15, 7.5f, 5f, 5f)]
    [InlineData(1080, 960, 30, 15f, 10f, 5f)]
    public void Draw_ScalesReferenceScreenToPixels_FontSizeFloorTen(int width, int height, int fontSize, float pixelSize, float x, float top)
    {
        _t.Renderer.Width = width;
        _t.Renderer.Height = height;
        _console.fontSize = fontSize;
        Log.Info("hello");

        _t.RunFrames(1);

        var text = Assert.Single(_t.Renderer.Texts);
        Assert.Equal(("hello", pixelSize), (text.Text, text.FontSize));
        Assert.Equal(x, text.Position.X);
        // The line's top sits within the line gap below the label's top.
        Assert.InRange(text.Position.Y, top, top + (pixelSize * 0.25f) + 1);
    }

    [Fact]
    public void Draw_DefaultFontSizeIs15_AndConsoleDrawsAfterScene()
    {
        Assert.Equal(15, _console.fontSize);
        new GameObject("scene").AddComponent<Box>();
        Log.Info("x");
        _t.RunFrames(1);

        var commands = _t.Renderer.Commands.ToList();
        // Commands are kept in drawing order, so the scene's rectangle must have a lower index
        // than the console's text.
        Assert.True(commands.FindIndex(c => c is FillRectCommand) < commands.FindIndex(c => c is DrawTextCommand));
    }

    private sealed class Box : Component, IDrawable
    {
        public void Draw(IRenderer renderer) => renderer.FillRect(new RectF(0, 0, 10, 10), Color.Black);
    }
}
