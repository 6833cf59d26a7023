/*
 * Makes synthetic launch reports for a store benchmark. Next builds a batch by calling Event once
 * per report; Event picks a kind, fills the common fields, then adds those the kind needs, with
 * Download covering the largest case. Choices come from one Random and ids from one counter, so
 * the output follows from the seed and the order of draws: adding or moving a draw shifts the
 * events after it.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Reports;

namespace ReportsBench;

/// <summary>
/// Reports of a fleet of 20,000 devices over five releases, each with a rollout of a candidate
/// against a control, in the proportions a fleet sends them: mostly checks and starts, some
/// downloads, a few refusals and failed starts. Seeded, so each run stores the same events.
/// </summary>
public sealed class LaunchGenerator(int seed)
{
    private static readonly string[] Releases = ["1.0.0", "1.0.1", "1.0.2", "1.0.3", "1.1.0"];
    private static readonly string[] Hosts = ["https://cdn-a.example:443", "https://cdn-b.example:443", "https://cdn-c.example:443"];
    private static readonly string[] DownloadFailures = ["timeout", "status503", "truncated", "hash", "reset"];
    private static readonly string[] Devices = [.. Enumerable.Range(0, 20_000).Select(i => Hash("device " + i))];

    private readonly Random _random = new(seed);
    /// <summary>
    /// Incremented before use, so ids run from 1 as 32 hex digits and the tenth ends in "a". A
    /// second generator starts at 1 again and would send the same ids.
    /// </summary>
    private long _ids;

    public IReadOnlyList<ReportEvent> Next(int count) => [.. Enumerable.Range(0, count).Select(_ => Event())];

    private ReportEvent Event()
    {
        var release = Releases[_random.Next(Releases.Length)];
        var candidate = _random.Next(10) < 3;
        var roll = _random.Next(100);
        // The bounds are cumulative and tested top down, so an arm's share is its bound minus the
        // one above: a roll of 76 misses < 75, meets < 78 and becomes a failed start, 3 in 100.
        var kind = roll switch
        {
            < 25 => "check",
            < 55 => ReportWords.Commit,
            < 60 => "trialStart",
            < 75 => ReportWords.Healthy,
            < 78 => ReportWords.FailedStart,
            < 92 => ReportWords.Download,
            < 96 => ReportWords.Refused,
            < 99 => ReportWords.Fallback,
            _ => "revoked",
        };
        var day = new DateTime(2027, 1, 1, 0, 0, 0, DateTimeKind.Utc).AddDays(_random.Next(30)).AddMilliseconds(_random.Next(86_400_000));
        // Build depends only on release and role, so all events share ten build hashes.
        var report = new ReportEvent
        {
            Id = (++_ids).ToString("x32", CultureInfo.InvariantCulture),
            Kind = kind,
            Time = day.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture),
            Device = Devices[_random.Next(Devices.Length)],
            Release = release,
            Build = Hash(release + (candidate ? " candidate" : " control")),
            Rollout = "salt-" + release,
            Role = candidate ? ReportWords.Candidate : ReportWords.Control,
            Channel = "default",
            Platform = "android",
        };
        return kind switch
        {
            ReportWords.Download => Download(report),
            ReportWords.Refused => report with { Reason = ReportWords.RefusalReasons[_random.Next(ReportWords.RefusalReasons.Length)], Detail = "refused by the bench" },
            ReportWords.FailedStart => report with { Phase = ReportWords.Phases[_random.Next(ReportWords.Phases.Length)], Exception = "System.InvalidOperationException", StackHash = "0123456789abcdef" },
            ReportWords.Fallback => report with { Reason = "trialFailed", To = "control" },
            _ => report,
        };
    }

    private ReportEvent Download(ReportEvent report)
    {
        var ok = _random.Next(10) > 0;
        var mode = ReportWords.Modes[_random.Next(ReportWords.Modes.Length)];
        var bytes = _random.NextInt64(1_000_000, 20_000_000);
        // BytesResumed is a third rounded down, so 10,000,000 gives 3,333,333, except in "full"
        // mode. A reason is drawn only for the one download in ten that fails, which therefore
        // uses one more random number.
        return report with
        {
            Bytes = bytes,
            Ms = _random.Next(100, 10_000),
            Host = Hosts[_random.Next(Hosts.Length)],
            Mode = mode,
            BytesResumed = mode == "full" ? 0 : bytes / 3,
            Ok = ok,
            Reason = ok ? null : DownloadFailures[_random.Next(DownloadFailures.Length)],
        };
    }

    private static string Hash(string text) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(text)));
}
