/*
 * Runs in two modes: with probe arguments it does one child's work and exits, otherwise it prints
 * four tables in turn, sharing one temporary world, one set of scramble keys and one round count.
 * Generated 16 MiB builds serve both the candidate table and the HTTP table. The HTTP loop also
 * prepares the folders that the memory table's children read, so it must come before that table.
 * Timings go through Median, and Require turns a wrong result into an exception, so a bad update
 * ends the run.
 */
using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using Cdn;
using Config;
using Delta;
using Engine.Testing;
using Engine.Web;

// Patched updates: the choice of algorithm, the bytes and time of an update by one changed constant
// against the full download, the apply speed on 256 MiB, and the peak memory of both kinds of update.
// Usage: dotnet run -c Release --project bench/Delta [-- rounds]
// (the children it starts for the memory figures take "probe full|patch FOLDER").
CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
// This has to come before the round count is read, as "probe" would not parse as a number. The
// parent parses the child's entire standard output as one number, so nothing may be printed ahead
// of this branch.
if (args is ["probe", var kind, var probeFolder])
{
    return Probe.Run(kind, probeFolder);
}

var rounds = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 3;
var keys = ScrambleKeys.Create();
using var world = new TestWorld();
Console.WriteLine($"median of {rounds} rounds; load average {File.ReadAllText("/proc/loadavg").Split(' ')[0]} on {Environment.ProcessorCount} cores");

Console.WriteLine();
Console.WriteLine("Candidates, one changed constant (patch size / make / apply):");
var samples = new List<(string Name, byte[] Base, byte[] Result)>();
var sampleRelease = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "sample", "release", "Morvu.Game.dll"));
samples.Add(("sample game, one string changed", sampleRelease, ChangeOneString(sampleRelease)));
samples.Add(("sample game 1.0.0 to 1.0.1 (samples/GameUpdate)", sampleRelease, File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "sample", "update", "Morvu.Game.dll"))));

var base16 = GeneratedGame.Emit(16L << 20, changed: false);
var new16 = GeneratedGame.Emit(16L << 20, changed: true);
samples.Add(("generated 16 MiB", base16, new16));
foreach (var (name, basePlain, result) in samples)
{
    Console.WriteLine($"  {name}: {result.Length:N0} bytes, {Differing(basePlain, result)}");
    foreach (var level in new[] { 3, 9, BuildPatch.DefaultLevel })
    {
        byte[] patch = [];
        // The lambda leaves the last round's patch in the outer variable, which the apply timing,
        // the check and the printed size then use.
        var make = Median(rounds, () => patch = BuildPatch.Make(basePlain, result, level));
        var apply = Median(rounds, () => BuildPatch.Apply(basePlain, patch, result.Length, out _));
        // Compared outside the timed action, so the byte comparison does not count towards the
        // apply time.
        Check(BuildPatch.Apply(basePlain, patch, result.Length, out _), result);
        Console.WriteLine($"    zstd --patch-from level {level,2}  {patch.Length,9:N0} bytes  make {make * 1000,7:0} ms  apply {apply * 1000,6:0.0} ms");
    }

    Bsdiff.Row(world.Root, basePlain, result);
}

