/*
 * Tests publishing from end to end, with bash as the child process. The walk-through test cuts the
 * commands out of the README, runs them as one script on a free port and then checks the order of
 * events in the combined output: first release, download from the local server, updated release,
 * server stopped. A second class calls serve.sh directly with bad arguments or a busy port and
 * checks its exit code and its one error line. Both point TMPDIR at a folder of their own, so that
 * leftovers can be found there.
 */
using System.Diagnostics;
using System.Globalization;
using Cdn;
using Engine.Testing;
using Xunit.Abstractions;

namespace Player.Tests;

/// <summary>
/// The README's first release and its update, run as written from a clean folder: key, build, pack,
/// serve with nginx, launch; then a new build packed as an update, and the launch that fetches it.
/// </summary>
public sealed class PublishWalkthroughTests(ITestOutputHelper output) : IDisposable
{
    /// <summary>
    /// Must equal the README's line character for character, since it is looked up with
    /// Array.IndexOf.
    /// </summary>
    private const string Heading = "### A first release and its update, step by step";

    private readonly string _temp = Directory.CreateTempSubdirectory("morvu-walkthrough-").FullName;

    public void Dispose() => Directory.Delete(_temp, recursive: true);

    /// <summary>The first indented block below the heading, as the README shows it.</summary>
    private static string[] WalkthroughCommands()
    {
        var lines = File.ReadAllLines(Path.Combine(TestPaths.RepositoryRoot, "README.md"));
        var start = Array.IndexOf(lines, Heading);
        Assert.True(start >= 0, "README.md has no section \"" + Heading + "\"");
        // Takes the first run of lines indented by four spaces and strips that indent. An empty
        // line does not start with four spaces, so it ends the block, and commands after it would
        // not be run.
        return lines.Skip(start + 1)
            .SkipWhile(line => !line.StartsWith("    ", StringComparison.Ordinal))
            .TakeWhile(line => line.StartsWith("    ", StringComparison.Ordinal))
            .Select(line => line[4..])
            .ToArray();
    }

    [Fact]
    public void Readme_FirstReleaseThenUpdate_RunAsWritten_TheLaunchAfterTheUpdateRunsTheNewBuildFromNginx()
    {
        var commands = WalkthroughCommands();
        Assert.Contains(commands, c => c.StartsWith("deploy/nginx/serve.sh ", StringComparison.Ordinal));

        // A port probed free may be taken before nginx binds it: then the walk-through starts again.
        var attempt = 0;
        Run run;
        do
        {
            // Each attempt probes a new port and gets its own folder. Only "Address already in
            // use" leads to another try, up to three in all; other failures go straight to the
            // assertions.
            run = RunWalkthrough(commands, DevCdn.FreePort(), ++attempt);
        }
        while (attempt < 3 && run.Output.Contains("Address already in use", StringComparison.Ordinal));

        Assert.True(run.ExitCode == 0, run.Output);
        var first = run.Output.IndexOf("Game: release 1.0.0", StringComparison.Ordinal);
        var update = run.Output.IndexOf("Game: release 1.0.2", StringComparison.Ordinal);
        // The slices below rely on this check: both releases were found, and the update came after
        // the first.
        Assert.True(first >= 0 && update > first, run.Output);
        Assert.Contains($"serving {run.Cdn} at http://127.0.0.1:{run.Port}/", run.Output, StringComparison.Ordinal);
        // Only the text between the two release lines is searched, so the download must have
        // happened on the way to the update and from this attempt's port.
        Assert.True(run.Output[first..update].Contains($"start download asset:http://127.0.0.1:{run.Port}/morvu/assembly/android/", StringComparison.Ordinal), run.Output[first..update]);
        Assert.DoesNotContain("BuildMismatch", run.Output, StringComparison.Ordinal);
        // kill %1 stopped the server, which took its temporary folder with it.
        Assert.Contains("serve.sh: stopped", run.Output[update..], StringComparison.Ordinal);
        Assert.Empty(Directory.GetDirectories(run.TempDir, "morvu-nginx.*"));
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"from a clean folder to the update running (\"Game: release 1.0.2\"): {run.ToUpdate.TotalSeconds:F1} s (attempt {attempt})"));
    }

    /// <summary>
    /// ToUpdate stays zero when the updated release never appears; Cdn then may hold a note in
    /// brackets instead of a path.
    /// </summary>
    private sealed record Run(int ExitCode, string Output, int Port, string TempDir, string Cdn, TimeSpan ToUpdate);

    private Run RunWalkthrough(string[] commands, int port, int attempt)
    {
        var temp = Directory.CreateDirectory(Path.Combine(_temp, "attempt" + attempt.ToString(CultureInfo.InvariantCulture))).FullName;
        var script = Path.Combine(temp, "walkthrough.sh");
        // Only the harness is added: stop on the first failing command, and never leave the server behind.
        File.WriteAllLines(script, ["set -euo pipefail", "trap 'kill $(jobs -p) 2> /dev/null || true' EXIT", .. commands]);

        var start = new ProcessStartInfo("bash")
        {
            WorkingDirectory = TestPaths.RepositoryRoot,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(script);
        start.Environment["PORT"] = port.ToString(CultureInfo.InvariantCulture);
        // mktemp creates its folders here, which lets the code below find the release folder by
        // its "tmp." prefix and the test look for nginx leftovers.
        start.Environment["TMPDIR"] = temp;
        // No build server outlives the test and holds its folder.
        start.Environment["MSBUILDDISABLENODEREUSE"] = "1";
        start.Environment["DOTNET_CLI_USE_MSBUILD_SERVER"] = "0";

        var lines = new List<string>();
        var toUpdate = TimeSpan.Zero;
        var clock = Stopwatch.StartNew();
        using var process = new Process { StartInfo = start };
        void Take(string? line)
        {
            if (line == null)
            {
                return;
            }

            // Output and error lines arrive through separate callbacks that may run at the same
            // time, so the list and the time share this lock. Lines are kept in order of arrival.
            lock (lines)
            {
                lines.Add(line);
                // Zero means not seen yet, so only the first matching line sets the time.
                if (toUpdate == TimeSpan.Zero && line.Contains("Game: release 1.0.2", StringComparison.Ordinal))
                {
                    toUpdate = clock.Elapsed;
                }
            }
        }

        process.OutputDataReceived += (_, e) => Take(e.Data);
        process.ErrorDataReceived += (_, e) => Take(e.Data);
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        // The first Release build of the game and the Player on a fresh machine takes a few minutes at most.
        if (!process.WaitForExit(TimeSpan.FromMinutes(10)))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("the walk-through did not end: " + string.Join('\n', lines));
        }

        // The wait with a timeout can return before the last redirected lines are delivered. This
        // one also waits for both streams to end, so the output is complete when it is joined.
        process.WaitForExit();
        // SingleOrDefault throws if there are two matches, which is why each attempt needs a fresh
        // folder.
        var cdn = Directory.GetDirectories(temp, "tmp.*").Select(r => Path.Combine(r, "cdn")).SingleOrDefault() ?? "(no release folder)";
        lock (lines)
        {
            return new Run(process.ExitCode, string.Join('\n', lines), port, temp, cdn, toUpdate);
        }
    }
}

