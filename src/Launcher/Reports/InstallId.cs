using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;
using Engine;

namespace Launcher;

/// <summary>
/// A random 128-bit id made once per install in the persistent folder ("installid.txt", 32 hex digits):
/// it names this install and nothing else, never the hardware. Reports carry only its SHA-256.
/// </summary>
public static class InstallId
{
    public const string FileName = "installid.txt";

    private const int HexLength = 32;

    private static readonly ConcurrentDictionary<string, string> s_known = new(StringComparer.Ordinal);

    /// <summary>The install id of the current world's persistent folder, made atomically on first use.</summary>
    public static string Get() => Get(World.Current.Device.PersistentDataPath);

    /// <summary>The install id kept in folder; made there (atomically, never through a link) when none is readable.</summary>
    public static string Get(string folder)
    {
        ArgumentNullException.ThrowIfNull(folder);
        return s_known.GetOrAdd(Path.GetFullPath(folder), ReadOrMake);
    }

    /// <summary>SHA-256 of the id's text, 64 lower-case hex digits: what a report calls "device".</summary>
    public static string DeviceHash(string installId) =>
        Convert.ToHexStringLower(SHA256.HashData(Encoding.ASCII.GetBytes(installId)));

    private static string ReadOrMake(string folder)
    {
        var path = Path.Combine(folder, FileName);
        if (KeptFile.Exists(path) && AsId(ReadText(path)) is { } kept)
        {
            return kept;
        }

        var made = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(HexLength / 2));
        try
        {
            Directory.CreateDirectory(folder);
            AtomicFile.WriteAllBytes(path, Encoding.ASCII.GetBytes(made + "\n"));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // This process keeps the id; the next start makes another, as a new install would.
            Log.Warning("Cannot keep the install id in " + path + ": " + ex.Message);
        }

        return made;
    }

    private static string ReadText(string path)
    {
        try
        {
            return Encoding.ASCII.GetString(KeptFile.ReadAllBytes(path, 256)).Trim();
        }
        catch (IOException)
        {
            // Unreadable or oversized: a new id replaces it.
            return string.Empty;
        }
    }

    private static string? AsId(string text) =>
        text.Length == HexLength && text.All(c => c is (>= '0' and <= '9') or (>= 'a' and <= 'f')) ? text : null;
}
