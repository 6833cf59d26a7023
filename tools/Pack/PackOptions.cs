using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;
using System.Xml;
using Cli;
using Config;

namespace Pack;

/// <summary>The command line of Pack: a release, "keygen" for a key, or "trust init" and "trust update" for the trust file.</summary>
internal sealed class PackOptions
{
    /// <summary>The private key's default file name (ignored by git, so that it is never committed by accident).</summary>
    public const string DefaultKeyFile = "morvu-update.key";

    /// <summary>
    /// Must stay digits followed by a single letter: From cuts off the last character and parses
    /// the rest as the number of days, so "30d" becomes 30.
    /// </summary>
    public const string DefaultExpiry = "30d";

    public const string DefaultTrustExpiry = "365d";
    public const int DefaultPatchFrom = 3;

    private static readonly Expiry s_defaultExpiry = Expiry.Parse(DefaultExpiry)!;

    private static readonly Expiry s_defaultTrustExpiry = Expiry.Parse(DefaultTrustExpiry)!;

    private static readonly Option<string> s_game = new("--game")
    {
        Description = "the game build that the package ships, which devices have installed (its folder is searched for the AOT files; " +
            "its version is the packaged \"version\"). For an update give the installed package's build again, so that --data-out comes out as shipped, " +
            "and the new build as --cdn-game",
        HelpName = "FILE",
        Required = true,
    };

    private static readonly Option<string?> s_cdnGame = Options.Path(
        "--cdn-game",
        "FILE",
        "the new game build that the CDN serves as the update; its version is the CDN's \"version\", which must be above the one the --cdn-out tree serves " +
        "(default: the same as --game, a first release)");

    private static readonly Option<string> s_dataOut = new("--data-out")
    {
        Description = "where the packaged data goes",
        HelpName = "DIR",
        Required = true,
    };

    private static readonly Option<string?> s_cdnOut = Options.Path("--cdn-out", "DIR", "where the CDN tree goes (default: none)");

    private static readonly Option<string?> s_channel = new("--channel")
    {
        Description = $"the release channel to publish to: its configuration and builds go to PKG/{ReleaseLayout.ChannelsDirName}/NAME/ of the CDN tree, " +
            $"the other channels' files stay (default: {ReleaseChannel.Default}, at PKG/; [a-z0-9-], 1 to {ReleaseChannel.MaxNameLength} characters; needs --cdn-out)",
        HelpName = "NAME",
        CustomParser = result => ParseChannel(result, result.Tokens[^1].Value),
    };

    private static readonly Option<string?> s_root = Options.Path("--root", "DIR", $"the source tree holding {ReleaseLayout.ContentDirName}/ (default: the current folder)");

    /// <summary>
    /// The order given is kept, since the packer takes the first folder that holds a file.
    /// </summary>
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

    private static readonly Option<string[]> s_signKey = new("--sign-key")
    {
        Description = $"sign the CDN's {ReleaseLayout.GameConfigName} with this private key (from keygen): writes PKG/{ReleaseLayout.GameConfigName}{UpdateSignature.SignatureSuffix}, " +
            $"adds \"{GameConfigData.AssemblySha256}\", \"{GameConfigData.AssemblySize}\", \"{GameConfigData.AssemblyChunks}\", \"{GameConfigData.Expires}\", \"{GameConfigData.Serial}\", \"{GameConfigKeys.PackageName}\" and \"{GameConfigData.Platform}\" to it, " +
            $"and, without --trust, \"{GameConfigData.UpdateKey}\" (the public key) to the packaged {ReleaseLayout.GameConfigName} (repeatable with --trust: one signature line per key)",
        HelpName = "FILE",
    };

    private static readonly Option<string?> s_trust = Options.Path(
        "--trust",
        "FILE",
        $"the trust file (from trust init) to ship as {ReleaseLayout.TrustFileName} in the packaged data, with the later versions of the CDN tree's " +
        $"PKG/{ReleaseLayout.TrustDirName}/ carried over; every --sign-key must be a release key of the newest version (needs --sign-key)");

