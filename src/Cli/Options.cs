using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;

namespace Cli;

/// <summary>Option shapes that several tools share, with messages in plain words.</summary>
public static class Options
{
    /// <summary>A whole number of at least <paramref name="minimum"/> and at most <paramref name="maximum"/>.</summary>
    public static Option<int?> WholeNumber(string name, string helpName, string description, int minimum = 0, int maximum = int.MaxValue) => new(name)
    {
        Description = description,
        HelpName = helpName,
        CustomParser = result => ParseWholeNumber(result, minimum, maximum),
    };

    /// <summary>One of a fixed set of words.</summary>
    public static Option<string?> OneOf(string name, string description, params string[] values)
    {
        var option = new Option<string?>(name) { Description = description, HelpName = string.Join('|', values) };
        option.CompletionSources.Add(values);
        // Case-sensitive; an option that was not given has no text and passes.
        option.Validators.Add(result =>
        {
            var text = result.GetValueOrDefault<string?>();
            if (text != null && !values.Contains(text, StringComparer.Ordinal))
            {
                // Needs at least one value. For a, b and c it reads "a, b or c".
                result.AddError($"{name} needs {string.Join(", ", values[..^1])} or {values[^1]}, not '{text}'");
            }
        });
        return option;
    }

    /// <summary>
    /// Takes the text as given, without checking that the path exists.
    /// </summary>
    public static Option<string?> Path(string name, string helpName, string description) => new(name)
    {
        Description = description,
        HelpName = helpName,
    };

    private static int? ParseWholeNumber(ArgumentResult result, int minimum, int maximum)
    {
        var option = ((OptionResult)result.Parent!).Option.Name;
        var text = result.Tokens.Count > 0 ? result.Tokens[^1].Value : string.Empty;
        if (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var value) && value >= minimum && value <= maximum)
        {
            return value;
        }

        result.AddError(maximum < int.MaxValue
            ? $"{option} needs a whole number from {minimum} to {maximum}, not '{text}'"
            : minimum > 0
            ? $"{option} needs a whole number of at least {minimum}, not '{text}'"
            : $"{option} needs a whole number, not '{text}'");
        return null;
    }
}
