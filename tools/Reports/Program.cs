/*
 * Parses the command line, opens one report store, starts the collector over it and blocks until a
 * stop signal arrives. Contradictory or malformed options are reported by the command's validator,
 * before a store is opened. Expected failures to open the store or to listen become a
 * ToolFailureException with a short message. The collector is disposed inside the store's using
 * block, so the store outlives the requests that use it.
 */
using System.CommandLine;
using System.Net;
using System.Net.Sockets;
using Cli;
using Reports;

// Launch-report collector: takes the Players' batches, keeps them in SQLite or PostgreSQL, serves the summary and the dashboard, until Ctrl+C.
var port = Options.WholeNumber("--port", "N", "port to listen on (default 0: a free one; the URL is printed)");
var host = new Option<string>("--host") { Description = "address to listen on (default 127.0.0.1; 0.0.0.0 for every interface)", HelpName = "ADDRESS", DefaultValueFactory = _ => "127.0.0.1" };
var db = Options.Path("--db", "FILE", "keep the reports in this SQLite file (the default, reports.db)");
var pg = new Option<string?>("--pg") { Description = "keep the reports in PostgreSQL instead (an Npgsql connection string: \"Host=...;Database=...;Username=...;Password=...\")", HelpName = "CONNECTION_STRING" };
var rate = Options.WholeNumber("--rate", "N", "answer 429 to more than N batches a second from one address (default 20)", minimum: 1);

var command = new RootCommand("Collects the Players' launch reports and serves their summary and dashboard, until Ctrl+C.")
{
    port, host, db, pg, rate,
};
command.Validators.Add(result =>
{
    if (result.GetResult(db) != null && result.GetResult(pg) != null)
    {
        result.AddError("--db and --pg name two stores: give one");
    }

    // Text accepted here is parsed again with IPAddress.Parse when the options are built, which
    // relies on this check having passed.
    if (result.GetValue(host) is { } text && !IPAddress.TryParse(text, out _))
    {
        result.AddError($"--host needs an IP address such as 127.0.0.1, not '{text}'");
    }
});

return ToolCommandLine.Run("Reports", command, args, (parsed, signal) =>
{
    var connectionString = parsed.GetValue(pg);
    var file = parsed.GetValue(db) ?? "reports.db";
    IReportStore store;
    try
    {
        // A connection string selects PostgreSQL; otherwise the SQLite file is used.
        // GetAwaiter().GetResult() rethrows the original exception without an AggregateException
        // around it, which the type filter on the catch depends on.
        store = connectionString != null
            ? PostgresReportStore.OpenAsync(connectionString).GetAwaiter().GetResult()
            : SqliteReportStore.OpenAsync(file).GetAwaiter().GetResult();
    }
    catch (Exception ex) when (ex is System.Data.Common.DbException or ArgumentException or SocketException)
    {
        throw new ToolFailureException((connectionString != null ? "cannot open the PostgreSQL store: " : $"cannot open the SQLite store {file}: ") + ex.Message);
    }

    using (store)
    {
        var options = new CollectorOptions
        {
            Host = IPAddress.Parse(parsed.GetRequiredValue(host)),
            Port = parsed.GetValue(port) ?? 0,
            BatchesPerSecondPerClient = parsed.GetValue(rate) ?? 20,
        };
        Collector collector;
        try
        {
            collector = Collector.StartAsync(store, options).GetAwaiter().GetResult();
        }
        catch (IOException ex)
        {
            throw new ToolFailureException($"cannot listen on {options.Host}:{options.Port}: {ex.Message} (--port 0 picks a free port)");
        }

        Console.WriteLine($"reports: collecting at {collector.Url}v1/batch, dashboard at {collector.Url} (" + (connectionString != null ? "PostgreSQL" : "SQLite " + Path.GetFullPath(file)) + ")");
        // Runs until SIGINT or SIGTERM: the batches under way are answered, then the store is closed.
        signal.Token.WaitHandle.WaitOne();
        // Must finish before the using block ends: requests still being answered write to the
        // store.
        collector.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }

    return signal.ExitCode;
});
