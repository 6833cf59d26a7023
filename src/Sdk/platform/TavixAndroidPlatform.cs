/*
 * Sends requests by Java method name through Host, the activity bound in OnInitAndroidClzz, which
 * must run before any other call that reaches Java. Arguments are matched by position, so their
 * order and types are part of the contract with the Java side. Calls with a return value answer at
 * once; the others report later through the handlers, using the callback stored in a static slot
 * just before the call. Role, payment, share and kick requests also write a debug block, which
 * depends on the flag in the base class.
 */
using System.Globalization;
using Engine;
using Engine.Native;
using Entry;
using Handle;

namespace Sdk.Platform;

/// <summary>
/// The Android half of the bridge, on the keep-alive object "TavixAndroidPlatform": every request is a
/// call of a named Java method on the host activity. The answers arrive in the handlers of the other half.
/// </summary>
public partial class TavixAndroidPlatform : TavixPlatformBridge
{
    /// <summary>The keep-alive object the native side addresses its answers to.</summary>
    public const string ObjectName = "TavixAndroidPlatform";

    /// <summary>
    /// Null until OnInitAndroidClzz has run. Use Host to reach it, so that an early call fails with
    /// a clear message.
    /// </summary>
    private JavaObject? _androidJavaObject;
    /// <summary>Binds the running activity, read from the player class's "currentActivity".</summary>
    public void OnInitAndroidClzz()
    {
        // Takes the activity that is current now and keeps that reference; running the method
        // again replaces it.
        _androidJavaObject = JavaRuntime.Of(World).GetStatic<JavaObject>(JavaRuntime.PlayerClass, JavaRuntime.CurrentActivityField);
    }

    /// <summary>
    /// There is one exit slot, not a list: adding a second listener replaces the first. No native
    /// call is made.
    /// </summary>
    public void AddExitListener(TavixExitDelegateProxy.ExitDelegateProxy? onExitDelegateProxy) =>
        TavixExitDelegateProxy.ONExitDelegateProxy = onExitDelegateProxy;

    /// <summary>Empties the exit slot, whichever callback is given.</summary>
    public void RemoveExitListener(TavixExitDelegateProxy.ExitDelegateProxy? onExitDelegateProxy) =>
        TavixExitDelegateProxy.ONExitDelegateProxy = null;

    public int GetChannelId() => Host.Call<int>("requestTavixSdkGetChannelId");

    public string? GetChannelName() => Host.Call<string?>("requestTavixSdkGetChannelName");

    public string? GetChannelSdkVersionName() => Host.Call<string?>("requestTavixSdkGetChannelSdkVersionName");

    public bool IsChannelHasExitDialog() => Host.Call<bool>("requestTavixSdkisChannelHasExitDialog");

    public string? GetProjectId() => Host.Call<string?>("requestTavixSdkGetProjectId");

    /// <summary>
    /// The key goes to Java unchecked, null included.
    /// </summary>
    public string? GetCustomParams(string? key) => Host.Call<string?>("requestTavixSdkGetCustomParams", key);

    public bool CallExtendApi(int extendType) => Host.Call<bool>("requestTavixSdkcallExtendApi", extendType);

    public void GetOAID(TavixGetOAIDDelegateProxy.GetOAIDDelegateProxy? onGetOaidDelegateProxy)
    {
        // Stored before the call so that a quick answer already finds its callback.
        TavixGetOAIDDelegateProxy.ONGetOAIDDelegateProxy = onGetOaidDelegateProxy;
        Host.Call("requestTavixSdkGetOAID");
    }

    /// <summary>
    /// Takes over the slot that AddExitListener fills, so passing null here also removes a listener
    /// added earlier. requestTavixSdkExit sends the same request without touching the slot.
    /// </summary>
    public void Exit(TavixExitDelegateProxy.ExitDelegateProxy? onExitDelegateProxy)
    {
        TavixExitDelegateProxy.ONExitDelegateProxy = onExitDelegateProxy;
        Host.Call("requestTavixSdkExit");
    }

    /// <summary>
    /// The three ad requests share one callback slot. If a video is requested while a banner is
    /// showing, later banner events go to the video's callback.
    /// </summary>
    public void ShowAdBanner(string? bannerID, TavixAdPlayDelegateProxy.AdPlayDelegateProxy? onAdPlayDelegateProxy)
    {
        TavixAdPlayDelegateProxy.ONAdPlayDelegateProxy = onAdPlayDelegateProxy;
        Host.Call("requestShowAdBanner", bannerID);
    }

