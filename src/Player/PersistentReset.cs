using Cli;
using Engine;

namespace Player;

/// <summary>--reset: empties the persistent data directory for a new first start; the log files and the demo's reports stay.</summary>
public static class PersistentReset
{
    /// <summary>Files that only the Player writes there; a folder without any of them is not emptied.</summary>
    private static readonly string[] s_playerFiles = ["init.bytes", World.LogFileName];

    /// <summary>
    /// Refuses a folder that is no persistent data directory of the Player. Called before the run takes
    /// the folder's lock, so that a refused folder is left without even the lock file.
    /// </summary>
    public static void RequirePlayersFolder(string directory)
    {
        ArgumentNullException.ThrowIfNull(directory);
        if (!Directory.Exists(directory))
        {
            return;
        }

        // A mistyped --persistent must not empty someone's home or project folder. The lock file alone
        // proves nothing: a run that stopped before its first write leaves it too.
        var holdsAnything = Directory.EnumerateFileSystemEntries(directory).Any(entry => Path.GetFileName(entry) != PersistentLock.FileName);
        if (holdsAnything && !s_playerFiles.Any(name => File.Exists(Path.Combine(directory, name))))
        {
            throw new ToolFailureException(
                $"--reset: {directory} holds neither {string.Join(" nor ", s_playerFiles)}, so it is no persistent data directory of the Player; nothing was deleted");
        }
    }

    /// <summary>The log's line on what <see cref="Empty"/> deleted.</summary>
    public static string DeletedLine(string directory, int files) =>
        $"--reset: deleted {files} {(files == 1 ? "file" : "files")} from {directory}";

    /// <summary>Empties a folder that <see cref="RequirePlayersFolder"/> let through, under this run's lock; returns how many files went.</summary>
    public static int Empty(string directory, string logPath)
    {
        ArgumentNullException.ThrowIfNull(directory);
        ArgumentNullException.ThrowIfNull(logPath);

        // The lock file stays: removed, it would let the next Player lock a new file beside this run. The
        // demo's reports stay too, so that the dashboard sets the new first start beside the earlier ones.
        var kept = new HashSet<string>(StringComparer.Ordinal)
        {
            Path.GetFullPath(logPath), Path.GetFullPath(Logger.PreviousRunPath(logPath)), Path.GetFullPath(Path.Combine(directory, PersistentLock.FileName)),
            Path.GetFullPath(Path.Combine(directory, DemoReports.FolderName)),
        };
        var deleted = 0;
        try
        {
            foreach (var entry in Directory.GetFileSystemEntries(directory).Where(e => !kept.Contains(Path.GetFullPath(e))))
            {
                if (Directory.Exists(entry) && !File.GetAttributes(entry).HasFlag(FileAttributes.ReparsePoint))
                {
                    // Counted before the delete: the line says what went, and a delete either takes it all or throws.
                    var files = Directory.EnumerateFiles(entry, "*", new EnumerationOptions { RecurseSubdirectories = true, AttributesToSkip = 0 }).Count();
                    Directory.Delete(entry, recursive: true);
                    deleted += files;
                }
                else
                {
                    File.Delete(entry);
                    deleted++;
                }
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new ToolFailureException($"--reset: cannot empty {directory}: {ex.Message}");
        }

        return deleted;
    }
}
