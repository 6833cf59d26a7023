using System.Diagnostics;
using System.Globalization;
using System.Text.Json.Nodes;
using Config;
using Reports.Tests;

namespace Launcher.Tests;

/// <summary>
/// The launch-report loop end to end: a signed release rolled out to half of the devices, its control
/// the release served before, with --report-url naming a collector; the built Player started headless
/// as devices on either side of the rollout; then the collector's summary and its dashboard in chromium.
/// </summary>
public sealed class ReportLoopTests : IAsyncLifetime
{
    /// <summary>Devices by name, whether each is in the rollout, and how often it starts.</summary>
    private static readonly (string Name, bool InRollout, int Starts)[] s_devices =
    [
        ("c1", true, 2), ("c2", true, 1),
        ("k1", false, 2), ("k2", false, 1), ("k3", false, 1),
    ];

    private readonly LaunchRig _rig = new();
    private CollectorRig? _collector;

    private CollectorRig Collector => _collector ?? throw new InvalidOperationException("not initialised");

    public async Task InitializeAsync() => _collector = await CollectorRig.StartAsync();

    public async Task DisposeAsync()
    {
        if (_collector != null)
        {
            await _collector.DisposeAsync();
        }

        _rig.Dispose();
    }

    private readonly HashSet<string> _installIds = [];

    /// <summary>The persistent folder of a new device, with an install id of its own that puts it inside or outside the rollout.</summary>
    private string Device(string name, string salt, bool inRollout)
    {
        var persistent = Path.Combine(_rig.Root, "devices", name);
        Directory.CreateDirectory(persistent);
        var id = Enumerable.Range(0, 1000).Select(n => n.ToString("x32", CultureInfo.InvariantCulture))
            .First(candidate => ReleaseRules.Bucket(salt, candidate) < 0.5 == inRollout && _installIds.Add(candidate));
        File.WriteAllText(Path.Combine(persistent, InstallId.FileName), id + "\n");
        return persistent;
    }

    /// <summary>The rollout's candidate and control as the summary shows them, once both hold the expected starts or the bounded wait is over.</summary>
    private async Task<JsonObject> RolloutWhenReported(string salt, long candidateStarts, long controlStarts)
    {
        var clock = Stopwatch.StartNew();
        while (true)
        {
            var releases = (await Collector.SummaryAsync())["releases"]!.AsArray();
            var rollout = releases.OfType<JsonObject>().FirstOrDefault(r => (string?)r["rollout"] == salt);
            var reported = rollout != null && Starts(rollout, "candidate") == candidateStarts && Starts(rollout, "control") == controlStarts;
            if (reported || clock.Elapsed > TimeSpan.FromSeconds(30))
            {
                return rollout ?? throw new InvalidOperationException("the collector holds no starts of rollout " + salt + ": " + releases.ToJsonString());
            }

            await Task.Delay(100);
        }
    }

    private static long? Starts(JsonObject rollout, string role) => rollout[role]?["starts"]?.GetValue<long>();

    [Fact]
    public async Task PlayerLaunches_FillTheCollector_AndTheDashboardSetsTheCandidatesDevicesAndStartsAgainstTheControls()
    {
        var key = Path.Combine(_rig.Root, "release.key");
        Assert.Equal(0, Pack.Packer.Run(Pack.PackOptions.Parse(["keygen", "--out", key]), new StringWriter(), new StringWriter()));
        _rig.Pack("--cdn-game", _rig.GameVariant("control"), "--sign-key", key, "--remote-set", "version=1.0.1");
        _rig.Pack("--cdn-game", _rig.GameVariant("candidate"), "--sign-key", key, "--remote-set", "version=1.0.2", "--rollout", "50",
            "--report-url", Collector.Url.ToString());
        var served = LaunchRig.Config(_rig.CdnConfigPath);
        var salt = served["rolloutSalt"];

        foreach (var (name, inRollout, starts) in s_devices)
        {
            var persistent = Device(name, salt, inRollout);
            for (var start = 0; start < starts; start++)
            {
                var run = LaunchRig.RunPlayer("--headless", "--data", _rig.DataDir, "--persistent", persistent);
                Assert.True(run.ExitCode == 0 && run.Stdout.TrimEnd().EndsWith("launch: LAUNCHING", StringComparison.Ordinal), run.Stdout + run.Stderr);
                Assert.Matches(@"Release 1\.0\.2: bucket 0\.\d{4}, fraction 0\.5000: " + (inRollout ? "candidate" : "control"), run.Stdout);
            }
        }

        var rollout = await RolloutWhenReported(salt, candidateStarts: 3, controlStarts: 4);
        Assert.Equal("1.0.2", (string?)rollout["release"]);
        Assert.Equal((served["assemblySha256"], 2L, 3L, 0L), ((string?)rollout["candidate"]!["build"], Figure(rollout, "candidate.devices"), Figure(rollout, "candidate.starts"), Figure(rollout, "candidate.failedStarts")));
        Assert.Equal((3L, 4L, 0L), (Figure(rollout, "control.devices"), Figure(rollout, "control.starts"), Figure(rollout, "control.failedStarts")));

        using var browser = new DashboardBrowser();
        browser.Open(Collector.Url);
        var card = $"[data-release='1.0.2'][data-rollout='{salt}'][data-channel='default']";
        string Cell(string figure) => browser.Text($"{card} [data-cell='{figure}']");
        Assert.Equal(("2", "3", "0"), (Cell("candidate.devices"), Cell("candidate.starts"), Cell("candidate.failedStarts")));
        Assert.Equal(("3", "4", "0"), (Cell("control.devices"), Cell("control.starts"), Cell("control.failedStarts")));
        var screenshot = Path.Combine(AppContext.BaseDirectory, "report-loop-dashboard.png");
        browser.Screenshot(screenshot);
        Assert.True(new FileInfo(screenshot).Length > 20_000, "the dashboard's screenshot is too small to hold its panels");
    }

    private static long Figure(JsonObject rollout, string path)
    {
        var parts = path.Split('.');
        return rollout[parts[0]]![parts[1]]!.GetValue<long>();
    }
}
