using System.Security.Cryptography;
using System.Text;
using Engine;

namespace Launcher;

/// <summary>
/// This install's random id: 128 bits made once in the persistent folder, never taken from the
/// hardware, so it says nothing of the device and a reinstall is a new device. Rollouts place a
/// device by it; reports carry only its SHA-256.
/// </summary>
internal static class InstallId
{
    public const string FileName = "installid.txt";

    private static string PathOf => System.IO.Path.Combine(Device.PersistentDataPath, FileName);

    /// <summary>The id as 32 lower-case hex digits; made (and kept, where the folder can be written) when there is none that reads well.</summary>
    public static string Get()
    {
        var path = PathOf;
        try
        {
            if (KeptFile.Exists(path))
            {
                var text = Encoding.ASCII.GetString(KeptFile.ReadAllBytes(path, 64)).Trim();
                if (text.Length == 32 && text.All(c => c is (>= '0' and <= '9') or (>= 'a' and <= 'f')))
                {
                    return text;
                }

                Log.Warning("The install id in " + path + " is not 32 hex digits: a new one is made");
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Cannot read the install id " + path + ": " + ex.Message + "; a new one is made");
        }

        var id = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        try
        {
            AtomicFile.WriteAllBytes(path, Encoding.ASCII.GetBytes(id + "\n"));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // This start still has an id; the next one makes another, as a new install would.
            Log.Warning("Cannot keep the install id in " + path + ": " + ex.Message);
        }

        return id;
    }
}
