/*
 * Requests for login, payment, sharing and the like enter through the singleton and pass through
 * Dispatch, which picks a bridge by the platform read at that moment. OnInitListener has to run
 * first on a phone, because the IOS and Android accessors throw while their field is null;
 * TavixSDKLoader calls it from a start-up hook. Callbacks are kept in static slots of the delegate
 * proxy classes, one callback per slot, so a new request replaces the callback of the previous
 * one. The bridge handlers read the same slots when a native answer comes in.
 */
using Engine;
using Entry;
using Handle;
using Sdk.Platform;

namespace Sdk;

/// <summary>
/// The dispatcher behind <see cref="TavixSDK"/>: stores the callback of a request in its slot, then hands
/// the request to the bridge of the running platform. On the desktop nothing is sent and no answer comes.
/// </summary>
public class TavixSDKImp
{
    /// <summary>
    /// Made on the first read of Instance. Reset drops this object but leaves the callbacks, since
    /// those sit in static slots of the proxy classes.
    /// </summary>
    private static TavixSDKImp? _mInstance;

    /// <summary>
    /// Kept here as well as in the bridges because InitWithTavixSDK writes its own debug line
    /// before it dispatches.
    /// </summary>
    private bool isDebug;
    /// <summary>
    /// One run of MorvuSuportListener fills at most one of these two fields, so the bridge of the
    /// other platform stays null.
    /// </summary>
    private TavixiOSPlatform? _tavixiOSPlatform;
    private TavixAndroidPlatform? _tavixAndroidPlatform;
    /// <summary>
    /// SetDisableEvent looks kinds up with the indexer, which throws KeyNotFoundException for a
    /// missing one. A new MARKET_EVENT member must therefore join the constructor's list before it
    /// can be used in a bundle.
    /// </summary>
    private readonly Dictionary<MARKET_EVENT, string> marketBundleMap;

    private TavixSDKImp()
    {
        marketBundleMap = new Dictionary<MARKET_EVENT, string>();
        foreach (var kind in new[]
        {
            MARKET_EVENT.MARKET_ALL, MARKET_EVENT.MARKET_REGISTER_SUCCESS, MARKET_EVENT.MARKET_LOGIN_SUCCESS,
            MARKET_EVENT.MARKET_LOGIN_FAILED, MARKET_EVENT.MARKET_LOGIN_CANCEL, MARKET_EVENT.MARKET_LOGOUT_SUCCESS,
            MARKET_EVENT.MARKET_PAY_SUCCESS, MARKET_EVENT.MARKET_PAY_FAILED, MARKET_EVENT.MARKET_PAY_CANCEL,
            MARKET_EVENT.MARKET_BEFORE_PAY,
        })
        {
            // The member name itself becomes the key sent to Java: MARKET_PAY_CANCEL maps to
            // "MARKET_PAY_CANCEL". Renaming an enum member thus changes the JSON, and listing a
            // kind twice makes Add throw.
            marketBundleMap.Add(kind, kind.ToString());
        }
    }

    public static TavixSDKImp Instance => _mInstance ??= new TavixSDKImp();

    /// <summary>Forgets the dispatcher; the next use makes a fresh one without bridges.</summary>
    internal static void Reset() => _mInstance = null;

    public bool IsDebug => isDebug;

    private static bool IsIOS => Device.Platform == RuntimePlatform.IPhonePlayer;

    private static bool IsAndroid => Device.Platform == RuntimePlatform.Android;

    /// <summary>
    /// Throws instead of returning null, so a request made before start-up fails with a message
    /// that names the missing step. iOSExtra is the variant that answers null.
    /// </summary>
    private TavixiOSPlatform IOS => _tavixiOSPlatform
        ?? throw new InvalidOperationException("No TavixiOSPlatform: the SDK start-up hook has not run.");

    private TavixAndroidPlatform Android => _tavixAndroidPlatform
        ?? throw new InvalidOperationException("No TavixAndroidPlatform: the SDK start-up hook has not run.");

