namespace Engine;

/// <summary>Runs a world without a window, with a fixed step of virtual time per frame.</summary>
public sealed class HeadlessDriver
{
    public const double DefaultStep = 1.0 / 60.0;

    public static readonly TimeSpan DefaultBackgroundWorkWait = TimeSpan.FromSeconds(60);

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
        world.BackgroundWorkWait = DefaultBackgroundWorkWait;
    }

    public double Step { get; }

    /// <summary>
    /// How long, in real time, background work (requests under way) may take before virtual time
    /// moves on: a frame waits for it first, and a task that yields such work waits for it in place.
    /// Network and disk then cost no virtual time, so runs are repeatable and waits measured on the
    /// virtual clock mean what they say. Zero lets frames and tasks run on regardless.
    /// </summary>
    public TimeSpan BackgroundWorkWait
    {
        get => _world.BackgroundWorkWait;
        set => _world.BackgroundWorkWait = value;
    }

    /// <summary>
    /// One frame: background work settles, the clock moves by one step (not before the very first
    /// frame), then the world ticks.
    /// </summary>
    public void Frame()
    {
        if (BackgroundWorkWait > TimeSpan.Zero && !_world.WaitForBackgroundWork(BackgroundWorkWait))
        {
            _world.Logger.Warning($"Headless: background work still running after {BackgroundWorkWait.TotalSeconds:0} s; time moves on");
        }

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
