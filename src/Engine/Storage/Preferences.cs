/*
 * Keeps string settings in memory and mirrors them to disk. The constructor loads the stored
 * values once; reads are then answered from two dictionaries, with run-only overrides consulted
 * before stored values. SetString and DeleteKey touch the stored values alone and then rewrite the
 * whole file through Save. The static Preferences class forwards each call to the store of
 * whichever world is current at that moment.
 */
using System.Text.Json;

namespace Engine;

/// <summary>
/// A small key-to-text store kept in a JSON file under the persistent data directory.
/// Every change is written through at once, by a temporary file moved over the old one.
/// </summary>
public sealed class PreferenceStore
{
    public const string FileName = "prefs.json";

    private readonly Dictionary<string, string> _values = new(StringComparer.Ordinal);
    /// <summary>
    /// Save serializes _values alone, which is what keeps these entries out of the file.
    /// </summary>
    private readonly Dictionary<string, string> _overrides = new(StringComparer.Ordinal);
    private readonly Logger _logger;

    internal PreferenceStore(string? directory, Logger logger)
    {
        _logger = logger;
        // A null directory gives a memory-only store: Load and Save both return early on a null
        // path.
        FilePath = directory == null ? null : Path.Combine(directory, FileName);
        Load();
    }

    public string? FilePath { get; }

    public bool HasKey(string key) => _overrides.ContainsKey(key) || _values.ContainsKey(key);

    /// <summary>
    /// With "a" stored as "1" and overridden as "2", this returns "2"; SetString("a", "3") saves
    /// "3", yet reads still give "2" for this run.
    /// </summary>
    public string GetString(string key, string defaultValue = "") =>
        _overrides.TryGetValue(key, out var forced) ? forced
        : _values.TryGetValue(key, out var value) ? value
        : defaultValue;

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        _values[key] = value;
        Save();
    }

    public void DeleteKey(string key)
    {
        // An absent key costs no disk write. An override of the key stays, so HasKey can still be
        // true afterwards.
        if (_values.Remove(key))
        {
            Save();
        }
    }

    /// <summary>Sets a value for this run only; the stored file keeps its own value.</summary>
    public void OverrideForRun(string key, string value) => _overrides[key] = value;

    private void Load()
    {
        if (FilePath == null || !KeptFile.Exists(FilePath, _logger))
        {
            return;
        }

        try
        {
            var stored = JsonSerializer.Deserialize<Dictionary<string, string>>(KeptFile.ReadAllBytes(FilePath, Array.MaxLength));
            if (stored == null)
            {
                return;
            }

            foreach (var (key, value) in stored)
            {
                // JSON null can arrive here despite the non-nullable type; skipping it makes the
                // key count as absent, so GetString falls back to its default.
                if (value != null)
                {
                    _values[key] = value;
                }
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or JsonException)
        {
            _logger.Warning($"Preferences: cannot read {FilePath}, starting empty: {ex.Message}");
        }
    }

    private void Save()
    {
        if (FilePath == null)
        {
            return;
        }

        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
            AtomicFile.Write(FilePath, stream =>
                JsonSerializer.Serialize(stream, _values, new JsonSerializerOptions { WriteIndented = true }));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // The change stays in memory after a failed write, and the next successful Save
            // includes it.
            _logger.Error($"Preferences: cannot write {FilePath}: {ex.Message}");
        }
    }
}

/// <summary>The current world's preferences.</summary>
public static class Preferences
{
    public static bool HasKey(string key) => World.Current.Preferences.HasKey(key);

    public static string GetString(string key, string defaultValue = "") =>
        World.Current.Preferences.GetString(key, defaultValue);

    public static void SetString(string key, string value) => World.Current.Preferences.SetString(key, value);

    public static void DeleteKey(string key) => World.Current.Preferences.DeleteKey(key);
}
