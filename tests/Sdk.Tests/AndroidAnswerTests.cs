/*
 * Checks how the Android bridge turns native messages into calls of the game's callbacks. A test
 * sends a handler name and a text through BridgeFixture.Answer, and the fixture's recording
 * callbacks write each call down as one line in Answers, which is compared with the expected text.
 * The callback slots are static, so the constructor fills them for every test, and tests that need
 * other slots replace or reset them afterwards. Further tests use reflection to hold the bridges'
 * marked handlers, the name lists here and the rows of the answer tables together, for Android and
 * iOS alike.
 */
using System.Reflection;
using Engine;
using Engine.Native;
using Handle;
using Sdk.Platform;

namespace Sdk.Tests;

/// <summary>
/// Handler names are used exactly as the bridge declares them, odd spellings included
/// (onInitFaliure, onSwtichAccountFaliure); correcting one only here would send a message that no
/// handler takes.
/// </summary>
public sealed class AndroidAnswerTests : IDisposable
{
    /// <summary>
    /// The name of the object that messages are addressed to; the Android requests pass the same
    /// name to Java as their listener.
    /// </summary>
    private const string Android = "TavixAndroidPlatform";
    /// <summary>
    /// Holds every field an Android login reads, plus an accessCode that it must leave unread.
    /// </summary>
    private const string FullAccount =
        """{"plat":"qq","channelToken":"ct","extendParams":"ep","isFristLogin":"1","serverMessage":"sm","accessToken":"at","sdkUserId":"u1","userName":"Ann","accessCode":"ignored"}""";

    private readonly BridgeFixture _f = new(RuntimePlatform.Android);

