namespace Engine;

/// <summary>
/// Work run off the main thread on behalf of the current world, for a task to yield: the task
/// resumes once the work ended (headless runs wait for it in place, as for a request). The result
/// or the exception is read on the main thread afterwards.
/// </summary>
public sealed class BackgroundJob<T> : IAwaitable
{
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

    internal static BackgroundJob<T> Start(Func<T> work)
    {
        ArgumentNullException.ThrowIfNull(work);
        var job = new BackgroundJob<T>();
        var token = World.Current.BeginBackgroundWork();
        _ = Task.Run(() =>
        {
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
                // Published before the world learns the work ended, so a headless wait sees it done.
                job._done = true;
                token.Dispose();
            }
        });
        return job;
    }
}

public static class BackgroundJob
{
    /// <summary>Starts the work on the thread pool at once.</summary>
    public static BackgroundJob<T> Run<T>(Func<T> work) => BackgroundJob<T>.Start(work);
}
