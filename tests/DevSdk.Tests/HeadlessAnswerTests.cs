using Engine.Native;

namespace DevSdk.Tests;

/// <summary>Headless, the stand-in answers every request at the start of the next frame, with success.</summary>
public sealed class HeadlessAnswerTests : IDisposable
{
    /// <summary>
    /// Order and type both matter here, because a call is matched by the kinds of its arguments:
    /// 100L and 200L must stay longs, as a plain 100 would be an int and find no method. Pay puts
    /// four texts in front of this same list.
    /// </summary>
    private static readonly object?[] s_role =
        ["s1", "Server One", "r1", "Hero", "12", "3", "Guild", "1700000000", 100L, 200L, "600", "p1", "f", "9000", "pr1", "Leader", "7", "Mage", ""];

    /// <summary>
    /// xUnit creates the class anew for each test case, so the user, the listener name and the
    /// project id start fresh for every row.
    /// </summary>
    private readonly StandInFixture _f = new();

    public void Dispose() => _f.Dispose();

    public static readonly TheoryData<string, object?[], string> Requests = new()
    {
        { "requestTavixSdkInit", ["1001", "key"], "onInitSuccess()" },
        { "requestTavixSdkEnterLoginView", [], "onLoginSuccess(plat,channelToken,extendParams,isFristLogin,serverMessage,accessToken,sdkUserId,userName)" },
        { "requestTavixSdkSwitchAccount", [], "onSwitchAccountSuccess(plat,channelToken,extendParams,isFristLogin,serverMessage,accessToken,sdkUserId,userName)" },
        { "requestTavixSdkLogout", [], "onLogoutSuccess()" },
        { "requestTavixSdkPay", ["gem.60", "extra=1", "cp-77", "https://game.example/cb", .. s_role], "onPaySuccess(sdkOrderId,cpOrderId,extraParams)" },
        { "requestShare", [false, "t", "c", "/img.png", "https://img", "https://u", 20003, "x"], "onShareSuccessdAction(shareType)" },
        { "requestTavixSdkOpenBrowser", ["https://help.example"], "onOpenBrowserSucccess(msg)" },
        { "requestTavixSdkOpenBrowser", [""], "onOpenBrowserFailed(msg)" },
        { "requestTavixSdkExit", [], "onExitSuccess(msg)" },
        { "requestShowAdVideo", ["v1"], "onAdPlayCompleteAction() onAdClosedAction()" },
        { "requestShowAdInterstialBanner", ["i1"], "onAdClosedAction()" },
        { "requestShowAdBanner", ["b1"], "" },
        { "requestShowAdBanner", [null], "onAdPlayFailedAction(msg)" },
        { "requestHideAdBanner", [], "" },
        { "requestTavixSdkGetOAID", [], "onGetOAIDResultAction(oaid)" },
        { "requestTavixSdkAccountUnCancellation", [], "onAccountUnCancellationSuccess(msg)" },
        { "requestTavixSdkAccountCancellation", [], "" },
        { "requestTavixSdkShowAccountCenter", [], "" },
        { "requestTavixSdkUploadIssue", [], "" },
        { "requestTavixSdkNotifyKickResult", ["ok"], "" },
        { "requestTavixSdkCreateRole", s_role, "" },
        { "requestTavixSdkEnterGame", s_role, "" },
        { "requestTavixSdkLevelUp", s_role, "" },
        { "requestTavixSdkSetAgreeProtocol", [], "" },
        { "requestTavixSdksendEvent", ["e", "{}"], "" },
        { "requestTavixSdksendAdjustEvent", ["e", ""], "" },
        { "requestTavixSdkLogPurchase", ["o", 6.0, "USD"], "" },
        { "requestTavixSdksetDisableEvent", ["{\"MARKET_ALL\":\"false\"}"], "" },
        { "requestTavixSdkSetListener", [DevSdkActivity.DefaultListener], "onClickProtocol()" },
    };

    [Theory]
    [MemberData(nameof(Requests))]
    public void Request_Headless_AnswersNextFrameWithHandlerAndMembers(string method, object?[] args, string expected)
    {
        // Three frames have passed when the call is made, so its answer must carry frame 3 + 1 =
        // 4. Nothing may arrive during the call itself.
        _f.T.RunFrames(3);
        _f.Activity.Call(method, args);
        Assert.Empty(_f.Received);

        _f.T.RunFrames(1);
        // Without answers the join yields an empty text, which is what such rows expect, and the
        // two Assert.All checks below pass on an empty list.
        var answers = _f.Received.Select(d => d.Handler + "(" + string.Join(",", StandInFixture.Members(d.Text).Keys) + ")");
        Assert.Equal(expected, string.Join(" ", answers));
        Assert.All(_f.Received, d => Assert.Equal(4, d.Frame));
        Assert.All(_f.Received, d => Assert.Contains(d.Handler, StandInCoverageTests.AndroidHandlers));

        _f.T.RunFrames(5);
        // Further frames prove that no answer comes late or twice. Splitting an empty text would
        // still give one piece, hence the separate zero; the video row splits into 2.
        Assert.Equal(expected.Length == 0 ? 0 : expected.Split(' ').Length, _f.Received.Count);
    }

