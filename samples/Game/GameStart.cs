using System.Globalization;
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
/// The game's start object, instantiated by the launcher from the launch bundle: a start screen, short
/// rounds of tapping targets with the best score kept in the preferences, and the publisher SDK used
/// end to end (consent, init, login, role events, pay, share, logout), each answer shown on the screen.
/// Everything is laid out in the 1080 x 1920 reference units of the UI, letterboxed like the launcher.
/// </summary>
public sealed class GameStart : Component, IDrawable
{
    public const string RunningLine = "Game: start object running";

    /// <summary>Seconds of engine time between the start object's arrival and its first drawn frame: the start panel fades out meanwhile.</summary>
    public const double IntroDelay = 0.6;

    /// <summary>Seconds the fade-in lasts; the SDK is asked once it is over, so its dialogs come over the game.</summary>
    public const double IntroFade = 0.6;

    /// <summary>
    /// Engine seconds, added to World.Time when a round starts, so the end is a point in time and
    /// not a countdown.
    /// </summary>
    public const double RoundSeconds = 15;

    /// <summary>How long a target stays before it jumps elsewhere.</summary>
    public const double TargetSeconds = 1.1;

    /// <summary>
    /// Also divides the stagger of the first jumps and the colour blend, so both adapt when this
    /// number changes.
    /// </summary>
    public const int TargetCount = 3;

    /// <summary>The preference that keeps the best score.</summary>
    public const string BestScoreKey = "MORVU_BEST_SCORE";

    public const string NoSdkText = "The SDK is not available on this platform";

    /// <summary>The line while the user agreement waits; a declined agreement leaves it, and Log in asks again.</summary>
    public const string ConsentLine = "Please accept the user agreement to log in (Log in asks again)";

    /// <summary>
    /// Side of the square in reference units; Jump subtracts it from the play area so that a target
    /// stays wholly inside.
    /// </summary>
    private const float TargetSize = 190;

    private readonly List<Target> _targets = new();
    private readonly Random _random = new();
    private CameraRig? _camera;
    private Text? _title;
    private Text? _release;
    private Text? _whatsNew;
    private Text? _caption;
    private Text? _best;
    private Text? _account;
    private Text? _roundLine;
    private GameObject? _home;
    private GameObject? _sdkRow;
    private GameObject? _loginButton;
    private GameObject? _logoutButton;
    /// <summary>
    /// World.Time at Awake, the zero point from which IntroAlpha is computed.
    /// </summary>
    private double _arrivedAt;
    /// <summary>
    /// Latch that lets Update finish the intro once, although IntroAlpha stays at 1 from then on.
    /// </summary>
    private bool _introDone;
    /// <summary>
    /// Set only by a successful init, so logging in again skips init, while a failed init is tried
    /// again by the Log in button.
    /// </summary>
    private bool _inited;
    /// <summary>
    /// Null while nobody is logged in; buying and the role events depend on it.
    /// </summary>
    private TavixUserInfo? _user;
    /// <summary>
    /// Payments started by this object, counted whether or not they succeed; it gives each order
    /// its number.
    /// </summary>
    private int _orders;
    private int _score;
    /// <summary>
    /// NaN means that no round is running. NaN compares false with everything, so test it through
    /// InRound and not with ==.
    /// </summary>
    private double _roundEndsAt = double.NaN;

    public string Title = "MORVU";

    public string Subtitle = "Tap the targets!";

    /// <summary>The publisher's product id and key, from the launch bundle (the release's settings, not the code).</summary>
    public string ProductId = string.Empty;

    public string ProductKey = string.Empty;

    public Color Top = new(18, 30, 64);

    public Color Bottom = new(64, 24, 72);

    public Color Accent = new(250, 200, 90);

    /// <summary>
    /// Optional: without it Draw fills the same box with the accent colour.
    /// </summary>
    public ITexture? Logo;

    /// <summary>The last SDK answer or step the window shows: the user name, or why there is none.</summary>
    public string AccountLine => _account?.Value ?? string.Empty;

