using System.Text.Json.Serialization;

namespace Reports;

/// <summary>
/// One launch report as the Player sends it. The kind-specific fields are null on the kinds that
/// do not carry them; <see cref="Ok"/> is only set on downloads.
/// </summary>
public sealed record ReportEvent
{
    public required string Id { get; init; }
    public required string Kind { get; init; }
    /// <summary>UTC, as sent: "yyyy-MM-ddTHH:mm:ss.fffZ" (so its first ten characters are the day).</summary>
    public required string Time { get; init; }
    public required string Device { get; init; }
    public required string Release { get; init; }
    public required string Build { get; init; }
    public required string Rollout { get; init; }
    public required string Role { get; init; }
    public required string Channel { get; init; }
    public required string Platform { get; init; }
    public long? Bytes { get; init; }
    public long? Ms { get; init; }
    public string? Host { get; init; }
    public string? Mode { get; init; }
    public long? BytesResumed { get; init; }
    public bool? Ok { get; init; }
    public string? Reason { get; init; }
    public string? Detail { get; init; }
    public string? Phase { get; init; }
    public string? Exception { get; init; }
    public string? StackHash { get; init; }
    public string? To { get; init; }

    [JsonIgnore]
    public string Day => Time[..10];
}

/// <summary>The words of the report format.</summary>
public static class ReportWords
{
    public const string Commit = "commit";
    public const string Healthy = "healthy";
    public const string FailedStart = "failedStart";
    public const string Download = "download";
    public const string Refused = "refused";
    public const string Fallback = "fallback";
    public const string Candidate = "candidate";
    public const string Control = "control";

    public static readonly string[] Kinds = ["check", Download, Refused, Commit, "trialStart", Healthy, FailedStart, Fallback, "revoked"];
    public static readonly string[] Roles = [Candidate, Control, "pinned", "packaged", ""];
    public static readonly string[] Modes = ["full", "patch", "resumed"];
    public static readonly string[] RefusalReasons = ["signature", "rollback", "replay", "package", "expired", "hash", "size", "refusedBuild", "revoked", "other"];
    public static readonly string[] FallbackReasons = [.. RefusalReasons, "trialFailed"];
    public static readonly string[] FallbackTargets = ["document", "packaged", "control", "lastHealthy"];
    public static readonly string[] Phases = ["load", "startObject", "firstFrame", "trial"];
}
