/*
 * Checks the static callback slots that connect a request with the host's later answer. A request
 * through _f.Sdk or _f.Android puts its callback in a slot of the Handle types, and _f.Answer then
 * plays a host message, which runs whatever the slot holds at that moment. The callbacks write to
 * _heard, so order and content can be compared, while _f.Calls shows what was sent to the host.
 * xUnit builds a new instance of the class for each test, so _heard starts empty and the fixture
 * is disposed after each one.
 */
using System.Reflection;
using Engine;
using Entry;
using Handle;

namespace Sdk.Tests;

public sealed class SlotTests : IDisposable
{
    /// <summary>
    /// The receiver name that _f.Answer needs for each host message in these tests.
    /// </summary>
    private const string Android = "TavixAndroidPlatform";
    private readonly BridgeFixture _f = new(RuntimePlatform.Android);
    private readonly List<string> _heard = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void Reset_EmptiesEverySlotAndForgetsTheSingletons()
    {
        _f.RecordAllSlots();
        // Every slot of the callback types, so that a slot added later without a reset shows here.
        var slots = typeof(TavixLoginDelegateProxy).Assembly.GetTypes()
            .Where(t => t.Namespace == "Handle")
            .SelectMany(t => t.GetFields(BindingFlags.Public | BindingFlags.Static))
            .ToList();
        // Shows that RecordAllSlots really filled them all; without this, a slot that was empty
        // from the start would pass the check after Reset. The search takes any public static
        // field in the Handle namespace, so a constant or an enum placed there would be counted as
        // a slot and fail the later check.
        Assert.All(slots, s => Assert.NotNull(s.GetValue(null)));

        var facade = TavixSDK.Instance;
        var dispatcher = TavixSDKImp.Instance;
        TavixSDK.Reset();

        // Comparing names with an empty list makes a failure say which slots were left filled, as
        // "Type.Field".
        Assert.Empty(slots.Where(s => s.GetValue(null) != null).Select(s => s.DeclaringType!.Name + "." + s.Name));
        Assert.NotSame(facade, TavixSDK.Instance);
        Assert.NotSame(dispatcher, TavixSDKImp.Instance);
        // The fixture runs as Android, yet the facade made after Reset has no Android part until
        // it is set up again.
        Assert.Null(TavixSDK.Instance.AndroidExtra());
    }

    [Fact]
    public void SecondRequest_ReplacesTheFirstCallback_ForEveryLaterAnswer()
    {
        _f.Sdk.Logout((r, _) => _heard.Add("first " + r));
        _f.Sdk.Logout((r, _) => _heard.Add("second " + r));

        // Success and failure of a logout share one slot, so both answers must reach the second
        // callback and neither the first.
        _f.Answer(Android, "onLogoutSuccess", "");
        _f.Answer(Android, "onLogoutFailure", """{"msg":"m"}""");

        Assert.Equal(["second TavixSDKResultSuccess", "second TavixSDKResultFailed"], _heard);
    }

    [Fact]
    public void Callback_StaysRegisteredAfterItRan()
    {
        _f.Sdk.OpenBrowser("id", (_, m) => _heard.Add(m!));

        // An answer does not use up the callback: the same slot serves the second message without
        // a new request.
        _f.Answer(Android, "onOpenBrowserSucccess", """{"msg":"a"}""");
        _f.Answer(Android, "onOpenBrowserSucccess", """{"msg":"b"}""");

        Assert.Equal(["a", "b"], _heard);
    }

