using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine.CodeLoading;
using Engine.Rendering;

namespace Engine.Bundles;

/// <summary>
/// A named object of a loaded bundle, ready to be instantiated into the scene. Component types are
/// resolved when instantiated, among every loaded assembly, the hot-update ones included.
/// </summary>
public sealed class Prefab
{
    internal Prefab(AssetBundle bundle, BundleObject root)
    {
        Bundle = bundle;
        Root = root;
    }

    public AssetBundle Bundle { get; }

    public BundleObject Root { get; }

    public string Name => Root.Name;

    /// <summary>
    /// The component types of the whole tree that resolve, each once, as <see cref="Instantiate(World, GameObject?)"/>
    /// would find them now; nothing is logged and nothing is made. Any thread may ask.
    /// </summary>
    public IReadOnlyList<Type> ComponentTypes() => ResolvedComponents().Select(component => component.Type).Distinct().ToList();

    /// <summary>
    /// Converts, once, every field value of the tree that names no object or asset, and drops the
    /// results, so that the first <see cref="Instantiate(World, GameObject?)"/> does not run that code
    /// for the first time (compiling it, filling the reflection caches) in a frame. Sets nothing,
    /// logs nothing and runs no code of the components; any thread may ask.
    /// </summary>
    public void PrepareFields()
    {
        foreach (var (type, description) in ResolvedComponents())
        {
            foreach (var (name, value) in description.Fields)
            {
                if (value is JsonObject || Member(type, name).Target is not { } target)
                {
                    continue;
                }

                try
                {
                    _ = Convert(null!, null!, value, target);
                }
                catch (Exception)
                {
                    // A value that does not convert is reported where the object is made.
                }
            }
        }
    }

    /// <summary>Every component description of the tree whose type resolves now, with that type; nothing is logged.</summary>
    private IEnumerable<(Type Type, BundleComponent Description)> ResolvedComponents()
    {
        var pending = new Stack<BundleObject>();
        pending.Push(Root);
        while (pending.TryPop(out var node))
        {
            foreach (var description in node.Components)
            {
                if (TypeResolver.Find(description.Type, description.Assembly) is { } type)
                {
                    yield return (type, description);
                }
            }

            foreach (var child in node.Children)
            {
                pending.Push(child);
            }
        }
    }

    public GameObject Instantiate(GameObject? parent = null) => Instantiate(parent?.World ?? World.Current, parent);

    /// <summary>
    /// Builds the whole tree inactive, sets every field, then activates it, so that Awake and OnEnable
    /// see their fields set and every object of the tree in place. A component whose type is not found
    /// and a field that cannot be set are logged as warnings and left out.
    /// </summary>
    public GameObject Instantiate(World world, GameObject? parent = null)
    {
        ArgumentNullException.ThrowIfNull(world);
        var root = new GameObject(Root.Name, world);
        root.SetActive(false);
        if (parent != null)
        {
            root.SetParent(parent);
        }

        var pending = new List<(Component Component, BundleComponent Source, string Path)>();
        Build(root, Root, string.Empty, pending);
        foreach (var (component, source, path) in pending)
        {
            foreach (var (field, value) in source.Fields)
            {
                SetField(world, root, component, field, value, path);
            }
        }

        root.SetActive(Root.Active);
        return root;
    }

    private void Build(GameObject target, BundleObject source, string path, List<(Component, BundleComponent, string)> pending)
    {
        foreach (var description in source.Components)
        {
            var type = TypeResolver.Find(description.Type, description.Assembly);
            if (type == null || !typeof(Component).IsAssignableFrom(type) || type.IsAbstract || type.ContainsGenericParameters)
            {
                Log.Warning($"AssetBundle {Bundle.Name}: the component type '{description.Type}' of '{Describe(path)}' was not found");
                continue;
            }

            Component component;
            try
            {
                component = target.AddComponent(type);
            }
            catch (Exception ex) when (ex is MissingMethodException or TargetInvocationException or MemberAccessException or ArgumentException or InvalidOperationException or NotSupportedException or TypeLoadException)
            {
                Log.Warning($"AssetBundle {Bundle.Name}: the component {type.FullName} of '{Describe(path)}' could not be created: {(ex.InnerException ?? ex).Message}");
                ReportThrownByComponent(target.World, type, ex);
                continue;
            }

            pending.Add((component, description, path));
        }

        foreach (var childSource in source.Children)
        {
            var child = new GameObject(childSource.Name, target.World);
            child.SetParent(target);
            child.SetActive(childSource.Active);
            Build(child, childSource, path.Length == 0 ? childSource.Name : path + "/" + childSource.Name, pending);
        }
    }

    private string Describe(string path) => path.Length == 0 ? Root.Name : Root.Name + "/" + path;

    private void SetField(World world, GameObject root, Component component, string name, JsonNode? value, string path)
    {
        var type = component.GetType();
        var (field, property, targetType) = Member(type, name);
        if (targetType == null)
        {
            Log.Warning($"AssetBundle {Bundle.Name}: {type.Name} on '{Describe(path)}' has no public field '{name}'");
            return;
        }

        try
        {
            var converted = Convert(world, root, value, targetType);
            if (field != null)
            {
                field.SetValue(component, converted);
            }
            else
            {
                property!.SetValue(component, converted);
            }
        }
        catch (Exception ex) when (ex is FormatException or InvalidOperationException or JsonException or ArgumentException or OverflowException
            or TargetInvocationException or NotSupportedException or InvalidCastException or IndexOutOfRangeException or InvalidDataException)
        {
            Log.Warning($"AssetBundle {Bundle.Name}: {type.Name}.{name} on '{Describe(path)}': {(ex.InnerException ?? ex).Message}");
            ReportThrownByComponent(world, type, ex);
        }
    }

