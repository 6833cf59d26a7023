namespace Reports;

/// <summary>
/// Where the reports are kept and the queries the summary and the dashboard are made of. Every
/// query takes an optional release: null for all releases.
/// </summary>
public interface IReportStore : IDisposable
{
    /// <summary>Stores the events whose id it has not seen; answers how many were new.</summary>
    Task<int> AddAsync(IReadOnlyList<ReportEvent> events, CancellationToken cancel = default);

    /// <summary>Starts, healthy and failed starts of each candidate and control build, per release, rollout and channel.</summary>
    Task<IReadOnlyList<BuildStarts>> StartsAsync(string? release, CancellationToken cancel = default);

    Task<IReadOnlyList<ReasonCount>> RefusalsAsync(string? release, CancellationToken cancel = default);

    Task<IReadOnlyList<ReasonCount>> DownloadFailuresAsync(string? release, CancellationToken cancel = default);

    Task<IReadOnlyList<DayBytes>> BytesAsync(string? release, CancellationToken cancel = default);
}

public sealed record BuildStarts(
    string Release,
    string Rollout,
    string Channel,
    string Role,
    string Build,
    long Devices,
    long Starts,
    long Healthy,
    IReadOnlyDictionary<string, long> FailedByPhase);

public sealed record ReasonCount(string Reason, string Host, long Count);

public sealed record DayBytes(string Day, string Mode, long Bytes, long Count);
