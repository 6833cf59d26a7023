using Cdn;

namespace Launcher.Tests;

/// <summary>Lets each stalled request time out at once: the fake clock jumps past the idle timeout when one arrives.</summary>
internal sealed class StallTimeouts : IDisposable
{
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _loop;

    public StallTimeouts(Fault fault, SerializedFakeTime time, TimeSpan idleTimeout)
    {
        _loop = fault.Kind != FaultKind.Stall ? Task.CompletedTask : Task.Run(async () =>
        {
            var handled = 0;
            while (!_stop.IsCancellationRequested)
            {
                if (fault.Used > handled)
                {
                    handled++;
                    time.Advance(idleTimeout + TimeSpan.FromSeconds(1));
                }

                await Task.Delay(2).ConfigureAwait(false);
            }
        });
    }

    public void Dispose()
    {
        _stop.Cancel();
        _loop.Wait();
    }
}