    private static readonly Option<string> s_trustOut = new("--out")
    {
        Description = $"the trust file to write (its signatures in FILE{UpdateSignature.SignatureSuffix}; never overwritten)",
        HelpName = "FILE",
        Required = true,
    };

    private static readonly Option<string> s_trustFrom = new("--trust")
    {
        Description = "the package's trust file (from trust init): the start of the chain of versions",
        HelpName = "FILE",
        Required = true,
    };

    private static readonly Option<string> s_trustCdnOut = new("--cdn-out")
    {
        Description = $"the CDN tree: its PKG/{ReleaseLayout.TrustDirName}/N.json are the later versions, and the next one is written there",
        HelpName = "DIR",
        Required = true,
    };

    private static readonly Option<string?> s_package = Options.Path("--package", "PKG", "the package folder in the CDN tree (default: morvu)");

    private static readonly Option<string[]> s_signRoot = new("--sign-root")
    {
        Description = "a root key file of the current version that signs the next one (repeatable; a threshold of the current and of the next roots must sign)",
        HelpName = "FILE",
    };

    private static readonly Option<Expiry?> s_trustExpires = new("--expires")
    {
        Description = $"when the trust version expires: Nd or a UTC time (default: {DefaultTrustExpiry}; an expired one still counts, with a warning on devices)",
        HelpName = "WHEN",
        CustomParser = result => ParseExpires(result, result.Tokens[^1].Value),
    };

    private static readonly Dictionary<TrustRole, Option<string[]>> s_add = TrustRoleOptions(
        "--add-", "a key to add to the {0} keys: a key file or a public key in base64 (repeatable; an added root key file signs too)");

    private static readonly Dictionary<TrustRole, Option<string[]>> s_remove = TrustRoleOptions(
        "--remove-", "a key to remove from the {0} keys: a key file, a public key or its key id (repeatable)");

    private static readonly Dictionary<TrustRole, Option<int?>> s_threshold = Enum.GetValues<TrustRole>().ToDictionary(
        role => role,
        role => Options.WholeNumber($"--{TrustMetadata.RoleName(role)}-threshold", "N", $"how many {TrustMetadata.RoleName(role)} keys must sign (default: 1, or as before)", minimum: 1));

    private static readonly Option<Expiry?> s_expires = new("--expires")
    {
        Description = $"when the signed configuration expires: Nd (N days from now) or a UTC time such as 2027-01-31T00:00:00Z, " +
            $"at least {ReleaseChecks.MinimumHoursAhead} hour and at most {ReleaseChecks.MaximumDaysAhead} days ahead (default: {DefaultExpiry}; needs --sign-key)",
        HelpName = "WHEN",
        CustomParser = result => ParseExpires(result, result.Tokens[^1].Value),
    };

    private static readonly Option<bool> s_allowRefused = new("--allow-refused")
    {
        Description = "sign even a configuration that devices refuse (an expiry in the past or within the hour, a missing entry, hashes of other bytes, a version not above the one the CDN tree serves), " +
            "with a warning for each problem: only to test that devices refuse it (needs --sign-key; an expiry too far ahead stays refused)",
    };

    private static readonly Option<double?> s_rollout = new("--rollout")
    {
        Description = "the percent of devices (0 to 100) that take the new build; the others run the control build " +
            "(default: what the CDN tree serves for the same build, else 100; needs --sign-key)",
        HelpName = "PERCENT",
        CustomParser = result => ParsePercent(result, "--rollout", result.Tokens[^1].Value),
    };

    private static readonly Option<string?> s_schedule = new("--schedule")
    {
        Description = "later rollout steps, TIME=PERCENT,... (UTC times such as 2027-01-05T00:00:00Z): the rollout widens without re-signing",
        HelpName = "STEPS",
        CustomParser = result => ParseSchedule(result, result.Tokens[^1].Value),
    };

    private static readonly Option<string?> s_controlGame = Options.Path("--control-game", "FILE",
        "the build that devices outside the rollout run (default: the build the CDN tree serves now)");

