/*
 * Checks how the SDK behaves on the iOS platform, where the fixture records three things: callback
 * answers, log lines and calls sent out. Answer tests push a handler name and message at the
 * bridge object and compare the recorded callback as one flat string. Request tests go the other
 * way: they call the SDK, expect no calls, and read the log, which depends on whether debug is on.
 * Tests clear the log just before the step they measure, so that lines from setup do not count.
 * One table of named requests drives both the debug-on and the debug-off checks.
 */
using Engine;
using Entry;
using Handle;
using Sdk.Platform;

namespace Sdk.Tests;

public sealed class IOSBridgeTests : IDisposable
{
    private const string IOS = "TavixiOSPlatform";
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each case gets its own
    /// fixture, and Dispose releases it afterwards.
    /// </summary>
    private readonly BridgeFixture _f = new(RuntimePlatform.IPhonePlayer);

    /// <summary>
    /// Recording must be in place before a test sends an answer, because the answer tests read
    /// nothing but what these slots recorded.
    /// </summary>
    public IOSBridgeTests() => _f.RecordAllSlots();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void StartupHook_CreatesOnlyTheIOSBridge()
    {
        Assert.Equal(IOS, _f.IOS.Name);
        Assert.True(_f.IOS.GameObject.KeepAlive);
        Assert.Null(_f.Sdk.AndroidExtra());
        Assert.Null(_f.T.World.FindActive("TavixAndroidPlatform"));
    }

    /// <summary>
    /// In the expected text, a member the handler reads but the message lacks comes out empty,
    /// while "~" appears for fields the handler does not fill. The second login row shows that key
    /// case counts: "sdkUserId" and "userName" are not "sdkuserid" and "username", so the result is
    /// user(ios,,,,,~,~,~,~). Rows with "not json" or free text show handlers whose answer does not
    /// depend on the message.
    /// </summary>
    [Theory]
    [InlineData("onLoginSuccess", """{"accessCode":"ac","accessToken":"at","sdkuserid":"u7","username":"Kai","plat":"x","isFristLogin":"1"}""", "Login|0|user(ios,at,u7,Kai,ac,~,~,~,~)|登陆成功")]
    [InlineData("onLoginSuccess", """{"sdkUserId":"u7","userName":"Kai"}""", "Login|0|user(ios,,,,,~,~,~,~)|登陆成功")]
    [InlineData("onLoginFailed", """{"msg":"m"}""", "Login|-1|~|m")]
    [InlineData("onReLoginFromInvalid", """{"msg":"server"}""", "Invalid|-1|server")]
    [InlineData("onLogonInvalid", """{"msg":"kick"}""", "Invalid|0|kick")]
    [InlineData("onSwitchAccountSuccess", "anything at all", "Switch|0|user(ios,~,~,~,~,~,~,~,~)|~")]
    [InlineData("onLogoutSuccess", "", "Logout|0|~")]
    [InlineData("onPaySuccess", """{"orderId":"o1","orderAmount":"6.00","currency":"CNY","sdkOrderId":"x","cpOrderId":"c"}""", "Pay|0|order(ios,~,o1,6.00,CNY,~,~)|~")]
    [InlineData("onPayFailed", """{"msg":"m"}""", "Pay|-1|~|m")]
    [InlineData("onShareFailedAction", """{"msg":"m","shareType":"qq"}""", "Share|-1|~|m")]
    [InlineData("onShareSuccessdAction", """{"shareType":"qq"}""", "Share|0|qq|分享成功")]
    [InlineData("onInitSuccess", "not json", "Init|0|初始化成功")]
    [InlineData("onClickProtocol", "", "Protocol")]
    [InlineData("onAccountUnCancellationSuccess", """{"msg":"m"}""", "UnCancel|0|m")]
    [InlineData("onAccountUnCancellationFail", """{"msg":"m"}""", "UnCancel|-1|m")]
    [InlineData("onOpenBrowserSucccess", """{"msg":"m"}""", "Browser|0|m")]
    [InlineData("onOpenBrowserFailed", """{"msg":"m"}""", "Browser|-1|m")]
    public void Answer_InvokesItsSlot_WithTheIOSValues(string handler, string message, string expected)
    {
        _f.Answer(IOS, handler, message);

        // Compares the whole list, so a second callback fired by the same handler would fail as
        // well as a wrong one.
        Assert.Equal([expected], _f.Answers);
    }

