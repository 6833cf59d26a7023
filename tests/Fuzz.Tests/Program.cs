/*
 * Feeds generated inputs to one or more fuzz targets, or replays a single saved input. The options
 * are parsed first, then either the replay branch returns or Fuzz runs for each chosen target in
 * turn, writing inputs worth keeping to the output folder. Within Fuzz the main thread runs the
 * inputs while a watchdog thread reads the shared current input and its stopwatch. The exit code
 * is 0 for a run without crashes, 1 for a crash, 2 for bad options and 3 for a hang.
 */
using System.Diagnostics;
using System.Globalization;
using Fuzz.Tests;

// The long fuzz run: inputs made by CsCheck generators from the corpus, against each target.
//   dotnet run -c Release --project tests/Fuzz.Tests -- [--target config|answer|bundle|patch|all] [--count N] [--seed S] [--out DIR]
const string Usage = """
Usage: Fuzz.Tests [--target config|answer|bundle|patch|all] [--count N] [--seed S] [--out DIR] [--budget-ms MS] [--hang-s S] [--replay FILE]

  --target    which inputs (default all)
  --count     inputs per target (default 100000)
  --seed      run seed; the same seed makes the same inputs (default 1)
  --out       folder for the inputs that crashed, hung or overran the budget (default fuzz-findings)
  --budget-ms an input slower than this counts as slow: a frame's budget (default 16)
  --hang-s    an input slower than this counts as a hang; the run stops there (default 10)
  --replay    run this one input (a finding) against --target, five times: outcome and fastest time
""";

var targetName = "all";
long count = 100_000;
ulong seed = 1;
var outDir = "fuzz-findings";
var budget = TimeSpan.FromMilliseconds(16);
var hang = TimeSpan.FromSeconds(10);
string? replay = null;
try
{
    for (var i = 0; i < args.Length; i++)
    {
        // Moves the loop's own index on to the value, so the loop's i++ then lands on the next
        // option: for "--count 500 --seed 7", Next at i = 0 returns "500" and leaves i at 1.
        string Next() => i + 1 < args.Length ? args[++i] : throw new FormatException(args[i] + " needs a value");
        switch (args[i])
        {
            case "--target": targetName = Next(); break;
            case "--count": count = long.Parse(Next(), CultureInfo.InvariantCulture); break;
            case "--seed": seed = ulong.Parse(Next(), CultureInfo.InvariantCulture); break;
            case "--out": outDir = Next(); break;
            case "--budget-ms": budget = TimeSpan.FromMilliseconds(double.Parse(Next(), CultureInfo.InvariantCulture)); break;
            case "--hang-s": hang = TimeSpan.FromSeconds(double.Parse(Next(), CultureInfo.InvariantCulture)); break;
            case "--replay": replay = Next(); break;
            case "--help" or "-h": Console.WriteLine(Usage); return 0;
            default: throw new FormatException("unknown option " + args[i]);
        }
    }
}
catch (FormatException ex)
{
    Console.Error.WriteLine("fuzz: " + ex.Message);
    Console.Error.WriteLine(Usage);
    return 2;
}

string[] names = targetName == "all" ? [.. FuzzTarget.Names] : [targetName];
// A replay needs exactly one target, because the file's bytes are run against a single one.
if (names.Any(n => !FuzzTarget.Names.Contains(n)) || (replay != null && names.Length != 1))
{
    Console.Error.WriteLine("fuzz: --target must be config, answer or bundle" + (replay != null ? " with --replay" : " or all"));
    return 2;
}

if (replay != null)
{
    using var target = FuzzTarget.Create(names[0]);
    var input = File.ReadAllBytes(replay);
    // ToArray runs the five passes once; left lazy, each later query over runs would run the
    // target again. The fastest time leaves out one-off costs such as JIT compilation. The outcome
    // printed is the last pass's, but a crash in any pass sets the exit code.
    var runs = Enumerable.Range(0, 5).Select(_ => target.Run(input)).ToArray();
    Console.WriteLine($"{target.Name}: {replay}: {runs[^1].Outcome}, fastest {runs.Min(r => r.Elapsed).TotalMilliseconds:F1} ms" + (runs[^1].Exception is { } ex ? "\n" + ex : string.Empty));
    return runs.Any(r => r.Outcome == Outcome.Crash) ? 1 : 0;
}

