using System.CommandLine;
using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using Bench;
using Cdn;
using Cli;
using Config;
using Engine;
using Engine.Testing;
using Engine.Web;

// Throughput of the verify path: what the launcher does with a hot-update assembly of a given size;
// then the cost of signed updates on the CDN path for 16 MiB and 256 MiB assemblies, and of a resume
// after a cut at 90 % and of a dead first host for 16 MiB and 64 MiB.
// Usage: dotnet run -c Release --project bench/Bench -- [MiB] [rounds]
// A byte array holds at most 2 GiB.
var sizeArgument = PositiveArgument("MiB", "the size of the assembly in mebibytes", 256, 2047);
var roundsArgument = PositiveArgument("rounds", "timed rounds per row (the median is shown)", 5, 1000);
var command = new RootCommand("Throughput of the verify path: MD5, descramble, file and HTTP fetch with MD5, durable write; then the cost of signed updates on the CDN path (16 and 256 MiB); then a resume after a cut at 90 % and a dead first host (16 and 64 MiB).")
{
    sizeArgument, roundsArgument,
};
return ToolCommandLine.Run("Bench", command, args, (parsed, stop) => Measure(parsed.GetValue(sizeArgument), parsed.GetValue(roundsArgument), stop.Token));

static Argument<int> PositiveArgument(string name, string description, int fallback, int maximum) => new(name)
{
    Description = description,
    Arity = ArgumentArity.ZeroOrOne,
    DefaultValueFactory = _ => fallback,
    CustomParser = result =>
    {
        var text = result.Tokens.Count > 0 ? result.Tokens[0].Value : string.Empty;
        // The parser hands an unknown option to the first argument that has room for it.
        if (text.StartsWith('-'))
        {
            result.AddError($"Unrecognized command or argument '{text}'");
            return fallback;
        }

        if (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var value) && value > 0 && value <= maximum)
        {
            return value;
        }

        result.AddError($"{name} needs a whole number from 1 to {maximum}, not '{text}'");
        return fallback;
    },
};

static int Measure(int mebibytes, int rounds, CancellationToken stop)
{
    // Its folder goes with it, after a signal too.
    using var world = TemporaryFolder.Make(() => new TestWorld());
    var folder = Path.Combine(world.Root, "cdn");
    Directory.CreateDirectory(folder);
    var path = Path.Combine(folder, "game.dll.bytes");
    var data = new byte[mebibytes << 20];
    new Random(7).NextBytes(data);
    File.WriteAllBytes(path, data);
    var keys = new[] { 37, 113, 29, 211, 71, 157, 13, 251, 97, 181 };

    Console.WriteLine($"payload {mebibytes} MiB, median of {rounds} rounds");
    Report("MD5.HashData (the ceiling)", () => MD5.HashData(data));
    Report("BaseHelper.GenerateMd5ByBytes", () => BaseHelper.GenerateMd5ByBytes(data));
    Report("BaseHelper.XorByteData (descramble)", () => BaseHelper.XorByteData(data, keys));
    Report("WebRequest file read + MD5", () => Fetch(path));
    using (var cdn = new DevCdn(folder))
    {
        Report("WebRequest HTTP GET from DevCdn + MD5", () => Fetch(cdn.UrlOf("game.dll.bytes")));
    }

    Report("BaseHelper.ForceWriteAllBytes (temp, flush, move)", () => BaseHelper.ForceWriteAllBytes(Path.Combine(world.Root, "out.bytes"), data));
    ReportingCost.Run(rounds);
    ResumeCost.Run(world, [16, 64], rounds);
    VerificationCost.Run(world, [16, 256], rounds, stop);

    return ExitCode.Success;

    void Fetch(string url)
    {
        var request = WebRequest.Get(url);
        world.World.WaitForBackgroundWork(TimeSpan.FromMinutes(5));
        if (request.Result != WebRequestResult.Success || request.Md5.Length != 32)
        {
            throw new InvalidOperationException(url + ": " + request.Error);
        }
    }

    void Report(string name, Action action)
    {
        action();
        var times = new List<double>();
        for (var i = 0; i < rounds; i++)
        {
            stop.ThrowIfCancellationRequested();
            var watch = Stopwatch.StartNew();
            action();
            times.Add(watch.Elapsed.TotalSeconds);
        }

        times.Sort();
        var median = times[times.Count / 2];
        Console.WriteLine($"{name,-52} {mebibytes / median,8:0} MiB/s  ({median * 1000:0} ms)");
    }
}
