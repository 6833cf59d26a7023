using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Reports;

/// <summary>The store in one SQLite file, in WAL mode so that the dashboard reads while batches are written.</summary>
public sealed class SqliteReportStore : SqlReportStore
{
    private readonly string _connectionString;

    private SqliteReportStore(string path)
    {
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            // Writers wait for each other instead of failing with "database is locked".
            DefaultTimeout = 30,
        }.ToString();
    }

    public static async Task<SqliteReportStore> OpenAsync(string path, CancellationToken cancel = default)
    {
        var store = new SqliteReportStore(path);
        await using (var connection = await store.OpenAsync(cancel).ConfigureAwait(false))
        {
            await using var command = connection.CreateCommand();
            // WAL is a property of the file: set once, it holds for every later connection.
            command.CommandText = "PRAGMA journal_mode = WAL";
            await command.ExecuteNonQueryAsync(cancel).ConfigureAwait(false);
        }

        await store.CreateSchemaAsync(cancel).ConfigureAwait(false);
        return store;
    }

    protected override int RowsPerStatement => 1;

    protected override async Task<DbConnection> OpenAsync(CancellationToken cancel)
    {
        var connection = new SqliteConnection(_connectionString);
        await connection.OpenAsync(cancel).ConfigureAwait(false);
        await using var command = connection.CreateCommand();
        // With WAL a commit is safe against a crash of the collector; NORMAL only risks the last commits on a power loss.
        command.CommandText = "PRAGMA synchronous = NORMAL";
        await command.ExecuteNonQueryAsync(cancel).ConfigureAwait(false);
        return connection;
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            // Pooled connections hold the file open; a closed store lets it be moved or deleted.
            using var connection = new SqliteConnection(_connectionString);
            SqliteConnection.ClearPool(connection);
        }

        base.Dispose(disposing);
    }
}
