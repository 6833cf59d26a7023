using System.Numerics;
using Engine;
using Engine.Native;
using Engine.Rendering;
using Engine.Ui;
using Modules.CameraRig;
using Modules.RenderCore;
using Modules.Tween;

namespace Game;

/// <summary>
/// The game's start object: instantiated by the launcher from the launch bundle. It says so in the
/// log and draws a small animated scene until the real game takes over.
/// </summary>
public sealed class GameStart : Component, IDrawable
{
    public const string RunningLine = "Game: start object running";

    private static readonly float[] s_barPhases = Enumerable.Range(0, 7).Select(i => i * 0.37f).ToArray();

    private CameraRig? _camera;

    public string Title = "MORVU";

    public string Subtitle = "the game is running";

    public Color Top = new(18, 30, 64);

    public Color Bottom = new(64, 24, 72);

    public Color Accent = new(250, 200, 90);

    public ITexture? Logo;

    protected override void Awake()
    {
        Log.Info(RunningLine + ": " + Title);
        _camera = GameObject.AddComponent<CameraRig>();
        _camera.Shake(6f, 0.8);

        var caption = new GameObject("Caption", World);
        caption.SetParent(GameObject);
        caption.AddComponent<RectTransform>().Set(new Vector2(0.5f, 0.72f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(900, 120));
        var text = caption.AddComponent<Text>();
        text.Value = Subtitle;
        text.FontSize = 56;
        text.Alignment = TextAnchor.MiddleCenter;
        text.Color = Color.White;
    }

    /// <summary>The host may tell the game that it goes to the background.</summary>
    [NativeHandler]
    public void onGamePause(string state) => Log.Info("Game: pause " + state);

    public void Draw(IRenderer renderer)
    {
        var w = renderer.Width;
        var h = renderer.Height;
        Shapes.VerticalGradient(renderer, new RectF(0, 0, w, h), Top, Bottom);

        var centre = new Vector2(w / 2f, h * 0.42f);
        var offset = _camera?.ShakeOffset ?? Vector2.Zero;
        var size = w * 0.22f;
        var lift = Tweens.PingPong(0, h * 0.05f, 1.6f, World.Time, Ease.InOutQuad);
        var box = new RectF(centre.X - (size / 2) + offset.X, centre.Y - size - lift + offset.Y, size, size);
        if (Logo != null)
        {
            renderer.DrawTexture(Logo, box, Color.White);
        }
        else
        {
            renderer.FillRect(box, Accent);
        }

        Shapes.Frame(renderer, box, Color.White, 4);

        var barWidth = w / 16f;
        for (var i = 0; i < s_barPhases.Length; i++)
        {
            var barHeight = Tweens.PingPong(h * 0.02f, h * 0.1f, 1.2f, World.Time + s_barPhases[i], Ease.OutQuad);
            var x = (w / 2f) + ((i - 3) * barWidth * 1.4f) - (barWidth / 2);
            renderer.FillRect(new RectF(x, (h * 0.62f) - barHeight, barWidth, barHeight), Shapes.Lerp(Accent, Color.White, i / 6f));
        }

        var fontSize = w / 10f;
        var measured = renderer.MeasureText(Title, fontSize);
        renderer.DrawText(Title, new Vector2((w - measured.X) / 2, h * 0.1f), fontSize, Color.White);
    }
}
