/*
 * Turns native answers into calls of the callbacks in the static slots, on behalf of the component
 * given as receiver. TavixAnswer.Read parses the message, and a null result ends the method
 * without a callback. The receiver and the handler name serve the parsing step and are not passed
 * on to the callback.
 */
using Engine;
using Entry;
using Handle;

namespace Sdk.Platform;

/// <summary>The answer handlers that the Android and iOS bridges share word for word.</summary>
internal static class TavixSharedAnswers
{
    public const string LoginSucceeded = "登陆成功";
    public const string InitSucceeded = "初始化成功";
    /// <summary>
    /// Handed to the share callback as its text, in place of a message from the answer.
    /// </summary>
    public const string ShareSucceeded = "分享成功";

    /// <summary>
    /// The account argument is null on failure; the reason is the answer's msg member.
    /// </summary>
    public static void LoginFailed(Component receiver, string message)
    {
        if (TavixAnswer.Read(message, receiver, "onLoginFailed") is { } answer)
        {
            TavixLoginDelegateProxy.ONLoginDelegateProxy?.Invoke(TavixSDKResult.TavixSDKResultFailed, null, answer["msg"]);
        }
    }

    public static void LogonInvalid(Component receiver, string message)
    {
        if (TavixAnswer.Read(message, receiver, "onLogonInvalid") is { } answer)
        {
            TavixLogoutDelegateProxy.ONLoginInvalidDelegateProxy?.Invoke(TavixSDKLoginInvalidResult.TavixSDKLoginInvalidKick, answer["msg"]);
        }
    }

    /// <summary>
    /// Needs no receiver, because there is no message to parse and so nothing to warn about.
    /// </summary>
    public static void LogoutSuccess() =>
        TavixLogoutDelegateProxy.ONLogutDelegateProxy?.Invoke(TavixSDKResult.TavixSDKResultSuccess, null);

    public static void PayFailed(Component receiver, string message)
    {
        if (TavixAnswer.Read(message, receiver, "onPayFailed") is { } answer)
        {
            TavixPayDelegateProxy.ONPayDelegateProxy?.Invoke(TavixSDKResult.TavixSDKResultFailed, null, answer["msg"]);
        }
    }

    /// <summary>
    /// The share type comes from the answer, so an unreadable message suppresses the success notice
    /// too.
    /// </summary>
    public static void ShareSuccessd(Component receiver, string message)
    {
        if (TavixAnswer.Read(message, receiver, "onShareSuccessdAction") is { } answer)
        {
            TavixShareDelegateProxy.ONShareDelegateProxy?.Invoke(TavixSDKResult.TavixSDKResultSuccess, answer["shareType"], ShareSucceeded);
        }
    }

    public static void ClickProtocol() => TavixInitDelegateProxy.ONProtocolAgree?.Invoke();

    /// <summary>
    /// Serves success and failure alike: the caller supplies the result code and the matching
    /// handler name.
    /// </summary>
    public static void OpenBrowser(Component receiver, string message, string handler, TavixSDKResult result)
    {
        if (TavixAnswer.Read(message, receiver, handler) is { } answer)
        {
            TavixOpenBrowerDelegateProxy.ONOpenBrowerDelegateProxy?.Invoke(result, answer["msg"]);
        }
    }

    /// <summary>
    /// Both outcomes carry their text in msg, so the result code is what tells them apart.
    /// </summary>
    public static void AccountUnCancellation(Component receiver, string message, string handler, TavixSDKResult result)
    {
        if (TavixAnswer.Read(message, receiver, handler) is { } answer)
        {
            TavixAccountUnCancellationDelegateProxy.ONAccountUnCancellationDelegateProxy?.Invoke(result, answer["msg"]);
        }
    }
}
