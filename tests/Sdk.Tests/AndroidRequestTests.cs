/*
 * Checks the other direction of the Android bridge: which Java method each SDK request calls, with
 * which arguments, and what it logs. The table s_requests holds one row per case, and several
 * tests run it: one by one for the calls, all together for silence with debug off, and by name for
 * the debug lines. The Java side is a recording activity in BridgeFixture, whose calls appear in
 * Calls. The remaining tests fix the order of steps when something fails, such as a callback being
 * stored before the Java call, and one sweeps the bridge to keep the activity and the table
 * complete.
 */
using System.Reflection;
using Engine;
using Engine.Native;
using Entry;
using Handle;
using Sdk.Platform;

namespace Sdk.Tests;

/// <summary>
/// A new Java call in the bridge needs two additions: a method on RecordingActivity with the same
/// argument kinds, and a row in s_requests.
/// </summary>
public sealed class AndroidRequestTests : IDisposable
{
    private readonly BridgeFixture _f = new(RuntimePlatform.Android);

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Every text value is different, so two swapped arguments cannot pass unnoticed.
    /// balanceLevelOne is 5,000,000,000, above the int limit of 2,147,483,647, and balanceLevelTwo
    /// is negative, so a narrowing to int or a lost sign would show up as well.
    /// </summary>
    internal static TavixGameRoleInfo FullRole() => new()
    {
        channelUserId = "cu", gameUserId = "gu", serverId = "s1", serverName = "North", roleId = "r9", roleName = "Ayla",
        roleAvatar = "av", level = "12", vipLevel = "3", gold1 = "g1", gold2 = "g2", sumPay = "600", levelExp = "le",
        vipScore = "vs", rankLevel = "rl", rankExp = "re", rankLeve2 = "rl2", rankExp2 = "re2", cupCount1 = "c1",
        cupCount2 = "c2", totalKill = "tk", totalHead = "th", avgKD = "ak", maxKD = "mk", maxCK = "mc", mainWeaponId = "mw",
        viceWeaponId = "vw", medalCount = "mdc", teamId = "ti", teamName = "tn", floatHidden = true, partyName = "Guild",
        roleCreateTime = "1700000000", balanceLevelOne = 5_000_000_000L, balanceLevelTwo = -7L, partyId = "p1",
        roleGender = "f", rolePower = "9001", partyRoleId = "pr1", partyRoleName = "Leader", professionId = "pf1",
        profession = "Mage", friendList = "[]",
    };

    /// <summary>
    /// Four distinct values again, so that their order in the Pay call can be checked.
    /// </summary>
    internal static TavixPaymentParameters FullPayment() => new()
    {
        goodsId = "gem.60", extraParams = "x=1", cpOrder = "cp-77", callbackUrl = "https://game.example/pay",
    };

    /// <summary>
    /// Wraps a string argument. A null stays an argument of its own, which the EmptyRole row relies
    /// on.
    /// </summary>
    private static JavaValue S(string? s) => JavaValue.Of(s);

    /// <summary>
    /// The 19 role arguments in the order Java receives them: eight strings, two longs, nine
    /// strings. It must stay above s_requests, because static fields are initialised in textual
    /// order and the rows below copy or refer to this array; moved below, it would still be null
    /// when they are built.
    /// </summary>
    private static readonly JavaValue[] s_roleList =
    [
        S("s1"), S("North"), S("r9"), S("Ayla"), S("12"), S("3"), S("Guild"), S("1700000000"),
        JavaValue.Of(5_000_000_000L), JavaValue.Of(-7L), S("600"), S("p1"), S("f"), S("9001"), S("pr1"), S("Leader"),
        S("pf1"), S("Mage"), S("[]"),
    ];

    /// <summary>
    /// Hands out only the keys, as the rows hold delegates. Plain strings let xunit list each case
    /// by name, and the test looks its row up again.
    /// </summary>
    public static TheoryData<string> Requests => new(s_requests.Keys);