    /// <summary>Creates the bridge object of the running platform; a second call makes another one.</summary>
    public void OnInitListener() => MorvuSuportListener();

    /// <summary>
    /// The flag is copied to a bridge that exists at the time of the call, so call this after
    /// OnInitListener.
    /// </summary>
    public void SetDebug(bool isDebug)
    {
        this.isDebug = isDebug;
        // The property pattern fails on null as well as on a bridge that is no longer alive, so
        // both cases are skipped without an exception.
        if (_tavixiOSPlatform is { IsAlive: true } ios)
        {
            ios.SetDebug(isDebug);
        }

        if (_tavixAndroidPlatform is { IsAlive: true } android)
        {
            android.SetDebug(isDebug);
        }
    }

    public void InitWithTavixSDK(TavixProject project, TavixInitDelegateProxy.InitDelegateProxy? onInitDelegateProxy)
    {
        // The slot is filled before the project is checked: a null project throws with the new
        // callback already in place.
        TavixInitDelegateProxy.ONInitDelegateProxy = onInitDelegateProxy;
        ArgumentNullException.ThrowIfNull(project);
        // The bridges take non-null strings, so a missing id or key is sent as empty text.
        var id = project.tavixProductId ?? string.Empty;
        var key = project.tavixProductKey ?? string.Empty;
        // The key is a credential: only the id is logged.
        TavixDebugLine.Write(isDebug, World.Current.Logger, "InitWithTavixSDK", ("tavixProductId", id));

        Dispatch(ios => ios.TavixsdkInit(id, key), android => android.TavixsdkInit(id, key));
    }

    /// <summary>
    /// Android receives the name of the bridge object, which MorvuSuportListener has set, as the
    /// address for its answers. On other platforms the callback is stored and no call is made.
    /// </summary>
    public void SdkProtocolAgree(TavixInitDelegateProxy.ProtocolAgree? onProtocolAgree)
    {
        TavixInitDelegateProxy.ONProtocolAgree = onProtocolAgree;
        if (IsAndroid)
        {
            Android.TavixsdkAgreeProtocol(Android.Name);
        }
    }

    /// <summary>
    /// Fills two slots, since a later account switch reports to the second callback. Passing null
    /// for either one clears its slot.
    /// </summary>
    public void Login(TavixLoginDelegateProxy.LoginDelegateProxy? onLoginDelegateProxy, TavixSwitchAccDelegateProxy.SwitchAccDelegateProxy? onSwitchAccDelegateProxy)
    {
        TavixLoginDelegateProxy.ONLoginDelegateProxy = onLoginDelegateProxy;
        TavixSwitchAccDelegateProxy.ONSwitchAccDelegateProxy = onSwitchAccDelegateProxy;
        Dispatch(ios => ios.TavixsdkEnterLoginView(), android => android.TavixsdkEnterLoginView());
    }

    /// <summary>
    /// The role is not checked here. The Android bridge throws on null, while on the desktop a null
    /// passes unnoticed because no bridge is called.
    /// </summary>
    public void EnterGame(TavixGameRoleInfo roleInfo) =>
        Dispatch(ios => ios.TavixsdkRoleLoginWithGameRoleInfo(roleInfo), android => android.TavixsdkRoleLoginWithGameRoleInfo(roleInfo));

    public void CreateNewRole(TavixGameRoleInfo roleInfo) =>
        Dispatch(ios => ios.TavixsdkRoleRegisterWithGameRoleInfo(roleInfo), android => android.TavixsdkRoleRegisterWithGameRoleInfo(roleInfo));

    public void RoleLevelUp(TavixGameRoleInfo roleInfo) =>
        Dispatch(ios => ios.TavixsdkRoleLevelUpWithGameRoleInfo(roleInfo), android => android.TavixsdkRoleLevelUpWithGameRoleInfo(roleInfo));

