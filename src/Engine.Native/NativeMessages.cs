using System.Reflection;

namespace Engine.Native;

/// <summary>Marks a component method that native messages may call: public, taking one string or nothing.</summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = false, Inherited = true)]
public sealed class NativeHandlerAttribute : Attribute
{
}

/// <summary>
/// Native-to-engine messages: "deliver text T to handler H of the component on the object named N".
/// Any thread may send; delivery happens on the main thread at the start of the next frame.
/// Only methods marked <see cref="NativeHandlerAttribute"/> can be reached.
/// </summary>
public static class NativeMessages
{
    private const BindingFlags HandlerBinding = BindingFlags.Public | BindingFlags.Instance;

    public static void Send(World world, string objectName, string handler, string? text)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(objectName);
        ArgumentNullException.ThrowIfNull(handler);
        world.Post(() => Deliver(world, objectName, handler, text ?? string.Empty));
    }

    public static void Send(string objectName, string handler, string? text) => Send(World.Current, objectName, handler, text);

    /// <summary>Delivers at once, on the calling (main) thread. Returns false when the message was dropped.</summary>
    public static bool Deliver(World world, string objectName, string handler, string text)
    {
        var target = world.FindActive(objectName);
        if (target == null)
        {
            world.Logger.Warning($"Native message dropped: no object named '{objectName}' (handler {handler})");
            return false;
        }

        foreach (var component in target.Components)
        {
            var method = FindHandler(component.GetType(), handler);
            if (method == null || !component.IsAlive)
            {
                continue;
            }

            var arguments = method.GetParameters().Length == 0 ? null : new object?[] { text };
            try
            {
                method.Invoke(component, arguments);
            }
            catch (TargetInvocationException ex)
            {
                world.Logger.Exception(ex.InnerException ?? ex, $"Native handler {component.GetType().Name}.{handler} failed");
            }

            return true;
        }

        world.Logger.Warning($"Native message dropped: '{objectName}' has no handler '{handler}'");
        return false;
    }

    /// <summary>
    /// The handler names native messages can reach on a component of this type: its public methods
    /// marked (own or inherited) that take one string or nothing. Delivery finds its method among these.
    /// </summary>
    public static IReadOnlySet<string> HandlerNames(Type componentType)
    {
        ArgumentNullException.ThrowIfNull(componentType);
        return componentType.GetMethods(HandlerBinding).Where(IsReachable).Select(m => m.Name).ToHashSet(StringComparer.Ordinal);
    }

    // The name first: a message looks at the attributes of the methods that bear its name only.
    private static MethodInfo? FindHandler(Type type, string name) =>
        type.GetMethods(HandlerBinding).FirstOrDefault(m => m.Name == name && IsReachable(m));

    private static bool IsReachable(MethodInfo method)
    {
        if (method.GetCustomAttribute<NativeHandlerAttribute>(inherit: true) == null)
        {
            return false;
        }

        var parameters = method.GetParameters();
        return parameters.Length == 0 || (parameters.Length == 1 && parameters[0].ParameterType == typeof(string));
    }
}