    private static readonly Dictionary<string, (Action<TavixSDK> Run, string Method, JavaValue[] Args)> s_requests = new()
    {
        ["Init"] = (s => s.InitWithTavixSDK(new TavixProject { tavixProductId = "pid", tavixProductKey = "secret-key" }, null),
            "requestTavixSdkInit", [S("pid"), S("secret-key")]),
        ["InitAbsent"] = (s => s.InitWithTavixSDK(new TavixProject(), null), "requestTavixSdkInit", [S(""), S("")]),
        ["ProtocolAgree"] = (s => s.SdkProtocolAgree(null), "requestTavixSdkSetListener", [S("TavixAndroidPlatform")]),
        ["Login"] = (s => s.Login(null, null), "requestTavixSdkEnterLoginView", []),
        ["EnterGame"] = (s => s.EnterGame(FullRole()), "requestTavixSdkEnterGame", s_roleList),
        ["CreateNewRole"] = (s => s.CreateNewRole(FullRole()), "requestTavixSdkCreateRole", s_roleList),
        ["RoleLevelUp"] = (s => s.RoleLevelUp(FullRole()), "requestTavixSdkLevelUp", s_roleList),
        ["EmptyRole"] = (s => s.EnterGame(new TavixGameRoleInfo()), "requestTavixSdkEnterGame",
            [.. Enumerable.Repeat(S(null), 8), JavaValue.Of(0L), JavaValue.Of(0L), .. Enumerable.Repeat(S(null), 9)]),
        ["Logout"] = (s => s.Logout(null), "requestTavixSdkLogout", []),
        ["Pay"] = (s => s.Pay(FullPayment(), FullRole(), null), "requestTavixSdkPay",
            [S("gem.60"), S("x=1"), S("cp-77"), S("https://game.example/pay"), .. s_roleList]),
        ["Kick"] = (s => s.CpKickOffCallBackWithResult("kicked"), "requestTavixSdkNotifyKickResult", [S("kicked")]),
        ["ProtocolResult"] = (s => s.GetProtocolResult(), "requestTavixSdkGetProtocolResult", []),
        ["SetAgreeProtocol"] = (s => s.SetAgreeProtocol(), "requestTavixSdkSetAgreeProtocol", []),
        ["OpenBrowser"] = (s => s.OpenBrowser("open-1", null), "requestTavixSdkOpenBrowser", [S("open-1")]),
        ["AccountCenter"] = (s => s.ShowAccountCenter(), "requestTavixSdkShowAccountCenter", []),
        ["AccountCancellation"] = (s => s.AccountCancellation(), "requestTavixSdkAccountCancellation", []),
        ["AccountUnCancellation"] = (s => s.AccountUnCancellation(null), "requestTavixSdkAccountUnCancellation", []),
        ["SwitchAccount"] = (s => s.SwitchAccount(), "requestTavixSdkSwitchAccount", []),
        ["Share"] = (s => s.Share(new TavixShareInfo
        {
            hasUi = true, title = "t", content = "c", imgPath = "/i.png", imgUrl = "https://i", url = "https://u",
            shareTo = SharePlatform.WECHAT, extenal = "e",
        }, null), "requestShare", [JavaValue.Of(true), S("t"), S("c"), S("/i.png"), S("https://i"), S("https://u"), JavaValue.Of(20003), S("e")]),
        ["SendEventNoMap"] = (s => s.SendEvent("level", null), "requestTavixSdksendEvent", [S("level"), S("")]),
        ["SendEventEmptyMap"] = (s => s.SendEvent("level", new Dictionary<string, string>()), "requestTavixSdksendEvent", [S("level"), S("{}")]),
        ["SendEventMap"] = (s => s.SendEvent("level", new Dictionary<string, string> { ["z"] = "1", ["a"] = "\"q\"" }),
            "requestTavixSdksendEvent", [S("level"), S("{\"z\":\"1\",\"a\":\"\\u0022q\\u0022\"}")]),
        ["AdjustEvent"] = (s => s.AdjustEvent("tok", new Dictionary<string, string> { ["k"] = "v" }),
            "requestTavixSdksendAdjustEvent", [S("tok"), S("{\"k\":\"v\"}")]),
        ["LogPurchase"] = (s => s.LogPurchase("o-1", 4.99, "EUR", new Dictionary<string, string> { ["k"] = "v" }),
            "requestTavixSdkLogPurchase", [S("o-1"), JavaValue.Of(4.99), S("EUR")]),
        ["SetDisableEvent"] = (s => s.SetDisableEvent(new Dictionary<MARKET_EVENT, bool>
        {
            [MARKET_EVENT.MARKET_PAY_SUCCESS] = true,
            [MARKET_EVENT.MARKET_ALL] = false,
        }), "requestTavixSdksetDisableEvent", [S("{\"MARKET_PAY_SUCCESS\":\"true\",\"MARKET_ALL\":\"false\"}")]),
        ["SetDisableEventEmpty"] = (s => s.SetDisableEvent(new Dictionary<MARKET_EVENT, bool>()), "requestTavixSdksetDisableEvent", [S("{}")]),
        ["GetCii"] = (s => s.GetCii(), "GetCii", []),
        ["ChannelId"] = (s => s.AndroidExtra()!.GetChannelId(), "requestTavixSdkGetChannelId", []),
        ["ChannelName"] = (s => s.AndroidExtra()!.GetChannelName(), "requestTavixSdkGetChannelName", []),
        ["ChannelSdkVersion"] = (s => s.AndroidExtra()!.GetChannelSdkVersionName(), "requestTavixSdkGetChannelSdkVersionName", []),
        ["ExitDialog"] = (s => s.AndroidExtra()!.IsChannelHasExitDialog(), "requestTavixSdkisChannelHasExitDialog", []),
        ["ProjectId"] = (s => s.AndroidExtra()!.GetProjectId(), "requestTavixSdkGetProjectId", []),
        ["CustomParams"] = (s => s.AndroidExtra()!.GetCustomParams("region"), "requestTavixSdkGetCustomParams", [S("region")]),
        ["ExtendApi"] = (s => s.AndroidExtra()!.CallExtendApi(3), "requestTavixSdkcallExtendApi", [JavaValue.Of(3)]),
        ["OAID"] = (s => s.AndroidExtra()!.GetOAID(null), "requestTavixSdkGetOAID", []),
        ["Exit"] = (s => s.AndroidExtra()!.Exit(null), "requestTavixSdkExit", []),
        ["BareExit"] = (s => s.AndroidExtra()!.requestTavixSdkExit(), "requestTavixSdkExit", []),
        ["AdBanner"] = (s => s.AndroidExtra()!.ShowAdBanner("b1", null), "requestShowAdBanner", [S("b1")]),
        ["AdInterstitial"] = (s => s.AndroidExtra()!.ShowAdInterstialBanner("i1", null), "requestShowAdInterstialBanner", [S("i1")]),
        ["AdVideo"] = (s => s.AndroidExtra()!.ShowAdVideo("v1", null), "requestShowAdVideo", [S("v1")]),
        ["HideBanner"] = (s => s.AndroidExtra()!.HideAdBanner(), "requestHideAdBanner", []),
        ["UploadIssue"] = (s => s.AndroidExtra()!.TavixsdkUploadIssue(), "requestTavixSdkUploadIssue", []),
        ["SetDisableEventDirect"] = (s => s.AndroidExtra()!.SetDisableEvent("{\"a\":1}"), "requestTavixSdksetDisableEvent", [S("{\"a\":1}")]),
    };