    public void ShowAdInterstialBanner(string? interstialBannerID, TavixAdPlayDelegateProxy.AdPlayDelegateProxy? onAdPlayDelegateProxy)
    {
        TavixAdPlayDelegateProxy.ONAdPlayDelegateProxy = onAdPlayDelegateProxy;
        Host.Call("requestShowAdInterstialBanner", interstialBannerID);
    }

    public void ShowAdVideo(string? videoID, TavixAdPlayDelegateProxy.AdPlayDelegateProxy? onAdPlayDelegateProxy)
    {
        TavixAdPlayDelegateProxy.ONAdPlayDelegateProxy = onAdPlayDelegateProxy;
        Host.Call("requestShowAdVideo", videoID);
    }

    /// <summary>
    /// The ad callback stays registered, so events that arrive after hiding are still delivered.
    /// </summary>
    public void HideAdBanner() => Host.Call("requestHideAdBanner");

    public void TavixsdkOpenBrowser(string? openID) => Host.Call("requestTavixSdkOpenBrowser", openID);

    public void TavixsdkShowAccountCenter() => Host.Call("requestTavixSdkShowAccountCenter");

    public void TavixsdkAccountCancellation() => Host.Call("requestTavixSdkAccountCancellation");

    public void TavixsdkAccountUnCancellation() => Host.Call("requestTavixSdkAccountUnCancellation");

    public void TavixsdkUploadIssue() => Host.Call("requestTavixSdkUploadIssue");

    public void TavixsdkSwitchAccount() => Host.Call("requestTavixSdkSwitchAccount");

    internal void TavixsdkInit(string productId, string productKey) => Host.Call("requestTavixSdkInit", productId, productKey);

    internal void TavixsdkEnterLoginView() => Host.Call("requestTavixSdkEnterLoginView");

    /// <summary>
    /// The first string is the Java method that gets called; the second is just the title of the
    /// debug block.
    /// </summary>
    internal void TavixsdkRoleRegisterWithGameRoleInfo(TavixGameRoleInfo roleInfo) =>
        RoleRequest("requestTavixSdkCreateRole", "TavixSDKRoleRegisterWithGameRoleInfo", roleInfo);

    internal void TavixsdkRoleLoginWithGameRoleInfo(TavixGameRoleInfo roleInfo) =>
        RoleRequest("requestTavixSdkEnterGame", "TavixSDKRoleLoginWithGameRoleInfo", roleInfo);

    internal void TavixsdkRoleLevelUpWithGameRoleInfo(TavixGameRoleInfo roleInfo) =>
        RoleRequest("requestTavixSdkLevelUp", "TavixSDKRoleLevelUpWithGameRoleInfo", roleInfo);

    internal void TavixsdkLogout() => Host.Call("requestTavixSdkLogout");

    /// <summary>Sends the exit request and leaves the exit slot as it is.</summary>
    internal void requestTavixSdkExit() => Host.Call("requestTavixSdkExit");

    /// <summary>
    /// Both arguments are checked before the debug block, which reads them even before the native
    /// call does.
    /// </summary>
    internal void TavixsdkIapPurchaseWithData(TavixGameRoleInfo roleInfo, TavixPaymentParameters paymentParameters)
    {
        ArgumentNullException.ThrowIfNull(roleInfo);
        ArgumentNullException.ThrowIfNull(paymentParameters);
        DebugBlock("TavixSDKIapPurchaseWithData",
            [.. TavixDebugLine.RolePlace(roleInfo), .. TavixDebugLine.Payment(paymentParameters)]);

        // Java expects the four payment values first and the 19 role values after them, 23 in all.
        // Adding or moving a value shifts those behind it and must be matched on the Java side.
        object?[] payment = [paymentParameters.goodsId, paymentParameters.extraParams, paymentParameters.cpOrder, paymentParameters.callbackUrl];
        Host.Call("requestTavixSdkPay", [.. payment, .. RoleArguments(roleInfo)]);
    }

    internal void TavixsdkCpKickOffCallBackWithResult(string? result)
    {
        // Logged before the call, so the value shows up even if the native call throws.
        DebugBlock("TavixSDKCpKickOffCallBackWithResult", ("exit", result));
        Host.Call("requestTavixSdkNotifyKickResult", result);
    }