Console.WriteLine();
Console.WriteLine("One changed constant over HTTP from the development CDN on 127.0.0.1 (bytes on the wire, requests and headers included):");
var cdnFolder = Path.Combine(world.Root, "cdn");
Directory.CreateDirectory(cdnFolder);
using var cdn = new DevCdn(cdnFolder);
using var wire = new WireCounter(cdn.Port);
// Downloads take the counter's port rather than the CDN's own; a request sent straight to the CDN
// would be missing from the byte totals.
var byWire = $"http://127.0.0.1:{wire.Port}/";
foreach (var (label, basePlain, result) in new[] { ("16 MiB", base16, new16), ("64 MiB", GeneratedGame.Emit(64L << 20, false), GeneratedGame.Emit(64L << 20, true)) })
{
    // XorByteData works in place, so it gets a clone: the plain result is still needed for the
    // patch, the plain hash and the probe folder.
    var scrambled = BaseHelper.XorByteData((byte[])result.Clone(), keys);
    var cached = BaseHelper.XorByteData((byte[])basePlain.Clone(), keys);
    var makeWatch = Stopwatch.StartNew();
    var patch = BuildPatch.Make(basePlain, result);
    var make = makeWatch.Elapsed.TotalSeconds;
    File.WriteAllBytes(Path.Combine(cdnFolder, "full.bytes"), scrambled);
    File.WriteAllBytes(Path.Combine(cdnFolder, "build.patch"), patch);
    var cachedPath = Path.Combine(world.Root, "cached.bytes");
    File.WriteAllBytes(cachedPath, cached);
    var md5 = Convert.ToHexStringLower(MD5.HashData(scrambled));
    var sha256 = Convert.ToHexStringLower(SHA256.HashData(scrambled));
    var plainSha256 = Convert.ToHexStringLower(SHA256.HashData(result));

    wire.Reset();
    var full = Median(rounds, () => Require(Fetch(byWire + "full.bytes", withSha256: true).Md5 == md5));
    // Median runs its action once untimed before the rounds, and the counter sees that run too: 3
    // rounds make 4 downloads, so the total is divided by 4.
    var fullBytes = wire.Total / (rounds + 1);
    wire.Reset();
    // The cached copy is read from disk by path, so the wire total holds only the patch download.
    var patched = Median(rounds, () =>
    {
        // As the launcher does it: the cached copy read and descrambled, the patch fetched, applied, hashed, scrambled, hashed.
        var basePlainNow = BaseHelper.XorByteData(Fetch(cachedPath, withSha256: false).Bytes, keys);
        var patchBytes = Fetch(byWire + "build.patch", withSha256: true).Bytes;
        var made = BuildPatch.Apply(basePlainNow, patchBytes, result.Length, out _)!;
        // The plain hash must be taken before the next step, which scrambles the same array in
        // place; the hashes after it are those of the scrambled file.
        Require(Convert.ToHexStringLower(SHA256.HashData(made)) == plainSha256);
        BaseHelper.XorByteData(made, keys);
        Require(Convert.ToHexStringLower(MD5.HashData(made)) == md5 && Convert.ToHexStringLower(SHA256.HashData(made)) == sha256);
    });
    var patchBytesOnWire = wire.Total / (rounds + 1);
    Console.WriteLine($"  {label}: full {fullBytes,11:N0} bytes {full * 1000,6:0} ms | patched {patchBytesOnWire,8:N0} bytes ({100.0 * patchBytesOnWire / fullBytes:0.000} %) {patched * 1000,6:0} ms (Pack made it in {make:0.0} s)");
    // The space becomes a hyphen, so "16 MiB" gives the folder probe-16-MiB. The labels of the
    // memory table must match these names.
    Probe.Prepare(Path.Combine(world.Root, "probe-" + label.Replace(' ', '-')), basePlain, result, keys);
}

Console.WriteLine();
Console.WriteLine("Applying a patch to a 256 MiB build (scattered changes and an insertion), against md5sum of 256 MiB:");
var big = new byte[256 << 20];
new Random(11).NextBytes(big);
var bigResult = ChangeScattered(big);
var bigPatch = BuildPatch.Make(big, bigResult, level: 3);
var applyBig = Median(rounds, () => BuildPatch.Apply(big, bigPatch, bigResult.Length, out _));
var bigFile = Path.Combine(world.Root, "big.bytes");
File.WriteAllBytes(bigFile, bigResult);
// This time includes starting the md5sum process and reading the file, unlike the in-process hash
// below.
var md5sum = Median(rounds, () => Require(Process.Start(new ProcessStartInfo("md5sum", bigFile) { RedirectStandardOutput = true })!.WaitForExitThen() == 0));
var md5InProcess = Median(rounds, () => MD5.HashData(bigResult));
Console.WriteLine($"  patch {bigPatch.Length:N0} bytes; apply {applyBig * 1000:0} ms = {applyBig / md5sum:0.00} x md5sum ({md5sum * 1000:0} ms, file in the page cache), {applyBig / md5InProcess:0.00} x MD5.HashData ({md5InProcess * 1000:0} ms)");
File.Delete(bigFile);

