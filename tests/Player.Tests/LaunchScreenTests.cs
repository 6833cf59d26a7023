/*
 * Runs the Player in a window on a data copy whose servers are marked down, then judges the saved
 * screenshot by sampling pixels and the run by its standard output. Shoot does the shared work: it
 * starts the child process, insists on exit code 0, keeps a copy of the picture and hands back
 * image and output. One test checks the message box in two languages, the other takes the fonts
 * away and expects a single warning. The data copy, persistent folder and screenshot of a run lie
 * in a temporary folder that Dispose deletes.
 */
using Engine.Rendering;

namespace Player.Tests;

/// <summary>The start panel in a real window under Xvfb: a launch whose servers are down stops on its one message box.</summary>
public sealed class LaunchScreenTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("morvu-launch-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private (Screenshot Image, PlayerProcess.Result Result) Shoot(string language, string name, IDictionary<string, string>? environment = null)
    {
        PlayerProcess.RequireDisplay();
        var shot = Path.Combine(_dir, name + ".png");
        var result = PlayerProcess.Run(
            ["--frames", "60", "--language", language, "--data", PlayerProcess.ServerDownData(_dir), "--screenshot", shot, "--persistent", Path.Combine(_dir, "p")],
            environment: environment);
        Assert.True(result.ExitCode == 0, result.Stdout + result.Stderr);
        // Kept beside the test output for a look: bin/.../screens/cn.png
        var keep = Path.Combine(AppContext.BaseDirectory, "screens");
        Directory.CreateDirectory(keep);
        // Copied before a pixel is judged, so the picture of a failing check survives Dispose.
        // This folder stays between test runs, hence the overwrite.
        File.Copy(shot, Path.Combine(keep, name + ".png"), overwrite: true);
        return (Screenshot.Load(shot), result);
    }

    [Theory]
    [InlineData("cn")]
    [InlineData("en")]
    public void Window_ServerDown_ShowsPanelWithOkOnlyBox(string language)
    {
        var (image, result) = Shoot(language, language);

        // The coordinates sampled below are absolute and hold only at this size: the middle is x =
        // 270, and x = 205 falls on a button centred there.
        Assert.Equal((540, 960), (image.Width, image.Height));
        Assert.Contains("Text: CJK glyphs from", result.Stdout);
        Assert.DoesNotContain("[WARN]", result.Stdout);
        Assert.DoesNotContain("[ERROR]", result.Stdout);

        // The box's gold frame, left edge, and the OK button's gold face, centred: no Cancel action, no Cancel button.
        Assert.True(IsGold(image.GetPixel(51, 450)), "no box frame at the left edge: " + image.GetPixel(51, 450));
        Assert.True(IsGold(image.GetPixel(205, 545)), "no centred OK button face: " + image.GetPixel(205, 545));
        Assert.False(IsGold(image.GetPixel(110, 545)), "a Cancel button where none belongs: " + image.GetPixel(110, 545));

        // The procedure line repeats the notice under the bar.
        Assert.True(CountLight(image, 150, 824, 240, 20) > 30, "the procedure line has no glyphs");
        Assert.Contains("launch: LAUNCH_WAIT", result.Stdout);

        // Ink in the title row of the box: its text was drawn.
        Assert.True(CountBright(image, 230, 330, 80, 28) > 40, "the box's title has no glyphs");
    }

    [Fact]
    public void Window_WithoutCjkFont_RunsAndWarnsOnce()
    {
        var config = Path.Combine(_dir, "fonts.conf");
        // A configuration without font folders leaves fontconfig nothing to find. Only the child
        // process gets the variable.
        File.WriteAllText(config, "<?xml version=\"1.0\"?><fontconfig></fontconfig>");

        var (image, result) = Shoot("cn", "cn-without-cjk-font", new Dictionary<string, string> { ["FONTCONFIG_FILE"] = config });

        var warnings = result.Stdout.Split('\n').Where(l => l.Contains("[WARN]", StringComparison.Ordinal)).ToArray();
        // Assert.Single runs before warnings[0] is read, so an empty array fails as an assertion,
        // not as an index error. The slice drops everything through "[WARN] ".
        Assert.Equal("Text: fontconfig (fc-match) knows no font for zh-cn; Chinese text cannot be drawn",
            Assert.Single(warnings)[(warnings[0].IndexOf("] ", StringComparison.Ordinal) + 2)..].Trim());
        Assert.True(image.CountDistinctColors() > 8);
    }

    private static int CountLight(Screenshot image, int x, int y, int width, int height)
    {
        var count = 0;
        for (var j = y; j < y + height; j++)
        {
            for (var i = x; i < x + width; i++)
            {
                var c = image.GetPixel(i, j);
                count += c.R > 60 && c.G > 60 && c.B > 50 ? 1 : 0;
            }
        }

        return count;
    }

    private static bool IsGold(Color c) => c.R > 170 && c.G > 120 && c.B < 110;

    private static bool IsWarm(Color c) => c.R > c.B + 30;

    /// <summary>
    /// Blue is ignored here, so white and gold ink both count; the red and green limits are far
    /// above those of CountLight.
    /// </summary>
    private static int CountBright(Screenshot image, int x, int y, int width, int height)
    {
        var count = 0;
        for (var j = y; j < y + height; j++)
        {
            for (var i = x; i < x + width; i++)
            {
                var c = image.GetPixel(i, j);
                count += c.R > 150 && c.G > 110 ? 1 : 0;
            }
        }

        return count;
    }
}
