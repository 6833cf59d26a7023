/*
 * Keeps the reports in PostgreSQL by owning one Npgsql data source, from which it hands
 * connections to the shared SQL code in SqlReportStore, and by giving out a store only once its
 * schema has been created.
 */
using System.Data.Common;
using Npgsql;

namespace Reports;

/// <summary>The store in a PostgreSQL database (a managed one in production), through Npgsql's connection pool.</summary>
public sealed class PostgresReportStore : SqlReportStore
{
    private readonly NpgsqlDataSource _source;

    private PostgresReportStore(string connectionString)
    {
        _source = NpgsqlDataSource.Create(connectionString);
    }

    public static async Task<PostgresReportStore> OpenAsync(string connectionString, CancellationToken cancel = default)
    {
        var store = new PostgresReportStore(connectionString);
        try
        {
            await store.CreateSchemaAsync(cancel).ConfigureAwait(false);
        }
        catch
        {
            // The caller gets no store when schema creation fails, so the data source has to be
            // released here before the exception goes on.
            store.Dispose();
            throw;
        }

        return store;
    }

    protected override int RowsPerStatement => BatchReader.MaxEvents;

    protected override async Task<DbConnection> OpenAsync(CancellationToken cancel) =>
        await _source.OpenConnectionAsync(cancel).ConfigureAwait(false);

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            _source.Dispose();
        }

        base.Dispose(disposing);
    }
}
