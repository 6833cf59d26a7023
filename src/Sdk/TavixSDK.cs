/*
 * Gives game code one entry point and forwards each request to the current dispatcher, adding no
 * checks or state of its own. Requests that expect an answer take a callback, and the answer
 * arrives later through a static slot, not through a return value. Reset drops the facade, the
 * dispatcher and the slots together, so a new run starts with no listeners and must register its
 * callbacks again.
 */
using Entry;
using Handle;
using Sdk.Platform;

namespace Sdk;

/// <summary>
/// The publisher SDK for game code. Requests go to the native SDK of the running platform; answers come
/// back later through the callbacks, on the main thread. Accounts and orders in answers are the client's
/// claims: confirm a login token or an order with the game's own server before granting anything.
/// </summary>
public class TavixSDK
{
    /// <summary>
    /// Stays null until Instance is first read, and becomes null again after Reset.
    /// </summary>
    private static TavixSDK? _mInstance;

    private TavixSDK()
    {
    }

    public static TavixSDK Instance => _mInstance ??= new TavixSDK();

    /// <summary>
    /// Read anew for each request instead of being stored, so a facade reference that game code
    /// kept across a Reset still reaches the current dispatcher.
    /// </summary>
    private static TavixSDKImp Imp => TavixSDKImp.Instance;

    public void SetDebug(bool isDebug) => Imp.SetDebug(isDebug);

    public void InitWithTavixSDK(TavixProject project, TavixInitDelegateProxy.InitDelegateProxy? onInitDelegateProxy) =>
        Imp.InitWithTavixSDK(project, onInitDelegateProxy);

    public void SdkProtocolAgree(TavixInitDelegateProxy.ProtocolAgree? onProtocolAgree) => Imp.SdkProtocolAgree(onProtocolAgree);

    /// <summary>
    /// Takes two callbacks because a login and an account switch answer through separate slots.
    /// SwitchAccount has no callback parameter, so its answers reach the second callback given
    /// here; register it before switching.
    /// </summary>
    public void Login(TavixLoginDelegateProxy.LoginDelegateProxy? onLoginDelegateProxy, TavixSwitchAccDelegateProxy.SwitchAccDelegateProxy? onSwitchAccDelegateProxy) =>
        Imp.Login(onLoginDelegateProxy, onSwitchAccDelegateProxy);

    public void EnterGame(TavixGameRoleInfo roleInfo) => Imp.EnterGame(roleInfo);

    public void CreateNewRole(TavixGameRoleInfo roleInfo) => Imp.CreateNewRole(roleInfo);

    public void RoleLevelUp(TavixGameRoleInfo roleInfo) => Imp.RoleLevelUp(roleInfo);

    /// <summary>
    /// Hears logout answers only; a login that becomes invalid is reported through the callback
    /// given to SDKLoginInvalid.
    /// </summary>
    public void Logout(TavixLogoutDelegateProxy.LogutDelegateProxy? onLogoutDelegateProxy) => Imp.Logout(onLogoutDelegateProxy);

    public void SDKLoginInvalid(TavixLogoutDelegateProxy.LoginInvalidDelegateProxy? onLoginInvalidDelegateProxy) =>
        Imp.SDKLoginInvalid(onLoginInvalidDelegateProxy);

    /// <summary>
    /// The callback must accept a null order, since only a successful payment carries one; test the
    /// result before reading the order.
    /// </summary>
    public void Pay(TavixPaymentParameters paymentParametersData, TavixGameRoleInfo roleInfo, TavixPayDelegateProxy.PayDelegateProxy? onPayDelegateProxy) =>
        Imp.Pay(paymentParametersData, roleInfo, onPayDelegateProxy);

    public void CpKickOffCallBackWithResult(string? result) => Imp.CpKickOffCallBackWithResult(result);

    public string? GetProtocolResult() => Imp.GetProtocolResult();

    public void SetAgreeProtocol() => Imp.SetAgreeProtocol();

    public void OpenBrowser(string? openID, TavixOpenBrowerDelegateProxy.OpenBrowerDelegateProxy? openBrowerDelegateProxy) =>
        Imp.OpenBrowser(openID, openBrowerDelegateProxy);

    public void ShowAccountCenter() => Imp.ShowAccountCenter();

    public void AccountCancellation() => Imp.AccountCancellation();

    /// <summary>
    /// Unlike AccountCancellation, which takes no callback, the reversal reports its outcome
    /// through a slot of its own.
    /// </summary>
    public void AccountUnCancellation(TavixAccountUnCancellationDelegateProxy.AccountUnCancellationDelegateProxy? accountUnCancellationDelegateProxy) =>
        Imp.AccountUnCancellation(accountUnCancellationDelegateProxy);

    public void SwitchAccount() => Imp.SwitchAccount();

    public void Share(TavixShareInfo shareInfo, TavixShareDelegateProxy.ShareDelegateProxy? onShareDelegateProxy) =>
        Imp.Share(shareInfo, onShareDelegateProxy);

    public void SendEvent(string? eventName, IDictionary<string, string>? parameters) => Imp.SendEvent(eventName, parameters);

    public void AdjustEvent(string? customEvent, IDictionary<string, string>? parameters) => Imp.AdjustEvent(customEvent, parameters);

    public void LogPurchase(string? orderId, double amount, string? currency, IDictionary<string, string>? paramter) =>
        Imp.LogPurchase(orderId, amount, currency, paramter);

    public void SetDisableEvent(IDictionary<MARKET_EVENT, bool> bundle) => Imp.SetDisableEvent(bundle);

    public int GetCii() => Imp.GetCii();

    /// <summary>
    /// May be null, as may AndroidExtra, so game code tests the result before using calls that
    /// belong to one platform.
    /// </summary>
    public TavixiOSPlatform? iOSExtra() => Imp.iOSExtra();

    public TavixAndroidPlatform? AndroidExtra() => Imp.AndroidExtra();

    /// <summary>Forgets the facade, the dispatcher (with its bridges and debug flag) and every callback slot, as at the start of a run.</summary>
    internal static void Reset()
    {
        // Makes the next read of Instance build a new facade.
        _mInstance = null;
        TavixSDKImp.Reset();
        // The slots are static fields of separate classes and outlive both objects dropped above,
        // so each is emptied by name. A slot added later needs its own line here, or a callback
        // from the previous run would stay registered and keep its target object alive.
        TavixInitDelegateProxy.ONInitDelegateProxy = null;
        TavixInitDelegateProxy.ONProtocolAgree = null;
        TavixLoginDelegateProxy.ONLoginDelegateProxy = null;
        TavixSwitchAccDelegateProxy.ONSwitchAccDelegateProxy = null;
        TavixLogoutDelegateProxy.ONLogutDelegateProxy = null;
        TavixLogoutDelegateProxy.ONLoginInvalidDelegateProxy = null;
        TavixPayDelegateProxy.ONPayDelegateProxy = null;
        TavixShareDelegateProxy.ONShareDelegateProxy = null;
        TavixOpenBrowerDelegateProxy.ONOpenBrowerDelegateProxy = null;
        TavixAccountUnCancellationDelegateProxy.ONAccountUnCancellationDelegateProxy = null;
        TavixExitDelegateProxy.ONExitDelegateProxy = null;
        TavixAdPlayDelegateProxy.ONAdPlayDelegateProxy = null;
        TavixGetOAIDDelegateProxy.ONGetOAIDDelegateProxy = null;
        // Cleared although the bridge never invokes it, because game code may have filled it
        // during the run.
        TavixAndroidOaidDelegateProxy.ONOaidDelegateProxy = null;
    }
}
