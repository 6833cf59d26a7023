using System.Data;
using System.Data.Common;
using System.Text;

namespace Reports;

/// <summary>
/// The store on one SQL table of events, in the SQL that SQLite and PostgreSQL both speak; the two
/// stores differ only in how they open a connection.
/// </summary>
public abstract class SqlReportStore : IReportStore
{
    private static readonly string[] Columns =
    [
        "id", "kind", "time", "day", "device", "release_version", "build", "rollout", "role", "channel", "platform",
        "bytes", "ms", "host", "mode", "bytes_resumed", "ok", "reason", "detail", "phase", "exception", "stack_hash", "fallback_to",
    ];

    private static readonly int[] NumberColumns = [.. new[] { "bytes", "ms", "bytes_resumed", "ok" }.Select(c => Array.IndexOf(Columns, c))];

    // One index per query: each is covering, so a query reads its index and never the table.
    private static readonly string[] Schema =
    [
        """
        CREATE TABLE IF NOT EXISTS events (
            id TEXT PRIMARY KEY, kind TEXT NOT NULL, time TEXT NOT NULL, day TEXT NOT NULL, device TEXT NOT NULL,
            release_version TEXT NOT NULL, build TEXT NOT NULL, rollout TEXT NOT NULL, role TEXT NOT NULL,
            channel TEXT NOT NULL, platform TEXT NOT NULL, bytes BIGINT, ms BIGINT, host TEXT, mode TEXT,
            bytes_resumed BIGINT, ok INTEGER, reason TEXT, detail TEXT, phase TEXT, exception TEXT,
            stack_hash TEXT, fallback_to TEXT)
        """,
        "CREATE INDEX IF NOT EXISTS events_starts ON events (kind, role, release_version, rollout, channel, build, phase, device)",
        "CREATE INDEX IF NOT EXISTS events_reasons ON events (kind, ok, release_version, reason, host)",
        "CREATE INDEX IF NOT EXISTS events_bytes ON events (kind, release_version, day, mode, bytes)",
    ];

    private const string StartKinds = "kind IN ('commit', 'healthy', 'failedStart') AND role IN ('candidate', 'control')";

    protected abstract Task<DbConnection> OpenAsync(CancellationToken cancel);

    /// <summary>Creates the table and its indexes where they are missing.</summary>
    protected async Task CreateSchemaAsync(CancellationToken cancel)
    {
        await using var connection = await OpenAsync(cancel).ConfigureAwait(false);
        foreach (var statement in Schema)
        {
            await using var command = connection.CreateCommand();
            command.CommandText = statement;
            await command.ExecuteNonQueryAsync(cancel).ConfigureAwait(false);
        }
    }

    /// <summary>
    /// Rows per INSERT. PostgreSQL takes a batch in one statement, one round trip; SQLite looks up
    /// each named parameter by a scan of the statement's parameters, so a 100-row statement costs it
    /// more than 100 one-row executions of one prepared statement in a transaction.
    /// </summary>
    protected abstract int RowsPerStatement { get; }

    public async Task<int> AddAsync(IReadOnlyList<ReportEvent> events, CancellationToken cancel = default)
    {
        ArgumentNullException.ThrowIfNull(events);
        if (events.Count == 0)
        {
            return 0;
        }

        await using var connection = await OpenAsync(cancel).ConfigureAwait(false);
        await using var transaction = await connection.BeginTransactionAsync(cancel).ConfigureAwait(false);
        DbCommand? command = null;
        var added = 0;
        try
        {
            foreach (var rows in events.Chunk(RowsPerStatement))
            {
                if (command == null || command.Parameters.Count != rows.Length * Columns.Length)
                {
                    if (command != null)
                    {
                        await command.DisposeAsync().ConfigureAwait(false);
                    }

                    command = InsertCommand(connection, transaction, rows.Length);
                }

                for (var row = 0; row < rows.Length; row++)
                {
                    var values = Values(rows[row]);
                    for (var column = 0; column < Columns.Length; column++)
                    {
                        command.Parameters[(row * Columns.Length) + column].Value = values[column] ?? DBNull.Value;
                    }
                }

                added += await command.ExecuteNonQueryAsync(cancel).ConfigureAwait(false);
            }
        }
        finally
        {
            if (command != null)
            {
                await command.DisposeAsync().ConfigureAwait(false);
            }
        }

        await transaction.CommitAsync(cancel).ConfigureAwait(false);
        return added;
    }

    /// <summary>An INSERT of <paramref name="rows"/> events that skips a repeated id, in this batch or an earlier one: it counts the rows really added.</summary>
    private static DbCommand InsertCommand(DbConnection connection, DbTransaction transaction, int rows)
    {
        var command = connection.CreateCommand();
        command.Transaction = transaction;
        var sql = new StringBuilder("INSERT INTO events (").AppendJoin(", ", Columns).Append(") VALUES ");
        for (var row = 0; row < rows; row++)
        {
            sql.Append(row == 0 ? "(" : ", (");
            for (var column = 0; column < Columns.Length; column++)
            {
                var name = $"@p{row}_{column}";
                sql.Append(column == 0 ? name : ", " + name);
                var parameter = command.CreateParameter();
                parameter.ParameterName = name;
                // The type is named even for a null, which PostgreSQL would otherwise take for text.
                parameter.DbType = NumberColumns.Contains(column) ? DbType.Int64 : DbType.String;
                command.Parameters.Add(parameter);
            }

            sql.Append(')');
        }

        command.CommandText = sql.Append(" ON CONFLICT (id) DO NOTHING").ToString();
        return command;
    }