    [Theory]
    [InlineData("onInitFaliure")]
    [InlineData("onLoginCancel")]
    [InlineData("onPayCancel")]
    [InlineData("onAdClickedAction")]
    [InlineData("onGetOAIDResultAction")]
    public void AndroidOnlyHandler_IsNotOnTheIOSBridge(string handler)
    {
        _f.Answer(IOS, handler, "{}");

        Assert.Empty(_f.Answers);
        // An unknown handler is dropped with exactly one warning and without an exception.
        Assert.Single(_f.T.Lines(LogLevel.Warning));
    }

    [Fact]
    public void OnInitSuccess_LogsItsLine_EvenWithDebugOff()
    {
        _f.ClearLog();
        _f.Answer(IOS, "onInitSuccess", "");
        Assert.Equal([" ===========> onInitSuccess <========="], _f.Lines);
    }

    [Fact]
    public void Requests_SendNothing_AndWithDebugOffLogNothing()
    {
        _f.ClearLog();
        RunEveryRequest();

        Assert.Empty(_f.Calls);
        Assert.Empty(_f.Lines);
        Assert.Equal(string.Empty, _f.Sdk.GetProtocolResult());
        Assert.Equal(0, _f.Sdk.GetCii());
    }

    [Fact]
    public void EveryRequestOfTheBridge_WithDebugOff_LogsNothing_AndQueriesAnswerEmpty()
    {
        // Debug is never switched on here, so any line logged by a request after this point fails
        // the test.
        _f.ClearLog();

        // Reflection reaches the bridge's own request methods, including ones that the
        // hand-written table below does not name.
        var results = BridgeRequestSweep.CallEveryRequest(_f.IOS);

        // Without this, a sweep that found no methods would pass, since the checks that follow all
        // hold for empty lists.
        Assert.NotEmpty(results);
        Assert.Empty(_f.Lines);
        Assert.Empty(_f.Calls);
        // Null results, such as those of void methods, are left out. Anything else must equal the
        // empty string, so a boxed number would fail too.
        Assert.All(results.Where(r => r.Result != null), r => Assert.True(Equals(string.Empty, r.Result), $"{r.Request} returned '{r.Result}'"));
    }

    /// <summary>
    /// Thirteen is one header plus twelve role fields, and their order is part of the check.
    /// </summary>
    [Fact]
    public void RoleRequest_WithDebugOn_WritesThirteenLines()
    {
        _f.Sdk.SetDebug(true);
        _f.ClearLog();

        _f.Sdk.CreateNewRole(AndroidRequestTests.FullRole());

        Assert.Equal(
        [
            " ===========> TavixSDKRoleRegisterWithGameRoleInfo <=========",
            " ===========> channelUserId :cu <=========",
            " ===========> gameUserId :gu <=========",
            " ===========> serverId :s1 <=========",
            " ===========> serverName :North <=========",
            " ===========> roleId :r9 <=========",
            " ===========> roleName :Ayla <=========",
            " ===========> roleAvatar :av <=========",
            " ===========> level :12 <=========",
            " ===========> vipLevel :3 <=========",
            " ===========> gold1 :g1 <=========",
            " ===========> gold2 :g2 <=========",
            " ===========> sumPay :600 <=========",
        ], _f.Lines);
    }

