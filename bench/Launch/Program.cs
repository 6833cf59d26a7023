using Cdn;
using Cli;
using LaunchBench;

// Whole launches of the built Player, measured from outside against anchors measured in the same run.
// Usage (from the repository root): xvfb-run -a dotnet run -c Release --project bench/Launch -- [options]
// (--help lists the options).
return ToolCommandLine.Run("Launch", BenchOptions.Command(), args, (parsed, stop) => Measure(BenchOptions.From(parsed), stop.Token));

static int Measure(BenchOptions options, CancellationToken stop)
{
    options.CheckRoot();
    var root = Path.GetFullPath(options.Root);
    var work = TemporaryFolder.Make(() => Directory.CreateTempSubdirectory("launch-bench-").FullName);
    Console.WriteLine($"source tree {root}, work folder {work}, {options.Rounds} rounds");
    try
    {
        var fixtures = Fixtures.Build(root, work, options.Sizes, stop);
        using var cdn = new DevCdn(fixtures.CdnRoot);
        fixtures.Pack(cdn.BaseUrl, stop);
        var probes = new Probes(fixtures, cdn, work, options, stop);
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

    return ExitCode.Success;
}
