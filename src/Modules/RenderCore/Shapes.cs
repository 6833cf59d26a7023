/*
 * Draws gradients and outlines purely as FillRect calls on the caller's renderer and keeps no
 * state; the gradient gets its band colours from Lerp.
 */
using Engine.Rendering;

namespace Modules.RenderCore;

/// <summary>Shapes built from the renderer's rectangles, for game code.</summary>
public static class Shapes
{
    /// <summary>Fills a rectangle with a vertical gradient made of horizontal bands.</summary>
    public static void VerticalGradient(IRenderer renderer, RectF rect, Color top, Color bottom, int bands = 32)
    {
        ArgumentNullException.ThrowIfNull(renderer);
        // Zero or negative counts become one band, so the division below is never by zero.
        bands = Math.Max(1, bands);
        var height = rect.Height / bands;
        for (var i = 0; i < bands; i++)
        {
            // Dividing by bands - 1 lets the last band reach exactly the bottom colour; a single
            // band takes the top one.
            var t = bands == 1 ? 0 : i / (float)(bands - 1);
            // Rounding up avoids gaps: a 3.125 high band is drawn 4 high and the next covers the
            // excess.
            renderer.FillRect(new RectF(rect.X, rect.Y + (i * height), rect.Width, MathF.Ceiling(height)), Lerp(top, bottom, t));
        }
    }

    /// <summary>The outline of a rectangle, drawn inside it.</summary>
    public static void Frame(IRenderer renderer, RectF rect, Color color, float width)
    {
        ArgumentNullException.ThrowIfNull(renderer);
        renderer.FillRect(new RectF(rect.X, rect.Y, rect.Width, width), color);
        renderer.FillRect(new RectF(rect.X, rect.Bottom - width, rect.Width, width), color);
        renderer.FillRect(new RectF(rect.X, rect.Y, width, rect.Height), color);
        renderer.FillRect(new RectF(rect.Right - width, rect.Y, width, rect.Height), color);
    }

    public static Color Lerp(Color a, Color b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new Color(Mix(a.R, b.R, t), Mix(a.G, b.G, t), Mix(a.B, b.B, t), Mix(a.A, b.A, t));

        // The difference is an int, so falling channels work: 200 to 100 at 0.25 gives 175.
        static byte Mix(byte x, byte y, float t) => (byte)MathF.Round(x + ((y - x) * t));
    }
}
