using System.IO.Compression;
using System.Text.Json;

namespace Engine.Bundles;

/// <summary>
/// A bundle of our own format: a zip holding "bundle.json" (the prefabs: trees of named objects with
/// their components and field values) and binary assets below "assets/". Loading reads the whole
/// bundle into memory; a missing or broken file gives no bundle.
/// </summary>
public sealed class AssetBundle
{
    public const string DescriptionEntry = "bundle.json";
    public const string AssetFolder = "assets/";
    public const string FormatName = "morvu-bundle/1";

    internal static readonly JsonSerializerOptions s_json = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        WriteIndented = true,
        DefaultIgnoreCondition = System.Text.Json.Serialization.JsonIgnoreCondition.WhenWritingNull,
    };

    private readonly Dictionary<string, BundleObject> _objects;
    private readonly Dictionary<string, byte[]> _assets;

    private AssetBundle(string name, Dictionary<string, BundleObject> objects, Dictionary<string, byte[]> assets)
    {
        Name = name;
        _objects = objects;
        _assets = assets;
    }

    public string Name { get; }

    public IReadOnlyCollection<string> ObjectNames => _objects.Keys;

    public IReadOnlyCollection<string> AssetPaths => _assets.Keys;

    /// <summary>The bundle in the file, or null (with a warning in the log) when it is missing or unreadable.</summary>
    public static AssetBundle? LoadFromFile(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Warning($"AssetBundle: cannot read {path}: {ex.Message}");
            return null;
        }

        return LoadFromMemory(bytes, Path.GetFileName(path));
    }

    /// <summary>The bundle in the bytes, or null (with a warning in the log) when they are not one.</summary>
    public static AssetBundle? LoadFromMemory(byte[] bytes, string name = "memory")
    {
        ArgumentNullException.ThrowIfNull(bytes);
        try
        {
            using var zip = new ZipArchive(new MemoryStream(bytes, writable: false), ZipArchiveMode.Read);
            var descriptionEntry = zip.GetEntry(DescriptionEntry) ?? throw new InvalidDataException("no " + DescriptionEntry);
            BundleDescription description;
            using (var stream = descriptionEntry.Open())
            {
                description = JsonSerializer.Deserialize<BundleDescription>(stream, s_json) ?? throw new InvalidDataException("empty description");
            }

            if (description.Format != FormatName)
            {
                throw new InvalidDataException($"format '{description.Format}' is not {FormatName}");
            }

            var objects = new Dictionary<string, BundleObject>(StringComparer.Ordinal);
            foreach (var root in description.Objects)
            {
                if (root == null || !objects.TryAdd(root.Name, root))
                {
                    throw new InvalidDataException("an object without a name, or two objects named '" + root?.Name + "'");
                }
            }

            var assets = new Dictionary<string, byte[]>(StringComparer.Ordinal);
            foreach (var entry in zip.Entries)
            {
                if (entry.FullName.StartsWith(AssetFolder, StringComparison.Ordinal) && !entry.FullName.EndsWith('/'))
                {
                    using var stream = entry.Open();
                    using var copy = new MemoryStream();
                    stream.CopyTo(copy);
                    assets[entry.FullName[AssetFolder.Length..]] = copy.ToArray();
                }
            }

            return new AssetBundle(description.Name ?? name, objects, assets);
        }
        catch (Exception ex) when (ex is InvalidDataException or JsonException or IOException or NotSupportedException)
        {
            Log.Warning($"AssetBundle: {name} is not a readable bundle: {ex.Message}");
            return null;
        }
    }

    public bool Contains(string name) => _objects.ContainsKey(name);

    /// <summary>The prefab of that name, or null.</summary>
    public Prefab? LoadAsset(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return _objects.TryGetValue(name, out var root) ? new Prefab(this, root) : null;
    }

    /// <summary>The bytes of a binary asset by its path, or null.</summary>
    public byte[]? LoadBytes(string assetPath)
    {
        ArgumentNullException.ThrowIfNull(assetPath);
        return _assets.TryGetValue(assetPath, out var bytes) ? bytes : null;
    }
}

/// <summary>The content of "bundle.json".</summary>
internal sealed class BundleDescription
{
    public string Format { get; set; } = string.Empty;

    public string? Name { get; set; }

    public List<BundleObject> Objects { get; set; } = new();
}
