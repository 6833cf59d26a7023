using System.Runtime.ExceptionServices;

namespace Engine;

/// <summary>
/// Work run off the main thread on behalf of the current world, for a task to yield: the task
/// resumes once the work ended (headless runs wait for it in place, as for a request). The result
/// or the exception is read on the main thread afterwards. What the work logs is written on the main
/// thread where the task resumes, so the log reads in the order the task ran, in a window as headless.
/// </summary>
public sealed class BackgroundJob<T> : IAwaitable, IResumesTask
{
    private Logger.HeldLines? _heldLog;
    private T? _result;
    private Exception? _error;
    private volatile bool _done;

    private BackgroundJob()
    {
    }

    public bool IsDone => _done;

    /// <summary>What the work returned; default until it is done or when it threw.</summary>
    public T? Result => _done ? _result : default;

    /// <summary>What the work threw; null while it runs and when it returned.</summary>
    public Exception? Error => _done ? _error : null;

    /// <summary>Once done: what the work returned, or its exception thrown again here, as a call made in place would.</summary>
    public T GetResult()
    {
        if (!_done)
        {
            throw new InvalidOperationException("The background job is still running");
        }

        if (_error != null)
        {
            ExceptionDispatchInfo.Throw(_error);
        }

        return _result!;
    }

    internal static BackgroundJob<T> Start(Func<T> work)
    {
        ArgumentNullException.ThrowIfNull(work);
        var job = new BackgroundJob<T>();
        var world = World.Current;
        var token = world.BeginBackgroundWork();
        _ = Task.Run(() =>
        {
            var held = world.Logger.HoldThisThread();
            try
            {
                job._result = work();
            }
            catch (Exception ex)
            {
                job._error = ex;
            }
            finally
            {
                held.Dispose();
                job._heldLog = held;
                // A task stopped meanwhile never resumes: its lines still come, at the next frame.
                world.Post(held.Release);
                // Published before the world learns the work ended, so a headless wait sees it done.
                job._done = true;
                token.Dispose();
            }
        });
        return job;
    }

    void IResumesTask.Resuming() => _heldLog?.Release();
}

/// <summary>Something a task waits for that has a last word on the main thread before the task goes on.</summary>
internal interface IResumesTask
{
    void Resuming();
}

public static class BackgroundJob
{
    /// <summary>Starts the work on the thread pool at once.</summary>
    public static BackgroundJob<T> Run<T>(Func<T> work) => BackgroundJob<T>.Start(work);

    /// <summary>Starts work that returns nothing on the thread pool at once; its result is true.</summary>
    public static BackgroundJob<bool> Run(Action work)
    {
        ArgumentNullException.ThrowIfNull(work);
        return BackgroundJob<bool>.Start(() =>
        {
            work();
            return true;
        });
    }
}
