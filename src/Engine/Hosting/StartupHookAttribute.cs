using System.Reflection;

namespace Engine;

/// <summary>Marks a static parameterless method that the engine runs once, before the first scene loads.</summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = false, Inherited = false)]
public sealed class StartupHookAttribute : Attribute
{
}

public static class StartupHooks
{
    private static readonly string[] s_frameworkPrefixes =
        ["System", "Microsoft", "netstandard", "mscorlib", "xunit", "Raylib-cs", "testhost"];

    /// <summary>The entry assembly and every non-framework assembly it references, directly or not.</summary>
    public static IReadOnlyList<Assembly> ApplicationAssemblies(Assembly? entry = null)
    {
        entry ??= Assembly.GetEntryAssembly();
        var result = new List<Assembly>();
        if (entry == null)
        {
            return result;
        }

        var seen = new HashSet<string>(StringComparer.Ordinal);
        var pending = new Queue<Assembly>();
        pending.Enqueue(entry);
        seen.Add(entry.GetName().Name ?? string.Empty);
        while (pending.Count > 0)
        {
            var assembly = pending.Dequeue();
            result.Add(assembly);
            foreach (var reference in assembly.GetReferencedAssemblies())
            {
                var name = reference.Name ?? string.Empty;
                if (IsFramework(name) || !seen.Add(name))
                {
                    continue;
                }

                try
                {
                    pending.Enqueue(Assembly.Load(reference));
                }
                catch (Exception ex) when (ex is FileNotFoundException or FileLoadException or BadImageFormatException)
                {
                    // A reference that is not deployed carries no hooks we could run.
                }
            }
        }

        return result;
    }

    private static bool IsFramework(string name) =>
        s_frameworkPrefixes.Any(prefix => name.StartsWith(prefix, StringComparison.Ordinal));

    /// <summary>Runs every marked method of the assemblies, in assembly then metadata order. Returns how many ran.</summary>
    public static int Run(World world, IEnumerable<Assembly> assemblies)
    {
        var count = 0;
        foreach (var assembly in assemblies)
        {
            Type[] types;
            try
            {
                types = assembly.GetTypes();
            }
            catch (ReflectionTypeLoadException ex)
            {
                types = ex.Types.Where(t => t != null).ToArray()!;
            }

            foreach (var type in types)
            {
                foreach (var method in type.GetMethods(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (method.GetCustomAttribute<StartupHookAttribute>() == null)
                    {
                        continue;
                    }

                    if (method.GetParameters().Length != 0 || method.ContainsGenericParameters)
                    {
                        world.Logger.Error($"Start-up hook {type.FullName}.{method.Name} must be static and take no parameters.");
                        continue;
                    }

                    try
                    {
                        method.Invoke(null, null);
                        count++;
                    }
                    catch (TargetInvocationException ex)
                    {
                        world.Logger.Exception(ex.InnerException ?? ex, $"Start-up hook {type.FullName}.{method.Name} failed");
                    }
                }
            }
        }

        return count;
    }
}