    /// <summary>
    /// Both logins are queued before the single frame runs, so the second must see the first one's
    /// state already changed at call time or in delivery order. Text reads JSON strings only, so
    /// isFristLogin has to be the text "true" or "false", not a JSON boolean.
    /// </summary>
    [Fact]
    public void Login_MadeUpAccount_SameUserFreshToken_FirstLoginOnlyOnce()
    {
        _f.Activity.Call("requestTavixSdkEnterLoginView");
        _f.Activity.Call("requestTavixSdkEnterLoginView");
        _f.T.RunFrames(1);

        var (first, second) = (_f.Received[0].Text, _f.Received[1].Text);
        Assert.Equal("100001", StandInFixture.Text(first, "sdkUserId"));
        Assert.Equal("dev_player_100001", StandInFixture.Text(first, "userName"));
        Assert.Equal(StandInFixture.Text(first, "sdkUserId"), StandInFixture.Text(second, "sdkUserId"));
        Assert.NotEqual(StandInFixture.Text(first, "accessToken"), StandInFixture.Text(second, "accessToken"));
        Assert.Equal(("true", "false"), (StandInFixture.Text(first, "isFristLogin"), StandInFixture.Text(second, "isFristLogin")));
    }

    /// <summary>
    /// The switch moves the account from 100001 to 100002, and the login after it stays on 100002
    /// instead of falling back. The new user counts as a first login although another user logged
    /// in before.
    /// </summary>
    [Fact]
    public void SwitchAccount_MovesToAnotherUser_LaterLoginsKeepIt()
    {
        _f.Activity.Call("requestTavixSdkEnterLoginView");
        _f.Activity.Call("requestTavixSdkSwitchAccount");
        _f.Activity.Call("requestTavixSdkEnterLoginView");
        _f.T.RunFrames(1);

        Assert.Equal(["100001", "100002", "100002"], _f.Received.Select(d => StandInFixture.Text(d.Text, "sdkUserId")));
        Assert.Equal("true", StandInFixture.Text(_f.Received[1].Text, "isFristLogin"));
    }

    [Fact]
    public void Pay_OrderEchoesTheGameOrder_EachPayANewSdkOrder()
    {
        object?[] pay = ["gem.60", "extra=1", "cp-77", "https://game.example/cb", .. s_role];
        _f.Activity.Call("requestTavixSdkPay", pay);
        _f.Activity.Call("requestTavixSdkPay", pay);
        _f.T.RunFrames(1);

        var order = StandInFixture.Members(_f.Received[0].Text);
        // Members returns raw JSON, so a text value keeps its quotes and the expected values must
        // include them. They are the third and second arguments of the call.
        Assert.Equal(("\"cp-77\"", "\"extra=1\""), (order["cpOrderId"], order["extraParams"]));
        Assert.NotEqual(StandInFixture.Text(_f.Received[0].Text, "sdkOrderId"), StandInFixture.Text(_f.Received[1].Text, "sdkOrderId"));
    }

    [Fact]
    public void Share_ShareTypeIsTheTargetNumber()
    {
        _f.Activity.Call("requestShare", false, "t", "c", null, null, "https://u", 20003, null);
        _f.T.RunFrames(1);

        // The raw value has no quotes, which proves that shareType is sent as a JSON number; as a
        // text it would read "\"20003\"". The call also shows that null is accepted for the text
        // arguments.
        Assert.Equal("20003", StandInFixture.Members(_f.Received.Single().Text)["shareType"]);
    }

    [Fact]
    public void SetListener_LaterAnswersGoToTheNamedObject()
    {
        // This recorder has to exist before the frame runs, since messages are delivered by object
        // name. The answer to the listener change itself already goes to the new name, ahead of
        // the init answer.
        var other = AnswerRecorder.On(_f.World, "GameListener");
        _f.Activity.Call("requestTavixSdkSetListener", "GameListener");
        _f.Activity.Call("requestTavixSdkInit", "1001", "key");
        _f.T.RunFrames(1);

        Assert.Empty(_f.Received);
        Assert.Equal(["onClickProtocol", "onInitSuccess"], other.Received.Select(d => d.Handler));
    }

    public static readonly TheoryData<string, object?[], JavaKind, object?> Queries = new()
    {
        { "requestTavixSdkGetChannelId", [], JavaKind.Int, 1 },
        { "requestTavixSdkGetChannelName", [], JavaKind.String, "devsdk" },
        { "requestTavixSdkGetChannelSdkVersionName", [], JavaKind.String, "1.0.0-dev" },
        { "requestTavixSdkisChannelHasExitDialog", [], JavaKind.Boolean, false },
        { "requestTavixSdkGetProjectId", [], JavaKind.String, "" },
        { "requestTavixSdkGetCustomParams", ["channel"], JavaKind.String, "devsdk" },
        { "requestTavixSdkGetCustomParams", ["unknown"], JavaKind.String, "" },
        { "requestTavixSdkGetCustomParams", [null], JavaKind.String, "" },
        { "requestTavixSdkcallExtendApi", [3], JavaKind.Boolean, false },
        { "requestTavixSdkGetProtocolResult", [], JavaKind.String, "0" },
        { "GetCii", [], JavaKind.Int, 0 },
    };

    [Theory]
    [MemberData(nameof(Queries))]
    public void Query_ReturnsFixedValue_SendsNothing(string method, object?[] args, JavaKind kind, object? expected)
    {
        // Invoke is told the result kind because it is part of finding the method. An answer would
        // arrive on the next frame, so running two is enough to show that none was queued.
        Assert.Equal(expected, _f.Activity.Invoke(method, kind, args).Value);
        _f.T.RunFrames(2);
        Assert.Empty(_f.Received);
    }

    /// <summary>
    /// No frame is run here, so both requests must change the state during the call, not when their
    /// answers are delivered.
    /// </summary>
    [Fact]
    public void ProjectIdAndProtocolResult_FollowInitAndConsent()
    {
        _f.Activity.Call("requestTavixSdkInit", "1001", "key");
        _f.Activity.Call("requestTavixSdkSetAgreeProtocol");

        Assert.Equal("1001", _f.Activity.Call<string>("requestTavixSdkGetProjectId"));
        Assert.Equal("1", _f.Activity.Call<string>("requestTavixSdkGetProtocolResult"));
    }
}
