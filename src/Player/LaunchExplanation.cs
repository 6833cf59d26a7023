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
        var cause = LoadDll.Explain(status, device, waitingForPlayer);
        if (cause == null)
        {
            return null;
        }

        return _lastError != null ? cause + "; last error: " + _lastError : cause;
    }
}