    [Fact]
    public void Login_WithEmptySwitchCallback_EmptiesTheSwitchSlot()
    {
        // Filled directly, to act as a leftover from an earlier login. Passing null to Login must
        // overwrite it, not keep it.
        TavixSwitchAccDelegateProxy.ONSwitchAccDelegateProxy = (_, _, _) => _heard.Add("old switch");

        _f.Sdk.Login((_, u, _) => _heard.Add("login " + u!.sdkUserId), null);
        // With the slot empty, this answer must be dropped without an exception, and the login
        // answer after it must still be delivered.
        _f.Answer(Android, "onSwitchAccountSuccess", """{"sdkUserId":"2"}""");
        _f.Answer(Android, "onLoginSuccess", """{"sdkUserId":"1"}""");

        Assert.Null(TavixSwitchAccDelegateProxy.ONSwitchAccDelegateProxy);
        Assert.Equal(["login 1"], _heard);
    }

    [Fact]
    public void SwitchAccount_StoresNothing_AnswersGoToTheLastLoginsSwitchCallback()
    {
        _f.Sdk.Login(null, (_, u, _) => _heard.Add("switched " + u!.userName));
        // These three requests take no callback and must leave the switch slot alone, since the
        // answer below has to find the one given to Login.
        _f.Sdk.SwitchAccount();
        _f.Sdk.ShowAccountCenter();
        _f.Sdk.AccountCancellation();

        _f.Answer(Android, "onSwitchAccountSuccess", """{"userName":"Bo"}""");

        Assert.Equal(["switched Bo"], _heard);
    }

    [Fact]
    public void RemoveExitListener_EmptiesTheSlot_WhateverItIsGiven()
    {
        var android = _f.Android;
        android.AddExitListener((_, _) => _heard.Add("registered"));

        // The argument is a different delegate from the registered one, yet the slot is emptied:
        // removal does not compare them, as -= on an event would.
        android.RemoveExitListener((_, _) => _heard.Add("another"));
        _f.Answer(Android, "onExitSuccess", """{"msg":"m"}""");

        Assert.Null(TavixExitDelegateProxy.ONExitDelegateProxy);
        Assert.Empty(_heard);
        // Adding and removing a listener is local bookkeeping and sends nothing to the host.
        Assert.Empty(_f.Calls);
    }

    [Fact]
    public void Exit_ReplacesTheCallback_BareExitKeepsIt()
    {
        var android = _f.Android;
        android.AddExitListener((_, _) => _heard.Add("listener"));
        TavixExitDelegateProxy.ExitDelegateProxy onExit = (_, _) => _heard.Add("exit");

        // Exit with a callback shares the slot of AddExitListener and replaces the listener, while
        // the bare request leaves the slot as it is. Both send the same host call, so it is listed
        // twice.
        android.Exit(onExit);
        android.requestTavixSdkExit();
        _f.Answer(Android, "onExitSuccess", "{}");

        Assert.Same(onExit, TavixExitDelegateProxy.ONExitDelegateProxy);
        Assert.Equal(["exit"], _heard);
        Assert.Equal(["requestTavixSdkExit", "requestTavixSdkExit"], _f.Calls.Select(c => c.Method));
    }

    [Fact]
    public void AdRequests_ShareOneSlot()
    {
        var android = _f.Android;
        // Banner and video use the same slot, so the later request also takes over answers that
        // may belong to the earlier ad.
        android.ShowAdBanner("b", (r, _) => _heard.Add("banner " + r));
        android.ShowAdVideo("v", (r, _) => _heard.Add("video " + r));

        _f.Answer(Android, "onAdClickedAction", "");
        _f.Answer(Android, "onAdPlayCompleteAction", "");

        Assert.Equal(["video TavixSDKAdResultClicked", "video TavixSDKAdResultPlayComplete"], _heard);
    }

    [Fact]
    public void EmptyCallback_IsStoredLikeAnyOther()
    {
        _f.Sdk.Pay(AndroidRequestTests.FullPayment(), AndroidRequestTests.FullRole(), (_, _, _) => _heard.Add("pay"));
        // Null replaces the earlier callback instead of being ignored, so the success answer finds
        // nothing to run and must not throw.
        _f.Sdk.Pay(AndroidRequestTests.FullPayment(), AndroidRequestTests.FullRole(), null);

        _f.Answer(Android, "onPaySuccess", "{}");

        Assert.Empty(_heard);
    }