    public void Logout(TavixLogoutDelegateProxy.LogutDelegateProxy? onLogoutDelegateProxy)
    {
        TavixLogoutDelegateProxy.ONLogutDelegateProxy = onLogoutDelegateProxy;
        Dispatch(ios => ios.TavixsdkLogout(), android => android.TavixsdkLogout());
    }

    /// <summary>Only registers the callback: login-invalid notices come from the native side on its own.</summary>
    public void SDKLoginInvalid(TavixLogoutDelegateProxy.LoginInvalidDelegateProxy? onLoginInvalidDelegateProxy) =>
        TavixLogoutDelegateProxy.ONLoginInvalidDelegateProxy = onLoginInvalidDelegateProxy;

    /// <summary>
    /// The role travels to Android alone, where it is the first argument and the payment data the
    /// second; iOS gets just the payment data.
    /// </summary>
    public void Pay(TavixPaymentParameters paymentParametersData, TavixGameRoleInfo roleInfo, TavixPayDelegateProxy.PayDelegateProxy? onPayDelegateProxy)
    {
        TavixPayDelegateProxy.ONPayDelegateProxy = onPayDelegateProxy;
        Dispatch(ios => ios.TavixsdkIapPurchaseWithData(paymentParametersData), android => android.TavixsdkIapPurchaseWithData(roleInfo, paymentParametersData));
    }

    public void CpKickOffCallBackWithResult(string? result) =>
        Dispatch(ios => ios.TavixsdkCpKickOffCallBackWithResult(result), android => android.TavixsdkCpKickOffCallBackWithResult(result));

    /// <summary>
    /// Dispatch takes actions without a result, so the platform choice is written out here. The
    /// desktop answer is an empty string, not null.
    /// </summary>
    public string? GetProtocolResult()
    {
        if (IsIOS)
        {
            return IOS.TavixsdkGetProtocolResult();
        }

        return IsAndroid ? Android.TavixsdkGetProtocolResult() : string.Empty;
    }

    public void SetAgreeProtocol() => Dispatch(ios => ios.TavixsdkSetAgreeProtocol(), android => android.TavixsdkSetAgreeProtocol());

    public void OpenBrowser(string? openID, TavixOpenBrowerDelegateProxy.OpenBrowerDelegateProxy? openBrowerDelegateProxy)
    {
        TavixOpenBrowerDelegateProxy.ONOpenBrowerDelegateProxy = openBrowerDelegateProxy;
        Dispatch(ios => ios.TavixsdkOpenBrowser(openID), android => android.TavixsdkOpenBrowser(openID));
    }

    public void ShowAccountCenter() => Dispatch(ios => ios.TavixsdkShowAccountCenter(), android => android.TavixsdkShowAccountCenter());

    public void AccountCancellation() => Dispatch(ios => ios.TavixsdkAccountCancellation(), android => android.TavixsdkAccountCancellation());

    public void AccountUnCancellation(TavixAccountUnCancellationDelegateProxy.AccountUnCancellationDelegateProxy? accountUnCancellationDelegateProxy)
    {
        TavixAccountUnCancellationDelegateProxy.ONAccountUnCancellationDelegateProxy = accountUnCancellationDelegateProxy;
        Dispatch(ios => ios.TavixsdkAccountUnCancellation(), android => android.TavixsdkAccountUnCancellation());
    }

    /// <summary>Registers nothing: switch answers reach the switch callback of the last Login.</summary>
    public void SwitchAccount() => Dispatch(ios => ios.TavixsdkSwitchAccount(), android => android.TavixsdkSwitchAccount());

    public void Share(TavixShareInfo shareInfo, TavixShareDelegateProxy.ShareDelegateProxy? onShareDelegateProxy)
    {
        TavixShareDelegateProxy.ONShareDelegateProxy = onShareDelegateProxy;
        Dispatch(ios => ios.TavixsdkShare(shareInfo), android => android.TavixsdkShare(shareInfo));
    }

