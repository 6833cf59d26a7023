using System.Globalization;
using System.Text;
using Config;
using Engine;

namespace Launcher;

/// <summary>
/// New builds prove themselves: a build that has not yet run well here starts on trial, with a marker
/// on disk, until the game reports it healthy or it has run the signed number of seconds. A marker
/// found at the next start means that start ended before (a crash, a kill, a hang the player ended)
/// and counts against the build; after the signed number of such starts it is not started again
/// until a signed configuration asks for it ("retryFailed"). A start that ends before the hand-over
/// writes no marker, so a cut download never counts.
/// </summary>
internal static class BuildTrial
{
    public const string MarkerFileName = "trial.txt";

    public const string RecordFileName = "buildhealth.txt";

    private const int MaxRecordBytes = 64 * 1024;

    private static string MarkerPath => Path.Combine(GameBasePathDefine.DOCUMENT_DIR, MarkerFileName);

    private static string RecordPath => Path.Combine(GameBasePathDefine.DOCUMENT_DIR, RecordFileName);

    /// <summary>What this install knows of each build it started: "healthy", or the failed trial starts so far.</summary>
    private static Dictionary<string, string> Read()
    {
        var record = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var line in LoadDll.ReadDocumentLocalFile(RecordPath).Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var parts = line.Split(' ');
            if (parts.Length == 2 && ReleaseRules.IsLowerHex(parts[0], 64))
            {
                record[parts[0]] = parts[1];
            }
        }

        return record;
    }

    private static void Write(Dictionary<string, string> record)
    {
        var text = new StringBuilder();
        foreach (var (sha256, state) in record.OrderBy(e => e.Key, StringComparer.Ordinal))
        {
            text.Append(sha256).Append(' ').Append(state).Append('\n');
        }

        if (!BaseHelper.MakDirValid(GameBasePathDefine.DOCUMENT_DIR) || !BaseHelper.ForceWriteAllText(RecordPath, text.ToString()))
        {
            Log.Error("Cannot record the health of builds in " + RecordPath);
        }
    }

    private static int FailedStarts(string? state) =>
        int.TryParse(state, NumberStyles.None, CultureInfo.InvariantCulture, out var count) ? count : 0;

    /// <summary>
    /// At start-up, off the main thread: a marker left by the last start is a failed trial start of
    /// its build (unless the build had proved itself healthy by then). Returns the build as the marker
    /// names it, for the reports (its release, rollout and role there); null when none failed.
    /// </summary>
    public static ReportedBuild? NoticeLastStart()
    {
        var fields = LoadDll.ReadDocumentLocalFile(MarkerPath).Split(' ', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        if (fields.Length == 0)
        {
            return null;
        }

        BaseHelper.ForceDeleteFile(MarkerPath);
        var marker = fields[0];
        if (!ReleaseRules.IsLowerHex(marker, 64))
        {
            return null;
        }

        var record = Read();
        if (record.TryGetValue(marker, out var state) && state == "healthy")
        {
            return null;
        }

        var failures = FailedStarts(state) + 1;
        record[marker] = failures.ToString(CultureInfo.InvariantCulture);
        Write(record);
        Log.Warning("Build " + marker + " did not prove itself healthy at the last start: failed trial start " + failures);
        string Field(int index) => fields.Length > index ? fields[index] : string.Empty;
        return new ReportedBuild(Field(1), marker, Field(2), Field(3));
    }

    /// <summary>Builds that failed at least <paramref name="limit"/> trial starts here, less those a signed configuration asks to try again (their count starts over).</summary>
    public static IReadOnlySet<string> Failed(int limit, IReadOnlySet<string> retry)
    {
        var record = Read();
        var again = record.Keys.Where(retry.Contains).Where(sha => FailedStarts(record[sha]) > 0).ToList();
        foreach (var sha256 in again)
        {
            Log.Info("Build " + sha256 + " is tried again: the signed configuration asks for it");
            record.Remove(sha256);
        }

        if (again.Count > 0)
        {
            Write(record);
        }

        return record.Where(e => FailedStarts(e.Value) >= limit).Select(e => e.Key).ToHashSet(StringComparer.Ordinal);
    }

    /// <summary>
    /// Before the build's code first runs in this start: unless it proved itself here before, the
    /// marker that counts the start against it unless it proves itself now. True when it is on trial.
    /// </summary>
    /// <param name="build">The build as the reports know it: the marker keeps its release, rollout and role ("SHA256 RELEASE ROLLOUT ROLE").</param>
    public static bool BeginUnlessHealthy(ReportedBuild build)
    {
        var sha256 = build.Build;
        var state = Read().GetValueOrDefault(sha256);
        if (state == "healthy")
        {
            return false;
        }

        var failures = FailedStarts(state);
        var marker = string.Join(' ', new[] { sha256, build.Release, build.Rollout, build.Role }.Select(field => field.Replace(' ', '-')));
        if (!BaseHelper.MakDirValid(GameBasePathDefine.DOCUMENT_DIR) || !BaseHelper.ForceWriteAllText(MarkerPath, marker))
        {
            Log.Error("Cannot write the trial marker " + MarkerPath + ": this start of build " + sha256 + " is not counted");
            return true;
        }

        Log.Info("Build " + sha256 + " runs on trial (" + failures + " failed trial starts so far)");
        return true;
    }

    /// <summary>The start ended in order before the build proved itself: it does not count against it.</summary>
    public static void Abandon(string sha256)
    {
        BaseHelper.ForceDeleteFile(MarkerPath);
        Log.Info("Build " + sha256 + " was still on trial when the Player stopped in order: this start does not count against it");
    }

    /// <summary>The build proved itself: the marker goes and the build counts as healthy from now on.</summary>
    public static void Passed(string sha256, string how)
    {
        var record = Read();
        record[sha256] = "healthy";
        Write(record);
        BaseHelper.ForceDeleteFile(MarkerPath);
        Log.Info("Build " + sha256 + " proved itself healthy: " + how);
    }
}
