/*
 * Writes batches of report events into SQL tables and answers the dashboard's queries from them. A
 * batch passes through AddAsync in one transaction: the events go in first, the rows that proved
 * new yield device rows, and both together yield increments to the per-build counters. All three
 * inserts run through InsertAsync, which fills commands built by Table.Insert. The read methods
 * share QueryAsync, which opens a connection per query, so no connection is kept between calls. A
 * subclass supplies OpenAsync and RowsPerStatement, and must have run CreateSchemaAsync before the
 * first read or write.
 */
using System.Data;
using System.Data.Common;
using System.Text;

namespace Reports;

/// <summary>
/// The store on SQL tables, in the SQL that SQLite and PostgreSQL both speak; the two stores differ
/// only in how they open a connection and how many rows one INSERT takes. Every event is kept in
/// "events"; the starts of candidate and control builds are also counted as they arrive (in
/// "start_counts", with the devices seen per build in "start_devices"), so the dashboard's largest
/// panel reads a few rows per build instead of scanning every start ever reported.
/// </summary>
public abstract class SqlReportStore : IReportStore
{
    /// <summary>
    /// The column order is a contract with Values, which fills a row by position. A column added
    /// here needs its value at the same place there and its definition in Schema, and an integer
    /// column must also be listed in the second array to be bound as Int64.
    /// </summary>
    private static readonly Table Events = new(
        "events",
        [
            "id", "kind", "time", "day", "device", "release_version", "build", "rollout", "role", "channel", "platform",
            "bytes", "ms", "host", "mode", "bytes_resumed", "ok", "reason", "detail", "phase", "exception", "stack_hash", "fallback_to",
        ],
        ["bytes", "ms", "bytes_resumed", "ok"]);

    /// <summary>
    /// The first five columns stand in the order that KeyValues writes and ReadKey reads, and the
    /// same holds for start_counts.
    /// </summary>
    private static readonly Table StartDevices = new("start_devices", ["release_version", "rollout", "channel", "role", "build", "device"], []);

    /// <summary>Per build: the count of each kind of start ("commit", "healthy", "failedStart" per phase) and of "device", its distinct devices.</summary>
    private static readonly Table StartCounts = new("start_counts", ["release_version", "rollout", "channel", "role", "build", "kind", "phase", "n"], ["n"]);

    /// <summary>
    /// Shares the kind column of start_counts with the event kinds, so it must differ from each of
    /// them, or device counts and start counts would add up in one row.
    /// </summary>
    private const string DeviceCount = "device";

