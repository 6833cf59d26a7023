namespace Sdk;

/// <summary>A lazily created singleton whose creation runs under a per-type re-entrant lock.</summary>
public abstract class TavixLockSingleton<T> : TavixISingleton where T : TavixLockSingleton<T>
{
    protected static T? mInstance;

    private static readonly object mLock = new();

    /// <summary>T is being created by the thread that holds <see cref="mLock"/>.</summary>
    private static bool mCreating;

    protected TavixLockSingleton()
    {
    }

    public static T Instance
    {
        get
        {
            lock (mLock)
            {
                if (mInstance == null)
                {
                    // The lock is re-entrant: a read from T's constructor or OnSingletonInit comes back here with
                    // nothing stored yet, and would start one creation inside another until the stack overflows.
                    if (mCreating)
                    {
                        throw new InvalidOperationException(typeof(T).FullName + ".Instance was read while it is being created (from its constructor or OnSingletonInit)");
                    }

                    mCreating = true;
                    try
                    {
                        mInstance = TavixSingletonCreator.CreateSingleton<T>();
                    }
                    finally
                    {
                        mCreating = false;
                    }
                }

                return mInstance;
            }
        }
    }

    public virtual void Dispose()
    {
        OnSingletonDestroy();
        // Only the stored instance empties the store: a stale object's Dispose must not orphan the live one.
        Interlocked.CompareExchange(ref mInstance, null, this as T);
    }

    public virtual void OnSingletonInit()
    {
    }

    public virtual void OnStart()
    {
    }

    protected virtual void OnSingletonDestroy()
    {
    }
}
