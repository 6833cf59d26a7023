using System.Diagnostics;
using System.Reflection;
using System.Runtime.InteropServices;

namespace Cli.Tests;

/// <summary>A built tool (Player, Pack, Cdn, Bench, Launch) run as a child process, as a user runs it.</summary>
public static partial class ToolProcess
{
    public sealed record Result(int ExitCode, string Stdout, string Stderr);

    /// <summary>The built assembly of a tool, or of the sample game ("Morvu.Game").</summary>
    public static string PathOf(string name) =>
        typeof(ToolProcess).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().Single(a => a.Key == name).Value!;

    public static Result Run(string tool, IEnumerable<string> args, IDictionary<string, string>? environment = null)
    {
        using var process = Start(tool, args, environment);
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromMinutes(2)))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException(tool + " did not exit in time: " + string.Join(' ', args));
        }

        return new Result(process.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>
    /// Starts the tool with its output and errors redirected; the caller reads them and waits for it. The
    /// tool starts with SIGINT handled by default even when this test run inherited it ignored (a run in
    /// the background of a shell does): otherwise the runtime honours the ignore and Ctrl+C reaches no tool.
    /// </summary>
    public static Process Start(string tool, IEnumerable<string> args, IDictionary<string, string>? environment = null)
    {
        var start = new ProcessStartInfo("env")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add("--default-signal=INT");
        start.ArgumentList.Add("dotnet");
        start.ArgumentList.Add(PathOf(tool));
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        foreach (var (key, value) in environment ?? new Dictionary<string, string>())
        {
            start.Environment[key] = value;
        }

        return Process.Start(start)!;
    }

    /// <summary>Reads standard output until a line holding <paramref name="text"/>, which it returns; fails at the end of the output.</summary>
    public static string ReadUntil(Process process, string text)
    {
        ArgumentNullException.ThrowIfNull(process);
        while (process.StandardOutput.ReadLine() is { } line)
        {
            if (line.Contains(text, StringComparison.Ordinal))
            {
                return line;
            }
        }

        throw new InvalidOperationException($"the output ended without a line holding '{text}'; errors: {process.StandardError.ReadToEnd()}");
    }

    /// <summary>Sends SIGINT (2) or SIGTERM (15).</summary>
    public static void Signal(Process process, int signal)
    {
        ArgumentNullException.ThrowIfNull(process);
        if (kill(process.Id, signal) != 0)
        {
            throw new InvalidOperationException($"kill {process.Id} {signal} failed: errno {Marshal.GetLastPInvokeError()}");
        }
    }

    /// <summary>The rest of the output and errors, once the process has ended (bounded).</summary>
    public static Result Finish(Process process)
    {
        ArgumentNullException.ThrowIfNull(process);
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromMinutes(1)))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("the process did not stop after the signal");
        }

        return new Result(process.ExitCode, stdout.Result, stderr.Result);
    }

    [LibraryImport("libc", SetLastError = true)]
    private static partial int kill(int pid, int signal);
}
