namespace Player.Tests;

/// <summary>
/// The built-in demo: the Player serves its own CDN tree on 127.0.0.1 and updates the packaged
/// release 1.0.0 to 1.0.1 on the first start; the second start takes the document copy; --reset
/// brings the first start back.
/// </summary>
public sealed class DemoTests : IDisposable
{
    private const string AssemblyRequest = "Demo CDN: GET /morvu/assembly/android/Morvu.Game.dll.bytes?t=";

    private readonly string _dir = Directory.CreateTempSubdirectory("morvu-demo-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string Persistent => Path.Combine(_dir, "p");

    private PlayerProcess.Result Launch(params string[] more)
    {
        var result = PlayerProcess.Run(["--headless", "--persistent", Persistent, .. more]);
        Assert.True(result.ExitCode == 0, result.Stdout + result.Stderr);
        Assert.EndsWith("launch: LAUNCHING", result.Stdout.TrimEnd());
        return result;
    }

    [Fact]
    public void FirstStart_DownloadsRelease101_SecondStartTakesTheDocumentCopy_ResetStartsOver()
    {
        var first = Launch();
        Assert.Matches(@"Demo CDN: serving .*CdnTree at http://127\.0\.0\.1:\d+/", first.Stdout);
        Assert.Contains("platform=Android", first.Stdout);
        Assert.Contains(AssemblyRequest, first.Stdout);
        Assert.Contains("Game: release 1.0.1", first.Stdout);
        Assert.Contains("Game: Logged in as dev_player_100001", first.Stdout);

        var second = Launch();
        Assert.Contains("Demo CDN: GET /morvu/gameconfig.xml?t=", second.Stdout);
        Assert.DoesNotContain(AssemblyRequest, second.Stdout);
        Assert.Contains("Game: release 1.0.1", second.Stdout);

        string[] keptByReset = ["player.log", "player-prev.log", "player.lock"];
        var toDelete = Directory.GetFiles(Persistent, "*", SearchOption.AllDirectories).Count(f => !keptByReset.Contains(Path.GetFileName(f)));
        Assert.True(toDelete >= 5, "the second start left only " + toDelete + " files");
        var reset = Launch("--reset");
        Assert.Contains(AssemblyRequest, reset.Stdout);
        Assert.Contains($"[INFO] --reset: deleted {toDelete} files from {Persistent}", reset.Stdout);
        Assert.Contains("stopped after", File.ReadAllText(Path.Combine(Persistent, "player-prev.log")));
        // The run held it while it emptied the folder: deleted, the next Player would lock a new file beside it.
        Assert.True(File.Exists(Path.Combine(Persistent, "player.lock")), "--reset deleted the lock file it held");
    }

    [Fact]
    public void OwnData_KeepsItsCdnEntry_NoDemoCdn()
    {
        var data = PlayerProcess.ServerDownData(_dir);
        var result = PlayerProcess.Run(["--headless", "--data", data, "--persistent", Persistent]);

        Assert.DoesNotContain("Demo CDN", result.Stdout);
        Assert.Contains("cdn : http://127.0.0.1:8080/", result.Stdout);
    }

    [Fact]
    public void Reset_AFolderThatIsNotThePlayers_RefusedAndLeftAsItIs()
    {
        var foreign = Path.Combine(_dir, "home");
        Directory.CreateDirectory(foreign);
        File.WriteAllText(Path.Combine(foreign, "thesis.txt"), "years of work");

        var result = PlayerProcess.Run(["--headless", "--persistent", foreign, "--reset"]);

        Assert.Equal(1, result.ExitCode);
        Assert.Equal($"Player: --reset: {foreign} holds neither init.bytes nor player.log, so it is no persistent data directory of the Player; nothing was deleted",
            result.Stderr.TrimEnd());
        Assert.Equal([Path.Combine(foreign, "thesis.txt")], Directory.GetFileSystemEntries(foreign));
    }
}