    private static object?[] Values(ReportEvent e) =>
    [
        e.Id, e.Kind, e.Time, e.Day, e.Device, e.Release, e.Build, e.Rollout, e.Role, e.Channel, e.Platform,
        e.Bytes, e.Ms, e.Host, e.Mode, e.BytesResumed, e.Ok is { } ok ? (ok ? 1L : 0L) : null, e.Reason, e.Detail, e.Phase, e.Exception, e.StackHash, e.To,
    ];

    public async Task<IReadOnlyList<BuildStarts>> StartsAsync(string? release, CancellationToken cancel = default)
    {
        const string Key = "release_version, rollout, channel, role, build";
        // The two scans run side by side, each on a connection of its own.
        var countsQuery = QueryAsync(
            $"SELECT {Key}, kind, COALESCE(phase, ''), COUNT(*) FROM events WHERE {StartKinds}{ReleaseFilter(release)} GROUP BY {Key}, kind, phase",
            release,
            r => (Key: BuildKey(r), Kind: r.GetString(5), Phase: r.GetString(6), Count: r.GetInt64(7)),
            cancel);
        var devicesQuery = QueryAsync(
            $"SELECT {Key}, COUNT(DISTINCT device) FROM events WHERE kind = 'commit' AND role IN ('candidate', 'control'){ReleaseFilter(release)} GROUP BY {Key}",
            release,
            r => (Key: BuildKey(r), Count: r.GetInt64(5)),
            cancel);
        var counts = await countsQuery.ConfigureAwait(false);
        var devices = await devicesQuery.ConfigureAwait(false);
        var devicesOf = devices.ToDictionary(d => d.Key, d => d.Count);
        return counts
            .GroupBy(c => c.Key)
            .Select(g => new BuildStarts(
                g.Key.Release,
                g.Key.Rollout,
                g.Key.Channel,
                g.Key.Role,
                g.Key.Build,
                devicesOf.GetValueOrDefault(g.Key),
                g.Where(c => c.Kind == ReportWords.Commit).Sum(c => c.Count),
                g.Where(c => c.Kind == ReportWords.Healthy).Sum(c => c.Count),
                g.Where(c => c.Kind == ReportWords.FailedStart).ToDictionary(c => c.Phase, c => c.Count, StringComparer.Ordinal)))
            .ToList();
    }

    private static (string Release, string Rollout, string Channel, string Role, string Build) BuildKey(DbDataReader r) =>
        (r.GetString(0), r.GetString(1), r.GetString(2), r.GetString(3), r.GetString(4));

    public Task<IReadOnlyList<ReasonCount>> RefusalsAsync(string? release, CancellationToken cancel = default) =>
        ReasonsAsync("kind = 'refused'", release, cancel);

    public Task<IReadOnlyList<ReasonCount>> DownloadFailuresAsync(string? release, CancellationToken cancel = default) =>
        ReasonsAsync("kind = 'download' AND ok = 0", release, cancel);

    private async Task<IReadOnlyList<ReasonCount>> ReasonsAsync(string which, string? release, CancellationToken cancel) =>
        await QueryAsync(
            $"SELECT COALESCE(reason, ''), COALESCE(host, ''), COUNT(*) FROM events WHERE {which}{ReleaseFilter(release)} " +
            "GROUP BY reason, host ORDER BY COUNT(*) DESC, reason, host",
            release,
            r => new ReasonCount(r.GetString(0), r.GetString(1), r.GetInt64(2)),
            cancel).ConfigureAwait(false);

    public async Task<IReadOnlyList<DayBytes>> BytesAsync(string? release, CancellationToken cancel = default) =>
        await QueryAsync(
            $"SELECT day, mode, CAST(SUM(bytes) AS BIGINT), COUNT(*) FROM events WHERE kind = 'download'{ReleaseFilter(release)} GROUP BY day, mode ORDER BY day, mode",
            release,
            r => new DayBytes(r.GetString(0), r.GetString(1), r.GetInt64(2), r.GetInt64(3)),
            cancel).ConfigureAwait(false);

    private static string ReleaseFilter(string? release) => release == null ? string.Empty : " AND release_version = @release";

    // Microsoft.Data.Sqlite runs its async calls synchronously: each query goes to the thread pool,
    // so that the queries a caller starts together overlap.
    private Task<List<T>> QueryAsync<T>(string sql, string? release, Func<DbDataReader, T> read, CancellationToken cancel) =>
        Task.Run(
            async () =>
            {
                await using var connection = await OpenAsync(cancel).ConfigureAwait(false);
                await using var command = connection.CreateCommand();
                command.CommandText = sql;
                if (release != null)
                {
                    var parameter = command.CreateParameter();
                    parameter.ParameterName = "@release";
                    parameter.DbType = DbType.String;
                    parameter.Value = release;
                    command.Parameters.Add(parameter);
                }

                var rows = new List<T>();
                await using var reader = await command.ExecuteReaderAsync(cancel).ConfigureAwait(false);
                while (await reader.ReadAsync(cancel).ConfigureAwait(false))
                {
                    rows.Add(read(reader));
                }

                return rows;
            },
            cancel);

    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    protected virtual void Dispose(bool disposing)
    {
    }
}
