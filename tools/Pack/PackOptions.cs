using System.Globalization;
using System.Xml;
using Config;

namespace Pack;

/// <summary>The command line of Pack.</summary>
internal sealed class PackOptions
{
    public const string Usage = $$"""
Usage: Pack --game GAME.dll --data-out DIR [options]
       Pack keygen [--out FILE]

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
  --sign-key FILE       sign the CDN's {{ReleaseLayout.GameConfigName}} with this private key (from keygen): writes
                        PKG/{{ReleaseLayout.GameConfigName}}{{UpdateSignature.SignatureSuffix}}, adds "{{GameConfigData.AssemblySha256}}" and "{{GameConfigData.Expires}}" to it,
                        and "{{GameConfigData.UpdateKey}}" (the public key) to the packaged {{ReleaseLayout.GameConfigName}}
  --expires WHEN        when the signed configuration expires: Nd (N days from now) or a UTC time
                        such as 2027-01-31T00:00:00Z (default: {{DefaultExpiry}}; needs --sign-key)
  --help                this text

keygen writes a new Ed25519 private key to FILE (default: {{DefaultKeyFile}}; never overwritten, keep
it out of the repository) and prints its public key, the "updateKey", in base64.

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

    /// <summary>keygen: write a new private key to <see cref="KeyOut"/> instead of building a release.</summary>
    public bool KeyGen { get; private set; }

    public string KeyOut { get; private set; } = DefaultKeyFile;

    public string? SignKey { get; private set; }

    /// <summary>The expiry of the signed configuration, UTC.</summary>
    public DateTime Expires { get; private set; } = ParseExpires(DefaultExpiry);

    /// <summary>The private key's default file name (ignored by git, so that it is never committed by accident).</summary>
    public const string DefaultKeyFile = "morvu-update.key";

    public const string DefaultExpiry = "30d";

    /// <summary>Parses the arguments; throws <see cref="FormatException"/> with a message for the user.</summary>
    public static PackOptions Parse(IReadOnlyList<string> args)
    {
        var options = new PackOptions();
        if (args.Count > 0 && args[0] == "keygen")
        {
            return ParseKeyGen(options, args);
        }

        var expiresGiven = false;
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            string Value() => i + 1 < args.Count ? args[++i] : throw new FormatException(arg + " needs a value");
            switch (arg)
            {
                case "--sign-key": options.SignKey = Value(); break;
                case "--expires": options.Expires = ParseExpires(Value()); expiresGiven = true; break;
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

        if (expiresGiven && options.SignKey == null)
        {
            throw new FormatException("--expires needs --sign-key: only a signed configuration expires");
        }

        return options;
    }

    private static PackOptions ParseKeyGen(PackOptions options, IReadOnlyList<string> args)
    {
        options.KeyGen = true;
        for (var i = 1; i < args.Count; i++)
        {
            switch (args[i])
            {
                case "--out" when i + 1 < args.Count: options.KeyOut = args[++i]; break;
                case "--out": throw new FormatException("--out needs a value");
                case "--help" or "-h": options.ShowHelp = true; break;
                default: throw new FormatException($"keygen: unknown option '{args[i]}' (see --help)");
            }
        }

        return options;
    }

    /// <summary>"Nd" days from now, or an ISO 8601 time with its offset (Z for UTC).</summary>
    private static DateTime ParseExpires(string text)
    {
        if (text.EndsWith('d') && int.TryParse(text[..^1], NumberStyles.None, CultureInfo.InvariantCulture, out var days))
        {
            return DateTime.UtcNow.AddDays(days);
        }

        if (SignedGameConfig.TryParseExpires(text, out var time))
        {
            return time;
        }

        throw new FormatException($"--expires needs Nd (days from now) or a time such as 2027-01-31T00:00:00Z, not '{text}'");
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
