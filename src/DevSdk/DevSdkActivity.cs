/*
 * Plays the device side of a game's SDK bridge: JavaObject finds these methods by name and
 * argument kinds, and results go back either as return values or as messages through Answer.
 * Login, account switch, payment and consent branch on the interactive flag, and their dialogs go
 * through Ask, whose buttons call Answer later; the other requests behave the same in both modes.
 * The listener set by requestTavixSdkSetListener receives the messages, so the game should name it
 * before it expects answers elsewhere than at the default object. Account, order, consent and role
 * state live in this instance and start afresh with a new one.
 */
using System.Globalization;
using Engine;
using Engine.Native;

namespace DevSdk;

/// <summary>
/// The publisher's native SDK as a desktop stand-in: the running activity, whose public instance
/// methods are the Java methods the game's bridge calls. It speaks only the wire protocol: it answers
/// with native messages to the listener object, carrying JSON text. Interactive, it asks the user
/// through dialogs in the window; otherwise it answers at once (next frame) with success.
/// </summary>
/// <remarks>Every public instance method is reachable by the bridge, so nothing else is public here.</remarks>
public sealed class DevSdkActivity
{
    /// <summary>
    /// Receives the answers until requestTavixSdkSetListener is given a non-empty name.
    /// </summary>
    public const string DefaultListener = "TavixAndroidPlatform";

    private const int FirstUserId = 100001;

    private readonly World _world;
    private readonly bool _interactive;
    /// <summary>
    /// Account ids that have logged in or been switched to during this instance's life; decides
    /// "isFristLogin" in AccountJson.
    /// </summary>
    private readonly HashSet<int> _accountsSeen = new();
    /// <summary>
    /// Keys compare ordinally, so "Channel" does not find "channel".
    /// </summary>
    private readonly Dictionary<string, string> _customParams = new(StringComparer.Ordinal)
    {
        ["channel"] = "devsdk",
        ["region"] = "dev",
    };

    private string _listener = DefaultListener;
    private string _productId = string.Empty;
    private int _userId = FirstUserId;
    /// <summary>
    /// One counter shared by logins and switches of all accounts; it makes the access tokens
    /// differ.
    /// </summary>
    private int _logins;
    private int _orders;
    private bool _protocolAgreed;
    /// <summary>
    /// The role and server last reported by the game, null until then; only the payment dialog
    /// shows them.
    /// </summary>
    private string? _roleName;
    private string? _serverName;

    public DevSdkActivity(World world, bool interactive)
    {
        ArgumentNullException.ThrowIfNull(world);
        _world = world;
        _interactive = interactive;
    }

    // Channel and project queries: fixed facts of the development channel.
    public int requestTavixSdkGetChannelId() => 1;

    public string requestTavixSdkGetChannelName() => "devsdk";

    public string requestTavixSdkGetChannelSdkVersionName() => "1.0.0-dev";

    public bool requestTavixSdkisChannelHasExitDialog() => false;

    /// <summary>
    /// Empty until requestTavixSdkInit has run, then the product id of the latest init.
    /// </summary>
    public string requestTavixSdkGetProjectId() => _productId;

    /// <summary>
    /// A null or unknown key yields the empty string, not null.
    /// </summary>
    public string requestTavixSdkGetCustomParams(string? key) =>
        key != null && _customParams.TryGetValue(key, out var value) ? value : string.Empty;

    public bool requestTavixSdkcallExtendApi(int extendType) => false;

    public int GetCii() => 0;

    /// <summary>
    /// Text rather than a boolean: JavaObject matches the return kind exactly, so changing the type
    /// would make a caller asking for a String fail to find the method.
    /// </summary>
    public string requestTavixSdkGetProtocolResult() => _protocolAgreed ? "1" : "0";

    public void requestTavixSdkGetOAID() =>
        Answer("onGetOAIDResultAction", AnswerJson.Of(("oaid", "00000000-0000-4000-8000-00000000de05")));

    /// <summary>
    /// Only sends the confirmation; nothing here stops the world, so leaving is up to whoever
    /// handles the message.
    /// </summary>
    public void requestTavixSdkExit() => Answer("onExitSuccess", AnswerJson.Msg("exit confirmed"));

