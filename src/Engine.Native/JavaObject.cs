using System.Reflection;

namespace Engine.Native;

/// <summary>
/// A Java-style object: its public instance methods are the Java methods, called by name with
/// positional arguments whose kinds must match a method exactly, as over JNI.
/// </summary>
public sealed class JavaObject
{
    public JavaObject(object host)
    {
        ArgumentNullException.ThrowIfNull(host);
        Host = host;
    }

    /// <summary>The object that implements the Java methods.</summary>
    public object Host { get; }

    /// <summary>Every call, after it returned or failed: method, arguments, result (Void when none or failed), error.</summary>
    public event Action<string, IReadOnlyList<JavaValue>, JavaValue, Exception?>? Called;

    /// <summary>Calls a method without a result.</summary>
    public void Call(string methodName, params object?[] args) => Invoke(methodName, JavaKind.Void, args);

    /// <summary>Calls a method with a result of kind int, boolean or String.</summary>
    public TResult Call<TResult>(string methodName, params object?[] args)
    {
        var result = Invoke(methodName, JavaValue.KindOf(typeof(TResult)), args);
        return (TResult)result.Value!;
    }

    public JavaValue Invoke(string methodName, JavaKind resultKind, IReadOnlyList<object?> args)
    {
        ArgumentNullException.ThrowIfNull(methodName);
        var values = args.Select(JavaValue.FromObject).ToArray();
        var method = Resolve(methodName, values, resultKind);
        JavaValue result;
        try
        {
            var raw = method.Invoke(Host, values.Select(v => v.Value).ToArray());
            result = resultKind == JavaKind.Void ? JavaValue.Void : new JavaValue(resultKind, raw);
        }
        catch (TargetInvocationException ex)
        {
            var error = new JavaException($"{methodName}: {ex.InnerException?.Message}", ex.InnerException);
            Called?.Invoke(methodName, values, JavaValue.Void, error);
            throw error;
        }

        Called?.Invoke(methodName, values, result, null);
        return result;
    }

    private MethodInfo Resolve(string name, JavaValue[] values, JavaKind resultKind)
    {
        foreach (var method in Host.GetType().GetMethods(BindingFlags.Public | BindingFlags.Instance))
        {
            if (method.Name != name || method.DeclaringType == typeof(object))
            {
                continue;
            }

            var parameters = method.GetParameters();
            if (parameters.Length != values.Length || !KindMatches(method.ReturnType, resultKind))
            {
                continue;
            }

            var match = true;
            for (var i = 0; i < parameters.Length && match; i++)
            {
                match = IsKind(parameters[i].ParameterType, values[i].Kind);
            }

            if (match)
            {
                return method;
            }
        }

        var signature = $"{JavaValue.JavaName(resultKind)} {name}({string.Join(", ", values.Select(v => JavaValue.JavaName(v.Kind)))})";
        var error = new JavaException($"java.lang.NoSuchMethodError: no method {signature} on {Host.GetType().Name}");
        Called?.Invoke(name, values, JavaValue.Void, error);
        throw error;
    }

    private static bool KindMatches(Type returnType, JavaKind wanted) =>
        wanted == JavaKind.Void ? returnType == typeof(void) : IsKind(returnType, wanted);

    private static bool IsKind(Type type, JavaKind kind) => JavaValue.TryKindOf(type, out var found) && found == kind;
}

/// <summary>Java classes known to the player of a world: their static fields, by class and field name.</summary>
public sealed class JavaRuntime
{
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<World, JavaRuntime> s_runtimes = new();

    /// <summary>The Java runtime of a world (of the current one when none is given).</summary>
    public static JavaRuntime Of(World? world = null) => s_runtimes.GetValue(world ?? World.Current, static _ => new JavaRuntime());

    /// <summary>The engine's Java player class; its static "currentActivity" is the running activity.</summary>
    public const string PlayerClass = "com.morvu.player.MorvuPlayerActivity";

    public const string CurrentActivityField = "currentActivity";

    private readonly Dictionary<(string Class, string Field), object?> _statics = new();

    public void SetStatic(string className, string fieldName, object? value) => _statics[(className, fieldName)] = value;

    /// <summary>Reads a static field; a class or field that does not exist raises a Java error.</summary>
    public T GetStatic<T>(string className, string fieldName)
    {
        if (!_statics.TryGetValue((className, fieldName), out var value))
        {
            throw new JavaException($"java.lang.NoSuchFieldError: {className}.{fieldName}");
        }

        return value is T typed ? typed : throw new JavaException($"{className}.{fieldName} is not a {typeof(T).Name}");
    }
}
