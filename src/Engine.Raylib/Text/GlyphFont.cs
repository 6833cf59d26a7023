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

    public GlyphFont(string name, byte[] standaloneFont, IEnumerable<int> initialCodepoints)
    {
        Name = name;
        _data = standaloneFont;
        var (unitsPerEm, ascender, descender) = SfntFont.Metrics(standaloneFont);
        // The rasteriser scales a face so that ascender - descender fills the pixel size.
        var height = Math.Max(1, ascender - descender);
        EmPerSize = unitsPerEm / (float)height;
        BaselinePerSize = ascender / (float)height;
        _codepoints.UnionWith(initialCodepoints);
    }

    public string Name { get; }

    /// <summary>The em of this face as a share of the pixel size it is drawn at.</summary>
    public float EmPerSize { get; }

    /// <summary>Distance from the top to the baseline as a share of the pixel size.</summary>
    public float BaselinePerSize { get; }

    public int GlyphCount => _codepoints.Count;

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

        var codepoints = _codepoints.ToArray();
        _font = Raylib_cs.Raylib.LoadFontFromMemory(".ttf", _data, AtlasSize, codepoints, codepoints.Length);
        var texture = _font.Texture;
        Raylib_cs.Raylib.GenTextureMipmaps(ref texture);
        Raylib_cs.Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        _font.Texture = texture;
        _loaded = true;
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
