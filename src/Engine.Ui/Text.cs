using System.Numerics;
using Engine.Rendering;

namespace Engine.Ui;

/// <summary>A text in its rectangle: font size in reference units, colour, alignment, wrapping.</summary>
public sealed class Text : Graphic
{
    private LineCache _cache;

    public Text() => RaycastTarget = false;

    public string Value { get; set; } = string.Empty;

    /// <summary>Font size in reference units.</summary>
    public float FontSize { get; set; } = 36;

    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;

    /// <summary>Breaks lines at the rectangle's width.</summary>
    public bool Wrap { get; set; } = true;

    /// <summary>Cuts off what falls outside the rectangle.</summary>
    public bool Clip { get; set; }

    /// <summary>A drop shadow behind the glyphs; transparent for none.</summary>
    public Color ShadowColor { get; set; } = Color.Transparent;

    /// <summary>Shadow offset in reference units.</summary>
    public Vector2 ShadowOffset { get; set; } = new(2, 3);

    /// <summary>The lines as last laid out (for the text's current size and width).</summary>
    public IReadOnlyList<string> Lines(IRenderer renderer)
    {
        var screen = UiScreen.For(renderer);
        var pixels = screen.ToPixels(RectTransform.Rect);
        return Layout(renderer, FontSize * screen.Scale, pixels.Width);
    }

    protected override void Draw(IRenderer renderer, RectF pixels, float scale)
    {
        var fontSize = FontSize * scale;
        if (string.IsNullOrEmpty(Value) || fontSize <= 0)
        {
            return;
        }

        var lines = Layout(renderer, fontSize, pixels.Width);
        if (ShadowColor.A > 0)
        {
            var shifted = new RectF(pixels.X + (ShadowOffset.X * scale), pixels.Y + (ShadowOffset.Y * scale), pixels.Width, pixels.Height);
            TextLayout.Draw(renderer, lines, shifted, fontSize, ShadowColor.Multiply(Tint), Alignment, Clip);
        }

        TextLayout.Draw(renderer, lines, pixels, fontSize, DrawColor, Alignment, Clip);
    }

    // Breaking lines measures text; it is redone only when the text or its space changes.
    private IReadOnlyList<string> Layout(IRenderer renderer, float fontSize, float width)
    {
        var key = new LineCache(Value, fontSize, Wrap ? width : -1, Wrap, null);
        if (_cache.Lines == null || _cache with { Lines = null } != key)
        {
            _cache = key with { Lines = TextLayout.BreakLines(renderer, Value, fontSize, width, Wrap) };
        }

        return _cache.Lines!;
    }

    private readonly record struct LineCache(string Value, float FontSize, float Width, bool Wrap, List<string>? Lines);
}
