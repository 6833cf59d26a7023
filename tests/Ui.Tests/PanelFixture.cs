/*
 * Builds a complete start panel in a headless world and gives tests handles to its parts. The
 * constructor goes in a fixed order: language files and preference, event system, node tree, and
 * last the panel component with its inputs. Tests then run frames through World or ClickAt and
 * read the result by node name through Part, TextOf and Shown. Node names are the link to the
 * panel's own lookup, so they must match the names it searches for, odd spellings included.
 */
using System.Numerics;
using System.Reflection;
using Config;
using Engine;
using Engine.Rendering;
using Engine.Testing;
using Engine.Ui;

namespace Ui.Tests;

/// <summary>
/// A start panel with every part it looks for, the way the launch scene lays it out in miniature,
/// on a 1080 x 1920 screen (one pixel per reference unit). Every language file holds "T0".."T40",
/// so the texts are known whichever language the run has fixed.
/// </summary>
public sealed class PanelFixture : IDisposable
{
    /// <summary>
    /// A null language writes no preference override, which leaves only the device's system
    /// language set.
    /// </summary>
    public PanelFixture(string? language = "cn", SystemLanguage system = SystemLanguage.English)
    {
        World = new TestWorld(d => (d.ScreenWidth, d.ScreenHeight, d.SystemLanguage) = (1080, 1920, system));
        // 41 lines, one per text index, so a shown "T7" tells which index was used.
        var texts = string.Join("\n", Enumerable.Range(0, 41).Select(i => "T" + i));
        Directory.CreateDirectory(Path.Combine(World.Device.PackagedDataPath, ReleaseLayout.LanguageDirName));
        foreach (var code in LanguageRes.LanguageCodes)
        {
            File.WriteAllText(Path.Combine(World.Device.PackagedDataPath, ReleaseLayout.LanguageDirName, code + ".txt"), texts);
        }

        if (language != null)
        {
            World.World.Preferences.OverrideForRun(LanguageRes.LanguagePreferenceKey, language);
        }

        EventSystem = new GameObject("EventSystem");
        EventSystem.AddComponent<EventSystem>();

        Root = Node("PanelGameStart", null).Stretch().GameObject;
        var ani = Node("Ain_Root", Root).Stretch().GameObject;
        Node("W_Logo", ani).GameObject.AddComponent<RawImage>();
        var progress = Node("Login_Progress", ani).GameObject;
        // The track is 840 wide from x = 120, so it ends at 960 and leaves 120 free on both sides
        // of the 1080 screen.
        Bar = Node("Login_ProgressBar", progress).Set(Vector2.Zero, Vector2.Zero, new Vector2(120, 1600), new Vector2(840, 16));
        Node("W_Text_Progress", progress).GameObject.AddComponent<Text>();
        Node("W_Text_Tip", ani).GameObject.AddComponent<Text>();
        Node("W_Text_Warning", ani).GameObject.AddComponent<Text>();

        var box = Node("MessageBoxPanel", Root).Stretch();
        box.GameObject.AddComponent<Image>();
        Node("MessageBoxTitle", box.GameObject).GameObject.AddComponent<Text>();
        Node("MessageBoxContent", box.GameObject).GameObject.AddComponent<Text>();
        // Cancel covers x from 160 to 480 and OK from 600 to 920, so a click at x = 760 can reach
        // only OK.
        Ok = MakeButton(box.GameObject, "BtnOK", new Vector2(600, 1100));
        Cancel = MakeButton(box.GameObject, "BtnCancel", new Vector2(160, 1100));
        // The box starts hidden, so a test that finds it shown knows the panel opened it.
        box.GameObject.SetActive(false);

        // Added after the tree stands, so the parts can already be found. Its public fields are
        // filled before the constructor returns, and so before a test runs the first frame.
        Panel = Root.AddComponent<PanelGameStart>();
        Panel.eventSystem = EventSystem;
        foreach (var region in LanguageRes.LanguageCodes)
        {
            var texture = new HeadlessTexture(900, 360);
            // One texture object per language lets a test tell by reference which title was
            // chosen, though all have the same size.
            Titles[region] = texture;
            Panel.resData.Add(new StartPanelLanData { region = region, titleImg = texture });
        }
    }

    public TestWorld World { get; }

    public GameObject EventSystem { get; }

    public GameObject Root { get; }

    public PanelGameStart Panel { get; }

    public RectTransform Bar { get; }

    public Button Ok { get; }

    public Button Cancel { get; }

    public Dictionary<string, ITexture> Titles { get; } = new();

    /// <summary>
    /// Throws on an unknown name, so a misspelt part fails here with its name and not later as a
    /// null reference.
    /// </summary>
    public GameObject Part(string name) => Find(Root, name) ?? throw new InvalidOperationException("no part " + name);

    /// <summary>
    /// Searches below the part as well, so TextOf("BtnOK") reads the label in the button's child
    /// node. Inactive nodes are included because the message box starts hidden.
    /// </summary>
    public string TextOf(string name) => Part(name).GetComponentInChildren<Text>(includeInactive: true)!.Value;

    /// <summary>
    /// Reads the flag of the named node alone and does not look at its parents.
    /// </summary>
    public bool Shown(string name) => Part(name).ActiveSelf;

    /// <summary>A click at a point of the screen, in pixels, then one frame.</summary>
    public void ClickAt(Vector2 pixel)
    {
        World.World.Input.Click(pixel);
        World.RunFrames(1);
    }

    /// <summary>The panel's private lookup by name, as the panel itself uses it.</summary>
    public GameObject? FindChildByName(string? name) =>
        (GameObject?)typeof(PanelGameStart).GetMethod("FindChildByName", BindingFlags.Instance | BindingFlags.NonPublic)!.Invoke(Panel, [name]);

    public void Dispose() => World.Dispose();

    /// <summary>
    /// A null parent makes a root node. Returning the RectTransform lets callers chain the layout
    /// calls.
    /// </summary>
    public static RectTransform Node(string name, GameObject? parent)
    {
        var node = new GameObject(name);
        node.SetParent(parent);
        return node.AddComponent<RectTransform>();
    }

    private static Button MakeButton(GameObject parent, string name, Vector2 topLeft)
    {
        var rect = Node(name, parent).Set(Vector2.Zero, Vector2.Zero, topLeft, new Vector2(320, 110));
        rect.GameObject.AddComponent<Image>();
        var button = rect.GameObject.AddComponent<Button>();
        Node("Text", rect.GameObject).Stretch().GameObject.AddComponent<Text>();
        return button;
    }

    /// <summary>
    /// Depth-first, with the node itself checked before its children, and exact names, not paths.
    /// It is separate from the panel's lookup, so an error there cannot hide itself from the tests.
    /// Both button labels are named "Text", so that name gives the one in BtnOK, which was added
    /// first.
    /// </summary>
    private static GameObject? Find(GameObject node, string name)
    {
        if (node.Name == name)
        {
            return node;
        }

        foreach (var child in node.Children)
        {
            if (Find(child, name) is { } found)
            {
                return found;
            }
        }

        return null;
    }
}
