using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine.Rendering;

namespace Engine.Bundles;

/// <summary>A named object of a prefab: its active flag, components and children.</summary>
public sealed class BundleObject
{
    public BundleObject()
    {
    }

    public BundleObject(string name)
    {
        Name = name;
    }

    public string Name { get; set; } = "GameObject";

    public bool Active { get; set; } = true;

    public List<BundleComponent> Components { get; set; } = new();

    public List<BundleObject> Children { get; set; } = new();

    public BundleObject With(BundleComponent component)
    {
        Components.Add(component);
        return this;
    }

    public BundleObject WithChild(BundleObject child)
    {
        Children.Add(child);
        return this;
    }

    /// <summary>Reads an object tree written as bundle JSON (the form "bundle.json" holds for each object).</summary>
    public static BundleObject FromJson(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        return JsonSerializer.Deserialize<BundleObject>(json, AssetBundle.s_json) ?? throw new JsonException("empty object description");
    }

    public string ToJson() => JsonSerializer.Serialize(this, AssetBundle.s_json);

    /// <summary>
    /// Throws <see cref="InvalidDataException"/> when a tree read from JSON holds a null where a value
    /// belongs: the object, its name, components, children or fields, a component or its type name.
    /// </summary>
    public static void CheckTree([System.Diagnostics.CodeAnalysis.NotNull] BundleObject? root)
    {
        if (root is null)
        {
            throw new InvalidDataException("an object is null");
        }

        var pending = new Stack<(BundleObject Node, string Path)>();
        pending.Push((root, string.Empty));
        while (pending.TryPop(out var item))
        {
            var (node, parentPath) = item;
            if (node.Name is null)
            {
                throw new InvalidDataException($"an object below '{parentPath}' has no name");
            }

            var path = parentPath.Length == 0 ? node.Name : parentPath + "/" + node.Name;
            if ((IEnumerable<BundleComponent?>?)node.Components is not { } components || (IEnumerable<BundleObject?>?)node.Children is not { } children)
            {
                throw new InvalidDataException($"'{path}' has null components or children");
            }

            foreach (var component in components)
            {
                if (component is null || string.IsNullOrEmpty(component.Type) || (IDictionary<string, JsonNode?>?)component.Fields is null)
                {
                    throw new InvalidDataException($"'{path}' has a component that is null, without a type or with null fields");
                }
            }

            foreach (var child in children)
            {
                pending.Push((child ?? throw new InvalidDataException($"'{path}' has a null child"), path));
            }
        }
    }

    /// <summary>Every asset path that a field of this tree refers to, each once, in tree order.</summary>
    public IEnumerable<string> AssetReferences()
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var pending = new Stack<JsonNode?>();
        foreach (var node in Walk(this))
        {
            foreach (var component in node.Components)
            {
                foreach (var value in component.Fields.Values.Reverse())
                {
                    pending.Push(value);
                }

                while (pending.TryPop(out var value))
                {
                    switch (value)
                    {
                        case JsonObject reference when reference[BundleValue.AssetKey] is JsonValue path && path.TryGetValue<string>(out var text):
                            if (seen.Add(text))
                            {
                                yield return text;
                            }

                            break;
                        case JsonArray items:
                            for (var i = items.Count - 1; i >= 0; i--)
                            {
                                pending.Push(items[i]);
                            }

                            break;
                    }
                }
            }
        }

        static IEnumerable<BundleObject> Walk(BundleObject node)
        {
            yield return node;
            foreach (var child in node.Children)
            {
                foreach (var below in Walk(child))
                {
                    yield return below;
                }
            }
        }
    }
}

/// <summary>A component of a prefab object: its type by full name (and assembly) and its field values.</summary>
public sealed class BundleComponent
{
    public string Type { get; set; } = string.Empty;

    /// <summary>Simple name of the assembly that holds the type; null to search every loaded assembly.</summary>
    public string? Assembly { get; set; }

    /// <summary>Public fields or settable properties by name, as JSON values.</summary>
    public Dictionary<string, JsonNode?> Fields { get; set; } = new();

    public static BundleComponent Of(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        return new BundleComponent { Type = type.FullName!, Assembly = type.Assembly.GetName().Name };
    }

    public static BundleComponent Of<T>() where T : Component => Of(typeof(T));

    /// <summary>Sets a field: text, bool, number, enum, <see cref="Color"/>, <see cref="Vector2"/>, an array of those,
    /// or a reference made with <see cref="BundleValue"/>.</summary>
    public BundleComponent Set(string field, object? value)
    {
        ArgumentNullException.ThrowIfNull(field);
        Fields[field] = BundleValue.ToJson(value);
        return this;
    }
}

/// <summary>Field values that point at something instead of holding it.</summary>
public static class BundleValue
{
    public const string AssetKey = "$asset";
    public const string ObjectKey = "$object";

    /// <summary>A binary asset of the bundle by its path: bytes, or a texture for an <see cref="ITexture"/> field.</summary>
    public static JsonNode Asset(string path) => new JsonObject { [AssetKey] = path };

    /// <summary>An object of the same prefab by its path below the prefab's root ("" for the root itself):
    /// the object for a <see cref="GameObject"/> field, its component for a component field.</summary>
    public static JsonNode Object(string path) => new JsonObject { [ObjectKey] = path };

    internal static JsonNode? ToJson(object? value) => value switch
    {
        null => null,
        JsonNode node => node.DeepClone(),
        string text => JsonValue.Create(text),
        bool flag => JsonValue.Create(flag),
        Enum e => JsonValue.Create(e.ToString()),
        int or long or float or double or short or byte => JsonValue.Create(Convert.ToDouble(value, CultureInfo.InvariantCulture)),
        Color c => JsonValue.Create($"#{c.R:x2}{c.G:x2}{c.B:x2}{c.A:x2}"),
        Vector2 v => new JsonArray(v.X, v.Y),
        System.Collections.IEnumerable items => new JsonArray(items.Cast<object?>().Select(ToJson).ToArray()),
        _ => throw new ArgumentException($"A value of type {value.GetType().Name} cannot be stored in a bundle.", nameof(value)),
    };
}
