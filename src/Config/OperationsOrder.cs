using System.Globalization;

namespace Config;

/// <summary>
/// An order of the operations keys beside a signed release ("gameconfig.ops.xml"): halt its rollout,
/// revoke builds. It names the release it is for by that configuration's serial, so it can neither
/// outlive the release nor be carried to another; it can only add a halt and revocations, never a
/// build, so the key that signs it cannot run code of its own.
/// </summary>
public sealed class OperationsOrder
{
    public const string FileName = "gameconfig.ops.xml";

    /// <summary>The serial of the signed configuration the order is for.</summary>
    public const string ReleaseSerial = "releaseSerial";

    private static readonly string[] s_keys =
    [
        GameConfigKeys.PackageName, GameConfigData.Platform, ReleaseSerial, GameConfigData.Serial, GameConfigData.Expires, ReleaseRules.Halted, ReleaseRules.Revoked,
    ];

    private readonly Dictionary<string, string> _entries;

    private OperationsOrder(Dictionary<string, string> entries) => _entries = entries;

    public bool Halts => Entry(ReleaseRules.Halted) is "1" or "true";

    public IReadOnlyList<string> Revokes =>
        Entry(ReleaseRules.Revoked).Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).Where(sha => ReleaseRules.IsLowerHex(sha, 64)).ToList();

    public long Serial => long.TryParse(Entry(GameConfigData.Serial), NumberStyles.None, CultureInfo.InvariantCulture, out var serial) ? serial : 0;

    /// <summary>The entries of an order's bytes; null when they do not parse.</summary>
    public static OperationsOrder? Read(byte[] bytes, string reason)
    {
        var entries = new Dictionary<string, string>(StringComparer.Ordinal);
        return GameConfigData.ReadEntries(bytes, reason, s_keys, entries) > 0 ? new OperationsOrder(entries) : null;
    }

    /// <summary>Null when the order stands for this release of this package now; otherwise why not.</summary>
    public string? Refusal(DateTime utcNow, SignedFor package, long releaseSerial)
    {
        ArgumentNullException.ThrowIfNull(package);
        if (Entry(GameConfigKeys.PackageName) != package.PackageName || Entry(GameConfigData.Platform) != package.Platform)
        {
            return $"it is for package \"{Entry(GameConfigKeys.PackageName)}\" on \"{Entry(GameConfigData.Platform)}\"";
        }

        if (Entry(ReleaseSerial) != releaseSerial.ToString(CultureInfo.InvariantCulture))
        {
            return $"it is for the release of serial {Entry(ReleaseSerial)}, not {releaseSerial}";
        }

        if (!SignedGameConfig.TryParseExpires(Entry(GameConfigData.Expires), out var expires) || utcNow >= expires)
        {
            return $"it expired at \"{Entry(GameConfigData.Expires)}\"";
        }

        return Serial > 0 ? null : "it names no serial";
    }

    /// <summary>The entries of a new order, in the order Pack writes them.</summary>
    public static List<KeyValuePair<string, string>> Entries(string package, long releaseSerial, long serial, DateTime expires, bool halt, IEnumerable<string> revoke) =>
    [
        new(GameConfigKeys.PackageName, package),
        new(GameConfigData.Platform, ReleaseLayout.PlatformDirName),
        new(ReleaseSerial, releaseSerial.ToString(CultureInfo.InvariantCulture)),
        new(GameConfigData.Serial, serial.ToString(CultureInfo.InvariantCulture)),
        new(GameConfigData.Expires, SignedGameConfig.FormatExpires(expires)),
        new(ReleaseRules.Halted, halt ? "true" : "false"),
        new(ReleaseRules.Revoked, string.Join(',', revoke)),
    ];

    private string Entry(string key) => _entries.TryGetValue(key, out var value) ? value : string.Empty;
}