    // The other panels' queries each read one covering index, never the table.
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
        "CREATE INDEX IF NOT EXISTS events_reasons ON events (kind, ok, release_version, reason, host)",
        "CREATE INDEX IF NOT EXISTS events_bytes ON events (kind, release_version, day, mode, bytes)",
        """
        CREATE TABLE IF NOT EXISTS start_devices (
            release_version TEXT NOT NULL, rollout TEXT NOT NULL, channel TEXT NOT NULL, role TEXT NOT NULL, build TEXT NOT NULL,
            device TEXT NOT NULL, PRIMARY KEY (release_version, rollout, channel, role, build, device))
        """,
        """
        CREATE TABLE IF NOT EXISTS start_counts (
            release_version TEXT NOT NULL, rollout TEXT NOT NULL, channel TEXT NOT NULL, role TEXT NOT NULL, build TEXT NOT NULL,
            kind TEXT NOT NULL, phase TEXT NOT NULL, n BIGINT NOT NULL,
            PRIMARY KEY (release_version, rollout, channel, role, build, kind, phase))
        """,
    ];

    /// <summary>
    /// Returns an open connection that the caller owns and disposes.
    /// </summary>
    protected abstract Task<DbConnection> OpenAsync(CancellationToken cancel);

    /// <summary>
    /// Rows per INSERT. PostgreSQL takes a batch in one statement, one round trip; SQLite looks up
    /// each named parameter by a scan of the statement's parameters, so a 100-row statement costs it
    /// more than 100 one-row executions of one prepared statement in a transaction.
    /// </summary>
    protected abstract int RowsPerStatement { get; }

    /// <summary>Creates the tables and indexes where they are missing.</summary>
    protected async Task CreateSchemaAsync(CancellationToken cancel)
    {
        await using var connection = await OpenAsync(cancel).ConfigureAwait(false);
        // Runs in array order, as an index needs its table to exist. IF NOT EXISTS makes a
        // repeated run harmless, but it also leaves an existing table as it is: a column added to
        // Schema does not reach a database created earlier.
        foreach (var statement in Schema)
        {
            await using var command = connection.CreateCommand();
            command.CommandText = statement;
            await command.ExecuteNonQueryAsync(cancel).ConfigureAwait(false);
        }
    }

    /// <summary>
    /// Returns how many events were new. Events, devices and counters are committed together, so a
    /// failure or cancellation before the commit leaves none of them behind, and sending the same
    /// batch again cannot count a start twice.
    /// </summary>
    public async Task<int> AddAsync(IReadOnlyList<ReportEvent> events, CancellationToken cancel = default)
    {
        ArgumentNullException.ThrowIfNull(events);
        if (events.Count == 0)
        {
            return 0;
        }

        // Rows go in key order, so two batches written at once take their locks in one order and never deadlock.
        var sorted = events.OrderBy(e => e.Id, StringComparer.Ordinal).ToList();
        await using var connection = await OpenAsync(cancel).ConfigureAwait(false);
        await using var transaction = await connection.BeginTransactionAsync(cancel).ConfigureAwait(false);
        // RETURNING yields a row only for an id really inserted. With ids a, a, b where b is
        // already stored, the set is {a}; Remove then succeeds for the first a alone, so fresh
        // holds one event and the method returns 1.
        var added = (await InsertAsync(connection, transaction, Events, sorted.Select(Values).ToList(), "ON CONFLICT (id) DO NOTHING RETURNING id", r => r.GetString(0), cancel).ConfigureAwait(false))
            .ToHashSet(StringComparer.Ordinal);
        // A repeated id, in this batch or an earlier one, was skipped: only the rows really added are counted.
        var fresh = sorted.Where(e => added.Remove(e.Id)).ToList();
        // The "or" patterns bind tighter than &&, so this reads as one of three kinds and one of
        // two roles. Starts of any other role stay in events but are not counted.
        var starts = fresh.Where(e => e.Kind is ReportWords.Commit or ReportWords.Healthy or ReportWords.FailedStart && e.Role is ReportWords.Candidate or ReportWords.Control).ToList();
        if (starts.Count > 0)
        {
            // Only commits register a device. Distinct drops repeats within the batch, and the
            // primary key of start_devices drops devices seen in earlier ones.
            var devices = starts
                .Where(e => e.Kind == ReportWords.Commit)
                .Select(e => (Key: KeyOf(e), e.Device))
                .Distinct()
                .OrderBy(d => d.Key, KeyOrder)
                .ThenBy(d => d.Device, StringComparer.Ordinal)
                .Select(d => (object?[])[.. KeyValues(d.Key), d.Device])
                .ToList();
            // Gives back one key per device that was new to its build, so a build that gained
            // three devices appears three times.
            var newDevices = await InsertAsync(connection, transaction, StartDevices, devices, "ON CONFLICT DO NOTHING RETURNING release_version, rollout, channel, role, build", ReadKey, cancel).ConfigureAwait(false);
            // Turns starts and new devices into one increment per build, kind and phase. Two
            // commits from one new device give the rows (commit, "", 2) and (device, "", 1). A
            // null phase becomes an empty string because the column is NOT NULL and part of the
            // primary key.
            var counts = starts
                .Select(e => (Key: KeyOf(e), e.Kind, Phase: e.Phase ?? string.Empty))
                .Concat(newDevices.Select(key => (Key: key, Kind: DeviceCount, Phase: string.Empty)))
                .GroupBy(c => c)
                .OrderBy(g => g.Key.Key, KeyOrder)
                .ThenBy(g => g.Key.Kind, StringComparer.Ordinal)
                .ThenBy(g => g.Key.Phase, StringComparer.Ordinal)
                .Select(g => (object?[])[.. KeyValues(g.Key.Key), g.Key.Kind, g.Key.Phase, (long)g.Count()])
                .ToList();
            // Adds each increment to the stored n, or starts the row with it. The grouping above
            // matters here: PostgreSQL rejects a DO UPDATE statement that touches the same row
            // twice.
            await InsertAsync<bool>(connection, transaction, StartCounts, counts, "ON CONFLICT (release_version, rollout, channel, role, build, kind, phase) DO UPDATE SET n = start_counts.n + excluded.n", null, cancel).ConfigureAwait(false);
        }

        await transaction.CommitAsync(cancel).ConfigureAwait(false);
        return fresh.Count;
    }

    /// <summary>
    /// One row for the events table, in the column order of Events. Ok becomes 1 or 0 as a long to
    /// suit its Int64 parameter, and stays null when the event has none, so "ok = 0" matches only
    /// explicit failures.
    /// </summary>
    private static object?[] Values(ReportEvent e) =>
    [
        e.Id, e.Kind, e.Time, e.Day, e.Device, e.Release, e.Build, e.Rollout, e.Role, e.Channel, e.Platform,
        e.Bytes, e.Ms, e.Host, e.Mode, e.BytesResumed, e.Ok is { } ok ? (ok ? 1L : 0L) : null, e.Reason, e.Detail, e.Phase, e.Exception, e.StackHash, e.To,
    ];

    /// <summary>Inserts the rows, <see cref="RowsPerStatement"/> to a statement, and reads what the statement's RETURNING names.</summary>
    private async Task<List<T>> InsertAsync<T>(DbConnection connection, DbTransaction transaction, Table table, IReadOnlyList<object?[]> rows, string conflict, Func<DbDataReader, T>? read, CancellationToken cancel)
    {
        var returned = new List<T>();
        DbCommand? command = null;
        try
        {
            // With no rows there are no chunks, so nothing is executed and the result is empty.
            foreach (var chunk in rows.Chunk(RowsPerStatement))
            {
                // A command is reused as long as the chunk size stays the same; only a shorter
                // last chunk needs another. At 100 rows per statement, 250 rows take two commands:
                // one run twice for 100 rows, one run once for 50.
                if (command == null || command.Parameters.Count != chunk.Length * table.Columns.Length)
                {
                    if (command != null)
                    {
                        await command.DisposeAsync().ConfigureAwait(false);
                    }

                    command = table.Insert(connection, transaction, chunk.Length, conflict);
                }

                for (var row = 0; row < chunk.Length; row++)
                {
                    for (var column = 0; column < table.Columns.Length; column++)
                    {
                        // Parameters lie row by row, as Table.Insert added them: with 23 columns,
                        // row 1 column 2 is parameter 25. ADO.NET wants DBNull, not null, for an
                        // SQL NULL.
                        command.Parameters[(row * table.Columns.Length) + column].Value = chunk[row][column] ?? DBNull.Value;
                    }
                }

                // Disposed at the end of each pass, so the reader is closed before the command
                // gets new values and runs again.
                await using var reader = await command.ExecuteReaderAsync(cancel).ConfigureAwait(false);
                // A null read means that the statement returns nothing of interest, as with the
                // counter upsert.
                while (read != null && await reader.ReadAsync(cancel).ConfigureAwait(false))
                {
                    returned.Add(read(reader));
                }
            }
        }
        finally
        {
            if (command != null)
            {
                await command.DisposeAsync().ConfigureAwait(false);
            }
        }

        return returned;
    }

    /// <summary>
    /// Reads the counters alone, never the events. Having no other condition, it writes its own
    /// WHERE instead of using ReleaseFilter.
    /// </summary>
    public async Task<IReadOnlyList<BuildStarts>> StartsAsync(string? release, CancellationToken cancel = default)
    {
        var counts = await QueryAsync(
            "SELECT release_version, rollout, channel, role, build, kind, phase, n FROM start_counts" + (release == null ? string.Empty : " WHERE release_version = @release"),
            release,
            r => (Key: ReadKey(r), Kind: r.GetString(5), Phase: r.GetString(6), Count: r.GetInt64(7)),
            cancel).ConfigureAwait(false);
        // Folds a build's rows into one record. A kind without a row sums to 0. The failed starts
        // can go into a dictionary by phase because the primary key allows one row per build, kind
        // and phase.
        return counts
            .GroupBy(c => c.Key)
            .Select(g => new BuildStarts(
                g.Key.Release,
                g.Key.Rollout,
                g.Key.Channel,
                g.Key.Role,
                g.Key.Build,
                g.Where(c => c.Kind == DeviceCount).Sum(c => c.Count),
                g.Where(c => c.Kind == ReportWords.Commit).Sum(c => c.Count),
                g.Where(c => c.Kind == ReportWords.Healthy).Sum(c => c.Count),
                g.Where(c => c.Kind == ReportWords.FailedStart).ToDictionary(c => c.Phase, c => c.Count, StringComparer.Ordinal)))
            .ToList();
    }

    /// <summary>
    /// Ordinal comparison gives each writer the same order whatever its culture, which the lock
    /// order in AddAsync depends on.
    /// </summary>
    private static readonly Comparer<BuildKey> KeyOrder = Comparer<BuildKey>.Create((a, b) =>
        StringComparer.Ordinal.Compare(string.Join('\n', KeyValues(a)), string.Join('\n', KeyValues(b))));

    private static BuildKey KeyOf(ReportEvent e) => new(e.Release, e.Rollout, e.Channel, e.Role, e.Build);

    private static object?[] KeyValues(BuildKey k) => [k.Release, k.Rollout, k.Channel, k.Role, k.Build];

    /// <summary>
    /// Reads by position, so a SELECT or RETURNING used with it must name the five key columns
    /// first, in this order.
    /// </summary>
    private static BuildKey ReadKey(DbDataReader r) => new(r.GetString(0), r.GetString(1), r.GetString(2), r.GetString(3), r.GetString(4));

    public Task<IReadOnlyList<ReasonCount>> RefusalsAsync(string? release, CancellationToken cancel = default) =>
        ReasonsAsync("kind = 'refused'", release, cancel);

    /// <summary>
    /// A download whose ok is NULL is not matched, so it does not count as a failure.
    /// </summary>
    public Task<IReadOnlyList<ReasonCount>> DownloadFailuresAsync(string? release, CancellationToken cancel = default) =>
        ReasonsAsync("kind = 'download' AND ok = 0", release, cancel);

    /// <summary>
    /// The condition goes into the SQL as it stands, so pass only constant text; the release
    /// travels as a parameter. COALESCE is there because GetString cannot read a NULL.
    /// </summary>
    private async Task<IReadOnlyList<ReasonCount>> ReasonsAsync(string which, string? release, CancellationToken cancel) =>
        await QueryAsync(
            $"SELECT COALESCE(reason, ''), COALESCE(host, ''), COUNT(*) FROM events WHERE {which}{ReleaseFilter(release)} " +
            "GROUP BY reason, host ORDER BY COUNT(*) DESC, reason, host",
            release,
            r => new ReasonCount(r.GetString(0), r.GetString(1), r.GetInt64(2)),
            cancel).ConfigureAwait(false);

    /// <summary>
    /// Counts downloads whatever their outcome, as ok is not tested. The cast is needed because
    /// PostgreSQL sums BIGINT into NUMERIC, while the reader asks for an Int64.
    /// </summary>
    public async Task<IReadOnlyList<DayBytes>> BytesAsync(string? release, CancellationToken cancel = default) =>
        await QueryAsync(
            $"SELECT day, mode, CAST(SUM(bytes) AS BIGINT), COUNT(*) FROM events WHERE kind = 'download'{ReleaseFilter(release)} GROUP BY day, mode ORDER BY day, mode",
            release,
            r => new DayBytes(r.GetString(0), r.GetString(1), r.GetInt64(2), r.GetInt64(3)),
            cancel).ConfigureAwait(false);

    /// <summary>
    /// Begins with AND, so it must follow an existing WHERE condition.
    /// </summary>
    private static string ReleaseFilter(string? release) => release == null ? string.Empty : " AND release_version = @release";

    // Microsoft.Data.Sqlite runs its async calls synchronously: each query goes to the thread pool,
    // so that the queries a caller starts together overlap.
    private Task<List<T>> QueryAsync<T>(string sql, string? release, Func<DbDataReader, T> read, CancellationToken cancel) =>
        Task.Run(
            async () =>
            {
                // Each query has its own connection, since overlapping queries cannot share one.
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

    /// <summary>
    /// Nothing is held at this level; a subclass overrides this to release what its connections
    /// keep, such as a pool.
    /// </summary>
    protected virtual void Dispose(bool disposing)
    {
    }

    /// <summary>
    /// Value equality over the five strings is what lets Distinct and GroupBy treat equal keys as
    /// one build.
    /// </summary>
    private readonly record struct BuildKey(string Release, string Rollout, string Channel, string Role, string Build);

    /// <summary>
    /// Name and Columns are written into the SQL unquoted, so they must be plain constant
    /// identifiers.
    /// </summary>
    private sealed record Table(string Name, string[] Columns, string[] NumberColumns)
    {
        /// <summary>An INSERT of <paramref name="rows"/> rows ending in <paramref name="conflict"/>, its parameters typed and unset.</summary>
        public DbCommand Insert(DbConnection connection, DbTransaction transaction, int rows, string conflict)
        {
            var command = connection.CreateCommand();
            command.Transaction = transaction;
            var sql = new StringBuilder("INSERT INTO ").Append(Name).Append(" (").AppendJoin(", ", Columns).Append(") VALUES ");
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
                    parameter.DbType = NumberColumns.Contains(Columns[column]) ? DbType.Int64 : DbType.String;
                    command.Parameters.Add(parameter);
                }

                sql.Append(')');
            }

            command.CommandText = sql.Append(' ').Append(conflict).ToString();
            return command;
        }
    }
}
