using System.Numerics;
using Engine;
using Engine.Rendering;

namespace DevSdk;

/// <summary>One choice of a dialog: its label and what clicking it does.</summary>
public sealed record DialogButton(string Label, Action OnClick);

/// <summary>What a dialog shows: a title, lines of detail and a row of buttons.</summary>
public sealed record DialogContent(string Title, IReadOnlyList<string> Lines, IReadOnlyList<DialogButton> Buttons);

/// <summary>
/// The native SDK's modal dialogs, drawn over the game in the GUI pass. Dialogs queue up and show one
/// at a time; a click on a button closes the dialog and runs the button's action. The object exists
/// only while a dialog is queued, so each new one is created last and draws above the scene's GUI.
/// </summary>
public sealed class SdkDialog : Component
{
    public const string ObjectName = "DevSdkDialog";

    private static readonly Color s_shade = new(0, 0, 0, 150);
    private static readonly Color s_panel = new(246, 246, 250);
    private static readonly Color s_header = new(38, 92, 190);
    private static readonly Color s_text = new(40, 40, 48);
    private static readonly Color s_button = new(38, 92, 190);
    private static readonly Color s_buttonText = Color.White;

    private readonly Queue<DialogContent> _queue = new();
    private Vector2? _click;

    /// <summary>The dialog on screen, or null when none is.</summary>
    public DialogContent? Current => _queue.Count > 0 ? _queue.Peek() : null;

    /// <summary>Queues a dialog in the world, creating the dialog object when none is open.</summary>
    public static SdkDialog Show(World world, DialogContent content)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(content);
        var dialog = world.FindFirstOfType<SdkDialog>();
        if (dialog == null)
        {
            var host = new GameObject(ObjectName, world);
            GameObject.DontDestroyOnLoad(host);
            dialog = host.AddComponent<SdkDialog>();
            world.Post(dialog.CapturePointer);
        }

        dialog._queue.Enqueue(content);
        return dialog;
    }

    /// <summary>Where a button of the current dialog is on screen, in pixels; null when no such button shows.</summary>
    public RectF? ButtonRect(string label)
    {
        if (Current is not { } content)
        {
            return null;
        }

        var layout = Layout(content, World.Renderer);
        var index = content.Buttons.ToList().FindIndex(b => b.Label == label);
        return index < 0 ? null : layout.Buttons[index];
    }

    protected override void Update()
    {
        World.Post(CapturePointer);
        var click = _click;
        _click = null;
        if (Current is not { } content || click is not { } point)
        {
            return;
        }

        var layout = Layout(content, World.Renderer);
        for (var i = 0; i < content.Buttons.Count; i++)
        {
            if (layout.Buttons[i].Contains(point))
            {
                _queue.Dequeue();
                if (_queue.Count == 0)
                {
                    GameObject.Destroy(GameObject);
                }

                content.Buttons[i].OnClick();
                return;
            }
        }
    }

    /// <summary>
    /// Runs as posted work, before any component's Update: the dialog is modal, so it takes the
    /// pointer's presses for itself and the game beneath sees none.
    /// </summary>
    private void CapturePointer()
    {
        if (!IsLive || Current == null)
        {
            return;
        }

        var input = World.Input;
        if (input.PointerReleased)
        {
            _click = input.PointerPosition;
        }

        input.PointerPressed = false;
        input.PointerReleased = false;
        input.PointerDown = false;
    }

    protected override void OnGUI()
    {
        if (Current is not { } content)
        {
            return;
        }

        var renderer = World.Renderer;
        var layout = Layout(content, renderer);
        renderer.FillRect(new RectF(0, 0, renderer.Width, renderer.Height), s_shade);
        renderer.FillRect(layout.Panel, s_panel);
        renderer.FillRect(layout.Header, s_header);
        DrawCentred(renderer, content.Title, layout.Header, layout.TitleSize, Color.White);

        var y = layout.Header.Bottom + layout.Padding;
        foreach (var line in content.Lines)
        {
            renderer.DrawText(line, new Vector2(layout.Panel.X + layout.Padding, y), layout.LineSize, s_text);
            y += layout.LineSize * 1.4f;
        }

        for (var i = 0; i < content.Buttons.Count; i++)
        {
            renderer.FillRect(layout.Buttons[i], s_button);
            DrawCentred(renderer, content.Buttons[i].Label, layout.Buttons[i], layout.LineSize, s_buttonText);
        }
    }

    private static void DrawCentred(IRenderer renderer, string text, RectF area, float size, Color color)
    {
        var measured = renderer.MeasureText(text, size);
        renderer.DrawText(text, new Vector2(area.X + ((area.Width - measured.X) / 2), area.Y + ((area.Height - measured.Y) / 2)), size, color);
    }

    private sealed record DialogLayout(RectF Panel, RectF Header, float Padding, float TitleSize, float LineSize, RectF[] Buttons);

    /// <summary>A panel centred on the screen, sized from the screen width; buttons share the bottom row.</summary>
    private static DialogLayout Layout(DialogContent content, IRenderer renderer)
    {
        float width = renderer.Width;
        float height = renderer.Height;
        var panelWidth = Math.Min(width * 0.88f, 520f);
        var padding = panelWidth * 0.05f;
        var titleSize = panelWidth * 0.065f;
        var lineSize = panelWidth * 0.045f;
        var headerHeight = titleSize * 2f;
        var buttonHeight = lineSize * 2.6f;
        var linesHeight = content.Lines.Count * lineSize * 1.4f;
        var panelHeight = headerHeight + padding + linesHeight + padding + buttonHeight + padding;
        var panel = new RectF((width - panelWidth) / 2, (height - panelHeight) / 2, panelWidth, panelHeight);
        var header = new RectF(panel.X, panel.Y, panel.Width, headerHeight);

        var count = Math.Max(1, content.Buttons.Count);
        var buttonWidth = (panelWidth - (padding * (count + 1))) / count;
        var buttonY = panel.Bottom - padding - buttonHeight;
        var buttons = new RectF[content.Buttons.Count];
        for (var i = 0; i < buttons.Length; i++)
        {
            buttons[i] = new RectF(panel.X + padding + (i * (buttonWidth + padding)), buttonY, buttonWidth, buttonHeight);
        }

        return new DialogLayout(panel, header, padding, titleSize, lineSize, buttons);
    }
}