    /// <summary>The public field, or else the property with a public setter, that a value of the bundle sets, and its type.</summary>
    private static (FieldInfo? Field, PropertyInfo? Property, Type? Target) Member(Type type, string name)
    {
        const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public;
        var field = type.GetField(name, Flags);
        var property = field == null ? type.GetProperty(name, Flags) : null;
        return (field, property, field?.FieldType ?? (property is { CanWrite: true, SetMethod.IsPublic: true } ? property.PropertyType : null));
    }

    /// <summary>The component's own constructor or setter threw (not the bundle's data): the world's listeners hear of it.</summary>
    private static void ReportThrownByComponent(World world, Type type, Exception ex)
    {
        if (ex is TargetInvocationException { InnerException: { } thrown })
        {
            world.ReportComponentFailure(type, thrown);
        }
    }

    private object? Convert(World world, GameObject root, JsonNode? value, Type type)
    {
        if (value == null)
        {
            return type.IsValueType && Nullable.GetUnderlyingType(type) == null
                ? throw new FormatException($"null cannot be a {type.Name}")
                : null;
        }

        type = Nullable.GetUnderlyingType(type) ?? type;
        if (value is JsonObject reference)
        {
            return ConvertReference(world, root, reference, type);
        }

        if (type == typeof(string))
        {
            return value.GetValue<string>();
        }

        if (type == typeof(bool))
        {
            return value.GetValue<bool>();
        }

        if (type.IsEnum)
        {
            return value.GetValueKind() == JsonValueKind.String
                ? Enum.Parse(type, value.GetValue<string>(), ignoreCase: false)
                : Enum.ToObject(type, value.GetValue<long>());
        }

        if (type.IsPrimitive || type == typeof(decimal))
        {
            return System.Convert.ChangeType(value.GetValue<double>(), type, CultureInfo.InvariantCulture);
        }

        if (type == typeof(Color))
        {
            return ParseColor(value.GetValue<string>());
        }

        if (type == typeof(Vector2) && value is JsonArray pair && pair.Count == 2)
        {
            return pair[0] is { } x && pair[1] is { } y
                ? new Vector2(x.GetValue<float>(), y.GetValue<float>())
                : throw new FormatException("a vector needs two numbers, not null");
        }

        if (type.IsArray && value is JsonArray items)
        {
            var elementType = type.GetElementType()!;
            var array = Array.CreateInstance(elementType, items.Count);
            for (var i = 0; i < items.Count; i++)
            {
                array.SetValue(Convert(world, root, items[i], elementType), i);
            }

            return array;
        }

        throw new FormatException($"a {value.GetValueKind()} value cannot be a {type.Name}");
    }

    private object? ConvertReference(World world, GameObject root, JsonObject reference, Type type)
    {
        if (reference[BundleValue.AssetKey] is { } assetNode)
        {
            var assetPath = assetNode.GetValue<string>();
            var bytes = Bundle.LoadBytes(assetPath) ?? throw new FormatException($"the bundle has no asset '{assetPath}'");
            if (type == typeof(byte[]))
            {
                return bytes;
            }

            if (type == typeof(ITexture))
            {
                return world.Renderer.LoadTexture(bytes) ?? throw new FormatException($"the asset '{assetPath}' is not a readable image");
            }

            if (type == typeof(string))
            {
                return System.Text.Encoding.UTF8.GetString(bytes);
            }

            throw new FormatException($"an asset cannot be a {type.Name}");
        }

        if (reference[BundleValue.ObjectKey] is { } objectNode)
        {
            var objectPath = objectNode.GetValue<string>();
            var target = objectPath.Length == 0 ? root : root.FindChild(objectPath)
                ?? throw new FormatException($"the prefab has no object '{objectPath}'");
            if (type == typeof(GameObject))
            {
                return target;
            }

            if (typeof(Component).IsAssignableFrom(type))
            {
                return target.GetComponent(type) ?? throw new FormatException($"'{objectPath}' has no {type.Name}");
            }

            throw new FormatException($"an object cannot be a {type.Name}");
        }

        throw new FormatException("an object value must be a reference (" + BundleValue.AssetKey + " or " + BundleValue.ObjectKey + ")");
    }

    private static Color ParseColor(string text)
    {
        var hex = text.StartsWith('#') ? text[1..] : throw new FormatException($"colour '{text}' must be #RRGGBB or #RRGGBBAA");
        if (hex.Length is not (6 or 8))
        {
            throw new FormatException($"colour '{text}' must be #RRGGBB or #RRGGBBAA");
        }

        var value = uint.Parse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture);
        return hex.Length == 6
            ? new Color((byte)(value >> 16), (byte)(value >> 8), (byte)value)
            : new Color((byte)(value >> 24), (byte)(value >> 16), (byte)(value >> 8), (byte)value);
    }
}
