using System.Numerics;
using System.Text;

namespace Engine.Rendering;

/// <summary>Where a block of text sits inside its rectangle.</summary>
public enum TextAnchor
{
    UpperLeft,
    UpperCenter,
    UpperRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    LowerLeft,
    LowerCenter,
    LowerRight,
}

/// <summary>
/// Breaks text into lines and places them in a rectangle. Shared by the scene's text components and
/// the immediate-mode GUI, so both wrap and align alike. All sizes are in pixels.
/// </summary>
public static class TextLayout
{
    /// <summary>Line height as a multiple of the font size.</summary>
    public const float LineSpacing = 1.25f;

    // Closing punctuation never starts a line: it stays with what it closes.
    private const string ClosingPunctuation = "，。、；：？！）》」』】〕〉…,.;:?!)]}%";

    /// <summary>
    /// The lines of a text: one per line feed, and with <paramref name="wrap"/> more wherever the next
    /// word (or the next ideograph) would pass <paramref name="maxWidth"/>. A word wider than the whole
    /// width is cut between characters.
    /// </summary>
    public static List<string> BreakLines(IRenderer renderer, string text, float fontSize, float maxWidth, bool wrap)
    {
        ArgumentNullException.ThrowIfNull(renderer);
        ArgumentNullException.ThrowIfNull(text);
        var lines = new List<string>();
        foreach (var paragraph in text.Split('\n'))
        {
            if (!wrap || maxWidth <= 0)
            {
                lines.Add(paragraph);
                continue;
            }

            var line = new StringBuilder();
            foreach (var unit in BreakUnits(paragraph))
            {
                var candidate = line.ToString() + unit;
                if (line.Length == 0 || Width(renderer, candidate.TrimEnd(), fontSize) <= maxWidth)
                {
                    line.Append(unit);
                }
                else
                {
                    lines.Add(line.ToString().TrimEnd());
                    line.Clear().Append(unit.TrimStart());
                }

                // A unit that alone is too wide is cut between characters.
                while (line.Length > 1 && Width(renderer, line.ToString().TrimEnd(), fontSize) > maxWidth)
                {
                    var fit = LongestFittingPrefix(renderer, line.ToString(), fontSize, maxWidth);
                    lines.Add(line.ToString(0, fit));
                    line.Remove(0, fit);
                }
            }

            lines.Add(line.ToString().TrimEnd());
        }

        return lines;
    }

    /// <summary>Draws the text in the rectangle with the given alignment, optionally clipped to it.</summary>
    public static void Draw(IRenderer renderer, string text, RectF rect, float fontSize, Color color, TextAnchor alignment, bool wrap, bool clip)
    {
        ArgumentNullException.ThrowIfNull(renderer);
        Draw(renderer, BreakLines(renderer, text ?? string.Empty, fontSize, rect.Width, wrap), rect, fontSize, color, alignment, clip);
    }

    /// <summary>Draws lines already broken by <see cref="BreakLines"/>.</summary>
    public static void Draw(IRenderer renderer, IReadOnlyList<string> lines, RectF rect, float fontSize, Color color, TextAnchor alignment, bool clip)
    {
        ArgumentNullException.ThrowIfNull(renderer);
        ArgumentNullException.ThrowIfNull(lines);
        if (fontSize <= 0 || lines.Count == 0 || color.A == 0)
        {
            return;
        }

        var lineHeight = fontSize * LineSpacing;
        var (column, row) = ((int)alignment % 3, (int)alignment / 3);
        var top = rect.Y + ((rect.Height - (lines.Count * lineHeight)) * row / 2f);
        if (clip)
        {
            renderer.BeginClip(rect);
        }

        for (var i = 0; i < lines.Count; i++)
        {
            var line = lines[i];
            var y = top + (i * lineHeight) + ((lineHeight - fontSize) / 2f);
            if (line.Length == 0 || (clip && (y + fontSize < rect.Y || y > rect.Bottom)))
            {
                continue;
            }

            var x = rect.X;
            if (column != 0)
            {
                x += (rect.Width - Width(renderer, line, fontSize)) * column / 2f;
            }

            // Whole pixels keep the glyphs sharp.
            renderer.DrawText(line, new Vector2(MathF.Round(x), MathF.Round(y)), fontSize, color);
        }

        if (clip)
        {
            renderer.EndClip();
        }
    }

    private static float Width(IRenderer renderer, string text, float fontSize) => renderer.MeasureText(text, fontSize).X;

    /// <summary>
    /// Pieces between which a line may break: a word with the spaces after it, or one ideograph, each
    /// with any closing punctuation that follows.
    /// </summary>
    private static IEnumerable<string> BreakUnits(string paragraph)
    {
        var unit = new StringBuilder();
        var inSpaces = false;
        foreach (var rune in paragraph.EnumerateRunes())
        {
            var text = rune.ToString();
            var closing = ClosingPunctuation.Contains(text, StringComparison.Ordinal);
            if (closing && !inSpaces)
            {
                unit.Append(text);
                continue;
            }

            var space = Rune.IsWhiteSpace(rune);
            if (IsIdeographic(rune))
            {
                if (unit.Length > 0)
                {
                    yield return unit.ToString();
                    unit.Clear();
                }

                unit.Append(text);
                inSpaces = false;
                continue;
            }

            if (unit.Length > 0 && ((inSpaces && !space) || (!space && EndsWithIdeograph(unit))))
            {
                yield return unit.ToString();
                unit.Clear();
            }

            unit.Append(text);
            inSpaces = space;
        }

        if (unit.Length > 0)
        {
            yield return unit.ToString();
        }
    }

    /// <summary>Reads only the unit's last character or surrogate pair: the unit grows one piece at a time.</summary>
    private static bool EndsWithIdeograph(StringBuilder unit)
    {
        Span<char> tail = stackalloc char[2];
        var length = unit.Length >= 2 && char.IsLowSurrogate(unit[^1]) && char.IsHighSurrogate(unit[^2]) ? 2 : 1;
        unit.CopyTo(unit.Length - length, tail, length);
        Rune.DecodeLastFromUtf16(tail[..length], out var last, out _);
        return IsIdeographic(last) || ClosingPunctuation.Contains(last.ToString(), StringComparison.Ordinal);
    }

    /// <summary>Scripts written without spaces, where a line may break between any two characters.</summary>
    public static bool IsIdeographic(Rune rune)
    {
        var c = rune.Value;
        return c is (>= 0x2E80 and <= 0x9FFF) or (>= 0xAC00 and <= 0xD7AF) or (>= 0xF900 and <= 0xFAFF)
            or (>= 0xFE30 and <= 0xFE4F) or (>= 0xFF00 and <= 0xFF60) or (>= 0x20000 and <= 0x3FFFF);
    }

    private static int LongestFittingPrefix(IRenderer renderer, string text, float fontSize, float maxWidth)
    {
        var fit = 0;
        var index = 0;
        foreach (var rune in text.EnumerateRunes())
        {
            var next = index + rune.Utf16SequenceLength;
            if (Width(renderer, text[..next], fontSize) > maxWidth)
            {
                break;
            }

            fit = index = next;
        }

        // At least one character per line, or a narrow rectangle would never finish.
        return Math.Max(fit, char.IsHighSurrogate(text[0]) && text.Length > 1 ? 2 : 1);
    }
}
