/*
 * Builds the start screen's object tree in code when the world loads the scene. The callback in
 * Create makes the event system, the panel with its logo, progress, tip, warning and message box,
 * then the PanelGameStart component, the console and last the launcher object. Its local functions
 * Node, BuildMessageBox and MakeButton create the objects, while Label and LoadTexture serve them
 * from outside. After that the launcher drives the panel, and PanelGiveWay polls the launcher's
 * status to fade the panel out. The world's renderer must be ready before the scene loads, since
 * textures are loaded here.
 */
using System.Numerics;
using Config;
using Engine;
using Engine.Rendering;
using Engine.Ui;
using Launcher;
using Ui;

namespace Player;

/// <summary>
/// The first scene: the start screen that the launcher drives. Every layout value of the screen
/// lives here, in reference units of the 1080 x 1920 portrait screen (y down).
/// </summary>
public static class LaunchScene
{
    public const string Name = "Launch";

    /// <summary>The root object that carries the launcher.</summary>
    public const string LauncherObjectName = "Launcher";

    /// <summary>The start panel's root object.</summary>
    public const string PanelObjectName = "PanelGameStart";

    /// <summary>The health notice that the panel shows under "cn" texts.</summary>
    public const string WarningText = "抵制不良游戏，拒绝盗版游戏。注意自我保护，谨防受骗上当。\n适度游戏益脑，沉迷游戏伤身。合理安排时间，享受健康生活。";

    private static readonly Color Night = new(10, 20, 48);
    private static readonly Color Gold = new(242, 193, 78);
    private static readonly Color Parchment = new(246, 236, 210);
    /// <summary>
    /// Label gives this to each text it makes; a caller that wants no shadow has to override it
    /// afterwards, as MakeButton does.
    /// </summary>
    private static readonly Color Shadow = new(0, 0, 0, 170);

    /// <summary>
    /// The scene. <paramref name="addLauncher"/> receives the "Launcher" object once the screen
    /// exists, to put the launcher on it; once that launcher reaches LAUNCHING, the panel gives way to
    /// the game. The console shows only with <paramref name="showConsole"/>.
    /// </summary>
    public static Scene Create(bool showConsole = false, Action<GameObject>? addLauncher = null) => new(Name, world =>
    {
        // Still fills the screen when background.png cannot be loaded and the background has no
        // texture.
        world.ClearColor = Night;
        var images = Path.Combine(world.Device.PackagedDataPath, ReleaseLayout.ImagesDirName);

        var eventSystem = new GameObject("EventSystem", world);
        eventSystem.AddComponent<EventSystem>();

        var panel = Node(PanelObjectName, null).Stretch().GameObject;
        var background = Node("Background", panel).Stretch().GameObject.AddComponent<RawImage>();
        background.Texture = LoadTexture(world, images, "background.png");
        background.RaycastTarget = false;

        var aniRoot = Node("Ain_Root", panel).Stretch().GameObject;

        // Set takes anchor, pivot, position and size. Here the top centre of the logo lies 230
        // units below the top edge of the screen. No texture is assigned at this point; the title
        // images go to the panel as resData below.
        var logo = Node("W_Logo", aniRoot).Set(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 230), new Vector2(900, 360))
            .GameObject.AddComponent<RawImage>();
        logo.PreserveAspect = true;
        logo.RaycastTarget = false;

        // Bottom of the screen, from the top down: percentage over the bar, the bar, the procedure line, the warning.
        var progress = Node("Login_Progress", aniRoot).Set(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -290), new Vector2(880, 96)).GameObject;
        var percent = Label(Node("W_Text_Progress", progress).Set(new Vector2(1, 0), new Vector2(1, 0), new Vector2(-10, 0), new Vector2(300, 50)),
            34, Parchment, TextAnchor.MiddleRight);
        percent.Value = "0%";
        // The track is 36 high at the bottom of the 96-unit progress block, which leaves 60 units
        // above it for the 50-unit percentage label.
        var track = Node("Login_ProgressBg", progress).Set(new Vector2(0.5f, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(880, 36))
            .GameObject.AddComponent<Image>();
        track.Color = new Color(8, 10, 24, 200);
        track.OutlineColor = new Color(201, 161, 74);
        track.OutlineWidth = 3;
        // Starts with zero width. Anchor and pivot are on the left, so a width set later grows to
        // the right from 20 units inside the track; 840 would leave the same margin of 20 at the
        // right end.
        var bar = Node("Login_ProgressBar", track.GameObject).Set(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(20, 0), new Vector2(0, 16))
            .GameObject.AddComponent<Image>();
        bar.Color = Gold;
        // Hidden until a download starts, so that no 0 % bar stands on a notice or an error.
        progress.SetActive(false);

        // Anchored to the bottom edge but with its pivot at the top, so the text hangs down from
        // 272 units above the edge: y 1648 to 1738 on a screen 1920 high. The progress block ends
        // above it at 1630 and the warning starts below it at 1754.
        Label(Node("W_Text_Tip", aniRoot).Set(new Vector2(0.5f, 1), new Vector2(0.5f, 0), new Vector2(0, -272), new Vector2(960, 90)),
            34, Parchment, TextAnchor.UpperCenter);

        var warning = Label(Node("W_Text_Warning", aniRoot).Set(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -36), new Vector2(1000, 130)),
            25, new Color(200, 200, 215, 220), TextAnchor.LowerCenter);
        warning.Value = WarningText;

