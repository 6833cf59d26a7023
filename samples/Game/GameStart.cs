using System.Numerics;
using Engine;
using Engine.Native;
using Engine.Rendering;
using Engine.Ui;
using Entry;
using Modules.CameraRig;
using Modules.RenderCore;
using Modules.Tween;
using Sdk;

namespace Game;

/// <summary>
/// The game's start object: instantiated by the launcher from the launch bundle. It logs in through the
/// publisher SDK at once, and after a short wait plays its intro: the scene fades in over the start panel
/// and shows who is logged in.
/// </summary>
public sealed class GameStart : Component, IDrawable
{
    public const string RunningLine = "Game: start object running";

    /// <summary>Seconds of engine time between the start object's arrival and its first drawn frame.</summary>
    public const double IntroDelay = 1.5;

    /// <summary>Seconds the fade-in lasts.</summary>
    public const double IntroFade = 1.0;

    public const string NoSdkText = "The SDK is not available on this platform";

    private static readonly float[] s_barPhases = Enumerable.Range(0, 7).Select(i => i * 0.37f).ToArray();

    private CameraRig? _camera;
    private Text? _caption;
    private Text? _account;
    private double _arrivedAt;
    private bool _introStarted;

    public string Title = "MORVU";

    public string Subtitle = "the game is running";

    /// <summary>The publisher's product id and key, from the launch bundle (the release's settings, not the code).</summary>
    public string ProductId = string.Empty;

    public string ProductKey = string.Empty;

    public Color Top = new(18, 30, 64);

    public Color Bottom = new(64, 24, 72);

    public Color Accent = new(250, 200, 90);

    public ITexture? Logo;

    /// <summary>What the window shows about the account: the SDK's progress, the user name or why there is none.</summary>
    public string AccountLine => _account?.Value ?? string.Empty;

    /// <summary>How far the intro has faded in: 0 until the delay is over, 1 once it has played.</summary>
    public float IntroAlpha => (float)Math.Clamp((World.Time - _arrivedAt - IntroDelay) / IntroFade, 0, 1);

    protected override void Awake()
    {
        Log.Info(RunningLine + ": " + Title);
        _arrivedAt = World.Time;
        _camera = GameObject.AddComponent<CameraRig>();
        _caption = AddText("Caption", 0.72f, 56, Subtitle);
        _account = AddText("Account", 0.8f, 42, string.Empty);
        ApplyTint();
    }

    protected override void Start()
    {
        var sdk = TavixSDK.Instance;
        if (sdk.AndroidExtra() == null && sdk.iOSExtra() == null)
        {
            Show(NoSdkText);
            return;
        }

        Show("Connecting to the SDK...");
        sdk.SetDebug(true);
        sdk.InitWithTavixSDK(new TavixProject { tavixProductId = ProductId, tavixProductKey = ProductKey }, OnInit);
    }

    protected override void Update()
    {
        if (!_introStarted && IntroAlpha > 0)
        {
            _introStarted = true;
            _camera?.Shake(6f, 0.8);
        }

        ApplyTint();
    }

    /// <summary>The host may tell the game that it goes to the background.</summary>
    [NativeHandler]
    public void onGamePause(string state) => Log.Info("Game: pause " + state);

    public void Draw(IRenderer renderer)
    {
        var alpha = IntroAlpha;
        if (alpha <= 0)
        {
            // The start panel stays in sight until the intro begins.
            return;
        }

        var w = renderer.Width;
        var h = renderer.Height;
        Shapes.VerticalGradient(renderer, new RectF(0, 0, w, h), Faded(Top, alpha), Faded(Bottom, alpha));

        var centre = new Vector2(w / 2f, h * 0.42f);
        var offset = _camera?.ShakeOffset ?? Vector2.Zero;
        var size = w * 0.22f;
        var lift = Tweens.PingPong(0, h * 0.05f, 1.6f, World.Time, Ease.InOutQuad);
        var box = new RectF(centre.X - (size / 2) + offset.X, centre.Y - size - lift + offset.Y, size, size);
        if (Logo != null)
        {
            renderer.DrawTexture(Logo, box, Faded(Color.White, alpha));
        }
        else
        {
            renderer.FillRect(box, Faded(Accent, alpha));
        }

        Shapes.Frame(renderer, box, Faded(Color.White, alpha), 4);

        var barWidth = w / 16f;
        for (var i = 0; i < s_barPhases.Length; i++)
        {
            var barHeight = Tweens.PingPong(h * 0.02f, h * 0.1f, 1.2f, World.Time + s_barPhases[i], Ease.OutQuad);
            var x = (w / 2f) + ((i - 3) * barWidth * 1.4f) - (barWidth / 2);
            renderer.FillRect(new RectF(x, (h * 0.62f) - barHeight, barWidth, barHeight), Faded(Shapes.Lerp(Accent, Color.White, i / 6f), alpha));
        }

        var fontSize = w / 10f;
        var measured = renderer.MeasureText(Title, fontSize);
        renderer.DrawText(Title, new Vector2((w - measured.X) / 2, h * 0.1f), fontSize, Faded(Color.White, alpha));
    }

    private void OnInit(TavixSDKResult result, string? msg)
    {
        if (result != TavixSDKResult.TavixSDKResultSuccess)
        {
            Show("SDK init failed: " + msg);
            return;
        }

        Show("Logging in...");
        TavixSDK.Instance.Login(OnLogin, OnSwitchAccount);
    }

    // The account is the client's claim: a real game sends accessToken to its own server before trusting it.
    private void OnLogin(TavixSDKResult result, TavixUserInfo? user, string? msg)
    {
        switch (result)
        {
            case TavixSDKResult.TavixSDKResultSuccess:
                Show("Logged in as " + NameOf(user));
                break;
            case TavixSDKResult.TavixSDKResultCancel:
                Show(string.IsNullOrEmpty(msg) ? "Login cancelled" : "Login cancelled: " + msg);
                break;
            default:
                Show("Login failed: " + msg);
                break;
        }
    }

    private void OnSwitchAccount(TavixSDKResult result, TavixUserInfo? user, string? msg)
    {
        if (result == TavixSDKResult.TavixSDKResultSuccess)
        {
            Show("Logged in as " + NameOf(user));
        }
    }

    private static string NameOf(TavixUserInfo? user) =>
        !string.IsNullOrEmpty(user?.userName) ? user.userName : user?.sdkUserId ?? "?";

    private void Show(string line)
    {
        Log.Info("Game: " + line);
        _account!.Value = line;
    }

    private Text AddText(string name, float y, float fontSize, string value)
    {
        var child = new GameObject(name, World);
        child.SetParent(GameObject);
        child.AddComponent<RectTransform>().Set(new Vector2(0.5f, y), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1040, 160));
        var text = child.AddComponent<Text>();
        text.Value = value;
        text.FontSize = fontSize;
        text.Alignment = TextAnchor.MiddleCenter;
        text.Color = Color.White;
        return text;
    }

    private void ApplyTint()
    {
        var tint = Faded(Color.White, IntroAlpha);
        _caption!.Tint = tint;
        _account!.Tint = tint;
    }

    private static Color Faded(Color color, float alpha) => color.WithAlpha((byte)MathF.Round(color.A * alpha));
}
