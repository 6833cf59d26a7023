using System.Xml;
using Config;

namespace Pack;

/// <summary>The command line of Pack.</summary>
internal sealed class PackOptions
{
    public const string Usage = $$"""
Usage: Pack --game GAME.dll --data-out DIR [options]

Builds a release of the hot-update game: the packaged data ({{ReleaseLayout.GameConfigName}}, the scrambled game
assembly and the eight AOT files under {{ReleaseLayout.PlatformAssemblyDir}}, {{ReleaseLayout.LaunchBundleFile}}
with the start object, {{ReleaseLayout.LanguageDirName}}/ texts, {{ReleaseLayout.ImagesDirName}}/) and the CDN tree (PKG/{{ReleaseLayout.GameConfigName}},
PKG/{{ReleaseLayout.PlatformAssemblyDir}} with the scrambled game). The same input gives the same bytes.

  --game FILE           the compiled game assembly (its folder is searched for the AOT files)
  --cdn-game FILE       the game assembly for the CDN (default: the same as --game)
  --data-out DIR        where the packaged data goes
  --cdn-out DIR         where the CDN tree goes (default: none)
  --root DIR            the source tree holding {{ReleaseLayout.ContentDirName}}/ (default: the current folder)
  --aot-from DIR        another folder to look for the AOT files in (repeatable; searched first)
  --set KEY=VALUE       an entry of the packaged {{ReleaseLayout.GameConfigName}} (KEY= removes a default entry)
  --remote-set KEY=VALUE  an entry of the CDN's {{ReleaseLayout.GameConfigName}}
  --help                this text

"assemblyMd5" is the MD5 of the scrambled assembly of each copy unless set.
""";

    public string GamePath { get; private set; } = string.Empty;

    public string? CdnGamePath { get; private set; }

    public string DataOut { get; private set; } = string.Empty;

    public string? CdnOut { get; private set; }

    public string Root { get; private set; } = Directory.GetCurrentDirectory();

    public List<string> AotFrom { get; } = new();

    public List<KeyValuePair<string, string>> Set { get; } = new();

    public List<KeyValuePair<string, string>> RemoteSet { get; } = new();

    public bool ShowHelp { get; private set; }

    /// <summary>Parses the arguments; throws <see cref="FormatException"/> with a message for the user.</summary>
    public static PackOptions Parse(IReadOnlyList<string> args)
    {
        var options = new PackOptions();
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            string Value() => i + 1 < args.Count ? args[++i] : throw new FormatException(arg + " needs a value");
            switch (arg)
            {
                case "--game": options.GamePath = Value(); break;
                case "--cdn-game": options.CdnGamePath = Value(); break;
                case "--data-out": options.DataOut = Value(); break;
                case "--cdn-out": options.CdnOut = Value(); break;
                case "--root": options.Root = Value(); break;
                case "--aot-from": options.AotFrom.Add(Value()); break;
                case "--set": options.Set.Add(Entry(arg, Value())); break;
                case "--remote-set": options.RemoteSet.Add(Entry(arg, Value())); break;
                case "--help" or "-h": options.ShowHelp = true; break;
                default: throw new FormatException($"unknown option '{arg}' (see --help)");
            }
        }

        if (!options.ShowHelp && (options.GamePath.Length == 0 || options.DataOut.Length == 0))
        {
            throw new FormatException("--game and --data-out are needed (see --help)");
        }

        return options;
    }

    private static KeyValuePair<string, string> Entry(string option, string text)
    {
        var equals = text.IndexOf('=', StringComparison.Ordinal);
        if (equals <= 0)
        {
            throw new FormatException($"{option} needs KEY=VALUE, not '{text}'");
        }

        var key = text[..equals];
        try
        {
            XmlConvert.VerifyName(key);
        }
        catch (XmlException)
        {
            throw new FormatException($"{option}: '{key}' cannot be a configuration key (it must be an XML name)");
        }

        return new(key, text[(equals + 1)..]);
    }
}
