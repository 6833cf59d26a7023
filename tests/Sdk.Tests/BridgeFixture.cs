/*
 * Sets up a test world for the SDK and records what crosses its edges: outgoing Java calls land in
 * Calls, and callbacks coming back land in Answers as text. The constructor resets the SDK,
 * installs a recording host as the current activity and then, unless told not to, runs the
 * start-up hook. A test that checks answers calls RecordAllSlots first and then Answer, so that
 * the slots are filled when the message is delivered. The slots are static state shared through
 * the SDK, which is why the SDK is reset both on construction and on disposal.
 */
using Engine;
using Engine.Native;
using Engine.Testing;
using Entry;
using Handle;
using Sdk.Platform;

namespace Sdk.Tests;

/// <summary>One Java call as the host saw it.</summary>
public sealed record JavaCall(string Method, IReadOnlyList<JavaValue> Args);

/// <summary>
/// A world playing the given platform, with a recording activity in "currentActivity", fresh bridge
/// singletons and empty slots, after the SDK's start-up hook ran.
/// </summary>
public sealed class BridgeFixture : IDisposable
{
    private readonly TestWorld _t;

    public BridgeFixture(RuntimePlatform platform, bool runHook = true)
    {
        _t = new TestWorld(device => device.Platform = platform);
        TavixSDK.Reset();
        Activity = new RecordingActivity();
        var host = new JavaObject(Activity);
        // A call is recorded when it succeeded, or when it failed with a JavaException that wraps
        // another exception. A JavaException with no inner exception, or an error of another type,
        // leaves no entry in Calls.
        host.Called += (method, args, _, error) =>
        {
            if (error == null || error is JavaException { InnerException: not null })
            {
                Calls.Add(new JavaCall(method, args.ToArray()));
            }
        };
        // The host must be in place before the hook runs, so that a bridge created by the hook
        // already finds a current activity.
        JavaRuntime.Of(_t.World).SetStatic(JavaRuntime.PlayerClass, JavaRuntime.CurrentActivityField, host);
        if (runHook)
        {
            RunHook();
        }
    }

    public TestWorld T => _t;

    public RecordingActivity Activity { get; }

    public List<JavaCall> Calls { get; } = new();

    /// <summary>Each callback invocation, as "Slot|argument|argument".</summary>
    public List<string> Answers { get; } = new();

    public TavixSDK Sdk => TavixSDK.Instance;

    /// <summary>
    /// The "!" only silences the compiler: on iOS and desktop AndroidExtra() returns null, so tests
    /// for absence ask Sdk.AndroidExtra() directly.
    /// </summary>
    public TavixAndroidPlatform Android => Sdk.AndroidExtra()!;

    public TavixiOSPlatform IOS => Sdk.iOSExtra()!;

    public void RunHook() => StartupHooks.Run(_t.World, [typeof(TavixSDK).Assembly]);

    /// <summary>Log lines written since the fixture was set up (the hook's line included).</summary>
    public IReadOnlyList<string> Lines => _t.AllLines.ToList();

    public void ClearLog() => _t.Messages.Clear();

    /// <summary>Sends a native message and runs the frame that delivers it.</summary>
    public void Answer(string objectName, string handler, string? text)
    {
        // Sending does not run the handler; the message waits for the next frame, so without
        // RunFrames the slots would still be silent when the test asserts.
        NativeMessages.Send(_t.World, objectName, handler, text);
        _t.RunFrames(1);
    }

    /// <summary>Fills every slot with a callback that records its arguments.</summary>
    public void RecordAllSlots()
    {
        TavixInitDelegateProxy.ONInitDelegateProxy = (r, m) => Record("Init", r, m);
        TavixInitDelegateProxy.ONProtocolAgree = () => Record("Protocol");
        TavixLoginDelegateProxy.ONLoginDelegateProxy = (r, u, m) => Record("Login", r, Describe(u), m);
        TavixSwitchAccDelegateProxy.ONSwitchAccDelegateProxy = (r, u, m) => Record("Switch", r, Describe(u), m);
        TavixLogoutDelegateProxy.ONLogutDelegateProxy = (r, m) => Record("Logout", r, m);
        // The cast makes Record print a number; uncast, this value would reach the default arm
        // there and be printed by its own ToString.
        TavixLogoutDelegateProxy.ONLoginInvalidDelegateProxy = (r, m) => Record("Invalid", (int)r, m);
        TavixPayDelegateProxy.ONPayDelegateProxy = (r, o, m) => Record("Pay", r, Describe(o), m);
        TavixShareDelegateProxy.ONShareDelegateProxy = (r, t, m) => Record("Share", r, t, m);
        TavixOpenBrowerDelegateProxy.ONOpenBrowerDelegateProxy = (r, m) => Record("Browser", r, m);
        TavixAccountUnCancellationDelegateProxy.ONAccountUnCancellationDelegateProxy = (r, m) => Record("UnCancel", r, m);
        TavixExitDelegateProxy.ONExitDelegateProxy = (r, m) => Record("Exit", r, m);
        TavixAdPlayDelegateProxy.ONAdPlayDelegateProxy = (r, m) => Record("Ad", (int)r, m);
        TavixGetOAIDDelegateProxy.ONGetOAIDDelegateProxy = m => Record("OAID", m);
        TavixAndroidOaidDelegateProxy.ONOaidDelegateProxy = m => Record("Oaid", m);
    }

    /// <summary>
    /// Joins the slot name and its arguments with "|", writing null as "~" and a result as its
    /// number. A failed payment with no order and the message "m" becomes "Pay|-1|~|m", while an
    /// empty text stays empty and so differs from null.
    /// </summary>
    private void Record(string slot, params object?[] args) =>
        Answers.Add(string.Join("|", new[] { slot }.Concat(args.Select(a => a switch
        {
            null => "~",
            TavixSDKResult r => ((int)r).ToString(System.Globalization.CultureInfo.InvariantCulture),
            _ => a.ToString(),
        }))));

    /// <summary>Every field in declaration order, "~" for an absent text.</summary>
    public static string Describe(TavixUserInfo? u) => u == null
        ? "~"
        : "user(" + string.Join(",", u.plat ?? "~", u.accessToken ?? "~", u.sdkUserId ?? "~", u.userName ?? "~", u.accessCode ?? "~",
            u.channelToken ?? "~", u.extendParams ?? "~", u.isFristLogin ?? "~", u.serverMessage ?? "~") + ")";

    public static string Describe(TavixPaymentOrder? o) => o == null
        ? "~"
        : "order(" + string.Join(",", o.plat ?? "~", o.errorMsg ?? "~", o.sdkOrderId ?? "~", o.orderAmount ?? "~", o.currency ?? "~",
            o.cpOrderId ?? "~", o.extraParams ?? "~") + ")";

    public void Dispose()
    {
        TavixSDK.Reset();
        _t.Dispose();
    }
}
