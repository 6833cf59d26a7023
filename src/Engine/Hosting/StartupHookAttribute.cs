using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Text.Json;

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
                names.AddRange(ReadProjectLibraries(File.ReadAllBytes(file)));
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or JsonException)
            {
                // Without a readable dependency file the reference walk alone decides.
            }
        }

        return names;
    }

    /// <summary>
    /// Adds the name of every entry of the top-level "libraries" object whose "type" is "project". Read as
    /// a stream of tokens: building the document's tree cost a start-up about 30 ms.
    /// </summary>
    private static List<string> ReadProjectLibraries(byte[] json)
    {
        var names = new List<string>();
        var reader = new Utf8JsonReader(json, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip });
        if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
        {
            return names;
        }

        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            var isLibraries = reader.ValueTextEquals("libraries"u8);
            reader.Read();
            if (!isLibraries || reader.TokenType != JsonTokenType.StartObject)
            {
                reader.Skip();
                continue;
            }

            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                var library = reader.GetString() ?? string.Empty;
                reader.Read();
                if (reader.TokenType != JsonTokenType.StartObject)
                {
                    reader.Skip();
                    continue;
                }

                while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
                {
                    var isType = reader.ValueTextEquals("type"u8);
                    reader.Read();
                    if (isType && reader.TokenType == JsonTokenType.String && reader.ValueTextEquals("project"u8))
                    {
                        names.Add(library.Split('/')[0]);
                    }

                    reader.Skip();
                }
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
            foreach (var method in MarkedMethods(assembly))
            {
                var type = method.DeclaringType;
                if (!method.IsStatic)
                {
                    continue;
                }

                if (method.GetParameters().Length != 0 || method.ContainsGenericParameters)
                {
                    world.Logger.Error($"Start-up hook {type?.FullName}.{method.Name} must be static and take no parameters.");
                    continue;
                }

                try
                {
                    method.Invoke(null, null);
                    count++;
                }
                catch (TargetInvocationException ex)
                {
                    world.Logger.Exception(ex.InnerException ?? ex, $"Start-up hook {type?.FullName}.{method.Name} failed");
                }
            }
        }

        return count;
    }

    /// <summary>
    /// The methods of the assembly that carry <see cref="StartupHookAttribute"/>, in metadata order, found
    /// in its attribute table: loading every type and method of every assembly to ask each one cost a
    /// start-up about 50 ms. Only an assembly that references the engine can use the attribute.
    /// </summary>
    private static List<MethodBase> MarkedMethods(Assembly assembly)
    {
        var marked = new List<MethodBase>();
        var engine = typeof(StartupHookAttribute).Assembly;
        var engineName = engine.GetName().Name;
        if (assembly != engine && !assembly.GetReferencedAssemblies().Any(r => r.Name == engineName))
        {
            return marked;
        }

        var tokens = new List<int>();
        unsafe
        {
            // The metadata the runtime already holds for the loaded assembly: its file is not read again.
            if (!assembly.TryGetRawMetadata(out var blob, out var length))
            {
                return marked;
            }

            var reader = new MetadataReader(blob, length);
            foreach (var handle in reader.CustomAttributes)
            {
                var attribute = reader.GetCustomAttribute(handle);
                if (attribute.Parent.Kind == HandleKind.MethodDefinition && IsStartupHookAttribute(reader, attribute.Constructor))
                {
                    tokens.Add(MetadataTokens.GetToken(attribute.Parent));
                }
            }
        }

        foreach (var token in tokens)
        {
            try
            {
                if (assembly.ManifestModule.ResolveMethod(token) is { } method)
                {
                    marked.Add(method);
                }
            }
            catch (Exception ex) when (ex is TypeLoadException or FileNotFoundException or FileLoadException or BadImageFormatException)
            {
                // A type that cannot load carries no hook we could run.
            }
        }

        return marked;
    }

    /// <summary>True when the constructor is one of <see cref="StartupHookAttribute"/>'s, defined here or referenced from the engine.</summary>
    private static bool IsStartupHookAttribute(MetadataReader reader, EntityHandle constructor)
    {
        StringHandle name, ns;
        switch (constructor.Kind)
        {
            case HandleKind.MemberReference:
                var parent = reader.GetMemberReference((MemberReferenceHandle)constructor).Parent;
                if (parent.Kind != HandleKind.TypeReference)
                {
                    return false;
                }

                var reference = reader.GetTypeReference((TypeReferenceHandle)parent);
                (name, ns) = (reference.Name, reference.Namespace);
                break;
            case HandleKind.MethodDefinition:
                var definition = reader.GetTypeDefinition(reader.GetMethodDefinition((MethodDefinitionHandle)constructor).GetDeclaringType());
                (name, ns) = (definition.Name, definition.Namespace);
                break;
            default:
                return false;
        }

        return reader.StringComparer.Equals(name, nameof(StartupHookAttribute)) && reader.StringComparer.Equals(ns, typeof(StartupHookAttribute).Namespace!);
    }
}
