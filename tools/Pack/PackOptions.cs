using System.CommandLine;
using System.CommandLine.Parsing;
using System.Xml;
using Cli;
using Config;

namespace Pack;

/// <summary>The command line of Pack: a release, or "keygen" for a signing key.</summary>
internal sealed class PackOptions
{
    /// <summary>The private key's default file name (ignored by git, so that it is never committed by accident).</summary>
    public const string DefaultKeyFile = "morvu-update.key";

    public const string DefaultExpiry = "30d";

    private static readonly Expiry s_defaultExpiry = Expiry.Parse(DefaultExpiry)!;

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

    private static readonly Option<string?> s_root = Options.Path("--root", "DIR", $"the source tree holding {ReleaseLayout.ContentDirName}/ (default: the current folder)");

    private static readonly Option<string[]> s_aotFrom = new("--aot-from")
    {
        Description = "another folder to look for the AOT files in (repeatable; searched first)",
        HelpName = "DIR",
    };

    private static readonly Option<string[]> s_cdnHost = new("--cdn-host")
    {
        Description = $"another host that serves the CDN tree, asked in order after \"{GameConfigKeys.Cdn}\" when it fails (repeatable; " +
            $"written to the packaged \"{GameConfigData.CdnMirrors}\")",
        HelpName = "URL",
    };

    private static readonly Option<KeyValuePair<string, string>[]> s_set = Entries("--set", $"an entry of the packaged {ReleaseLayout.GameConfigName} (KEY= removes a default entry)");

    private static readonly Option<KeyValuePair<string, string>[]> s_remoteSet = Entries("--remote-set", $"an entry of the CDN's {ReleaseLayout.GameConfigName}");

    private static readonly Option<string?> s_signKey = Options.Path(
        "--sign-key",
        "FILE",
        $"sign the CDN's {ReleaseLayout.GameConfigName} with this private key (from keygen): writes PKG/{ReleaseLayout.GameConfigName}{UpdateSignature.SignatureSuffix}, " +
        $"adds \"{GameConfigData.AssemblySha256}\", \"{GameConfigData.AssemblySize}\", \"{GameConfigData.AssemblyChunks}\", \"{GameConfigData.Expires}\", \"{GameConfigData.Serial}\", \"{GameConfigKeys.PackageName}\" and \"{GameConfigData.Platform}\" to it, " +
        $"and \"{GameConfigData.UpdateKey}\" (the public key) to the packaged {ReleaseLayout.GameConfigName}");

    private static readonly Option<Expiry?> s_expires = new("--expires")
    {
        Description = $"when the signed configuration expires: Nd (N days from now) or a UTC time such as 2027-01-31T00:00:00Z, " +
            $"at least {ReleaseChecks.MinimumHoursAhead} hour and at most {ReleaseChecks.MaximumDaysAhead} days ahead (default: {DefaultExpiry}; needs --sign-key)",
        HelpName = "WHEN",
        CustomParser = result => ParseExpires(result, result.Tokens[^1].Value),
    };

    private static readonly Option<bool> s_allowRefused = new("--allow-refused")
    {
        Description = "sign even a configuration that devices refuse (an expiry in the past or within the hour, a missing entry, hashes of other bytes), " +
            "with a warning for each problem: only to test that devices refuse it (needs --sign-key; an expiry too far ahead stays refused)",
    };

    private static readonly Option<string?> s_keyOut = Options.Path("--out", "FILE", $"the private key file (default: {DefaultKeyFile}; never overwritten, keep it out of the repository)");

    public string GamePath { get; private init; } = string.Empty;

    public string? CdnGamePath { get; private init; }

    public string DataOut { get; private init; } = string.Empty;

    public string? CdnOut { get; private init; }

    public string Root { get; private init; } = Directory.GetCurrentDirectory();

    public IReadOnlyList<string> AotFrom { get; private init; } = [];

    public IReadOnlyList<string> CdnHosts { get; private init; } = [];

    public IReadOnlyList<KeyValuePair<string, string>> Set { get; private init; } = [];

    public IReadOnlyList<KeyValuePair<string, string>> RemoteSet { get; private init; } = [];

