using System.Globalization;
using Config;

namespace Pack;

/// <summary>--expires as given: a span from the time of packing ("30d") or a fixed time.</summary>
internal sealed class Expiry
{
    private readonly TimeSpan? _ahead;
    private readonly DateTime _utc;

    private Expiry(string text, TimeSpan? ahead, DateTime utc)
    {
        Text = text;
        _ahead = ahead;
        _utc = utc;
    }

    public string Text { get; }

    /// <summary>"Nd" (N days from the time of packing) or an ISO 8601 time with its offset; null for anything else.</summary>
    public static Expiry? Parse(string text)
    {
        if (text.Length > 1 && text.EndsWith('d') && text[..^1].All(char.IsAsciiDigit))
        {
            // More days than a time span holds are only "too far", which the bound check says in words.
            var ahead = int.TryParse(text[..^1], NumberStyles.None, CultureInfo.InvariantCulture, out var days) && days <= TimeSpan.MaxValue.Days
                ? TimeSpan.FromDays(days)
                : TimeSpan.MaxValue;
            return new Expiry(text, ahead, default);
        }

        return SignedGameConfig.TryParseExpires(text, out var utc) ? new Expiry(text, null, utc) : null;
    }

    public TimeSpan AheadOf(DateTime utcNow) => _ahead ?? _utc - utcNow;
}

/// <summary>
/// What Pack does not sign: an expiry out of bounds, or a CDN configuration that devices refuse, by
/// the device's own checks, or whose hashes name other bytes than the CDN copy it ships with.
/// </summary>
internal static class ReleaseChecks
{
    /// <summary>Nearer than this, devices refuse the configuration before the release is copied out and fetched.</summary>
    public const int MinimumHoursAhead = 1;

    /// <summary>A stolen signed configuration replays until it expires: a year at most (with a leap day).</summary>
    public const int MaximumDaysAhead = 366;

    /// <summary>Null unless an expiry this far ahead would replay too long; never signed.</summary>
    public static string? TooFar(string given, TimeSpan ahead) =>
        ahead > TimeSpan.FromDays(MaximumDaysAhead)
            ? $"{given} is more than {MaximumDaysAhead} days ahead: a stolen signed configuration would replay that long (at most {MaximumDaysAhead}d)"
            : null;

    /// <summary>Null unless devices would refuse an expiry this near.</summary>
    public static string? TooNear(string given, TimeSpan ahead) =>
        ahead < TimeSpan.Zero ? $"{given} is in the past: every device would refuse the signed configuration (at least {MinimumHoursAhead} hour ahead)"
        : ahead < TimeSpan.FromHours(MinimumHoursAhead) ? $"{given} is less than {MinimumHoursAhead} hour ahead: devices would refuse the signed configuration before the release reached them"
        : null;

    /// <summary>Null when every device of the package and channel (target) would take the signed configuration (file) and the CDN copy beside it (copyFile, with these hashes); else why not.</summary>
    public static string? Refusal(SignedGameConfig config, SignedFor target, string file, DateTime utcNow, string copyFile, string copyMd5, string copySha256)
    {
        if (config.Refusal(utcNow, AcceptedFloor.None, target) is { } refusal)
        {
            return $"every device would refuse the signed {file}: {refusal}";
        }

        return config.AssemblyMd5 != copyMd5 ? OtherBytes(GameConfigData.AssemblyMd5, config.AssemblyMd5, copyMd5)
            : config.AssemblySha256 != copySha256 ? OtherBytes(GameConfigData.AssemblySha256, config.AssemblySha256, copySha256)
            : null;

        string OtherBytes(string key, string named, string actual) =>
            $"the signed {file} names {key} \"{named}\", but {copyFile} has {actual}: every device would refuse that copy";
    }
}
