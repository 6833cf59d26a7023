using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Config;

/// <summary>One build a signed configuration names: what the device fetches and must hash to.</summary>
/// <param name="Version">The release the build is.</param>
/// <param name="Md5">MD5 of the bytes as served (scrambled).</param>
/// <param name="Sha256">SHA-256 of the bytes as served.</param>
/// <param name="Size">Size of the bytes as served.</param>
/// <param name="CdnFolder">Below the package's folder on the CDN: where the build's file is.</param>
public sealed record SignedBuild(string Version, string Md5, string Sha256, long Size, string CdnFolder);

/// <summary>
/// The release control a signed configuration carries beside its candidate build: the control build
/// that devices outside the rollout run, the rollout (its salt, fraction and schedule), a halt, the
/// revoked builds, the builds pinned to install ids and the health trial of new builds. A
/// configuration without these entries is a release to every device, as before there were rollouts.
/// </summary>
public sealed class ReleaseRules
{
    public const string RolloutSalt = "rolloutSalt";
    public const string RolloutPercent = "rolloutPercent";
    public const string RolloutSchedule = "rolloutSchedule";
    public const string SignedAt = "signedAt";
    public const string ControlVersion = "controlVersion";
    public const string ControlMd5 = "controlMd5";
    public const string ControlSha256 = "controlSha256";
    public const string ControlSize = "controlSize";
    public const string Halted = "halted";
    public const string Revoked = "revoked";
    public const string Pins = "pins";
    public const string TrialSeconds = "trialSeconds";
    public const string TrialStarts = "trialStarts";
    public const string RetryFailed = "retryFailed";

    /// <summary>Where the control build lives, beside the candidate's folder.</summary>
    public const string ControlFolder = "control/";

    /// <summary>How long a new build runs before it counts as healthy without the game's word.</summary>
    public const int DefaultTrialSeconds = 60;

    /// <summary>Failed trial starts after which a build is not started again.</summary>
    public const int DefaultTrialStarts = 2;

    /// <summary>The entries a signed configuration is read for, besides the candidate's own.</summary>
    public static readonly string[] Keys =
    [
        RolloutSalt, RolloutPercent, RolloutSchedule, SignedAt, ControlVersion, ControlMd5, ControlSha256, ControlSize,
        Halted, Revoked, Pins, TrialSeconds, TrialStarts, RetryFailed,
    ];

    private ReleaseRules()
    {
    }

    public required SignedBuild Candidate { get; init; }

    /// <summary>The build outside the rollout; null when the release names none (devices outside keep what they have).</summary>
    public SignedBuild? Control { get; init; }

    /// <summary>Names the rollout: a new release gets a new one, so the same devices are not always first.</summary>
    public string Salt { get; init; } = string.Empty;

    /// <summary>The fraction in [0, 1] from the signing time on; 1 when the configuration names no rollout.</summary>
    public double Fraction { get; init; } = 1;

    /// <summary>Later steps of the rollout, by time: each raises the fraction from its time on.</summary>
    public IReadOnlyList<(DateTime At, double Fraction)> Schedule { get; init; } = [];

    public DateTime? SignedAtUtc { get; init; }

    /// <summary>No device joins the rollout; those already on the candidate keep it.</summary>
    public bool IsHalted { get; init; }

    /// <summary>SHA-256 of builds that no device may start.</summary>
    public IReadOnlySet<string> RevokedSha256 { get; init; } = new HashSet<string>();

    /// <summary>Install ids pinned to a build the configuration names, by its SHA-256.</summary>
    public IReadOnlyDictionary<string, string> PinnedSha256 { get; init; } = new Dictionary<string, string>();

    public int TrialSecondsLimit { get; init; } = DefaultTrialSeconds;

    public int TrialStartsLimit { get; init; } = DefaultTrialStarts;

    /// <summary>Builds that failed their trial on a device and are to be tried again.</summary>
    public IReadOnlySet<string> RetryFailedSha256 { get; init; } = new HashSet<string>();

    /// <summary>The rules of a signed configuration; null, with why, when an entry it names does not parse.</summary>
    public static ReleaseRules? From(SignedGameConfig config, out string? why)
    {
        ArgumentNullException.ThrowIfNull(config);
        why = null;
        var candidate = new SignedBuild(config.VersionText, config.AssemblyMd5, config.AssemblySha256, config.AssemblySize ?? 0, string.Empty);
        SignedBuild? control = null;
        if (config.Entry(ControlSha256).Length > 0)
        {
            if (!long.TryParse(config.Entry(ControlSize), NumberStyles.None, CultureInfo.InvariantCulture, out var size) || size <= 0
                || !IsLowerHex(config.Entry(ControlSha256), 64) || !IsLowerHex(config.Entry(ControlMd5), 32))
            {
                why = "its control build needs \"controlMd5\", \"controlSha256\" and \"controlSize\"";
                return null;
            }

            control = new SignedBuild(config.Entry(ControlVersion), config.Entry(ControlMd5), config.Entry(ControlSha256), size, ControlFolder);
        }

        var fraction = 1.0;
        if (config.Entry(RolloutPercent) is { Length: > 0 } percentText && !TryParsePercent(percentText, out fraction))
        {
            why = "its \"rolloutPercent\" is not a number from 0 to 100 (\"" + percentText + "\")";
            return null;
        }

        var schedule = new List<(DateTime, double)>();
        foreach (var step in Split(config.Entry(RolloutSchedule)))
        {
            var equals = step.LastIndexOf('=');
            if (equals <= 0 || !SignedGameConfig.TryParseExpires(step[..equals], out var at) || !TryParsePercent(step[(equals + 1)..], out var stepFraction))
            {
                why = "its \"rolloutSchedule\" step \"" + step + "\" is not TIME=PERCENT";
                return null;
            }

            schedule.Add((at, stepFraction));
        }

        DateTime? signedAt = null;
        if (config.Entry(SignedAt) is { Length: > 0 } signedAtText)
        {
            if (!SignedGameConfig.TryParseExpires(signedAtText, out var parsed))
            {
                why = "its \"signedAt\" is no UTC time (\"" + signedAtText + "\")";
                return null;
            }

            signedAt = parsed;
        }

        var pins = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var pin in Split(config.Entry(Pins)))
        {
            var equals = pin.IndexOf('=');
            if (equals <= 0 || !IsLowerHex(pin[(equals + 1)..], 64))
            {
                why = "its \"pins\" entry \"" + pin + "\" is not INSTALL_ID=SHA256";
                return null;
            }

            pins[pin[..equals]] = pin[(equals + 1)..];
        }

