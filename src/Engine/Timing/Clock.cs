using System.Diagnostics;

namespace Engine;

/// <summary>Source of the engine's time. The world reads it once at the start of every frame.</summary>
public interface IClock
{
    /// <summary>Seconds since the clock started.</summary>
    double Now { get; }

    DateTime UtcNow { get; }
}

/// <summary>Wall-clock time, for the window.</summary>
public sealed class RealClock : IClock
{
    private readonly Stopwatch _stopwatch = Stopwatch.StartNew();

    public double Now => _stopwatch.Elapsed.TotalSeconds;

    public DateTime UtcNow => DateTime.UtcNow;
}

/// <summary>Time that moves only when told to, so that waiting 100 seconds takes no real time.</summary>
public sealed class VirtualClock : IClock
{
    private readonly DateTime _startUtc;

    public VirtualClock(DateTime? startUtc = null)
    {
        _startUtc = DateTime.SpecifyKind(startUtc ?? DateTime.UtcNow, DateTimeKind.Utc);
    }

    public double Now { get; private set; }

    public DateTime UtcNow => _startUtc.AddSeconds(Now);

    public void Advance(double seconds)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(seconds);
        Now += seconds;
    }
}

/// <summary>Frame time of the current world.</summary>
public static class Time
{
    /// <summary>Seconds since the world started, as read at the start of this frame.</summary>
    public static double time => World.Current.Time;

    public static double deltaTime => World.Current.DeltaTime;

    public static long frameCount => World.Current.FrameCount;

    public static DateTime UtcNow => World.Current.Clock.UtcNow;
}
