using System.Numerics;
using Engine.Raylib.Text;
using Engine.Rendering;
using Raylib_cs;
using EngineColor = Engine.Rendering.Color;
using RayColor = Raylib_cs.Color;

namespace Engine.Raylib;

/// <summary>Draws the engine's calls into the Raylib window.</summary>
public sealed class RaylibRenderer : IRenderer, IDisposable
{
    private readonly List<RaylibTexture> _textures = new();
    private FontSet? _fonts;

    public int Width => Raylib_cs.Raylib.GetScreenWidth();

    public int Height => Raylib_cs.Raylib.GetScreenHeight();

    /// <summary>
    /// Finds and loads the fonts; needs the window to exist. <paramref name="cjkLanguage"/> picks the CJK
    /// face ("zh-cn", "zh-tw"); the glyphs of <paramref name="preparedText"/> are made here, before any frame.
    /// </summary>
    public void Initialize(Logger logger, string cjkLanguage, string preparedText = "")
    {
        ArgumentNullException.ThrowIfNull(logger);
        _fonts = FontSet.Load(cjkLanguage, logger, preparedText);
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
        Fonts.Draw(text, position, fontSize, ToRay(color));

    public Vector2 MeasureText(string text, float fontSize) => Fonts.Measure(text, fontSize);

    public void BeginClip(RectF rect)
    {
        var left = (int)MathF.Floor(rect.X);
        var top = (int)MathF.Floor(rect.Y);
        Raylib_cs.Raylib.BeginScissorMode(left, top, Math.Max(0, (int)MathF.Ceiling(rect.Right) - left), Math.Max(0, (int)MathF.Ceiling(rect.Bottom) - top));
    }

    public void EndClip() => Raylib_cs.Raylib.EndScissorMode();

    private FontSet Fonts => _fonts ?? throw new InvalidOperationException("The renderer draws text only after Initialize.");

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

    /// <summary>
    /// Draws each kind of thing once (a rectangle, every texture loaded so far, text of every face,
    /// unclipped and clipped) into the back buffer, which the first frame clears before it draws: the
    /// GL driver prepares what it needs for them now (a software renderer compiles code for each), not
    /// in the first frame.
    /// </summary>
    public void WarmUp()
    {
        var spot = new RectF(0, 0, 8, 8);
        var tint = new EngineColor(255, 255, 255, 128);
        for (var clipped = 0; clipped < 2; clipped++)
        {
            if (clipped == 1)
            {
                BeginClip(spot);
            }

            FillRect(spot, tint);
            foreach (var texture in _textures)
            {
                DrawTexture(texture, spot, tint);
            }

            Fonts.DrawEachFace(Vector2.Zero, 8, ToRay(tint));
            if (clipped == 1)
            {
                EndClip();
            }
        }

        Rlgl.DrawRenderBatchActive();
    }

    private static RayColor ToRay(EngineColor color) => new(color.R, color.G, color.B, color.A);

    public void Dispose()
    {
        foreach (var texture in _textures)
        {
            Raylib_cs.Raylib.UnloadTexture(texture.Texture);
        }

        _textures.Clear();
        _fonts?.Dispose();
        _fonts = null;
    }

    private sealed class RaylibTexture(Texture2D texture) : ITexture
    {
        public Texture2D Texture { get; } = texture;

        public int Width => Texture.Width;

        public int Height => Texture.Height;
    }
}
