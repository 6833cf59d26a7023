using Engine;
using Engine.Rendering;
using Engine.Ui;

namespace Player;

/// <summary>
/// Once the game has started, fades the start panel out and then hides it, so that the game's own
/// screen, which fades in after it, never shares the screen with the panel's title and logo.
/// </summary>
public sealed class PanelGiveWay : Component
{
    /// <summary>Seconds the fade-out lasts; shorter than the game's wait before its intro.</summary>
    public const double FadeSeconds = 0.5;

    private double _startedAt = double.NaN;

    /// <summary>The panel's root object.</summary>
    public GameObject? Panel { get; set; }

    /// <summary>True once the game's start object is there.</summary>
    public Func<bool> GameStarted { get; set; } = () => false;

    protected override void Update()
    {
        if (Panel is not { ActiveSelf: true })
        {
            return;
        }

        if (double.IsNaN(_startedAt))
        {
            if (!GameStarted())
            {
                return;
            }

            _startedAt = World.Time;
        }

        var left = 1 - Math.Clamp((World.Time - _startedAt) / FadeSeconds, 0, 1);
        if (left <= 0)
        {
            Panel.SetActive(false);
            return;
        }

        var tint = Color.White.WithAlpha((byte)Math.Round(255 * left));
        foreach (var graphic in Panel.GetComponentsInChildren<Graphic>())
        {
            graphic.Tint = tint;
        }
    }
}