    private static readonly Option<bool> s_halt = new("--halt")
    {
        Description = "halt the rollout: no more devices take the new build; those on it keep it (pack again without --halt to resume)",
    };

    private static readonly Option<string[]> s_revoke = new("--revoke")
    {
        Description = "the SHA-256 of a build that no device may start again (repeatable; kept in later releases)",
        HelpName = "SHA256",
        CustomParser = result => result.Tokens.Select(token => Sha256(result, "--revoke", token.Value)).ToArray(),
    };

    private static readonly Option<string[]> s_pin = new("--pin")
    {
        Description = "pin a device (its install id, from installid.txt in its persistent folder) to the new or the control build (repeatable)",
        HelpName = "INSTALL_ID=SHA256",
        CustomParser = result => result.Tokens.Select(token => Pin(result, token.Value)).ToArray(),
    };

    private static readonly Option<int?> s_trialSeconds = Options.WholeNumber("--trial-seconds", "N",
        $"how long a new build runs before it counts as healthy without the game's word (default: {ReleaseRules.DefaultTrialSeconds})", minimum: 1);

    private static readonly Option<int?> s_trialStarts = Options.WholeNumber("--trial-starts", "N",
        $"failed trial starts after which a device stops starting a build (default: {ReleaseRules.DefaultTrialStarts})", minimum: 1);

    private static readonly Option<string[]> s_retryFailed = new("--retry-failed")
    {
        Description = "the SHA-256 of a build that devices try again although it failed its trial there (repeatable)",
        HelpName = "SHA256",
        CustomParser = result => result.Tokens.Select(token => Sha256(result, "--retry-failed", token.Value)).ToArray(),
    };

    private static readonly Option<string> s_brakeCdnOut = new("--cdn-out")
    {
        Description = $"the CDN tree whose PKG/{ReleaseLayout.GameConfigName} is re-signed as halted",
        HelpName = "DIR",
        Required = true,
    };

    private static readonly Option<string> s_brakeKey = new("--sign-key")
    {
        Description = "the release key that signed the served configuration",
        HelpName = "FILE",
        Required = true,
    };

    private static readonly Option<string> s_reports = new("--reports")
    {
        Description = "the launch-report collector (tools/Reports), e.g. http://127.0.0.1:5080/: its /v1/summary is read",
        HelpName = "URL",
        Required = true,
    };

    private static readonly Option<double?> s_maxFailedStartRate = new("--max-failed-start-rate")
    {
        Description = "halt when the candidate's failed-start rate is more than this above the control's (0 to 1; default 0.05)",
        HelpName = "RATE",
        CustomParser = result => ParseRate(result, "--max-failed-start-rate", result.Tokens[^1].Value),
    };

    private static readonly Option<string?> s_reportUrl = new("--report-url")
    {
        Description = $"the launch-report collector (tools/Reports) that devices send their reports to: the signed CDN entry \"{GameConfigKeys.ReportUrl}\" " +
            "(https, or plain http to 127.0.0.0/8 and [::1] only, as devices require; needs --sign-key)",
        HelpName = "URL",
    };

    private static readonly Option<double?> s_reportSuccessRate = new("--report-success-rate")
    {
        Description = $"the share of successful launch events that devices send, 0 to 1 (failures are always sent): the signed CDN entry \"{GameConfigKeys.ReportSuccessRate}\" " +
            "(default on devices: 0.05; needs --sign-key)",
        HelpName = "RATE",
        CustomParser = result => ParseRate(result, "--report-success-rate", result.Tokens[^1].Value),
    };

    private static readonly Option<bool> s_operations = new("--operations")
    {
        Description = $"sign with an operations key of the trust file: writes the order PKG/{OperationsOrder.FileName} beside the release instead of re-signing it",
    };

    private static readonly Option<string[]> s_brakeRevoke = new("--revoke")
    {
        Description = "also revoke the build with this SHA-256 (repeatable)",
        HelpName = "SHA256",
        CustomParser = result => result.Tokens.Select(token => Sha256(result, "--revoke", token.Value)).ToArray(),
    };

