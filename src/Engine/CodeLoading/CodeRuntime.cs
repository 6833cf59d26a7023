using System.Globalization;
using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;
using System.Runtime.CompilerServices;
using System.Runtime.Loader;
using System.Security;

namespace Engine.CodeLoading;

/// <summary>How strictly supplementary metadata must match the assembly the application ships.</summary>
public enum AotMetadataMode
{
    /// <summary>The very build that is loaded: same name, version and module id (MVID). What the launcher passes.</summary>
    ExactImage = 1,

    /// <summary>Same name and version; another build of it (a different MVID) is accepted.</summary>
    SameVersion = 2,
}

/// <summary>Result of <see cref="CodeRuntime.LoadMetadataForAOTAssembly"/>; 0 is success.</summary>
public enum LoadImageErrorCode
{
    OK = 0,

    /// <summary>No bytes at all.</summary>
    EmptyImage = 1,

    /// <summary>Not a PE image with CLI metadata.</summary>
    BadImageFormat = 2,

    /// <summary>Metadata without an assembly manifest (a module).</summary>
    NotAnAssembly = 3,

    /// <summary>No assembly of that name is loaded or shipped with the application.</summary>
    NotShipped = 4,

    /// <summary>The shipped assembly of that name has another version.</summary>
    VersionMismatch = 5,

    /// <summary>Same name and version, but another build than the shipped one.</summary>
    BuildMismatch = 6,

    /// <summary>The mode is none of <see cref="AotMetadataMode"/>.</summary>
    UnsupportedMode = 7,

    /// <summary>The image names a culture that is not one.</summary>
    BadCulture = 8,

    /// <summary>The runtime would not load the image (an invalid name, a reference it cannot bind, a security check).</summary>
    LoadRefused = 9,
}

/// <summary>The code-loading runtime refused an assembly image; <see cref="Code"/> says why.</summary>
public sealed class AssemblyRefusedException : Exception
{
    public AssemblyRefusedException(LoadImageErrorCode code, string message, Exception? inner = null)
        : base($"{code}: {message}", inner)
    {
        Code = code;
    }

    public LoadImageErrorCode Code { get; }
}

/// <summary>The identity that metadata is compared by.</summary>
public readonly record struct AssemblyIdentity(string Name, Version Version, Guid Mvid);

/// <summary>
/// The code-loading runtime: loads hot-update assemblies from bytes and takes supplementary
/// metadata for the assemblies compiled into the application.
/// </summary>
public static class CodeRuntime
{
    private static readonly object s_lock = new();
    private static readonly List<Assembly> s_hotAssemblies = new();
    private static readonly Dictionary<string, AssemblyIdentity> s_supplemented = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>Hot-update assemblies in the order they were loaded.</summary>
    public static IReadOnlyList<Assembly> HotAssemblies
    {
        get
        {
            lock (s_lock)
            {
                return s_hotAssemblies.ToArray();
            }
        }
    }

    /// <summary>
    /// Loads an assembly image into a load context of its own; its references resolve to the
    /// application's assemblies. Its types become visible to <see cref="TypeResolver"/>.
    /// Throws <see cref="AssemblyRefusedException"/>, with the code of the refusal, for every image
    /// that the runtime will not take, whatever the runtime's own exception was. Any thread may call
    /// it; the image can be dropped once it returns.
    /// </summary>
    public static Assembly LoadAssembly(byte[] image, bool collectible = false)
    {
        ArgumentNullException.ThrowIfNull(image);
        if (image.Length == 0)
        {
            throw new AssemblyRefusedException(LoadImageErrorCode.EmptyImage, "The assembly image is empty.");
        }

        return Load(context =>
        {
            if (SealedImage.TryCreate(image) is { } sealedImage)
            {
                return LoadSealed(context, sealedImage);
            }

            using var stream = new MemoryStream(image, writable: false);
            return context.LoadFromStream(stream);
        }, collectible);
    }

    /// <summary>As <see cref="LoadAssembly(byte[], bool)"/>, for an image written beforehand: it is sealed, then loaded.</summary>
    public static Assembly LoadAssembly(SealedImageWriter image, bool collectible = false)
    {
        ArgumentNullException.ThrowIfNull(image);
        if (image.Length == 0)
        {
            throw new AssemblyRefusedException(LoadImageErrorCode.EmptyImage, "The assembly image is empty.");
        }

        return Load(context => LoadSealed(context, image.Seal()), collectible);
    }

    private static Assembly LoadSealed(AssemblyLoadContext context, SealedImage.Image sealedImage)
    {
        using (sealedImage)
        {
            var assembly = context.LoadFromAssemblyPath(sealedImage.Path);
            sealedImage.KeepForLoadedAssembly();
            return assembly;
        }
    }

