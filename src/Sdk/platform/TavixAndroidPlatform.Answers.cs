/*
 * Receives Android's answers and passes them to the callbacks that game code left in the static
 * slots. A handler that needs members of its message parses it with Read; when that gives null the
 * handler ends there, and the callback hears nothing. Handlers that use fixed text skip the
 * parsing. Invoking a callback does not empty its slot, so a repeated answer reaches the same
 * callback again, and an empty slot is passed over by the null-conditional call.
 */
using Engine.Native;
using Entry;
using Handle;

namespace Sdk.Platform;

/// <summary>
/// The answers of the Android native side beyond those every bridge takes (<see cref="TavixPlatformBridge"/>).
/// </summary>
public partial class TavixAndroidPlatform
{
    /// <summary>
    /// There is no message to parse, so this answer cannot be lost to bad JSON; the text comes from
    /// a constant of the base class.
    /// </summary>
    [NativeHandler]
    public void onInitSuccess() =>
        TavixInitDelegateProxy.ONInitDelegateProxy?.Invoke(TavixSDKResult.TavixSDKResultSuccess, InitSucceeded);

    [NativeHandler]
    public void onInitFaliure(string message)
    {
        // nameof puts this handler's name in the warning that Read logs, so the log follows a
        // rename.
        if (Read(message, nameof(onInitFaliure)) is { } answer)
        {
            TavixInitDelegateProxy.ONInitDelegateProxy?.Invoke(TavixSDKResult.TavixSDKResultFailed, answer["msg"]);
        }
    }

    [NativeHandler]
    public void onLoginSuccess(string message)
    {
        if (Read(message, nameof(onLoginSuccess)) is { } answer)
        {
            // The record is built before the slot is looked at, so the message is read in full
            // even when no callback is registered.
            var account = Account(answer);
            TavixLoginDelegateProxy.ONLoginDelegateProxy?.Invoke(TavixSDKResult.TavixSDKResultSuccess, account, LoginSucceeded);
        }
    }

    /// <summary>
    /// The callback gets a null account here, so it must check the result code before it touches
    /// the account.
    /// </summary>
    [NativeHandler]
    public void onLoginCancel() =>
        TavixLoginDelegateProxy.ONLoginDelegateProxy?.Invoke(TavixSDKResult.TavixSDKResultCancel, null, "取消登陆");

    /// <summary>
    /// Reports to the switch callback stored by the last Login, as SwitchAccount stores none. The
    /// text argument is null on success, unlike in onLoginSuccess, which passes a fixed text.
    /// </summary>
    [NativeHandler]
    public void onSwitchAccountSuccess(string message)
    {
        if (Read(message, nameof(onSwitchAccountSuccess)) is { } answer)
        {
            var account = Account(answer);
            TavixSwitchAccDelegateProxy.ONSwitchAccDelegateProxy?.Invoke(TavixSDKResult.TavixSDKResultSuccess, account, null);
        }
    }

    [NativeHandler]
    public void onSwtichAccountFaliure(string message)
    {
        if (Read(message, nameof(onSwtichAccountFaliure)) is { } answer)
        {
            TavixSwitchAccDelegateProxy.ONSwitchAccDelegateProxy?.Invoke(TavixSDKResult.TavixSDKResultFailed, null, answer["msg"]);
        }
    }

    [NativeHandler]
    public void onSwitchAccountCancel() =>
        TavixSwitchAccDelegateProxy.ONSwitchAccDelegateProxy?.Invoke(TavixSDKResult.TavixSDKResultCancel, null, "取消切换账号");

    /// <summary>
    /// The matching success handler is in the base class and takes no message.
    /// </summary>
    [NativeHandler]
    public void onLogoutFailure(string message)
    {
        if (Read(message, nameof(onLogoutFailure)) is { } answer)
        {
            TavixLogoutDelegateProxy.ONLogutDelegateProxy?.Invoke(TavixSDKResult.TavixSDKResultFailed, answer["msg"]);
        }
    }

    /// <summary>
    /// Both exit handlers differ just in the result code and share Exited. The slot is filled by
    /// Exit or AddExitListener and emptied by RemoveExitListener.
    /// </summary>
    [NativeHandler]
    public void onExitSuccess(string message) => Exited(message, nameof(onExitSuccess), TavixSDKResult.TavixSDKResultSuccess);

    [NativeHandler]
    public void onExitFailure(string message) => Exited(message, nameof(onExitFailure), TavixSDKResult.TavixSDKResultFailed);