    /// <summary>keygen: write a new private key to <see cref="KeyOut"/> instead of building a release.</summary>
    public bool KeyGen { get; private init; }

    public string KeyOut { get; private init; } = DefaultKeyFile;

    public string? SignKey { get; private init; }

    /// <summary>The expiry of the signed configuration, as given.</summary>
    public Expiry Expires { get; private init; } = s_defaultExpiry;

    /// <summary>--allow-refused: a configuration that devices refuse is signed with warnings, for tests of the refusal.</summary>
    public bool AllowRefused { get; private init; }

    /// <summary>Pack's command: its options, the keygen command, help and version.</summary>
    public static RootCommand Command()
    {
        var keygen = new Command("keygen", "writes a new Ed25519 private key to FILE and prints its public key, the \"updateKey\", in base64") { s_keyOut };
        var command = new RootCommand(
            $"Builds a release of the hot-update game: the packaged data ({ReleaseLayout.GameConfigName}, the scrambled game assembly and the eight AOT files " +
            $"under {ReleaseLayout.PlatformAssemblyDir}, {ReleaseLayout.LaunchBundleFile} with the start object, {ReleaseLayout.LanguageDirName}/ texts, " +
            $"{ReleaseLayout.ImagesDirName}/) and the CDN tree (PKG/{ReleaseLayout.GameConfigName}, PKG/{ReleaseLayout.PlatformAssemblyDir} with the scrambled game). " +
            "The same input gives the same bytes. \"assemblyMd5\" is the MD5 of the scrambled assembly of each copy unless set.")
        {
            s_game, s_cdnGame, s_dataOut, s_cdnOut, s_root, s_aotFrom, s_cdnHost, s_set, s_remoteSet, s_signKey, s_expires, s_allowRefused, keygen,
        };
        command.Validators.Add(result =>
        {
            if (result.GetResult(s_expires) != null && result.GetValue(s_signKey) == null)
            {
                result.AddError("--expires needs --sign-key: only a signed configuration expires");
            }

            if (result.GetValue(s_allowRefused) && result.GetValue(s_signKey) == null)
            {
                result.AddError("--allow-refused needs --sign-key: only a signed configuration is checked");
            }

            // A host the launcher may not ask would be passed over on every device: refused here instead.
            foreach (var host in result.GetValue(s_cdnHost) ?? [])
            {
                if (CdnTransport.Refusal(host) is { } refusal)
                {
                    result.AddError($"--cdn-host {host}: {refusal}");
                }
            }
        });
        return command;
    }

    /// <summary>Parses the arguments; throws <see cref="UsageException"/> with a message for the user.</summary>
    public static PackOptions Parse(IReadOnlyList<string> args) => ToolCommandLine.Parse(Command(), args, From);

    public static PackOptions From(ParseResult result)
    {
        ArgumentNullException.ThrowIfNull(result);
        if (result.CommandResult.Command.Name == "keygen")
        {
            return new PackOptions { KeyGen = true, KeyOut = result.GetValue(s_keyOut) ?? DefaultKeyFile };
        }

        return new PackOptions
        {
            GamePath = result.GetRequiredValue(s_game),
            CdnGamePath = result.GetValue(s_cdnGame),
            DataOut = result.GetRequiredValue(s_dataOut),
            CdnOut = result.GetValue(s_cdnOut),
            Root = result.GetValue(s_root) ?? Directory.GetCurrentDirectory(),
            AotFrom = result.GetValue(s_aotFrom) ?? [],
            CdnHosts = result.GetValue(s_cdnHost) ?? [],
            Set = result.GetValue(s_set) ?? [],
            RemoteSet = result.GetValue(s_remoteSet) ?? [],
            SignKey = result.GetValue(s_signKey),
            Expires = result.GetValue(s_expires) ?? s_defaultExpiry,
            AllowRefused = result.GetValue(s_allowRefused),
        };
    }

    private static Expiry? ParseExpires(ArgumentResult result, string text)
    {
        if (Expiry.Parse(text) is { } expiry)
        {
            return expiry;
        }

        result.AddError($"--expires needs Nd (days from now) or a time such as 2027-01-31T00:00:00Z, not '{text}'");
        return null;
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
