using System.IO.Compression;
using System.Text.Json;
using System.Text.Json.Serialization;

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

    /// <summary>Generated at build time: a start object is made without the reflection cost of a first JSON read.</summary>
    internal static readonly JsonSerializerOptions s_json = BundleJsonContext.Default.Options;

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

    /// <summary>Largest content of one zip entry that is read, once expanded; a larger one makes the bundle unreadable.</summary>
    public static int MaxEntryBytes { get; set; } = 64 * 1024 * 1024;

    /// <summary>Largest bundle file, and largest sum of its expanded entries, that is read.</summary>
    public static int MaxTotalBytes { get; set; } = 256 * 1024 * 1024;

    /// <summary>The bundle in the file, or null (with a warning in the log) when it is missing or unreadable.</summary>
    public static AssetBundle? LoadFromFile(string path) => Logged(TryLoadFromFile(path, out var warning), warning);

    /// <summary>
    /// As <see cref="LoadFromFile"/>, but why there is no bundle is given back instead of logged: any
    /// thread may read a bundle, and the thread that uses it reports the warning in its place in the log.
    /// </summary>
    public static AssetBundle? TryLoadFromFile(string path, out string? warning)
    {
        ArgumentNullException.ThrowIfNull(path);
        byte[] bytes;
        try
        {
            bytes = CappedFile.ReadAllBytes(path, MaxTotalBytes);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            warning = $"AssetBundle: cannot read {path}: {ex.Message}";
            return null;
        }

        return TryLoadFromMemory(bytes, Path.GetFileName(path), out warning);
    }

    /// <summary>
    /// The bundle in the bytes, or null with one warning in the log when they are not one: not a zip,
    /// entries that expand beyond the caps (a zip bomb), a description that is not JSON or whose
    /// objects, names, components, children or fields are missing.
    /// </summary>
    public static AssetBundle? LoadFromMemory(byte[] bytes, string name = "memory") => Logged(TryLoadFromMemory(bytes, name, out var warning), warning);

    /// <summary>As <see cref="LoadFromMemory"/>, but the warning is given back instead of logged.</summary>
    public static AssetBundle? TryLoadFromMemory(byte[] bytes, string name, out string? warning)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        warning = null;
        try
        {
            using var zip = new ZipArchive(new MemoryStream(bytes, writable: false), ZipArchiveMode.Read);
            var expanded = new ExpansionBudget(MaxEntryBytes, MaxTotalBytes);
            var descriptionEntry = zip.GetEntry(DescriptionEntry) ?? throw new InvalidDataException("no " + DescriptionEntry);
            var description = JsonSerializer.Deserialize<BundleDescription>(expanded.Read(descriptionEntry), s_json)
                ?? throw new InvalidDataException("empty description");
            if (description.Format != FormatName)
            {
                throw new InvalidDataException($"format '{description.Format}' is not {FormatName}");
            }

            var objects = new Dictionary<string, BundleObject>(StringComparer.Ordinal);
            // The description is outside input: JSON null can stand where the types promise a value.
            foreach (var root in (IEnumerable<BundleObject?>?)description.Objects ?? throw new InvalidDataException("no objects"))
            {
                BundleObject.CheckTree(root);
                if (!objects.TryAdd(root.Name, root))
                {
                    throw new InvalidDataException("two objects named '" + root.Name + "'");
                }
            }

            var assets = new Dictionary<string, byte[]>(StringComparer.Ordinal);
            foreach (var entry in zip.Entries)
            {
                if (entry.FullName.StartsWith(AssetFolder, StringComparison.Ordinal) && !entry.FullName.EndsWith('/'))
                {
                    assets[entry.FullName[AssetFolder.Length..]] = expanded.Read(entry);
                }
            }

            return new AssetBundle(description.Name ?? name, objects, assets);
        }
        catch (Exception ex)
        {
            // Whatever the archive or its description holds, a bad bundle is no bundle, never a crash.
            warning = $"AssetBundle: {name} is not a readable bundle: {ex.Message}";
            return null;
        }
    }

    private static AssetBundle? Logged(AssetBundle? bundle, string? warning)
    {
        if (warning != null)
        {
            Log.Warning(warning);
        }

        return bundle;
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

/// <summary>
/// Reads zip entries within caps on each entry and on their sum. The sizes the archive declares are
/// checked first, and the bytes actually expanded are counted too, as declarations can lie.
/// </summary>
internal sealed class ExpansionBudget(int maxEntryBytes, int maxTotalBytes)
{
    private long _total;

    public byte[] Read(ZipArchiveEntry entry)
    {
        if (entry.Length > maxEntryBytes)
        {
            throw new InvalidDataException($"{entry.FullName} expands to {entry.Length} bytes, more than the cap of {maxEntryBytes}");
        }

        if (_total + entry.Length > maxTotalBytes)
        {
            throw TotalTooLarge();
        }

        using var stream = entry.Open();
        var bytes = CappedFile.ReadToEnd(
            stream,
            Math.Min(entry.Length, maxEntryBytes) + 1,
            maxEntryBytes,
            () => new InvalidDataException($"{entry.FullName} expands to more than the cap of {maxEntryBytes} bytes"),
            count =>
            {
                if (_total + count > maxTotalBytes)
                {
                    throw TotalTooLarge();
                }
            });
        _total += bytes.Length;
        return bytes;
    }

    private InvalidDataException TotalTooLarge() => new($"the entries expand to more than the cap of {maxTotalBytes} bytes");
}

[JsonSourceGenerationOptions(PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase, WriteIndented = true, DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull)]
[JsonSerializable(typeof(BundleDescription))]
[JsonSerializable(typeof(BundleObject))]
internal sealed partial class BundleJsonContext : JsonSerializerContext;

/// <summary>The content of "bundle.json".</summary>
internal sealed class BundleDescription
{
    public string Format { get; set; } = string.Empty;

    public string? Name { get; set; }

    public List<BundleObject> Objects { get; set; } = new();
}
