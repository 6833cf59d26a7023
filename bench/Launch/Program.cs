using System.Diagnostics;
using System.Globalization;
using Cdn;
using LaunchBench;

// Whole launches of the built Player, measured from outside against anchors measured in the same run.
// Usage (from the repository root): xvfb-run -a dotnet run -c Release --project bench/Launch -- [options]
//   --rounds N       interleaved rounds, medians reported (default 7)
//   --root DIR       the source tree whose Player is measured (default: the current folder)
//   --sizes A,B      assembly sizes in MiB (default 16,256)
//   --skip-window    no window rows (they also need an X display)
//   --skip-dotnet-run  no `dotnet run` rows
//   --keep           keep the work folder (fixtures, the Player's logs and folders of every run)
var options = BenchOptions.Parse(args);
var root = Path.GetFullPath(options.Root);
var work = Directory.CreateTempSubdirectory("launch-bench-").FullName;
Console.WriteLine($"source tree {root}, work folder {work}, {options.Rounds} rounds");
try
{
    var fixtures = Fixtures.Build(root, work, options.Sizes);
    using var cdn = new DevCdn(fixtures.CdnRoot);
    fixtures.Pack(cdn.BaseUrl);
    var probes = new Probes(fixtures, cdn, work, options);
    probes.Run();
    probes.PrintTable();
}
finally
{
    if (!options.Keep)
    {
        Directory.Delete(work, recursive: true);
    }
}
