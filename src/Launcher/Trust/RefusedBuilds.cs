using Config;
using Engine;

namespace Launcher;

/// <summary>
/// Builds that could not start on this device, remembered by MD5 so that a broken CDN build costs
/// one failed start, not every start until the CDN changes: while the remote configuration names a
/// remembered build, the packaged copy runs instead.
/// </summary>
internal static class RefusedBuilds
{
    private static string RecordPath => Path.Combine(GameBasePathDefine.DOCUMENT_DIR, LoadDll.REFUSED_BUILDS_FILE_NAME);

    /// <summary>The remembered MD5 texts; an unreadable record counts as empty, so the builds are tried again.</summary>
    private static HashSet<string> Read()
    {
        var text = LoadDll.ReadDocumentLocalFile(RecordPath);
        return text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).ToHashSet(StringComparer.Ordinal);
    }

    public static bool Contains(string md5) => md5.Length > 0 && Read().Contains(md5);

    /// <summary>Adds the build to the record, written whole and atomically; a failed write is logged and only costs another try of that build.</summary>
    public static void Record(string md5)
    {
        var refused = Read();
        if (md5.Length == 0 || !refused.Add(md5))
        {
            return;
        }

        Log.Warning("Build " + md5 + " could not start: recorded in " + LoadDll.REFUSED_BUILDS_FILE_NAME);
        if (!BaseHelper.MakDirValid(GameBasePathDefine.DOCUMENT_DIR)
            || !BaseHelper.ForceWriteAllText(RecordPath, string.Join("\n", refused.Order(StringComparer.Ordinal)) + "\n"))
        {
            Log.Error("Cannot record the refused build " + md5 + " in " + RecordPath);
        }
    }
}
