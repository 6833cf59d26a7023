namespace Player.Tests;

/// <summary>
/// One Player per persistent folder: player.lock there, held with FileShare.None for the run. The test
/// holds it itself the way a running Player does, so the second Player meets a held lock every time.
/// </summary>
public sealed class PersistentLockTests : IDisposable
{
    private const string Leftover = "gameconfig.xml.partial";

    private readonly string _dir = Directory.CreateTempSubdirectory("morvu-lock-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>A persistent folder of an earlier run, with the temporary file of a write that a kill interrupted.</summary>
    private string PlayersFolder()
    {
        var folder = Directory.CreateDirectory(Path.Combine(_dir, "p")).FullName;
        File.WriteAllText(Path.Combine(folder, "init.bytes"), "1.0.1");
        File.WriteAllText(Path.Combine(folder, Leftover), "<config");
        return folder;
    }

    private static FileStream Hold(string folder) =>
        new(Path.Combine(folder, "player.lock"), FileMode.OpenOrCreate, FileAccess.Write, FileShare.None);

    private static string[] Entries(string folder) => Directory.GetFileSystemEntries(folder).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray()!;

    [Fact]
    public void Held_SecondPlayerExitsOne_WithOneLine_BeforeResetLogOrSweep()
    {
        var folder = PlayersFolder();
        using var held = Hold(folder);

        var result = PlayerProcess.Run(["--headless", "--persistent", folder, "--reset"]);

        Assert.Equal(1, result.ExitCode);
        Assert.Equal($"Player: the game is already running on {folder} (player.lock is held)", result.Stderr.TrimEnd());
        Assert.Equal(string.Empty, result.Stdout);
        Assert.Equal([Leftover, "init.bytes", "player.lock"], Entries(folder));
    }

    [Fact]
    public void Released_NextPlayerRunsNormally()
    {
        var folder = PlayersFolder();
        Hold(folder).Dispose();

        var result = PlayerProcess.Run(["--headless", "--frames", "10", "--persistent", folder]);

        Assert.True(result.ExitCode == 0, result.Stdout + result.Stderr);
        Assert.Contains("stopped after 10 frames", result.Stdout);
        Assert.False(File.Exists(Path.Combine(folder, Leftover)), "the start-up sweep did not run");
    }

    [Fact]
    public void RunningPlayer_HoldsTheLock_UntilKilled()
    {
        PlayerProcess.RequireDisplay();
        var folder = PlayersFolder();
        // A window run without --frames goes on until it is closed.
        using var player = PlayerProcess.Start(["--persistent", folder]);
        try
        {
            WaitForLine(player, " starting: ");
            Assert.Throws<IOException>(() => Hold(folder).Dispose());
        }
        finally
        {
            player.Kill(entireProcessTree: true);
        }

        Assert.True(player.WaitForExit(TimeSpan.FromMinutes(1)), "the killed Player did not exit");
        Assert.True(File.Exists(Path.Combine(folder, "player.lock")));
        Hold(folder).Dispose();
    }

    /// <summary>Reads standard output up to the first line that holds <paramref name="text"/>; the Player logs its header once the lock is taken.</summary>
    private static void WaitForLine(System.Diagnostics.Process player, string text)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromMinutes(2);
        while (true)
        {
            var line = player.StandardOutput.ReadLineAsync();
            var left = deadline - DateTime.UtcNow;
            Assert.True(left > TimeSpan.Zero && line.Wait(left), $"the Player wrote no line with \"{text}\" in time");
            var got = line.Result ?? throw new InvalidOperationException($"the Player ended before a line with \"{text}\": {player.StandardError.ReadToEnd()}");
            if (got.Contains(text, StringComparison.Ordinal))
            {
                return;
            }
        }
    }
}