    // Advertisements: a banner stays up until hidden and reports nothing; the others play out and close.
    public void requestShowAdBanner(string? bannerID)
    {
        if (string.IsNullOrEmpty(bannerID))
        {
            Answer("onAdPlayFailedAction", AnswerJson.Msg("no banner id"));
        }
    }

    public void requestShowAdInterstialBanner(string? interstialBannerID)
    {
        if (string.IsNullOrEmpty(interstialBannerID))
        {
            Answer("onAdPlayFailedAction", AnswerJson.Msg("no interstitial id"));
            // Without this return a failed request would also report a closed advertisement.
            return;
        }

        Answer("onAdClosedAction", AnswerJson.Empty);
    }

    public void requestShowAdVideo(string? videoID)
    {
        if (string.IsNullOrEmpty(videoID))
        {
            Answer("onAdPlayFailedAction", AnswerJson.Msg("no video id"));
            return;
        }

        // Completion is sent before closing, so a listener that grants a reward on completion has
        // done so by the time it hears of the close.
        Answer("onAdPlayCompleteAction", AnswerJson.Empty);
        Answer("onAdClosedAction", AnswerJson.Empty);
    }

    /// <summary>
    /// The empty body has to stay: without a method of this name and shape the bridge's call raises
    /// NoSuchMethodError. The same goes for the other empty requests below.
    /// </summary>
    public void requestHideAdBanner()
    {
    }

    /// <summary>
    /// Opens nothing; it only reports success with the given text echoed in the message.
    /// </summary>
    public void requestTavixSdkOpenBrowser(string? openID)
    {
        if (string.IsNullOrEmpty(openID))
        {
            Answer("onOpenBrowserFailed", AnswerJson.Msg("no address to open"));
            return;
        }

        Answer("onOpenBrowserSucccess", AnswerJson.Msg("opened " + openID));
    }

    public void requestTavixSdkShowAccountCenter()
    {
    }

    public void requestTavixSdkAccountCancellation()
    {
    }

    public void requestTavixSdkAccountUnCancellation() =>
        Answer("onAccountUnCancellationSuccess", AnswerJson.Msg("account cancellation withdrawn"));

    public void requestTavixSdkUploadIssue()
    {
    }

    /// <summary>
    /// NativeCallLog masks the key by this method's name and argument index 1, so a rename or a
    /// reordering of the parameters must be matched there.
    /// </summary>
    public void requestTavixSdkInit(string? productId, string? productKey)
    {
        // The key would prove the app to the publisher's server; the stand-in neither checks nor keeps it.
        _productId = productId ?? string.Empty;
        Answer("onInitSuccess", AnswerJson.Empty);
    }

    public void requestTavixSdkEnterLoginView()
    {
        if (!_interactive)
        {
            Answer("onLoginSuccess", AccountJson(_userId));
            return;
        }

        // AccountJson runs inside the button's action, so cancelling or failing uses up no login
        // number and does not mark the account as seen.
        Ask(new DialogContent(
            "Dev SDK - Log in",
            ["Account: " + UserName(_userId), "User id: " + _userId.ToString(CultureInfo.InvariantCulture)],
            [
                new DialogButton("Log in", () => Answer("onLoginSuccess", AccountJson(_userId))),
                new DialogButton("Cancel", () => Answer("onLoginCancel", AnswerJson.Empty)),
                new DialogButton("Fail", () => Answer("onLoginFailed", AnswerJson.Msg("login failed: the dev server refused the account"))),
            ]));
    }

    public void requestTavixSdkSwitchAccount()
    {
        // Accounts are simply numbered upwards: from 100001 the first switch offers 100002. The id
        // is fixed here, but _userId changes only in SwitchTo, so Cancel and Fail keep the current
        // account.
        var next = _userId + 1;
        if (!_interactive)
        {
            SwitchTo(next);
            return;
        }

        Ask(new DialogContent(
            "Dev SDK - Switch account",
            ["Switch to: " + UserName(next), "User id: " + next.ToString(CultureInfo.InvariantCulture)],
            [
                new DialogButton("Switch", () => SwitchTo(next)),
                new DialogButton("Cancel", () => Answer("onSwitchAccountCancel", AnswerJson.Empty)),
                new DialogButton("Fail", () => Answer("onSwtichAccountFaliure", AnswerJson.Msg("switch failed: the dev server refused the account"))),
            ]));
    }