    /// <summary>How far the intro has faded in: 0 until the delay is over, 1 once it has played.</summary>
    public float IntroAlpha => (float)Math.Clamp((World.Time - _arrivedAt - IntroDelay) / IntroFade, 0, 1);

    public bool InRound => !double.IsNaN(_roundEndsAt);

    /// <summary>
    /// Where the logo bobs now, in reference units: it rises at most to <see cref="LogoHighest"/>, clear
    /// below the round line (y 520), and sinks clear above the caption (y 1020).
    /// </summary>
    private RectF LogoBox => new(390, LogoHighest + LogoBob - Tweens.PingPong(0, LogoBob, 1.6f, World.Time, Ease.InOutQuad), 300, 300);

    /// <summary>The top of the logo at the height of its bob.</summary>
    private const float LogoHighest = 590;

    private const float LogoBob = 60;

    public int Score => _score;

    /// <summary>
    /// Read from the preferences on each call, so it follows a save at once. NumberStyles.None
    /// takes digits only: a missing, signed, spaced or overflowing value counts as 0.
    /// </summary>
    public int BestScore => int.TryParse(World.Preferences.GetString(BestScoreKey, "0"), NumberStyles.None, CultureInfo.InvariantCulture, out var best) ? best : 0;

    /// <summary>
    /// Must run before the other methods, which use the nodes made here without null checks.
    /// </summary>
    protected override void Awake()
    {
        Log.Info(RunningLine + ": " + Title);
        Log.Info("Game: release " + GameBuild.Release);
        // Set before ApplyTint below, which reads it through IntroAlpha.
        _arrivedAt = World.Time;
        _camera = GameObject.AddComponent<CameraRig>();
        _title = AddText(GameObject, "Title", 250, 150, Title, GameBuild.TitleColor(Color.White));
        _release = AddText(GameObject, "Release", 370, 40, "Release " + GameBuild.Release, new Color(220, 220, 235));
        _whatsNew = AddText(GameObject, "WhatsNew", 430, 38, GameBuild.WhatsNew, GameBuild.TitleColor(Accent));
        _roundLine = AddText(GameObject, "RoundLine", 520, 52, string.Empty, Accent);
        _account = AddText(GameObject, "Account", 1560, 40, string.Empty, Color.White);

        _home = Child(GameObject, "Home");
        _caption = AddText(_home, "Caption", 1020, 56, Subtitle, Color.White);
        _best = AddText(_home, "Best", 1100, 44, string.Empty, Accent);
        AddButton(_home, "Play", "Play", new Vector2(0, 1240), new Vector2(480, 140), Accent, new Color(48, 28, 6), StartRound);

        _sdkRow = Child(GameObject, "SdkRow");
        _loginButton = AddButton(_sdkRow, "LogIn", "Log in", new Vector2(-340, 1700), new Vector2(300, 110), new Color(74, 86, 122), Color.White, BeginSdk);
        // Shares its place with the Log in button; ShowLoggedIn keeps just one of the two active.
        _logoutButton = AddButton(_sdkRow, "LogOut", "Log out", new Vector2(-340, 1700), new Vector2(300, 110), new Color(74, 86, 122), Color.White, LogOut);
        AddButton(_sdkRow, "Buy", "Buy", new Vector2(0, 1700), new Vector2(300, 110), new Color(74, 86, 122), Color.White, Buy);
        AddButton(_sdkRow, "Share", "Share", new Vector2(340, 1700), new Vector2(300, 110), new Color(74, 86, 122), Color.White, Share);

        for (var i = 0; i < TargetCount; i++)
        {
            // The constructor takes its parent node and accent colour from this object, so Accent
            // must have its final value by now.
            _targets.Add(new Target(this, i));
        }

        ShowBest();
        // Home returns when the intro ends; the SDK row returns only if BeginSdk finds an SDK.
        _home.SetActive(false);
        _sdkRow.SetActive(false);
        // Alpha is still 0 here, (0 - 0.6) / 0.6 clamped, so the texts start out transparent
        // before the first Update.
        ApplyTint();
    }

