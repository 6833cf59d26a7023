using System.Numerics;
using Engine.Rendering;

namespace DevSdk.Tests;

/// <summary>In a window the stand-in asks the user: clicks on its dialogs decide the answers.</summary>
public sealed class DialogTests : IDisposable
{
    /// <summary>
    /// Arguments go by position. The goods id, the game's order id, the server name and the role
    /// name are the ones the payment dialog shows, so the drawing test repeats these values.
    /// </summary>
    private static readonly object?[] s_pay =
        ["gem.60", "", "cp-77", "", "s1", "Server One", "r1", "Hero", "12", "3", "", "", 0L, 0L, "", "", "", "", "", "", "", "", ""];

    private readonly StandInFixture _f = new(interactive: true);

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Looked up afresh at each use, because a click can close the dialog or bring up the next one.
    /// It throws when none is open, so a test that expects a closed dialog asks the world directly.
    /// </summary>
    private SdkDialog Dialog => _f.World.FindFirstOfType<SdkDialog>() ?? throw new InvalidOperationException("no dialog is open");

    /// <summary>Clicks the middle of a button of the open dialog; the frame after delivers the answer.</summary>
    private void Click(string label)
    {
        var rect = Dialog.ButtonRect(label) ?? throw new InvalidOperationException("no button " + label);
        _f.World.Input.Click(new Vector2(rect.X + (rect.Width / 2), rect.Y + (rect.Height / 2)));
        _f.T.RunFrames(2);
    }

    [Theory]
    [InlineData("requestTavixSdkEnterLoginView", "Log in", "onLoginSuccess")]
    [InlineData("requestTavixSdkEnterLoginView", "Cancel", "onLoginCancel")]
    [InlineData("requestTavixSdkEnterLoginView", "Fail", "onLoginFailed")]
    [InlineData("requestTavixSdkSwitchAccount", "Switch", "onSwitchAccountSuccess")]
    [InlineData("requestTavixSdkSwitchAccount", "Cancel", "onSwitchAccountCancel")]
    [InlineData("requestTavixSdkSwitchAccount", "Fail", "onSwtichAccountFaliure")]
    [InlineData("requestTavixSdkPay", "Pay", "onPaySuccess")]
    [InlineData("requestTavixSdkPay", "Cancel", "onPayCancel")]
    [InlineData("requestTavixSdkPay", "Fail", "onPayFailed")]
    [InlineData("requestTavixSdkSetListener", "Agree", "onClickProtocol")]
    public void ButtonClick_AnswersWithItsHandler_AndClosesTheDialog(string request, string button, string handler)
    {
        // Each request gets the arguments it takes: the payment list, the listener name, or none
        // for login and switching.
        _f.Activity.Call(request, request == "requestTavixSdkPay" ? s_pay : request == "requestTavixSdkSetListener" ? [DevSdkActivity.DefaultListener] : []);
        // Thirty frames without a click must bring no answer, which shows that the dialog waits
        // for the user and does not time out in that span.
        _f.T.RunFrames(30);
        Assert.Empty(_f.Received);

        Click(button);

        // Single also fails on a second answer, so one click may not be reported twice. Handler
        // names are compared letter by letter, onSwtichAccountFaliure included.
        Assert.Equal(handler, _f.Received.Single().Handler);
        Assert.Null(_f.World.FindFirstOfType<SdkDialog>());
    }

    [Theory]
    [InlineData("Agree", "onClickProtocol")]
    [InlineData("Close", null)]
    public void UserAgreement_Declined_SaysSo_AndOffersItAgain(string button, string? handler)
    {
        _f.Activity.Call("requestTavixSdkSetListener", [DevSdkActivity.DefaultListener]);
        _f.T.RunFrames(1);

        Click("Decline");

        // Declining sends nothing to the game; it replaces the question with a dialog under
        // another title. From there Agree still reports the consent, while Close ends the matter
        // in silence.
        Assert.Empty(_f.Received);
        Assert.Equal(DevSdkActivity.DeclinedTitle, Dialog.Current!.Title);
        Click(button);
        // With no answer SingleOrDefault gives null, which matches the null handler of the Close
        // row.
        Assert.Equal(handler, _f.Received.SingleOrDefault()?.Handler);
        Assert.Null(_f.World.FindFirstOfType<SdkDialog>());
    }

    [Fact]
    public void LogIn_Click_SendsTheMadeUpAccount()
    {
        _f.Activity.Call("requestTavixSdkEnterLoginView");
        _f.T.RunFrames(1);

        Click("Log in");

        var answer = _f.Received.Single();
        // The first login hands out account 100001, and the name and the id in the answer must
        // belong together.
        Assert.Equal("onLoginSuccess", answer.Handler);
        Assert.Equal("dev_player_100001", StandInFixture.Text(answer.Text, "userName"));
        Assert.Equal("100001", StandInFixture.Text(answer.Text, "sdkUserId"));
    }

