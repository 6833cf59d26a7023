using System.Reflection;
using System.Runtime.Loader;

namespace Engine.CodeLoading;

/// <summary>
/// Finds a type by its full name among every loaded assembly: the hot-update assemblies that
/// <see cref="CodeRuntime"/> loaded come first (the newest first, so a reloaded game wins), then
/// every assembly of every load context.
/// </summary>
public static class TypeResolver
{
    /// <param name="fullName">Namespace-qualified name; nested types as "Outer+Inner".</param>
    /// <param name="assemblyName">Simple assembly name; when given, only assemblies of that name are searched.</param>
    public static Type? Find(string fullName, string? assemblyName = null)
    {
        ArgumentNullException.ThrowIfNull(fullName);
        foreach (var assembly in Candidates())
        {
            if (assemblyName != null && !string.Equals(SimpleName(assembly), assemblyName, StringComparison.OrdinalIgnoreCase))
            {
                continue;
            }

            Type? type;
            try
            {
                type = assembly.GetType(fullName, throwOnError: false);
            }
            catch (Exception ex) when (ex is ArgumentException or IOException or BadImageFormatException or TypeLoadException)
            {
                // A malformed name (empty, unbalanced brackets) or one that names an assembly that cannot load: no such type.
                return null;
            }

            if (type != null)
            {
                return type;
            }
        }

        return null;
    }

    /// <summary>
    /// The assembly's simple name; null when it cannot be read, as for an image the runtime loaded but
    /// refused afterwards (its culture is not one), which stays in its load context.
    /// </summary>
    private static string? SimpleName(Assembly assembly)
    {
        try
        {
            return assembly.GetName().Name;
        }
        catch (Exception ex) when (ex is ArgumentException or IOException)
        {
            return null;
        }
    }

    private static IEnumerable<Assembly> Candidates()
    {
        var seen = new HashSet<Assembly>();
        var hot = CodeRuntime.HotAssemblies;
        for (var i = hot.Count - 1; i >= 0; i--)
        {
            if (seen.Add(hot[i]))
            {
                yield return hot[i];
            }
        }

        foreach (var context in AssemblyLoadContext.All)
        {
            foreach (var assembly in context.Assemblies)
            {
                if (!assembly.IsDynamic && seen.Add(assembly))
                {
                    yield return assembly;
                }
            }
        }
    }
}
