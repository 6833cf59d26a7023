namespace Modules.Tween;

public enum Ease
{
    Linear,
    InQuad,
    OutQuad,
    InOutQuad,
    OutBack,
    OutBounce,
}

/// <summary>Easing curves and time-driven values for game code.</summary>
public static class Tweens
{
    /// <summary>The eased fraction for a time fraction t (clamped to 0..1).</summary>
    public static float Evaluate(Ease ease, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return ease switch
        {
            Ease.InQuad => t * t,
            Ease.OutQuad => 1 - ((1 - t) * (1 - t)),
            Ease.InOutQuad => t < 0.5f ? 2 * t * t : 1 - (MathF.Pow((-2 * t) + 2, 2) / 2),
            Ease.OutBack => 1 + (2.70158f * MathF.Pow(t - 1, 3)) + (1.70158f * MathF.Pow(t - 1, 2)),
            Ease.OutBounce => Bounce(t),
            _ => t,
        };
    }

    /// <summary>A value going from one end to the other and back, once per period, eased both ways.</summary>
    public static float PingPong(float from, float to, float period, double time, Ease ease = Ease.InOutQuad)
    {
        if (period <= 0)
        {
            return from;
        }

        var phase = (float)(time % period / period);
        var t = phase < 0.5f ? phase * 2 : 2 - (phase * 2);
        return from + ((to - from) * Evaluate(ease, t));
    }

    private static float Bounce(float t)
    {
        const float N = 7.5625f;
        const float D = 2.75f;
        if (t < 1 / D)
        {
            return N * t * t;
        }

        if (t < 2 / D)
        {
            t -= 1.5f / D;
            return (N * t * t) + 0.75f;
        }

        if (t < 2.5f / D)
        {
            t -= 2.25f / D;
            return (N * t * t) + 0.9375f;
        }

        t -= 2.625f / D;
        return (N * t * t) + 0.984375f;
    }
}