    /// <summary>
    /// Each key must also exist in s_requests, or the lookup throws. Labels are given in log order
    /// without the arrows around them. An empty array means the request logs nothing even with
    /// debug on, and a label ending in a colon expects an empty value.
    /// </summary>
    public static TheoryData<string, string[]> DebugCases => new()
    {
        { "EnterGame", ["TavixSDKRoleLoginWithGameRoleInfo"] },
        { "RoleLevelUp", ["TavixSDKRoleLevelUpWithGameRoleInfo"] },
        { "Pay", ["TavixSDKIapPurchaseWithData", "goodsId :gem.60", "extraParams :x=1", "cpOrder :cp-77", "callbackUrl :https://game.example/pay"] },
        { "Kick", ["TavixSDKCpKickOffCallBackWithResult", "exit :k"] },
        { "ProtocolResult", ["TavixSDKGetProtocolResult", "result :"] },
        { "UserName", ["TavixSDKGetUserName", "userName :"] },
        { "UserId", ["TavixSDKGetUserId", "userId :"] },
        { "SdkId", ["TavixSDKGetSdkId", "getSdkId :"] },
        { "DeviceNum", ["TavixSDKGetDeviceNum", "deviceNum :"] },
        { "LogoutAndSowLoginView", ["LogoutAndSowLoginView"] },
        { "ShowUserCenter", ["ShowUserCenter"] },
        { "PostSplashScreenEndSuccess", ["PostSplashScreenEndSuccess"] },
        { "Init", ["InitWithTavixSDK", "tavixProductId :pid"] },
        { "Login", [] },
        { "LogPurchase", [] },
    };

    [Theory]
    [MemberData(nameof(DebugCases))]
    public void Request_WithDebugOn_WritesItsLines(string request, string[] labels)
    {
        _f.Sdk.SetDebug(true);
        _f.ClearLog();

        s_requests[request](_f.Sdk);

        var lines = _f.Lines;
        // Only as many lines as there are labels are compared, so for "Login", with no labels,
        // this passes whatever was logged and the count below does the real check.
        Assert.Equal(labels.Select(l => " ===========> " + l + " <========="), lines.Take(labels.Length));
        // These two list only their header here, so further lines are allowed after it. For the
        // others the count must match: "Pay" has five labels and must log five lines.
        if (request is not ("EnterGame" or "RoleLevelUp"))
        {
            Assert.Equal(labels.Length, lines.Count);
        }

        // Matters for "Init", which passes this text as the product key: the product id may be
        // logged, the key may not.
        Assert.All(lines, line => Assert.DoesNotContain("secret-key", line));
    }

    /// <summary>
    /// The value 0 gives the same code as ALL, "6".
    /// </summary>
    [Theory]
    [InlineData(SharePlatform.QQ, "1")]
    [InlineData(SharePlatform.QQ_ZONE, "2")]
    [InlineData(SharePlatform.WECHAT, "3")]
    [InlineData(SharePlatform.WECHAT_MENTS, "4")]
    [InlineData(SharePlatform.SINA, "5")]
    [InlineData(SharePlatform.ALL, "6")]
    [InlineData((SharePlatform)0, "6")]
    public void Share_WithDebugOn_LogsTheIOSShareCode(SharePlatform target, string code)
    {
        _f.Sdk.SetDebug(true);
        _f.ClearLog();

        _f.Sdk.Share(new TavixShareInfo { title = "t", url = "u", shareTo = target }, null);

        // Content and image path were not set, and they still get their own lines with nothing
        // after the colon.
        Assert.Equal(
        [
            " ===========> TavixSDKShare <=========",
            " ===========> title :t <=========",
            " ===========> content : <=========",
            " ===========> imgPath : <=========",
            " ===========> url :u <=========",
            " ===========> shareTo :" + code + " <=========",
        ], _f.Lines);
    }

    /// <summary>
    /// Assert.Throws accepts only the exact type, so a NullReferenceException from reading a field
    /// of the absent record would fail.
    /// </summary>
    [Fact]
    public void AbsentRecords_Fail_WithDebugOff()
    {
        Assert.Throws<ArgumentNullException>(() => _f.Sdk.EnterGame(null!));
        Assert.Throws<ArgumentNullException>(() => _f.Sdk.Pay(null!, null!, null));
        Assert.Throws<ArgumentNullException>(() => _f.Sdk.Share(null!, null));
    }