    [Fact]
    public void Dialog_IsDrawnOverTheScene_WithTitleDetailsAndButtons()
    {
        _f.Activity.Call("requestTavixSdkPay", s_pay);
        _f.T.RunFrames(1);

        var texts = _f.T.Renderer.Texts.Select(t => t.Text).ToList();
        // The full list is compared in drawing order, so a missing, extra or moved line fails too.
        // The role line joins the role and server names from the request.
        Assert.Equal(["Dev SDK - Pay", "Goods: gem.60", "Game order: cp-77", "Role: Hero @ Server One", "Pay", "Cancel", "Fail"], texts);
        var buttons = new[] { "Pay", "Cancel", "Fail" }.Select(b => Dialog.ButtonRect(b)!.Value).ToList();
        // The buttons must end within the screen and stand side by side in the order Pay, Cancel,
        // Fail, since an overlap would make a click ambiguous.
        Assert.All(buttons, b => Assert.InRange(b.Right, 0, _f.T.Renderer.Width));
        Assert.True(buttons[0].Right <= buttons[1].X && buttons[1].Right <= buttons[2].X, "buttons overlap");
        // Looks for a filled rectangle from the top left corner with an alpha below 255, which
        // lets the scene show through.
        Assert.Contains(_f.T.Renderer.Commands, c => c is FillRectCommand { Rect: { X: 0, Y: 0 } } fill && fill.Color.A < 255);
    }

    [Fact]
    public void ClickOutsideTheButtons_DoesNothing()
    {
        _f.Activity.Call("requestTavixSdkEnterLoginView");
        _f.T.RunFrames(1);

        _f.World.Input.Click(new Vector2(5, 5));
        _f.T.RunFrames(3);

        Assert.Empty(_f.Received);
        Assert.NotNull(Dialog.Current);
    }

    /// <summary>
    /// Stands for the game's own input code: it counts the frames in which its Update sees the
    /// pointer released.
    /// </summary>
    private sealed class GameClicks : Engine.Component
    {
        public int Seen { get; private set; }

        protected override void Update() => Seen += World.Input.PointerReleased ? 1 : 0;
    }

    [Fact]
    public void OpenDialog_IsModal_TheGameSeesNoClick()
    {
        var game = new Engine.GameObject("Game", _f.World).AddComponent<GameClicks>();
        _f.Activity.Call("requestTavixSdkEnterLoginView");
        _f.T.RunFrames(1);

        // Neither the click beside the buttons nor the one that closes the dialog may reach the
        // game. The count is checked after the frames in Click, so a release that leaks through
        // while the dialog closes would be caught.
        _f.World.Input.Click(new Vector2(5, 5));
        _f.T.RunFrames(1);
        Click("Cancel");
        Assert.Equal(0, game.Seen);

        // The same point again, now with no dialog open: this shows that the zero above came from
        // the dialog and not from a counter that never works.
        _f.World.Input.Click(new Vector2(5, 5));
        _f.T.RunFrames(1);
        Assert.Equal(1, game.Seen);
    }

    [Fact]
    public void SecondRequest_WaitsForTheFirstDialog()
    {
        // Both requests are made before a frame runs, so the second has to be kept until the first
        // is answered, not dropped or shown in its place.
        _f.Activity.Call("requestTavixSdkEnterLoginView");
        _f.Activity.Call("requestTavixSdkPay", s_pay);
        _f.T.RunFrames(1);
        Assert.Equal("Dev SDK - Log in", Dialog.Current!.Title);

        Click("Cancel");
        // The frames run by Click are enough for the waiting dialog to open after the first one
        // closes.
        Assert.Equal("Dev SDK - Pay", Dialog.Current!.Title);
        Click("Pay");

        Assert.Equal(["onLoginCancel", "onPaySuccess"], _f.Received.Select(d => d.Handler));
    }

    [Fact]
    public void Interactive_OtherRequests_StillAnswerAtOnce()
    {
        // Init and logout ask the user nothing, so even in a window they answer within a frame, in
        // the order of the calls, and leave no dialog behind.
        _f.Activity.Call("requestTavixSdkInit", "1001", "key");
        _f.Activity.Call("requestTavixSdkLogout");
        _f.T.RunFrames(1);

        Assert.Equal(["onInitSuccess", "onLogoutSuccess"], _f.Received.Select(d => d.Handler));
        Assert.Null(_f.World.FindFirstOfType<SdkDialog>());
    }
}
