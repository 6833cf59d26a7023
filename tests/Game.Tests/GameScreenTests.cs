using Engine.Rendering;
using Engine.Ui;
using Handle;
using Entry;

namespace Game.Tests;

/// <summary>What the sample game shows: its rounds, its logo, and the SDK's answers in its own words.</summary>
public sealed class GameScreenTests : IDisposable
{
    private readonly GameFixture _f = new();

    public void Dispose() => _f.Dispose();

    private RecordingRenderer Renderer => _f.T.Renderer;

    private static bool Overlap(RectF a, RectF b) => a.X < b.Right && b.X < a.Right && a.Y < b.Bottom && b.Y < a.Bottom;

    /// <summary>The rectangle grown by a margin on every side.</summary>
    private static RectF Grown(RectF r, float margin) => new(r.X - margin, r.Y - margin, r.Width + (2 * margin), r.Height + (2 * margin));

    [Fact]
    public void RoundOver_TheBobbingLogoCoversNoText()
    {
        _f.Click("Play");
        Assert.True(_f.T.RunUntil(() => !_f.Game.InRound, 60 * 20), "the round did not end");

        var seenRoundOver = false;
        // Two whole bobs of the logo, frame by frame.
        for (var frame = 0; frame < 200; frame++)
        {
            _f.T.RunFrames(1);
            var logo = Renderer.Commands.OfType<DrawTextureCommand>().Single(c => ReferenceEquals(c.Texture, _f.Logo)).Destination;
            foreach (var text in Renderer.Texts.Where(t => t.Text.Length > 0))
            {
                var size = Renderer.MeasureText(text.Text, text.FontSize);
                Assert.False(Overlap(logo, new RectF(text.Position.X, text.Position.Y, size.X, size.Y)), $"the logo {logo} covers \"{text.Text}\"");
                seenRoundOver |= text.Text.StartsWith("Round over: ", StringComparison.Ordinal);
            }
        }

        Assert.True(seenRoundOver, "no round-over line drawn");
    }

    [Fact]
    public void Rounds_TargetsNeverOverlapOrTouch_WhetherTheyJumpByTimeOrByAHit()
    {
        var targets = Enumerable.Range(0, GameStart.TargetCount).Select(i => _f.Part("Target" + i)).ToList();
        for (var round = 0; round < 3; round++)
        {
            _f.Click("Play");
            var frame = 0;
            while (_f.Game.InRound)
            {
                var shown = targets.Where(t => t.ActiveSelf).Select(t => t.GetComponent<RectTransform>()!.Rect).ToList();
                for (var i = 0; i < shown.Count; i++)
                {
                    for (var j = i + 1; j < shown.Count; j++)
                    {
                        // Apart by a gap, not only side by side: targets that touch read as one.
                        Assert.False(Overlap(Grown(shown[i], 9.9f), shown[j]), $"round {round}, frame {frame}: targets at {shown[i]} and {shown[j]} overlap or touch");
                    }
                }

                // Every tenth frame a hit on one of them makes it jump at once.
                if (frame++ % 10 == 0 && targets.FirstOrDefault(t => t.ActiveSelf) is { } hit)
                {
                    _f.Click(hit.Name);
                }
                else
                {
                    _f.T.RunFrames(1);
                }
            }

            Assert.True(_f.Game.Score > 0, "no hit counted");
        }
    }

    /// <summary>The SDK's message is the channel's own (here Chinese, or a repeat of the line): the screen shows the game's text, the log both.</summary>
    [Theory]
    [InlineData(TavixSDKResult.TavixSDKResultCancel, "取消登陆", "Login cancelled")]
    [InlineData(TavixSDKResult.TavixSDKResultFailed, "login failed: the dev server refused the account", "Login failed")]
    [InlineData(TavixSDKResult.TavixSDKResultFailed, null, "Login failed")]
    public void LoginAnswer_ShowsTheGamesOwnText_TheSdksMessageGoesToTheLog(TavixSDKResult result, string? message, string shown)
    {
        TavixLoginDelegateProxy.ONLoginDelegateProxy!(result, null, message);

        Assert.Equal(shown, _f.Game.AccountLine);
        Assert.Equal("Game: " + shown + (message == null ? string.Empty : " (the SDK said: " + message + ")"), _f.T.AllLines.Last());
    }

    [Fact]
    public void Share_WithoutANamedTarget_SaysShared_TheTypeGoesToTheLog()
    {
        _f.Click("Share");

        Assert.Equal("Shared", _f.Game.AccountLine);
        Assert.Equal("Game: Shared (the SDK said: 分享成功, share type 0)", _f.T.AllLines.Last());
    }
}