    [Fact]
    public void RequestsWithCallbacks_StoreThemInTheirSlots()
    {
        // Each delegate is kept in a variable because the checks below compare references. A slot
        // that held a wrapper, or the callback of another request, would fail Assert.Same.
        TavixInitDelegateProxy.InitDelegateProxy init = (_, _) => { };
        TavixInitDelegateProxy.ProtocolAgree agree = () => { };
        TavixLoginDelegateProxy.LoginDelegateProxy login = (_, _, _) => { };
        TavixSwitchAccDelegateProxy.SwitchAccDelegateProxy switched = (_, _, _) => { };
        TavixLogoutDelegateProxy.LogutDelegateProxy logout = (_, _) => { };
        TavixLogoutDelegateProxy.LoginInvalidDelegateProxy invalid = (_, _) => { };
        TavixPayDelegateProxy.PayDelegateProxy pay = (_, _, _) => { };
        TavixShareDelegateProxy.ShareDelegateProxy share = (_, _, _) => { };
        TavixOpenBrowerDelegateProxy.OpenBrowerDelegateProxy browser = (_, _) => { };
        TavixAccountUnCancellationDelegateProxy.AccountUnCancellationDelegateProxy unCancel = (_, _) => { };
        TavixGetOAIDDelegateProxy.GetOAIDDelegateProxy oaid = _ => { };

        // Empty records and a null id are enough here, because the test looks at the slots and not
        // at what is sent.
        _f.Sdk.InitWithTavixSDK(new TavixProject(), init);
        _f.Sdk.SdkProtocolAgree(agree);
        _f.Sdk.Login(login, switched);
        _f.Sdk.Logout(logout);
        _f.Sdk.SDKLoginInvalid(invalid);
        _f.Sdk.Pay(new TavixPaymentParameters(), new TavixGameRoleInfo(), pay);
        _f.Sdk.Share(new TavixShareInfo(), share);
        _f.Sdk.OpenBrowser(null, browser);
        _f.Sdk.AccountUnCancellation(unCancel);
        _f.Android.GetOAID(oaid);

        Assert.Same(init, TavixInitDelegateProxy.ONInitDelegateProxy);
        Assert.Same(agree, TavixInitDelegateProxy.ONProtocolAgree);
        Assert.Same(login, TavixLoginDelegateProxy.ONLoginDelegateProxy);
        Assert.Same(switched, TavixSwitchAccDelegateProxy.ONSwitchAccDelegateProxy);
        Assert.Same(logout, TavixLogoutDelegateProxy.ONLogutDelegateProxy);
        Assert.Same(invalid, TavixLogoutDelegateProxy.ONLoginInvalidDelegateProxy);
        Assert.Same(pay, TavixPayDelegateProxy.ONPayDelegateProxy);
        Assert.Same(share, TavixShareDelegateProxy.ONShareDelegateProxy);
        Assert.Same(browser, TavixOpenBrowerDelegateProxy.ONOpenBrowerDelegateProxy);
        Assert.Same(unCancel, TavixAccountUnCancellationDelegateProxy.ONAccountUnCancellationDelegateProxy);
        Assert.Same(oaid, TavixGetOAIDDelegateProxy.ONGetOAIDDelegateProxy);
    }

    [Fact]
    public void SDKLoginInvalid_SendsNothing_AndItsCallbackHearsUnaskedNotices()
    {
        // Only registers a callback. The host can report an invalid login at any time, so the
        // notice must arrive without a request before it, and the list of calls must stay empty.
        _f.Sdk.SDKLoginInvalid((r, m) => _heard.Add(r + " " + m));

        _f.Answer(Android, "onLogonInvalid", """{"msg":"elsewhere"}""");

        Assert.Empty(_f.Calls);
        Assert.Equal(["TavixSDKLoginInvalidKick elsewhere"], _heard);
    }
}