    /// <summary>
    /// Without recorders in the slots, answers would be dropped silently and Answers would stay
    /// empty.
    /// </summary>
    public AndroidAnswerTests() => _f.RecordAllSlots();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Expected lines read slot, code, then values, with ~ where the callback gets no value, as for
    /// accessCode. The login rows pin how fields are read: a missing key gives an empty text, JSON
    /// null gives the text null, true and numbers keep their raw spelling (1.50e3 stays 1.50e3),
    /// and an object or array gives an empty text. Handlers that read nothing, such as
    /// onClickProtocol, must run even when the message is not JSON.
    /// </summary>
    [Theory]
    [InlineData("onInitSuccess", "", "Init|0|初始化成功")]
    [InlineData("onInitFaliure", """{"msg":"no network"}""", "Init|-1|no network")]
    [InlineData("onLoginSuccess", FullAccount, "Login|0|user(qq,at,u1,Ann,~,ct,ep,1,sm)|登陆成功")]
    [InlineData("onLoginSuccess", """{"sdkUserId":"42"}""", "Login|0|user(,,42,,~,,,,)|登陆成功")]
    [InlineData("onLoginSuccess", """{"isFristLogin":true,"sdkUserId":12345,"userName":null,"plat":{"a":1},"accessToken":[1]}""", "Login|0|user(,,12345,null,~,,,true,)|登陆成功")]
    [InlineData("onLoginSuccess", """{"userName":"\u5f20\"x\"","sdkUserId":1.50e3}""", "Login|0|user(,,1.50e3,张\"x\",~,,,,)|登陆成功")]
    [InlineData("onLoginCancel", "", "Login|-2|~|取消登陆")]
    [InlineData("onLoginFailed", """{"msg":"wrong password"}""", "Login|-1|~|wrong password")]
    [InlineData("onLoginFailed", "{}", "Login|-1|~|")]
    [InlineData("onLogonInvalid", """{"msg":"kicked"}""", "Invalid|0|kicked")]
    [InlineData("onSwitchAccountSuccess", FullAccount, "Switch|0|user(qq,at,u1,Ann,~,ct,ep,1,sm)|~")]
    [InlineData("onSwtichAccountFaliure", """{"msg":"m"}""", "Switch|-1|~|m")]
    [InlineData("onSwitchAccountCancel", "", "Switch|-2|~|取消切换账号")]
    [InlineData("onLogoutSuccess", "", "Logout|0|~")]
    [InlineData("onLogoutFailure", """{"msg":"m"}""", "Logout|-1|m")]
    [InlineData("onExitSuccess", """{"msg":"bye"}""", "Exit|0|bye")]
    [InlineData("onExitFailure", """{"msg":"stay"}""", "Exit|-1|stay")]
    [InlineData("onPaySuccess", """{"plat":"x","sdkOrderId":"so","cpOrderId":"co","extraParams":"ex","orderAmount":"9","currency":"USD"}""", "Pay|0|order(android,~,so,~,~,co,ex)|~")]
    [InlineData("onPayFailed", """{"msg":"declined"}""", "Pay|-1|~|declined")]
    [InlineData("onPayCancel", """{"msg":"user"}""", "Pay|-2|~|user")]
    [InlineData("onShareCancelAction", """{"shareType":2}""", "Share|-2|2|分享取消")]
    [InlineData("onShareFailedAction", """{"shareType":"qq","msg":"m"}""", "Share|-1|qq|m")]
    [InlineData("onShareSuccessdAction", """{"shareType":"wx"}""", "Share|0|wx|分享成功")]
    [InlineData("onClickProtocol", "not even json", "Protocol")]
    [InlineData("onAdClickedAction", "whatever", "Ad|0|视频点击回调")]
    [InlineData("onAdClosedAction", "", "Ad|1|视频关闭回调")]
    [InlineData("onAdPlayCompleteAction", "[1]", "Ad|2|视频播放完成回调")]
    [InlineData("onAdPlayFailedAction", """{"msg":"no fill"}""", "Ad|3|no fill")]
    [InlineData("onGetOAIDResultAction", """{"oaid":"0a1d"}""", "OAID|0a1d")]
    [InlineData("onGetOAIDResultAction", """{"msg":"x"}""", "OAID|")]
    [InlineData("onOpenBrowserSucccess", """{"msg":"opened"}""", "Browser|0|opened")]
    [InlineData("onOpenBrowserFailed", """{"msg":"no app"}""", "Browser|-1|no app")]
    [InlineData("onAccountUnCancellationSuccess", """{"msg":"back"}""", "UnCancel|0|back")]
    [InlineData("onAccountUnCancellationFail", """{"msg":"too late"}""", "UnCancel|-1|too late")]
    public void Answer_InvokesItsSlotOnce_WithTheValuesItReads(string handler, string message, string expected)
    {
        _f.Answer(Android, handler, message);

        // Comparing the whole list, not searching it, also proves that no second slot was called.
        Assert.Equal([expected], _f.Answers);
        Assert.Empty(_f.T.Lines(LogLevel.Warning));
    }

    /// <summary>
    /// Covers broken JSON (cut off, single quotes, trailing text, unbalanced brackets) and valid
    /// JSON that is no object (an array, a string, a number). In the trailing-text row msg could be
    /// read before the error shows, yet the callback must not run with it.
    /// </summary>
    [Theory]
    [InlineData("onLoginSuccess", "")]
    [InlineData("onLoginFailed", "plain text")]
    [InlineData("onPaySuccess", """{"sdkOrderId":"so""")]
    [InlineData("onPayFailed", "[1,2]")]
    [InlineData("onInitFaliure", "\"a string\"")]
    [InlineData("onGetOAIDResultAction", "42")]
    [InlineData("onShareFailedAction", "{'msg':'single quotes'}")]
    [InlineData("onPayFailed", """{"msg":"x"} trailing""")]
    [InlineData("onPayFailed", """{"msg":"x","deep":[[[[]]]}""")]
    public void Answer_NotAJsonObject_RunsNoCallback_AndWarnsWithoutTheContent(string handler, string message)
    {
        _f.Answer(Android, handler, message);

        Assert.Empty(_f.Answers);
        var warning = Assert.Single(_f.T.Lines(LogLevel.Warning));
        // The warning names the handler, so that a bad message can be traced, but leaves out its
        // text, which may hold account data.
        Assert.Contains(handler, warning);
        // Every string contains the empty string, so the check below would fail for the row with
        // an empty message.
        if (message.Length > 0)
        {
            Assert.DoesNotContain(message, warning);
        }
    }

