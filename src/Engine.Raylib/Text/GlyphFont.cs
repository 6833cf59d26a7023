using System.Numerics;
using Raylib_cs;

namespace Engine.Raylib.Text;

/// <summary>
/// One font face held in memory, rasterised into an atlas for the characters drawn so far. Each
/// glyph is rasterised once and kept; new characters rasterise only themselves and repack the
/// glyph table, and the atlas texture is made again only when text is drawn, once for all the
/// characters that came since (text layout measures a line one character at a time, so rebuilding
/// on every new character cost time quadratic in the text). Sizes are normalised to the primary
/// face: at the same font size every face has the same em and shares the primary face's baseline,
/// so mixed runs line up.
/// </summary>
internal sealed class GlyphFont : IDisposable
{
    /// <summary>Pixel size the atlas is rasterised at; smaller text samples its mipmaps.</summary>
    public const int AtlasSize = 64;

    private const int Padding = 4;

    private readonly byte[] _data;
    private readonly SortedSet<int> _codepoints = new();

    /// <summary>Rasterised glyphs by codepoint; their images are Raylib's memory, freed on Dispose.</summary>
    private readonly Dictionary<int, GlyphInfo> _rasterised = new();

    /// <summary>The glyph table (Raylib memory) and, once drawn, the atlas texture.</summary>
    private Font _font;
    private bool _packed;
    private bool _textureLoaded;
    private bool _textureCurrent;
    private int _atlasWidth;
    private int _atlasHeight;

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

    /// <summary>Makes sure the glyph table holds these characters, rasterising those that are new.</summary>
    public void Require(IEnumerable<int> codepoints)
    {
        var added = false;
        foreach (var codepoint in codepoints)
        {
            added |= _codepoints.Add(codepoint);
        }

        if (added || !_packed)
        {
            Pack();
        }
    }

    /// <summary>Rasterises and uploads what is known so far, so that the first frame that draws text finds it ready.</summary>
    public void Prepare()
    {
        if (_codepoints.Count == 0)
        {
            return;
        }

        Require([]);
        UploadIfStale();
    }

    public Vector2 Measure(string text, float size)
    {
        Require([]);
        return Raylib_cs.Raylib.MeasureTextEx(_font, text, size, 0);
    }

    public void Draw(string text, Vector2 position, float size, Color color)
    {
        Require([]);
        UploadIfStale();
        Raylib_cs.Raylib.DrawTextEx(_font, text, position, size, 0, color);
    }

    /// <summary>Draws the last character of the glyph table (the first may be a space, which draws nothing); nothing when the table is empty.</summary>
    public void DrawOneGlyph(Vector2 position, float size, Color color)
    {
        if (_codepoints.Count > 0)
        {
            Draw(char.ConvertFromUtf32(_codepoints.Max), position, size, color);
        }
    }

    /// <summary>Rasterises the new codepoints and packs every glyph row by row into a new glyph table.</summary>
    private unsafe void Pack()
    {
        Rasterise(_codepoints.Where(c => !_rasterised.ContainsKey(c)).ToArray());
        if (_packed)
        {
            Raylib_cs.Raylib.MemFree(_font.Recs);
            Raylib_cs.Raylib.MemFree(_font.Glyphs);
        }

        // Raylib's own packing guesses the atlas size and drops glyphs when a few large ideographs do
        // not fit its guess: this one makes the atlas as tall as the glyphs need.
        var count = _codepoints.Count;
        var glyphs = (GlyphInfo*)Raylib_cs.Raylib.MemAlloc((uint)(Math.Max(1, count) * sizeof(GlyphInfo)));
        var recs = (Rectangle*)Raylib_cs.Raylib.MemAlloc((uint)(Math.Max(1, count) * sizeof(Rectangle)));
        long area = 0;
        var index = 0;
        foreach (var codepoint in _codepoints)
        {
            glyphs[index] = _rasterised[codepoint];
            area += (glyphs[index].Image.Width + (2 * Padding)) * (long)(AtlasSize + (2 * Padding));
            index++;
        }

        var width = Math.Clamp((int)BitOperations.RoundUpToPowerOf2((uint)Math.Sqrt(area)), 256, 4096);
        int x = 0, y = 0, rowHeight = 0;
        for (var i = 0; i < count; i++)
        {
            var image = glyphs[i].Image;
            if (x + image.Width + (2 * Padding) > width)
            {
                x = 0;
                y += rowHeight;
                rowHeight = 0;
            }

            recs[i] = new Rectangle(x + Padding, y + Padding, image.Width, image.Height);
            x += image.Width + (2 * Padding);
            rowHeight = Math.Max(rowHeight, image.Height + (2 * Padding));
        }

        _atlasWidth = width;
        _atlasHeight = (int)BitOperations.RoundUpToPowerOf2((uint)Math.Max(1, y + rowHeight));
        _font = new Font
        {
            BaseSize = AtlasSize,
            GlyphCount = count,
            GlyphPadding = Padding,
            Texture = _font.Texture,
            Recs = recs,
            Glyphs = glyphs,
        };
        _packed = true;
        _textureCurrent = false;
    }