    protected override void Update()
    {
        if (!_introDone && IntroAlpha >= 1)
        {
            _introDone = true;
            _camera?.Shake(6f, 0.8);
            _home!.SetActive(true);
            // Past its intro, the build has shown that it runs: a new build's trial ends here.
            GameHealth.ReportHealthy();
            BeginSdk();
        }

        if (InRound)
        {
            UpdateRound();
        }

        ApplyTint();
    }

    /// <summary>The host may tell the game that it goes to the background.</summary>
    [NativeHandler]
    public void onGamePause(string state) => Log.Info("Game: pause " + state);

    public void Draw(IRenderer renderer)
    {
        var alpha = IntroAlpha;
        var screen = UiScreen.For(renderer);
        if (alpha <= 0 || screen.Scale <= 0)
        {
            // The start panel gives way before the intro begins.
            return;
        }

        Shapes.VerticalGradient(renderer, screen.ToPixels(UiScreen.ReferenceRect), Faded(Top, alpha), Faded(Bottom, alpha));
        if (InRound)
        {
            return;
        }

        var offset = (_camera?.ShakeOffset ?? Vector2.Zero) * screen.Scale;
        var box = screen.ToPixels(LogoBox);
        box = new RectF(box.X + offset.X, box.Y + offset.Y, box.Width, box.Height);
        if (Logo != null)
        {
            renderer.DrawTexture(Logo, box, Faded(Color.White, alpha));
        }
        else
        {
            renderer.FillRect(box, Faded(Accent, alpha));
        }

        Shapes.Frame(renderer, box, Faded(Color.White, alpha), 4 * screen.Scale);
    }

    private void BeginSdk()
    {
        var sdk = TavixSDK.Instance;
        if (sdk.AndroidExtra() == null && sdk.iOSExtra() == null)
        {
            Show(NoSdkText);
            return;
        }

        _sdkRow!.SetActive(true);
        ShowLoggedIn(false);
        if (sdk.GetProtocolResult() == "0")
        {
            Show(ConsentLine);
            sdk.SdkProtocolAgree(() =>
            {
                Show("User agreement accepted");
                InitOrLogIn();
            });
            return;
        }

        InitOrLogIn();
    }

    private void InitOrLogIn()
    {
        if (_inited)
        {
            LogIn();
            return;
        }

        Show("Connecting to the SDK...");
        TavixSDK.Instance.InitWithTavixSDK(new TavixProject { tavixProductId = ProductId, tavixProductKey = ProductKey }, OnInit);
    }

    private void OnInit(TavixSDKResult result, string? msg)
    {
        if (result != TavixSDKResult.TavixSDKResultSuccess)
        {
            Show("SDK init failed", msg);
            return;
        }

        _inited = true;
        LogIn();
    }

    private void LogIn()
    {
        Show("Logging in...");
        // The second callback handles an account switch, which replaces the user without passing
        // through OnLogin.
        TavixSDK.Instance.Login(OnLogin, OnSwitchAccount);
    }

    // The account is the client's claim: a real game sends accessToken to its own server before trusting it.
    private void OnLogin(TavixSDKResult result, TavixUserInfo? user, string? msg)
    {
        switch (result)
        {
            case TavixSDKResult.TavixSDKResultSuccess:
                _user = user;
                ShowLoggedIn(true);
                Show("Logged in as " + NameOf(user));
                break;
            case TavixSDKResult.TavixSDKResultCancel:
                Show("Login cancelled", msg);
                break;
            default:
                Show("Login failed", msg);
                break;
        }
    }

    private void OnSwitchAccount(TavixSDKResult result, TavixUserInfo? user, string? msg)
    {
        // Other results are ignored, so the current user and the shown line stay.
        if (result == TavixSDKResult.TavixSDKResultSuccess)
        {
            _user = user;
            ShowLoggedIn(true);
            Show("Logged in as " + NameOf(user));
        }
    }

    private void LogOut() => TavixSDK.Instance.Logout((result, msg) =>
    {
        if (result != TavixSDKResult.TavixSDKResultSuccess)
        {
            Show("Logout failed", msg);
            return;
        }

        _user = null;
        ShowLoggedIn(false);
        Show("Logged out");
    });

