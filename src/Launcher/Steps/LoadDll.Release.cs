using System.Collections;
using System.Runtime.CompilerServices;
using Config;
using Engine;
using Engine.Web;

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
        var accepted = m_Run.Signing.Accepted;
        if (accepted?.Rules is not { } signedRules)
        {
            yield break;
        }

        // Where the keys name an operations role, a halt or revoke may stand beside the release.
        var keys = m_Run.Signing.Keys!;
        WebRequest? order = null;
        WebRequest? orderSignature = null;
        if (keys.HasOperationsKeys)
        {
            var query = "?t=" + RemoteConfigTimeStamp(Time.UtcNow);
            var address = GameBasePathDefine.REMOTE_OPERATIONS_CDN_FULLPATH;
            order = WebRequest.Get(address + query, ReadLimits.MaxConfigBytes, ConfigRequestLimits);
            orderSignature = WebRequest.Get(address + UpdateSignature.SignatureSuffix + query, UpdateSignature.MaxSignatureFileBytes, ConfigRequestLimits);
            yield return order;
            yield return orderSignature;
        }

        var heldMd5 = GameConfigData.AssemblyLocalMd5 ?? string.Empty;
        var now = Time.UtcNow;
        var choosing = BackgroundJob.Run(() =>
        {
            var rules = signedRules;
            if (keys.HasOperationsKeys && OperationsOrders.InForce(keys, accepted.Serial ?? 0, now, Received(order), Received(orderSignature)) is { } inForce)
            {
                rules = rules.Under(inForce);
            }

            var failed = BuildTrial.Failed(rules.TrialStartsLimit, rules.RetryFailedSha256);
            return new ReleaseInForce(rules, ReleaseChoice.Decide(rules, InstallId.Get(), now, heldMd5, failed), failed);
        });
        yield return choosing;
        var release = choosing.GetResult();
        Log.Info(release.Decision.LogLine(release.Rules));
        foreach (var held in new[] { release.Rules.Candidate, release.Rules.Control })
        {
            if (held != null && held.Md5 == heldMd5 && release.Rules.RevokedSha256.Contains(held.Sha256))
            {
                ReportRevoked(held.Sha256);
            }
        }

        m_Run.Release = release;
        GameConfigData.ChooseRemoteAssembly(release.Decision.Build?.Md5 ?? string.Empty);
    }

    private static byte[]? Received(WebRequest? request) => request is { Result: WebRequestResult.Success } ? request.Bytes : null;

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
        ReportHealthy();
        var passing = BackgroundJob.Run(() => BuildTrial.Passed(sha256, how));
        yield return passing;
        m_Run.OnTrial = false;
        passing.GetResult();
    }
}
