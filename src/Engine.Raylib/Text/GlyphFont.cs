using System.Numerics;
using Raylib_cs;

namespace Engine.Raylib.Text;

/// <summary>
/// One font face held in memory, rasterised into an atlas for the characters drawn so far; a new
/// character rebuilds the atlas. Sizes are normalised to the primary face: at the same font size
/// every face has the same em and shares the primary face's baseline, so mixed runs line up.
/// </summary>
internal sealed class GlyphFont : IDisposable
{
    /// <summary>Pixel size the atlas is rasterised at; smaller text samples its mipmaps.</summary>
    public const int AtlasSize = 64;

    private readonly byte[] _data;
    private readonly SortedSet<int> _codepoints = new();
    private Font _font;
    private bool _loaded;

    public GlyphFont(byte[] standaloneFont, IEnumerable<int> initialCodepoints)
    {
        _data = standaloneFont;
        var (unitsPerEm, ascender, descender) = SfntFont.Metrics(standaloneFont);
        // The rasteriser scales a face so that ascender - descender fills the pixel size.
        var height = Math.Max(1, ascender - descender);
        EmPerSize = unitsPerEm / (float)height;
        BaselinePerSize = ascender / (float)height;
        _codepoints.UnionWith(initialCodepoints);
    }

    /// <summary>The em of this face as a share of the pixel size it is drawn at.</summary>
    public float EmPerSize { get; }

    /// <summary>Distance from the top to the baseline as a share of the pixel size.</summary>
    public float BaselinePerSize { get; }

    /// <summary>Makes sure the atlas holds these characters, rebuilding it when some are new.</summary>
    public void Require(IEnumerable<int> codepoints)
    {
        var added = false;
        foreach (var codepoint in codepoints)
        {
            added |= _codepoints.Add(codepoint);
        }

        if (added || !_loaded)
        {
            Rebuild();
        }
    }

    public Font Font
    {
        get
        {
            if (!_loaded)
            {
                Rebuild();
            }

            return _font;
        }
    }

    public Vector2 Measure(string text, float size) => Raylib_cs.Raylib.MeasureTextEx(Font, text, size, 0);

    public void Draw(string text, Vector2 position, float size, Color color) =>
        Raylib_cs.Raylib.DrawTextEx(Font, text, position, size, 0, color);

    private void Rebuild()
    {
        if (_loaded)
        {
            // Text already queued this frame still samples the old atlas: draw it before the atlas goes.
            Rlgl.DrawRenderBatchActive();
            Raylib_cs.Raylib.UnloadFont(_font);
            _loaded = false;
        }

        _font = BuildAtlas(_data, _codepoints.ToArray());
        var texture = _font.Texture;
        Raylib_cs.Raylib.GenTextureMipmaps(ref texture);
        Raylib_cs.Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        _font.Texture = texture;
        _loaded = true;
    }

    /// <summary>
    /// Rasterises the glyphs and packs them row by row into an atlas that is made as tall as they
    /// need. (Raylib's own packing guesses the atlas size and drops glyphs when a few large
    /// ideographs do not fit its guess.) The font's memory is Raylib's, freed by UnloadFont.
    /// </summary>
    private static unsafe Font BuildAtlas(byte[] data, int[] codepoints)
    {
        const int padding = 4;
        GlyphInfo* glyphs;
        fixed (byte* file = data)
        fixed (int* wanted = codepoints)
        {
            glyphs = Raylib_cs.Raylib.LoadFontData(file, data.Length, AtlasSize, wanted, codepoints.Length, FontType.Default);
        }

        if (glyphs == null)
        {
            throw new InvalidDataException("the rasteriser cannot read this font");
        }

        var count = codepoints.Length;
        long area = 0;
        for (var i = 0; i < count; i++)
        {
            area += (glyphs[i].Image.Width + (2 * padding)) * (long)(AtlasSize + (2 * padding));
        }

        var width = Math.Clamp((int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)Math.Sqrt(area)), 256, 4096);
        var recs = (Rectangle*)Raylib_cs.Raylib.MemAlloc((uint)(count * sizeof(Rectangle)));
        int x = 0, y = 0, rowHeight = 0;
        for (var i = 0; i < count; i++)
        {
            var image = glyphs[i].Image;
            if (x + image.Width + (2 * padding) > width)
            {
                x = 0;
                y += rowHeight;
                rowHeight = 0;
            }

            recs[i] = new Rectangle(x + padding, y + padding, image.Width, image.Height);
            x += image.Width + (2 * padding);
            rowHeight = Math.Max(rowHeight, image.Height + (2 * padding));
        }

        var height = (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)Math.Max(1, y + rowHeight));
        // Grey-alpha pixels: white everywhere, the glyph's coverage as alpha.
        var pixels = (byte*)Raylib_cs.Raylib.MemAlloc((uint)(width * height * 2));
        for (var i = 0; i < width * height; i++)
        {
            pixels[2 * i] = 255;
        }

        for (var i = 0; i < count; i++)
        {
            var image = glyphs[i].Image;
            var source = (byte*)image.Data;
            for (var row = 0; row < image.Height; row++)
            {
                for (var column = 0; column < image.Width; column++)
                {
                    var target = (((int)recs[i].Y + row) * width) + (int)recs[i].X + column;
                    pixels[(2 * target) + 1] = source[(row * image.Width) + column];
                }
            }
        }

        var atlas = new Image
        {
            Data = pixels,
            Width = width,
            Height = height,
            Mipmaps = 1,
            Format = PixelFormat.UncompressedGrayAlpha,
        };
        var texture = Raylib_cs.Raylib.LoadTextureFromImage(atlas);
        Raylib_cs.Raylib.UnloadImage(atlas);
        return new Font
        {
            BaseSize = AtlasSize,
            GlyphCount = count,
            GlyphPadding = padding,
            Texture = texture,
            Recs = recs,
            Glyphs = glyphs,
        };
    }

    public void Dispose()
    {
        if (_loaded)
        {
            Raylib_cs.Raylib.UnloadFont(_font);
            _loaded = false;
        }
    }
}
