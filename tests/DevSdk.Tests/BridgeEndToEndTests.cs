using System.Numerics;
using System.Text.Json;
using Engine;
using Engine.Native;
using Engine.Testing;
using Entry;
using Handle;
using Sdk;
using Sdk.Tests;

namespace DevSdk.Tests;

/// <summary>
/// The game's bridge against the stand-in, set up as the Player does with --platform android: the
/// stand-in becomes the activity, then the start-up hooks run and bind the bridge to it.
/// </summary>
public sealed class BridgeEndToEndTests : IDisposable
{
    private readonly TestWorld _t = new(device => device.Platform = RuntimePlatform.Android);
    private readonly NativeCallLog _log;
    private readonly List<string> _callbacks = new();

    /// <summary>
    /// TavixSDK keeps static state, so it is reset before each test and again in Dispose; otherwise
    /// one test's instance could reach the next.
    /// </summary>
    public BridgeEndToEndTests()
    {
        TavixSDK.Reset();
        _log = new NativeCallLog(_t.World, LogPath);
    }

    private string LogPath => Path.Combine(_t.Root, "calls.jsonl");

    /// <summary>
    /// The log is closed before the world, because its file lies under the world's root.
    /// </summary>
    public void Dispose()
    {
        _log.Dispose();
        TavixSDK.Reset();
        _t.Dispose();
    }

    /// <summary>
    /// The order matters: the hooks bind the bridge to the activity, so the activity must be there
    /// first. The log is attached in between, so that it is in place before the bridge can make a
    /// call.
    /// </summary>
    private void StartLikeThePlayer(bool interactive)
    {
        _log.Attach(DevSdkInstaller.InstallActivity(_t.World, interactive));
        StartupHooks.Run(_t.World, StartupHooks.ApplicationAssemblies(typeof(BridgeEndToEndTests).Assembly));
    }

    /// <summary>
    /// Each callback becomes one line of text, so a test can check results, values and order in one
    /// comparison. Callers still have to run frames before they look at the list.
    /// </summary>
    private void InitAndLogin()
    {
        var sdk = TavixSDK.Instance;
        sdk.InitWithTavixSDK(new TavixProject { tavixProductId = "1001", tavixProductKey = "pr0duct-k3y" },
            (result, msg) => _callbacks.Add($"init {result} {msg}"));
        sdk.Login(
            (result, user, msg) => _callbacks.Add($"login {result} {user?.userName} {user?.sdkUserId} {msg}"),
            (result, user, msg) => _callbacks.Add($"switch {result} {user?.userName}"));
    }

    [Fact]
    public void Headless_InitAndLogin_ReachTheStandIn_CallbacksGetItsAccount()
    {
        StartLikeThePlayer(interactive: false);
        var bridge = GameObject.Find("TavixAndroidPlatform");
        Assert.NotNull(bridge);
        // The object found by name must be the one the facade uses, which rules out a second
        // bridge.
        Assert.Same(bridge, TavixSDK.Instance.AndroidExtra()!.GameObject);

        InitAndLogin();
        _t.RunFrames(1);

        Assert.Equal(
            ["init TavixSDKResultSuccess 初始化成功", "login TavixSDKResultSuccess dev_player_100001 100001 登陆成功"],
            _callbacks);
        // The log holds one JSON document a line, in the order of the calls.
        var calls = File.ReadAllLines(LogPath).Select(l => JsonDocument.Parse(l).RootElement).ToList();
        Assert.Equal(["requestTavixSdkInit", "requestTavixSdkEnterLoginView"], calls.Select(c => c.GetProperty("method").GetString()));
        // The product key is the second argument of the init call and must be masked. The next
        // check searches the whole file, so the key may not turn up in another field either.
        Assert.Equal("***", calls[0].GetProperty("args")[1].GetProperty("value").GetString());
        Assert.DoesNotContain("pr0duct-k3y", File.ReadAllText(LogPath));
    }

    [Fact]
    public void Headless_SwitchPayAndProtocol_ThroughTheFacade()
    {
        StartLikeThePlayer(interactive: false);
        var sdk = TavixSDK.Instance;
        InitAndLogin();
        sdk.SdkProtocolAgree(() => _callbacks.Add("protocol"));
        sdk.SwitchAccount();
        sdk.Pay(new TavixPaymentParameters { goodsId = "gem.60", cpOrder = "cp-9", extraParams = "e" }, new TavixGameRoleInfo { roleName = "Hero" },
            (result, order, msg) => _callbacks.Add($"pay {result} {order?.plat} {order?.cpOrderId} {order?.extraParams} {order?.sdkOrderId}"));
        _t.RunFrames(1);

        Assert.Equal(
            [
                "init TavixSDKResultSuccess 初始化成功",
                "login TavixSDKResultSuccess dev_player_100001 100001 登陆成功",
                "protocol",
                "switch TavixSDKResultSuccess dev_player_100002",
                "pay TavixSDKResultSuccess android cp-9 e dev-order-000001",
            ],
            _callbacks);
        Assert.Equal("1", sdk.GetProtocolResult());
    }

    [Fact]
    public void EveryJavaMethodTheBridgeCalls_ResolvesOnTheStandIn_AndIsAJavaMethodsRow()
    {
        StartLikeThePlayer(interactive: false);
        var host = JavaRuntime.Of(_t.World).GetStatic<JavaObject>(JavaRuntime.PlayerClass, JavaRuntime.CurrentActivityField);

        // The sweep gives two sets of names: the methods the bridge called and those among them
        // the activity could not resolve. The second must be empty, and the first must contain
        // each JavaMethods row, so a row for a method that the bridge no longer calls fails the
        // test.
        var (called, noSuchMethod) = BridgeRequestSweep.Names(BridgeRequestSweep.Run(TavixSDK.Instance.AndroidExtra()!, host));

        var rows = ActivityContractTests.JavaMethods.Select(row => (string)row[0]!).ToHashSet(StringComparer.Ordinal);
        Assert.True(noSuchMethod.Count == 0, "DevSdkActivity has no Java method in the kinds the bridge calls for: " + BridgeRequestSweep.Listed(noSuchMethod));
        Assert.True(called.IsSupersetOf(rows), "ActivityContractTests.JavaMethods has rows the bridge never calls: " + BridgeRequestSweep.Listed(rows.Except(called)));
    }

    [Fact]
    public void Window_LoginDialogClick_FiresTheLoginCallback()
    {
        StartLikeThePlayer(interactive: true);
        InitAndLogin();
        _t.RunFrames(2);
        // In a window init still answers by itself, while login waits for the user, so its line is
        // missing until the click.
        Assert.Equal(["init TavixSDKResultSuccess 初始化成功"], _callbacks);

        var dialog = _t.World.FindFirstOfType<SdkDialog>()!;
        var rect = dialog.ButtonRect("Log in")!.Value;
        // Aims one pixel inside the lower left corner, so the clickable area has to reach nearly
        // to the button's edge.
        _t.World.Input.Click(new Vector2(rect.X + 1, rect.Bottom - 1));
        _t.RunFrames(2);

        Assert.Equal("login TavixSDKResultSuccess dev_player_100001 100001 登陆成功", _callbacks[^1]);
    }
}
