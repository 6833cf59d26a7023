using System.Diagnostics;
using System.Security.Cryptography;
using Cdn;
using Engine.Testing;
using Engine.Web;

namespace Bench;

/// <summary>
/// What a cut download and a dead host cost, from the development CDN on 127.0.0.1, as the launcher
/// fetches: a download cut at 90 % keeps what arrived; the next attempt checks the kept bytes chunk by
/// chunk (SHA-256 of each 1 MiB, as the signed configuration names them) and asks for the rest with
/// Range and If-Range. The bytes the CDN sent again are its body bytes beyond the file's length. A dead
/// first host is a refused connection before the same whole fetch from the next host; the launcher
/// moves on at once when the next host has not failed.
/// </summary>
internal static class ResumeCost
{
    private const int Chunk = 1 << 20;
    private const double CutAt = 0.9;

    public static void Run(TestWorld world, IReadOnlyList<int> sizesMiB, int rounds)
    {
        Console.WriteLine();
        Console.WriteLine($"resume after a cut at {CutAt:P0}, and a dead first host (DevCdn on 127.0.0.1), median of {rounds} rounds");
        Console.WriteLine($"{"assembly",-10} {"whole fetch",12} {"resume",10} {"sent again",22} {"dead first host",16} {"extra",10}");
        foreach (var size in sizesMiB)
        {
            Measure(world, size, rounds);
        }
    }

    private static void Measure(TestWorld world, int mebibytes, int rounds)
    {
        var folder = Path.Combine(world.Root, "resume-cdn");
        Directory.CreateDirectory(folder);
        var data = new byte[mebibytes << 20];
        new Random(mebibytes).NextBytes(data);
        File.WriteAllBytes(Path.Combine(folder, "game.dll.bytes"), data);
        var chunks = data.Chunk(Chunk).Select(chunk => Convert.ToHexStringLower(SHA256.HashData(chunk))).ToArray();
        var target = Path.Combine(world.Root, "document", "game.dll.bytes");
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        using var cdn = new DevCdn(folder);
        var url = cdn.UrlOf("game.dll.bytes");
        var dead = DevCdn.UnusedUrl() + "game.dll.bytes";

        var whole = new List<double>();
        var resumed = new List<double>();
        var withDeadHost = new List<double>();
        var sentAgain = new List<long>();
        for (var round = 0; round <= rounds; round++)
        {
            var watch = Stopwatch.StartNew();
            var etag = Fetch(world, url, target, null, keep: false).ETag!;
            whole.Add(watch.Elapsed.TotalSeconds);

            cdn.AddFault(new Fault { Kind = FaultKind.Cut, CutAtFraction = CutAt, Times = 1 });
            var before = cdn.BodyBytesSent;
            Fetch(world, url, target, null, keep: true);
            watch.Restart();
            var kept = File.ReadAllBytes(target + ".partial");
            var good = 0;
            while (good < chunks.Length - 1 && (good + 1L) * Chunk <= kept.Length
                && Convert.ToHexStringLower(SHA256.HashData(kept.AsSpan(good * Chunk, Chunk))) == chunks[good])
            {
                good++;
            }

            var range = new WebRequestRange { From = (long)good * Chunk, ETag = etag, Total = data.Length, Held = kept.AsMemory(0, good * Chunk) };
            var rest = Fetch(world, url, target, range, keep: false);
            resumed.Add(watch.Elapsed.TotalSeconds);
            if (!rest.Resumed || rest.Md5 != Convert.ToHexStringLower(MD5.HashData(data)))
            {
                throw new InvalidOperationException("the resumed copy is not the file");
            }

            sentAgain.Add(cdn.BodyBytesSent - before - data.Length);

            watch.Restart();
            if (WebRequest.Get(dead) is var refused && Wait(world, refused).Result != WebRequestResult.ConnectionError)
            {
                throw new InvalidOperationException("the dead host answered");
            }

            Fetch(world, url, target, null, keep: false);
            withDeadHost.Add(watch.Elapsed.TotalSeconds);

            // The first round warms the connection pool and the JIT.
            if (round == 0)
            {
                whole.Clear();
                resumed.Clear();
                withDeadHost.Clear();
                sentAgain.Clear();
            }
        }

        var again = Median(sentAgain.Select(b => (double)b).ToList());
        Console.WriteLine($"{mebibytes + " MiB",-10} {Median(whole) * 1000,9:0} ms {Median(resumed) * 1000,7:0} ms {again / (1 << 20),8:0.00} MiB ({again / data.Length,6:P1}) {Median(withDeadHost) * 1000,13:0} ms {(Median(withDeadHost) - Median(whole)) * 1000,7:+0;-0;0} ms");
    }

    private static WebRequest Fetch(TestWorld world, string url, string target, WebRequestRange? range, bool keep)
    {
        var request = Wait(world, WebRequest.Get(url, Array.MaxLength, WebRequestHashes.Md5 | WebRequestHashes.Sha256, saveTo: target, range: range, keepSavedOnFailure: keep));
        if (keep)
        {
            return request;
        }

        if (request.Result != WebRequestResult.Success)
        {
            throw new InvalidOperationException(url + ": " + request.Error);
        }

        request.SavedFile!.Commit();
        return request;
    }

    /// <summary>Until the request is done: its own completion, not the world's other work (reports sent by rows before may still run).</summary>
    private static WebRequest Wait(TestWorld world, WebRequest request)
    {
        if (!request.Completion.Wait(TimeSpan.FromMinutes(5)) || !request.IsDone)
        {
            throw new InvalidOperationException(request.Url + " did not end in five minutes");
        }

        return request;
    }

    private static double Median(List<double> values)
    {
        values.Sort();
        return values[values.Count / 2];
    }
}