    [Fact]
    public void Answers_WithEmptySlots_AreDroppedSilently()
    {
        // Empties the slots the constructor filled. The log is cleared after it, so that only
        // lines from the answers are left to count.
        TavixSDK.Reset();
        _f.ClearLog();
        foreach (var handler in AndroidHandlers)
        {
            // A valid object, so handlers that parse their message get past that step and reach
            // the empty slot.
            _f.Answer(Android, handler, """{"msg":"m"}""");
        }

        Assert.Empty(_f.Answers);
        // No line at all, not even a warning: a game that sets no callback is a normal case,
        // unlike a malformed message.
        Assert.Empty(_f.Lines);
    }

    [Fact]
    public void OaidSlot_IsNeverInvokedByTheBridge()
    {
        foreach (var handler in AndroidHandlers)
        {
            _f.Answer(Android, handler, """{"oaid":"x","msg":"m"}""");
        }

        // The comparison must be ordinal: onGetOAIDResultAction is recorded as OAID|, a different
        // slot from Oaid|.
        Assert.DoesNotContain(_f.Answers, a => a.StartsWith("Oaid|", StringComparison.Ordinal));
        // One answer for each of the 29 handlers, which shows that the absence above is not due to
        // messages being lost.
        Assert.Equal(AndroidHandlers.Length, _f.Answers.Count);
    }

    [Fact]
    public void AccountOfAndroidLogin_LeavesAccessCodeAbsent_AndIsNewEachTime()
    {
        var accounts = new List<Entry.TavixUserInfo?>();
        // Replaces the recorder in the login slot, which keeps only text, with one that keeps the
        // account objects themselves.
        TavixLoginDelegateProxy.ONLoginDelegateProxy = (_, u, _) => accounts.Add(u);

        _f.Answer(Android, "onLoginSuccess", FullAccount);
        _f.Answer(Android, "onLoginSuccess", FullAccount);

        Assert.Equal(2, accounts.Count);
        // Two equal logins must give two objects, so that a change the game makes to one account
        // cannot alter the other.
        Assert.NotSame(accounts[0], accounts[1]);
        // FullAccount does contain an accessCode, so null here means that the bridge did not read
        // it, not that it was missing.
        Assert.Null(accounts[0]!.accessCode);
    }

    [Fact]
    public void CallbackErrors_ReachTheMessageDispatch()
    {
        TavixLogoutDelegateProxy.ONLogutDelegateProxy = (_, _) => throw new InvalidOperationException("game bug");

        _f.Answer(Android, "onLogoutSuccess", "");

        // Answer itself does not throw: the bridge lets the exception pass, and the dispatch
        // around it writes it to the log as an error.
        Assert.Contains(_f.T.Lines(LogLevel.Error), line => line.Contains("game bug", StringComparison.Ordinal));
    }

    /// <summary>
    /// The full set of names that native code may call on the Android bridge. A new handler needs
    /// an entry here and a row in the answer table above, or the tests below fail.
    /// </summary>
    internal static readonly string[] AndroidHandlers =
    [
        "onInitSuccess", "onInitFaliure", "onLoginSuccess", "onLoginCancel", "onLoginFailed", "onLogonInvalid",
        "onSwitchAccountSuccess", "onSwtichAccountFaliure", "onSwitchAccountCancel", "onLogoutSuccess", "onLogoutFailure",
        "onExitSuccess", "onExitFailure", "onPaySuccess", "onPayFailed", "onPayCancel", "onShareCancelAction",
        "onShareFailedAction", "onShareSuccessdAction", "onClickProtocol", "onAdClickedAction", "onAdClosedAction",
        "onAdPlayCompleteAction", "onAdPlayFailedAction", "onGetOAIDResultAction", "onOpenBrowserSucccess",
        "onOpenBrowserFailed", "onAccountUnCancellationSuccess", "onAccountUnCancellationFail",
    ];

