using System.Numerics;
using Engine.Rendering;
using Raylib_cs;
using EngineColor = Engine.Rendering.Color;
using RayColor = Raylib_cs.Color;

namespace Engine.Raylib;

/// <summary>Draws the engine's calls into the Raylib window.</summary>
public sealed class RaylibRenderer : IRenderer, IDisposable
{
    private const string DejaVuSans = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
    private const int FontBaseSize = 64;

    private readonly List<RaylibTexture> _textures = new();
    private Font _font;
    private bool _ownsFont;

    public int Width => Raylib_cs.Raylib.GetScreenWidth();

    public int Height => Raylib_cs.Raylib.GetScreenHeight();

    /// <summary>Loads the fonts; needs the window to exist.</summary>
    public void Initialize()
    {
        if (File.Exists(DejaVuSans))
        {
            _font = Raylib_cs.Raylib.LoadFontEx(DejaVuSans, FontBaseSize, null!, 0);
            Raylib_cs.Raylib.SetTextureFilter(_font.Texture, TextureFilter.Bilinear);
            _ownsFont = true;
        }
        else
        {
            _font = Raylib_cs.Raylib.GetFontDefault();
        }
    }

    public void Clear(EngineColor color) => Raylib_cs.Raylib.ClearBackground(ToRay(color));

    public void FillRect(RectF rect, EngineColor color) =>
        Raylib_cs.Raylib.DrawRectangleRec(new Rectangle(rect.X, rect.Y, rect.Width, rect.Height), ToRay(color));

    public void DrawTexture(ITexture texture, RectF destination, EngineColor tint)
    {
        if (texture is not RaylibTexture ray)
        {
            return;
        }

        var source = new Rectangle(0, 0, ray.Width, ray.Height);
        var dest = new Rectangle(destination.X, destination.Y, destination.Width, destination.Height);
        Raylib_cs.Raylib.DrawTexturePro(ray.Texture, source, dest, Vector2.Zero, 0, ToRay(tint));
    }

    public void DrawText(string text, Vector2 position, float fontSize, EngineColor color) =>
        Raylib_cs.Raylib.DrawTextEx(_font, text, position, fontSize, 0, ToRay(color));

    public Vector2 MeasureText(string text, float fontSize) => Raylib_cs.Raylib.MeasureTextEx(_font, text, fontSize, 0);

    public ITexture? LoadTexture(byte[] pngBytes)
    {
        var image = Raylib_cs.Raylib.LoadImageFromMemory(".png", pngBytes);
        if (image.Width <= 0 || image.Height <= 0)
        {
            return null;
        }

        var texture = Raylib_cs.Raylib.LoadTextureFromImage(image);
        Raylib_cs.Raylib.UnloadImage(image);
        Raylib_cs.Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        var wrapped = new RaylibTexture(texture);
        _textures.Add(wrapped);
        return wrapped;
    }

    private static RayColor ToRay(EngineColor color) => new(color.R, color.G, color.B, color.A);

    public void Dispose()
    {
        foreach (var texture in _textures)
        {
            Raylib_cs.Raylib.UnloadTexture(texture.Texture);
        }

        _textures.Clear();
        if (_ownsFont)
        {
            Raylib_cs.Raylib.UnloadFont(_font);
            _ownsFont = false;
        }
    }

    private sealed class RaylibTexture(Texture2D texture) : ITexture
    {
        public Texture2D Texture { get; } = texture;

        public int Width => Texture.Width;

        public int Height => Texture.Height;
    }
}
