using System.Globalization;

namespace LaunchBench;

public sealed class BenchOptions
{
    public int Rounds { get; private set; } = 7;

    public string Root { get; private set; } = ".";

    public IReadOnlyList<int> Sizes { get; private set; } = [16, 256];

    public bool Window { get; private set; } = true;

    public bool DotnetRun { get; private set; } = true;

    public bool Keep { get; private set; }

    public static BenchOptions Parse(IReadOnlyList<string> args)
    {
        var options = new BenchOptions();
        for (var i = 0; i < args.Count; i++)
        {
            switch (args[i])
            {
                case "--rounds":
                    options.Rounds = int.Parse(args[++i], CultureInfo.InvariantCulture);
                    break;
                case "--root":
                    options.Root = args[++i];
                    break;
                case "--sizes":
                    options.Sizes = args[++i].Split(',').Select(s => int.Parse(s, CultureInfo.InvariantCulture)).ToArray();
                    break;
                case "--skip-window":
                    options.Window = false;
                    break;
                case "--skip-dotnet-run":
                    options.DotnetRun = false;
                    break;
                case "--keep":
                    options.Keep = true;
                    break;
                default:
                    throw new ArgumentException("unknown option " + args[i] + " (see the head of bench/Launch/Program.cs)");
            }
        }

        return options;
    }
}
