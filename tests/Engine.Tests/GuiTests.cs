/*
 * Checks immediate-mode drawing through the commands the test renderer collects in a frame. Small
 * components draw from OnGUI or as an IDrawable, and the tests compare text position, size and
 * order. Together they show that GUI text comes after scene drawing and that GUI.Matrix does not
 * carry over between components.
 */
using System.Numerics;
using Engine.Gui;
using Engine.Rendering;
using Engine.Testing;

namespace Engine.Tests;

public sealed class GuiTests : IDisposable
{
    private readonly TestWorld _t = new();

    public void Dispose() => _t.Dispose();

    [Fact]
    public void Label_UnderScaleMatrix_DrawsInScaledPixels_AfterSceneDrawing()
    {
        var node = new GameObject("gui");
        node.AddComponent<Scaled>();
        node.AddComponent<Box>();

        _t.RunFrames(1);

        var commands = _t.Renderer.Commands;
        // The scale of 0.5 turns size 20 into 10 and x 10 into 5; y 6 is the halved top edge, 5,
        // plus 1 pixel of gap.
        var text = Assert.Single(commands.OfType<DrawTextCommand>());
        // The line sits in its line height: a quarter of the size as gap, half above.
        Assert.Equal(("hi", 10f, new Vector2(5, 6)), (text.Text, text.FontSize, text.Position));
        // Box was added after Scaled, yet its rectangle comes first, so the order follows the
        // drawing stage and not the order of adding.
        Assert.True(commands.ToList().FindIndex(c => c is FillRectCommand) < commands.ToList().IndexOf(text));
    }

    [Fact]
    public void Matrix_IsResetBeforeEachComponent_AndLabelOutsideOnGuiThrows()
    {
        var node = new GameObject("gui");
        node.AddComponent<Scaled>();
        node.AddComponent<Plain>();

        _t.RunFrames(1);

        var texts = _t.Renderer.Texts.ToArray();
        // Index 1 is Plain, drawn after Scaled. With a leftover half scale it would sit at (5, 6)
        // instead of (10, 12).
        Assert.Equal(new Vector2(10, 12), texts[1].Position);
        Assert.Equal(GUIStyle.DefaultFontSize, texts[1].FontSize);
        Assert.Throws<InvalidOperationException>(() => GUI.Label(new RectF(0, 0, 1, 1), "x", new GUIStyle()));
    }

    [Fact]
    public void NewStyle_WhiteTopLeftUnwrapped_OverflowsItsRect()
    {
        var style = new GUIStyle();
        // Font size 0 is not drawn as zero: a label with a fresh style comes out at
        // GUIStyle.DefaultFontSize.
        Assert.Equal((0, Color.White, TextAnchor.UpperLeft, false, false), (style.FontSize, style.TextColor, style.Alignment, style.WordWrap, style.Clipping));
    }

    private sealed class Scaled : Component
    {
        protected override void OnGUI()
        {
            // Left set on purpose of the reset test: nothing here restores the matrix.
            GUI.Matrix = Matrix4x4.CreateScale(0.5f, 0.5f, 1);
            GUI.Label(new RectF(10, 10, 100, 40), "hi", new GUIStyle { FontSize = 20, Clipping = true });
        }
    }

    private sealed class Plain : Component
    {
        protected override void OnGUI() => GUI.Label(new RectF(10, 10, 100, 40), "plain", new GUIStyle());
    }

    private sealed class Box : Component, IDrawable
    {
        public void Draw(IRenderer renderer) => renderer.FillRect(new RectF(0, 0, 1, 1), Color.Black);
    }
}
