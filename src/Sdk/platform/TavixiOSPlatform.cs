/*
 * Answers the game's platform calls on iOS and passes native answers on to the game. The query
 * methods go through EmptyQuery, which writes a debug block and returns empty text; the role,
 * payment and share requests also end in debug blocks. Data comes in through the methods marked
 * NativeHandler: most hand the message to Read, build an account or order from the answer, and
 * invoke a static delegate proxy with a result code. The two directions share no state, so a
 * handler does not need an earlier request.
 */
using Engine;
using Engine.Native;
using Entry;
using Handle;

namespace Sdk.Platform;

/// <summary>
/// The iOS half of the bridge, on the keep-alive object "TavixiOSPlatform". No request leaves it (at
/// most it writes debug lines); the native side answers on its own, through the handlers below.
/// </summary>
public class TavixiOSPlatform : TavixPlatformBridge
{
    /// <summary>The keep-alive object the native side addresses its answers to.</summary>
    public const string ObjectName = "TavixiOSPlatform";

    /// <summary>The platform every iOS answer's account or order carries.</summary>
    private const string Plat = "ios";

    /// <summary>
    /// The value returned is empty whoever is logged in; the account's real name reaches the game
    /// only as userName in onLoginSuccess.
    /// </summary>
    public string GetUserName() => EmptyQuery("TavixSDKGetUserName", "userName");

    public string GetUserId() => EmptyQuery("TavixSDKGetUserId", "userId");

    public string GetSdkId() => EmptyQuery("TavixSDKGetSdkId", "getSdkId");

    public string GetDeviceNum() => EmptyQuery("TavixSDKGetDeviceNum", "deviceNum");

    public void LogoutAndSowLoginView() => DebugBlock("LogoutAndSowLoginView");

    public void ShowUserCenter() => DebugBlock("ShowUserCenter");

    public void PostSplashScreenEndSuccess() => DebugBlock("PostSplashScreenEndSuccess");

    public void TavixsdkOpenBrowser(string? openID)
    {
    }

    public void TavixsdkShowAccountCenter()
    {
    }

    public void TavixsdkAccountCancellation()
    {
    }

    public void TavixsdkAccountUnCancellation()
    {
    }

    public void TavixsdkSwitchAccount()
    {
    }

    internal void TavixsdkInit(string tavixProductId, string tavixProductKey)
    {
    }

    internal void TavixsdkEnterLoginView()
    {
    }

    internal void TavixsdkLogout()
    {
    }

    internal void TavixsdkIapPurchaseWithData(TavixPaymentParameters paymentParametersData)
    {
        // Null is refused before anything is formatted, so the caller gets an
        // ArgumentNullException naming the parameter.
        ArgumentNullException.ThrowIfNull(paymentParametersData);
        DebugBlock("TavixSDKIapPurchaseWithData", TavixDebugLine.Payment(paymentParametersData));
    }

    /// <summary>
    /// The three role methods differ only in the header they pass; RoleLines does the null check
    /// and lays out the fields.
    /// </summary>
    internal void TavixsdkRoleLoginWithGameRoleInfo(TavixGameRoleInfo roleInfo) => RoleLines("TavixSDKRoleLoginWithGameRoleInfo", roleInfo);

    internal void TavixsdkRoleRegisterWithGameRoleInfo(TavixGameRoleInfo roleInfo) => RoleLines("TavixSDKRoleRegisterWithGameRoleInfo", roleInfo);

    internal void TavixsdkRoleLevelUpWithGameRoleInfo(TavixGameRoleInfo roleInfo) => RoleLines("TavixSDKRoleLevelUpWithGameRoleInfo", roleInfo);

    internal void TavixsdkShare(TavixShareInfo shareInfo)
    {
        ArgumentNullException.ThrowIfNull(shareInfo);
        // The target goes into the line as its iOS code beside the share data, so WECHAT is
        // written as "3".
        DebugBlock("TavixSDKShare", TavixDebugLine.Share(shareInfo, ShareCode(shareInfo.shareTo)));
    }

    internal void TavixsdkCpKickOffCallBackWithResult(string? result) =>
        DebugBlock("TavixSDKCpKickOffCallBackWithResult", ("exit", result));

    internal string TavixsdkGetProtocolResult() => EmptyQuery("TavixSDKGetProtocolResult", "result");

    internal void TavixsdkSetAgreeProtocol()
    {
    }

    internal void TavixsdksendEvent(string? eventName, IDictionary<string, string>? parameters)
    {
    }

    internal void LogPurchase(string? orderId, double amount, string? currency, string paramter)
    {
    }