    internal void TavixsdkShare(TavixShareInfo shareInfo)
    {
        ArgumentNullException.ThrowIfNull(shareInfo);
        // This text is for the debug block: a defined target shows its name, any other value its
        // number in a culture-independent form. The native call below sends the number in either
        // case.
        var target = Enum.IsDefined(shareInfo.shareTo)
            ? shareInfo.shareTo.ToString()
            : ((int)shareInfo.shareTo).ToString(CultureInfo.InvariantCulture);
        DebugBlock("TavixSDKShare", TavixDebugLine.Share(shareInfo, target));

        // Eight values by position; the enum is cast to int so that Java gets a plain number.
        Host.Call("requestShare", shareInfo.hasUi, shareInfo.title, shareInfo.content, shareInfo.imgPath,
            shareInfo.imgUrl, shareInfo.url, (int)shareInfo.shareTo, shareInfo.extenal);
    }

    internal string? TavixsdkGetProtocolResult()
    {
        var result = Host.Call<string?>("requestTavixSdkGetProtocolResult");
        // Logged after the call, unlike the other blocks, because the value to show is the call's
        // result.
        DebugBlock("TavixSDKGetProtocolResult", ("result", result));
        return result;
    }

    internal void TavixsdkSetAgreeProtocol() => Host.Call("requestTavixSdkSetAgreeProtocol");

    /// <summary>
    /// The map is turned into one text by TavixJson, so Java receives two strings whatever the
    /// number of entries.
    /// </summary>
    public void TavixsdksendEvent(string? eventName, IDictionary<string, string>? parameters) =>
        Host.Call("requestTavixSdksendEvent", eventName, TavixJson.ParameterText(parameters));

    public void AdjustEvent(string? customEvent, IDictionary<string, string>? parameters) =>
        Host.Call("requestTavixSdksendAdjustEvent", customEvent, TavixJson.ParameterText(parameters));

    public void LogPurchase(string? orderId, double amount, string? currency) =>
        Host.Call("requestTavixSdkLogPurchase", orderId, amount, currency);

    /// <summary>
    /// Expects finished JSON text; TavixSDKImp.SetDisableEvent builds it from the event map.
    /// </summary>
    public void SetDisableEvent(string? jsonStr) => Host.Call("requestTavixSdksetDisableEvent", jsonStr);

    /// <summary>Tells the native side the name of the object its answers go to.</summary>
    public void TavixsdkAgreeProtocol(string? s) => Host.Call("requestTavixSdkSetListener", s);

    /// <summary>
    /// The Java name has no "request" prefix, unlike the other methods called here, so it must not
    /// be changed to fit the pattern.
    /// </summary>
    public int GetCii() => Host.Call<int>("GetCii");

    /// <summary>
    /// The single way to the activity for the requests in this class. It turns a missed binding
    /// into an exception that names the method to run.
    /// </summary>
    private JavaObject Host => _androidJavaObject
        ?? throw new InvalidOperationException("TavixAndroidPlatform is not bound to the activity: OnInitAndroidClzz has not run.");

    /// <summary>
    /// Common path of role creation, game entry and level-up, which send the same 19 values and
    /// differ in the Java method and the debug title.
    /// </summary>
    private void RoleRequest(string javaMethod, string header, TavixGameRoleInfo roleInfo)
    {
        ArgumentNullException.ThrowIfNull(roleInfo);
        DebugBlock(header, [.. TavixDebugLine.RolePlace(roleInfo), .. TavixDebugLine.RoleStanding(roleInfo)]);

        // The array is handed over as the argument list itself, so Java sees 19 separate arguments
        // and not one array.
        Host.Call(javaMethod, RoleArguments(roleInfo));
    }

    /// <summary>The 19 role values the Android side takes; the two balances go as long.</summary>
    private static object?[] RoleArguments(TavixGameRoleInfo r) =>
    [
        r.serverId, r.serverName, r.roleId, r.roleName, r.level, r.vipLevel, r.partyName, r.roleCreateTime,
        r.balanceLevelOne, r.balanceLevelTwo, r.sumPay, r.partyId, r.roleGender, r.rolePower, r.partyRoleId,
        r.partyRoleName, r.professionId, r.profession, r.friendList,
    ];
}