Console.WriteLine();
Console.WriteLine("Peak memory (VmHWM of a process doing only the update; the runtime alone in the first column):");
foreach (var label in new[] { "16-MiB", "64-MiB" })
{
    var folder = Path.Combine(world.Root, "probe-" + label);
    // Probe.Run has no branch for "idle", so that child only sets up its world and CDN and reports
    // the peak of that.
    var idle = Probe.PeakOfChild("idle", folder);
    var fullPeak = Probe.PeakOfChild("full", folder);
    var patchPeak = Probe.PeakOfChild("patch", folder);
    // The idle peak is taken off both sides before dividing: with 50 idle, 80 full and 110 patched
    // the ratio is 60 / 30 = 2.00.
    Console.WriteLine($"  {label}: runtime {idle / 1048576.0,6:0.0} MiB | full {fullPeak / 1048576.0,6:0.0} MiB | patched {patchPeak / 1048576.0,6:0.0} MiB = {(double)(patchPeak - idle) / (fullPeak - idle):0.00} x the full update's own");
}

return 0;

WebRequest Fetch(string url, bool withSha256) => Probe.Fetch(world, url, withSha256);

static double Median(int rounds, Action action)
{
    // An untimed first run keeps one-time costs such as JIT compilation out of the figures.
    action();
    var times = new List<double>();
    for (var i = 0; i < rounds; i++)
    {
        var watch = Stopwatch.StartNew();
        action();
        times.Add(watch.Elapsed.TotalSeconds);
    }

    times.Sort();
    // With an even count this is the upper of the two middle values: 4 rounds give index 2, the
    // third smallest. At least one round is needed, or there is no element to take.
    return times[times.Count / 2];
}

static void Require(bool condition)
{
    if (!condition)
    {
        throw new InvalidOperationException("the update did not make the build it names");
    }
}

static void Check(byte[]? made, byte[] expected) => Require(made != null && made.AsSpan().SequenceEqual(expected));

// Lengths are compared first, so indexing b by a's positions stays in range.
static string Differing(byte[] a, byte[] b) => a.Length != b.Length ? "sizes differ" : a.Where((x, i) => x != b[i]).Count() + " bytes differ";

// The sample game with one user string's character changed, as a one-letter fix rebuilds it.
static byte[] ChangeOneString(byte[] game)
{
    var copy = (byte[])game.Clone();
    var at = copy.AsSpan().IndexOf("MORVU"u8);
    // Flipping the lowest bit of the fifth letter turns U (0x55) into T (0x54). Without a match
    // the middle byte is flipped instead. Either way the length stays the same and exactly one
    // byte differs.
    copy[at >= 0 ? at + 4 : copy.Length / 2] ^= 1;
    return copy;
}

// A thousand changed bytes spread over the build and 4 KiB inserted in its middle.
static byte[] ChangeScattered(byte[] data)
{
    // The fixed seed gives the same insertion and the same changed positions on every run.
    var random = new Random(12);
    var insert = new byte[4096];
    random.NextBytes(insert);
    var result = new byte[data.Length + insert.Length];
    data.AsSpan(0, data.Length / 2).CopyTo(result);
    insert.CopyTo(result.AsSpan(data.Length / 2));
    // The second half moves up by the insertion's length: for 256 MiB it starts at 134,217,728 +
    // 4,096 = 134,221,824.
    data.AsSpan(data.Length / 2).CopyTo(result.AsSpan((data.Length / 2) + insert.Length));
    for (var i = 0; i < 1000; i++)
    {
        // XOR with a nonzero value always alters the byte, but a position drawn twice gets its old
        // value back, so 1000 is the upper limit.
        result[random.Next(result.Length)] ^= 0x5A;
    }

    return result;
}

internal static class ProcessExtensions
{
    public static int WaitForExitThen(this Process process)
    {
        // Output is drained before waiting, because a child that fills the pipe would block and
        // never exit. The process must have been started with its standard output redirected.
        process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        return process.ExitCode;
    }
}