    [NativeHandler]
    public void onPaySuccess(string message)
    {
        if (Read(message, nameof(onPaySuccess)) is { } answer)
        {
            // The platform is a fixed value, not a member of the answer; the other three fields
            // are copied from the answer.
            var order = new TavixPaymentOrder
            {
                plat = "android",
                sdkOrderId = answer["sdkOrderId"],
                cpOrderId = answer["cpOrderId"],
                extraParams = answer["extraParams"],
            };
            TavixPayDelegateProxy.ONPayDelegateProxy?.Invoke(TavixSDKResult.TavixSDKResultSuccess, order, null);
        }
    }

    /// <summary>
    /// Passes a null order, with the reason taken from the answer.
    /// </summary>
    [NativeHandler]
    public void onPayCancel(string message)
    {
        if (Read(message, nameof(onPayCancel)) is { } answer)
        {
            TavixPayDelegateProxy.ONPayDelegateProxy?.Invoke(TavixSDKResult.TavixSDKResultCancel, null, answer["msg"]);
        }
    }

    /// <summary>
    /// The message is still parsed although the text is fixed, because shareType comes from it. An
    /// unreadable message therefore drops the cancel notice.
    /// </summary>
    [NativeHandler]
    public void onShareCancelAction(string message)
    {
        if (Read(message, nameof(onShareCancelAction)) is { } answer)
        {
            TavixShareDelegateProxy.ONShareDelegateProxy?.Invoke(TavixSDKResult.TavixSDKResultCancel, answer["shareType"], "分享取消");
        }
    }

    [NativeHandler]
    public void onShareFailedAction(string message)
    {
        if (Read(message, nameof(onShareFailedAction)) is { } answer)
        {
            TavixShareDelegateProxy.ONShareDelegateProxy?.Invoke(TavixSDKResult.TavixSDKResultFailed, answer["shareType"], answer["msg"]);
        }
    }

    /// <summary>
    /// The message is ignored, so a click is reported whatever the native side sent. The closed and
    /// play-complete handlers work the same way.
    /// </summary>
    [NativeHandler]
    public void onAdClickedAction(string message) =>
        TavixAdPlayDelegateProxy.ONAdPlayDelegateProxy?.Invoke(TavixSDKAdResult.TavixSDKAdResultClicked, "视频点击回调");

    [NativeHandler]
    public void onAdClosedAction(string message) =>
        TavixAdPlayDelegateProxy.ONAdPlayDelegateProxy?.Invoke(TavixSDKAdResult.TavixSDKAdResultClosed, "视频关闭回调");

    [NativeHandler]
    public void onAdPlayCompleteAction(string message) =>
        TavixAdPlayDelegateProxy.ONAdPlayDelegateProxy?.Invoke(TavixSDKAdResult.TavixSDKAdResultPlayComplete, "视频播放完成回调");

    /// <summary>
    /// Unlike the other ad handlers, this one reads the message, since the failure text is in it.
    /// </summary>
    [NativeHandler]
    public void onAdPlayFailedAction(string message)
    {
        if (Read(message, nameof(onAdPlayFailedAction)) is { } answer)
        {
            TavixAdPlayDelegateProxy.ONAdPlayDelegateProxy?.Invoke(TavixSDKAdResult.TavixSDKAdResultPlayFailed, answer["msg"]);
        }
    }

    /// <summary>
    /// This callback has no result code. If the answer cannot be read it is not called at all, so a
    /// caller should not wait for it without an end.
    /// </summary>
    [NativeHandler]
    public void onGetOAIDResultAction(string message)
    {
        if (Read(message, nameof(onGetOAIDResultAction)) is { } answer)
        {
            TavixGetOAIDDelegateProxy.ONGetOAIDDelegateProxy?.Invoke(answer["oaid"]);
        }
    }


    /// <summary>
    /// The handler name is passed in so that the warning names the native entry point and not this
    /// helper.
    /// </summary>
    private void Exited(string message, string handler, TavixSDKResult result)
    {
        if (Read(message, handler) is { } answer)
        {
            TavixExitDelegateProxy.ONExitDelegateProxy?.Invoke(result, answer["msg"]);
        }
    }

    /// <summary>
    /// Used for login and for account switch, so both deliver the same fields. The keys must match
    /// the member names in the JSON exactly, including the spelling of isFristLogin.
    /// </summary>
    private static TavixUserInfo Account(TavixAnswer answer) => new()
    {
        plat = answer["plat"],
        channelToken = answer["channelToken"],
        extendParams = answer["extendParams"],
        isFristLogin = answer["isFristLogin"],
        serverMessage = answer["serverMessage"],
        accessToken = answer["accessToken"],
        sdkUserId = answer["sdkUserId"],
        userName = answer["userName"],
    };
}