    private static Assembly Load(Func<AssemblyLoadContext, Assembly> load, bool collectible)
    {
        Assembly assembly;
        var context = new AssemblyLoadContext("hot-update", collectible);
        try
        {
            assembly = load(context);

            // Type lookup reads the name of every hot-update assembly: one whose name cannot be read
            // (a culture that is not one) would break every later lookup, so it is refused here.
            _ = assembly.GetName();
        }
        catch (Exception ex) when (RefusalCode(ex) is { } code)
        {
            if (collectible)
            {
                context.Unload();
            }

            throw new AssemblyRefusedException(code, ex.Message, ex);
        }

        lock (s_lock)
        {
            s_hotAssemblies.Add(assembly);
        }

        return assembly;
    }

    /// <summary>Methods of their assemblies that <see cref="Precompile"/> compiles beyond the types named, at most.</summary>
    public const int MaxPrecompiledCallees = 500;

    /// <summary>
    /// Compiles the method bodies of the types, and of the types nested in them (the closures and
    /// state machines the compiler makes for their methods), ahead of their first call, so that the
    /// thread that first runs them (the main thread, in a frame) does not wait for the compiler; then
    /// the methods of the same assembly that those call, and that these call in turn, up to
    /// <see cref="MaxPrecompiledCallees"/> (a helper that a start object's Awake calls, for example).
    /// Meant for a thread of its own; runs none of their code (type initializers are neither run nor
    /// compiled here). A type or method that cannot be compiled is passed over: its first call fails
    /// as it would have without this. The caller names the types: a whole game assembly can hold
    /// tens of thousands of methods, most of which a start-up never calls.
    /// </summary>
    public static void Precompile(IEnumerable<Type> types)
    {
        ArgumentNullException.ThrowIfNull(types);
        const BindingFlags Declared = BindingFlags.DeclaredOnly | BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic;
        var compiled = new HashSet<MethodBase>();
        var callees = new Queue<MethodBase>();
        var pending = new Stack<Type>(types);
        while (pending.TryPop(out var type))
        {
            // Open generic code is compiled per instantiation, at its first use.
            if (type.ContainsGenericParameters)
            {
                continue;
            }

            try
            {
                foreach (var nested in type.GetNestedTypes(BindingFlags.Public | BindingFlags.NonPublic))
                {
                    pending.Push(nested);
                }

                foreach (var method in type.GetMethods(Declared).Concat<MethodBase>(type.GetConstructors(Declared)))
                {
                    Compile(method, compiled, callees);
                }
            }
            catch (Exception)
            {
                // The type's members cannot be listed (a reference that does not bind): its first use meets it again.
            }
        }

        for (var count = 0; count < MaxPrecompiledCallees && callees.TryDequeue(out var callee);)
        {
            if (Compile(callee, compiled, callees))
            {
                count++;
            }
        }
    }

    /// <summary>Compiles the method once and queues what it calls in its own module; false when it was not compiled here.</summary>
    private static bool Compile(MethodBase method, HashSet<MethodBase> compiled, Queue<MethodBase> callees)
    {
        if (method.IsAbstract || method.ContainsGenericParameters || (method.IsStatic && method.IsConstructor)
            || (method.MethodImplementationFlags & (MethodImplAttributes.InternalCall | MethodImplAttributes.Runtime)) != 0
            || (method.Attributes & MethodAttributes.PinvokeImpl) != 0 || method.DeclaringType is { ContainsGenericParameters: true }
            || !compiled.Add(method))
        {
            return false;
        }

        try
        {
            // A virtual method of a sealed type (a component's Draw, implementing an interface) has no
            // entry point of its own until one is asked for, and PrepareMethod passes over it without.
            _ = method.MethodHandle.GetFunctionPointer();
            RuntimeHelpers.PrepareMethod(method.MethodHandle);
        }
        catch (Exception)
        {
            // Invalid code or a reference that does not bind: the method's first call meets it again.
            return true;
        }

        foreach (var callee in MethodCallees.Of(method))
        {
            if (callee.Module == method.Module && !compiled.Contains(callee))
            {
                callees.Enqueue(callee);
            }
        }

        return true;
    }

    /// <summary>The code of an exception that the runtime or the metadata reader raise for an image they refuse; null for others.</summary>
    private static LoadImageErrorCode? RefusalCode(Exception ex) => ex switch
    {
        CultureNotFoundException => LoadImageErrorCode.BadCulture,
        FileLoadException or FileNotFoundException or SecurityException => LoadImageErrorCode.LoadRefused,
        BadImageFormatException or OverflowException or ArgumentException or InvalidOperationException
            or IndexOutOfRangeException or NotSupportedException => LoadImageErrorCode.BadImageFormat,
        _ => null,
    };

