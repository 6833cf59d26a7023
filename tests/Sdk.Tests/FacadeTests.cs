/*
 * Checks the SDK facade across platforms: what it stores, logs and forwards, and which bridge
 * object it talks to. Each test builds its own BridgeFixture for one platform, calls the facade,
 * and compares the recorded Java calls, log lines or world objects. On desktop there is no bridge,
 * so requests end in the facade; on Android and iOS the start-up hook creates one before the first
 * call. The last two tests cover the JSON text made from parameter maps and need no fixture.
 */
using System.Text.Json;
using Engine;
using Entry;
using Handle;

namespace Sdk.Tests;

public sealed class FacadeTests
{
    /// <summary>
    /// The line logged each time OnInitListener runs. The start-up hook causes the first one, so it
    /// leads the log of a fresh fixture, on desktop too.
    /// </summary>
    private const string ListenerLine = " -------> MorvuTavixSuportListener <-----------";

    [Fact]
    public void Desktop_StoresEveryCallback_SendsNothing_AnswersNothing()
    {
        using var f = new BridgeFixture(RuntimePlatform.Desktop);
        var sdk = f.Sdk;
        TavixLoginDelegateProxy.LoginDelegateProxy login = (_, _, _) => { };
        TavixPayDelegateProxy.PayDelegateProxy pay = (_, _, _) => { };

        sdk.SetDebug(true);
        sdk.InitWithTavixSDK(new TavixProject { tavixProductId = "p", tavixProductKey = "secret-key" }, (_, _) => { });
        sdk.Login(login, null);
        sdk.Pay(new TavixPaymentParameters(), new TavixGameRoleInfo(), pay);
        // Null records pass on desktop because no bridge examines them; the iOS bridge throws
        // ArgumentNullException for the same call.
        sdk.EnterGame(null!);
        sdk.Share(null!, null);
        sdk.SetDisableEvent(null!);
        sdk.SendEvent("e", null);
        sdk.AdjustEvent("e", null);
        sdk.LogPurchase("o", 1, "USD", null);
        sdk.SdkProtocolAgree(null);

        // The slots hold the very delegates passed in, although nothing on this platform will
        // invoke them.
        Assert.Same(login, TavixLoginDelegateProxy.ONLoginDelegateProxy);
        Assert.Same(pay, TavixPayDelegateProxy.ONPayDelegateProxy);
        Assert.Empty(f.Calls);
        Assert.Equal(string.Empty, sdk.GetProtocolResult());
        Assert.Equal(0, sdk.GetCii());
        Assert.Null(sdk.AndroidExtra());
        Assert.Null(sdk.iOSExtra());
        Assert.Null(f.T.World.FindActive("TavixAndroidPlatform"));
        Assert.Null(f.T.World.FindActive("TavixiOSPlatform"));
        // The whole log is compared, so this also proves that the product key is not written and
        // that the other requests log nothing even with debug on.
        Assert.Equal([ListenerLine, " ===========> InitWithTavixSDK <=========", " ===========> tavixProductId :p <========="], f.Lines);
    }

    [Fact]
    public void Android_BridgeExistsBeforeAnyCall_BoundAndKeptAlive()
    {
        using var f = new BridgeFixture(RuntimePlatform.Android);

        var android = f.Sdk.AndroidExtra();

        Assert.NotNull(android);
        Assert.Equal("TavixAndroidPlatform", android.Name);
        // Keeping the object alive is what carries the bridge over a scene load; its name is also
        // the address native messages are sent to.
        Assert.True(android.GameObject.KeepAlive);
        Assert.Null(f.Sdk.iOSExtra());
        Assert.Equal([ListenerLine], f.Lines);
        Assert.False(android.IsDebug);
    }

    [Fact]
    public void SetDebug_ReachesTheBridge_ButABridgeMadeLaterStartsOff()
    {
        using var f = new BridgeFixture(RuntimePlatform.Android);
        f.Sdk.SetDebug(true);
        Assert.True(f.Android.IsDebug);
        Assert.True(TavixSDKImp.Instance.IsDebug);

        // Running the listener again builds a new bridge, and the debug flag set on the earlier
        // one is not carried over.
        TavixSDKImp.Instance.OnInitListener();

        Assert.False(f.Android.IsDebug);
    }

