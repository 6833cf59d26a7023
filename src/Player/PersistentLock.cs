using System.Diagnostics;
using Cli;

namespace Player;

/// <summary>
/// One Player per persistent data directory. A second one on the same folder sweeps the first one's
/// temporary files at its start and writes over the same copies, so the run holds "player.lock" there,
/// open with FileShare.None, from before anything touches the folder until it ends. FileShare.None is an
/// flock (LOCK_EX) on Linux and macOS and a share mode on Windows: both belong to the open file, so the
/// OS drops the lock with the process however it ends, a kill or a crash included. The file itself stays
/// and means nothing; there is no stale lock to clear.
/// </summary>
public static class PersistentLock
{
    public const string FileName = "player.lock";

    /// <summary>How long a second Player waits for the lock: long enough for a Player that is just closing.</summary>
    private static readonly TimeSpan s_wait = TimeSpan.FromSeconds(5);

    private static readonly TimeSpan s_retryInterval = TimeSpan.FromMilliseconds(100);

    // How the OS refuses a file that another process holds with FileShare.None; .NET passes it on as the HResult.
    private const int WindowsSharingViolation = unchecked((int)0x80070020);
    private const int LinuxWouldBlock = 11;
    private const int BsdWouldBlock = 35;

    /// <summary>
    /// Creates the folder if needed and takes its lock, waiting a few seconds for a Player that holds it.
    /// A folder that cannot be written throws what the file system threw; a lock still held after the
    /// wait throws <see cref="ToolFailureException"/> with the line for the user.
    /// </summary>
    public static IDisposable Take(string folder)
    {
        ArgumentNullException.ThrowIfNull(folder);
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, FileName);
        var started = Stopwatch.GetTimestamp();
        while (true)
        {
            try
            {
                return new FileStream(path, FileMode.OpenOrCreate, FileAccess.Write, FileShare.None, bufferSize: 0);
            }
            catch (IOException ex) when (IsHeldElsewhere(ex))
            {
                if (Stopwatch.GetElapsedTime(started) >= s_wait)
                {
                    throw new ToolFailureException($"the game is already running on {folder} ({FileName} is held)");
                }

                Thread.Sleep(s_retryInterval);
            }
        }
    }

    private static bool IsHeldElsewhere(IOException ex) =>
        ex.HResult == (OperatingSystem.IsWindows() ? WindowsSharingViolation : OperatingSystem.IsLinux() ? LinuxWouldBlock : BsdWouldBlock);
}
