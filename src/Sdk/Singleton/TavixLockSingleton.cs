namespace Sdk;

/// <summary>A lazily created singleton whose creation runs under a per-type re-entrant lock.</summary>
public abstract class TavixLockSingleton<T> : TavixISingleton where T : TavixLockSingleton<T>
{
    protected static T? mInstance;

    private static readonly object mLock = new();

    protected TavixLockSingleton()
    {
    }

    public static T Instance
    {
        get
        {
            lock (mLock)
            {
                mInstance ??= TavixSingletonCreator.CreateSingleton<T>();
                return mInstance;
            }
        }
    }

    public virtual void Dispose()
    {
        OnSingletonDestroy();
        mInstance = null;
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