    [Fact]
    public void OnInitListenerTwice_MakesASecondObject_AndTheFacadeTalksToIt()
    {
        using var f = new BridgeFixture(RuntimePlatform.Android);
        var first = f.Android;

        TavixSDKImp.Instance.OnInitListener();

        var second = f.Android;
        Assert.NotSame(first, second);
        // The first object is not removed, so two roots share one name. The facade follows the
        // newer bridge, as the debug flag below shows: second turns on and first stays off.
        Assert.Equal(2, f.T.World.RootObjects.Count(o => o.Name == "TavixAndroidPlatform"));
        Assert.Equal([ListenerLine, ListenerLine], f.Lines);
        f.Sdk.SetDebug(true);
        Assert.False(first.IsDebug);
        Assert.True(second.IsDebug);
    }

    [Fact]
    public void DestroyedBridge_CountsAsAbsent()
    {
        using var f = new BridgeFixture(RuntimePlatform.IPhonePlayer);
        GameObject.Destroy(f.IOS.GameObject);

        Assert.Null(f.Sdk.iOSExtra());
        // There is no assertion here: the test passes if the call does not throw once the bridge
        // is gone.
        f.Sdk.SetDebug(true);
    }

    [Fact]
    public void Bridges_SurviveTheNextScene()
    {
        using var f = new BridgeFixture(RuntimePlatform.Android);
        f.T.World.LoadScene(new Scene("Next", _ => { }));
        Assert.NotNull(f.Sdk.AndroidExtra());
    }

    [Fact]
    public void Login_EndToEnd_AnswerArrivesAtTheNextFrame()
    {
        using var f = new BridgeFixture(RuntimePlatform.Android);
        TavixUserInfo? account = null;
        f.Sdk.InitWithTavixSDK(new TavixProject { tavixProductId = "p", tavixProductKey = "k" }, null);
        f.Sdk.Login((r, u, _) => account = u, null);
        Engine.Native.NativeMessages.Send(f.T.World, "TavixAndroidPlatform", "onLoginSuccess", """{"userName":"Ann","accessToken":"tok"}""");

        // The message has been sent but no frame has run, so the callback must not have fired yet.
        Assert.Null(account);
        f.T.RunFrames(1);

        Assert.Equal("Ann", account!.userName);
        // Both requests reach Java in call order even though init was given a null callback.
        Assert.Equal(["requestTavixSdkInit", "requestTavixSdkEnterLoginView"], f.Calls.Select(c => c.Method));
    }

    [Theory]
    [InlineData(new string[0], "{}")]
    [InlineData(new[] { "z", "1", "a", "2", "m", "3" }, """{"z":"1","a":"2","m":"3"}""")]
    public void JsonObject_KeepsInsertionOrder(string[] pairs, string expected)
    {
        // The array holds key and value in turn, hence the step of two: "z","1","a","2" gives z=1
        // and a=2. Its length must be even and its keys distinct, or this loop throws.
        var map = new Dictionary<string, string>();
        for (var i = 0; i < pairs.Length; i += 2)
        {
            map.Add(pairs[i], pairs[i + 1]);
        }

        Assert.Equal(expected, TavixJson.ParameterText(map));
    }

    [Fact]
    public void JsonObject_EscapesWhatJsonNeeds_AndReadsBackTheSameTexts()
    {
        var map = new Dictionary<string, string> { ["名\"字"] = "line\nbreak \\ 分享", ["k"] = "<v>" };

        var text = TavixJson.ParameterText(map);

        using var document = JsonDocument.Parse(text);
        // Comparing after a parse leaves the choice of escapes free; what must hold is that the
        // quote, newline, backslash, angle brackets and Chinese characters come back unchanged.
        Assert.Equal(map, document.RootElement.EnumerateObject().ToDictionary(p => p.Name, p => p.Value.GetString()!));
        // A null map gives empty text, whereas an empty map gives "{}".
        Assert.Equal(string.Empty, TavixJson.ParameterText(null));
    }
}
