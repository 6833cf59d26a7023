using System.Globalization;
using Config;

namespace Launcher;

/// <summary>
/// Where launch reports go and how many successes are sent, as the signed configuration says:
/// "reportUrl" (the collector; https, or plain http to this machine only, by the rule of CDN
/// addresses) and "reportSuccessRate" (the share of successful events sent, 0 to 1, default 0.05;
/// failures are always sent). Without a usable address nothing is sent and the queue keeps its events.
/// </summary>
public sealed record ReportSettings(Uri? Url, double SuccessRate)
{
    public const string UrlKey = GameConfigKeys.ReportUrl;
    public const string SuccessRateKey = GameConfigKeys.ReportSuccessRate;
    public const double DefaultSuccessRate = 0.05;

    public static ReportSettings Off { get; } = new(null, DefaultSuccessRate);

    /// <summary>
    /// The settings named by entry (the configuration's value of a key, null when absent). A
    /// "reportUrl" that is present but not allowed gives no address and refusal says why, for one
    /// warning; an absent one gives no address and no refusal.
    /// </summary>
    public static ReportSettings Parse(Func<string, string?> entry, out string? refusal)
    {
        ArgumentNullException.ThrowIfNull(entry);
        refusal = null;
        var rate = double.TryParse(entry(SuccessRateKey), NumberStyles.Float, CultureInfo.InvariantCulture, out var parsed) && parsed is >= 0 and <= 1
            ? parsed
            : DefaultSuccessRate;
        if (entry(UrlKey) is not { Length: > 0 } address)
        {
            return Off with { SuccessRate = rate };
        }

        refusal = CdnTransport.Refusal(address, "the address") is { } why
            ? UrlKey + " is not allowed (" + why + "): launch reports are not sent"
            : null;
        return new ReportSettings(refusal == null ? new Uri(address.TrimEnd('/') + "/", UriKind.Absolute) : null, rate);
    }

    /// <summary>Where a batch is POSTed.</summary>
    public Uri? BatchUrl => Url == null ? null : new Uri(Url, "v1/batch");
}
