using System.Reflection;

namespace Sdk;

/// <summary>Makes plain singletons through their non-public parameterless constructor.</summary>
public class TavixSingletonCreator
{
    /// <summary>A new, initialised T on every call; nothing is cached.</summary>
    public static T CreateSingleton<T>() where T : class, TavixISingleton
    {
        var constructors = typeof(T).GetConstructors(BindingFlags.Instance | BindingFlags.NonPublic);
        var constructor = Array.Find(constructors, static c => c.GetParameters().Length == 0)
            ?? throw new Exception("Non-Public Constructor() not found! in " + typeof(T).FullName);

        T instance;
        try
        {
            instance = (T)constructor.Invoke(null);
        }
        catch (TargetInvocationException ex) when (ex.InnerException != null)
        {
            // The caller sees the constructor's own error, not the reflection wrapper.
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(ex.InnerException).Throw();
            throw;
        }

        instance.OnSingletonInit();
        return instance;
    }
}