    // A success is what the device was told: the game's server asks the publisher's whether cpOrder was paid before granting anything.
    private void Buy()
    {
        if (_user == null)
        {
            Show("Log in first to buy");
            return;
        }

        var order = "morvu-" + (++_orders).ToString("D4", CultureInfo.InvariantCulture);
        Show("Paying for 60 gems...");
        TavixSDK.Instance.Pay(new TavixPaymentParameters { goodsId = "gem.60", cpOrder = order }, Role(), (result, paid, msg) => Show(
            result switch
            {
                TavixSDKResult.TavixSDKResultSuccess => $"Paid: 60 gems, order {paid?.sdkOrderId ?? order}",
                TavixSDKResult.TavixSDKResultCancel => "Payment cancelled",
                _ => "Payment failed",
            },
            msg));
    }

    private void Share()
    {
        var info = new TavixShareInfo { hasUi = true, title = Title, content = $"My best score in {Title}: {BestScore}", url = "https://morvu.example/" };
        // The share type is the channel's code for where it went ("0": no named target): for the log, not the player.
        TavixSDK.Instance.Share(info, (result, type, msg) => Show(
            result switch
            {
                TavixSDKResult.TavixSDKResultSuccess => "Shared",
                TavixSDKResult.TavixSDKResultCancel => "Share cancelled",
                _ => "Share failed",
            },
            string.IsNullOrEmpty(type) ? msg : (string.IsNullOrEmpty(msg) ? string.Empty : msg + ", ") + "share type " + type));
    }

    /// <summary>
    /// Sets the end time first, because InRound and UpdateRoundLine depend on it.
    /// </summary>
    private void StartRound()
    {
        _score = 0;
        _roundEndsAt = World.Time + RoundSeconds;
        _home!.SetActive(false);
        foreach (var target in _targets)
        {
            // Staggers the first jumps so that the targets do not move together: with 1.1 seconds
            // and 3 targets they are due after 0, about 0.37 and about 0.73 seconds. All of them
            // are shown at once.
            target.Jump(World.Time + (target.Index * TargetSeconds / TargetCount));
        }

        Log.Info("Game: round started");
        if (_user != null)
        {
            // A new role the first time this account plays here, then the login of the role for every round.
            var createdKey = "MORVU_ROLE_" + _user.sdkUserId;
            // The key holds the user id, so each account gets its own mark in the preferences. It
            // is written right after the call, without waiting for an answer.
            if (!World.Preferences.HasKey(createdKey))
            {
                TavixSDK.Instance.CreateNewRole(Role());
                World.Preferences.SetString(createdKey, "1");
            }

            TavixSDK.Instance.EnterGame(Role());
            Show("Role events sent for " + NameOf(_user));
        }

        UpdateRoundLine();
    }

    private void UpdateRound()
    {
        // Checked before the jumps, so no target is shown again once the time is up.
        if (World.Time >= _roundEndsAt)
        {
            EndRound();
            return;
        }

        // Jump changes a target's own time but not the list, so it may be called while the list is
        // being walked.
        foreach (var target in _targets.Where(t => World.Time >= t.JumpsAt))
        {
            target.Jump(World.Time + TargetSeconds);
        }

        UpdateRoundLine();
    }

    private void Hit(Target target)
    {
        // Drops a tap that arrives when no round is running, so the score cannot change after the
        // end.
        if (!InRound)
        {
            return;
        }

        _score++;
        // Gives the target its full time at the new spot, replacing what was left of the old one.
        target.Jump(World.Time + TargetSeconds);
        UpdateRoundLine();
    }

    private void EndRound()
    {
        // Ends the round for InRound, and with it for Update, Draw and Hit.
        _roundEndsAt = double.NaN;
        foreach (var target in _targets)
        {
            target.Hide();
        }

        // Read before the save below, which changes what BestScore returns.
        var best = BestScore;
        // Strictly greater: equalling the best, or scoring 0 with no best yet, is not a record.
        var record = _score > best;
        if (record)
        {
            World.Preferences.SetString(BestScoreKey, _score.ToString(CultureInfo.InvariantCulture));
            if (_user != null)
            {
                // Must follow the save, since Role() derives the level from the stored best: a new
                // best of 12 reports level 13.
                TavixSDK.Instance.RoleLevelUp(Role());
            }
        }

        _roundLine!.Value = $"Round over: {_score} points" + (record ? ", a new best!" : string.Empty);
        Log.Info("Game: " + _roundLine.Value);
        ShowBest();
        _home!.SetActive(true);
    }

