using System.Diagnostics;
using System.Text;

namespace LaunchBench;

/// <summary>
/// What the benchmark launches: the Player of a source tree as a release publishes it (Release,
/// ReadyToRun where the project asks for it), one packaged release per
/// assembly size whose CDN copy is the real game assembly with random bytes appended (the launcher
/// accepts it: the runtime ignores what follows the image), signed as the demo and a release are,
/// and an empty console program.
/// </summary>
public sealed class Fixtures
{
    /// <summary>
    /// The baseline release: its launch is subtracted from the larger ones, which leaves the cost
    /// of the added bytes.
    /// </summary>
    public const string Tiny = "tiny";

    private readonly string _root;
    private readonly string _work;
    private readonly string _gameAssembly;
    private readonly string _packTool;

    private Fixtures(string root, string work, IReadOnlyList<int> sizes)
    {
        _root = root;
        _work = work;
        var release = Path.Combine("bin", "Release", "net10.0");
        PlayerAssembly = Path.Combine(work, "player", "Player.dll");
        // The game assembly and the Pack tool are read from the source tree's Release output.
        // Build gives no command for these two projects, so both files must exist before Pack
        // runs.
        _gameAssembly = Path.Combine(root, "samples", "Game", release, "Morvu.Game.dll");
        _packTool = Path.Combine(root, "tools", "Pack", release, "Pack.dll");
        CdnRoot = Path.Combine(work, "cdn");
        Sizes = sizes;
        Names = [Tiny, .. sizes.Select(Name)];
    }

    public string PlayerAssembly { get; }

    public string EmptyProgram => Path.Combine(_work, "empty", "out", "Empty.dll");

    public string CdnRoot { get; }

    public IReadOnlyList<int> Sizes { get; }

    /// <summary>"tiny", then one name per size.</summary>
    public IReadOnlyList<string> Names { get; }

    public static string Name(int mebibytes) => mebibytes + " MiB";

    public static Fixtures Build(string root, string work, IReadOnlyList<int> sizes, CancellationToken stop)
    {
        var fixtures = new Fixtures(root, work, sizes);
        Console.WriteLine("publishing the Player (Release) and building an empty console program");
        Shell.Check("dotnet", ["publish", Path.Combine(root, "src", "Player"), "-c", "Release", "-o", Path.GetDirectoryName(fixtures.PlayerAssembly)!, "-v", "q", "-nologo"], stop);
        fixtures.BuildEmptyProgram(stop);
        return fixtures;
    }

    /// <summary>Packs and signs every release with the CDN's address; then its CDN assembly is the file <see cref="CdnAssembly"/> names.</summary>
    public void Pack(string cdnBaseUrl, CancellationToken stop)
    {
        var key = Path.Combine(_work, "update.key");
        Shell.Check("dotnet", [_packTool, "keygen", "--out", key], stop);
        var random = new Random(7);
        foreach (var name in Names)
        {
            var folder = Folder(name);
            var gameCopy = Path.Combine(_work, "games", folder, "Morvu.Game.dll");
            Directory.CreateDirectory(Path.GetDirectoryName(gameCopy)!);
            var image = File.ReadAllBytes(_gameAssembly);
            var size = name == Tiny ? image.Length + 1024 : Sizes.Single(s => Name(s) == name) << 20;
            var content = new byte[size];
            image.CopyTo(content, 0);
            random.NextBytes(content.AsSpan(image.Length));
            File.WriteAllBytes(gameCopy, content);
            Shell.Check("dotnet", [
                _packTool, "--game", _gameAssembly, "--cdn-game", gameCopy,
                "--data-out", DataFolder(name), "--cdn-out", Path.Combine(CdnRoot, folder),
                "--root", _root, "--set", "cdn=" + cdnBaseUrl + folder + "/", "--sign-key", key], stop);
        }
    }

    public string DataFolder(string name) => Path.Combine(_work, "data", Folder(name));

    /// <summary>
    /// Single makes a missing or a second matching file an error, so a wrong file is not measured
    /// unnoticed.
    /// </summary>
    public string CdnAssembly(string name) =>
        Directory.GetFiles(Path.Combine(CdnRoot, Folder(name)), "*.dll.bytes", SearchOption.AllDirectories).Single();

