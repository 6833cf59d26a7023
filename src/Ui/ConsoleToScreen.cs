using System.Numerics;
using Engine;
using Engine.Gui;
using Engine.Rendering;

namespace Ui;

/// <summary>
/// Shows the newest lines of the log over everything else, so a launch can be followed on a device
/// with no tool attached. Collects lines only while it is on.
/// </summary>
public class ConsoleToScreen : Component
{
    private const int maxLines = 50;
    private const int maxLineLength = 120;
    private const float ReferenceWidth = 1080f;
    private const float ReferenceHeight = 1920f;

    private string _logStr = string.Empty;
    private readonly List<string> _lines = new();

    /// <summary>Requested font size in reference units; never drawn below 10.</summary>
    public int fontSize = 15;

    protected override void OnEnable() => World.Logger.MessageReceived += Log;

    protected override void OnDisable() => World.Logger.MessageReceived -= Log;

    public void Log(string logString, string stackTrace, LogLevel type)
    {
        foreach (var line in (logString ?? string.Empty).Split('\n'))
        {
            if (line.Length <= maxLineLength)
            {
                _lines.Add(line);
                continue;
            }

            for (var start = 0; start < line.Length; start += maxLineLength)
            {
                _lines.Add(line.Substring(start, Math.Min(maxLineLength, line.Length - start)));
            }
        }

        if (_lines.Count > maxLines)
        {
            _lines.RemoveRange(0, _lines.Count - maxLines);
        }

        _logStr = string.Join("\n", _lines);
    }

    protected override void OnGUI()
    {
        GUI.Matrix = Matrix4x4.CreateScale(World.Device.ScreenWidth / ReferenceWidth, World.Device.ScreenHeight / ReferenceHeight, 1f);
        GUI.Label(new RectF(10, 10, 800, 370), _logStr, new GUIStyle { FontSize = Math.Max(10, fontSize) });
    }
}