    public void SendEvent(string? eventName, IDictionary<string, string>? parameters) =>
        Dispatch(ios => ios.TavixsdksendEvent(eventName, parameters), android => android.TavixsdksendEvent(eventName, parameters));

    /// <summary>
    /// Sent on Android; on other platforms the event is dropped without an error.
    /// </summary>
    public void AdjustEvent(string? customEvent, IDictionary<string, string>? parameters)
    {
        if (IsAndroid)
        {
            Android.AdjustEvent(customEvent, parameters);
        }
    }

    /// <summary>On Android the parameter map stays here; iOS receives it as JSON text.</summary>
    public void LogPurchase(string? orderId, double amount, string? currency, IDictionary<string, string>? paramter) =>
        Dispatch(
            ios => ios.LogPurchase(orderId, amount, currency, TavixJson.ParameterText(paramter)),
            android => android.LogPurchase(orderId, amount, currency));

    /// <summary>
    /// The platform test comes before the null check, so a null bundle throws on Android and is
    /// ignored elsewhere.
    /// </summary>
    public void SetDisableEvent(IDictionary<MARKET_EVENT, bool> bundle)
    {
        if (!IsAndroid)
        {
            return;
        }

        ArgumentNullException.ThrowIfNull(bundle);
        var names = new List<KeyValuePair<string, string>>();
        foreach (var (kind, disabled) in bundle)
        {
            // Both halves are text: an entry of MARKET_PAY_FAILED and true becomes the pair
            // "MARKET_PAY_FAILED" and "true", with the flag as a string.
            names.Add(new(marketBundleMap[kind], disabled ? "true" : "false"));
        }

        Android.SetDisableEvent(TavixJson.WriteObject(names));
    }

    /// <summary>
    /// Gives 0 without a native call when the platform is not Android.
    /// </summary>
    public int GetCii() => IsAndroid ? Android.GetCii() : 0;

    /// <summary>
    /// For callers that need iOS members the dispatcher does not offer. Null means no bridge was
    /// created or it is no longer alive, so test the result before use.
    /// </summary>
    public TavixiOSPlatform? iOSExtra() => _tavixiOSPlatform is { IsAlive: true } ios ? ios : null;

    public TavixAndroidPlatform? AndroidExtra() => _tavixAndroidPlatform is { IsAlive: true } android ? android : null;

    /// <summary>
    /// The accessor is read inside the chosen branch. Reading both up front would throw, because
    /// the bridge of the other platform is normally absent.
    /// </summary>
    private void Dispatch(Action<TavixiOSPlatform> onIOS, Action<TavixAndroidPlatform> onAndroid)
    {
        if (IsIOS)
        {
            onIOS(IOS);
        }
        else if (IsAndroid)
        {
            onAndroid(Android);
        }
    }

    private void MorvuSuportListener()
    {
        Log.Info(" -------> MorvuTavixSuportListener <-----------");
        if (IsIOS)
        {
            var host = new GameObject(TavixiOSPlatform.ObjectName);
            // Keeps the host object through scene changes; without it the bridge would go with the
            // scene, and native answers would lose their receiver.
            GameObject.DontDestroyOnLoad(host);
            _tavixiOSPlatform = host.AddComponent<TavixiOSPlatform>();
            _tavixiOSPlatform.Name = TavixiOSPlatform.ObjectName;
        }
        else if (IsAndroid)
        {
            var host = new GameObject(TavixAndroidPlatform.ObjectName);
            GameObject.DontDestroyOnLoad(host);
            _tavixAndroidPlatform = host.AddComponent<TavixAndroidPlatform>();
            // SdkProtocolAgree later sends this name to the native side, so it must match the name
            // of the host object.
            _tavixAndroidPlatform.Name = TavixAndroidPlatform.ObjectName;
            // Binds the activity that the bridge's Java calls go through. Without this step the
            // first request would throw from the Host property.
            _tavixAndroidPlatform.OnInitAndroidClzz();
        }
    }
}
