using Config;
using Engine;
using Engine.Web;

namespace Launcher;

/// <summary>The launch's reports: each hook in the steps is one call of these.</summary>
public partial class LoadDll
{
    /// <summary>Why this start runs another build than the one offered, for the fallback event at the hand-over; null when none.</summary>
    private string? m_FallbackReason;

    /// <summary>Where the build's code threw, if it does once the start object is made: while it was made, or in its first frame.</summary>
    private string m_StartPhaseOfThrow = "startObject";

    private static LaunchReports Reports => LaunchReports.Current;

    /// <summary>
    /// The release and build the remote configuration offers this device: the build its release chose
    /// (candidate, control or pinned) once chosen, else the candidate; the SHA-256 and the rollout only
    /// a signed one names. Every build of a rollout is reported under the rollout's release (the
    /// candidate's version), the control's too: the collector sets them side by side by release and rollout.
    /// </summary>
    private ReportedBuild OfferedBuild()
    {
        if (m_Run.Release is { } release)
        {
            var chosen = release.Decision.Build;
            return new ReportedBuild(release.Rules.Candidate.Version, chosen?.Sha256 ?? string.Empty, release.Rules.Salt, RoleName(release.Decision.Role));
        }

        var accepted = m_Run.Signing.Accepted;
        return new ReportedBuild(Release(GameConfigData.serverVersion), accepted?.AssemblySha256 ?? string.Empty, accepted?.Rules?.Salt ?? string.Empty);
    }

    private static string RoleName(ReleaseRole role) => role switch
    {
        ReleaseRole.Candidate => "candidate",
        ReleaseRole.Control => "control",
        ReleaseRole.Pinned => "pinned",
        _ => string.Empty,
    };

    /// <summary>The build this start hands over: the offered one, or else the packaged or the document copy's release.</summary>
    private ReportedBuild RunningBuild()
    {
        var md5 = m_Run.AssemblyMd5;
        if (md5.Length > 0 && string.Equals(md5, GameConfigData.AssemblyRemoteMd5, StringComparison.Ordinal))
        {
            var offered = OfferedBuild();
            return m_Run.AssemblySha256.Length > 0 ? offered with { Build = m_Run.AssemblySha256 } : offered;
        }

        var packaged = string.Equals(md5, GameConfigData.AssemblyPackagedMd5, StringComparison.Ordinal);
        return new ReportedBuild(
            Release(packaged ? GameConfigData.binaryVersion : GameConfigData.curVersion),
            m_Run.AssemblySha256,
            m_Run.Release?.Rules.Salt ?? string.Empty,
            packaged ? "packaged" : string.Empty);
    }

    /// <summary>A build on trial here: this start is one of its trial starts.</summary>
    private void ReportTrialStart() => Reports.TrialStart(RunningBuild());

    private void ReportHealthy() => Reports.Healthy(RunningBuild());

    /// <summary>The last start of this build ended before it proved itself (noticed by its marker).</summary>
    private static void ReportFailedTrial(ReportedBuild build) => Reports.FailedStart(build, "trial", null);

    /// <summary>A revoked build the device holds was dropped before it loaded.</summary>
    private void ReportRevoked(string sha256) => Reports.Revoked(new ReportedBuild(string.Empty, sha256, m_Run.Release?.Rules.Salt ?? string.Empty));

    /// <summary>"a.b.c", or "" for a version no configuration named.</summary>
    private static string Release(VersionData version) => version.IsZero() ? string.Empty : version.ToString();

    private void ReportCheck() => Reports.Check(OfferedBuild());

    /// <summary>A fetch of the CDN copy, whatever its outcome; the packaged copy is no download.</summary>
    private void ReportDownload(bool fromCdn, WebRequest request)
    {
        if (!fromCdn)
        {
            return;
        }

        var ok = request.Result == WebRequestResult.Success;
        var reason = request.Result switch
        {
            WebRequestResult.Success => string.Empty,
            WebRequestResult.ProtocolError => "http" + request.ResponseCode,
            WebRequestResult.ConnectionError when request.Error.StartsWith("Request timeout", StringComparison.Ordinal) => "timeout",
            WebRequestResult.ConnectionError => "connection",
            _ => "data",
        };
        var host = Uri.TryCreate(request.Url, UriKind.Absolute, out var uri) ? uri.GetLeftPart(UriPartial.Authority) : string.Empty;
        Reports.Download(OfferedBuild(), request.DownloadedBytes, (long)request.Elapsed.TotalMilliseconds, host, "full", 0, ok, reason);
    }

    /// <summary>An update refused; the build that runs instead is reported at the hand-over.</summary>
    private void ReportRefusal(string refusal)
    {
        m_FallbackReason = RefusalCategory.Of(refusal);
        Reports.Refused(OfferedBuild(), m_FallbackReason, RefusalCategory.Detail(refusal));
    }

    /// <summary>The offered build could not start here before: the packaged build runs.</summary>
    private void ReportRefusedBuild() => m_FallbackReason = RefusalCategory.RefusedBuild;

    /// <summary>The hand-over: the fallback that led to this build, if any, then the commit.</summary>
    private void ReportCommit()
    {
        var running = RunningBuild();
        if (m_FallbackReason != null)
        {
            Reports.Fallback(running, m_FallbackReason, m_Run.AssemblyInDocument ? "document" : "packaged");
        }

        Reports.Commit(running);
    }

    private void ReportFailedStart(string phase, Exception? thrown) => Reports.FailedStart(RunningBuild(), phase, thrown);

    /// <summary>Once the game runs: the queue goes to the collector the configuration names, if any; read here, parsed and sent off the main thread.</summary>
    private void StartSendingReports()
    {
        var entries = new[] { ReportSettings.UrlKey, ReportSettings.SuccessRateKey }
            .ToDictionary(key => key, key => GameConfigData.GetConfigStr(key, out var value) ? value : null, StringComparer.Ordinal);
        _ = Reports.StartSending(key => entries.GetValueOrDefault(key));
    }
}
