/*
 * Runs short-lived worlds against real log files and reads the files back once each world is
 * disposed. Run writes the given lines plus one warning and one error and returns the world still
 * open; callers put it in a using with an empty body so that the file is finished before it is
 * read. The tests then check the line prefix and what a later run does to the file, with and
 * without KeepPreviousLog.
 */
using System.Text.RegularExpressions;
using Engine.Testing;

namespace Engine.Tests;

/// <summary>The log file's shape: a date on every line, and the previous run kept beside the new one.</summary>
public sealed partial class LogFormatTests : IDisposable
{
    private readonly TestWorld _t = new();

    public void Dispose() => _t.Dispose();

    private World Run(string logPath, bool keepPrevious, params string[] lines)
    {
        var world = new World(new WorldOptions { Device = _t.Device, Clock = _t.Clock, LogFilePath = logPath, EchoLogToConsole = false, KeepPreviousLog = keepPrevious });
        foreach (var line in lines)
        {
            world.Logger.Info(line);
        }

        world.Logger.Warning("a warning");
        world.Logger.Error("an error");
        return world;
    }

    [GeneratedRegex(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3} \[(INFO|WARN|ERROR)\] ")]
    private static partial Regex DatedLine();

    [Fact]
    public void EveryLine_StartsWithDateAndTime()
    {
        var path = Path.Combine(_t.Root, "dated.log");
        var before = DateTime.Now;
        using (Run(path, keepPrevious: false, "one", "two"))
        {
        }

        var after = DateTime.Now;

        var lines = File.ReadAllLines(path);
        // Two lines passed in, plus the warning and the error from Run.
        Assert.Equal(4, lines.Length);
        Assert.All(lines, line => Assert.Matches(DatedLine(), line));
        // The date and time take 23 characters: 10 for the date, a space, and 12 for the time down
        // to milliseconds.
        var stamp = DateTime.ParseExact(lines[0][..23], "yyyy-MM-dd HH:mm:ss.fff", System.Globalization.CultureInfo.InvariantCulture);
        // The line's clock time, to the millisecond it was cut to, however long the machine took.
        Assert.InRange(stamp, before.AddMilliseconds(-1), after);
    }

    [Theory]
    [InlineData("player.log", "player-prev.log")]
    [InlineData("logs/run.txt", "logs/run-prev.txt")]
    [InlineData("noext", "noext-prev")]
    public void PreviousRunPath_NamesTheFileBeside(string file, string previous)
    {
        // The suffix goes before the extension, or at the end when there is none, and the folder
        // stays the same.
        Assert.Equal(Path.Combine(_t.Root, previous), Logger.PreviousRunPath(Path.Combine(_t.Root, file)));
    }

    [Fact]
    public void KeepPreviousLog_EachRunItsOwnFile_OnlyOneRunBack()
    {
        var path = Path.Combine(_t.Root, "player.log");
        var previous = Path.Combine(_t.Root, "player-prev.log");
        foreach (var run in new[] { "first run", "second run", "third run" })
        {
            using (Run(path, keepPrevious: true, run))
            {
            }
        }

        // After three runs the current file holds the third and the previous file the second,
        // which has displaced the first.
        Assert.Contains("third run", File.ReadAllText(path));
        Assert.DoesNotContain("second run", File.ReadAllText(path));
        Assert.Contains("second run", File.ReadAllText(previous));
        Assert.DoesNotContain("first run", File.ReadAllText(previous));
    }

    [Fact]
    public void WithoutKeepPreviousLog_RunsAppendToOneFile()
    {
        var path = Path.Combine(_t.Root, "appended.log");
        using (Run(path, keepPrevious: false, "first run"))
        {
        }

        using (Run(path, keepPrevious: false, "second run"))
        {
        }

        Assert.Contains("first run", File.ReadAllText(path));
        Assert.Contains("second run", File.ReadAllText(path));
        Assert.False(File.Exists(Path.Combine(_t.Root, "appended-prev.log")));
    }
}
