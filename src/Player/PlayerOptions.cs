using System.CommandLine;
using Cli;
using Config;
using Engine;

namespace Player;

/// <summary>The command line of the Player.</summary>
public sealed class PlayerOptions
{
    private static readonly Option<bool> s_headless = new("--headless")
    {
        Description = "run without a window, on virtual time, until the launch settles; prints \"launch: STATE\", exit 0 only for LAUNCHING",
    };

    /// <summary>
    /// Left out, it is null: a headless run then falls back to PlayerHost's own limit of 36,000
    /// frames. A headless run may also stop before N, 180 frames after the launch settles.
    /// </summary>
    private static readonly Option<int?> s_frames = Options.WholeNumber("--frames", "N", "stop after N frames (headless: at most N frames)", minimum: 1);

    private static readonly Option<string?> s_screenshot = Options.Path("--screenshot", "FILE", "write a PNG of the last frame (window runs only)");

    private static readonly Option<string?> s_data = Options.Path("--data", "DIR", "packaged data directory (default: Data beside the executable)");

    private static readonly Option<string?> s_persistent = Options.Path("--persistent", "DIR", "persistent data directory (default: ~/.local/share/morvu-launcher)");

    private static readonly Option<string?> s_log = Options.Path("--log", "FILE", "log file (default: player.log in the persistent data directory)");

    /// <summary>
    /// The names must agree with the switch in From, where a name without an arm of its own would
    /// become Android, just as a missing option does.
    /// </summary>
    private static readonly Option<string?> s_platform = Options.OneOf(
        "--platform", "the player to present: android (the default) installs the dev SDK as the activity; desktop has no SDK bridge", "android", "ios", "desktop");

    /// <summary>
    /// PlayerHost attaches the log to the activity, which it installs only for Android.
    /// </summary>
    private static readonly Option<string?> s_nativeLog = Options.Path("--native-log", "FILE", "write every call the dev SDK receives as one JSON line, product key masked (android only)");

    private static readonly Option<string?> s_nativeScript = Options.Path("--native-script", "FILE", "send the scripted native answers of a JSON-lines file at their frames");

    /// <summary>
    /// Changes nothing in a headless run, where PlayerHost already installs the activity as not
    /// interactive.
    /// </summary>
    private static readonly Option<bool> s_nativeAuto = new("--native-auto")
    {
        Description = "the dev SDK answers at once with success in a window too, without dialogs",
    };

    private static readonly Option<string?> s_language = Options.OneOf("--language", "texts and title image of this language for this run", [.. LanguageRes.LanguageCodes]);

    private static readonly Option<string?> s_channel = new("--channel")
    {
        Description = $"the release channel for this run, over the preference {ReleaseChannel.PreferenceKey} and the packaged \"channel\" (which stay as they are): " +
            $"its configuration and builds come from PKG/{ReleaseLayout.ChannelsDirName}/NAME/ ({ReleaseChannel.Default}: PKG/)",
        HelpName = "NAME",
        CustomParser = result =>
        {
            var name = result.Tokens[^1].Value;
            if (!ReleaseChannel.IsValidName(name))
            {
                result.AddError($"--channel needs a name of [a-z0-9-], 1 to {ReleaseChannel.MaxNameLength} characters, not '{name}'");
            }

            return name;
        },
    };

    private static readonly Option<bool> s_console = new("--console") { Description = "show the log on the screen" };

    /// <summary>
    /// PersistentReset refuses a folder that has entries but none of the Player's own files, so a
    /// wrong --persistent ends in an error and deletes nothing.
    /// </summary>
    private static readonly Option<bool> s_reset = new("--reset")
    {
        Description = "empty the persistent data directory first (its log files stay), for a new first start",
    };

    private static readonly Option<bool> s_reports = new("--reports")
    {
        Description = $"run the launch-report collector on 127.0.0.1 beside the demo and send this launch's reports to it; its dashboard's address is logged " +
            $"(the reports are kept in {DemoReports.FolderName}/ of the persistent data directory, which --reset leaves)",
    };

    private static readonly Option<bool> s_sdkDebug = new("--sdk-debug")
    {
        Description = "log the SDK bridge's debug blocks (each request's fields and answers); off, the log leaves them out",
    };

    /// <summary>
    /// Also decides the clock, the exit code and the demo CDN's speed: headless runs use virtual
    /// time, return 1 unless the launch reached LAUNCHING, and download without a rate limit.
    /// </summary>
    public bool Headless { get; private init; }

