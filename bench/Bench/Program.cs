using System.Diagnostics;
using System.Security.Cryptography;
using Cdn;
using Config;
using Engine;
using Engine.Testing;
using Engine.Web;

// Throughput of the verify path: what the launcher does with a hot-update assembly of a given size.
// Usage: dotnet run -c Release --project bench/Bench -- [MiB] [rounds]
var mebibytes = args.Length > 0 ? int.Parse(args[0], System.Globalization.CultureInfo.InvariantCulture) : 256;
var rounds = args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 5;

using var world = new TestWorld();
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
        var watch = Stopwatch.StartNew();
        action();
        times.Add(watch.Elapsed.TotalSeconds);
    }

    times.Sort();
    var median = times[times.Count / 2];
    Console.WriteLine($"{name,-52} {mebibytes / median,8:0} MiB/s  ({median * 1000:0} ms)");
}