    /// <summary>
    /// Runs each row on a fresh fixture, so that Calls holds only what this request caused.
    /// </summary>
    [Theory]
    [MemberData(nameof(Requests))]
    public void Request_OnAndroid_CallsOneJavaMethodWithItsArgumentsAndKinds(string request)
    {
        var (run, method, args) = s_requests[request];

        run(_f.Sdk);

        // Single fails on none as well as on two, so a request that also made a helper call to
        // Java would be caught.
        var call = Assert.Single(_f.Calls);
        Assert.Equal(method, call.Method);
        // Compares the arguments in order and by kind, so a long sent as a string fails even if it
        // reads the same.
        Assert.Equal(args, call.Args);
    }

    /// <summary>
    /// Holds three sets of method names together: those on RecordingActivity, those the bridge
    /// calls, and those in s_requests. The checks require activity within called and called within
    /// rows, and that no call lacks a matching Java method.
    /// </summary>
    [Fact]
    public void EveryJavaMethodTheBridgeCalls_IsOnTheRecordingActivity_AndHasARequestRow()
    {
        // The same activity object the bridge talks to, taken from the Java static field that
        // holds the current activity.
        var host = JavaRuntime.Of(_f.T.World).GetStatic<JavaObject>(JavaRuntime.PlayerClass, JavaRuntime.CurrentActivityField);
        // The sweep runs the bridge's requests against that host and splits the outcome into the
        // names that were called and those the host could not resolve.
        var (called, noSuchMethod) = BridgeRequestSweep.Names(BridgeRequestSweep.Run(_f.Android, host));
        // DeclaredOnly leaves out the methods of object, and IsSpecialName the accessors of
        // properties such as FailWith and ProtocolResult, none of which stand for Java methods.
        var activity = typeof(RecordingActivity).GetMethods(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly)
            .Where(m => !m.IsSpecialName)
            .Select(m => m.Name)
            .ToHashSet(StringComparer.Ordinal);
        var rows = s_requests.Values.Select(r => r.Method).ToHashSet(StringComparer.Ordinal);

        // Resolution depends on argument kinds too, so a method with the right name but, say, an
        // int where the bridge sends a long is also listed here.
        Assert.True(noSuchMethod.Count == 0, "RecordingActivity has no Java method in the kinds the bridge calls for: " + BridgeRequestSweep.Listed(noSuchMethod));
        Assert.True(called.IsSupersetOf(activity), "RecordingActivity has Java methods the bridge never calls: " + BridgeRequestSweep.Listed(activity.Except(called)));
        // Without this, a new bridge call could work against the activity and still have no test
        // of its arguments.
        Assert.True(rows.IsSupersetOf(called), "AndroidRequestTests has no request row calling: " + BridgeRequestSweep.Listed(called.Except(rows)));
    }

