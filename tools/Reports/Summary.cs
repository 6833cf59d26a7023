using System.Text.Json;
using System.Text.Json.Serialization;

namespace Reports;

public sealed record Summary(
    IReadOnlyList<ReleaseSummary> Releases,
    IReadOnlyList<ReasonCount> Refusals,
    IReadOnlyList<ReasonCount> DownloadFailures,
    IReadOnlyList<DayBytes> Bytes)
{
    public static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web)
    {
        DefaultIgnoreCondition = JsonIgnoreCondition.Never,
    };

    /// <summary>The summary of the stored reports, for one release or (null) all.</summary>
    public static async Task<Summary> ReadAsync(IReportStore store, string? release, CancellationToken cancel = default)
    {
        ArgumentNullException.ThrowIfNull(store);
        // The panels' queries run side by side: the summary takes as long as its slowest one.
        var starts = store.StartsAsync(release, cancel);
        var refusals = store.RefusalsAsync(release, cancel);
        var downloadFailures = store.DownloadFailuresAsync(release, cancel);
        var bytes = store.BytesAsync(release, cancel);
        return new Summary(
            ReleasesOf(await starts.ConfigureAwait(false)),
            await refusals.ConfigureAwait(false),
            await downloadFailures.ConfigureAwait(false),
            await bytes.ConfigureAwait(false));
    }

    /// <summary>
    /// One entry per release, rollout and channel, newest release first. A rollout has one candidate
    /// and one control build; should a rollout name more, the most started one of each role is shown.
    /// </summary>
    private static List<ReleaseSummary> ReleasesOf(IReadOnlyList<BuildStarts> starts) =>
        starts
            .GroupBy(s => (s.Release, s.Rollout, s.Channel))
            .Select(g => new ReleaseSummary(g.Key.Release, g.Key.Rollout, g.Key.Channel, MostStarted(g, ReportWords.Candidate), MostStarted(g, ReportWords.Control)))
            .OrderByDescending(r => VersionOrder(r.Release))
            .ThenBy(r => r.Rollout, StringComparer.Ordinal)
            .ThenBy(r => r.Channel, StringComparer.Ordinal)
            .ToList();

    private static BuildSummary? MostStarted(IEnumerable<BuildStarts> builds, string role) =>
        builds
            .Where(b => b.Role == role)
            .OrderByDescending(b => b.Starts)
            .ThenBy(b => b.Build, StringComparer.Ordinal)
            .Select(b =>
            {
                var failed = b.FailedByPhase.Values.Sum();
                return new BuildSummary(b.Build, b.Devices, b.Starts, b.Healthy, failed, (double)failed / Math.Max(b.Starts, 1), new SortedDictionary<string, long>(b.FailedByPhase.ToDictionary(), StringComparer.Ordinal));
            })
            .FirstOrDefault();

    private static (long, long, long) VersionOrder(string release)
    {
        var parts = release.Split('.');
        return parts.Length == 3 ? (long.Parse(parts[0], System.Globalization.CultureInfo.InvariantCulture), long.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture), long.Parse(parts[2], System.Globalization.CultureInfo.InvariantCulture)) : (-1, -1, -1);
    }
}

public sealed record ReleaseSummary(string Release, string Rollout, string Channel, BuildSummary? Candidate, BuildSummary? Control);

public sealed record BuildSummary(
    string Build,
    long Devices,
    long Starts,
    long Healthy,
    long FailedStarts,
    double FailedStartRate,
    IReadOnlyDictionary<string, long> FailedByPhase);