    /// <summary>
    /// Rounds the time left up, so 14.2 seconds shows as 15, and Max keeps a late call from showing
    /// a negative number.
    /// </summary>
    private void UpdateRoundLine() =>
        _roundLine!.Value = $"Score {_score}    Time {Math.Max(0, Math.Ceiling(_roundEndsAt - World.Time)).ToString(CultureInfo.InvariantCulture)}";

    private void ShowBest() => _best!.Value = "Best score: " + BestScore.ToString(CultureInfo.InvariantCulture);

    private void ShowLoggedIn(bool loggedIn)
    {
        _loginButton!.SetActive(!loggedIn);
        _logoutButton!.SetActive(loggedIn);
    }

    /// <summary>
    /// Built afresh for each call so that it carries the current user and best score. The level is
    /// 1 plus the best, so a player without a score has level 1.
    /// </summary>
    private TavixGameRoleInfo Role() => new()
    {
        gameUserId = _user?.sdkUserId,
        serverId = "1",
        serverName = "Morvu dev server",
        roleId = _user?.sdkUserId,
        roleName = NameOf(_user),
        level = (1 + BestScore).ToString(CultureInfo.InvariantCulture),
        vipLevel = "0",
    };

    /// <summary>
    /// An empty user name counts as missing and gives way to the user id; "?" appears only when
    /// there is no user or the id is null.
    /// </summary>
    private static string NameOf(TavixUserInfo? user) =>
        !string.IsNullOrEmpty(user?.userName) ? user.userName : user?.sdkUserId ?? "?";

    /// <summary>
    /// Shows the game's own line; what the SDK said goes to the log beside it: its messages are the
    /// channel's (in its language, "取消登陆") and often repeat what the line says.
    /// </summary>
    private void Show(string line, string? sdkSaid = null)
    {
        Log.Info("Game: " + line + (string.IsNullOrEmpty(sdkSaid) ? string.Empty : " (the SDK said: " + sdkSaid + ")"));
        _account!.Value = line;
    }

    private void ApplyTint()
    {
        // The tint carries only the fade, so each text keeps the colour it was given in AddText.
        var tint = Faded(Color.White, IntroAlpha);
        foreach (var text in new[] { _title, _release, _whatsNew, _caption, _best, _account, _roundLine })
        {
            text!.Tint = tint;
        }
    }

    /// <summary>
    /// Places the text's centre y units from the parent's (0.5, 0) anchor. The box height is 2.2
    /// times the font size, so size 150 gets 330 units.
    /// </summary>
    private Text AddText(GameObject parent, string name, float y, float fontSize, string value, Color color)
    {
        var text = Child(parent, name).AddComponent<RectTransform>()
            .Set(new Vector2(0.5f, 0), new Vector2(0.5f, 0.5f), new Vector2(0, y), new Vector2(1040, fontSize * 2.2f))
            .GameObject.AddComponent<Text>();
        text.Value = value;
        text.FontSize = fontSize;
        text.Alignment = TextAnchor.MiddleCenter;
        text.Color = color;
        text.ShadowColor = new Color(0, 0, 0, 150);
        return text;
    }

    /// <summary>
    /// Returns the button's node, not the Button, so that the caller can show or hide face and
    /// label together.
    /// </summary>
    private GameObject AddButton(GameObject parent, string name, string label, Vector2 position, Vector2 size, Color face, Color ink, Action onClick)
    {
        var node = Child(parent, name);
        node.AddComponent<RectTransform>().Set(new Vector2(0.5f, 0), new Vector2(0.5f, 0.5f), position, size);
        var image = node.AddComponent<Image>();
        image.Color = face;
        image.OutlineColor = new Color(255, 255, 255, 90);
        image.OutlineWidth = 3;
        node.AddComponent<Button>().OnClick.AddListener(onClick);
        var text = Child(node, "Text").AddComponent<RectTransform>().Stretch().GameObject.AddComponent<Text>();
        text.Value = label;
        // The label scales with the button: a height of 140 gives a font size of 56.
        text.FontSize = size.Y * 0.4f;
        text.Alignment = TextAnchor.MiddleCenter;
        text.Color = ink;
        return node;
    }