    /// <summary>
    /// The values are the ones the recording activity returns. custom:region is built from the key
    /// that was passed, so it also shows that the argument arrived.
    /// </summary>
    [Fact]
    public void Queries_ReturnTheHostsResultsUnchanged()
    {
        var android = _f.Android;
        Assert.Equal(7, android.GetChannelId());
        Assert.Equal("channel-a", android.GetChannelName());
        Assert.Equal("3.2.1", android.GetChannelSdkVersionName());
        Assert.True(android.IsChannelHasExitDialog());
        Assert.Equal("project-9", android.GetProjectId());
        Assert.Equal("custom:region", android.GetCustomParams("region"));
        Assert.False(android.CallExtendApi(2));
        Assert.Equal(42, _f.Sdk.GetCii());
        Assert.Equal("agreed", _f.Sdk.GetProtocolResult());
        // A null result must come back as null, not be turned into an empty string.
        _f.Activity.ProtocolResult = null;
        Assert.Null(_f.Sdk.GetProtocolResult());
    }

    [Fact]
    public void Requests_WithDebugOff_WriteNoLogLine()
    {
        // Removes what the fixture's own set-up may have logged.
        _f.ClearLog();
        foreach (var (run, _, _) in s_requests.Values)
        {
            run(_f.Sdk);
        }

        // One call per row proves that the requests really ran, so the empty log below means
        // silence and not that nothing happened.
        Assert.Equal(s_requests.Count, _f.Calls.Count);
        Assert.Empty(_f.Lines);
    }

    /// <summary>
    /// The debug lines for a request of s_requests, without the arrows that the test adds. An empty
    /// array is a claim too: that request logs nothing even with debug on. Absent values leave the
    /// label with nothing after the colon, as in EmptyRole. Pay logs only four fields of the role,
    /// and Init logs the product id but not the key.
    /// </summary>
    public static TheoryData<string, string[]> DebugCases => new()
    {
        { "EnterGame", ["TavixSDKRoleLoginWithGameRoleInfo", .. RoleLines] },
        { "CreateNewRole", ["TavixSDKRoleRegisterWithGameRoleInfo", .. RoleLines] },
        { "RoleLevelUp", ["TavixSDKRoleLevelUpWithGameRoleInfo", .. RoleLines] },
        { "EmptyRole", ["TavixSDKRoleLoginWithGameRoleInfo", "serverId :", "serverName :", "roleId :", "roleName :", "level :", "vipLevel :", "gold1 :", "gold2 :", "sumPay :"] },
        { "Pay", ["TavixSDKIapPurchaseWithData", "serverId :s1", "serverName :North", "roleId :r9", "roleName :Ayla", "goodsId :gem.60", "extraParams :x=1", "cpOrder :cp-77", "callbackUrl :https://game.example/pay"] },
        { "Kick", ["TavixSDKCpKickOffCallBackWithResult", "exit :kicked"] },
        { "ProtocolResult", ["TavixSDKGetProtocolResult", "result :agreed"] },
        { "Share", ["TavixSDKShare", "title :t", "content :c", "imgPath :/i.png", "url :https://u", "shareTo :WECHAT"] },
        { "Init", ["InitWithTavixSDK", "tavixProductId :pid"] },
        { "InitAbsent", ["InitWithTavixSDK", "tavixProductId :"] },
        { "Login", [] },
        { "SendEventMap", [] },
        { "OpenBrowser", [] },
        { "GetCii", [] },
    };

