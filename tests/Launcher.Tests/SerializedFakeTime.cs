using Microsoft.Extensions.Time.Testing;

namespace Launcher.Tests;

/// <summary>
/// A fake clock whose timers are made, changed and disposed one at a time with its moves. The fake
/// clock calls a due timer's callback outside its lock, so a request that restarts or disposes its
/// idle timer on its own thread while another thread moves the clock made Advance throw a
/// NullReferenceException; the mover then stopped, and the next stalled request waited for good.
/// </summary>
internal sealed class SerializedFakeTime : TimeProvider
{
    private readonly FakeTimeProvider _time = new();
    private readonly Lock _gate = new();

    public override TimeZoneInfo LocalTimeZone => _time.LocalTimeZone;

    public override long TimestampFrequency => _time.TimestampFrequency;

    public void Advance(TimeSpan delta)
    {
        lock (_gate)
        {
            _time.Advance(delta);
        }
    }

    public override DateTimeOffset GetUtcNow() => _time.GetUtcNow();

    public override long GetTimestamp() => _time.GetTimestamp();

    public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
    {
        lock (_gate)
        {
            return new SerializedTimer(_gate, _time.CreateTimer(callback, state, dueTime, period));
        }
    }

    private sealed class SerializedTimer(Lock gate, ITimer timer) : ITimer
    {
        public bool Change(TimeSpan dueTime, TimeSpan period)
        {
            lock (gate)
            {
                return timer.Change(dueTime, period);
            }
        }

        public void Dispose()
        {
            lock (gate)
            {
                timer.Dispose();
            }
        }

        public ValueTask DisposeAsync()
        {
            Dispose();
            return ValueTask.CompletedTask;
        }
    }
}
