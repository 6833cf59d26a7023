using System.CommandLine;
using System.CommandLine.Parsing;
using System.Xml;
using Cli;

namespace Pack;

/// <summary>The command line of Pack.</summary>
internal sealed class PackOptions
{
    private static readonly Option<string> s_game = new("--game")
    {
        Description = "the compiled game assembly (its folder is searched for the AOT files)",
        HelpName = "FILE",
        Required = true,
    };

    private static readonly Option<string?> s_cdnGame = Options.Path("--cdn-game", "FILE", "the game assembly for the CDN (default: the same as --game)");

    private static readonly Option<string> s_dataOut = new("--data-out")
    {
        Description = "where the packaged data goes",
        HelpName = "DIR",
        Required = true,
    };

    private static readonly Option<string?> s_cdnOut = Options.Path("--cdn-out", "DIR", "where the CDN tree goes (default: none)");

    private static readonly Option<string?> s_root = Options.Path("--root", "DIR", "the source tree holding content/ (default: the current folder)");

    private static readonly Option<string[]> s_aotFrom = new("--aot-from")
    {
        Description = "another folder to look for the AOT files in (repeatable; searched first)",
        HelpName = "DIR",
    };

    private static readonly Option<KeyValuePair<string, string>[]> s_set = Entries("--set", "an entry of the packaged gameconfig.xml (KEY= removes a default entry)");

    private static readonly Option<KeyValuePair<string, string>[]> s_remoteSet = Entries("--remote-set", "an entry of the CDN's gameconfig.xml");

    public string GamePath { get; private init; } = string.Empty;

    public string? CdnGamePath { get; private init; }

    public string DataOut { get; private init; } = string.Empty;

    public string? CdnOut { get; private init; }

    public string Root { get; private init; } = Directory.GetCurrentDirectory();

    public IReadOnlyList<string> AotFrom { get; private init; } = [];

    public IReadOnlyList<KeyValuePair<string, string>> Set { get; private init; } = [];

    public IReadOnlyList<KeyValuePair<string, string>> RemoteSet { get; private init; } = [];

    /// <summary>Pack's command: its options, help and version.</summary>
    public static RootCommand Command() => new(
        "Builds a release of the hot-update game: the packaged data (gameconfig.xml, the scrambled game assembly and the eight AOT files " +
        "under assembly/android/, assetbundles/abpkg/launch_launchaot.ab with the start object, Language/ texts, Images/) and the CDN tree " +
        "(PKG/gameconfig.xml, PKG/assembly/android/ with the scrambled game). The same input gives the same bytes. " +
        "\"assemblyMd5\" is the MD5 of the scrambled assembly of each copy unless set.")
    {
        s_game, s_cdnGame, s_dataOut, s_cdnOut, s_root, s_aotFrom, s_set, s_remoteSet,
    };

    /// <summary>Parses the arguments; throws <see cref="UsageException"/> with a message for the user.</summary>
    public static PackOptions Parse(IReadOnlyList<string> args) => ToolCommandLine.Parse(Command(), args, From);

    public static PackOptions From(ParseResult result)
    {
        ArgumentNullException.ThrowIfNull(result);
        return new PackOptions
        {
            GamePath = result.GetRequiredValue(s_game),
            CdnGamePath = result.GetValue(s_cdnGame),
            DataOut = result.GetRequiredValue(s_dataOut),
            CdnOut = result.GetValue(s_cdnOut),
            Root = result.GetValue(s_root) ?? Directory.GetCurrentDirectory(),
            AotFrom = result.GetValue(s_aotFrom) ?? [],
            Set = result.GetValue(s_set) ?? [],
            RemoteSet = result.GetValue(s_remoteSet) ?? [],
        };
    }

    private static Option<KeyValuePair<string, string>[]> Entries(string name, string description) => new(name)
    {
        Description = description,
        HelpName = "KEY=VALUE",
        CustomParser = result => result.Tokens.Select(token => Entry(result, name, token.Value)).ToArray(),
    };

    private static KeyValuePair<string, string> Entry(ArgumentResult result, string option, string text)
    {
        var equals = text.IndexOf('=', StringComparison.Ordinal);
        if (equals <= 0)
        {
            result.AddError($"{option} needs KEY=VALUE, not '{text}'");
            return default;
        }

        var key = text[..equals];
        try
        {
            XmlConvert.VerifyName(key);
        }
        catch (XmlException)
        {
            result.AddError($"{option}: '{key}' cannot be a configuration key (it must be an XML name)");
        }

        return new(key, text[(equals + 1)..]);
    }
}
