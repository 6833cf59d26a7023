/*
 * Checks the options that choose the simulated phone platform, record native calls and feed
 * scripted native answers. Apart from one in-process parsing test, each test starts the Player as
 * a child, then reads its exit code, its standard error or the player.log in its persistent
 * folder. Headless and PlayerLog share the folder "p" below the test's temporary folder, so the
 * log can be read only after a run has written it.
 */
using Engine;

namespace Player.Tests;

/// <summary>--platform, --native-log and --native-script: the simulated phone players and the dev SDK.</summary>
public sealed class NativeOptionsTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("morvu-player-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string PlayerLog => File.ReadAllText(Path.Combine(_dir, "p", "player.log"));

    private PlayerProcess.Result Headless(params string[] args) =>
        PlayerProcess.Run(["--headless", "--persistent", Path.Combine(_dir, "p"), .. args]);

    /// <summary>
    /// Each call overwrites the same file, so a test can have one script at a time.
    /// </summary>
    private string Script(string text)
    {
        var path = Path.Combine(_dir, "script.jsonl");
        File.WriteAllText(path, text);
        return path;
    }

    [Theory]
    [InlineData("android", RuntimePlatform.Android)]
    [InlineData("ios", RuntimePlatform.IPhonePlayer)]
    [InlineData("desktop", RuntimePlatform.Desktop)]
    public void Parse_Platform_NamesThePlayer(string text, RuntimePlatform platform)
    {
        Assert.Equal(platform, PlayerOptions.Parse(["--platform", text]).Platform);
        // With no --platform given, the result must be Android; the tests that care about the
        // platform still name it.
        Assert.Equal(RuntimePlatform.Android, PlayerOptions.Parse([]).Platform);
    }

    [Theory]
    [InlineData("--platform", "windows")]
    [InlineData("--platform")]
    [InlineData("--native-log")]
    [InlineData("--native-script")]
    public void BadNativeOptions_ExitTwo(params string[] args)
    {
        // No persistent folder is passed, because each of these command lines must be refused with
        // exit code 2: one has an unknown platform, the others lack the option's value.
        var result = PlayerProcess.Run(args);
        Assert.Equal(2, result.ExitCode);
        Assert.StartsWith("Player: ", result.Stderr);
    }

    [Fact]
    public void Android_StandInIsTheActivityBeforeTheHooks_CallLogCreated()
    {
        var calls = Path.Combine(_dir, "calls.jsonl");
        var result = Headless("--frames", "20", "--platform", "android", "--native-log", calls);

        Assert.True(result.ExitCode == 0, result.Stdout + result.Stderr);
        Assert.True(File.Exists(calls));
        Assert.Contains("platform=Android", PlayerLog);
        // The comparison is exact, so the odd spelling and the spaces are part of what the log
        // must hold.
        Assert.Contains(" -------> MorvuTavixSuportListener <-----------", PlayerLog);
        Assert.DoesNotContain("[ERROR]", PlayerLog);
    }

    [Fact]
    public void Window_Android_ScriptedAnswerDelivered_NoErrors()
    {
        PlayerProcess.RequireDisplay();
        // Frame 5 lies well inside the 20 frames of the run, so the answer falls due before the
        // Player stops. This script leaves out "message", which the iOS one below supplies.
        var script = Script("""{"frame":5,"object":"TavixAndroidPlatform","handler":"onLogoutSuccess"}""");
        var result = PlayerProcess.Run(["--frames", "20", "--platform", "android", "--native-script", script, "--persistent", Path.Combine(_dir, "p")]);

        Assert.True(result.ExitCode == 0, result.Stdout + result.Stderr);
        Assert.Contains(" -------> MorvuTavixSuportListener <-----------", PlayerLog);
        Assert.DoesNotContain("[ERROR]", PlayerLog);
        // A message for an object that does not exist is only logged and leaves the exit code at
        // 0, as the desktop test shows, so its absence has to be checked separately.
        Assert.DoesNotContain("Native message dropped", PlayerLog);
    }

    [Fact]
    public void Ios_ScriptedAnswerReachesTheIosBridge()
    {
        // The value of "message" is itself a string holding JSON, hence the quotes around the
        // braces.
        var script = Script("""{"frame":3,"object":"TavixiOSPlatform","handler":"onInitSuccess","message":"{}"}""");
        var result = Headless("--frames", "20", "--platform", "ios", "--native-script", script);

        Assert.True(result.ExitCode == 0, result.Stdout + result.Stderr);
        Assert.Contains(" ===========> onInitSuccess <=========", PlayerLog);
        Assert.DoesNotContain("Native message dropped", PlayerLog);
    }

    [Fact]
    public void Desktop_NoBridgeObject_ScriptedAnswerDropped()
    {
        // The same object name as in the Android window test, but on desktop nothing bears it: the
        // answer is dropped with a log line and the run still ends with 0.
        var script = Script("""{"frame":2,"object":"TavixAndroidPlatform","handler":"onInitSuccess"}""");
        var result = Headless("--frames", "20", "--platform", "desktop", "--native-script", script);

        Assert.True(result.ExitCode == 0, result.Stdout + result.Stderr);
        Assert.Contains("Native message dropped: no object named 'TavixAndroidPlatform' (handler onInitSuccess)", PlayerLog);
    }

    [Theory]
    [InlineData("{\"frame\":0,\"object\":\"O\",\"handler\":\"h\"}", "Player: --native-script: native script line 1: ")]
    [InlineData(null, "Player: --native-script: ")]
    public void BadScript_ExitTwo_NamesTheProblem(string? text, string expected)
    {
        // A null text stands for a script file that was never written. That error has no line to
        // name, while frame 0 in the other row is reported with its line number, 1.
        var path = text == null ? Path.Combine(_dir, "missing.jsonl") : Script(text);
        var result = Headless("--platform", "ios", "--native-script", path);

        Assert.Equal(2, result.ExitCode);
        Assert.StartsWith(expected, result.Stderr);
    }
}
