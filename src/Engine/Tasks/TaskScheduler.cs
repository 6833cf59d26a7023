using System.Collections;

namespace Engine;

/// <summary>Advances the resumable tasks of a world once per frame, on the main thread.</summary>
public sealed class TaskScheduler
{
    /// <summary>
    /// Frame times are sums of steps (sixty steps of 1/60 s add up to a hair under one second), so a
    /// wait that ends on a frame must not lose that frame to rounding.
    /// </summary>
    private const double ResumeTolerance = 1e-6;

    private readonly World _world;
    private readonly List<TaskHandle> _tasks = new();

    internal TaskScheduler(World world)
    {
        _world = world;
    }

    public int Count => _tasks.Count;

    internal TaskHandle Start(Component owner, IEnumerator routine, Action<Exception>? onFault)
    {
        var task = new TaskHandle(owner, routine, onFault);
        _tasks.Add(task);
        RunStep(task);
        return task;
    }

    internal void StopAll(Component owner)
    {
        foreach (var task in _tasks)
        {
            if (task.Owner == owner)
            {
                task.Stop();
            }
        }
    }

    internal void Advance()
    {
        foreach (var task in _tasks.ToArray())
        {
            if (!task.IsRunning)
            {
                continue;
            }

            if (!task.Owner.IsAlive)
            {
                task.Stop();
                continue;
            }

            // A task that stepped during this frame (it was started here) waits for the next one.
            if (task.LastStepFrame >= _world.FrameCount || _world.Time + ResumeTolerance < task.ResumeAt)
            {
                continue;
            }

            if (task.WaitingFor is { } waiting)
            {
                bool done;
                try
                {
                    done = waiting.IsDone;
                }
                catch (Exception ex)
                {
                    Fail(task, ex, $"Task of {task.Owner.GetType().Name} failed while waiting");
                    continue;
                }

                if (!done)
                {
                    continue;
                }

                task.WaitingFor = null;
                (waiting as IResumesTask)?.Resuming();
            }

            RunStep(task);
        }

        _tasks.RemoveAll(static t => !t.IsRunning);
    }

    private void RunStep(TaskHandle task)
    {
        task.LastStepFrame = _world.FrameCount;
        task.ResumeAt = 0;
        try
        {
            task.Step(_world);
        }
        catch (Exception ex)
        {
            Fail(task, ex, $"Task of {task.Owner.GetType().Name} failed");
        }
    }

    /// <summary>Ends a task that threw: a fault handler says what the fault means and logs it; without one, the fault is logged here.</summary>
    private void Fail(TaskHandle task, Exception exception, string context)
    {
        task.Stop();
        if (task.OnFault is not { } onFault)
        {
            _world.Logger.Exception(exception, context);
            return;
        }

        try
        {
            onFault(exception);
        }
        catch (Exception ex)
        {
            _world.Logger.Exception(ex, $"The fault handler of a task of {task.Owner.GetType().Name} failed");
        }
    }
}
