/*
 * Times the Player's launches beside reference commands and prints how they compare. Run() goes
 * through the rounds and files each counted figure in a shared dictionary under a text key;
 * PrintTable() reads the same keys back, so it must come after a completed Run(), and a key
 * changed on one side must be changed on the other. Values are appended in round order, which lets
 * two lists be paired by position. A child process that fails throws and ends the whole
 * measurement, so no round is left with a gap.
 */
using System.Globalization;
using Cdn;

namespace LaunchBench;

/// <summary>
/// Every measurement, run once per round in a fixed interleaved order (each figure and its anchor
/// side by side), after one warm-up round that is not counted. Rows compare medians of the rounds
/// and show each median's lowest and highest round. A round's Player folders and logs go when the
/// next round starts.
/// </summary>
public sealed class Probes(Fixtures fixtures, DevCdn cdn, string work, BenchOptions options, CancellationToken stop)
{
    /// <summary>The Player's line when a headless launch has settled in LAUNCHING: where a launch's clock stops.</summary>
    public const string LaunchedLine = "Launch settled: LAUNCHING";

    /// <summary>
    /// One value per counted round under each key: index 0 is round 1. Reading a key that was never
    /// filled throws.
    /// </summary>
    private readonly Dictionary<string, List<double>> _samples = new(StringComparer.Ordinal);
    /// <summary>
    /// Decided once, so that RunRound and PrintTable agree on whether the window samples exist.
    /// </summary>
    private readonly bool _window = options.Window && Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 };
    /// <summary>
    /// Shared by folders and logs and never reset, so their numbers interleave (runs/1, then
    /// logs/2) and no name comes back in a later round.
    /// </summary>
    private int _runs;

    public void Run()
    {
        if (options.DotnetRun)
        {
            // Builds the default configuration once, so that the timed runs find nothing changed.
            DotnetRun(noBuild: false);
        }

        // Round 0 is the warm-up, so 7 rounds mean eight passes.
        for (var round = 0; round <= options.Rounds; round++)
        {
            Console.WriteLine(round == 0 ? "warm-up round" : $"round {round}");
            RunRound(counted: round > 0);
        }
    }

    public void PrintTable()
    {
        Console.WriteLine();
        Console.WriteLine($"{"what",-52} {"ours",10} {"[min, max]",-22}  {"anchor",-34} {"anchor",10} {"[min, max]",-22} {"ratio",7}  goal");
        foreach (var size in fixtures.Sizes)
        {
            var name = Fixtures.Name(size);
            // Taking the tiny launch away leaves what the assembly's size costs: 1.9 s against 1.5
            // s in the same round counts as 0.4 s.
            var firstOver = Differences("first " + name, "first tiny");
            Row($"CDN first start {name}, over a tiny one", firstOver, "s", "md5sum of the same bytes", _samples["md5sum " + name], "<= 1.15");
            Row(string.Empty, firstOver, "s", "curl | tee | md5sum; sync", _samples["shell peer " + name], "<= 0.6");
            var peakOver = Differences("peak first " + name, "peak first tiny");
            // A fixed anchor is passed as a single value: it is its own median, and Spread prints
            // nothing for it.
            Row($"peak RSS of that launch over a tiny one (MiB)", peakOver, "MiB", "the assembly's size", [size], "<= 1.1");
            Row($"second start {name} from the document copy, over tiny", Differences("second " + name, "second tiny"), "s", "md5sum of the same bytes", _samples["md5sum " + name], "<= 1.15");
        }

        Row("tiny headless launch to LAUNCHING", _samples["first tiny"], "s", "empty .NET console program", _samples["empty program"], "<= 2");
        if (_window)
        {
            // Must be the same size that RunRound picks for its window launch, or the key is not
            // found.
            var largest = Fixtures.Name(fixtures.Sizes.Max());
            Row($"window, CDN first start {largest}: longest frame (ms)", _samples["window max " + largest], "ms", "20 ms", [20], "<= 1");
            Row($"window, CDN first start {largest}: p99 frame (ms)", _samples["window p99 " + largest], "ms", "20 ms", [20], "<= 1");
            Row("window, start-up in \"cn\": longest frame (ms)", _samples["window max cn"], "ms", "20 ms", [20], "<= 1");
            Row("window, start-up in \"cn\": p99 frame (ms)", _samples["window p99 cn"], "ms", "20 ms", [20], "<= 1");
        }
        else
        {
            Console.WriteLine("(window rows skipped: no X display, or --skip-window)");
        }

        if (options.DotnetRun)
        {
            Row("dotnet run --project src/Player, nothing changed", _samples["dotnet run"], "s", "the same with --no-build", _samples["dotnet run --no-build"], "<= 2");
        }
    }

    private void RunRound(bool counted)
    {
        // At most one round's Player folders and logs on disk: a 256 MiB launch leaves two copies of its build.
        foreach (var folder in (string[])["runs", "logs"])
        {
            if (Directory.Exists(Path.Combine(work, folder)))
            {
                Directory.Delete(Path.Combine(work, folder), recursive: true);
            }
        }

        foreach (var name in fixtures.Names)
        {
            // Both launches share this folder and their order matters: the first finds it empty,
            // the second finds what the first left there.
            var persistent = FreshFolder();
            Launch("first " + name, name, persistent, counted);
            Launch("second " + name, name, persistent, counted);
            if (name != Fixtures.Tiny)
            {
                Anchor("md5sum " + name, "md5sum", [fixtures.CdnAssembly(name)], counted);
                var copy = Path.Combine(work, "peer.bytes");
                // Downloads, writes and hashes in one pipeline; the sync puts flushing the copy to
                // disk inside the measured time. Deleting the copy afterwards stays outside it.
                Anchor("shell peer " + name, "sh", ["-c", $"curl -s '{cdn.UrlOf(fixtures.CdnAssemblyPath(name))}' | tee '{copy}' | md5sum; sync"], counted);
                File.Delete(copy);
            }
        }

        Anchor("empty program", "dotnet", [fixtures.EmptyProgram], counted);
        if (_window)
        {
            // The first argument names the samples, the second the release to launch; "cn" runs
            // the tiny release under its own key.
            Window(Fixtures.Name(fixtures.Sizes.Max()), Fixtures.Name(fixtures.Sizes.Max()), [], counted);
            Window("cn", Fixtures.Tiny, ["--language", "cn"], counted);
        }

        if (options.DotnetRun)
        {
            Add("dotnet run", DotnetRun(noBuild: false), counted);
            Add("dotnet run --no-build", DotnetRun(noBuild: true), counted);
        }
    }

    private void Launch(string key, string fixture, string persistent, bool counted)
    {
        var outcome = Shell.Run("dotnet", [fixtures.PlayerAssembly, "--headless", "--data", fixtures.DataFolder(fixture), "--persistent", persistent, "--log", LogFile()],
            stop, measurePeak: true, clockStopsAt: LaunchedLine);
        // Without the line, Shell.Run would return the time of the whole run, so its absence has
        // to count as a failure even when the exit code is 0.
        if (outcome.ExitCode != 0 || !outcome.Output.Contains(LaunchedLine, StringComparison.Ordinal))
        {
            throw new InvalidOperationException($"{key}: the launch failed:\n{outcome.Output}");
        }

        Add(key, outcome.Seconds, counted);
        // The peak arrives in KiB and is kept in MiB, as the assembly sizes are: 262,144 becomes
        // 256.
        Add("peak " + key, outcome.PeakKib / 1024.0, counted);
    }

    /// <summary>
    /// No mark is passed, so an anchor's time runs until its process has exited.
    /// </summary>
    private void Anchor(string key, string file, IReadOnlyList<string> arguments, bool counted)
    {
        var outcome = Shell.Run(file, arguments, stop);
        if (outcome.ExitCode != 0)
        {
            throw new InvalidOperationException($"{key}: exited with {outcome.ExitCode}:\n{outcome.Output}");
        }

        Add(key, outcome.Seconds, counted);
    }

    /// <summary>A window launch with the frame-time recorder on; the Player is stopped once it wrote its report.</summary>
    private void Window(string key, string fixture, IReadOnlyList<string> extra, bool counted)
    {
        var report = Path.Combine(work, "frames.txt");
        // The path is the same for each window launch, so an old report left here would pass as
        // the new one at once.
        File.Delete(report);
        using var process = new System.Diagnostics.Process();
        process.StartInfo.FileName = "dotnet";
        foreach (var argument in (string[])[fixtures.PlayerAssembly, "--data", fixtures.DataFolder(fixture), "--persistent", FreshFolder(), "--log", LogFile(), .. extra])
        {
            process.StartInfo.ArgumentList.Add(argument);
        }

        process.StartInfo.Environment["MORVU_FRAME_TIMES"] = report;
        process.StartInfo.RedirectStandardOutput = true;
        process.Start();
        // Keeps the redirected pipe drained; a full pipe would block the Player in the middle of a
        // measurement.
        _ = process.StandardOutput.ReadToEndAsync();
        var deadline = DateTime.UtcNow.AddMinutes(2);
        // Ends on a whole report, an early exit, two minutes gone or a stop; the checks below sort
        // out which it was.
        while (!IsWhole(report) && !process.HasExited && DateTime.UtcNow < deadline && !stop.IsCancellationRequested)
        {
            Thread.Sleep(20);
        }

        if (!process.HasExited)
        {
            process.Kill();
            process.WaitForExit();
        }

        // Comes before the report check, so that a stop is not reported as a missing report.
        stop.ThrowIfCancellationRequested();

        // Asked again because a Player that exited by itself may still have left a whole report,
        // which is accepted.
        if (!IsWhole(report))
        {
            throw new InvalidOperationException($"window {key}: no frame report (is the frame-time recorder in this Player?)");
        }

        // "frames N max X p99 Y"
        var words = File.ReadAllText(report).Split(' ', StringSplitOptions.TrimEntries);
        // "frames 600 max 18.5 p99 16.9" splits so that word 3 is 18.5 and word 5 is 16.9;
        // TrimEntries takes the line end off the last one.
        Add("window max " + key, double.Parse(words[3], CultureInfo.InvariantCulture), counted);
        Add("window p99 " + key, double.Parse(words[5], CultureInfo.InvariantCulture), counted);
    }

    /// <summary>The report is there and written to its end (its line is ended): the Player may still be writing it.</summary>
    private static bool IsWhole(string report)
    {
        try
        {
            return File.Exists(report) && File.ReadAllText(report).EndsWith('\n');
        }
        catch (IOException)
        {
            // A report that can't be read at this moment counts as unfinished, and the caller's
            // loop tries again.
            return false;
        }
    }

    /// <summary>
    /// Returns the seconds until dotnet run exits, build check included unless noBuild is set. What
    /// follows "--" goes to the Player and not to dotnet.
    /// </summary>
    private double DotnetRun(bool noBuild)
    {
        var root = Path.GetFullPath(options.Root);
        string[] arguments = ["run", "--project", Path.Combine(root, "src", "Player"), .. noBuild ? (string[])["--no-build"] : [], "--",
            "--headless", "--persistent", FreshFolder(), "--log", LogFile()];
        var outcome = Shell.Run("dotnet", arguments, stop);
        if (outcome.ExitCode != 0)
        {
            throw new InvalidOperationException($"dotnet run exited with {outcome.ExitCode}:\n{outcome.Output}");
        }

        return outcome.Seconds;
    }

    private string FreshFolder()
    {
        var folder = Path.Combine(work, "runs", (++_runs).ToString(CultureInfo.InvariantCulture));
        Directory.CreateDirectory(folder);
        return folder;
    }

    /// <summary>
    /// Just makes up a new path; nothing is created here.
    /// </summary>
    private string LogFile() => Path.Combine(work, "logs", (++_runs).ToString(CultureInfo.InvariantCulture) + ".log");

    private void Add(string key, double value, bool counted)
    {
        // A warm-up launch runs and is checked like the others, but its figure is dropped here.
        if (!counted)
        {
            return;
        }

        if (!_samples.TryGetValue(key, out var list))
        {
            _samples[key] = list = new List<double>();
        }

        list.Add(value);
    }

    /// <summary>The per-round differences: each round's pair ran side by side.</summary>
    private List<double> Differences(string key, string baseline) => _samples[key].Zip(_samples[baseline], (a, b) => a - b).ToList();

    /// <summary>
    /// Needs at least one sample. Sorts a copy, since Differences depends on the lists staying in
    /// round order. An even count takes the mean of the middle two: 1, 2, 3, 10 gives 2.5.
    /// </summary>
    private static double Median(IReadOnlyList<double> samples)
    {
        var sorted = samples.Order().ToArray();
        return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
    }

    /// <summary>
    /// The ratio divides one median by the other and is not a median of per-round ratios: 0.5 s
    /// against 0.4 s prints 1.25x. The goal is printed as text and not compared.
    /// </summary>
    private static void Row(string what, IReadOnlyList<double> ours, string unit, string anchorName, IReadOnlyList<double> anchor, string goal)
    {
        var (median, anchorMedian) = (Median(ours), Median(anchor));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{what,-52} {Format(median, unit),10} {Spread(ours, unit),-22}  {anchorName,-34} {Format(anchorMedian, unit),10} {Spread(anchor, unit),-22} {median / anchorMedian,6:0.00}x  {goal}"));
    }

    /// <summary>"[min, max]" of the rounds; nothing for a fixed anchor.</summary>
    private static string Spread(IReadOnlyList<double> samples, string unit) =>
        samples.Count < 2 ? string.Empty : "[" + Format(samples.Min(), unit) + ", " + Format(samples.Max(), unit) + "]";

    /// <summary>
    /// Seconds get three decimals and other units one, with a point whatever the machine's culture.
    /// </summary>
    private static string Format(double value, string unit) => unit switch
    {
        "s" => string.Create(CultureInfo.InvariantCulture, $"{value:0.000} s"),
        _ => string.Create(CultureInfo.InvariantCulture, $"{value:0.0} {unit}"),
    };
}
