using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;
using Cdn;
using Config;
using Engine.Testing;
using Engine.Web;
using NSec.Cryptography;

namespace Bench;

/// <summary>
/// The cost of signed updates on the CDN path, side by side with the unsigned path in the same run:
/// configuration, then the assembly, from the development CDN on 127.0.0.1, checked as the launcher
/// checks them. Unsigned: the configuration, the assembly with its MD5. Signed: the configuration and
/// its signature at once, the signature verified and the signed entries checked, the assembly with
/// its MD5 and its SHA-256, both computed while the bytes arrive. Rounds alternate the two paths.
/// </summary>
internal static class VerificationCost
{
    public static void Run(TestWorld world, IReadOnlyList<int> sizesMiB, int rounds, CancellationToken stop)
    {
        Console.WriteLine();
        Console.WriteLine($"verification cost on the CDN path (DevCdn on 127.0.0.1), median of {rounds} rounds");

        // The SHA-256 runs on a core of its own beside the MD5: on a machine without one to spare the
        // signed path pays for its work, so the load is part of the figure.
        var load = File.Exists("/proc/loadavg") ? ", load average " + File.ReadAllText("/proc/loadavg").Split(' ')[0] : string.Empty;
        Console.WriteLine($"{Environment.ProcessorCount} cores{load}");
        Console.WriteLine($"{"assembly",-10} {"unsigned: MD5",18} {"signed: signature + MD5 + SHA-256",36} {"signed / unsigned",18}");
        foreach (var size in sizesMiB)
        {
            var (unsigned, signed) = Measure(world, size, rounds, stop);
            Console.WriteLine($"{size + " MiB",-10} {Cell(size, unsigned),18} {Cell(size, signed),36} {signed / unsigned,17:0.00}x");
        }
    }

    private static string Cell(int mebibytes, double seconds) => $"{seconds * 1000:0} ms ({mebibytes / seconds:0} MiB/s)";

    private static (double Unsigned, double Signed) Measure(TestWorld world, int mebibytes, int rounds, CancellationToken stop)
    {
        var root = Path.Combine(world.Root, "signed-" + mebibytes);
        var assembly = new byte[mebibytes << 20];
        new Random(mebibytes).NextBytes(assembly);
        Write(root, "morvu/assembly/android/game.dll.bytes", assembly);

        using var key = Key.Create(UpdateSignature.Algorithm);
        var config = Encoding.UTF8.GetBytes(
            "<?xml version=\"1.0\" encoding=\"utf-8\"?>\n<root>\n" +
            "  <version value=\"1.0.1\" />\n" +
            $"  <assemblyMd5 value=\"{Convert.ToHexStringLower(MD5.HashData(assembly))}\" />\n" +
            $"  <assemblySha256 value=\"{Convert.ToHexStringLower(SHA256.HashData(assembly))}\" />\n" +
            $"  <expires value=\"{SignedGameConfig.FormatExpires(DateTime.UtcNow.AddDays(30))}\" />\n" +
            // The entries every signed configuration must name, as Pack writes them.
            $"  <assemblySize value=\"{assembly.Length}\" />\n" +
            "  <serial value=\"1\" />\n  <pkgname value=\"morvu\" />\n" +
            $"  <platform value=\"{ReleaseLayout.PlatformDirName}\" />\n" +
            "</root>\n");
        Write(root, "morvu/gameconfig.xml", config);
        Write(root, "morvu/gameconfig.xml.sig", UpdateSignature.FormatSignatureFile(UpdateSignature.Algorithm.Sign(key, config)));

        using var cdn = new DevCdn(root);
        var configUrl = cdn.UrlOf("morvu/gameconfig.xml") + "?t=20261224000000";
        var assemblyUrl = cdn.UrlOf("morvu/assembly/android/game.dll.bytes");
        var unsignedTimes = new List<double>();
        var signedTimes = new List<double>();
        FetchUnsigned(world, configUrl, assemblyUrl);
        FetchSigned(world, key.PublicKey, configUrl, assemblyUrl);
        for (var i = 0; i < rounds; i++)
        {
            stop.ThrowIfCancellationRequested();
            unsignedTimes.Add(Time(() => FetchUnsigned(world, configUrl, assemblyUrl)));
            signedTimes.Add(Time(() => FetchSigned(world, key.PublicKey, configUrl, assemblyUrl)));
        }

        return (Median(unsignedTimes), Median(signedTimes));
    }

    private static void FetchUnsigned(TestWorld world, string configUrl, string assemblyUrl)
    {
        var config = Wait(world, WebRequest.Get(configUrl, ReadLimits.MaxConfigBytes));
        var entries = new Dictionary<string, string>(StringComparer.Ordinal);
        GameConfigData.ReadEntries(config.Bytes, "BenchUnsigned", [GameConfigData.AssemblyMd5], entries);
        var assembly = Wait(world, WebRequest.Get(assemblyUrl + "?t=" + entries[GameConfigData.AssemblyMd5]));
        Expect(assembly.Md5 == entries[GameConfigData.AssemblyMd5], "MD5");
    }

    private static void FetchSigned(TestWorld world, PublicKey key, string configUrl, string assemblyUrl)
    {
        var configRequest = WebRequest.Get(configUrl, ReadLimits.MaxConfigBytes);
        var signatureRequest = WebRequest.Get(configUrl.Replace("gameconfig.xml?", "gameconfig.xml.sig?", StringComparison.Ordinal), UpdateSignature.MaxSignatureFileBytes);
        var config = Wait(world, configRequest);
        var signature = Wait(world, signatureRequest);
        Expect(UpdateSignature.Refusal(key, config.Bytes, signature.Bytes) == null, "signature");
        var signed = SignedGameConfig.Read(config.Bytes, signature.Bytes, "BenchSigned", out _);
        Expect(signed.Refusal(DateTime.UtcNow, AcceptedFloor.None, new SignedFor(signed.PackageName, ReleaseLayout.PlatformDirName, ReleaseChannel.Default)) == null, "signed entries");
        var assembly = Wait(world, WebRequest.Get(assemblyUrl + "?t=" + signed.AssemblyMd5, Array.MaxLength, withSha256: true));
        Expect(assembly.Md5 == signed.AssemblyMd5 && assembly.Sha256 == signed.AssemblySha256, "MD5 and SHA-256");
    }

    private static WebRequest Wait(TestWorld world, WebRequest request)
    {
        world.World.WaitForBackgroundWork(TimeSpan.FromMinutes(5));
        Expect(request.Result == WebRequestResult.Success, request.Url + ": " + request.Error);
        return request;
    }

    private static void Expect(bool condition, string what)
    {
        if (!condition)
        {
            throw new InvalidOperationException("verification failed: " + what);
        }
    }

    private static void Write(string root, string relative, byte[] bytes)
    {
        var path = Path.Combine(root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    private static double Time(Action action)
    {
        var watch = Stopwatch.StartNew();
        action();
        return watch.Elapsed.TotalSeconds;
    }

    private static double Median(List<double> times)
    {
        times.Sort();
        return times[times.Count / 2];
    }
}