/// <summary>deploy/nginx/serve.sh on misuse: one line, exit 2 for usage and 1 for a failure, nothing left behind.</summary>
public sealed class ServeScriptTests : IDisposable
{
    private readonly string _temp = Directory.CreateTempSubdirectory("morvu-serve-").FullName;

    public void Dispose() => Directory.Delete(_temp, recursive: true);

    private (int Code, string Stdout, string Stderr) Serve(params string[] args)
    {
        var start = new ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(Path.Combine(TestPaths.RepositoryRoot, "deploy", "nginx", "serve.sh"));
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        start.Environment["TMPDIR"] = _temp;
        using var process = Process.Start(start)!;
        // Both streams are read while the script runs; otherwise a full pipe could block it and
        // the wait would time out.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(30)))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("serve.sh did not end: " + string.Join(' ', args));
        }

        return (process.ExitCode, stdout.Result, stderr.Result);
    }

    [Theory]
    [InlineData("none", "", "give the CDN tree's folder")]
    [InlineData("/no/such/cdn", "", "/no/such/cdn is not a folder")]
    [InlineData("cdn", "99999", "port 99999 is not a number from 1 to 65535")]
    [InlineData("cdn", "http", "port http is not a number from 1 to 65535")]
    public void BadArguments_OneLine_Exit2(string folder, string port, string expected)
    {
        var cdn = Directory.CreateDirectory(Path.Combine(_temp, "cdn")).FullName;
        // The port is used only in the "cdn" rows. "none" passes no arguments at all, and the
        // remaining row passes its folder as it stands.
        string[] args = folder switch
        {
            "none" => [],
            "cdn" => [cdn, port],
            _ => [folder],
        };

        var (code, stdout, stderr) = Serve(args);

        Assert.Equal(2, code);
        Assert.Empty(stdout);
        Assert.StartsWith("serve.sh: " + expected, stderr, StringComparison.Ordinal);
        Assert.Single(stderr.TrimEnd('\n').Split('\n'));
    }

    [Fact]
    public void PortInUse_OneLineNamingIt_Exit1_ItsTemporaryFolderRemoved()
    {
        var cdn = Directory.CreateDirectory(Path.Combine(_temp, "cdn")).FullName;
        // Port 0 lets the system pick a free port, and the listener keeps it until the test ends,
        // so nginx is certain to find it taken.
        using var holder = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        holder.Start();
        var port = ((System.Net.IPEndPoint)holder.LocalEndpoint).Port;

        var (code, stdout, stderr) = Serve(cdn, port.ToString(CultureInfo.InvariantCulture));

        Assert.Equal(1, code);
        Assert.Empty(stdout);
        // 98 is Linux's number for this error, so the expected text is tied to that platform.
        Assert.Equal($"serve.sh: nginx did not start: bind() to 127.0.0.1:{port} failed (98: Address already in use)", stderr.TrimEnd('\n'));
        Assert.Empty(Directory.GetDirectories(_temp, "morvu-nginx.*"));
    }
}
