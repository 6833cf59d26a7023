using System.Numerics;

namespace Engine.Rendering;

public readonly record struct Color(byte R, byte G, byte B, byte A = 255)
{
    public static readonly Color White = new(255, 255, 255);
    public static readonly Color Black = new(0, 0, 0);
    public static readonly Color Transparent = new(0, 0, 0, 0);

    public Color WithAlpha(byte alpha) => this with { A = alpha };

    /// <summary>Channel-wise product, as a tint darkens or fades a colour.</summary>
    public Color Multiply(Color tint) =>
        new((byte)(R * tint.R / 255), (byte)(G * tint.G / 255), (byte)(B * tint.B / 255), (byte)(A * tint.A / 255));
}

/// <summary>A rectangle in pixels, origin at the top left, y down.</summary>
public readonly record struct RectF(float X, float Y, float Width, float Height)
{
    public float Right => X + Width;

    public float Bottom => Y + Height;

    public bool Contains(Vector2 point) => point.X >= X && point.X < Right && point.Y >= Y && point.Y < Bottom;

    public Vector2 Size => new(Width, Height);
}

/// <summary>A texture that the renderer can draw; its pixels stay with the backend.</summary>
public interface ITexture
{
    int Width { get; }

    int Height { get; }
}

/// <summary>
/// What the engine draws with. The window backend draws for real; the headless backend records
/// the calls so that tests can see what would be drawn.
/// </summary>
public interface IRenderer
{
    /// <summary>Drawing surface size in pixels.</summary>
    int Width { get; }

    int Height { get; }

    void Clear(Color color);

    void FillRect(RectF rect, Color color);

    void DrawTexture(ITexture texture, RectF destination, Color tint);

    /// <summary>Draws one line of text with its top left corner at (x, y); size in pixels.</summary>
    void DrawText(string text, Vector2 position, float fontSize, Color color);

    /// <summary>Size in pixels of one line of text.</summary>
    Vector2 MeasureText(string text, float fontSize);

    /// <summary>Loads a texture from PNG bytes; null when they are not a readable image.</summary>
    ITexture? LoadTexture(byte[] pngBytes);

    /// <summary>Limits drawing to a rectangle in pixels until <see cref="EndClip"/>; clips do not nest.</summary>
    void BeginClip(RectF rect);

    void EndClip();
}
