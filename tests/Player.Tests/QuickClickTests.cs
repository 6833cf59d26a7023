using System.Diagnostics;

namespace Player.Tests;

/// <summary>Runs alone: the click goes to a place on the screen, where no other test's window may lie.</summary>
[CollectionDefinition(nameof(AloneOnTheScreen), DisableParallelization = true)]
public sealed class AloneOnTheScreen;

/// <summary>
/// A click whose press and release reach the window within one frame, as xdotool, a touchpad tap or a
/// quick finger sends it, is a click: here on the game's Play button, in a real window under Xvfb.
/// </summary>
[Collection(nameof(AloneOnTheScreen))]
public sealed class QuickClickTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("morvu-click-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void Window_PressAndReleaseInOneFrame_ClicksPlay()
    {
        PlayerProcess.RequireDisplay();
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in (string[])[PlayerProcess.PlayerDll, "--native-auto", "--persistent", Path.Combine(_dir, "p"), "--frames", "100000"])
        {
            start.ArgumentList.Add(arg);
        }

        using var player = Process.Start(start)!;
        var lines = new BlockingLines();
        player.OutputDataReceived += (_, e) => lines.Add(e.Data);
        player.BeginOutputReadLine();
        player.BeginErrorReadLine();
        try
        {
            Assert.True(lines.WaitFor("Game: Logged in as", TimeSpan.FromMinutes(1)), "the game did not log in: " + lines);

            // xdotool's click sends the press and the release at once, with nothing between them.
            var window = Xdotool("search", "--pid", player.Id.ToString(System.Globalization.CultureInfo.InvariantCulture), "--name", "^Morvu$")
                .Split('\n', StringSplitOptions.RemoveEmptyEntries)[0];
            Xdotool("mousemove", "--window", window, "270", "620", "click", "1");

            Assert.True(lines.WaitFor("Game: round started", TimeSpan.FromSeconds(20)), "the click was lost: " + lines);
        }
        finally
        {
            player.Kill(entireProcessTree: true);
            player.WaitForExit();
        }
    }

    private static string Xdotool(params string[] args)
    {
        var start = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        Assert.True(process.ExitCode == 0, "xdotool " + string.Join(' ', args) + " failed");
        return output;
    }

    /// <summary>The child's standard output, line by line, waited on as it arrives.</summary>
    private sealed class BlockingLines
    {
        private readonly List<string> _lines = new();

        public void Add(string? line)
        {
            lock (_lines)
            {
                _lines.Add(line ?? string.Empty);
                Monitor.PulseAll(_lines);
            }
        }

        public bool WaitFor(string text, TimeSpan timeout)
        {
            var deadline = DateTime.UtcNow + timeout;
            lock (_lines)
            {
                while (!_lines.Any(l => l.Contains(text, StringComparison.Ordinal)))
                {
                    var left = deadline - DateTime.UtcNow;
                    if (left <= TimeSpan.Zero || !Monitor.Wait(_lines, left))
                    {
                        return _lines.Any(l => l.Contains(text, StringComparison.Ordinal));
                    }
                }

                return true;
            }
        }

        public override string ToString()
        {
            lock (_lines)
            {
                return string.Join('\n', _lines.TakeLast(20));
            }
        }
    }
}
