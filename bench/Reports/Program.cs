/*
 * Measures SQLite first and PostgreSQL second, through the same Measure function, so that the
 * printed figures can be compared. Measure loads the events batch by batch, lets the store refresh
 * its statistics if a step for that was passed, and then times each query in turn. PostgreSQL is
 * either the database named by --pg or a cluster that lives only for this run. The async store
 * calls are waited for one at a time, so nothing overlaps.
 */
using System.CommandLine;
using System.Diagnostics;
using System.Globalization;
using Cli;
using Npgsql;
using Reports;
using Reports.Tests;
using ReportsBench;

// Ingest and the dashboard's queries of the report collector, on SQLite and on PostgreSQL.
// Usage: dotnet run -c Release --project bench/Reports -- [--events N] [--rounds N] [--pg CONNECTION_STRING]
var events = Options.WholeNumber("--events", "N", "events to store on each store (default 1000000)", minimum: 100);
var rounds = Options.WholeNumber("--rounds", "N", "timed rounds per query (the median and the slowest are shown; default 7)", minimum: 1);
var pg = new Option<string?>("--pg") { Description = "an empty PostgreSQL database to measure (default: a throwaway cluster that syncs to disk, as a server does)", HelpName = "CONNECTION_STRING" };
var command = new RootCommand("Stores N launch reports in batches of 100 on SQLite and PostgreSQL, then times the summary's queries at that size.")
{
    events, rounds, pg,
};
return ToolCommandLine.Run("ReportsBench", command, args, (parsed, _) =>
{
    // An option left out arrives as null and gets its default here; the help texts above repeat
    // both numbers and must change with them.
    var count = parsed.GetValue(events) ?? 1_000_000;
    var timedRounds = parsed.GetValue(rounds) ?? 7;
    Console.WriteLine($"{count} events in batches of {BatchReader.MaxEvents}, one writer; queries: median and slowest of {timedRounds} rounds; {Environment.ProcessorCount} cores, load {Load()}");

    var folder = Directory.CreateTempSubdirectory("reports-bench-");
    try
    {
        // The block closes the store before PostgreSQL is measured and before the finally deletes
        // the folder holding its file.
        using (var sqlite = SqliteReportStore.OpenAsync(Path.Combine(folder.FullName, "reports.db")).GetAwaiter().GetResult())
        {
            Measure("SQLite", sqlite, count, timedRounds, analyse: null);
        }

        if (parsed.GetValue(pg) is { } connectionString)
        {
            MeasurePostgres(connectionString, count, timedRounds);
        }
        else
        {
            using var cluster = PostgresCluster.StartDurable();
            MeasurePostgres(cluster.CreateDatabase(), count, timedRounds);
        }
    }
    finally
    {
        folder.Delete(recursive: true);
    }

    return ExitCode.Success;
});

static void MeasurePostgres(string connectionString, int count, int rounds)
{
    using var store = PostgresReportStore.OpenAsync(connectionString).GetAwaiter().GetResult();
    // A server's autovacuum gathers the statistics after a bulk load; the bench does not wait for it.
    Measure("PostgreSQL", store, count, rounds, analyse: () =>
    {
        // A separate connection with no transaction open, because PostgreSQL refuses VACUUM inside
        // a transaction block.
        using var connection = new NpgsqlConnection(connectionString);
        connection.Open();
        using var command = new NpgsqlCommand("VACUUM ANALYZE events", connection);
        command.ExecuteNonQuery();
    });
}

static void Measure(string name, IReportStore store, int count, int rounds, Action? analyse)
{
    // A fresh generator with a fixed seed for each store, so both receive identical events.
    var generator = new LaunchGenerator(seed: 11);
    var clock = Stopwatch.StartNew();
    var stored = 0;
    // The last batch takes what is left: with batches of 100, a count of 250 goes in as 100, 100
    // and 50. Generating the events falls inside the measured time too.
    for (var i = 0; i < count; i += BatchReader.MaxEvents)
    {
        stored += store.AddAsync(generator.Next(Math.Min(BatchReader.MaxEvents, count - i))).GetAwaiter().GetResult();
    }

    // Read before analyse runs, so the vacuum does not count as ingest.
    var seconds = clock.Elapsed.TotalSeconds;
    Console.WriteLine($"{name}: ingest {stored} events in {seconds:F1} s: {stored / seconds:F0} events/s ({stored / seconds / BatchReader.MaxEvents:F0} batches/s)");
    analyse?.Invoke();

    // Delegates rather than tasks, so each round issues its query anew. "1.0.3" has to stay one of
    // the generator's releases, or that query would find no events.
    var queries = new (string Query, Func<Task> Run)[]
    {
        ("starts (candidate against control)", () => store.StartsAsync(null)),
        ("starts of one release", () => store.StartsAsync("1.0.3")),
        ("refusals", () => store.RefusalsAsync(null)),
        ("download failures", () => store.DownloadFailuresAsync(null)),
        ("bytes per day", () => store.BytesAsync(null)),
        ("the whole summary (GET /v1/summary)", () => Summary.ReadAsync(store, null)),
    };
    foreach (var (query, run) in queries)
    {
        // One untimed run first, so that one-off costs such as JIT compilation stay out of the
        // figures.
        run().GetAwaiter().GetResult();
        var times = new List<double>();
        for (var round = 0; round < rounds; round++)
        {
            var watch = Stopwatch.StartNew();
            run().GetAwaiter().GetResult();
            times.Add(watch.Elapsed.TotalMilliseconds);
        }

        // Sorting puts the median at Count / 2 and the slowest last: index 3 of 7 rounds, or the
        // upper of the two middle values when the number is even. The option's minimum of 1 keeps
        // the list from being empty.
        times.Sort();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{name}: {query,-38} median {times[times.Count / 2],8:F1} ms  slowest {times[^1],8:F1} ms"));
    }
}

static string Load() => File.Exists("/proc/loadavg") ? File.ReadAllText("/proc/loadavg").Split(' ')[0] : "?";
