/*
 * Turns the benchmark's command line into one settings object whose properties can't be changed
 * from outside. Command() hands the static option objects to the parser, and From() looks the
 * values up through those same objects, so a new option has to be added in both places. The size
 * list is parsed twice by one method, first to validate the text and then to read it. CheckRoot()
 * is a separate step because it looks at the disk, which parsing the options here does not.
 */
using System.CommandLine;
using System.Globalization;
using Cli;

namespace LaunchBench;

/// <summary>The benchmark's command line, through the same parser as the Player and the tools.</summary>
public sealed class BenchOptions
{
    /// <summary>
    /// Nullable, so that From can tell an option left out from a given number. The default in the
    /// help text is plain words and must be kept in step with From.
    /// </summary>
    private static readonly Option<int?> s_rounds = Options.WholeNumber("--rounds", "N", "interleaved rounds; medians are reported (default 7)", minimum: 1);
    private static readonly Option<string?> s_root = Options.Path("--root", "DIR", "the source tree whose Player is measured (default: the current folder)");
    private static readonly Option<string?> s_sizes = new("--sizes")
    {
        HelpName = "A,B",
        Description = "assembly sizes in MiB (default 16,256)",
        Validators = { result => CheckSizes(result) },
    };

    private static readonly Option<bool> s_skipWindow = new("--skip-window") { Description = "no window rows (they also need an X display)" };
    private static readonly Option<bool> s_skipDotnetRun = new("--skip-dotnet-run") { Description = "no `dotnet run` rows" };
    private static readonly Option<bool> s_keep = new("--keep") { Description = "keep the work folder (fixtures, the Player's logs and folders of the last round)" };

    private const string PlayerProject = "src/Player/Player.csproj";

    public int Rounds { get; private init; } = 7;

    public string Root { get; private init; } = ".";

    public IReadOnlyList<int> Sizes { get; private init; } = [16, 256];

    public bool Window { get; private init; } = true;

    public bool DotnetRun { get; private init; } = true;

    public bool Keep { get; private init; }

    public static RootCommand Command() => new("Whole launches of the built Player against anchors measured in the same run (md5sum, the shell peer, a tiny launch, an empty program, dotnet run --no-build).")
    {
        s_rounds, s_root, s_sizes, s_skipWindow, s_skipDotnetRun, s_keep,
    };

    /// <summary>
    /// The two skip flags are turned round here: giving --skip-window makes Window false.
    /// ParseSizes returns an empty list for bad text, so this relies on CheckSizes having reported
    /// that as a parse error.
    /// </summary>
    public static BenchOptions From(ParseResult parsed) => new()
    {
        Rounds = parsed.GetValue(s_rounds) ?? 7,
        Root = parsed.GetValue(s_root) ?? ".",
        Sizes = parsed.GetValue(s_sizes) is { } sizes ? ParseSizes(sizes) : [16, 256],
        Window = !parsed.GetValue(s_skipWindow),
        DotnetRun = !parsed.GetValue(s_skipDotnetRun),
        Keep = parsed.GetValue(s_keep),
    };

    /// <summary>Throws <see cref="UsageException"/> unless <see cref="Root"/>, given or the current folder, holds the Player's project.</summary>
    public void CheckRoot()
    {
        if (!File.Exists(Path.Combine(Root, PlayerProject)))
        {
            // The project file is missing either way; the folder test just picks which message
            // explains it.
            throw new UsageException(Directory.Exists(Root)
                ? $"--root {Root} is not a checkout of this project: it has no {PlayerProject}"
                : $"--root {Root} is not a folder");
        }
    }

    private static void CheckSizes(System.CommandLine.Parsing.OptionResult result)
    {
        var text = result.GetValueOrDefault<string?>();
        // Split gives at least one part, so an empty list can only mean a refused one: "16,"
        // yields "16" and "", and the second part fails.
        if (text != null && ParseSizes(text).Count == 0)
        {
            result.AddError($"--sizes needs whole numbers of MiB separated by commas, such as 16,256, not '{text}'");
        }
    }

    /// <summary>The sizes, or none when any of them is not a whole number from 1 to 2047 (a byte array holds at most 2 GiB).</summary>
    private static IReadOnlyList<int> ParseSizes(string text)
    {
        var sizes = new List<int>();
        foreach (var part in text.Split(','))
        {
            // NumberStyles.None takes digits alone, so "16, 256" is refused for its space. The
            // upper bound also keeps the shift to bytes in Fixtures.Pack within an int: 2047 << 20
            // is 2,146,435,072.
            if (!int.TryParse(part, NumberStyles.None, CultureInfo.InvariantCulture, out var size) || size < 1 || size > 2047)
            {
                return [];
            }

            sizes.Add(size);
        }

        return sizes;
    }
}