    /// <summary>
    /// Nine of the role's fields. gold1 and gold2 are logged although they are not among the
    /// arguments sent to Java, so this list cannot be derived from s_roleList.
    /// </summary>
    private static readonly string[] RoleLines =
        ["serverId :s1", "serverName :North", "roleId :r9", "roleName :Ayla", "level :12", "vipLevel :3", "gold1 :g1", "gold2 :g2", "sumPay :600"];

    [Theory]
    [MemberData(nameof(DebugCases))]
    public void Request_WithDebugOn_WritesItsDebugLinesInOrder(string request, string[] labels)
    {
        // Switched on before the log is cleared, so a line written by the switch itself would not
        // be counted.
        _f.Sdk.SetDebug(true);
        _f.ClearLog();

        s_requests[request].Run(_f.Sdk);

        // Every debug line has the same frame: the label exit :kicked, for example, is written as
        // " ===========> exit :kicked <=========".
        var expected = labels.Select(label => " ===========> " + label + " <=========").ToArray();
        Assert.Equal(expected, _f.Lines);
        // Matters for the Init row, whose project carries this key: debug output must not reveal
        // it.
        Assert.All(_f.Lines, line => Assert.DoesNotContain("secret-key", line));
    }

    /// <summary>
    /// GetProtocolResult logs the result, so it has to call Java first; the other request logs its
    /// argument before the call, which leaves a trace even if the call fails.
    /// </summary>
    [Fact]
    public void ProtocolResult_DebugLinesFollowTheCall_OthersPrecedeIt()
    {
        _f.Sdk.SetDebug(true);
        var order = new List<string>();
        // Both handlers append to one list, which gives the order between log lines and Java calls
        // that the fixture's separate lists cannot show.
        _f.T.World.Logger.MessageReceived += (text, _, _) => order.Add("log");
        var host = JavaRuntime.Of(_f.T.World).GetStatic<JavaObject>(JavaRuntime.PlayerClass, JavaRuntime.CurrentActivityField);
        host.Called += (method, _, _, _) => order.Add("call");

        _f.Sdk.GetProtocolResult();
        _f.Sdk.CpKickOffCallBackWithResult("r");

        // The first three entries come from GetProtocolResult (call, then two lines), the last
        // three from the kick (two lines, then call).
        Assert.Equal(["call", "log", "log", "log", "log", "call"], order);
    }

    /// <summary>
    /// A new TavixShareInfo leaves shareTo at 0, which has no name in the enum, so its text is the
    /// number; WECHAT in the table above is logged by name.
    /// </summary>
    [Fact]
    public void Share_UnnamedTarget_LogsItsNumber()
    {
        _f.Sdk.SetDebug(true);
        _f.ClearLog();
        _f.Sdk.Share(new TavixShareInfo(), null);
        Assert.Equal(" ===========> shareTo :0 <=========", _f.Lines[^1]);
        // Index 6 is the share target, after hasUi, title, content, imgPath, imgUrl and url. It
        // goes to Java as a number, never as a name.
        Assert.Equal(JavaValue.Of(0), _f.Calls[0].Args[6]);
    }