    /// <summary>
    /// The current user id is kept, so the next login offers the same account with a new token.
    /// </summary>
    public void requestTavixSdkLogout() => Answer("onLogoutSuccess", AnswerJson.Empty);

    /// <summary>
    /// The lookup needs all 19 arguments with matching kinds, the two balances as long and the rest
    /// as String. Only the server and role names are used.
    /// </summary>
    public void requestTavixSdkCreateRole(string? serverId, string? serverName, string? roleId, string? roleName, string? level,
        string? vipLevel, string? partyName, string? roleCreateTime, long balanceLevelOne, long balanceLevelTwo, string? sumPay,
        string? partyId, string? roleGender, string? rolePower, string? partyRoleId, string? partyRoleName, string? professionId,
        string? profession, string? friendList) => RememberRole(serverName, roleName);

    public void requestTavixSdkEnterGame(string? serverId, string? serverName, string? roleId, string? roleName, string? level,
        string? vipLevel, string? partyName, string? roleCreateTime, long balanceLevelOne, long balanceLevelTwo, string? sumPay,
        string? partyId, string? roleGender, string? rolePower, string? partyRoleId, string? partyRoleName, string? professionId,
        string? profession, string? friendList) => RememberRole(serverName, roleName);

    public void requestTavixSdkLevelUp(string? serverId, string? serverName, string? roleId, string? roleName, string? level,
        string? vipLevel, string? partyName, string? roleCreateTime, long balanceLevelOne, long balanceLevelTwo, string? sumPay,
        string? partyId, string? roleGender, string? rolePower, string? partyRoleId, string? partyRoleName, string? professionId,
        string? profession, string? friendList) => RememberRole(serverName, roleName);

    public void requestTavixSdkPay(string? goodsId, string? extraParams, string? cpOrder, string? callbackUrl,
        string? serverId, string? serverName, string? roleId, string? roleName, string? level,
        string? vipLevel, string? partyName, string? roleCreateTime, long balanceLevelOne, long balanceLevelTwo, string? sumPay,
        string? partyId, string? roleGender, string? rolePower, string? partyRoleId, string? partyRoleName, string? professionId,
        string? profession, string? friendList)
    {
        // Must precede the dialog, whose "Role" line reads the remembered names.
        RememberRole(serverName, roleName);
        // The number is taken when payment is requested, so a cancelled or failed order still uses
        // one up. The first is dev-order-000001; past 999999 the number just grows longer.
        var order = "dev-order-" + (++_orders).ToString("D6", CultureInfo.InvariantCulture);
        // Echoes the game's own order and extra parameters so it can match the answer to its
        // request; null becomes empty text.
        var success = AnswerJson.Of(("sdkOrderId", order), ("cpOrderId", cpOrder ?? string.Empty), ("extraParams", extraParams ?? string.Empty));
        if (!_interactive)
        {
            Answer("onPaySuccess", success);
            return;
        }

        Ask(new DialogContent(
            "Dev SDK - Pay",
            ["Goods: " + Shown(goodsId), "Game order: " + Shown(cpOrder), "Role: " + Shown(_roleName) + " @ " + Shown(_serverName)],
            [
                new DialogButton("Pay", () => Answer("onPaySuccess", success)),
                new DialogButton("Cancel", () => Answer("onPayCancel", AnswerJson.Msg("payment cancelled by the user"))),
                new DialogButton("Fail", () => Answer("onPayFailed", AnswerJson.Msg("payment failed: card declined"))),
            ]));
    }

    public void requestTavixSdkNotifyKickResult(string? result)
    {
    }

    /// <summary>
    /// Reports success without sharing anything, and hands shareTo back as "shareType".
    /// </summary>
    public void requestShare(bool hasUi, string? title, string? content, string? imgPath, string? imgUrl, string? url, int shareTo,
        string? extenal) => Answer("onShareSuccessdAction", AnswerJson.Of(("shareType", shareTo)));

