/*
 * Turns the outcome of a launch into one printable sentence for a headless run. Watch has to be
 * called before the launch begins, because it collects errors only as the logger raises them;
 * PlayerHost does so right after it creates the world. Explain is called when the frames are over
 * and joins a cause, chosen from the status, with the error that Watch kept in _lastError.
 */
using Config;
using Engine;
using Launcher;

namespace Player;

/// <summary>
/// The line a headless run prints after "launch: STATE" when the launch did not reach LAUNCHING:
/// the cause in plain words, naming the file or address, and the launcher's last error.
/// </summary>
public sealed class LaunchExplanation
{
    private string? _lastError;

    /// <summary>Keeps the first line of the last error the log receives.</summary>
    public void Watch(Logger logger)
    {
        ArgumentNullException.ThrowIfNull(logger);
        logger.MessageReceived += (text, _, level) =>
        {
            if (level == LogLevel.Error)
            {
                // A later error replaces an earlier one. The limit of 2 cuts at the first line
                // break only, and Trim drops a carriage return left before it: "load failed\r\n at
                // X" is kept as "load failed".
                _lastError = text.Split('\n', 2)[0].Trim();
            }
        };
    }

    /// <summary>Null for LAUNCHING: nothing to explain.</summary>
    public string? Explain(GameLaunchStatus status, DeviceInfo device, bool waitingForPlayer)
    {
        ArgumentNullException.ThrowIfNull(device);
        var packagedConfig = Path.Combine(device.PackagedDataPath, ReleaseLayout.GameConfigName);
        // The order of the arms matters. The guarded missing-file case must stand before the
        // general one for the same status, and the waiting case comes after the named errors, so a
        // specific error wins over "waits for the player". The file check looks at the disk at the
        // time of this call, not at the time of the failure.
        var cause = status switch
        {
            GameLaunchStatus.LAUNCHING => null,
            GameLaunchStatus.ERROR_INIT_LOCAL_GAMECONFIG_FAILED when !File.Exists(packagedConfig) =>
                $"no {ReleaseLayout.GameConfigName} in {device.PackagedDataPath}: is this a Pack data folder? (--data DIR)",
            GameLaunchStatus.ERROR_INIT_LOCAL_GAMECONFIG_FAILED =>
                $"the packaged configuration {packagedConfig} could not be read",
            GameLaunchStatus.ERROR_INIT_REMOTE_GAMECONFIG_FAILED =>
                $"the remote configuration {GameBasePathDefine.REMOTE_GAMECONFIG_CDN_FULLPATH} could not be fetched or was refused",
            GameLaunchStatus.ERROR_LOAD_HOT_ASSEMBLY_FAILED =>
                $"the game assembly {ReleaseLayout.HotAssemblyName} could not be fetched, or the runtime refused it",
            GameLaunchStatus.ERROR_LOAD_HOT_ASSEMBLY_NOT_MATCHD_SEVER =>
                $"the game assembly {ReleaseLayout.HotAssemblyName} does not match the hash its configuration names",
            GameLaunchStatus.ERROR_WRITE_ASSEMBLY_TO_DOCUMENT =>
                $"the game assembly could not be written to the persistent data directory {device.PersistentDataPath}",
            GameLaunchStatus.ERROR_LOAD_AOT_ASSEMBLY_FAILED =>
                $"an AOT metadata file below {Path.Combine(device.PackagedDataPath, ReleaseLayout.PlatformAssemblyDir)} is missing or unreadable",
            GameLaunchStatus.ERROR_WEBGL_LOAD_AB_FAILED =>
                $"the start bundle {Path.Combine(device.PackagedDataPath, ReleaseLayout.LaunchBundleFile)} could not be loaded",
            _ when waitingForPlayer =>
                "the launch waits for the player to answer a notice on the start panel (the servers are down, or the network failed)",
            _ => $"the launch did not settle in the frames it was given (it was at {status})",
        };
        if (cause == null)
        {
            return null;
        }

        // Without a logged error the cause stands alone, so no empty "last error" part is printed.
        return _lastError != null ? cause + "; last error: " + _lastError : cause;
    }
}
