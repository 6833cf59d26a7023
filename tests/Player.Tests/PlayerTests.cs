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

    [Theory]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "x")]
    [InlineData("--bogus")]
    [InlineData("--data")]
    [InlineData("--language")]
    [InlineData("--headless", "--screenshot", "a.png")]
    [InlineData("--headles")]
    public void BadOptions_ExitTwo_WithMessage(params string[] args)
    {
        var result = PlayerProcess.Run(args);
        Assert.Equal(2, result.ExitCode);
        Assert.StartsWith("Player: ", result.Stderr);
        Assert.Single(result.Stderr.TrimEnd().Split('\n'));
        Assert.DoesNotContain("   at ", result.Stderr);
    }

    [Fact]
    public void Help_ListsEveryOption()
    {
        var result = PlayerProcess.Run(["--help"]);
        Assert.Equal(0, result.ExitCode);
        foreach (var option in PlayerOptions.Command().Options)
        {
            Assert.Contains(option.Name, result.Stdout);
        }
    }

    [Fact]
    public void NoDisplay_OneLineAndExitTwo()
    {
        var result = PlayerProcess.Run(["--frames", "3", "--persistent", Path.Combine(_dir, "p")], environment: new Dictionary<string, string> { ["DISPLAY"] = "" });

        Assert.Equal(2, result.ExitCode);
        Assert.Equal("Player: no display: run under xvfb-run, or use --headless", result.Stderr.TrimEnd());
    }

    [Fact]
    public void PersistentDirectoryNotWritable_OneLineAndExitOne()
    {
        // Below a plain file no folder can be made, not even by root.
        var file = Path.Combine(_dir, "a-file");
        File.WriteAllText(file, "x");
        var result = PlayerProcess.Run(["--headless", "--persistent", Path.Combine(file, "p")]);

        Assert.Equal(1, result.ExitCode);
        Assert.StartsWith("Player: cannot write to the persistent data directory " + Path.Combine(file, "p") + ": ", result.Stderr);
        Assert.Single(result.Stderr.TrimEnd().Split('\n'));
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
        Assert.True(image.CountDistinctColors() > 8, "the screenshot is blank");
    }
}
