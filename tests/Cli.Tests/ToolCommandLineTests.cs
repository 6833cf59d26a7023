using System.CommandLine;

namespace Cli.Tests;

public sealed class ToolCommandLineTests
{
    /// <summary>
    /// The candidates offered to Suggestions; the short "--help" and "--version" are there too, so
    /// a wrong near match could show up.
    /// </summary>
    private static readonly string[] Names = ["--headless", "--frames", "--persistent", "--platform", "--help", "--version"];

    private static (int Code, string Output, string Error, int? Frames) Run(string[] args, Func<int?, int>? action = null)
    {
        var frames = Options.WholeNumber("--frames", "N", "stop after N frames", minimum: 1);
        var platform = Options.OneOf("--platform", "the player", "android", "ios", "desktop");
        var command = new RootCommand("test tool") { frames, platform, new Option<bool>("--headless") };
        int? seen = null;
        var output = new StringWriter();
        var error = new StringWriter();
        var code = ToolCommandLine.Run("Tool", command, args, (parsed, _) =>
        {
            seen = parsed.GetValue(frames);
            return action?.Invoke(seen) ?? ExitCode.Success;
        }, output, error);
        return (code, output.ToString(), error.ToString(), seen);
    }

    /// <summary>
    /// Only the first suggestion is compared, so the nearest name must lead. The cases cover a
    /// missing letter, a changed letter, a bare prefix ("--plat") and swapped letters with a value
    /// attached, where "=3" must not spoil the match.
    /// </summary>
    [Theory]
    [InlineData("--headles", "--headless")]
    [InlineData("--frame", "--frames")]
    [InlineData("--persistant", "--persistent")]
    [InlineData("--plat", "--platform")]
    [InlineData("--frmaes=3", "--frames")]
    public void Suggestions_Mistyped_NamesTheNearestOption(string token, string expected)
    {
        Assert.Equal(expected, ToolCommandLine.Suggestions(token, Names)[0]);
    }

    [Theory]
    [InlineData("--zzz")]
    [InlineData("-x")]
    public void Suggestions_NothingNear_None(string token)
    {
        Assert.Empty(ToolCommandLine.Suggestions(token, Names));
    }

    /// <summary>
    /// The whole line is compared, including the tool name in front and the help hint behind. "0"
    /// fails the minimum of 1 with the same wording as "x", which is no number at all.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--headles" }, "Tool: Unrecognized command or argument '--headles': did you mean --headless? (see --help)")]
    [InlineData(new[] { "--frames", "0" }, "Tool: --frames needs a whole number of at least 1, not '0' (see --help)")]
    [InlineData(new[] { "--frames=x" }, "Tool: --frames needs a whole number of at least 1, not 'x' (see --help)")]
    [InlineData(new[] { "--platform", "windows" }, "Tool: --platform needs android, ios or desktop, not 'windows' (see --help)")]
    public void Run_BadUsage_OneLineOnStandardErrorAndExitTwo(string[] args, string expected)
    {
        var (code, output, error, _) = Run(args);

        Assert.Equal(ExitCode.BadUsage, code);
        Assert.Equal(expected + Environment.NewLine, error);
        Assert.Empty(output);
    }

    /// <summary>
    /// A value may follow after a space, an equals sign or a colon; each form must arrive as the
    /// number 7.
    /// </summary>
    [Theory]
    [InlineData("--frames", "7")]
    [InlineData("--frames=7")]
    [InlineData("--headless", "--frames:7")]
    public void Run_GoodUsage_ValuesReachTheAction(params string[] args)
    {
        var (code, _, error, frames) = Run(args);

        Assert.Equal(ExitCode.Success, code);
        Assert.Empty(error);
        Assert.Equal(7, frames);
    }

    /// <summary>
    /// The exception type picks the exit code: UsageException gives BadUsage, ToolFailureException
    /// gives Failure. Both messages are printed behind "Tool: " without the help hint that parse
    /// errors carry.
    /// </summary>
    [Fact]
    public void Run_FailuresFromTheAction_OneLineAndTheirExitCode()
    {
        var usage = Run([], _ => throw new UsageException("--native-script: cannot read x"));
        var failure = Run([], _ => throw new ToolFailureException("cannot write to y"));

        Assert.Equal((ExitCode.BadUsage, "Tool: --native-script: cannot read x" + Environment.NewLine), (usage.Code, usage.Error));
        Assert.Equal((ExitCode.Failure, "Tool: cannot write to y" + Environment.NewLine), (failure.Code, failure.Error));
    }

    [Fact]
    public void Run_HelpAndVersion_ExitZeroWithoutRunningTheAction()
    {
        var ran = false;
        var help = Run(["--help"], _ => { ran = true; return 0; });
        var version = Run(["--version"], _ => { ran = true; return 0; });

        Assert.False(ran);
        Assert.Equal(0, help.Code);
        // The placeholder "N" given to WholeNumber appears in angle brackets, and OneOf lists its
        // choices joined by bars.
        Assert.Contains("--frames <N>", help.Output, StringComparison.Ordinal);
        Assert.Contains("android|ios|desktop", help.Output, StringComparison.Ordinal);
        Assert.Equal(0, version.Code);
        Assert.Matches(@"^\d+\.\d+\.\d+", version.Output);
    }

    /// <summary>
    /// Parse leaves printing to its caller: the exception holds the text without the tool name in
    /// front. Only the start is compared, so what follows the suggestion is left open.
    /// </summary>
    [Fact]
    public void Parse_BadUsage_ThrowsTheSameLine()
    {
        var command = new RootCommand { Options.WholeNumber("--port", "N", "port") };

        var thrown = Assert.Throws<UsageException>(() => ToolCommandLine.Parse(command, ["--prot", "1"], r => r));

        Assert.StartsWith("Unrecognized command or argument '--prot': did you mean --port?", thrown.Message, StringComparison.Ordinal);
    }
}
