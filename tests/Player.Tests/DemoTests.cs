namespace Player.Tests;

/// <summary>
/// The built-in demo: the Player serves its own CDN tree on 127.0.0.1 and updates the packaged
/// release 1.0.0 on the first start, to 1.0.2 on a device in the rollout to half of the devices and to
/// the control build 1.0.1 on the others; the second start takes the document copy; --reset brings
/// the first start back, as a new device.
/// </summary>
public sealed class DemoTests : IDisposable
{
    private const string AssemblyRequest = "Demo CDN: GET /morvu/assembly/android/";

    private readonly string _dir = Directory.CreateTempSubdirectory("morvu-demo-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string Persistent => Path.Combine(_dir, "p");

    /// <summary>The salt the demo's rollout is signed with (src/Player/Player.csproj).</summary>
    private const string DemoSalt = "morvu-demo-1.0.2";

    /// <summary>An install id whose bucket in the demo's rollout is inside its 50 % or outside it.</summary>
    private static string InstallId(bool inRollout) =>
        Enumerable.Range(0, 100).Select(n => n.ToString("x32", System.Globalization.CultureInfo.InvariantCulture))
            .First(id => Config.ReleaseRules.Bucket(DemoSalt, id) < 0.5 == inRollout);

    private void AsDevice(bool inRollout)
    {
        Directory.CreateDirectory(Persistent);
        File.WriteAllText(Path.Combine(Persistent, "installid.txt"), InstallId(inRollout) + "\n");
    }

    private PlayerProcess.Result Launch(params string[] more)
    {
        var result = PlayerProcess.Run(["--headless", "--persistent", Persistent, .. more]);
        Assert.True(result.ExitCode == 0, result.Stdout + result.Stderr);
        Assert.EndsWith("launch: LAUNCHING", result.Stdout.TrimEnd());
        return result;
    }

    [Theory]
    [InlineData(true, "1.0.2", "candidate 1.0.2", "/morvu/assembly/android/Morvu.Game.dll.bytes?t=")]
    [InlineData(false, "1.0.1", "control 1.0.1", "/morvu/assembly/android/control/Morvu.Game.dll.bytes?t=")]
    public void HalfTheDevices_TakeTheCandidate_TheOthersTheControl(bool inRollout, string release, string choice, string request)
    {
        AsDevice(inRollout);

        var first = Launch();

        Assert.Contains("Game: release " + release, first.Stdout);
        Assert.Contains("Demo CDN: GET " + request, first.Stdout);
        Assert.Matches(@"Release 1\.0\.2: bucket 0\.\d{4}, fraction 0\.5000: " + System.Text.RegularExpressions.Regex.Escape(choice), first.Stdout);
    }

    [Fact]
    public void FirstStart_DownloadsTheUpdate_SecondStartTakesTheDocumentCopy_ResetStartsOver()
    {
        AsDevice(inRollout: true);
        var first = Launch();
        Assert.Matches(@"Demo CDN: serving .*CdnTree at http://127\.0\.0\.1:\d+/", first.Stdout);
        Assert.Contains("platform=Android", first.Stdout);
        Assert.Contains(AssemblyRequest, first.Stdout);
        Assert.Contains("Game: release 1.0.2", first.Stdout);
        Assert.Contains("Game: Logged in as dev_player_100001", first.Stdout);

        var second = Launch();
        Assert.Contains("Demo CDN: GET /morvu/gameconfig.xml?t=", second.Stdout);
        Assert.DoesNotContain(AssemblyRequest, second.Stdout);
        Assert.Contains("Game: release 1.0.2", second.Stdout);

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
    public async Task Reports_EveryStartReachesTheDemoCollector_WhichResetLeaves()
    {
        AsDevice(inRollout: true);

        var first = Launch("--reports");
        var reset = Launch("--reports", "--reset");

        var dashboard = Assert.Single(System.Text.RegularExpressions.Regex.Matches(first.Stdout, @"Demo reports: dashboard at (http://127\.0\.0\.1:\d+/)")).Groups[1].Value;
        Assert.Contains("reportUrl : " + dashboard + " (set by the host)", first.Stdout);
        using var store = await Reports.SqliteReportStore.OpenAsync(Path.Combine(Persistent, DemoReports.FolderName, DemoReports.DatabaseName));
        var summary = await Reports.Summary.ReadAsync(store, release: null);
        // The first device is in the rollout; the one --reset made is on either side of it.
        var rollout = Assert.Single(summary.Releases);
        Assert.Equal(("1.0.2", DemoSalt), (rollout.Release, rollout.Rollout));
        Assert.Equal(2, (rollout.Candidate?.Starts ?? 0) + (rollout.Control?.Starts ?? 0));
        Assert.Equal(2, (rollout.Candidate?.Devices ?? 0) + (rollout.Control?.Devices ?? 0));
        Assert.True(rollout.Candidate?.Starts >= 1, reset.Stdout);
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
