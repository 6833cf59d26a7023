namespace Player.Tests;

public sealed class SdkStartupTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("morvu-player-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>The Player names no Sdk type, so only its dependency file tells the engine the Sdk ships.</summary>
    [Fact]
    public void Headless_RunsTheSdkStartupHook_BeforeTheFirstScene()
    {
        var persistent = Path.Combine(_dir, "p");
        var result = PlayerProcess.Run(["--headless", "--frames", "20", "--persistent", persistent]);

        Assert.True(result.ExitCode == 0, result.Stdout + result.Stderr);
        Assert.Contains(" -------> MorvuTavixSuportListener <-----------", File.ReadAllText(Path.Combine(persistent, "player.log")));
    }
}
