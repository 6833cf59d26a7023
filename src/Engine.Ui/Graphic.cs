using Engine.Rendering;

namespace Engine.Ui;

/// <summary>
/// A visible UI element: drawn in the scene pass, in hierarchy order, inside the rectangle of the
/// object's <see cref="RectTransform"/> (added with the graphic when the object lacks one).
/// </summary>
public abstract class Graphic : Component, IDrawable
{
    private RectTransform? _rectTransform;

    public Color Color { get; set; } = Color.White;

    /// <summary>Multiplies <see cref="Color"/>; buttons use it for their hover and pressed looks.</summary>
    public Color Tint { get; set; } = Color.White;

    /// <summary>Whether the element catches the pointer (and so blocks what lies under it).</summary>
    public bool RaycastTarget { get; set; } = true;

    public RectTransform RectTransform => _rectTransform ??= GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();

    protected Color DrawColor => Color.Multiply(Tint);

    protected override void Awake() => _ = RectTransform;

    public void Draw(IRenderer renderer)
    {
        ArgumentNullException.ThrowIfNull(renderer);
        var screen = UiScreen.For(renderer);
        if (screen.Scale <= 0)
        {
            return;
        }

        Draw(renderer, screen.ToPixels(RectTransform.Rect), screen.Scale);
    }

    /// <summary>Draws into the pixel rectangle; <paramref name="scale"/> is pixels per reference unit.</summary>
    protected abstract void Draw(IRenderer renderer, RectF pixels, float scale);
}

/// <summary>A plain coloured rectangle, optionally with an outline: panels, bars, button faces.</summary>
public sealed class Image : Graphic
{
    public Color OutlineColor { get; set; } = Color.Transparent;

    /// <summary>Outline width in reference units, drawn inside the rectangle.</summary>
    public float OutlineWidth { get; set; }

    protected override void Draw(IRenderer renderer, RectF pixels, float scale)
    {
        if (pixels.Width <= 0 || pixels.Height <= 0)
        {
            return;
        }

        var border = OutlineWidth * scale;
        if (border > 0 && OutlineColor.A > 0)
        {
            renderer.FillRect(pixels, OutlineColor.Multiply(Tint));
            pixels = new RectF(pixels.X + border, pixels.Y + border, pixels.Width - (2 * border), pixels.Height - (2 * border));
            if (pixels.Width <= 0 || pixels.Height <= 0)
            {
                return;
            }
        }

        renderer.FillRect(pixels, DrawColor);
    }
}

/// <summary>Shows a texture, tinted by its colour (white: as it is).</summary>
public sealed class RawImage : Graphic
{
    public ITexture? Texture { get; set; }

    /// <summary>Fits the texture inside the rectangle at its own aspect ratio, centred, instead of filling it.</summary>
    public bool PreserveAspect { get; set; }

    protected override void Draw(IRenderer renderer, RectF pixels, float scale)
    {
        if (Texture is not { Width: > 0, Height: > 0 } texture)
        {
            return;
        }

        if (PreserveAspect)
        {
            var fit = Math.Min(pixels.Width / texture.Width, pixels.Height / texture.Height);
            var (w, h) = (texture.Width * fit, texture.Height * fit);
            pixels = new RectF(pixels.X + ((pixels.Width - w) / 2f), pixels.Y + ((pixels.Height - h) / 2f), w, h);
        }

        renderer.DrawTexture(texture, pixels, DrawColor);
    }
}
