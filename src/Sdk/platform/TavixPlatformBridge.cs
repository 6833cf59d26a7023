using Engine;
using Engine.Native;
using Entry;
using Handle;

namespace Sdk.Platform;

/// <summary>
/// What the Android and iOS bridges share: the debug flag and its blocks, and the answer handlers
/// both native sides send with the same members. Each handler reads its members, builds the record
/// and invokes whatever callback its slot holds at that moment.
/// </summary>
public abstract class TavixPlatformBridge : Component
{
    internal const string LoginSucceeded = "登陆成功";
    internal const string InitSucceeded = "初始化成功";
    internal const string ShareSucceeded = "分享成功";

    private bool _isDebug;

    public bool IsDebug => _isDebug;

    internal void SetDebug(bool debug) => _isDebug = debug;

    [NativeHandler]
    public void onLoginFailed(string message)
    {
        if (Read(message, nameof(onLoginFailed)) is { } answer)
        {
            TavixLoginDelegateProxy.ONLoginDelegateProxy?.Invoke(TavixSDKResult.TavixSDKResultFailed, null, answer["msg"]);
        }
    }

    [NativeHandler]
    public void onLogonInvalid(string message)
    {
        if (Read(message, nameof(onLogonInvalid)) is { } answer)
        {
            TavixLogoutDelegateProxy.ONLoginInvalidDelegateProxy?.Invoke(TavixSDKLoginInvalidResult.TavixSDKLoginInvalidKick, answer["msg"]);
        }
    }

    [NativeHandler]
    public void onLogoutSuccess() =>
        TavixLogoutDelegateProxy.ONLogutDelegateProxy?.Invoke(TavixSDKResult.TavixSDKResultSuccess, null);

    [NativeHandler]
    public void onPayFailed(string message)
    {
        if (Read(message, nameof(onPayFailed)) is { } answer)
        {
            TavixPayDelegateProxy.ONPayDelegateProxy?.Invoke(TavixSDKResult.TavixSDKResultFailed, null, answer["msg"]);
        }
    }

    [NativeHandler]
    public void onShareSuccessdAction(string message)
    {
        if (Read(message, nameof(onShareSuccessdAction)) is { } answer)
        {
            TavixShareDelegateProxy.ONShareDelegateProxy?.Invoke(TavixSDKResult.TavixSDKResultSuccess, answer["shareType"], ShareSucceeded);
        }
    }

    /// <summary>The message is taken and not looked at.</summary>
    [NativeHandler]
    public void onClickProtocol(string message) => TavixInitDelegateProxy.ONProtocolAgree?.Invoke();

    [NativeHandler]
    public void onOpenBrowserSucccess(string message) => OpenBrowser(message, nameof(onOpenBrowserSucccess), TavixSDKResult.TavixSDKResultSuccess);

    [NativeHandler]
    public void onOpenBrowserFailed(string message) => OpenBrowser(message, nameof(onOpenBrowserFailed), TavixSDKResult.TavixSDKResultFailed);

    [NativeHandler]
    public void onAccountUnCancellationSuccess(string message) =>
        AccountUnCancellation(message, nameof(onAccountUnCancellationSuccess), TavixSDKResult.TavixSDKResultSuccess);

    [NativeHandler]
    public void onAccountUnCancellationFail(string message) =>
        AccountUnCancellation(message, nameof(onAccountUnCancellationFail), TavixSDKResult.TavixSDKResultFailed);

    /// <summary>The answer's members, or null (and one warning naming the handler) when it is no JSON object.</summary>
    private protected TavixAnswer? Read(string message, string handler) => TavixAnswer.Read(message, this, handler);

    /// <summary>Writes a debug block of a header and its pairs when debug lines are on.</summary>
    private protected void DebugBlock(string header, params ReadOnlySpan<(string Label, string? Value)> pairs) =>
        TavixDebugLine.Write(_isDebug, World.Logger, header, pairs);

    private void OpenBrowser(string message, string handler, TavixSDKResult result)
    {
        if (Read(message, handler) is { } answer)
        {
            TavixOpenBrowerDelegateProxy.ONOpenBrowerDelegateProxy?.Invoke(result, answer["msg"]);
        }
    }

    private void AccountUnCancellation(string message, string handler, TavixSDKResult result)
    {
        if (Read(message, handler) is { } answer)
        {
            TavixAccountUnCancellationDelegateProxy.ONAccountUnCancellationDelegateProxy?.Invoke(result, answer["msg"]);
        }
    }
}
