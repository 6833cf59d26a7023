/*
 * Exercises the Logger of a second World that shares the device and virtual clock of the TestWorld
 * but writes to a log path chosen by the test. The tests look at two outputs: the lines passed to
 * MessageReceived, which must keep coming when the file fails, and the text found on disk. Retries
 * follow the virtual clock, so a test advances it and ticks the second world itself. The remaining
 * cases cover an exception that cannot describe itself and a link or FIFO found at the log path.
 */
using Engine.Testing;

namespace Engine.Tests;

/// <summary>The log never throws: broken UTF-16, a log file that cannot be written, and its recovery.</summary>
public sealed class LogFileTests : IDisposable
{
    private readonly TestWorld _t = new();

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// The TestWorld's driver runs only its own world, so a test that needs this one to move on
    /// must call Tick on it, and must dispose it.
    /// </summary>
    private World NewWorld(string logPath) =>
        new(new WorldOptions { Device = _t.Device, Clock = _t.Clock, LogFilePath = logPath, EchoLogToConsole = true });

    // Written as "{D800}" escapes: an attribute cannot carry a lone surrogate unchanged.
    [Theory]
    [InlineData("{D800}", "{FFFD}")]
    [InlineData("on{D800}", "on{FFFD}")]
    [InlineData("{DC00}x", "{FFFD}x")]
    [InlineData("half {D83D} of an emoji", "half {FFFD} of an emoji")]
    [InlineData("{DE00}{D83D}", "{FFFD}{FFFD}")]
    [InlineData("whole {D83D}{DE00} emoji", "whole {D83D}{DE00} emoji")]
    public void LoneSurrogates_AreWrittenAsReplacementCharacters(string escapedText, string escapedExpected)
    {
        // For example, "{DE00}{D83D}" becomes a low surrogate before a high one: neither pairs up,
        // so two replacement characters are expected.
        var text = Unescape(escapedText);
        var expected = Unescape(escapedExpected);
        var path = Path.Combine(_t.Root, "surrogates.log");
        using var world = NewWorld(path);
        var seen = new List<string>();
        world.Logger.MessageReceived += (line, _, _) => seen.Add(line);

        world.Logger.Error(text);
        world.Logger.Info("after");

        Assert.Equal(new[] { expected, "after" }, seen);
        // The world is still open here, so lines must reach the file without waiting for its
        // disposal.
        var file = File.ReadAllText(path);
        Assert.Contains("[ERROR] " + expected, file);
        Assert.Contains("[INFO] after", file);
    }

    [Fact]
    public void FullDisk_IsReportedOnce_AndTheEventGoesOn()
    {
        // Every write to /dev/full fails as on a full disk.
        using var world = NewWorld("/dev/full");
        var seen = new List<(string Text, LogLevel Level)>();
        world.Logger.MessageReceived += (line, _, level) => seen.Add((line, level));

        for (var i = 0; i < 50; i++)
        {
            world.Logger.Info("line " + i);
            // Fifty seconds of virtual time go by in total, so the single report has to hold over
            // time and not just for lines logged at the same moment.
            _t.Clock.Advance(1);
            world.Tick();
        }

        Assert.Equal(50, seen.Count(s => s.Text.StartsWith("line ", StringComparison.Ordinal)));
        var report = Assert.Single(seen, s => s.Text.Contains("cannot be written", StringComparison.Ordinal));
        Assert.Equal(LogLevel.Warning, report.Level);
        Assert.Contains("/dev/full", report.Text);
        Assert.True(world.Logger.IsFileFailing);
    }

    [Fact]
    public void FailingFile_IsTriedAgainLater_AndSaysWhatIsMissing()
    {
        // The folder of the log is a file at first, so the log cannot be opened.
        var blocker = Path.Combine(_t.Root, "logs");
        File.WriteAllText(blocker, "not a folder");
        var path = Path.Combine(blocker, "player.log");
        using var world = NewWorld(path);
        world.Logger.FileRetrySeconds = 5;
        var seen = new List<string>();
        world.Logger.MessageReceived += (line, _, _) => seen.Add(line);

        world.Logger.Info("lost one");
        world.Logger.Info("lost two");
        File.Delete(blocker);
        // The obstacle is gone, but the clock has not moved since the failure, so this line must
        // not trigger an early attempt.
        world.Logger.Info("lost three: the retry waits");
        Assert.False(File.Exists(path));

        _t.Clock.Advance(5);
        world.Tick();
        world.Logger.Info("written");

        Assert.Single(seen, s => s.Contains("cannot be written", StringComparison.Ordinal));
        Assert.False(world.Logger.IsFileFailing);
        var file = File.ReadAllText(path);
        // The three lost lines are counted; the logger's own report of the failure is not.
        Assert.Contains("3 lines are missing", file);
        Assert.Contains("[INFO] written", file);
        Assert.DoesNotContain("lost", file);
    }

    [Fact]
    public void ThrowingDescription_StillGivesALine()
    {
        var path = Path.Combine(_t.Root, "throwing.log");
        using var world = NewWorld(path);
        world.Logger.Exception(new DescriptionFails(), "context");
        // With ToString failing, the type's full name stands in for the description after the
        // context.
        Assert.Contains("context: " + typeof(DescriptionFails).FullName, File.ReadAllText(path));
    }

    /// <summary>A link to a file outside, or a FIFO, at the log path: moved aside and a new log begun; the file outside is untouched.</summary>
    [Theory]
    [InlineData("link")]
    [InlineData("fifo")]
    public void PlantedEntryAtTheLogPath_IsMovedAside_NotFollowed(string planted)
    {
        var outside = Path.Combine(_t.Root, "outside.txt");
        File.WriteAllText(outside, "not the log's");
        var path = Path.Combine(_t.Root, "planted.log");
        if (planted == "link")
        {
            File.CreateSymbolicLink(path, outside);
        }
        else
        {
            using var mkfifo = System.Diagnostics.Process.Start("mkfifo", path);
            Assert.True(mkfifo.WaitForExit(TimeSpan.FromSeconds(30)) && mkfifo.ExitCode == 0, "mkfifo " + path);
        }

        using (var world = NewWorld(path))
        {
            world.Logger.Info("first line");
        }

        Assert.Equal("not the log's", File.ReadAllText(outside));
        Assert.Null(new FileInfo(path).LinkTarget);
        var log = File.ReadAllText(path);
        Assert.Contains("was not a regular file", log);
        Assert.Contains("moved aside to " + path + ".moved-aside", log);
        Assert.Contains("[INFO] first line", log);
        Assert.True(Path.Exists(path + ".moved-aside"));
    }

    /// <summary>
    /// Each escape is four uppercase hex digits and gives one UTF-16 unit, so a full emoji takes
    /// two of them.
    /// </summary>
    private static string Unescape(string text) =>
        System.Text.RegularExpressions.Regex.Replace(text, "\\{([0-9A-F]{4})\\}", m => ((char)Convert.ToInt32(m.Groups[1].Value, 16)).ToString());

    private sealed class DescriptionFails : Exception
    {
        public override string ToString() => throw new InvalidOperationException("no description");
    }
}
