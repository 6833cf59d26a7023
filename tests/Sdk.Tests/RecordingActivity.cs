/*
 * Plays the host activity at the far end of the Android bridge, so requests can be tested without
 * a device. Void requests pass their own name to MaybeFail and otherwise do nothing, while
 * requests with a return value give a fixed answer or one computed from their argument. A test
 * steers it through ProtocolResult and FailWith, which must be set before the call they are to
 * affect. Method names, parameter order and parameter types form the contract with the bridge, so
 * the irregular spelling and casing must stay in step with it.
 */
namespace Sdk.Tests;

/// <summary>
/// A host activity with every Java method the Android bridge may call, in its exact kinds. The calls
/// themselves are recorded by the JavaObject wrapping it; this class only supplies the results.
/// </summary>
public sealed class RecordingActivity
{
    /// <summary>
    /// May be set to null, which lets a test see how the bridge handles a host that returns no
    /// string.
    /// </summary>
    public string? ProtocolResult { get; set; } = "agreed";

    /// <summary>
    /// Names the one method that is to throw. It stays in force until changed, so repeated calls of
    /// that method keep failing; null lets them all succeed.
    /// </summary>
    public string? FailWith { get; set; }

    /// <summary>
    /// The comparison is exact and case-sensitive. With FailWith set to "requestTavixSdkExit", that
    /// request throws "host refused requestTavixSdkExit" and the other void requests still return
    /// normally. Methods that return a value do not come through here, so naming one of them in
    /// FailWith has no effect.
    /// </summary>
    private void MaybeFail(string method)
    {
        if (FailWith == method)
        {
            throw new InvalidOperationException("host refused " + method);
        }
    }

    /// <summary>
    /// The fixed answers differ from one another, so a bridge method wired to the wrong getter
    /// shows up as a wrong value.
    /// </summary>
    public int requestTavixSdkGetChannelId() => 7;

    public string requestTavixSdkGetChannelName() => "channel-a";

    public string requestTavixSdkGetChannelSdkVersionName() => "3.2.1";

    public bool requestTavixSdkisChannelHasExitDialog() => true;

    public string requestTavixSdkGetProjectId() => "project-9";

    /// <summary>
    /// Echoes the key, so the result proves that the argument arrived: "abc" gives "custom:abc".
    /// </summary>
    public string requestTavixSdkGetCustomParams(string key) => "custom:" + key;

    /// <summary>
    /// True for 3 and false for any other number, so a test can get both answers and see that the
    /// argument was passed on.
    /// </summary>
    public bool requestTavixSdkcallExtendApi(int extendType) => extendType == 3;

    public void requestTavixSdkGetOAID() => MaybeFail(nameof(requestTavixSdkGetOAID));

    public void requestTavixSdkExit() => MaybeFail(nameof(requestTavixSdkExit));

    public void requestShowAdBanner(string id) => MaybeFail(nameof(requestShowAdBanner));

    public void requestShowAdInterstialBanner(string id) => MaybeFail(nameof(requestShowAdInterstialBanner));

    public void requestShowAdVideo(string id) => MaybeFail(nameof(requestShowAdVideo));

    public void requestHideAdBanner() => MaybeFail(nameof(requestHideAdBanner));

    public void requestTavixSdkOpenBrowser(string openId) => MaybeFail(nameof(requestTavixSdkOpenBrowser));

    public void requestTavixSdkShowAccountCenter() => MaybeFail(nameof(requestTavixSdkShowAccountCenter));

    public void requestTavixSdkAccountCancellation() => MaybeFail(nameof(requestTavixSdkAccountCancellation));

    public void requestTavixSdkAccountUnCancellation() => MaybeFail(nameof(requestTavixSdkAccountUnCancellation));

    public void requestTavixSdkUploadIssue() => MaybeFail(nameof(requestTavixSdkUploadIssue));

    public void requestTavixSdkSwitchAccount() => MaybeFail(nameof(requestTavixSdkSwitchAccount));

