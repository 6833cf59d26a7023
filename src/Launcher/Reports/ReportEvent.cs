using System.Buffers;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Launcher;

/// <summary>What an event is about: the release, the build's SHA-256, the rollout's salt and the build's role in it ("" when unknown).</summary>
public sealed record ReportedBuild(string Release, string Build, string Rollout = "", string Role = "")
{
    public static ReportedBuild Unknown { get; } = new(string.Empty, string.Empty);
}

/// <summary>The kinds of launch event the collector counts.</summary>
public static class ReportKind
{
    public const string Check = "check";
    public const string Download = "download";
    public const string Refused = "refused";
    public const string Commit = "commit";
    public const string TrialStart = "trialStart";
    public const string Healthy = "healthy";
    public const string FailedStart = "failedStart";
    public const string Fallback = "fallback";
    public const string Revoked = "revoked";
}

/// <summary>One event as the launch saw it, before it gets its id and device (off the main thread).</summary>
internal sealed record ReportEvent(string Kind, DateTime Time, ReportedBuild About, IReadOnlyList<KeyValuePair<string, object>> Fields)
{
    /// <summary>The collector's cap on one event.</summary>
    public const int MaxBytes = 4096;

    private const string TimeFormat = "yyyy-MM-dd'T'HH:mm:ss.fff'Z'";

    /// <summary>The event as one line of JSON (no line feed), "id" first; null when it would exceed <see cref="MaxBytes"/>.</summary>
    public string? ToLine(string device, string channel, string platform)
    {
        var buffer = new ArrayBufferWriter<byte>(512);
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteString("id", Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16)));
            json.WriteString("kind", Kind);
            json.WriteString("time", Time.ToUniversalTime().ToString(TimeFormat, CultureInfo.InvariantCulture));
            json.WriteString("device", device);
            json.WriteString("release", About.Release);
            json.WriteString("build", About.Build);
            json.WriteString("rollout", About.Rollout);
            json.WriteString("role", About.Role);
            json.WriteString("channel", channel);
            json.WriteString("platform", platform);
            foreach (var (name, value) in Fields)
            {
                switch (value)
                {
                    case long number:
                        json.WriteNumber(name, number);
                        break;
                    case bool flag:
                        json.WriteBoolean(name, flag);
                        break;
                    default:
                        json.WriteString(name, value.ToString());
                        break;
                }
            }

            json.WriteEndObject();
        }

        return buffer.WrittenCount <= MaxBytes ? Encoding.UTF8.GetString(buffer.WrittenSpan) : null;
    }
}

/// <summary>
/// A queued line, read back: its id, and whether it is always sent: a failure, or a start of a build
/// (commit, trial start, healthy, failed start), since a rollout's rates are counted from the starts
/// and a sampled start would inflate them. Sampling thins the checks and the good downloads.
/// </summary>
internal readonly record struct QueuedEvent(string Id, bool AlwaysSent, string Line)
{
    /// <summary>The queued line's facts; false for a line that is not an event of ours.</summary>
    public static bool TryRead(string line, out QueuedEvent queued)
    {
        queued = default;
        try
        {
            using var document = JsonDocument.Parse(line);
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object
                || !root.TryGetProperty("id", out var id) || id.ValueKind != JsonValueKind.String
                || !root.TryGetProperty("kind", out var kind) || kind.ValueKind != JsonValueKind.String)
            {
                return false;
            }

            var always = kind.GetString() switch
            {
                ReportKind.Refused or ReportKind.FailedStart or ReportKind.Fallback or ReportKind.Revoked => true,
                ReportKind.Commit or ReportKind.TrialStart or ReportKind.Healthy => true,
                ReportKind.Download => root.TryGetProperty("ok", out var ok) && ok.ValueKind == JsonValueKind.False,
                _ => false,
            };
            queued = new QueuedEvent(id.GetString()!, always, line);
            return true;
        }
        catch (JsonException)
        {
            return false;
        }
    }
}
