using System.Globalization;

namespace Config;

/// <summary>
/// A remote configuration whose signature verified, with the entries the launcher checks before it
/// merges the copy (version, expiry, the assembly's SHA-256) and that vouch for the document copy of
/// the assembly at later starts. Its bytes are authentic; whether they are current is what it checks.
/// </summary>
public sealed class SignedGameConfig
{
    /// <summary>How Pack writes "expires": UTC, to the second.</summary>
    public const string ExpiresFormat = "yyyy-MM-dd'T'HH:mm:ss'Z'";

    private static readonly string[] s_keys =
    [
        GameConfigKeys.Version, GameConfigData.AssemblyMd5, GameConfigData.AssemblySha256, GameConfigData.Expires,
        GameConfigData.Serial, GameConfigKeys.PackageName, GameConfigData.Platform, GameConfigData.AssemblySize,
        GameConfigData.Patches, GameConfigData.AssemblyPlainSha256, GameConfigData.PatchMemoryCap, GameConfigData.AssemblyChunks, GameConfigData.Mirrors,
        GameConfigKeys.Channel, .. ReleaseRules.Keys,
    ];

    /// <summary>The size of the chunks "assemblyChunks" names.</summary>
    public const int ChunkBytes = 1 << 20;

    private static readonly string[] s_expiresFormats = ["yyyy-MM-dd'T'HH:mm:ssK", "yyyy-MM-dd'T'HH:mm:ss.FFFFFFFK"];

    private readonly Dictionary<string, string> _entries;

    /// <summary>The release control of the entries, read once: the entries never change.</summary>
    private readonly Lazy<(ReleaseRules? Rules, string? Why)> _rules;

    private SignedGameConfig(byte[] bytes, byte[] signature, Dictionary<string, string> entries)
    {
        Bytes = bytes;
        Signature = signature;
        _entries = entries;
        _rules = new(() => (ReleaseRules.From(this, out var why), why));
    }

    /// <summary>The configuration file as signed.</summary>
    public byte[] Bytes { get; }

    /// <summary>The signature file as received.</summary>
    public byte[] Signature { get; }

    public string AssemblyMd5 => Entry(GameConfigData.AssemblyMd5);

    public string AssemblySha256 => Entry(GameConfigData.AssemblySha256);

    public string VersionText => Entry(GameConfigKeys.Version);

    public string ExpiresText => Entry(GameConfigData.Expires);

    public string SerialText => Entry(GameConfigData.Serial);

    public string PackageName => Entry(GameConfigKeys.PackageName);

    public string Platform => Entry(GameConfigData.Platform);

    /// <summary>The channel it is signed for; a configuration that names none is the default channel's.</summary>
    public string Channel => Entry(GameConfigKeys.Channel) is { Length: > 0 } channel ? channel : ReleaseChannel.Default;

    /// <summary>The signed size of the assembly; null when it names none that parses.</summary>
    public long? AssemblySize =>
        long.TryParse(Entry(GameConfigData.AssemblySize), NumberStyles.None, CultureInfo.InvariantCulture, out var size) && size > 0 ? size : null;

    /// <summary>The patches this copy lists to its build; empty when it lists none.</summary>
    public IReadOnlyList<PatchEntry> Patches => PatchEntry.ParseList(Entry(GameConfigData.Patches));

    /// <summary>The SHA-256 a patch's result must have before it is scrambled; empty when it names none.</summary>
    public string AssemblyPlainSha256 => Entry(GameConfigData.AssemblyPlainSha256);

    /// <summary>The signed memory cap for applying a patch; null when it names none, and then no patch is applied.</summary>
    public long? PatchMemoryCap =>
        long.TryParse(Entry(GameConfigData.PatchMemoryCap), NumberStyles.None, CultureInfo.InvariantCulture, out var cap) && cap > 0 ? cap : null;

    /// <summary>
    /// The SHA-256 of each <see cref="ChunkBytes"/> chunk of the assembly, in order; null unless it names
    /// exactly one well-formed digest for each chunk of the signed size (an older configuration names none).
    /// </summary>
    public IReadOnlyList<string>? AssemblyChunks
    {
        get
        {
            var chunks = Entry(GameConfigData.AssemblyChunks).Split(',');
            return AssemblySize is { } size && chunks.Length == (size + ChunkBytes - 1) / ChunkBytes && chunks.All(chunk => IsLowerHex(chunk, 64)) ? chunks : null;
        }
    }