    /// <summary>Rasterises the codepoints into <see cref="_rasterised"/>.</summary>
    private unsafe void Rasterise(int[] codepoints)
    {
        if (codepoints.Length == 0)
        {
            return;
        }

        GlyphInfo* glyphs;
        fixed (byte* file = _data)
        fixed (int* wanted = codepoints)
        {
            glyphs = Raylib_cs.Raylib.LoadFontData(file, _data.Length, AtlasSize, wanted, codepoints.Length, FontType.Default);
        }

        if (glyphs == null)
        {
            throw new InvalidDataException("the rasteriser cannot read this font");
        }

        for (var i = 0; i < codepoints.Length; i++)
        {
            _rasterised[codepoints[i]] = glyphs[i];
        }

        // The array only; the images now belong to the kept glyphs.
        Raylib_cs.Raylib.MemFree(glyphs);
    }

    /// <summary>Makes the atlas texture of the current glyph table, with mipmaps, when it is not made yet.</summary>
    private unsafe void UploadIfStale()
    {
        if (_textureCurrent)
        {
            return;
        }

        if (_textureLoaded)
        {
            // Text already queued this frame still samples the old atlas: draw it before the atlas goes.
            Rlgl.DrawRenderBatchActive();
            Raylib_cs.Raylib.UnloadTexture(_font.Texture);
            _textureLoaded = false;
        }

        // Grey-alpha pixels: white everywhere, the glyph's coverage as alpha.
        var width = _atlasWidth;
        var height = _atlasHeight;
        var pixels = (byte*)Raylib_cs.Raylib.MemAlloc((uint)(width * height * 2));
        for (var i = 0; i < width * height; i++)
        {
            pixels[2 * i] = 255;
        }

        for (var i = 0; i < _font.GlyphCount; i++)
        {
            var image = _font.Glyphs[i].Image;
            var source = (byte*)image.Data;
            var rec = _font.Recs[i];
            for (var row = 0; row < image.Height; row++)
            {
                for (var column = 0; column < image.Width; column++)
                {
                    var target = (((int)rec.Y + row) * width) + (int)rec.X + column;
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
        Raylib_cs.Raylib.GenTextureMipmaps(ref texture);
        Raylib_cs.Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        _font.Texture = texture;
        _textureLoaded = true;
        _textureCurrent = true;
    }

    public unsafe void Dispose()
    {
        if (_textureLoaded)
        {
            Raylib_cs.Raylib.UnloadTexture(_font.Texture);
            _textureLoaded = false;
        }

        if (_packed)
        {
            Raylib_cs.Raylib.MemFree(_font.Recs);
            Raylib_cs.Raylib.MemFree(_font.Glyphs);
            _packed = false;
        }

        foreach (var glyph in _rasterised.Values)
        {
            Raylib_cs.Raylib.UnloadImage(glyph.Image);
        }

        _rasterised.Clear();
    }
}