    /// <summary>Forgets a hot-update assembly; a collectible one can then be unloaded with its context.</summary>
    public static void Forget(Assembly assembly)
    {
        lock (s_lock)
        {
            s_hotAssemblies.Remove(assembly);
        }
    }

    /// <summary>
    /// Takes supplementary metadata for an assembly that the application ships: checks that the bytes
    /// are a valid assembly image, that an assembly of that name is loaded or shipped, and that its
    /// identity matches as the mode asks. On success the metadata is recorded for that assembly.
    /// </summary>
    public static LoadImageErrorCode LoadMetadataForAOTAssembly(byte[]? image, AotMetadataMode mode)
    {
        if (mode is not (AotMetadataMode.ExactImage or AotMetadataMode.SameVersion))
        {
            return LoadImageErrorCode.UnsupportedMode;
        }

        if (image == null || image.Length == 0)
        {
            return LoadImageErrorCode.EmptyImage;
        }

        var code = ReadIdentity(image, out var supplied);
        if (code != LoadImageErrorCode.OK)
        {
            return code;
        }

        if (!TryFindShipped(supplied.Name, out var shipped))
        {
            return LoadImageErrorCode.NotShipped;
        }

        if (supplied.Version != shipped.Version)
        {
            return LoadImageErrorCode.VersionMismatch;
        }

        if (mode == AotMetadataMode.ExactImage && supplied.Mvid != shipped.Mvid)
        {
            return LoadImageErrorCode.BuildMismatch;
        }

        lock (s_lock)
        {
            s_supplemented[supplied.Name] = supplied;
        }

        return LoadImageErrorCode.OK;
    }

    /// <summary>True once metadata for the assembly of that simple name was accepted.</summary>
    public static bool HasSupplementaryMetadata(string assemblyName)
    {
        lock (s_lock)
        {
            return s_supplemented.ContainsKey(assemblyName);
        }
    }

    /// <summary>The name of a result code as the log shows it; the number for a code without a name.</summary>
    public static string NameOf(int code) =>
        Enum.IsDefined(typeof(LoadImageErrorCode), code) ? ((LoadImageErrorCode)code).ToString() : code.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The name of a mode as the log shows it; the number for a mode without a name.</summary>
    public static string NameOfMode(int mode) =>
        Enum.IsDefined(typeof(AotMetadataMode), mode) ? ((AotMetadataMode)mode).ToString() : mode.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Name, version and MVID of an assembly image, read without loading it.</summary>
    public static LoadImageErrorCode ReadIdentity(byte[] image, out AssemblyIdentity identity)
    {
        ArgumentNullException.ThrowIfNull(image);
        identity = default;
        try
        {
            using var pe = new PEReader(new MemoryStream(image, writable: false));
            if (!pe.HasMetadata)
            {
                return LoadImageErrorCode.BadImageFormat;
            }

            var reader = pe.GetMetadataReader();
            if (!reader.IsAssembly)
            {
                return LoadImageErrorCode.NotAnAssembly;
            }

            var definition = reader.GetAssemblyDefinition();
            identity = new AssemblyIdentity(
                reader.GetString(definition.Name),
                definition.Version,
                reader.GetGuid(reader.GetModuleDefinition().Mvid));
            return LoadImageErrorCode.OK;
        }
        catch (Exception ex) when (RefusalCode(ex) is { } code)
        {
            return code;
        }
    }

    /// <summary>The identity of the application's assembly of that name: the loaded one, else the shipped file.</summary>
    private static bool TryFindShipped(string name, out AssemblyIdentity identity)
    {
        foreach (var assembly in AssemblyLoadContext.Default.Assemblies)
        {
            var assemblyName = assembly.GetName();
            if (!assembly.IsDynamic && string.Equals(assemblyName.Name, name, StringComparison.OrdinalIgnoreCase))
            {
                identity = new AssemblyIdentity(assemblyName.Name!, assemblyName.Version ?? new Version(0, 0, 0, 0), assembly.ManifestModule.ModuleVersionId);
                return true;
            }
        }

        if (AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES") is string shippedList)
        {
            foreach (var path in shippedList.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
            {
                if (string.Equals(Path.GetFileNameWithoutExtension(path), name, StringComparison.OrdinalIgnoreCase)
                    && File.Exists(path)
                    && ReadIdentity(File.ReadAllBytes(path), out identity) == LoadImageErrorCode.OK)
                {
                    return true;
                }
            }
        }

        identity = default;
        return false;
    }
}