    private GameObject Child(GameObject parent, string name)
    {
        var child = new GameObject(name, World);
        child.SetParent(parent);
        return child;
    }

    /// <summary>
    /// Multiplies the colour's own alpha, so a translucent colour stays in proportion: 150 at half
    /// fade becomes 75. Alpha must lie in 0 to 1 for the byte cast; IntroAlpha is clamped to that.
    /// </summary>
    private static Color Faded(Color color, float alpha) => color.WithAlpha((byte)MathF.Round(color.A * alpha));

    /// <summary>
    /// One target of a round: a button that jumps to a free spot when hit or when its time is up. The play
    /// area, clear of the title and the SDK row, is a grid of cells wider and higher than a target; a
    /// target takes a random spot in a cell no other shown target holds, a gap from the cell's edges,
    /// so no two overlap or touch.
    /// </summary>
    private sealed class Target
    {
        private const float AreaLeft = 80;
        private const float AreaTop = 640;
        private const float AreaWidth = UiScreen.ReferenceWidth - 160;
        private const float AreaHeight = 1420 - AreaTop;
        private const int Columns = 4;
        private const int Rows = 3;
        private const float Gap = 20;
        private const float CellWidth = AreaWidth / Columns;
        private const float CellHeight = AreaHeight / Rows;

        private readonly GameStart _game;
        private readonly GameObject _node;
        private readonly RectTransform _rect;
        private int _cell = -1;

        public Target(GameStart game, int index)
        {
            _game = game;
            Index = index;
            _node = game.Child(game.GameObject, "Target" + index);
            // A zero anchor and a centred pivot make the position in Jump the target's centre,
            // measured from the parent's corner.
            _rect = _node.AddComponent<RectTransform>().Set(Vector2.Zero, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(TargetSize, TargetSize));
            var image = _node.AddComponent<Image>();
            // The cast avoids integer division, which would give 0 for each index. The blend runs
            // 0, 1/3, 2/3, so the targets differ in colour.
            image.Color = Shapes.Lerp(game.Accent, new Color(255, 90, 90), index / (float)TargetCount);
            image.OutlineColor = Color.White;
            image.OutlineWidth = 6;
            _node.AddComponent<Button>().OnClick.AddListener(() => _game.Hit(this));
            // Stays hidden until StartRound makes the first Jump.
            _node.SetActive(false);
        }

        public int Index { get; }

        /// <summary>
        /// World.Time at which UpdateRound moves the target on; set by Jump, so it has meaning only
        /// once a round has started.
        /// </summary>
        public double JumpsAt { get; private set; }

        /// <summary>Moves to a random spot of another cell, one that no shown target holds.</summary>
        public void Jump(double until)
        {
            JumpsAt = until;
            var held = _game._targets.Where(t => t._node.ActiveSelf).Select(t => t._cell).ToHashSet();
            held.Add(_cell);
            var free = Enumerable.Range(0, Columns * Rows).Where(cell => !held.Contains(cell)).ToArray();
            _cell = free[_game._random.Next(free.Length)];
            var x = AreaLeft + (_cell % Columns * CellWidth) + ((Gap + TargetSize) / 2) + (float)(_game._random.NextDouble() * (CellWidth - TargetSize - Gap));
            var y = AreaTop + (_cell / Columns * CellHeight) + ((Gap + TargetSize) / 2) + (float)(_game._random.NextDouble() * (CellHeight - TargetSize - Gap));
            _rect.AnchoredPosition = new Vector2(x, y);
            _node.SetActive(true);
        }

        /// <summary>
        /// Leaves JumpsAt alone; the next round sets it anew through Jump.
        /// </summary>
        public void Hide() => _node.SetActive(false);
    }
}