    /// <summary>
    /// The hosts "mirrors" names, by priority (lowest first), then weight (highest first); entries that
    /// do not parse, and addresses the launcher may not ask (see <see cref="CdnTransport"/>), are left out.
    /// </summary>
    public IReadOnlyList<string> Mirrors =>
        Entry(GameConfigData.Mirrors).Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Select(entry => entry.Split(';'))
            .Where(parts => parts.Length == 3 && CdnTransport.Refusal(parts[0]) == null
                && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out _)
                && int.TryParse(parts[2], NumberStyles.None, CultureInfo.InvariantCulture, out _))
            .OrderBy(parts => int.Parse(parts[1], CultureInfo.InvariantCulture))
            .ThenByDescending(parts => int.Parse(parts[2], CultureInfo.InvariantCulture))
            .Select(parts => parts[0])
            .ToArray();

    /// <summary>The signed serial; null when it names none that parses.</summary>
    public long? Serial =>
        long.TryParse(SerialText, NumberStyles.None, CultureInfo.InvariantCulture, out var serial) && serial > 0 ? serial : null;

    /// <summary>The release control these entries carry; null when one of them does not parse (then <see cref="Refusal"/> refuses the copy).</summary>
    public ReleaseRules? Rules => _rules.Value.Rules;

    /// <summary>Whether this copy names a build by its hashes, as candidate or as control.</summary>
    public bool Names(string sha256, string md5) =>
        Rules is { } rules && new[] { rules.Candidate, rules.Control }.Any(build =>
            build != null && string.Equals(build.Sha256, sha256, StringComparison.Ordinal) && string.Equals(build.Md5, md5, StringComparison.Ordinal));

    /// <summary>What the bytes are known by in the serial record: their SHA-256.</summary>
    public string BytesSha256 => Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(Bytes));

    /// <summary>Reads the entries of verified bytes; status is the read result of the store's loads (1, -1, -2).</summary>
    public static SignedGameConfig Read(byte[] bytes, byte[] signature, string reason, out int status)
    {
        var entries = new Dictionary<string, string>(StringComparer.Ordinal);
        status = GameConfigData.ReadEntries(bytes, reason, s_keys, entries);
        return new SignedGameConfig(bytes, signature, entries);
    }

    /// <summary>
    /// The copy that these entries make, taken as <see cref="Read"/> takes a file's entries (an empty
    /// value names nothing, the last of a key counts) but without the log: for Pack, which checks
    /// what it is about to sign and runs no world.
    /// </summary>
    public static SignedGameConfig FromEntries(byte[] bytes, byte[] signature, IEnumerable<KeyValuePair<string, string>> entries)
    {
        ArgumentNullException.ThrowIfNull(entries);
        var kept = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (key, value) in entries)
        {
            if (value.Length > 0 && s_keys.Contains(key))
            {
                kept[key] = value;
            }
        }

        return new SignedGameConfig(bytes, signature, kept);
    }

    public static string FormatExpires(DateTime utc) => utc.ToUniversalTime().ToString(ExpiresFormat, CultureInfo.InvariantCulture);

    /// <summary>An ISO 8601 time that names its offset ("Z" or "+01:00"); a time without one is no expiry.</summary>
    public static bool TryParseExpires(string text, out DateTime utc)
    {
        utc = default;
        if (text.Length <= 19 || !(text.EndsWith('Z') || text[19..].Contains('+') || text[19..].Contains('-')))
        {
            return false;
        }

        if (!DateTimeOffset.TryParseExact(text, s_expiresFormats, CultureInfo.InvariantCulture, DateTimeStyles.None, out var time))
        {
            return false;
        }

        utc = time.UtcDateTime;
        return true;
    }

    /// <summary>The version this copy names; false when it names none that parses.</summary>
    public bool TryGetVersion(out VersionData version)
    {
        version = default;
        return version.LoadString(VersionText);
    }

    /// <summary>
    /// Null when the copy may be taken now by this package; otherwise why not, for the log. The floor is
    /// what this install accepted before: a lower version is a rollback, a lower serial (or the same
    /// serial for other bytes) a replay.
    /// </summary>
    public string? Refusal(DateTime utcNow, AcceptedFloor floor, SignedFor package)
    {
        ArgumentNullException.ThrowIfNull(package);

        // Another channel's version and serial say nothing against this channel's floor.
        if (!string.Equals(Channel, package.Channel, StringComparison.Ordinal))
        {
            return $"it is signed for channel \"{Channel}\", not \"{package.Channel}\" (mix-and-match)";
        }

        if (!TryGetVersion(out var version))
        {
            return "it names no version (\"" + VersionText + "\")";
        }

        if (floor.Version is { } highest && version.CompareTo(highest) < 0)
        {
            return $"its version {version} is lower than {highest}, accepted before (rollback)";
        }

        if (Serial is not { } serial)
        {
            return "it names no serial (\"" + SerialText + "\")";
        }

        if (floor.Serial is { } acceptedSerial && (serial < acceptedSerial
            || (serial == acceptedSerial && !string.Equals(floor.BytesSha256, BytesSha256, StringComparison.Ordinal))))
        {
            return serial < acceptedSerial
                ? $"its serial {serial} is lower than {acceptedSerial}, accepted before (replay)"
                : $"its serial {serial} was accepted before for other bytes (replay)";
        }

        if (!string.Equals(PackageName, package.PackageName, StringComparison.Ordinal) || !string.Equals(Platform, package.Platform, StringComparison.Ordinal))
        {
            return $"it is signed for package \"{PackageName}\" on \"{Platform}\", not \"{package.PackageName}\" on \"{package.Platform}\" (mix-and-match)";
        }

        if (!TryParseExpires(ExpiresText, out var expires))
        {
            return "it names no UTC time in \"expires\" (\"" + ExpiresText + "\")";
        }

        if (utcNow >= expires)
        {
            return "it expired at " + ExpiresText + " (freeze)";
        }

        if (!IsLowerHex(AssemblySha256, 64))
        {
            return "it names no SHA-256 in \"assemblySha256\" (\"" + AssemblySha256 + "\")";
        }

        if (AssemblySize == null)
        {
            return "it names no size in \"assemblySize\" (\"" + Entry(GameConfigData.AssemblySize) + "\")";
        }

        return _rules.Value.Why;
    }

    /// <summary>A signed entry's value; empty when the configuration names none.</summary>
    public string Entry(string key) => _entries.TryGetValue(key, out var value) ? value : string.Empty;

    internal static bool IsLowerHex(string text, int length) => ReleaseRules.IsLowerHex(text, length);
}

/// <summary>What this install accepted before: the highest version, and the serial with the bytes that carried it.</summary>
public readonly record struct AcceptedFloor(VersionData? Version, long? Serial, string? BytesSha256)
{
    public static AcceptedFloor None => default;
}

/// <summary>The package, platform and channel a signed configuration must name.</summary>
public sealed record SignedFor(string PackageName, string Platform, string Channel);