    public string CdnAssemblyPath(string name) =>
        Folder(name) + "/" + Path.GetRelativePath(Path.Combine(CdnRoot, Folder(name)), CdnAssembly(name)).Replace('\\', '/');

    /// <summary>
    /// Takes the space out of names used in paths and URLs: "16 MiB" becomes "16m", and "tiny"
    /// stays as it is.
    /// </summary>
    private static string Folder(string name) => name.Replace(" MiB", "m", StringComparison.Ordinal);

    private void BuildEmptyProgram(CancellationToken stop)
    {
        var folder = Path.Combine(_work, "empty");
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "Empty.csproj"), """
            <Project Sdk="Microsoft.NET.Sdk">
              <PropertyGroup>
                <OutputType>Exe</OutputType>
                <TargetFramework>net10.0</TargetFramework>
              </PropertyGroup>
            </Project>
            """);
        File.WriteAllText(Path.Combine(folder, "Program.cs"), "return 0;\n");
        Shell.Check("dotnet", ["build", folder, "-c", "Release", "-o", Path.Combine(folder, "out"), "-v", "q", "-nologo"], stop);
    }
}

/// <summary>Child processes: run, time, and (through /usr/bin/time) their peak resident memory.</summary>
public static class Shell
{
    /// <summary>Seconds until the exit, or until the first line holding the mark; the output and errors as they came.</summary>
    public sealed record Outcome(double Seconds, int ExitCode, string Output, long PeakKib);

    public static void Check(string file, IReadOnlyList<string> arguments, CancellationToken stop)
    {
        var outcome = Run(file, arguments, stop);
        if (outcome.ExitCode != 0)
        {
            throw new InvalidOperationException($"{file} {string.Join(' ', arguments)} exited with {outcome.ExitCode}:\n{outcome.Output}");
        }
    }

    /// <summary>
    /// Runs the program to its end; a stop kills it (and what it started) and throws
    /// <see cref="OperationCanceledException"/>. With <paramref name="clockStopsAt"/>, the time is taken
    /// when the first line holding it arrives, or is the whole run when none does.
    /// </summary>
    public static Outcome Run(string file, IReadOnlyList<string> arguments, CancellationToken stop, bool measurePeak = false, string? clockStopsAt = null)
    {
        var peakFile = measurePeak ? Path.GetTempFileName() : null;
        var start = new ProcessStartInfo(peakFile != null ? "/usr/bin/time" : file)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (peakFile != null)
        {
            foreach (var argument in (string[])["-f", "%M", "-o", peakFile, file])
            {
                start.ArgumentList.Add(argument);
            }
        }

        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        var text = new StringBuilder();
        double? marked = null;
        var watch = Stopwatch.StartNew();
        using var process = new Process { StartInfo = start };
        process.OutputDataReceived += (_, e) => Received(e.Data, clockStopsAt);
        process.ErrorDataReceived += (_, e) => Received(e.Data, null);
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        try
        {
            try
            {
                process.WaitForExitAsync(stop).GetAwaiter().GetResult();
            }
            catch (OperationCanceledException)
            {
                process.Kill(entireProcessTree: true);
                process.WaitForExit();
                throw;
            }

            var seconds = watch.Elapsed.TotalSeconds;
            // Ctrl+C reaches the whole process group: a child that the same signal ended is the stop, not a failure.
            stop.ThrowIfCancellationRequested();
            // The output's last lines are read once the process has gone.
            process.WaitForExit();
            var peak = peakFile != null
                ? long.Parse(File.ReadAllLines(peakFile).Last(l => l.Length > 0).Trim(), System.Globalization.CultureInfo.InvariantCulture)
                : 0;
            lock (text)
            {
                return new Outcome(marked ?? seconds, process.ExitCode, text.ToString(), peak);
            }
        }
        finally
        {
            if (peakFile != null)
            {
                File.Delete(peakFile);
            }
        }

        void Received(string? line, string? mark)
        {
            if (line == null)
            {
                return;
            }

            lock (text)
            {
                if (mark != null && marked == null && line.Contains(mark, StringComparison.Ordinal))
                {
                    marked = watch.Elapsed.TotalSeconds;
                }

                text.AppendLine(line);
            }
        }
    }
}
