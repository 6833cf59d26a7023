using System.Collections;
using System.Runtime.CompilerServices;
using Config;
using Engine;

namespace Launcher;

/// <summary>The release in force for this start: its rules, the choice they made, and the builds that failed their trial here.</summary>
internal sealed record ReleaseInForce(ReleaseRules Rules, ReleaseDecision Decision, IReadOnlySet<string> Failed)
{
    /// <summary>Why a build the device holds may not start; null when it may.</summary>
    public string? Excludes(string sha256) =>
        Rules.RevokedSha256.Contains(sha256) ? "it is revoked"
        : Failed.Contains(sha256) ? "it failed its trial here " + Rules.TrialStartsLimit + " times"
        : null;
}

public partial class LoadDll
{
    /// <summary>
    /// Which of the release's builds this device runs, from the accepted signed configuration: the
    /// remote MD5 the launch compares and records becomes the chosen build's (none: the device keeps
    /// what it holds). An unsigned launch, or one without a fresh configuration, chooses nothing.
    /// The records it reads are read off the main thread.
    /// </summary>
    private IEnumerator ChooseRelease()
    {
        if (m_Run.Signing.Accepted?.Rules is not { } rules)
        {
            yield break;
        }

        var heldMd5 = GameConfigData.AssemblyLocalMd5 ?? string.Empty;
        var now = Time.UtcNow;
        var choosing = BackgroundJob.Run(() =>
        {
            var failed = BuildTrial.Failed(rules.TrialStartsLimit, rules.RetryFailedSha256);
            return new ReleaseInForce(rules, ReleaseChoice.Decide(rules, InstallId.Get(), now, heldMd5, failed), failed);
        });
        yield return choosing;
        var release = choosing.GetResult();
        Log.Info(release.Decision.LogLine(rules));
        m_Run.Release = release;
        GameConfigData.ChooseRemoteAssembly(release.Decision.Build?.Md5 ?? string.Empty);
    }

    /// <summary>
    /// After the hand-over: a build on trial proves itself when the game reports it healthy or when it
    /// has run the signed number of seconds of game time; until then the marker on disk counts this
    /// start against it should it end.
    /// </summary>
    private IEnumerator WatchTrial(string sha256, int seconds)
    {
        var reported = new StrongBox<bool>();
        void OnHealthy() => Volatile.Write(ref reported.Value, true);
        World.Current.HealthReported += OnHealthy;
        try
        {
            var ran = 0.0;
            while (!Volatile.Read(ref reported.Value) && ran < seconds)
            {
                yield return null;
                ran += Time.deltaTime;
            }
        }
        finally
        {
            World.Current.HealthReported -= OnHealthy;
        }

        var how = reported.Value ? "the game reported it healthy" : "it ran " + seconds + " s";
        var passing = BackgroundJob.Run(() => BuildTrial.Passed(sha256, how));
        yield return passing;
        m_Run.OnTrial = false;
        passing.GetResult();
    }
}
