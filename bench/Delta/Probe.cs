using System.Diagnostics;
using System.Security.Cryptography;
using Cdn;
using Config;
using Engine.Testing;
using Engine.Web;

namespace Delta;

/// <summary>
/// A child process that does one update the launcher's way and prints its peak resident memory: the
/// full download (bytes hashed as they arrive, kept in memory), or the patched one (the cached copy
/// read and descrambled, the patch fetched and applied, the result hashed and scrambled).
/// </summary>
internal static class Probe
{
    public static void Prepare(string folder, byte[] basePlain, byte[] result, int[] keys)
    {
        Directory.CreateDirectory(folder);
        File.WriteAllBytes(Path.Combine(folder, "full.bytes"), BaseHelper.XorByteData((byte[])result.Clone(), keys));
        File.WriteAllBytes(Path.Combine(folder, "cached.bytes"), BaseHelper.XorByteData((byte[])basePlain.Clone(), keys));
        File.WriteAllBytes(Path.Combine(folder, "build.patch"), BuildPatch.Make(basePlain, result));
        File.WriteAllText(Path.Combine(folder, "size.txt"), result.Length.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    public static long PeakOfChild(string kind, string folder)
    {
        var start = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardOutput = true, UseShellExecute = false };
        // Started as "dotnet Delta.dll" or through its own executable.
        if (Path.GetFileNameWithoutExtension(Environment.ProcessPath) == "dotnet")
        {
            start.ArgumentList.Add(typeof(Probe).Assembly.Location);
        }

        start.ArgumentList.Add("probe");
        start.ArgumentList.Add(kind);
        start.ArgumentList.Add(folder);
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        return long.Parse(output.Trim(), System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>A file read or GET done to the end, as the launcher's requests are; throws when it fails.</summary>
    public static WebRequest Fetch(TestWorld world, string url, bool withSha256)
    {
        var request = WebRequest.Get(url, Array.MaxLength, withSha256);
        world.World.WaitForBackgroundWork(TimeSpan.FromMinutes(5));
        return request.Result == WebRequestResult.Success ? request : throw new InvalidOperationException(url + ": " + request.Error);
    }

    public static int Run(string kind, string folder)
    {
        var keys = ScrambleKeys.Create();
        using var world = new TestWorld();
        using var cdn = new DevCdn(folder);
        byte[]? kept = null;
        if (kind == "full")
        {
            kept = Fetch(world, cdn.UrlOf("full.bytes"), withSha256: true).Bytes;
        }
        else if (kind == "patch")
        {
            var size = int.Parse(File.ReadAllText(Path.Combine(folder, "size.txt")), System.Globalization.CultureInfo.InvariantCulture);
            var basePlain = BaseHelper.XorByteData(Fetch(world, Path.Combine(folder, "cached.bytes"), withSha256: false).Bytes, keys);
            var patch = Fetch(world, cdn.UrlOf("build.patch"), withSha256: true).Bytes;
            kept = BuildPatch.Apply(basePlain, patch, size, out _)!;
            SHA256.HashData(kept);
            BaseHelper.XorByteData(kept, keys);
            MD5.HashData(kept);
            SHA256.HashData(kept);
        }

        GC.KeepAlive(kept);
        var peak = File.ReadAllLines("/proc/self/status").First(l => l.StartsWith("VmHWM:", StringComparison.Ordinal));
        Console.WriteLine(long.Parse(peak.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], System.Globalization.CultureInfo.InvariantCulture) * 1024);
        return 0;
    }
}
