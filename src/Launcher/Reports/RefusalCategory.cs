using System.Text.RegularExpressions;

namespace Launcher;

/// <summary>The short reasons a report gives for a refused update, read from the launcher's own refusal texts.</summary>
public static partial class RefusalCategory
{
    public const string Signature = "signature";
    public const string Rollback = "rollback";
    public const string Replay = "replay";
    public const string Package = "package";
    public const string Expired = "expired";
    public const string Hash = "hash";
    public const string Size = "size";
    public const string RefusedBuild = "refusedBuild";
    public const string Revoked = "revoked";
    public const string Other = "other";

    /// <summary>The category of a refusal text (the reason of a refused update, as logged).</summary>
    public static string Of(string refusal)
    {
        ArgumentNullException.ThrowIfNull(refusal);
        return refusal switch
        {
            _ when refusal.Contains("(rollback)", StringComparison.Ordinal) => Rollback,
            _ when refusal.Contains("(replay)", StringComparison.Ordinal) => Replay,
            _ when refusal.Contains("(mix-and-match)", StringComparison.Ordinal) => Package,
            _ when refusal.Contains("(freeze)", StringComparison.Ordinal) => Expired,
            _ when refusal.Contains("signature", StringComparison.Ordinal) || refusal.Contains("updateKey", StringComparison.Ordinal) => Signature,
            _ when refusal.Contains("MD5 is not", StringComparison.Ordinal) || refusal.Contains("SHA-256 is not", StringComparison.Ordinal) => Hash,
            _ when refusal.Contains("\"assemblySize\"", StringComparison.Ordinal) => Size,
            _ => Other,
        };
    }

    /// <summary>
    /// The refusal text for a report: quoted values (an address, a field's text) become "…", so no
    /// path or value from elsewhere leaves the device.
    /// </summary>
    public static string Detail(string refusal)
    {
        ArgumentNullException.ThrowIfNull(refusal);
        return QuotedValue().Replace(refusal, "\"…\"");
    }

    [GeneratedRegex("\"[^\"]*\"", RegexOptions.CultureInvariant)]
    private static partial Regex QuotedValue();
}
