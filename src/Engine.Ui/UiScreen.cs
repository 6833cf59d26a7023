using System.Numerics;
using Engine.Rendering;

namespace Engine.Ui;

/// <summary>
/// The UI's reference screen, 1080 x 1920 units (portrait), and its place in the window: scaled
/// uniformly to fit and centred, so the layout never distorts; a window of another shape shows bars.
/// </summary>
public readonly record struct UiScreen(float Scale, float OffsetX, float OffsetY)
{
    public const float ReferenceWidth = 1080;
    public const float ReferenceHeight = 1920;

    public static RectF ReferenceRect => new(0, 0, ReferenceWidth, ReferenceHeight);

    public static UiScreen Fit(int pixelWidth, int pixelHeight)
    {
        var scale = Math.Min(pixelWidth / ReferenceWidth, pixelHeight / ReferenceHeight);
        if (scale <= 0 || !float.IsFinite(scale))
        {
            return new UiScreen(0, 0, 0);
        }

        return new UiScreen(scale, (pixelWidth - (ReferenceWidth * scale)) / 2f, (pixelHeight - (ReferenceHeight * scale)) / 2f);
    }

    public static UiScreen For(IRenderer renderer)
    {
        ArgumentNullException.ThrowIfNull(renderer);
        return Fit(renderer.Width, renderer.Height);
    }

    public RectF ToPixels(RectF reference) =>
        new(OffsetX + (reference.X * Scale), OffsetY + (reference.Y * Scale), reference.Width * Scale, reference.Height * Scale);

    public Vector2 ToReference(Vector2 pixel) =>
        Scale <= 0 ? new Vector2(float.NaN) : new Vector2((pixel.X - OffsetX) / Scale, (pixel.Y - OffsetY) / Scale);

    public Vector2 ToPixels(Vector2 reference) => new(OffsetX + (reference.X * Scale), OffsetY + (reference.Y * Scale));
}
