using DevSdk;

namespace Game.Tests;

/// <summary>The user agreement in a window: declining it says so, and Log in asks again.</summary>
public sealed class ConsentTests : IDisposable
{
    private readonly GameFixture _f = new(interactive: true);

    public void Dispose() => _f.Dispose();

    [Fact]
    public void Declined_TheGameSaysHowToGoOn_LogInAsksAgain_AgreeingLogsIn()
    {
        Assert.Equal("Dev SDK - User agreement", _f.Dialog?.Current?.Title);
        Assert.Equal(GameStart.ConsentLine, _f.Game.AccountLine);

        _f.ClickDialog("Decline");
        Assert.Equal(DevSdkActivity.DeclinedTitle, _f.Dialog?.Current?.Title);
        _f.ClickDialog("Close");
        Assert.Null(_f.Dialog);
        Assert.Equal(GameStart.ConsentLine, _f.Game.AccountLine);

        _f.Click("LogIn");
        Assert.Equal("Dev SDK - User agreement", _f.Dialog?.Current?.Title);
        _f.ClickDialog("Agree");
        // Init answers at once; then the login dialog.
        _f.T.RunFrames(2);
        _f.ClickDialog("Log in");
        Assert.Equal("Logged in as dev_player_100001", _f.Game.AccountLine);
    }
}