    /// <summary>
    /// A null role is accepted here, whereas a null payment throws.
    /// </summary>
    [Fact]
    public void Pay_DoesNotNeedTheRole_OnIOS()
    {
        _f.Sdk.Pay(AndroidRequestTests.FullPayment(), null!, null);
        Assert.Empty(_f.Calls);
    }

    [Fact]
    public void CallbacksAreStored_SdkProtocolAgreeAndSetDisableEventSendNothing()
    {
        TavixInitDelegateProxy.ProtocolAgree agree = () => { };
        _f.Sdk.SdkProtocolAgree(agree);
        _f.Sdk.SetDisableEvent(null!);

        // The callback is held in static state, and it must be the same delegate instance that was
        // passed in.
        Assert.Same(agree, TavixInitDelegateProxy.ONProtocolAgree);
        Assert.Empty(_f.Calls);
    }

    /// <summary>
    /// Entries run with debug on and with debug off, so they must not rely on either. Queries
    /// assert their empty result inside the entry, because the Action has no return value to check.
    /// </summary>
    private static readonly Dictionary<string, Action<TavixSDK>> s_requests = new()
    {
        ["EnterGame"] = s => s.EnterGame(AndroidRequestTests.FullRole()),
        ["RoleLevelUp"] = s => s.RoleLevelUp(AndroidRequestTests.FullRole()),
        ["Pay"] = s => s.Pay(AndroidRequestTests.FullPayment(), AndroidRequestTests.FullRole(), null),
        ["Kick"] = s => s.CpKickOffCallBackWithResult("k"),
        ["ProtocolResult"] = s => Assert.Equal(string.Empty, s.GetProtocolResult()),
        ["UserName"] = s => Assert.Equal(string.Empty, s.iOSExtra()!.GetUserName()),
        ["UserId"] = s => Assert.Equal(string.Empty, s.iOSExtra()!.GetUserId()),
        ["SdkId"] = s => Assert.Equal(string.Empty, s.iOSExtra()!.GetSdkId()),
        ["DeviceNum"] = s => Assert.Equal(string.Empty, s.iOSExtra()!.GetDeviceNum()),
        ["LogoutAndSowLoginView"] = s => s.iOSExtra()!.LogoutAndSowLoginView(),
        ["ShowUserCenter"] = s => s.iOSExtra()!.ShowUserCenter(),
        ["PostSplashScreenEndSuccess"] = s => s.iOSExtra()!.PostSplashScreenEndSuccess(),
        ["Init"] = s => s.InitWithTavixSDK(new TavixProject { tavixProductId = "pid", tavixProductKey = "secret-key" }, null),
        ["Login"] = s => s.Login(null, null),
        ["LogPurchase"] = s => s.LogPurchase("o", 1.5, "USD", null),
    };

    private void RunEveryRequest()
    {
        var sdk = _f.Sdk;
        foreach (var request in s_requests.Values)
        {
            request(sdk);
        }

        // The remaining requests have no row in DebugCases. They get empty records, null callbacks
        // and a null dictionary as well as filled ones, so the silent run also shows that these
        // inputs do not throw.
        sdk.SdkProtocolAgree(null);
        sdk.CreateNewRole(new TavixGameRoleInfo());
        sdk.Logout(null);
        sdk.SetAgreeProtocol();
        sdk.OpenBrowser("x", null);
        sdk.ShowAccountCenter();
        sdk.AccountCancellation();
        sdk.AccountUnCancellation(null);
        sdk.SwitchAccount();
        sdk.Share(new TavixShareInfo(), null);
        sdk.SendEvent("e", new Dictionary<string, string> { ["a"] = "b" });
        sdk.AdjustEvent("e", null);
        sdk.LogPurchase("o", 2, "EUR", new Dictionary<string, string> { ["a"] = "b" });
        sdk.SetDisableEvent(new Dictionary<MARKET_EVENT, bool> { [MARKET_EVENT.MARKET_ALL] = true });
    }
}