    public int? Frames { get; private init; }

    public string? ScreenshotPath { get; private init; }

    /// <summary>
    /// Null keeps the default of DeviceInfo; PlayerHost turns a given path into an absolute one.
    /// </summary>
    public string? PersistentDataPath { get; private init; }

    /// <summary>
    /// Any value, even the default folder spelled out, also keeps the demo CDN from starting, so
    /// the package's own "cdn" entry applies.
    /// </summary>
    public string? PackagedDataPath { get; private init; }

    /// <summary>
    /// Null means player.log in the persistent data directory. A reset works out the same path in
    /// order to spare that log and the one of the previous run.
    /// </summary>
    public string? LogFilePath { get; private init; }

    /// <summary>The player the engine reports; Android and iOS are simulated on the desktop.</summary>
    public RuntimePlatform Platform { get; private init; } = RuntimePlatform.Android;

    public string? NativeLogPath { get; private init; }

    public string? NativeScriptPath { get; private init; }

    /// <summary>The dev SDK answers at once with success in a window too, instead of asking through dialogs.</summary>
    public bool NativeAuto { get; private init; }

    /// <summary>Language code for this run (one of <see cref="LanguageRes.LanguageCodes"/>); null keeps the stored preference or the system's.</summary>
    public string? Language { get; private init; }

    /// <summary>Release channel for this run; null keeps the stored preference or the packaged channel.</summary>
    public string? Channel { get; private init; }

    public bool ShowConsole { get; private init; }

    /// <summary>Empty the persistent data directory before the run.</summary>
    public bool Reset { get; private init; }

    /// <summary>The demo's report collector runs in the Player, and the launch reports to it.</summary>
    public bool Reports { get; private init; }

    /// <summary>The SDK bridge writes its debug blocks to the log.</summary>
    public bool SdkDebug { get; private init; }

    /// <summary>The options as given, for the log's header; empty for none.</summary>
    public string CommandLine { get; private init; } = string.Empty;

    /// <summary>The Player's command: its options, help and version.</summary>
    public static RootCommand Command()
    {
        var command = new RootCommand("Runs the launcher and the game it loads, in a window or headless.")
        {
            s_headless, s_frames, s_screenshot, s_data, s_persistent, s_log, s_platform,
            s_nativeLog, s_nativeScript, s_nativeAuto, s_language, s_channel, s_console, s_reset, s_reports, s_sdkDebug,
        };
        command.Validators.Add(result =>
        {
            if (result.GetValue(s_headless) && result.GetValue(s_screenshot) != null)
            {
                result.AddError("--screenshot needs the window; it cannot be combined with --headless");
            }
        });
        return command;
    }

    /// <summary>Parses the arguments; throws <see cref="UsageException"/> with a message for the user.</summary>
    public static PlayerOptions Parse(IReadOnlyList<string> args) => ToolCommandLine.Parse(Command(), args, From);

    public static PlayerOptions From(ParseResult result)
    {
        ArgumentNullException.ThrowIfNull(result);
        return new PlayerOptions
        {
            Headless = result.GetValue(s_headless),
            Frames = result.GetValue(s_frames),
            ScreenshotPath = result.GetValue(s_screenshot),
            PackagedDataPath = result.GetValue(s_data),
            PersistentDataPath = result.GetValue(s_persistent),
            LogFilePath = result.GetValue(s_log),
            Platform = result.GetValue(s_platform) switch
            {
                "desktop" => RuntimePlatform.Desktop,
                "ios" => RuntimePlatform.IPhonePlayer,
                _ => RuntimePlatform.Android,
            },
            NativeLogPath = result.GetValue(s_nativeLog),
            NativeScriptPath = result.GetValue(s_nativeScript),
            NativeAuto = result.GetValue(s_nativeAuto),
            Language = result.GetValue(s_language),
            Channel = result.GetValue(s_channel),
            ShowConsole = result.GetValue(s_console),
            Reset = result.GetValue(s_reset),
            Reports = result.GetValue(s_reports),
            SdkDebug = result.GetValue(s_sdkDebug),
            CommandLine = string.Join(' ', result.Tokens.Select(t => t.Value.Contains(' ', StringComparison.Ordinal) ? "\"" + t.Value + "\"" : t.Value)),
        };
    }
}
