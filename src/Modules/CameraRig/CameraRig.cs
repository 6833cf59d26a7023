using System.Numerics;
using Engine;

namespace Modules.CameraRig;

/// <summary>A 2D camera for game code: a position that follows a target smoothly, a zoom, and a shake.</summary>
public sealed class CameraRig : Component
{
    private double _shakeUntil;
    private float _shakeAmplitude;

    public Vector2 Position { get; set; }

    public Vector2 Target { get; set; }

    public float Zoom { get; set; } = 1f;

    /// <summary>How fast the position closes on the target, per second (0: never, large: at once).</summary>
    public float FollowRate { get; set; } = 4f;

    public void Shake(float amplitude, double seconds)
    {
        _shakeAmplitude = amplitude;
        _shakeUntil = World.Time + seconds;
    }

    /// <summary>The shake's offset now; zero once it is over.</summary>
    public Vector2 ShakeOffset
    {
        get
        {
            var left = _shakeUntil - World.Time;
            if (left <= 0)
            {
                return Vector2.Zero;
            }

            var t = (float)World.Time * 40f;
            return new Vector2(MathF.Sin(t), MathF.Cos(t * 1.3f)) * _shakeAmplitude * (float)Math.Min(1, left * 4);
        }
    }

    /// <summary>A world point on the screen, for a view centred on <paramref name="viewCentre"/>.</summary>
    public Vector2 ToScreen(Vector2 worldPoint, Vector2 viewCentre) =>
        ((worldPoint - Position) * Zoom) + viewCentre + ShakeOffset;

    protected override void Update()
    {
        var step = 1 - MathF.Exp(-FollowRate * (float)World.DeltaTime);
        Position = Vector2.Lerp(Position, Target, step);
    }
}
