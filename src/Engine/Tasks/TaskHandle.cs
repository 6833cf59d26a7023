using System.Collections;

namespace Engine;

/// <summary>A running resumable task. Yield null for one frame, a <see cref="WaitForSeconds"/>,
/// an <see cref="IAwaitable"/> (a request, a <see cref="WaitUntil"/>), another task's handle, or a nested iterator.</summary>
public sealed class TaskHandle : IAwaitable
{
    private readonly Stack<IEnumerator> _stack = new();

    internal TaskHandle(Component owner, IEnumerator routine, Action<Exception>? onFault)
    {
        Owner = owner;
        OnFault = onFault;
        _stack.Push(routine);
    }

    public Component Owner { get; }

    /// <summary>Called with the exception when a step throws, after the task has ended.</summary>
    internal Action<Exception>? OnFault { get; }

    public bool IsRunning { get; private set; } = true;

    bool IAwaitable.IsDone => !IsRunning;

    internal long LastStepFrame { get; set; } = -1;

    internal double ResumeAt { get; set; }

    internal IAwaitable? WaitingFor { get; set; }

    private static bool IsDoneNow(IAwaitable awaitable, World world)
    {
        if (awaitable.IsDone)
        {
            return true;
        }

        // Headless runs let requests finish in place, so I/O takes no virtual time.
        return world.BackgroundWorkWait > TimeSpan.Zero && world.WaitForBackgroundWork(world.BackgroundWorkWait) && awaitable.IsDone;
    }

    internal void Stop()
    {
        IsRunning = false;
        _stack.Clear();
        WaitingFor = null;
    }

    /// <summary>Runs the task until its next yield. Returns false when it has ended.</summary>
    internal bool Step(World world)
    {
        while (_stack.Count > 0)
        {
            var top = _stack.Peek();
            if (!top.MoveNext())
            {
                _stack.Pop();
                continue;
            }

            switch (top.Current)
            {
                case null:
                    return true;
                case WaitForSeconds wait:
                    ResumeAt = world.Time + wait.Seconds;
                    return true;
                case IAwaitable awaitable:
                    // Like await on a finished task: what is already done does not cost a frame.
                    if (IsDoneNow(awaitable, world))
                    {
                        (awaitable as IResumesTask)?.Resuming();
                        continue;
                    }

                    WaitingFor = awaitable;
                    return true;
                case IEnumerator nested:
                    _stack.Push(nested);
                    continue;
                default:
                    // Any other value is a plain one-frame wait.
                    return true;
            }
        }

        Stop();
        return false;
    }
}
