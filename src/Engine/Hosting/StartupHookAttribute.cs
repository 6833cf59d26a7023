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

    /// <summary>
    /// The entry assembly and every non-framework assembly it references, directly or not, then the
    /// application's own projects named in its dependency file: the compiler drops a project
    /// reference whose types the entry never names, yet that project ships and its hooks must run.
    /// </summary>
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
        var projects = new Queue<string>(ProjectLibraries());
        while (pending.Count > 0 || projects.Count > 0)
        {
            if (pending.Count == 0)
            {
                var project = projects.Dequeue();
                if (!IsFramework(project) && seen.Add(project))
                {
                    TryLoad(new AssemblyName(project), pending);
                }

                continue;
            }

            var assembly = pending.Dequeue();
            result.Add(assembly);
            foreach (var reference in assembly.GetReferencedAssemblies())
            {
                var name = reference.Name ?? string.Empty;
                if (!IsFramework(name) && seen.Add(name))
                {
                    TryLoad(reference, pending);
                }
            }
        }

        return result;
    }

    private static void TryLoad(AssemblyName name, Queue<Assembly> into)
    {
        try
        {
            into.Enqueue(Assembly.Load(name));
        }
        catch (Exception ex) when (ex is FileNotFoundException or FileLoadException or BadImageFormatException)
        {
            // An assembly that is not deployed carries no hooks we could run.
        }
    }

    /// <summary>Names of the libraries of type "project" in the running application's dependency files.</summary>
    private static IEnumerable<string> ProjectLibraries()
    {
        if (AppContext.GetData("APP_CONTEXT_DEPS_FILES") is not string files)
        {
            return [];
        }

        var names = new List<string>();
        // The host joins the files with ';' on every system.
        foreach (var file in files.Split(';', StringSplitOptions.RemoveEmptyEntries))
        {
            try
            {
                using var document = System.Text.Json.JsonDocument.Parse(File.ReadAllBytes(file));
                if (!document.RootElement.TryGetProperty("libraries", out var libraries) || libraries.ValueKind != System.Text.Json.JsonValueKind.Object)
                {
                    continue;
                }

                foreach (var library in libraries.EnumerateObject())
                {
                    if (library.Value.ValueKind == System.Text.Json.JsonValueKind.Object
                        && library.Value.TryGetProperty("type", out var type) && type.ValueEquals("project"))
                    {
                        names.Add(library.Name.Split('/')[0]);
                    }
                }
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or System.Text.Json.JsonException)
            {
                // Without a readable dependency file the reference walk alone decides.
            }
        }

        return names;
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
