using System.Globalization;
using Config;
using Engine;

namespace Player;

/// <summary>The command line of the Player.</summary>
public sealed class PlayerOptions
{
    public bool Headless { get; private set; }

    public int? Frames { get; private set; }

    public string? ScreenshotPath { get; private set; }

    public string? PersistentDataPath { get; private set; }

    public string? PackagedDataPath { get; private set; }

    public string? LogFilePath { get; private set; }

    public bool ShowHelp { get; private set; }

    /// <summary>The player the engine reports; Android and iOS are simulated on the desktop.</summary>
    public RuntimePlatform Platform { get; private set; } = RuntimePlatform.Desktop;

    public string? NativeLogPath { get; private set; }

    public string? NativeScriptPath { get; private set; }

    /// <summary>The dev SDK answers at once with success in a window too, instead of asking through dialogs.</summary>
    public bool NativeAuto { get; private set; }

    /// <summary>Language code for this run (one of <see cref="LanguageRes.LanguageCodes"/>); null keeps the stored preference or the system's.</summary>
    public string? Language { get; private set; }

    public bool ShowConsole { get; private set; }

    public static readonly IReadOnlyList<(string Option, string Help)> Help =
    [
        ("--headless", "run without a window, on virtual time, until the launch settles; prints \"launch: STATE\", exit 0 only for LAUNCHING"),
        ("--frames N", "stop after N frames (headless: at most N frames)"),
        ("--screenshot FILE", "write a PNG of the last frame (window runs only)"),
        ("--data DIR", "packaged data directory (default: Data beside the executable)"),
        ("--persistent DIR", "persistent data directory (default: ~/.local/share/morvu-launcher)"),
        ("--log FILE", "log file (default: player.log in the persistent data directory)"),
        ("--platform android|ios|desktop", "the player to present: android installs the dev SDK as the activity (default: desktop)"),
        ("--native-log FILE", "write every call the dev SDK receives as one JSON line, product key masked (android only)"),
        ("--native-script FILE", "send the scripted native answers of a JSON-lines file at their frames"),
        ("--native-auto", "the dev SDK answers at once with success in a window too, without dialogs"),
        ("--language CODE", "texts and title image of this language for this run: " + string.Join(", ", LanguageRes.LanguageCodes)),
        ("--console", "show the log on the screen"),
        ("--help", "list the options"),
    ];

    /// <summary>Parses the arguments; throws <see cref="FormatException"/> with a message for the user.</summary>
    public static PlayerOptions Parse(IReadOnlyList<string> args)
    {
        var options = new PlayerOptions();
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            switch (arg)
            {
                case "--headless":
                    options.Headless = true;
                    break;
                case "--frames":
                    var text = Value(args, ref i, arg);
                    if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var frames) || frames <= 0)
                    {
                        throw new FormatException($"--frames needs a positive whole number, not '{text}'");
                    }

                    options.Frames = frames;
                    break;
                case "--screenshot":
                    options.ScreenshotPath = Value(args, ref i, arg);
                    break;
                case "--data":
                    options.PackagedDataPath = Value(args, ref i, arg);
                    break;
                case "--persistent":
                    options.PersistentDataPath = Value(args, ref i, arg);
                    break;
                case "--log":
                    options.LogFilePath = Value(args, ref i, arg);
                    break;
                case "--platform":
                    options.Platform = ParsePlatform(Value(args, ref i, arg));
                    break;
                case "--native-log":
                    options.NativeLogPath = Value(args, ref i, arg);
                    break;
                case "--native-script":
                    options.NativeScriptPath = Value(args, ref i, arg);
                    break;
                case "--native-auto":
                    options.NativeAuto = true;
                    break;
                case "--language":
                    options.Language = Value(args, ref i, arg);
                    break;
                case "--console":
                    options.ShowConsole = true;
                    break;
                case "--help" or "-h":
                    options.ShowHelp = true;
                    break;
                default:
                    throw new FormatException($"unknown option '{arg}' (see --help)");
            }
        }

        if (options.Headless && options.ScreenshotPath != null)
        {
            throw new FormatException("--screenshot needs the window; it cannot be combined with --headless");
        }

        return options;
    }

    public static string HelpText()
    {
        var lines = new List<string> { "Usage: Player [options]", string.Empty, "Options:" };
        var width = Help.Max(h => h.Option.Length) + 2;
        lines.AddRange(Help.Select(h => "  " + h.Option.PadRight(width) + h.Help));
        return string.Join(Environment.NewLine, lines);
    }

    private static RuntimePlatform ParsePlatform(string text) => text switch
    {
        "android" => RuntimePlatform.Android,
        "ios" => RuntimePlatform.IPhonePlayer,
        "desktop" => RuntimePlatform.Desktop,
        _ => throw new FormatException($"--platform needs android, ios or desktop, not '{text}'"),
    };

    private static string Value(IReadOnlyList<string> args, ref int i, string option)
    {
        if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
        {
            throw new FormatException($"{option} needs a value");
        }

        return args[++i];
    }
}