    public void requestTavixSdkInit(string productId, string productKey) => MaybeFail(nameof(requestTavixSdkInit));

    public void requestTavixSdkEnterLoginView() => MaybeFail(nameof(requestTavixSdkEnterLoginView));

    /// <summary>
    /// Takes 19 arguments: eight strings, two longs, then nine strings. The balances must arrive as
    /// longs, not as strings or ints. Entering the game and levelling up use the same list, so a
    /// change to the role data has to be made in all three and in the payment request.
    /// </summary>
    public void requestTavixSdkCreateRole(string serverId, string serverName, string roleId, string roleName, string level,
        string vipLevel, string partyName, string roleCreateTime, long balanceLevelOne, long balanceLevelTwo, string sumPay,
        string partyId, string roleGender, string rolePower, string partyRoleId, string partyRoleName, string professionId,
        string profession, string friendList) => MaybeFail(nameof(requestTavixSdkCreateRole));

    public void requestTavixSdkEnterGame(string serverId, string serverName, string roleId, string roleName, string level,
        string vipLevel, string partyName, string roleCreateTime, long balanceLevelOne, long balanceLevelTwo, string sumPay,
        string partyId, string roleGender, string rolePower, string partyRoleId, string partyRoleName, string professionId,
        string profession, string friendList) => MaybeFail(nameof(requestTavixSdkEnterGame));

    public void requestTavixSdkLevelUp(string serverId, string serverName, string roleId, string roleName, string level,
        string vipLevel, string partyName, string roleCreateTime, long balanceLevelOne, long balanceLevelTwo, string sumPay,
        string partyId, string roleGender, string rolePower, string partyRoleId, string partyRoleName, string professionId,
        string profession, string friendList) => MaybeFail(nameof(requestTavixSdkLevelUp));

    public void requestTavixSdkLogout() => MaybeFail(nameof(requestTavixSdkLogout));

    /// <summary>
    /// Four strings about the purchase come first, followed by the same 19 role arguments in the
    /// same order, 23 in all.
    /// </summary>
    public void requestTavixSdkPay(string goodsId, string extraParams, string cpOrder, string callbackUrl,
        string serverId, string serverName, string roleId, string roleName, string level,
        string vipLevel, string partyName, string roleCreateTime, long balanceLevelOne, long balanceLevelTwo, string sumPay,
        string partyId, string roleGender, string rolePower, string partyRoleId, string partyRoleName, string professionId,
        string profession, string friendList) => MaybeFail(nameof(requestTavixSdkPay));

    public void requestTavixSdkNotifyKickResult(string result) => MaybeFail(nameof(requestTavixSdkNotifyKickResult));

    /// <summary>
    /// The arguments are not all strings: a bool leads, and shareTo is an int in seventh place,
    /// before the last string.
    /// </summary>
    public void requestShare(bool hasUi, string title, string content, string imgPath, string imgUrl, string url, int shareTo,
        string extenal) => MaybeFail(nameof(requestShare));

    public string? requestTavixSdkGetProtocolResult() => ProtocolResult;

    public void requestTavixSdkSetAgreeProtocol() => MaybeFail(nameof(requestTavixSdkSetAgreeProtocol));

    public void requestTavixSdksendEvent(string eventName, string parameters) => MaybeFail(nameof(requestTavixSdksendEvent));

    public void requestTavixSdksendAdjustEvent(string customEvent, string parameters) => MaybeFail(nameof(requestTavixSdksendAdjustEvent));

    /// <summary>
    /// The amount travels as a double between two strings.
    /// </summary>
    public void requestTavixSdkLogPurchase(string orderId, double amount, string currency) => MaybeFail(nameof(requestTavixSdkLogPurchase));

    public void requestTavixSdksetDisableEvent(string json) => MaybeFail(nameof(requestTavixSdksetDisableEvent));

    public void requestTavixSdkSetListener(string objectName) => MaybeFail(nameof(requestTavixSdkSetListener));

    public int GetCii() => 42;
}
