using System.Numerics;
using Engine;
using Engine.Ui;

namespace Launcher.Tests;

/// <summary>
/// The sample game as a player meets it after a real launch: the start panel gives way, Play starts a
/// round, a hit target scores, the round ends on time, and the best score outlives the run.
/// </summary>
public sealed class GameRoundTests : IDisposable
{
    private const int FramesPerSecond = 60;

    private readonly LaunchRig _rig = new();

    public void Dispose() => _rig.Dispose();

    private static GameObject Find(Launch launch, string name) => launch.World.World.FindActive(name) ?? throw new InvalidOperationException("no active " + name);

    /// <summary>Presses and releases in one frame on the centre of an object's rectangle, in pixels of the letterboxed screen.</summary>
    private static void Click(Launch launch, GameObject target)
    {
        var rect = UiScreen.For(launch.World.Renderer).ToPixels(target.GetComponent<RectTransform>()!.Rect);
        launch.World.World.Input.Click(new Vector2(rect.X + (rect.Width / 2), rect.Y + (rect.Height / 2)));
        launch.World.RunFrames(1);
    }

    private static string BestLine(Launch launch) => Find(launch, "Best").GetComponent<Text>()!.Value;

    [Fact]
    public void Round_PlayHitAndTimeUp_ScoresAndKeepsTheBest()
    {
        _rig.Pack();
        var launch = _rig.Run();
        Assert.True(launch.World.RunUntil(() => launch.World.World.FindActive("Play") != null, 5 * FramesPerSecond), "no start screen");
        Assert.False(launch.Panel.ActiveSelf, "the start panel still shows under the game");
        Assert.Equal("Best score: 0", BestLine(launch));

        Click(launch, Find(launch, "Play"));
        Assert.Contains("Game: round started", launch.Lines);
        Assert.Null(launch.World.World.FindActive("Play"));
        Click(launch, Find(launch, "Target0"));
        Click(launch, Find(launch, "Target1"));

        launch.World.RunFrames(16 * FramesPerSecond);
        Assert.Contains("Game: Round over: 2 points, a new best!", launch.Lines);
        Assert.Equal("Best score: 2", BestLine(launch));

        var next = _rig.Run();
        Assert.True(next.World.RunUntil(() => next.World.World.FindActive("Best") != null, 5 * FramesPerSecond));
        Assert.Equal("Best score: 2", BestLine(next));
    }
}
