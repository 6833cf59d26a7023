using System.Globalization;
using Config;

namespace Launcher;

/// <summary>Which of a release's builds a device runs.</summary>
internal enum ReleaseRole
{
    /// <summary>The release names nothing for this device: it keeps the build it holds.</summary>
    None,

    Candidate,

    Control,

    /// <summary>The install id is pinned to a build (a QA device).</summary>
    Pinned,
}

/// <summary>A device's choice of build, and the facts it was made on, for the log.</summary>
internal sealed record ReleaseDecision(ReleaseRole Role, SignedBuild? Build, double Bucket, double Fraction, string Why)
{
    /// <summary>The one info line of the choice: release, bucket, fraction, and which build.</summary>
    public string LogLine(ReleaseRules rules) => string.Format(
        CultureInfo.InvariantCulture,
        "Release {0}: bucket {1:0.0000}, fraction {2:0.0000}{3}: {4}",
        rules.Candidate.Version,
        Bucket,
        Fraction,
        rules.IsHalted ? " (halted)" : string.Empty,
        Why);
}

/// <summary>The choice between a release's candidate and control builds: a pure function of the signed rules and the device's facts.</summary>
internal static class ReleaseChoice
{
    /// <param name="rules">The accepted configuration's release control.</param>
    /// <param name="installId">This install's random id.</param>
    /// <param name="utcNow">The device's time (never taken before the signing time).</param>
    /// <param name="heldMd5">The MD5 of the build the device holds now: a device on the candidate keeps it through a halt.</param>
    /// <param name="failed">SHA-256 of builds that failed their trial here.</param>
    public static ReleaseDecision Decide(ReleaseRules rules, string installId, DateTime utcNow, string heldMd5, IReadOnlySet<string> failed)
    {
        ArgumentNullException.ThrowIfNull(rules);
        var bucket = ReleaseRules.Bucket(rules.Salt, installId);
        var fraction = rules.FractionAt(utcNow);
        string? Unusable(SignedBuild build) =>
            rules.RevokedSha256.Contains(build.Sha256) ? "revoked"
            : failed.Contains(build.Sha256) ? "failed its trial here"
            : null;

        if (rules.PinnedSha256.TryGetValue(installId, out var pinnedSha))
        {
            var pinned = new[] { rules.Candidate, rules.Control }.FirstOrDefault(b => b != null && b.Sha256 == pinnedSha);
            if (pinned != null && Unusable(pinned) == null)
            {
                return new ReleaseDecision(ReleaseRole.Pinned, pinned, bucket, fraction, "pinned to " + Describe(pinned));
            }
        }

        var onCandidate = heldMd5.Length > 0 && string.Equals(heldMd5, rules.Candidate.Md5, StringComparison.Ordinal);
        var inRollout = rules.IsHalted ? onCandidate : bucket < fraction;
        var why = rules.IsHalted
            ? (onCandidate ? "already on the candidate" : "not on the candidate")
            : (inRollout ? "in the rollout" : "outside the rollout");
        if (inRollout)
        {
            if (Unusable(rules.Candidate) is not { } notCandidate)
            {
                return new ReleaseDecision(ReleaseRole.Candidate, rules.Candidate, bucket, fraction, "candidate " + Describe(rules.Candidate) + " (" + why + ")");
            }

            why += ", but the candidate " + notCandidate;
        }

        if (rules.Control is { } control)
        {
            return Unusable(control) is { } notControl
                ? new ReleaseDecision(ReleaseRole.None, null, bucket, fraction, "no build (" + why + "; the control " + Describe(control) + " " + notControl + ")")
                : new ReleaseDecision(ReleaseRole.Control, control, bucket, fraction, "control " + Describe(control) + " (" + why + ")");
        }

        return new ReleaseDecision(ReleaseRole.None, null, bucket, fraction, "the build it holds (" + why + "; the release names no control)");
    }

    private static string Describe(SignedBuild build) => (build.Version.Length > 0 ? build.Version + " " : string.Empty) + build.Sha256[..Math.Min(12, build.Sha256.Length)];
}
