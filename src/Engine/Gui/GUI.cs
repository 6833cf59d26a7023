using System.Numerics;
using Engine.Rendering;

namespace Engine.Gui;

/// <summary>
/// The immediate-mode GUI, drawn after the scene, component by component in hierarchy order. Calls are
/// valid only inside OnGUI. Coordinates pass through <see cref="Matrix"/>, which the engine resets to
/// the identity before every component's OnGUI.
/// </summary>
public static class GUI
{
    private static IRenderer? s_renderer;

    /// <summary>From GUI units to screen pixels. Scale and translation are honoured; rotation is not.</summary>
    public static Matrix4x4 Matrix { get; set; } = Matrix4x4.Identity;

    /// <summary>Draws a text in a rectangle given in GUI units.</summary>
    public static void Label(RectF position, string text, GUIStyle style)
    {
        ArgumentNullException.ThrowIfNull(style);
        var renderer = s_renderer ?? throw new InvalidOperationException("GUI calls are only valid inside OnGUI.");
        var pixels = ToScreen(position);

        // Glyphs follow the vertical scale: text keeps its shape when the aspect ratio stretches the area.
        var fontSize = style.EffectiveFontSize * Matrix.M22;
        TextLayout.Draw(renderer, text ?? string.Empty, pixels, fontSize, style.TextColor, style.Alignment, style.WordWrap, style.Clipping);
    }

    /// <summary>Pixels of a rectangle in GUI units under the current Matrix.</summary>
    public static RectF ToScreen(RectF position)
    {
        var topLeft = Vector2.Transform(new Vector2(position.X, position.Y), Matrix);
        var bottomRight = Vector2.Transform(new Vector2(position.Right, position.Bottom), Matrix);
        return new RectF(topLeft.X, topLeft.Y, bottomRight.X - topLeft.X, bottomRight.Y - topLeft.Y);
    }

    internal static void BeginPass(IRenderer renderer) => s_renderer = renderer;

    internal static void BeginComponent() => Matrix = Matrix4x4.Identity;

    internal static void EndPass()
    {
        s_renderer = null;
        Matrix = Matrix4x4.Identity;
    }
}