    [Fact]
    public void JavaFailure_ReachesTheCaller_AndTheCallbackStaysStored()
    {
        // Makes the activity throw when this one method is called.
        _f.Activity.FailWith = "requestTavixSdkLogout";
        TavixLogoutDelegateProxy.LogutDelegateProxy callback = (_, _) => { };

        var error = Assert.Throws<JavaException>(() => _f.Sdk.Logout(callback));

        Assert.Contains("host refused requestTavixSdkLogout", error.Message);
        // The slot is filled before Java is called and is not cleared on failure, so a later
        // logout answer would still reach this callback.
        Assert.Same(callback, TavixLogoutDelegateProxy.ONLogutDelegateProxy);
    }

    [Fact]
    public void HostWithoutTheMethod_RaisesNoSuchMethod_ToTheCaller()
    {
        // A Java object around a plain object has none of the request methods, so looking one up
        // must fail.
        JavaRuntime.Of(_f.T.World).SetStatic(JavaRuntime.PlayerClass, JavaRuntime.CurrentActivityField, new JavaObject(new object()));
        // Called after the swap so that the bridge takes up the new host; the request below then
        // goes to it.
        _f.Android.OnInitAndroidClzz();

        var error = Assert.Throws<JavaException>(() => _f.Sdk.Login(null, null));
        Assert.Contains("NoSuchMethodError", error.Message);
    }

    /// <summary>
    /// A missing record is found before the Java call is made, so Java never sees half a request.
    /// Pay is tried with each of its two records missing.
    /// </summary>
    [Fact]
    public void AbsentRecords_FailBeforeAnythingIsSent()
    {
        Assert.Throws<ArgumentNullException>(() => _f.Sdk.EnterGame(null!));
        Assert.Throws<ArgumentNullException>(() => _f.Sdk.Pay(FullPayment(), null!, null));
        Assert.Throws<ArgumentNullException>(() => _f.Sdk.Pay(null!, FullRole(), null));
        Assert.Throws<ArgumentNullException>(() => _f.Sdk.Share(null!, null));
        Assert.Throws<ArgumentNullException>(() => _f.Sdk.SetDisableEvent(null!));
        Assert.Empty(_f.Calls);
    }

    /// <summary>
    /// Here the order is the point: the callback is stored before the project is read, so it stays
    /// in its slot although the call fails and nothing reaches Java.
    /// </summary>
    [Fact]
    public void InitWithoutProject_StoresTheCallback_ThenFails()
    {
        TavixInitDelegateProxy.InitDelegateProxy callback = (_, _) => { };
        Assert.Throws<ArgumentNullException>(() => _f.Sdk.InitWithTavixSDK(null!, callback));
        Assert.Same(callback, TavixInitDelegateProxy.ONInitDelegateProxy);
        Assert.Empty(_f.Calls);
    }

    /// <summary>
    /// The name of each kind is looked up, and 99 has none. Unlike Share, which passes an unnamed
    /// target on as its number, this request fails as a whole.
    /// </summary>
    [Fact]
    public void SetDisableEvent_UnknownKind_FailsWithKeyNotFound()
    {
        Assert.Throws<KeyNotFoundException>(() => _f.Sdk.SetDisableEvent(new Dictionary<MARKET_EVENT, bool> { [(MARKET_EVENT)99] = true }));
        Assert.Empty(_f.Calls);
    }

    [Fact]
    public void AndroidBranch_WithoutTheHook_FailsAfterStoringTheCallback()
    {
        // Removes the link to the Android bridge that the fixture set up. Instance is read anew
        // after it, instead of using the fixture's Sdk.
        TavixSDK.Reset();
        TavixLoginDelegateProxy.LoginDelegateProxy callback = (_, _, _) => { };

        Assert.Throws<InvalidOperationException>(() => TavixSDK.Instance.Login(callback, null));
        Assert.Same(callback, TavixLoginDelegateProxy.ONLoginDelegateProxy);
        // Callers can test for the bridge with null here, whereas requests through the SDK throw.
        Assert.Null(TavixSDK.Instance.AndroidExtra());
    }

    [Fact]
    public void UnboundComponent_FailsItsRequests()
    {
        // Added by hand and never given its Java host through OnInitAndroidClzz, so a request has
        // nothing to call and must say so with an exception rather than do nothing.
        var unbound = new GameObject("loose").AddComponent<TavixAndroidPlatform>();
        Assert.Throws<InvalidOperationException>(unbound.TavixsdkLogout);
    }
}