        return new ReleaseRules
        {
            Candidate = candidate,
            Control = control,
            Salt = config.Entry(RolloutSalt),
            Fraction = fraction,
            Schedule = schedule.OrderBy(s => s.Item1).ToList(),
            SignedAtUtc = signedAt,
            IsHalted = config.Entry(Halted) is "1" or "true",
            RevokedSha256 = Split(config.Entry(Revoked)).ToHashSet(StringComparer.Ordinal),
            PinnedSha256 = pins,
            TrialSecondsLimit = PositiveOr(config.Entry(TrialSeconds), DefaultTrialSeconds),
            TrialStartsLimit = PositiveOr(config.Entry(TrialStarts), DefaultTrialStarts),
            RetryFailedSha256 = Split(config.Entry(RetryFailed)).ToHashSet(StringComparer.Ordinal),
        };
    }

    /// <summary>These rules under an operations order: its halt and revocations added, nothing taken away.</summary>
    public ReleaseRules Under(OperationsOrder order)
    {
        ArgumentNullException.ThrowIfNull(order);
        return new ReleaseRules
        {
            Candidate = Candidate,
            Control = Control,
            Salt = Salt,
            Fraction = Fraction,
            Schedule = Schedule,
            SignedAtUtc = SignedAtUtc,
            IsHalted = IsHalted || order.Halts,
            RevokedSha256 = RevokedSha256.Concat(order.Revokes).ToHashSet(StringComparer.Ordinal),
            PinnedSha256 = PinnedSha256,
            TrialSecondsLimit = TrialSecondsLimit,
            TrialStartsLimit = TrialStartsLimit,
            RetryFailedSha256 = RetryFailedSha256,
        };
    }

    /// <summary>
    /// The fraction of devices in the rollout at a time: the signed one, raised by each schedule step
    /// that has come. The time is never taken before the signing time, so a clock set back cannot
    /// undo steps, and a schedule only ever raises the fraction.
    /// </summary>
    public double FractionAt(DateTime utcNow)
    {
        var now = SignedAtUtc is { } signedAt && signedAt > utcNow ? signedAt : utcNow;
        var fraction = Fraction;
        foreach (var (at, stepFraction) in Schedule)
        {
            if (at <= now)
            {
                fraction = Math.Max(fraction, stepFraction);
            }
        }

        return fraction;
    }

    /// <summary>The fraction the schedule reaches next after a time, and when; null when no step is ahead.</summary>
    public (DateTime At, double Fraction)? NextStep(DateTime utcNow)
    {
        var current = FractionAt(utcNow);
        foreach (var step in Schedule)
        {
            if (step.At > utcNow && step.Fraction > current)
            {
                return step;
            }
        }

        return null;
    }

    /// <summary>
    /// A device's place in a rollout, in [0, 1): SHA-256 of the salt and the install id, its first eight
    /// bytes as a fraction of 2^64. The same device and rollout always get the same place, so raising
    /// the fraction only adds devices and a halt and a resume keep the same set.
    /// </summary>
    public static double Bucket(string salt, string installId)
    {
        ArgumentNullException.ThrowIfNull(salt);
        ArgumentNullException.ThrowIfNull(installId);
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes(salt + ":" + installId));
        var top = System.Buffers.Binary.BinaryPrimitives.ReadUInt64BigEndian(hash);
        // 53 bits: exactly representable, and strictly below 1.
        return (top >> 11) / (double)(1UL << 53);
    }

    private static bool TryParsePercent(string text, out double fraction)
    {
        fraction = 0;
        if (!double.TryParse(text, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var percent) || percent is < 0 or > 100)
        {
            return false;
        }

        fraction = percent / 100;
        return true;
    }

    private static int PositiveOr(string text, int fallback) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var value) && value > 0 ? value : fallback;

    private static IEnumerable<string> Split(string text) =>
        text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    /// <summary>Whether a text is exactly so many lower-case hex digits, as the signed hashes are written.</summary>
    public static bool IsLowerHex(string text, int length) =>
        text.Length == length && text.All(c => c is (>= '0' and <= '9') or (>= 'a' and <= 'f'));
}