        BuildMessageBox(panel);

        // Must exist before a launcher runs: PanelDemo, for one, reaches this component through
        // PanelGameStart.Ins in its Start.
        var start = panel.AddComponent<PanelGameStart>();
        start.eventSystem = eventSystem;
        foreach (var region in LanguageRes.LanguageCodes)
        {
            // One entry for each language code, such as title_cn.png for "cn". An image that
            // cannot be loaded leaves titleImg null, but the entry is still added.
            start.resData.Add(new StartPanelLanData { region = region, titleImg = LoadTexture(world, images, $"title_{region}.png") });
        }

        var console = new GameObject("Console", world).AddComponent<ConsoleToScreen>();
        console.fontSize = 20;
        // The component is created either way; the flag only switches it on or off.
        console.Enabled = showConsole;

        var launcherObject = new GameObject(LauncherObjectName, world);
        addLauncher?.Invoke(launcherObject);
        var giveWay = launcherObject.AddComponent<PanelGiveWay>();
        giveWay.Panel = panel;
        // Looks the component up on each call. With no LoadDll on the object, as when PanelDemo
        // drives the screen, the comparison is null against LAUNCHING, which is false, so the
        // panel stays.
        giveWay.GameStarted = () => launcherObject.GetComponent<LoadDll>()?.LaunchStatus == GameLaunchStatus.LAUNCHING;

        // Creates an object below the parent, or a root object for null, and returns its
        // RectTransform so that callers can chain Set or Stretch.
        RectTransform Node(string name, GameObject? parent)
        {
            var node = new GameObject(name, world);
            node.SetParent(parent);
            return node.AddComponent<RectTransform>();
        }

        void BuildMessageBox(GameObject parent)
        {
            var dim = Node("MessageBoxPanel", parent).Stretch().GameObject.AddComponent<Image>();
            dim.Color = new Color(0, 0, 0, 150);

            // Centred, then moved up by 40 because y points down. Inside its 600 units the parts
            // stack without overlap: title 34 to 104, rule 124 to 127, content 150 to 410, buttons
            // 446 to 556.
            var frame = Node("MessageBoxFrame", dim.GameObject).Set(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, -40), new Vector2(880, 600))
                .GameObject.AddComponent<Image>();
            frame.Color = new Color(27, 33, 62, 245);
            frame.OutlineColor = new Color(201, 161, 74);
            frame.OutlineWidth = 4;

            Label(Node("MessageBoxTitle", frame.GameObject).Set(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 34), new Vector2(800, 70)),
                46, Gold, TextAnchor.MiddleCenter);
            var rule = Node("MessageBoxRule", frame.GameObject).Set(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 124), new Vector2(760, 3))
                .GameObject.AddComponent<Image>();
            rule.Color = new Color(201, 161, 74, 140);
            rule.RaycastTarget = false;
            var content = Label(Node("MessageBoxContent", frame.GameObject).Set(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 150), new Vector2(780, 260)),
                38, Parchment, TextAnchor.MiddleCenter);
            content.Clip = true;

            var buttons = Node("MessageBoxButtons", frame.GameObject).Set(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -44), new Vector2(800, 110)).GameObject;
            // Two buttons of 320 and the gap of 70 take 710 of the row's 800 units.
            buttons.AddComponent<HorizontalLayoutGroup>().Spacing = 70;
            MakeButton(buttons, "BtnCancel", new Color(74, 86, 122), Parchment);
            MakeButton(buttons, "BtnOK", Gold, new Color(48, 28, 6));
            // Switching off the dimming root hides the frame, texts and buttons with it until a
            // message is to be shown.
            dim.GameObject.SetActive(false);
        }

        void MakeButton(GameObject parent, string name, Color face, Color ink)
        {
            var rect = Node(name, parent);
            // Only the size is set, since the row's HorizontalLayoutGroup gives the button its
            // place.
            rect.SizeDelta = new Vector2(320, 110);
            var image = rect.GameObject.AddComponent<Image>();
            image.Color = face;
            image.OutlineColor = new Color(255, 255, 255, 70);
            image.OutlineWidth = 3;
            rect.GameObject.AddComponent<Button>();
            Label(Node("Text", rect.GameObject).Stretch(), 42, ink, TextAnchor.MiddleCenter).ShadowColor = Color.Transparent;
        }
    });

    /// <summary>
    /// Adds a Text with the screen's common shadow and returns it, so the caller can set what
    /// differs. The text's content is not set here.
    /// </summary>
    private static Text Label(RectTransform rect, float fontSize, Color color, TextAnchor alignment)
    {
        var text = rect.GameObject.AddComponent<Text>();
        text.FontSize = fontSize;
        text.Color = color;
        text.Alignment = alignment;
        text.ShadowColor = Shadow;
        return text;
    }

    /// <summary>
    /// Returns null after a warning both when the file cannot be read, a missing one included, and
    /// when the renderer cannot decode it, so a bad image does not stop the scene. Other exceptions
    /// pass through.
    /// </summary>
    private static ITexture? LoadTexture(World world, string directory, string file)
    {
        var path = Path.Combine(directory, file);
        try
        {
            var texture = world.Renderer.LoadTexture(File.ReadAllBytes(path));
            if (texture == null)
            {
                world.Logger.Warning("Launch scene: not a readable PNG: " + path);
            }

            return texture;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            world.Logger.Warning($"Launch scene: cannot read {path}: {ex.Message}");
            return null;
        }
    }
}
