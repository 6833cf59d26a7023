using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Npgsql;

namespace Reports.Tests;

/// <summary>
/// A throwaway PostgreSQL server of Debian's postgresql package, in a temporary folder on 127.0.0.1
/// and a free port, stopped and deleted on dispose. initdb refuses to run as root, so as root the
/// cluster's folder is handed to the "postgres" user the package creates and every server command
/// runs as that user (runuser); as anyone else they run as the caller.
/// </summary>
public sealed class PostgresCluster : IDisposable
{
    private readonly string _folder;
    private readonly string _bin;
    private int _databases;

    public PostgresCluster()
        : this(durable: false)
    {
    }

    /// <summary>A cluster that syncs its commits to disk as a production server does, for measuring.</summary>
    public static PostgresCluster StartDurable() => new(durable: true);

    /// <param name="durable">false for tests: no fsync, so a test run does not wait on the disk.</param>
    private PostgresCluster(bool durable)
    {
        _bin = FindBin();
        _folder = Directory.CreateTempSubdirectory("reports-pg-").FullName;
        try
        {
            if (Environment.IsPrivilegedProcess)
            {
                Run("chown", "postgres:postgres", _folder);
            }

            var data = Path.Combine(_folder, "data");
            RunServerTool("initdb", "-D", data, "-U", "postgres", "-A", "trust", "-E", "UTF8", "--no-sync", "--locale=C");
            Port = FreePort();
            var settings = $"-p {Port} -k {_folder} -c listen_addresses=127.0.0.1 -c max_connections=200" + (durable ? string.Empty : " -c fsync=off -c synchronous_commit=off -c full_page_writes=off");
            RunServerTool("pg_ctl", "-D", data, "-l", Path.Combine(_folder, "server.log"), "-w", "-t", "60", "-o", settings, "start");
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    public int Port { get; }

    public string ConnectionString(string database) =>
        new NpgsqlConnectionStringBuilder { Host = "127.0.0.1", Port = Port, Username = "postgres", Database = database }.ConnectionString;

    /// <summary>A new empty database on the cluster, for one test or one run.</summary>
    public string CreateDatabase()
    {
        var name = "reports_" + Interlocked.Increment(ref _databases).ToString(CultureInfo.InvariantCulture);
        using (var connection = new NpgsqlConnection(ConnectionString("postgres")))
        {
            connection.Open();
            using var command = new NpgsqlCommand($"CREATE DATABASE {name}", connection);
            command.ExecuteNonQuery();
        }

        return ConnectionString(name);
    }

    public void Dispose()
    {
        NpgsqlConnection.ClearAllPools();
        var data = Path.Combine(_folder, "data");
        if (File.Exists(Path.Combine(data, "postmaster.pid")))
        {
            RunServerTool("pg_ctl", "-D", data, "-m", "immediate", "-w", "stop");
        }

        Directory.Delete(_folder, recursive: true);
    }

    private void RunServerTool(string tool, params string[] arguments)
    {
        var path = Path.Combine(_bin, tool);
        if (Environment.IsPrivilegedProcess)
        {
            Run("runuser", ["-u", "postgres", "--", path, .. arguments]);
        }
        else
        {
            Run(path, arguments);
        }
    }

    private static void Run(string file, params string[] arguments)
    {
        var start = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        using var process = Process.Start(start) ?? throw new InvalidOperationException("cannot start " + file);
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        // Bounded: a server that kept the pipes open, or a command that hangs, fails the fixture instead of the run.
        if (!process.WaitForExit(TimeSpan.FromMinutes(2)) || !Task.WaitAll([output, error], TimeSpan.FromSeconds(30)))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"{file} {string.Join(' ', arguments)} did not end in time");
        }

        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"{file} {string.Join(' ', arguments)} exited {process.ExitCode}: {error.Result}{output.Result}");
        }
    }

    /// <summary>The newest server binaries Debian installed (/usr/lib/postgresql/VERSION/bin).</summary>
    private static string FindBin()
    {
        const string Root = "/usr/lib/postgresql";
        var bin = Directory.Exists(Root)
            ? Directory.GetDirectories(Root)
                .Where(d => int.TryParse(Path.GetFileName(d), NumberStyles.None, CultureInfo.InvariantCulture, out _))
                .OrderByDescending(d => int.Parse(Path.GetFileName(d), CultureInfo.InvariantCulture))
                .Select(d => Path.Combine(d, "bin"))
                .FirstOrDefault(d => File.Exists(Path.Combine(d, "initdb")))
            : null;
        return bin ?? throw new InvalidOperationException("no PostgreSQL server under /usr/lib/postgresql: apt-get install postgresql (.ci/run does)");
    }

    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}