    private static readonly Option<int?> s_minStarts = Options.WholeNumber("--min-starts", "N", "judge only once the candidate has this many starts (default 200)", minimum: 1);

    private static readonly Argument<string> s_showTree = new("CDN_DIR") { Description = "the CDN tree (as written by --cdn-out)" };

    private static readonly Option<int> s_patchFrom = new("--patch-from")
    {
        Description = $"make patches to the new build from this many of the last releases kept in the CDN tree (PKG/{ReleaseLayout.PlatformAssemblyDir}{ReleaseLayout.BuildsDirName}/), " +
            $"and keep the new build there for the next release (default: {DefaultPatchFrom}; 0 for none; needs --sign-key and --cdn-out)",
        HelpName = "N",
        DefaultValueFactory = _ => DefaultPatchFrom,
    };

    private static readonly Option<string[]> s_baseGame = new("--base-game")
    {
        Description = "another build (a compiled game assembly) to make a patch from (repeatable; needs --sign-key and --cdn-out)",
        HelpName = "FILE",
    };

    private static readonly Option<string?> s_keyOut = Options.Path("--out", "FILE", $"the private key file (default: {DefaultKeyFile}; never overwritten, keep it out of the repository)");

    /// <summary>What Pack was asked to do.</summary>
    public enum PackJob
    {
        Release,
        KeyGen,
        TrustInit,
        TrustUpdate,
        Show,
        Halt,
        HaltIf,
    }

    public string GamePath { get; private init; } = string.Empty;

    /// <summary>
    /// Null means that one game assembly serves both the package and the CDN tree.
    /// </summary>
    public string? CdnGamePath { get; private init; }

    public string DataOut { get; private init; } = string.Empty;

    /// <summary>
    /// Null means that no CDN tree is written, though its configuration entries are still worked
    /// out.
    /// </summary>
    public string? CdnOut { get; private init; }

    /// <summary>The release channel the CDN's configuration and builds are for.</summary>
    public string Channel { get; private init; } = ReleaseChannel.Default;

    public string Root { get; private init; } = Directory.GetCurrentDirectory();

    public IReadOnlyList<string> AotFrom { get; private init; } = [];

    public IReadOnlyList<string> CdnHosts { get; private init; } = [];

    /// <summary>
    /// Applied in command line order, so the last entry for a key wins. An empty value removes the
    /// key.
    /// </summary>
    public IReadOnlyList<KeyValuePair<string, string>> Set { get; private init; } = [];

    public IReadOnlyList<KeyValuePair<string, string>> RemoteSet { get; private init; } = [];

    public PackJob Job { get; private init; }

    /// <summary>
    /// Read only when KeyGen is true.
    /// </summary>
    public string KeyOut { get; private init; } = DefaultKeyFile;

    public IReadOnlyList<string> SignKeys { get; private init; } = [];

    /// <summary>The trust file: shipped with a release, or the start of the chain for trust update.</summary>
    public string? Trust { get; private init; }

    /// <summary>trust init: the file to write.</summary>
    public string TrustOut { get; private init; } = string.Empty;

    public string Package { get; private init; } = "morvu";

    public IReadOnlyList<string> SignRoots { get; private init; } = [];

    public Expiry TrustExpires { get; private init; } = s_defaultTrustExpiry;

    public IReadOnlyDictionary<TrustRole, string[]> Add { get; private init; } = new Dictionary<TrustRole, string[]>();

    public IReadOnlyDictionary<TrustRole, string[]> Remove { get; private init; } = new Dictionary<TrustRole, string[]>();

    public IReadOnlyDictionary<TrustRole, int?> Threshold { get; private init; } = new Dictionary<TrustRole, int?>();

    /// <summary>The expiry of the signed configuration, as given.</summary>
    public Expiry Expires { get; private init; } = s_defaultExpiry;