Directory.CreateDirectory(outDir);
var failed = false;
foreach (var name in names)
{
    using var target = FuzzTarget.Create(name);
    // The call is evaluated even when failed is already true, so a crash in one target does not
    // skip the next.
    failed |= !Fuzz(target);
}

return failed ? 1 : 0;

bool Fuzz(FuzzTarget target)
{
    var seeds = target.Corpus().Concat(target.GeneratedCases()).Select(c => c.Input).ToArray();
    var mutator = new Mutator(seeds, target.Tokens);
    var crashes = new Dictionary<string, int>(StringComparer.Ordinal);
    long crashCount = 0, slow = 0;
    var slowest = TimeSpan.Zero;
    var total = Stopwatch.StartNew();
    byte[] current = [];
    var started = Stopwatch.StartNew();
    using var running = new ManualResetEventSlim();
    // Wait returns false after each 250 ms without a signal, so a hang is noticed up to about that
    // much late. The main thread is stuck inside the target then, so the process is ended from
    // here.
    var watchdog = new Thread(() =>
    {
        while (!running.Wait(250))
        {
            if (started.Elapsed > hang)
            {
                var file = Path.Combine(outDir, $"{target.Name}-hang.bin");
                File.WriteAllBytes(file, current);
                Console.WriteLine($"{target.Name}: HANG over {hang.TotalSeconds} s; input written to {file}");
                Environment.Exit(3);
            }
        }
    }) { IsBackground = true };
    watchdog.Start();

    for (long i = 0; i < count; i++)
    {
        var input = mutator.Make(seed, i);
        // Set before the clock restarts, so a hang in this run is saved with this input and not
        // the previous one.
        current = input;
        started.Restart();
        var result = target.Run(input);
        if (result.Elapsed > slowest)
        {
            slowest = result.Elapsed;
            // Overwritten at each new maximum, so the file ends up holding the slowest input.
            File.WriteAllBytes(Path.Combine(outDir, $"{target.Name}-slowest.bin"), input);
        }

        if (result.Elapsed > budget)
        {
            slow++;
            // Only the first five slow inputs are saved, while the count goes on.
            if (slow <= 5)
            {
                File.WriteAllBytes(Path.Combine(outDir, $"{target.Name}-slow-{i}.bin"), input);
            }
        }

        if (result.Outcome == Outcome.Crash)
        {
            crashCount++;
            var signature = Signature(result.Exception!);
            if (crashes.TryGetValue(signature, out var seen))
            {
                crashes[signature] = seen + 1;
            }
            else
            {
                crashes[signature] = 1;
                // The signature is already added, so the first distinct crash is numbered 1;
                // repeats only raise its count.
                File.WriteAllBytes(Path.Combine(outDir, $"{target.Name}-crash-{crashes.Count}.bin"), input);
                Console.WriteLine($"{target.Name}: input {i} crashed: {signature}");
            }
        }
    }

    // Nothing restarts the stopwatch from here on, so a watchdog still looping would take the idle
    // time for a hang.
    running.Set();
    // The hang count can be a fixed 0, since a hang exits the process before this line.
    Console.WriteLine(
        $"{target.Name}: {count} inputs, {crashCount} crashes ({crashes.Count} distinct), 0 hangs, {slow} over {budget.TotalMilliseconds} ms, " +
        $"slowest {slowest.TotalMilliseconds:F1} ms, {total.Elapsed.TotalSeconds:F0} s");
    return crashCount == 0;
}

// Names a crash by exception type and place, leaving out the message, so inputs failing alike
// count as one.
static string Signature(Exception ex)
{
    var inner = ex is AnswerHandlerException handler ? handler.InnerException! : ex;
    // Takes the innermost frame whose namespace does not start with "System", so a failure inside
    // a library call is put down to its caller; with no such frame the place is "?".
    var frame = new StackTrace(inner).GetFrames().Select(f => f.GetMethod()).FirstOrDefault(m => m?.DeclaringType?.Namespace is { } ns && !ns.StartsWith("System", StringComparison.Ordinal));
    var where = ex is AnswerHandlerException h ? h.Handler : frame == null ? "?" : frame.DeclaringType!.Name + "." + frame.Name;
    return inner.GetType().Name + " in " + where;
}