    /// <summary>The notice a declined user agreement leaves on the screen.</summary>
    public const string DeclinedTitle = "Dev SDK - User agreement declined";

    /// <summary>
    /// Records consent silently, whereas AgreeProtocol also sends "onClickProtocol".
    /// </summary>
    public void requestTavixSdkSetAgreeProtocol() => _protocolAgreed = true;

    // Analytics: the development channel accepts and drops them; the call log shows what arrived.
    public void requestTavixSdksendEvent(string? eventName, string? parameters)
    {
    }

    public void requestTavixSdksendAdjustEvent(string? customEvent, string? parameters)
    {
    }

    public void requestTavixSdkLogPurchase(string? orderId, double amount, string? currency)
    {
    }

    public void requestTavixSdksetDisableEvent(string? jsonStr)
    {
    }

    /// <summary>Names the object that receives every answer from now on, then asks for consent to the protocol.</summary>
    public void requestTavixSdkSetListener(string? s)
    {
        // A null or empty name keeps the listener already in use, but consent is still asked for.
        if (!string.IsNullOrEmpty(s))
        {
            _listener = s;
        }

        if (!_interactive)
        {
            AgreeProtocol();
            return;
        }

        Ask(new DialogContent(
            "Dev SDK - User agreement",
            ["Terms of service and privacy policy", "of the development channel."],
            [
                new DialogButton("Agree", AgreeProtocol),
                new DialogButton("Decline", TellDeclined),
            ]));
    }

    // The wire has no answer for a refusal, so the channel says what it means itself, as channels do.
    private void TellDeclined() => Ask(new DialogContent(
        DeclinedTitle,
        ["Without your consent the channel", "cannot log you in. Log in asks again."],
        [
            new DialogButton("Agree", AgreeProtocol),
            new DialogButton("Close", () => { }),
        ]));

    private void AgreeProtocol()
    {
        // Set before the answer goes out, so a handler that then queries
        // requestTavixSdkGetProtocolResult reads "1".
        _protocolAgreed = true;
        Answer("onClickProtocol", AnswerJson.Empty);
    }

    private void SwitchTo(int userId)
    {
        _userId = userId;
        Answer("onSwitchAccountSuccess", AccountJson(userId));
    }

    /// <summary>
    /// Overwrites both names on each report, even with null, so a report without them clears what
    /// was remembered.
    /// </summary>
    private void RememberRole(string? serverName, string? roleName)
    {
        _serverName = serverName;
        _roleName = roleName;
    }

    /// <summary>
    /// For dialog text only: a dash stands in for a missing or empty value.
    /// </summary>
    private static string Shown(string? text) => string.IsNullOrEmpty(text) ? "-" : text;

    private static string UserName(int userId) => "dev_player_" + userId.ToString(CultureInfo.InvariantCulture);

    /// <summary>The made-up account of a login or switch; every login gets a fresh token.</summary>
    private string AccountJson(int userId)
    {
        var id = userId.ToString(CultureInfo.InvariantCulture);
        // Add returns false when the id is already in the set, so this both tests and records the
        // account.
        var first = _accountsSeen.Add(userId);
        var login = (++_logins).ToString(CultureInfo.InvariantCulture);
        return AnswerJson.Of(
            ("plat", "devsdk"),
            ("channelToken", "dev-channel-" + id),
            ("extendParams", "{}"),
            ("isFristLogin", first ? "true" : "false"),
            ("serverMessage", "welcome"),
            ("accessToken", "dev-token-" + id + "-" + login),
            ("sdkUserId", id),
            ("userName", UserName(userId)));
    }

    /// <summary>
    /// Returns as soon as the dialog is queued; the chosen button's action runs later, from the
    /// dialog's Update.
    /// </summary>
    private void Ask(DialogContent content) => SdkDialog.Show(_world, content);

    /// <summary>
    /// Reads _listener when the answer is sent, so a dialog opened before a listener change answers
    /// to the new one.
    /// </summary>
    private void Answer(string handler, string json)
    {
        // Logs only the handler and the listener, leaving the JSON with its tokens out.
        _world.Logger.Info($"DevSdk answers {handler} to {_listener}");
        NativeMessages.Send(_world, _listener, handler, json);
    }
}