    /// <summary>--allow-refused: a configuration that devices refuse is signed with warnings, for tests of the refusal.</summary>
    public bool AllowRefused { get; private init; }

    /// <summary>The release control of a signed release: rollout, control build, halt, revocations, pins, trial.</summary>
    public RolloutOptions Rollout { get; private init; } = new();

    /// <summary>halt, halt-if: the key is an operations key; the order goes beside the release.</summary>
    public bool Operations { get; private init; }

    /// <summary>halt-if: the collector whose summary decides.</summary>
    public string? ReportsUrl { get; private init; }

    /// <summary>halt-if: how far above the control's the candidate's failed-start rate may be.</summary>
    public double MaxFailedStartRate { get; private init; }

    /// <summary>halt-if: starts of the candidate before its rate counts.</summary>
    public int MinStarts { get; private init; }

    /// <summary>show: print what the CDN tree in <see cref="ShowTree"/> serves instead of building a release.</summary>
    public string? ShowTree { get; private init; }
    /// <summary>How many of the last releases the new build gets a patch from.</summary>
    public int PatchFrom { get; private init; } = DefaultPatchFrom;

    /// <summary>Builds given with --base-game that the new build gets a patch from too.</summary>
    public IReadOnlyList<string> BaseGames { get; private init; } = [];

