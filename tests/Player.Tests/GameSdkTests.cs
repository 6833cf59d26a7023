using System.Text.Json;
using Engine.Rendering;

namespace Player.Tests;

/// <summary>The sample game logs in through the SDK bridge: headless with the dev SDK, and in a real window under Xvfb.</summary>
public sealed class GameSdkTests : IDisposable
{
    private const string ProductKeyInTheBundle = "morvu-dev-product-key";

    private readonly string _dir = Directory.CreateTempSubdirectory("morvu-game-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string Persistent => Path.Combine(_dir, "p");

    private string PlayerLog => File.ReadAllText(Path.Combine(Persistent, "player.log"));

    [Fact]
    public void Headless_AndroidWithNativeLog_LogsInAndLaunches()
    {
        var calls = Path.Combine(_dir, "calls.jsonl");
        var result = PlayerProcess.Run(["--headless", "--platform", "android", "--native-log", calls, "--persistent", Persistent]);

        Assert.True(result.ExitCode == 0, result.Stdout + result.Stderr);
        Assert.EndsWith("launch: LAUNCHING", result.Stdout.TrimEnd());

        var lines = File.ReadAllLines(calls).Select(l => JsonDocument.Parse(l).RootElement).ToList();
        var methods = lines.Select(l => l.GetProperty("method").GetString()).ToList();
        var init = methods.IndexOf("requestTavixSdkInit");
        var login = methods.IndexOf("requestTavixSdkEnterLoginView");
        Assert.True(init >= 0 && login > init, "init, then login: " + string.Join(", ", methods));
        Assert.Equal(
            [("String", "1001"), ("String", "***")],
            lines[init].GetProperty("args").EnumerateArray().Select(a => (a.GetProperty("kind").GetString(), a.GetProperty("value").GetString())).ToArray());
        Assert.Empty(lines[login].GetProperty("args").EnumerateArray());
        Assert.Equal("void", lines[login].GetProperty("result").GetProperty("kind").GetString());

        Assert.DoesNotContain(ProductKeyInTheBundle, File.ReadAllText(calls));
        Assert.DoesNotContain(ProductKeyInTheBundle, PlayerLog);
        Assert.Contains("Game: Logged in as dev_player_100001", PlayerLog);
        Assert.DoesNotContain("[ERROR]", PlayerLog);
        Assert.DoesNotContain(" ===========> ", PlayerLog);
    }

    [Fact]
    public void Headless_SdkDebug_LogsTheBridgesDebugBlocks()
    {
        var result = PlayerProcess.Run(["--headless", "--sdk-debug", "--persistent", Persistent]);

        Assert.True(result.ExitCode == 0, result.Stdout + result.Stderr);
        // The first request after the option, with its field; the product key stays out.
        Assert.Contains(" ===========> InitWithTavixSDK <=========", PlayerLog);
        Assert.Contains(" ===========> tavixProductId :1001 <=========", PlayerLog);
        Assert.DoesNotContain(ProductKeyInTheBundle, PlayerLog);
    }

    /// <summary>Answers that are not a success: the game shows why there is no account.</summary>
    [Theory]
    [InlineData("android", """{"frame":150,"object":"TavixAndroidPlatform","handler":"onLoginCancel"}""", "Game: Login cancelled (the SDK said: 取消登陆)")]
    [InlineData("ios", """
        {"frame":120,"object":"TavixiOSPlatform","handler":"onInitSuccess","message":"{}"}
        {"frame":125,"object":"TavixiOSPlatform","handler":"onLoginFailed","message":{"msg":"server busy"}}
        """, "Game: Login failed (the SDK said: server busy)")]
    [InlineData("ios", "", "Game: Connecting to the SDK...")]
    public void Headless_ScriptedAnswer_GameShowsTheOutcome(string platform, string script, string expected)
    {
        var path = Path.Combine(_dir, "script.jsonl");
        File.WriteAllText(path, script);
        var result = PlayerProcess.Run(["--headless", "--platform", platform, "--native-script", path, "--persistent", Persistent]);

        Assert.True(result.ExitCode == 0, result.Stdout + result.Stderr);
        var lastGameLine = PlayerLog.Split('\n').Last(l => l.Contains("[INFO] Game: ", StringComparison.Ordinal)).TrimEnd();
        Assert.Equal(expected, lastGameLine[lastGameLine.IndexOf("Game: ", StringComparison.Ordinal)..]);
    }

    [Fact]
    public void Window_AndroidNativeAuto_DrawsTheUserName()
    {
        var (image, result) = Shoot("android", ["--native-auto"]);

        Assert.Contains("Game: Logged in as dev_player_100001", result.Stdout);
        AssertGameShown(image);
        Assert.True(CountLight(image, 130, 768, 280, 26) > 150, "no glyphs in the account row");
    }

    [Fact]
    public void Window_Desktop_DrawsSdkNotAvailable()
    {
        var (image, result) = Shoot("desktop", ["--platform", "desktop"]);

        Assert.Contains("Game: The SDK is not available on this platform", result.Stdout);
        AssertGameShown(image);
        Assert.True(CountLight(image, 100, 768, 340, 26) > 150, "no glyphs in the account row");
    }

    /// <summary>The first start is still downloading at frame 10 (the update takes 3 s): the start panel is in sight, nothing of the game.</summary>
    [Fact]
    public void Window_Frame10_StartPanelStillShows()
    {
        var (image, result) = Shoot("frame10", ["--language", "cn"], frames: 10);

        // The panel's gold title image, where the game draws only its dark gradient.
        Assert.True(CountGold(image, 90, 140, 360, 90) > 2000, "no gold title: the panel is covered");
        Assert.True(CountGold(image, 160, 595, 220, 50) < 20, "the game's Play button is drawn already");
    }

    /// <summary>
    /// On a start after the first, frame 60 falls between the panel's fade-out and the game's fade-in:
    /// the screenshot waits for a frame that shows something, the panel's title or the game's.
    /// </summary>
    [Fact]
    public void Window_SecondStartFrame60_ScreenshotWaitsForADrawnFrame()
    {
        var first = PlayerProcess.Run(["--headless", "--persistent", Persistent]);
        Assert.True(first.ExitCode == 0, first.Stdout + first.Stderr);

        var (image, _) = Shoot("second-start-60", [], frames: 60);

        Assert.True(Count(image, 90, 90, 360, 80, c => Math.Max(c.R, Math.Max(c.G, c.B)) > 150) > 500, "no title drawn: the picture shows nothing");
    }

    /// <summary>
    /// Before the first frame the renderer draws a rectangle, the textures and text once into the
    /// corner of the back buffer, so that the GL driver prepares them then: the first frame shows
    /// none of it, only the start screen's dark sky there.
    /// </summary>
    [Fact]
    public void Window_FirstFrame_ShowsNothingOfTheWarmUp()
    {
        var (image, _) = Shoot("frame1", ["--language", "cn"], frames: 1);

        Assert.Equal(0, CountLight(image, 0, 0, 8, 8));
    }

    /// <summary>Frames enough for the demo's slowed download of the update (3 s), the panel's fade-out and the game's intro.</summary>
    private (Screenshot Image, PlayerProcess.Result Result) Shoot(string name, string[] args, int frames = 420)
    {
        PlayerProcess.RequireDisplay();
        var shot = Path.Combine(_dir, name + ".png");
        var result = PlayerProcess.Run(["--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--screenshot", shot, "--persistent", Persistent, .. args]);
        Assert.True(result.ExitCode == 0, result.Stdout + result.Stderr);
        Assert.DoesNotContain("[ERROR]", result.Stdout);
        // Kept beside the test output for a look: bin/.../screens/game-android.png
        var keep = Path.Combine(AppContext.BaseDirectory, "screens");
        Directory.CreateDirectory(keep);
        File.Copy(shot, Path.Combine(keep, "game-" + name + ".png"), overwrite: true);
        var image = Screenshot.Load(shot);
        Assert.Equal((540, 960), (image.Width, image.Height));
        return (image, result);
    }

    /// <summary>The game has replaced the panel: its gold Play button is there, the panel's gold title is gone.</summary>
    private static void AssertGameShown(Screenshot image)
    {
        Assert.True(CountGold(image, 160, 595, 220, 50) > 5000, "the game's Play button is missing");
        Assert.True(CountGold(image, 90, 140, 360, 90) < 50, "the panel's title still shows");
    }

    private static int Count(Screenshot image, int x, int y, int width, int height, Func<Color, bool> test)
    {
        var count = 0;
        for (var j = y; j < y + height; j++)
        {
            for (var i = x; i < x + width; i++)
            {
                count += test(image.GetPixel(i, j)) ? 1 : 0;
            }
        }

        return count;
    }

    private static int CountGold(Screenshot image, int x, int y, int width, int height) =>
        Count(image, x, y, width, height, c => c.R > 170 && c.G > 120 && c.B < 140);

    private static int CountLight(Screenshot image, int x, int y, int width, int height) =>
        Count(image, x, y, width, height, c => c.R > 150 && c.G > 150 && c.B > 150);
}
