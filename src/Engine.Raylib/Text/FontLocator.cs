using System.ComponentModel;
using System.Diagnostics;

namespace Engine.Raylib.Text;

/// <summary>A font face on disk: a file and, for a collection, the face's index in it.</summary>
internal readonly record struct FontFace(string Path, int Index);

/// <summary>Asks fontconfig for fonts, the way the desktop picks them.</summary>
internal static class FontLocator
{
    /// <summary>
    /// The face that fontconfig prefers for a language (for example "zh-cn"), when that face really
    /// covers the language; fontconfig otherwise falls back to any font at all.
    /// </summary>
    public static FontFace? ForLanguage(string language)
    {
        var output = FcMatch("sans-serif:lang=" + language, "%{file}\t%{index}\t%{lang}");
        if (output == null)
        {
            return null;
        }

        var fields = output.Split('\t');
        if (fields.Length < 3 || !File.Exists(fields[0]) || !fields[2].Split('|').Contains(language, StringComparer.OrdinalIgnoreCase))
        {
            return null;
        }

        return new FontFace(fields[0], int.TryParse(fields[1], out var index) ? index : 0);
    }

    private static string? FcMatch(string pattern, string format)
    {
        var start = new ProcessStartInfo("fc-match")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add("--format=" + format);
        start.ArgumentList.Add(pattern);
        try
        {
            using var process = Process.Start(start);
            if (process == null)
            {
                return null;
            }

            var output = process.StandardOutput.ReadToEnd();
            if (!process.WaitForExit(5000))
            {
                process.Kill();
                return null;
            }

            return process.ExitCode == 0 && output.Length > 0 ? output.Trim() : null;
        }
        catch (Win32Exception)
        {
            // No fontconfig on this machine.
            return null;
        }
    }
}
