using System.Globalization;
using System.Reflection;
using Engine.Rendering;

namespace Game;

/// <summary>What this build of the game says about itself: its release, the title's colour and what changed.</summary>
public static class GameBuild
{
    private static readonly Assembly s_assembly = typeof(GameBuild).Assembly;

    /// <summary>"1.0.0" for the packaged build, "1.0.1" for the one the demo CDN serves.</summary>
    public static string Release => s_assembly.GetName().Version is { } v ? $"{v.Major}.{v.Minor}.{v.Build}" : "?";

    /// <summary>The line on what this build brings; empty for the first release.</summary>
    public static string WhatsNew => Metadata("GameWhatsNew") ?? string.Empty;

    /// <summary>The title's colour ("#rrggbbaa" in the build), or the given one.</summary>
    public static Color TitleColor(Color fallback) => Metadata("GameTitleColor") is { } text && TryParse(text, out var color) ? color : fallback;

    private static string? Metadata(string key) =>
        s_assembly.GetCustomAttributes<AssemblyMetadataAttribute>().FirstOrDefault(a => a.Key == key)?.Value;

    private static bool TryParse(string text, out Color color)
    {
        color = default;
        if (text.Length != 9 || text[0] != '#' || !uint.TryParse(text.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var rgba))
        {
            return false;
        }

        color = new Color((byte)(rgba >> 24), (byte)(rgba >> 16), (byte)(rgba >> 8), (byte)rgba);
        return true;
    }
}
