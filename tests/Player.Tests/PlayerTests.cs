/*
 * Exercises the Player's command line from outside: exit codes, the single line on standard error,
 * the log files and the screenshot. Each test starts the built Player through PlayerProcess.Run
 * and inspects what it leaves behind. The expected codes are 0 for a completed run or the help
 * text, 1 for a launch that fails or a folder that cannot be written, and 2 for bad options or a
 * missing display. Runs that reach a persistent folder are given one below the test's temporary
 * folder, which Dispose removes.
 */
using Engine.Rendering;

namespace Player.Tests;

public sealed class PlayerTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("morvu-player-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void Headless_RunsFramesAndExitsZero_LogFileInPersistentDir()
    {
        var persistent = Path.Combine(_dir, "p");
        var result = PlayerProcess.Run(["--headless", "--frames", "10", "--persistent", persistent]);

        Assert.True(result.ExitCode == 0, result.Stdout + result.Stderr);
        Assert.Contains("stopped after 10 frames", result.Stdout);
        Assert.Contains("stopped after 10 frames", File.ReadAllText(Path.Combine(persistent, "player.log")));
    }

    [Fact]
    public void Headless_LogStartsWithAHeader_PreviousRunKept()
    {
        var persistent = Path.Combine(_dir, "p");
        // This run exists only to leave a log behind. Its 5 frames and the next run's 60 make the
        // two logs easy to tell apart.
        PlayerProcess.Run(["--headless", "--frames", "5", "--persistent", persistent]);
        var result = PlayerProcess.Run(["--headless", "--frames=60", "--persistent", persistent, "--language", "cn"]);

        Assert.True(result.ExitCode == 0, result.Stdout + result.Stderr);
        var header = File.ReadLines(Path.Combine(persistent, "player.log")).First();
        Assert.Matches(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3} \[INFO\] Player \d+\.\d+\.\d+\S* starting: ", header);
        Assert.Contains($"data={Path.Combine(AppContext.BaseDirectory, "Data")} persistent={persistent} platform=", header);
        // The second run was given "--frames=60" as one argument, yet the header must show
        // "--frames 60": it lists the options as parsed, not the raw command line.
        Assert.EndsWith($"options=--headless --frames 60 --persistent {persistent} --language cn", header);
        Assert.Contains("stopped after 5 frames", File.ReadAllText(Path.Combine(persistent, "player-prev.log")));
        // The old log must be moved away, not appended to: the 5-frame line belongs in
        // player-prev.log alone.
        Assert.DoesNotContain("stopped after 5 frames", File.ReadAllText(Path.Combine(persistent, "player.log")));
    }

    [Theory]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "x")]
    [InlineData("--bogus")]
    [InlineData("--data")]
    [InlineData("--language")]
    [InlineData("--channel", "Beta")]
    [InlineData("--headless", "--screenshot", "a.png")]
    [InlineData("--headles")]
    public void BadOptions_ExitTwo_WithMessage(params string[] args)
    {
        var result = PlayerProcess.Run(args);
        Assert.Equal(2, result.ExitCode);
        Assert.StartsWith("Player: ", result.Stderr);
        // Exactly one line is allowed, and the next check looks for the "   at " that starts a
        // .NET stack frame, so an unhandled exception cannot pass as an error message.
        Assert.Single(result.Stderr.TrimEnd().Split('\n'));
        Assert.DoesNotContain("   at ", result.Stderr);
    }

    [Fact]
    public void Help_ListsEveryOption()
    {
        var result = PlayerProcess.Run(["--help"]);
        Assert.Equal(0, result.ExitCode);
        // The options come from the Player's own command definition, so a newly added option is
        // checked here without editing the test.
        foreach (var option in PlayerOptions.Command().Options)
        {
            Assert.Contains(option.Name, result.Stdout);
        }
    }

    [Theory]
    [InlineData("empty", "launch: ERROR_INIT_LOCAL_GAMECONFIG_FAILED", "Player: no gameconfig.xml in {data}: is this a Pack data folder? (--data DIR)")]
    [InlineData("broken", "launch: ERROR_INIT_LOCAL_GAMECONFIG_FAILED", "Player: the packaged configuration {data}/gameconfig.xml could not be read; last error: ")]
    [InlineData("server-down", "launch: LAUNCH_WAIT", "Player: the launch waits for the player to answer a notice on the start panel")]
    public void Headless_LaunchFails_ExplainsAfterTheState(string data, string state, string explanation)
    {
        // "empty" and "broken" both begin as an empty folder; "broken" then gets a gameconfig.xml
        // with an unclosed tag, which no XML parser accepts.
        var folder = data switch
        {
            "server-down" => PlayerProcess.ServerDownData(_dir),
            _ => Directory.CreateDirectory(Path.Combine(_dir, data)).FullName,
        };
        if (data == "broken")
        {
            File.WriteAllText(Path.Combine(folder, "gameconfig.xml"), "<root");
        }

        // No --frames is passed, so the Player has to end by itself when the launch cannot go on.
        // With a frame count, the same server-down data ends with 0 in the window test.
        var result = PlayerProcess.Run(["--headless", "--data", folder, "--persistent", Path.Combine(_dir, "p")]);

        Assert.Equal(1, result.ExitCode);
        Assert.Equal(state, result.Stdout.TrimEnd().Split('\n')[^1]);
        // Attribute arguments must be constants, so the rows carry {data} and the real folder is
        // filled in here.
        Assert.StartsWith(explanation.Replace("{data}", folder, StringComparison.Ordinal), result.Stderr, StringComparison.Ordinal);
        Assert.Single(result.Stderr.TrimEnd().Split('\n'));
    }

    [Fact]
    public void NoDisplay_OneLineAndExitTwo()
    {
        // An empty DISPLAY overrides the inherited one for the child only, so the result is the
        // same on a machine that has a display.
        var result = PlayerProcess.Run(["--frames", "3", "--persistent", Path.Combine(_dir, "p")], environment: new Dictionary<string, string> { ["DISPLAY"] = "" });

        Assert.Equal(2, result.ExitCode);
        Assert.Equal("Player: no display: run under xvfb-run, or use --headless", result.Stderr.TrimEnd());
    }

    [Theory]
    [InlineData("--persistent", "p", "the persistent data directory {0}")]
    [InlineData("--screenshot", "shot.png", "the folder of the screenshot {0}")]
    public void FolderNotWritable_OneLineAndExitOne_BeforeTheRun(string option, string name, string what)
    {
        // Below a plain file no folder can be made, not even by root.
        var file = Path.Combine(_dir, "a-file");
        File.WriteAllText(file, "x");
        var path = Path.Combine(file, name);
        // --screenshot is refused together with --headless, so that case runs without it and gets
        // a usable persistent folder, leaving the screenshot's folder as the only obstacle.
        string[] args = option == "--persistent" ? ["--headless", option, path] : ["--persistent", Path.Combine(_dir, "p"), option, path];

        var result = PlayerProcess.Run(args);

        Assert.Equal(1, result.ExitCode);
        Assert.StartsWith("Player: cannot write to " + string.Format(System.Globalization.CultureInfo.InvariantCulture, what, path) + ": ", result.Stderr);
        Assert.Single(result.Stderr.TrimEnd().Split('\n'));
        Assert.DoesNotContain("launch:", result.Stdout);
    }

    [Fact]
    public void Window_WritesNonBlankScreenshot()
    {
        PlayerProcess.RequireDisplay();
        var shot = Path.Combine(_dir, "out.png");
        var result = PlayerProcess.Run(["--frames", "30", "--screenshot", shot, "--persistent", Path.Combine(_dir, "p")]);

        Assert.True(result.ExitCode == 0, result.Stdout + result.Stderr);
        var image = Screenshot.Load(shot);
        Assert.Equal((540, 960), (image.Width, image.Height));
        // A window cleared to one colour would give a count of 1; more than 8 means that something
        // was drawn.
        Assert.True(image.CountDistinctColors() > 8, "the screenshot is blank");
    }
}