    /// <summary>Pack's command: its options, the keygen command, help and version.</summary>
    public static RootCommand Command()
    {
        var show = new Command("show", "prints what a CDN tree serves now: the new and the control build with versions and hashes, the rollout now and next, halt, revocations, expiry") { s_showTree };
        var keygen = new Command("keygen", "writes a new Ed25519 private key to FILE (a root, release or operations key) and prints its public key, the \"updateKey\", in base64") { s_keyOut };
        var init = new Command("init", "writes trust version 1: the root, release and operations keys with their thresholds, signed by the root key files given") { s_trustOut, s_trustExpires };
        var update = new Command("update", $"writes the next trust version into the CDN tree (PKG/{ReleaseLayout.TrustDirName}/N+1.json): keys added or removed, thresholds changed, signed by the --sign-root keys")
        {
            s_trustFrom, s_trustCdnOut, s_package, s_signRoot, s_trustExpires,
        };
        foreach (var role in Enum.GetValues<TrustRole>())
        {
            init.Add(s_add[role]);
            init.Add(s_threshold[role]);
            update.Add(s_add[role]);
            update.Add(s_remove[role]);
            update.Add(s_threshold[role]);
        }

        init.Validators.Add(result =>
        {
            if ((result.GetValue(s_add[TrustRole.Root]) ?? []).Length == 0 || (result.GetValue(s_add[TrustRole.Release]) ?? []).Length == 0)
            {
                result.AddError("trust init needs at least one --add-root and one --add-release");
            }
        });
        var trust = new Command("trust", "the trust file: keys by role, rotated by later versions on the CDN") { init, update };
        var halt = new Command("halt", "re-signs the release a CDN tree serves as halted: no device joins its rollout, those on the candidate keep it")
        {
            s_brakeCdnOut, s_brakeKey, s_package, s_channel, s_operations, s_brakeRevoke,
        };
        var haltIf = new Command("halt-if", "halts the served release when the launch reports show its candidate failing more starts than the control by more than the rate; says why or why not in one line")
        {
            s_brakeCdnOut, s_brakeKey, s_package, s_channel, s_operations, s_reports, s_maxFailedStartRate, s_minStarts,
        };
        var command = new RootCommand(
            $"Builds a release of the hot-update game: the packaged data ({ReleaseLayout.GameConfigName}, the scrambled game assembly and the eight AOT files " +
            $"under {ReleaseLayout.PlatformAssemblyDir}, {ReleaseLayout.LaunchBundleFile} with the start object, {ReleaseLayout.LanguageDirName}/ texts, " +
            $"{ReleaseLayout.ImagesDirName}/) and the CDN tree (PKG/{ReleaseLayout.GameConfigName}, PKG/{ReleaseLayout.PlatformAssemblyDir} with the scrambled game). " +
            "The same input gives the same bytes. \"assemblyMd5\" is the MD5 of the scrambled assembly of each copy unless set; " +
            "\"version\" is the version of each copy's build (its AssemblyInformationalVersion, else its AssemblyVersion) unless set.")
        {
            s_game, s_cdnGame, s_dataOut, s_cdnOut, s_channel, s_root, s_aotFrom, s_cdnHost, s_set, s_remoteSet, s_signKey, s_trust, s_expires, s_allowRefused,
            s_rollout, s_schedule, s_controlGame, s_halt, s_revoke, s_pin, s_trialSeconds, s_trialStarts, s_retryFailed, s_patchFrom, s_baseGame,
            s_reportUrl, s_reportSuccessRate, keygen, trust, show, halt, haltIf,
        };
        command.Validators.Add(result =>
        {
            if (result.GetResult(s_channel) != null && result.GetValue(s_cdnOut) == null)
            {
                result.AddError("--channel needs --cdn-out: a channel is a folder of the CDN tree");
            }

            var signKeys = result.GetValue(s_signKey) ?? [];
            if (signKeys.Length > 1 && result.GetValue(s_trust) == null)
            {
                result.AddError("--sign-key is given once without --trust: the packaged updateKey is one key");
            }

            if (result.GetValue(s_trust) != null && signKeys.Length == 0)
            {
                result.AddError("--trust needs --sign-key: a release key signs the configuration");
            }

            if (result.GetResult(s_expires) != null && signKeys.Length == 0)
            {
                result.AddError("--expires needs --sign-key: only a signed configuration expires");
            }

            if (result.GetValue(s_allowRefused) && signKeys.Length == 0)
            {
                result.AddError("--allow-refused needs --sign-key: only a signed configuration is checked");
            }

            Option[] releaseControl = [s_rollout, s_schedule, s_controlGame, s_halt, s_revoke, s_pin, s_trialSeconds, s_trialStarts, s_retryFailed];
            if (signKeys.Length == 0 && releaseControl.FirstOrDefault(option => result.GetResult(option) != null) is { } unsigned)
            {
                result.AddError($"{unsigned.Name} needs --sign-key: devices follow release control only from a signed configuration");
            }

            if (signKeys.Length == 0 && new Option[] { s_reportUrl, s_reportSuccessRate }.FirstOrDefault(option => result.GetResult(option) != null) is { } unsignedReports)
            {
                result.AddError($"{unsignedReports.Name} needs --sign-key: devices take the report settings only from a signed configuration");
            }

            // An address devices refuse would leave every launch unreported: refused here by the devices' own rule.
            if (result.GetValue(s_reportUrl) is { } reportUrl && CdnTransport.Refusal(reportUrl, "the report address") is { } reportRefusal)
            {
                result.AddError($"--report-url {reportUrl}: {reportRefusal}");
            }

            if (result.GetValue(s_baseGame) is { Length: > 0 } && (signKeys.Length == 0 || result.GetValue(s_cdnOut) == null))
            {
                result.AddError("--base-game needs --sign-key and --cdn-out: patches are listed in the signed configuration");
            }

            if (result.GetValue(s_patchFrom) < 0)
            {
                result.AddError("--patch-from needs a count of 0 or more");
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
        switch (result.CommandResult.Command.Name)
        {
            case "keygen":
                return new PackOptions { Job = PackJob.KeyGen, KeyOut = result.GetValue(s_keyOut) ?? DefaultKeyFile };
            case "init" or "update":
                var initing = result.CommandResult.Command.Name == "init";
                return new PackOptions
                {
                    Job = initing ? PackJob.TrustInit : PackJob.TrustUpdate,
                    TrustOut = initing ? result.GetRequiredValue(s_trustOut) : string.Empty,
                    Trust = initing ? null : result.GetRequiredValue(s_trustFrom),
                    CdnOut = initing ? null : result.GetRequiredValue(s_trustCdnOut),
                    Package = result.GetValue(s_package) ?? "morvu",
                    SignRoots = result.GetValue(s_signRoot) ?? [],
                    TrustExpires = result.GetValue(s_trustExpires) ?? s_defaultTrustExpiry,
                    Add = s_add.ToDictionary(e => e.Key, e => result.GetValue(e.Value) ?? []),
                    Remove = s_remove.ToDictionary(e => e.Key, e => initing ? [] : result.GetValue(e.Value) ?? []),
                    Threshold = s_threshold.ToDictionary(e => e.Key, e => result.GetValue(e.Value)),
                };
        }

        if (result.CommandResult.Command.Name is "halt" or "halt-if")
        {
            var conditional = result.CommandResult.Command.Name == "halt-if";
            return new PackOptions
            {
                Job = conditional ? PackJob.HaltIf : PackJob.Halt,
                CdnOut = result.GetRequiredValue(s_brakeCdnOut),
                SignKeys = [result.GetRequiredValue(s_brakeKey)],
                Package = result.GetValue(s_package) ?? "morvu",
                ReportsUrl = conditional ? result.GetRequiredValue(s_reports) : null,
                MaxFailedStartRate = result.GetValue(s_maxFailedStartRate) ?? 0.05,
                MinStarts = result.GetValue(s_minStarts) ?? 200,
                Operations = result.GetValue(s_operations),
                Channel = result.GetValue(s_channel) ?? ReleaseChannel.Default,
                Rollout = new RolloutOptions { Halt = true, Revoke = conditional ? [] : result.GetValue(s_brakeRevoke) ?? [] },
            };
        }

        if (result.CommandResult.Command.Name == "show")
        {
            return new PackOptions { Job = PackJob.Show, ShowTree = result.GetRequiredValue(s_showTree) };
        }

        return new PackOptions
        {
            GamePath = result.GetRequiredValue(s_game),
            CdnGamePath = result.GetValue(s_cdnGame),
            DataOut = result.GetRequiredValue(s_dataOut),
            CdnOut = result.GetValue(s_cdnOut),
            Channel = result.GetValue(s_channel) ?? ReleaseChannel.Default,
            Root = result.GetValue(s_root) ?? Directory.GetCurrentDirectory(),
            AotFrom = result.GetValue(s_aotFrom) ?? [],
            CdnHosts = result.GetValue(s_cdnHost) ?? [],
            Set = result.GetValue(s_set) ?? [],
            RemoteSet = [.. ReportEntries(result), .. result.GetValue(s_remoteSet) ?? []],
            SignKeys = result.GetValue(s_signKey) ?? [],
            Trust = result.GetValue(s_trust),
            Expires = result.GetValue(s_expires) ?? s_defaultExpiry,
            AllowRefused = result.GetValue(s_allowRefused),
            Rollout = new RolloutOptions
            {
                Percent = result.GetValue(s_rollout),
                Schedule = result.GetValue(s_schedule),
                ControlGamePath = result.GetValue(s_controlGame),
                Halt = result.GetValue(s_halt),
                Revoke = result.GetValue(s_revoke) ?? [],
                Pins = result.GetValue(s_pin) ?? [],
                TrialSeconds = result.GetValue(s_trialSeconds),
                TrialStarts = result.GetValue(s_trialStarts),
                RetryFailed = result.GetValue(s_retryFailed) ?? [],
            },
            PatchFrom = result.GetValue(s_patchFrom),
            BaseGames = result.GetValue(s_baseGame) ?? [],
        };
    }

    private static string? ParseChannel(ArgumentResult result, string name)
    {
        if (ReleaseChannel.IsValidName(name))
        {
            return name;
        }

        result.AddError($"--channel needs a name of [a-z0-9-], 1 to {ReleaseChannel.MaxNameLength} characters, not '{name}'");
        return null;
    }

    private static double? ParsePercent(ArgumentResult result, string option, string text)
    {
        if (double.TryParse(text, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var percent) && percent is >= 0 and <= 100)
        {
            return percent;
        }

        result.AddError($"{option} needs a percent from 0 to 100, not '{text}'");
        return null;
    }

    private static double? ParseRate(ArgumentResult result, string option, string text)
    {
        if (double.TryParse(text, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var rate) && rate is >= 0 and <= 1)
        {
            return rate;
        }

        result.AddError($"{option} needs a rate from 0 to 1 such as 0.05, not '{text}'");
        return null;
    }

    /// <summary>The report settings as CDN entries, ahead of --remote-set's, which still win.</summary>
    private static IEnumerable<KeyValuePair<string, string>> ReportEntries(ParseResult result)
    {
        if (result.GetValue(s_reportUrl) is { } url)
        {
            yield return new(GameConfigKeys.ReportUrl, url);
        }

        if (result.GetValue(s_reportSuccessRate) is { } rate)
        {
            yield return new(GameConfigKeys.ReportSuccessRate, rate.ToString("R", CultureInfo.InvariantCulture));
        }
    }

    private static string? ParseSchedule(ArgumentResult result, string text)
    {
        foreach (var step in text.Split(',', StringSplitOptions.TrimEntries))
        {
            var equals = step.LastIndexOf('=');
            if (equals <= 0 || !SignedGameConfig.TryParseExpires(step[..equals], out _) || ParsePercent(result, "--schedule", step[(equals + 1)..]) == null)
            {
                result.AddError($"--schedule needs TIME=PERCENT steps such as 2027-01-05T00:00:00Z=50, not '{step}'");
                return null;
            }
        }

        return text.Replace(" ", string.Empty, StringComparison.Ordinal);
    }

    private static string Sha256(ArgumentResult result, string option, string text)
    {
        if (!ReleaseRules.IsLowerHex(text, 64))
        {
            result.AddError($"{option} needs a SHA-256 in 64 lower-case hex digits, not '{text}'");
        }

        return text;
    }

    private static string Pin(ArgumentResult result, string text)
    {
        var equals = text.IndexOf('=', StringComparison.Ordinal);
        if (equals <= 0 || !ReleaseRules.IsLowerHex(text[(equals + 1)..], 64) || text[..equals].Contains(','))
        {
            result.AddError($"--pin needs INSTALL_ID=SHA256, not '{text}'");
        }

        return text;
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

    private static Dictionary<TrustRole, Option<string[]>> TrustRoleOptions(string prefix, string description) =>
        Enum.GetValues<TrustRole>().ToDictionary(
            role => role,
            role => new Option<string[]>(prefix + TrustMetadata.RoleName(role))
            {
                Description = string.Format(System.Globalization.CultureInfo.InvariantCulture, description, TrustMetadata.RoleName(role)),
                HelpName = "KEY",
            });

    /// <summary>
    /// Each occurrence of the option adds its tokens, and the array keeps their order. The name is
    /// handed on so that error messages show which of the two options was wrong.
    /// </summary>
    private static Option<KeyValuePair<string, string>[]> Entries(string name, string description) => new(name)
    {
        Description = description,
        HelpName = "KEY=VALUE",
        CustomParser = result => result.Tokens.Select(token => Entry(result, name, token.Value)).ToArray(),
    };

    private static KeyValuePair<string, string> Entry(ArgumentResult result, string option, string text)
    {
        var equals = text.IndexOf('=', StringComparison.Ordinal);
        // Covers both a missing sign (-1) and an empty key (0, as in "=x").
        if (equals <= 0)
        {
            result.AddError($"{option} needs KEY=VALUE, not '{text}'");
            return default;
        }

        var key = text[..equals];
        try
        {
            // The key becomes an element name in the configuration file, so a name such as "1st"
            // is refused here and not halfway through writing the XML.
            XmlConvert.VerifyName(key);
        }
        catch (XmlException)
        {
            result.AddError($"{option}: '{key}' cannot be a configuration key (it must be an XML name)");
        }

        // "KEY=" gives an empty value, which the packer takes as a request to remove the entry.
        return new(key, text[(equals + 1)..]);
    }
}