    /// <summary>
    /// The same for the iOS bridge, whose set differs: it has onReLoginFromInvalid and no cancel
    /// answers, for example.
    /// </summary>
    internal static readonly string[] IOSHandlers =
    [
        "onLoginSuccess", "onLoginFailed", "onReLoginFromInvalid", "onLogonInvalid", "onSwitchAccountSuccess",
        "onLogoutSuccess", "onPaySuccess", "onPayFailed", "onShareFailedAction", "onShareSuccessdAction", "onInitSuccess",
        "onClickProtocol", "onAccountUnCancellationSuccess", "onAccountUnCancellationFail", "onOpenBrowserSucccess",
        "onOpenBrowserFailed",
    ];

    /// <summary>
    /// Equality works both ways: a method marked by mistake would open it to native messages, and
    /// an unmarked handler would no longer be reached.
    /// </summary>
    [Theory]
    [InlineData(typeof(TavixAndroidPlatform))]
    [InlineData(typeof(TavixiOSPlatform))]
    public void OnlyTheAnswerHandlers_AreReachableByNativeMessages(Type bridge)
    {
        // NonPublic is included because the attribute, not the visibility, decides whether a
        // method is marked.
        var marked = bridge.GetMethods(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance)
            .Where(m => m.GetCustomAttribute<NativeHandlerAttribute>() != null)
            .Select(m => m.Name)
            .Order(StringComparer.Ordinal);

        // Both sides are sorted the same way, since reflection promises no order of methods.
        var expected = bridge == typeof(TavixAndroidPlatform) ? AndroidHandlers : IOSHandlers;
        Assert.Equal(expected.Order(StringComparer.Ordinal), marked);
    }

    [Theory]
    [InlineData(typeof(TavixAndroidPlatform), typeof(AndroidAnswerTests), nameof(Answer_InvokesItsSlotOnce_WithTheValuesItReads))]
    [InlineData(typeof(TavixiOSPlatform), typeof(IOSBridgeTests), nameof(IOSBridgeTests.Answer_InvokesItsSlot_WithTheIOSValues))]
    public void EveryAnswerHandler_HasARowInItsBridgesAnswerTable(Type bridge, Type tests, string table)
    {
        var method = tests.GetMethod(table)!;
        // Reads the table's own InlineData rows; the first argument of each row is the handler
        // name, so that column must stay first in both tables.
        var rows = method.GetCustomAttributes<InlineDataAttribute>()
            .SelectMany(row => row.GetData(method))
            .Select(data => (string)data[0])
            .ToHashSet(StringComparer.Ordinal);

        // Only missing rows are reported, by name; several rows for one handler are fine.
        var missing = NativeMessages.HandlerNames(bridge).Where(h => !rows.Contains(h)).ToList();
        Assert.True(missing.Count == 0, $"{tests.Name}.{table} has no row for: " + BridgeRequestSweep.Listed(missing));
    }

    /// <summary>
    /// These names belong to requests, not to answer handlers. A native message must not be able to
    /// trigger them, so the dispatch drops it as it would an unknown name.
    /// </summary>
    [Theory]
    [InlineData("TavixsdkLogout")]
    [InlineData("OnInitAndroidClzz")]
    [InlineData("GetCii")]
    public void Message_NamingARequest_IsDroppedWithOneWarning(string method)
    {
        _f.ClearLog();
        _f.Answer(Android, method, "{}");

        // No Java call was recorded, so the named request did not run.
        Assert.Empty(_f.Calls);
        Assert.Single(_f.T.Lines(LogLevel.Warning));
    }
}
