/*
 * Starts the command-line tools as child processes, stops them with a signal and checks exit code,
 * closing line and leftovers on disk. The tests go through ToolProcess in the same order: Start,
 * ReadUntil a known piece of output, Signal, Finish. The wait matters, because a signal sent
 * earlier would hit a tool that has nothing to clean up yet. Files go under _dir, a fresh folder
 * for each case since xUnit builds a new instance per case, and Dispose removes it.
 */
using Engine.Testing;

namespace Cli.Tests;

/// <summary>
/// SIGINT and SIGTERM sent to each tool at a point its output shows: one line naming the signal, the
/// shell's exit code (130, 143), and no temporaries left behind.
/// </summary>
public sealed class ToolSignalTests : IDisposable
{
    private const int SigInt = 2;
    private const int SigTerm = 15;

    private readonly string _dir = Directory.CreateTempSubdirectory("morvu-signal-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// A shell reports a process ended by signal n as 128 + n: SIGINT, 2, gives 130 and SIGTERM,
    /// 15, gives 143.
    /// </summary>
    private static int ExitCodeOf(int signal) => 128 + signal;

    /// <summary>
    /// Any number but SigInt is named SIGTERM, so a third signal in the test data needs its own
    /// case here.
    /// </summary>
    private static string NameOf(int signal) => signal == SigInt ? "SIGINT" : "SIGTERM";

    [Fact]
    public void Pack_StoppedWhileWritingTheRelease_RemovesItsPartialFoldersAndWritesNothing()
    {
        // Enough files that their lines outgrow the pipe: Pack waits on its output, inside data.partial, until the test reads on.
        var root = Path.Combine(_dir, "root");
        // Works on a copy so that the thousands of files added below stay out of the repository's
        // content folder.
        CopyFolder(Path.Combine(TestPaths.RepositoryRoot, "content", "Launch"), Path.Combine(root, "content", "Launch"));
        var language = Directory.CreateDirectory(Path.Combine(root, "content", "Language")).FullName;
        for (var i = 0; i < 3000; i++)
        {
            File.WriteAllText(Path.Combine(language, $"text-{i:D4}.txt"), "x");
        }

        var data = Path.Combine(_dir, "data");
        var cdn = Path.Combine(_dir, "cdn");
        using var pack = ToolProcess.Start("Pack", ["--game", ToolProcess.PathOf("Morvu.Game"), "--data-out", data, "--cdn-out", cdn, "--root", root]);
        ToolProcess.ReadUntil(pack, "data ");
        // Shows that there is something to remove; without it the checks below would also pass for
        // a Pack that had created no folder.
        Assert.True(Directory.Exists(data + ".partial"), "Pack is not writing data.partial");

        ToolProcess.Signal(pack, SigTerm);
        var result = ToolProcess.Finish(pack);

        Assert.Equal(143, result.ExitCode);
        Assert.Equal("Pack: stopped by SIGTERM", result.Stderr.TrimEnd());
        Assert.False(Directory.Exists(data + ".partial"), "data.partial left");
        Assert.False(Directory.Exists(cdn + ".partial"), "cdn.partial left");
        // The final names are checked too: a stop halfway must leave neither the .partial folder
        // nor a half-filled one under the release name.
        Assert.False(Directory.Exists(data), "a release was moved into place");
        Assert.False(Directory.Exists(cdn), "a CDN tree was moved into place");
    }

    [Theory]
    [InlineData(SigInt)]
    [InlineData(SigTerm)]
    public async Task Cdn_StoppedDuringATransfer_LogsItCutOffThenItsClosingLine(int signal)
    {
        var root = Directory.CreateDirectory(Path.Combine(_dir, "tree")).FullName;
        // 64 KiB at one KiB a second takes about a minute, so the signal arrives long before the
        // transfer could end. The size is the 65536 in the expected log line.
        File.WriteAllBytes(Path.Combine(root, "big.bin"), new byte[64 * 1024]);
        using var cdn = ToolProcess.Start("Cdn", ["--root", root, "--bandwidth", "1"]);
        // Takes the text after the last " at " up to the next space: "cdn: serving T at U more"
        // gives U. The file name is appended directly, so U has to end in a slash.
        var url = ToolProcess.ReadUntil(cdn, "cdn: serving").Split(" at ")[^1].Split(' ')[0];
        using var client = new HttpClient();
        // Returns once the headers are in. The default option would buffer the whole body first,
        // and the signal would come after the transfer.
        using var response = await client.GetAsync(url + "big.bin", HttpCompletionOption.ResponseHeadersRead);
        await using var body = await response.Content.ReadAsStreamAsync();
        // The first bytes are here: the transfer is under way, at a kibibyte a second.
        Assert.NotEqual(0, await body.ReadAsync(new byte[16]));

        ToolProcess.Signal(cdn, signal);
        var result = ToolProcess.Finish(cdn);

        Assert.Equal(ExitCodeOf(signal), result.ExitCode);
        // The count of bytes sent depends on timing, so it is matched as any number.
        Assert.Matches(@"GET /big\.bin -> 200 cut off at \d+ of 65536 bytes \(the CDN is stopping\)", result.Stdout);
        Assert.Equal($"Cdn: stopped by {NameOf(signal)}", result.Stderr.TrimEnd());
    }

    [Theory]
    [InlineData("Bench", new[] { "64", "1000" }, "payload 64 MiB", SigInt)]
    [InlineData("Bench", new[] { "64", "1000" }, "payload 64 MiB", SigTerm)]
    [InlineData("Launch", new[] { "--root", "{root}" }, "publishing the Player", SigInt)]
    [InlineData("Launch", new[] { "--root", "{root}" }, "publishing the Player", SigTerm)]
    public void Benchmark_StoppedWhileMeasuring_RemovesItsWorkFolder(string tool, string[] args, string knownLine, int signal)
    {
        // A checkout for Launch to publish from: the signal comes while its publish runs, which the stop ends.
        var root = Directory.CreateDirectory(Path.Combine(_dir, "root", "src", "Player")).Parent!.Parent!.FullName;
        File.WriteAllText(Path.Combine(root, "src", "Player", "Player.csproj"), "<Project Sdk=\"Microsoft.NET.Sdk\" />\n");
        var temporary = Directory.CreateDirectory(Path.Combine(_dir, "tmp")).FullName;
        // Attribute arguments must be constants, so "{root}" stands in them for a folder known at
        // run time. On Unix .NET takes its temporary folder from TMPDIR, which puts the tool's
        // work folder where other processes' folders cannot mix with it.
        using var bench = ToolProcess.Start(tool, args.Select(a => a.Replace("{root}", root, StringComparison.Ordinal)), new Dictionary<string, string> { ["TMPDIR"] = temporary });
        ToolProcess.ReadUntil(bench, knownLine);
        // Its work folder; the runtime's own files of a killed child (its diagnostic pipes) are no folders.
        var made = Directory.GetDirectories(temporary);
        // Without a folder here, the final check for none would prove nothing.
        Assert.NotEmpty(made);

        ToolProcess.Signal(bench, signal);
        var result = ToolProcess.Finish(bench);

        Assert.Equal(ExitCodeOf(signal), result.ExitCode);
        Assert.Equal($"{tool}: stopped by {NameOf(signal)}", result.Stderr.TrimEnd());
        Assert.Empty(Directory.GetDirectories(temporary));
    }

    [Fact]
    public void Player_StoppedInAWindow_LogsTheSignalAndRemovesTheTemporaryFiles()
    {
        // The window needs a display; throwing makes the run fail instead of passing with nothing
        // tested.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            throw new InvalidOperationException("No DISPLAY: run the tests under xvfb-run (see README).");
        }

        var persistent = Path.Combine(_dir, "p");
        var log = Path.Combine(_dir, "player.log");
        using var player = ToolProcess.Start("Player", ["--persistent", persistent, "--log", log, "--native-auto"]);
        // The game runs; the window goes on until it is closed.
        ToolProcess.ReadUntil(player, "Game: start object running");
        // Planted once the game runs, so it is the stop that has to remove it and not a step of
        // the start.
        var leftover = Path.Combine(persistent, "assembly", "Morvu.Game.dll.bytes" + ".partial");
        Directory.CreateDirectory(Path.GetDirectoryName(leftover)!);
        File.WriteAllText(leftover, "half a download");

        ToolProcess.Signal(player, SigTerm);
        var result = ToolProcess.Finish(player);

        Assert.Equal(143, result.ExitCode);
        // One line must have both the beginning and the end; the frame count between them varies.
        // The 1 is the file planted above.
        Assert.Single(File.ReadLines(log), l => l.Contains("[INFO] Player stopped by SIGTERM after ", StringComparison.Ordinal) && l.EndsWith(" frames; temporary files removed: 1", StringComparison.Ordinal));
        Assert.False(File.Exists(leftover), "the temporary file is left");
        Assert.Empty(result.Stderr);
    }

    /// <summary>
    /// Keeps relative paths: a/b.txt under source becomes a/b.txt under target. Empty folders are
    /// not copied, and File.Copy throws if the file exists, so the target must be fresh.
    /// </summary>
    private static void CopyFolder(string source, string target)
    {
        foreach (var file in Directory.GetFiles(source, "*", SearchOption.AllDirectories))
        {
            var copy = Path.Combine(target, Path.GetRelativePath(source, file));
            Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
            File.Copy(file, copy);
        }
    }
}
