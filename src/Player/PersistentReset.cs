using Cli;
using Engine;

namespace Player;

/// <summary>--reset: empties the persistent data directory for a new first start; the log files stay.</summary>
public static class PersistentReset
{
    /// <summary>Files that only the Player writes there; a folder without any of them is not emptied.</summary>
    private static readonly string[] s_playerFiles = ["init.bytes", World.LogFileName];

    public static void Empty(string directory, string logPath)
    {
        ArgumentNullException.ThrowIfNull(directory);
        ArgumentNullException.ThrowIfNull(logPath);
        if (!Directory.Exists(directory))
        {
            return;
        }

        var entries = Directory.GetFileSystemEntries(directory);
        // A mistyped --persistent must not empty someone's home or project folder.
        if (entries.Length > 0 && !s_playerFiles.Any(name => File.Exists(Path.Combine(directory, name))))
        {
            throw new ToolFailureException(
                $"--reset: {directory} holds neither {string.Join(" nor ", s_playerFiles)}, so it is no persistent data directory of the Player; nothing was deleted");
        }

        var kept = new HashSet<string>(StringComparer.Ordinal) { Path.GetFullPath(logPath), Path.GetFullPath(Logger.PreviousRunPath(logPath)) };
        try
        {
            foreach (var entry in entries.Where(e => !kept.Contains(Path.GetFullPath(e))))
            {
                if (Directory.Exists(entry) && !File.GetAttributes(entry).HasFlag(FileAttributes.ReparsePoint))
                {
                    Directory.Delete(entry, recursive: true);
                }
                else
                {
                    File.Delete(entry);
                }
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new ToolFailureException($"--reset: cannot empty {directory}: {ex.Message}");
        }
    }
}
