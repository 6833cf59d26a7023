using System.Diagnostics;

namespace Delta;

/// <summary>
/// The other candidate, bsdiff/bspatch (suffix sorting, bzip2), measured with Debian's bsdiff package
/// when it is installed (apt-get install bsdiff): its patch size and times, for the choice only.
/// </summary>
internal static class Bsdiff
{
    public static void Row(string folder, byte[] basePlain, byte[] result)
    {
        if (!File.Exists("/usr/bin/bsdiff"))
        {
            Console.WriteLine("    bsdiff: not installed (apt-get install bsdiff), not measured");
            return;
        }

        var old = Path.Combine(folder, "bsdiff.old");
        var next = Path.Combine(folder, "bsdiff.new");
        var patch = Path.Combine(folder, "bsdiff.patch");
        var made = Path.Combine(folder, "bsdiff.made");
        File.WriteAllBytes(old, basePlain);
        File.WriteAllBytes(next, result);
        var make = Time("/usr/bin/bsdiff", old, next, patch);
        var apply = Time("/usr/bin/bspatch", old, made, patch);
        Console.WriteLine($"    bsdiff + bzip2 (Debian's)  {new FileInfo(patch).Length,9:N0} bytes  make {make * 1000,7:0} ms  apply {apply * 1000,6:0.0} ms");
        foreach (var file in new[] { old, next, patch, made })
        {
            File.Delete(file);
        }
    }

    private static double Time(string tool, params string[] arguments)
    {
        var watch = Stopwatch.StartNew();
        using var process = Process.Start(tool, arguments);
        process.WaitForExit();
        return process.ExitCode == 0 ? watch.Elapsed.TotalSeconds : throw new InvalidOperationException(tool + " failed");
    }
}
