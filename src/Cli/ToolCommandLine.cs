using System.CommandLine;
using System.CommandLine.Parsing;

namespace Cli;

/// <summary>The exit codes every tool of ours uses.</summary>
public static class ExitCode
{
    public const int Success = 0;
    public const int Failure = 1;
    public const int BadUsage = 2;
}

/// <summary>A command line the tool cannot work with; printed as one line, exit code 2.</summary>
public class UsageException(string message) : FormatException(message);

/// <summary>A failure the user can cause and mend (a missing folder, a busy port); printed as one line, exit code 1.</summary>
public class ToolFailureException(string message) : Exception(message);

/// <summary>
/// The one shape of our command lines: System.CommandLine for parsing, help and version; errors as
/// one plain line "TOOL: message" on standard error, with a did-you-mean for a mistyped option; SIGINT
/// and SIGTERM as one line "TOOL: stopped by SIGNAL" and the exit code 130 or 143.
/// </summary>
public static class ToolCommandLine
{
    /// <summary>
    /// Parses, then runs <paramref name="action"/>, or prints help, version or the error. The action
    /// gets the run's <see cref="StopSignal"/>: an <see cref="OperationCanceledException"/> it lets out
    /// after a signal is the stop that signal asked for.
    /// </summary>
    public static int Run(string tool, RootCommand command, IReadOnlyList<string> args, Func<ParseResult, StopSignal, int> action, TextWriter? output = null, TextWriter? error = null)
    {
        ArgumentNullException.ThrowIfNull(command);
        ArgumentNullException.ThrowIfNull(action);
        output ??= Console.Out;
        error ??= Console.Error;
        SetActions(command, parsed =>
        {
            using var stop = new StopSignal();
            try
            {
                return action(parsed, stop);
            }
            catch (OperationCanceledException) when (stop.Received != null)
            {
                error.WriteLine($"{tool}: stopped by {stop.Name}");
                return stop.ExitCode;
            }
            catch (UsageException ex)
            {
                error.WriteLine(tool + ": " + ex.Message);
                return ExitCode.BadUsage;
            }
            catch (ToolFailureException ex)
            {
                error.WriteLine(tool + ": " + ex.Message);
                return ExitCode.Failure;
            }
        });
        var result = command.Parse(args);
        if (result.Errors.Count > 0)
        {
            error.WriteLine(tool + ": " + Describe(result));
            return ExitCode.BadUsage;
        }

        return result.Invoke(new InvocationConfiguration { Output = output, Error = error, EnableDefaultExceptionHandler = false });
    }

    /// <summary>Parses into a value, or throws <see cref="UsageException"/> with the line <see cref="Run"/> would print.</summary>
    public static T Parse<T>(RootCommand command, IReadOnlyList<string> args, Func<ParseResult, T> read)
    {
        ArgumentNullException.ThrowIfNull(command);
        ArgumentNullException.ThrowIfNull(read);
        SetActions(command, _ => ExitCode.Success);
        var result = command.Parse(args);
        if (result.Errors.Count > 0)
        {
            throw new UsageException(Describe(result));
        }

        return read(result);
    }

    /// <summary>
    /// The action of the command and of its subcommands ("Pack keygen"): the parser asks for one on
    /// each. Their validators run before the parser checks that each option has its value, and reading
    /// an option given without one throws: they run only once every option given has its value, and
    /// the missing value is the error reported.
    /// </summary>
    private static void SetActions(Command command, Func<ParseResult, int> action)
    {
        command.SetAction(action);
        var checks = command.Validators.ToList();
        command.Validators.Clear();
        foreach (var check in checks)
        {
            command.Validators.Add(result =>
            {
                if (!result.Children.OfType<OptionResult>().Any(LacksItsValue))
                {
                    check(result);
                }
            });
        }

        foreach (var subcommand in command.Subcommands)
        {
            SetActions(subcommand, action);
        }
    }

    private static bool LacksItsValue(OptionResult option) => !option.Implicit && option.Tokens.Count < option.Option.Arity.MinimumNumberOfValues;

    /// <summary>The parse errors in one line, each mistyped option with its nearest names.</summary>
    public static string Describe(ParseResult result)
    {
        ArgumentNullException.ThrowIfNull(result);
        var names = OptionNames(result.CommandResult.Command).Concat(OptionNames(result.RootCommandResult.Command)).Distinct().ToList();
        var parts = new List<string>();
        foreach (var parseError in result.Errors)
        {
            var text = parseError.Message.TrimEnd('.');
            var token = result.UnmatchedTokens.FirstOrDefault(t => parseError.Message.Contains("'" + t + "'", StringComparison.Ordinal));
            if (token != null && Suggestions(token, names) is { Count: > 0 } near)
            {
                text += ": did you mean " + string.Join(" or ", near) + "?";
            }

            parts.Add(text);
        }

        return string.Join("; ", parts.Distinct()) + " (see --help)";
    }

    /// <summary>The option names closest to a mistyped one: within a third of its length in edits, or extending it.</summary>
    public static IReadOnlyList<string> Suggestions(string token, IEnumerable<string> names)
    {
        ArgumentNullException.ThrowIfNull(token);
        var bare = token.Split('=', 2)[0];
        var limit = Math.Max(1, bare.TrimStart('-').Length / 3);
        return names
            .Select(name => (Name: name, Distance: EditDistance(bare, name)))
            .Where(c => c.Distance <= limit || (bare.TrimStart('-').Length >= 3 && c.Name.StartsWith(bare, StringComparison.Ordinal)))
            .OrderBy(c => c.Distance)
            .ThenBy(c => c.Name, StringComparer.Ordinal)
            .Select(c => c.Name)
            .Take(3)
            .ToList();
    }

    private static IEnumerable<string> OptionNames(Command command) =>
        command.Options.Where(o => !o.Hidden).SelectMany(o => o.Aliases.Prepend(o.Name)).Where(n => n.StartsWith("--", StringComparison.Ordinal)).Distinct();

    /// <summary>Edits between two names: insertions, deletions, substitutions and swaps of neighbours.</summary>
    private static int EditDistance(string a, string b)
    {
        var d = new int[a.Length + 1, b.Length + 1];
        for (var i = 0; i <= a.Length; i++)
        {
            d[i, 0] = i;
        }

        for (var j = 0; j <= b.Length; j++)
        {
            d[0, j] = j;
        }

        for (var i = 1; i <= a.Length; i++)
        {
            for (var j = 1; j <= b.Length; j++)
            {
                var cost = a[i - 1] == b[j - 1] ? 0 : 1;
                d[i, j] = Math.Min(Math.Min(d[i - 1, j] + 1, d[i, j - 1] + 1), d[i - 1, j - 1] + cost);
                if (i > 1 && j > 1 && a[i - 1] == b[j - 2] && a[i - 2] == b[j - 1])
                {
                    d[i, j] = Math.Min(d[i, j], d[i - 2, j - 2] + 1);
                }
            }
        }

        return d[a.Length, b.Length];
    }
}
