/*
 * Gathers object trees and asset bytes in memory, then packs them into one zip archive. AddObject
 * and AddAsset check their input and can be called in any order. ToBytes writes the JSON
 * description first and the assets after it, and Save puts that result on disk.
 */
using System.IO.Compression;
using System.Text.Json;

namespace Engine.Bundles;

/// <summary>Writes a bundle. The same content gives the same bytes: fixed entry times, assets in name order.</summary>
public sealed class AssetBundleWriter
{
    private static readonly DateTimeOffset s_entryTime = new(2000, 1, 1, 0, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// Kept in the order added, so adding the same objects in another order changes the bytes.
    /// </summary>
    private readonly List<BundleObject> _objects = new();
    private readonly SortedDictionary<string, byte[]> _assets = new(StringComparer.Ordinal);

    public AssetBundleWriter(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        Name = name;
    }

    public string Name { get; }

    public AssetBundleWriter AddObject(BundleObject root)
    {
        ArgumentNullException.ThrowIfNull(root);
        // Compares root names only, case-sensitively; names of children are not checked.
        if (_objects.Any(o => o.Name == root.Name))
        {
            throw new ArgumentException($"The bundle already holds an object named '{root.Name}'.", nameof(root));
        }

        _objects.Add(root);
        return this;
    }

    public AssetBundleWriter AddAsset(string path, byte[] bytes)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentNullException.ThrowIfNull(bytes);
        // Refuses ".." only as a whole segment: "a/../b" fails, "a..b/c" passes.
        if (path.StartsWith('/') || path.Contains('\\') || path.Split('/').Contains(".."))
        {
            throw new ArgumentException($"Asset path '{path}' must be relative, with '/' separators.", nameof(path));
        }

        // A repeated path replaces the earlier bytes, where a repeated object name throws.
        _assets[path] = bytes;
        return this;
    }

    public byte[] ToBytes()
    {
        var description = new BundleDescription { Format = AssetBundle.FormatName, Name = Name, Objects = _objects };
        using var output = new MemoryStream();
        // Disposing the archive writes the zip's central directory, so this block must end before
        // ToArray reads the stream.
        using (var zip = new ZipArchive(output, ZipArchiveMode.Create, leaveOpen: true))
        {
            Add(zip, AssetBundle.DescriptionEntry, JsonSerializer.SerializeToUtf8Bytes(description, AssetBundle.s_json));
            foreach (var (path, bytes) in _assets)
            {
                Add(zip, AssetBundle.AssetFolder + path, bytes);
            }
        }

        return output.ToArray();
    }

    public void Save(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (folder != null)
        {
            Directory.CreateDirectory(folder);
        }

        // ToBytes runs before the file is opened, so a failed serialization leaves an existing
        // file untouched.
        File.WriteAllBytes(path, ToBytes());
    }

    private static void Add(ZipArchive zip, string name, byte[] bytes)
    {
        var entry = zip.CreateEntry(name, CompressionLevel.Optimal);
        // Must precede Open: in Create mode the time cannot change once writing has begun.
        entry.LastWriteTime = s_entryTime;
        using var stream = entry.Open();
        stream.Write(bytes);
    }
}
