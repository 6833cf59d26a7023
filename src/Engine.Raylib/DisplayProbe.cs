using System.Text.RegularExpressions;

namespace Engine.Raylib;

/// <summary>
/// Whether a window can be opened at all. Raylib's window set-up crashes the process when GLFW finds
/// no display, so on Linux the display is looked for first: DISPLAY must be set, and a local display
/// (":N") must have its server's socket. Nothing connects here, so a busy server sees no extra client.
/// </summary>
internal static partial class DisplayProbe
{
    public static bool CanOpenWindow()
    {
        if (!OperatingSystem.IsLinux())
        {
            return true;
        }

        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            return false;
        }

        var local = LocalDisplay().Match(display);
        return !local.Success || File.Exists("/tmp/.X11-unix/X" + local.Groups[1].Value);
    }

    [GeneratedRegex(@"^(?:unix)?:(\d+)(?:\.\d+)?$")]
    private static partial Regex LocalDisplay();
}
