using System.Diagnostics;

namespace Player.Tests;

/// <summary>Runs the built Player as a child process, as a user would.</summary>
public static class PlayerProcess
{
    public static string PlayerDll => Path.Combine(AppContext.BaseDirectory, "Player.dll");

    public sealed record Result(int ExitCode, string Stdout, string Stderr);

    public static Result Run(IEnumerable<string> args, TimeSpan? timeout = null, IDictionary<string, string>? environment = null)
    {
        using var process = Start(args, environment);
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(timeout ?? TimeSpan.FromMinutes(2)))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("Player did not exit in time: " + string.Join(' ', args));
        }

        return new Result(process.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>Starts the Player with standard output and error redirected; the caller reads them and waits for it.</summary>
    public static Process Start(IEnumerable<string> args, IDictionary<string, string>? environment = null)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(PlayerDll);
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        if (environment != null)
        {
            foreach (var (key, value) in environment)
            {
                start.Environment[key] = value;
            }
        }

        return Process.Start(start)!;
    }

    /// <summary>
    /// A copy of the Player's demo package whose packaged configuration skips the remote fetch and says
    /// the servers are down, so that a launch stops on the start panel with its one message box.
    /// </summary>
    public static string ServerDownData(string directory)
    {
        var source = Path.Combine(AppContext.BaseDirectory, "Data");
        var target = Path.Combine(directory, "server-down-data");
        foreach (var file in Directory.GetFiles(source, "*", SearchOption.AllDirectories))
        {
            var copy = Path.Combine(target, Path.GetRelativePath(source, file));
            Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
            File.Copy(file, copy, overwrite: true);
        }

        var config = Path.Combine(target, Config.ReleaseLayout.GameConfigName);
        var document = System.Xml.Linq.XDocument.Load(config);
        document.Root!.Add(new System.Xml.Linq.XElement("serverDown", new System.Xml.Linq.XAttribute("value", "1")));
        // Offline: the packaged copy's flag is the one the launch reads.
        document.Root.Element("skipDownloadGameConfig")!.SetAttributeValue("value", "1");
        document.Save(config);
        return target;
    }

    /// <summary>The window tests need an X display; under CI it is Xvfb (xvfb-run).</summary>
    public static void RequireDisplay()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            throw new InvalidOperationException("No DISPLAY: run the tests under xvfb-run (see README).");
        }
    }
}
