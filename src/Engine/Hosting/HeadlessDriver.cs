namespace Engine;

/// <summary>Runs a world without a window, with a fixed step of virtual time per frame.</summary>
public sealed class HeadlessDriver
{
    public const double DefaultStep = 1.0 / 60.0;

    private readonly World _world;
    private readonly VirtualClock _clock;

    public HeadlessDriver(World world, VirtualClock clock, double step = DefaultStep)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(clock);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(step);
        _world = world;
        _clock = clock;
        Step = step;
    }

    public double Step { get; }

    /// <summary>One frame: the clock moves by one step (not before the very first frame), then the world ticks.</summary>
    public void Frame()
    {
        if (_world.FrameCount > 0)
        {
            _clock.Advance(Step);
        }

        _world.Tick();
    }

    public void RunFrames(int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            Frame();
        }
    }

    /// <summary>Runs frames until the condition holds after a frame, or the limit is reached. True when it held.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            Frame();
            if (condition())
            {
                return true;
            }
        }

        return false;
    }
}
