using System.Reflection;
using Engine.Native;
using Sdk.Platform;

namespace Sdk.Tests;

/// <summary>One Java method the bridge asked the host for, and the error if the host could not take it.</summary>
public sealed record JavaAsk(string Method, Exception? Error);

/// <summary>
/// Calls every request method of a bridge once, with plain values: the bridge names its Java methods
/// and its debug blocks only in its code, so this finds the ones a hand-kept table may lack. The DevSdk
/// tests compile this file too, to sweep the stand-in.
/// </summary>
public static class BridgeRequestSweep
{
    /// <summary>Each request method of the bridge's own type (not its answer handlers) and what it returned.</summary>
    public static IReadOnlyList<(string Request, object? Result)> CallEveryRequest(TavixPlatformBridge bridge)
    {
        var results = new List<(string, object?)>();
        foreach (var request in Requests(bridge.GetType()))
        {
            try
            {
                results.Add((request.Name, request.Invoke(bridge, request.GetParameters().Select(p => PlainValue(p.ParameterType)).ToArray())));
            }
            catch (TargetInvocationException ex) when (ex.InnerException is JavaException)
            {
                // The host lacks the Java method or refused it: the caller's record of the asks names it.
            }
        }

        return results;
    }

    /// <summary>The Java methods the Android bridge asks its host for, each with the error if the host could not take it.</summary>
    public static IReadOnlyList<JavaAsk> Run(TavixAndroidPlatform bridge, JavaObject host)
    {
        var asked = new List<JavaAsk>();
        Action<string, IReadOnlyList<JavaValue>, JavaValue, Exception?> record = (method, _, _, error) => asked.Add(new JavaAsk(method, error));
        host.Called += record;
        try
        {
            CallEveryRequest(bridge);
        }
        finally
        {
            host.Called -= record;
        }

        return asked;
    }

    /// <summary>The names asked for, and those the host had no method for in the kinds given.</summary>
    public static (HashSet<string> Asked, HashSet<string> NoSuchMethod) Names(IReadOnlyList<JavaAsk> asks) =>
        (asks.Select(a => a.Method).ToHashSet(StringComparer.Ordinal),
            asks.Where(a => a.Error is JavaException { InnerException: null }).Select(a => a.Method).ToHashSet(StringComparer.Ordinal));

    /// <summary>Names in a failure message, in order.</summary>
    public static string Listed(IEnumerable<string> names) => string.Join(", ", names.Order(StringComparer.Ordinal));

    private static IEnumerable<MethodInfo> Requests(Type bridge) =>
        bridge.GetMethods(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.DeclaredOnly)
            .Where(m => (m.IsPublic || m.IsAssembly) && !m.IsSpecialName && m.GetCustomAttribute<NativeHandlerAttribute>() == null);

    private static object? PlainValue(Type type) =>
        type == typeof(string) ? "x"
        : type.IsValueType ? Activator.CreateInstance(type)
        : type.IsInterface || typeof(Delegate).IsAssignableFrom(type) ? null
        : Activator.CreateInstance(type);
}
