using Cli;
using Engine;
using Reports;

namespace Player;

/// <summary>
/// --reports: the launch-report collector (tools/Reports) run in-process on a free 127.0.0.1 port, its
/// SQLite file in <see cref="FolderName"/>/ of the given folder; the host points "reportUrl" at it. It
/// runs as long as the Player does, so a window's dashboard can be watched while the window is open.
/// </summary>
public sealed class DemoReports : IDisposable
{
    /// <summary>The folder of the reports in the persistent data directory; --reset leaves it, so starts of earlier devices stay on the dashboard.</summary>
    public const string FolderName = "DemoReports";

    public const string DatabaseName = "reports.db";

    private readonly SqliteReportStore _store;
    private readonly Collector _collector;

    private DemoReports(SqliteReportStore store, Collector collector)
    {
        _store = store;
        _collector = collector;
    }

    /// <summary>Where the launch posts its batches and the dashboard is served.</summary>
    public Uri Url => _collector.Url;

    /// <summary>Opens the store below folder and starts the collector, or fails in one line.</summary>
    public static DemoReports Start(string folder, Logger logger)
    {
        ArgumentNullException.ThrowIfNull(folder);
        ArgumentNullException.ThrowIfNull(logger);
        var path = Path.Combine(folder, FolderName, DatabaseName);
        SqliteReportStore store;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            store = SqliteReportStore.OpenAsync(path).GetAwaiter().GetResult();
        }
        catch (Exception ex) when (ex is System.Data.Common.DbException or IOException or UnauthorizedAccessException)
        {
            throw new ToolFailureException($"cannot open the demo's report store {path}: {ex.Message}");
        }

        Collector collector;
        try
        {
            collector = Collector.StartAsync(store, new CollectorOptions()).GetAwaiter().GetResult();
        }
        catch (IOException ex)
        {
            store.Dispose();
            throw new ToolFailureException("cannot start the demo's report collector on 127.0.0.1: " + ex.Message);
        }

        logger.Info($"Demo reports: dashboard at {collector.Url}");
        return new DemoReports(store, collector);
    }

    public void Dispose()
    {
        _collector.DisposeAsync().AsTask().GetAwaiter().GetResult();
        _store.Dispose();
    }
}
