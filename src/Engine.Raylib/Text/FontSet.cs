using System.Numerics;
using System.Text;
using Engine.Rendering;
using Color = Raylib_cs.Color;
using Raylib_cs;

namespace Engine.Raylib.Text;

/// <summary>
/// Draws a line that mixes scripts: Latin (and everything else) from DejaVu Sans, CJK from the face
/// that fontconfig prefers for Chinese. Each line is cut into runs by face.
/// </summary>
internal sealed class FontSet : IDisposable
{
    public const string DejaVuSans = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";

    private readonly GlyphFont? _latin;
    private readonly GlyphFont? _cjk;
    private readonly List<(GlyphFont? Face, string Text)> _runs = new();

    private FontSet(GlyphFont? latin, GlyphFont? cjk)
    {
        _latin = latin;
        _cjk = cjk;
    }

    /// <summary>
    /// Finds and loads the faces; logs what it uses, and one warning for each face it cannot find. The
    /// glyphs of the basic set and of <paramref name="preparedText"/> are rasterised and uploaded here.
    /// </summary>
    public static FontSet Load(string cjkLanguage, Logger logger, string preparedText = "")
    {
        ArgumentNullException.ThrowIfNull(logger);
        // Printable ASCII and Latin-1 are drawn on every screen: rasterise them up front.
        var basic = Enumerable.Range(32, 95).Concat(Enumerable.Range(0xA0, 96));

        GlyphFont? latin = null;
        if (File.Exists(DejaVuSans))
        {
            latin = new GlyphFont(File.ReadAllBytes(DejaVuSans), basic);
        }
        else
        {
            logger.Warning($"Text: {DejaVuSans} not found; Latin text falls back to the built-in bitmap font");
        }

        GlyphFont? cjk = null;
        var face = FontLocator.ForLanguage(cjkLanguage);
        if (face is { } found)
        {
            try
            {
                cjk = new GlyphFont(SfntFont.ExtractFace(File.ReadAllBytes(found.Path), found.Index), []);
                logger.Info($"Text: CJK glyphs from {found.Path} face {found.Index}");
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException or OverflowException or ArgumentOutOfRangeException)
            {
                logger.Warning($"Text: cannot read the CJK font {found.Path}: {ex.Message}; Chinese text cannot be drawn");
            }
        }
        else
        {
            logger.Warning($"Text: fontconfig (fc-match) knows no font for {cjkLanguage}; Chinese text cannot be drawn");
        }

        // Before the first frame, so that no frame waits for these glyphs.
        var fonts = new FontSet(latin, cjk);
        foreach (var line in preparedText.Split('\n'))
        {
            fonts.Runs(line.TrimEnd('\r'));
        }

        latin?.Prepare();
        cjk?.Prepare();
        return fonts;
    }

    public void Draw(string text, Vector2 position, float size, Color color)
    {
        foreach (var (face, run) in Runs(text))
        {
            if (face == null)
            {
                Raylib_cs.Raylib.DrawTextEx(Raylib_cs.Raylib.GetFontDefault(), run, position, size, size / 10f, color);
                position.X += Raylib_cs.Raylib.MeasureTextEx(Raylib_cs.Raylib.GetFontDefault(), run, size, size / 10f).X;
                continue;
            }

            var drawSize = SizeFor(face, size);
            var baselineShift = ((_latin ?? face).BaselinePerSize * size) - (face.BaselinePerSize * drawSize);
            face.Draw(run, position with { Y = position.Y + baselineShift }, drawSize, color);
            position.X += face.Measure(run, drawSize).X;
        }
    }

    /// <summary>Draws one glyph already made of each face (the built-in font's too); none is made for it.</summary>
    public void DrawEachFace(Vector2 position, float size, Color color)
    {
        Raylib_cs.Raylib.DrawTextEx(Raylib_cs.Raylib.GetFontDefault(), "A", position, size, size / 10f, color);
        _latin?.DrawOneGlyph(position, size, color);
        _cjk?.DrawOneGlyph(position, size, color);
    }

    public Vector2 Measure(string text, float size)
    {
        float width = 0;
        foreach (var (face, run) in Runs(text))
        {
            width += face == null
                ? Raylib_cs.Raylib.MeasureTextEx(Raylib_cs.Raylib.GetFontDefault(), run, size, size / 10f).X
                : face.Measure(run, SizeFor(face, size)).X;
        }

        return new Vector2(width, size);
    }

    // Same em for every face at the same font size, the primary face's em.
    private float SizeFor(GlyphFont face, float size) => _latin == null ? size : size * _latin.EmPerSize / face.EmPerSize;

    /// <summary>The text cut into runs of one face each, the faces' atlases made ready for them.</summary>
    private List<(GlyphFont? Face, string Text)> Runs(string text)
    {
        _runs.Clear();
        var run = new StringBuilder();
        GlyphFont? current = null;
        var latinCodepoints = new List<int>();
        var cjkCodepoints = new List<int>();
        foreach (var rune in text.EnumerateRunes())
        {
            var face = _cjk != null && TextLayout.IsIdeographic(rune) ? _cjk : _latin;
            (face == _cjk && face != null ? cjkCodepoints : latinCodepoints).Add(rune.Value);
            if (run.Length > 0 && face != current)
            {
                _runs.Add((current, run.ToString()));
                run.Clear();
            }

            current = face;
            run.Append(rune.ToString());
        }

        if (run.Length > 0)
        {
            _runs.Add((current, run.ToString()));
        }

        _latin?.Require(latinCodepoints);
        if (cjkCodepoints.Count > 0)
        {
            _cjk?.Require(cjkCodepoints);
        }

        return _runs;
    }

    public void Dispose()
    {
        _latin?.Dispose();
        _cjk?.Dispose();
    }
}