    /// <summary>
    /// The account is built only when Read gives an answer. On null the handler ends without
    /// invoking the proxy, so the game hears neither success nor failure from here.
    /// </summary>
    [NativeHandler]
    public void onLoginSuccess(string message)
    {
        if (Read(message, nameof(onLoginSuccess)) is { } answer)
        {
            // The keys are the message's own spelling and differ in case from the fields:
            // "sdkuserid" fills sdkUserId and "username" fills userName. Changing a key to match
            // its field would look up another entry.
            var account = new TavixUserInfo
            {
                plat = Plat,
                accessCode = answer["accessCode"],
                accessToken = answer["accessToken"],
                sdkUserId = answer["sdkuserid"],
                userName = answer["username"],
            };
            // With no delegate registered the answer is dropped; it is not kept for one that
            // registers later.
            TavixLoginDelegateProxy.ONLoginDelegateProxy?.Invoke(TavixSDKResult.TavixSDKResultSuccess, account, LoginSucceeded);
        }
    }

    /// <summary>
    /// The server is the reason reported for each answer that can be read; the message contributes
    /// only its "msg" text.
    /// </summary>
    [NativeHandler]
    public void onReLoginFromInvalid(string message)
    {
        if (Read(message, nameof(onReLoginFromInvalid)) is { } answer)
        {
            TavixLogoutDelegateProxy.ONLoginInvalidDelegateProxy?.Invoke(TavixSDKLoginInvalidResult.TavixSDKLoginInvalidServer, answer["msg"]);
        }
    }

    /// <summary>The message is taken and not looked at: the switched account carries only its platform.</summary>
    [NativeHandler]
    public void onSwitchAccountSuccess(string message) =>
        TavixSwitchAccDelegateProxy.ONSwitchAccDelegateProxy?.Invoke(TavixSDKResult.TavixSDKResultSuccess, new TavixUserInfo { plat = Plat }, null);

    /// <summary>
    /// Builds the order from three entries of the answer. The amount is handed over as it stands in
    /// the message, without parsing or rounding here.
    /// </summary>
    [NativeHandler]
    public void onPaySuccess(string message)
    {
        if (Read(message, nameof(onPaySuccess)) is { } answer)
        {
            var order = new TavixPaymentOrder
            {
                plat = Plat,
                sdkOrderId = answer["orderId"],
                orderAmount = answer["orderAmount"],
                currency = answer["currency"],
            };
            TavixPayDelegateProxy.ONPayDelegateProxy?.Invoke(TavixSDKResult.TavixSDKResultSuccess, order, null);
        }
    }

    /// <summary>
    /// The failure text travels as the last argument, and the middle one is null because a failed
    /// share has no result to hand over.
    /// </summary>
    [NativeHandler]
    public void onShareFailedAction(string message)
    {
        if (Read(message, nameof(onShareFailedAction)) is { } answer)
        {
            TavixShareDelegateProxy.ONShareDelegateProxy?.Invoke(TavixSDKResult.TavixSDKResultFailed, null, answer["msg"]);
        }
    }

    /// <summary>Logs whatever the debug flag says; the message is taken and not looked at.</summary>
    [NativeHandler]
    public void onInitSuccess(string message)
    {
        // The line is written before the delegate runs, so the log shows that the native side
        // answered even if the delegate throws.
        World.Logger.Info(TavixDebugLine.Header("onInitSuccess"));
        TavixInitDelegateProxy.ONInitDelegateProxy?.Invoke(TavixSDKResult.TavixSDKResultSuccess, InitSucceeded);
    }

    /// <summary>The code the iOS side knows a share target by; ALL and anything unnamed are "6".</summary>
    internal static string ShareCode(SharePlatform target) => target switch
    {
        SharePlatform.QQ => "1",
        SharePlatform.QQ_ZONE => "2",
        SharePlatform.WECHAT => "3",
        SharePlatform.WECHAT_MENTS => "4",
        SharePlatform.SINA => "5",
        _ => "6",
    };

    /// <summary>
    /// Writes one debug block with an empty value beside the label and returns empty text, not
    /// null, so callers can use the result without a null check.
    /// </summary>
    private string EmptyQuery(string header, string label)
    {
        DebugBlock(header, (label, string.Empty));
        return string.Empty;
    }

    /// <summary>
    /// Order matters to whoever reads the log: the two user ids, then the entries of RolePlace,
    /// then the avatar, then those of RoleStanding. The spreads put them all into one block under
    /// one header.
    /// </summary>
    private void RoleLines(string header, TavixGameRoleInfo roleInfo)
    {
        ArgumentNullException.ThrowIfNull(roleInfo);
        DebugBlock(header,
        [
            ("channelUserId", roleInfo.channelUserId), ("gameUserId", roleInfo.gameUserId), .. TavixDebugLine.RolePlace(roleInfo),
            ("roleAvatar", roleInfo.roleAvatar), .. TavixDebugLine.RoleStanding(roleInfo),
        ]);
    }
}
