using Config;
using Engine;

namespace Launcher;

/// <summary>
/// The CDN hosts a launch asks, in order: the packaged "cdn" entry, then the packaged "cdnMirrors", which
/// serve everything; for the assembly the signed configuration's "mirrors" follow them. Mirrors need no
/// trust: every byte is checked against signed hashes. A host that failed (no connection, an error
/// status, a stall, wrong bytes) is passed over for <see cref="FailedHostPause"/> on the engine clock
/// while another one is left, and is not asked again before the Retry-After it sent.
/// </summary>
internal sealed class CdnHosts
{
    /// <summary>How long a failed host is passed over while another one is left.</summary>
    public static readonly TimeSpan FailedHostPause = TimeSpan.FromMinutes(3);

    /// <summary>The longest Retry-After honoured: a server cannot hold the launch for longer.</summary>
    public static readonly TimeSpan MaxRetryAfter = TimeSpan.FromSeconds(60);

    /// <summary>The pause before a host that failed is asked again: the attempts of one host stay a second apart.</summary>
    private static readonly TimeSpan s_retryPause = TimeSpan.FromSeconds(1);

    private readonly Dictionary<string, (double Failed, double RetryAt)> _failed = new(StringComparer.Ordinal);

    /// <summary>The packaged hosts: "cdn", then those of "cdnMirrors" that may be asked at all.</summary>
    public static IReadOnlyList<string> Packaged()
    {
        GameConfigData.GetConfigStr(GameConfigData.CdnMirrors, out var mirrors);
        return Distinct([GameBasePathDefine.APP_CDN_PREFIX, .. Allowed(mirrors.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))]);
    }

    /// <summary>The hosts of the assembly: the packaged ones, then the signed mirrors.</summary>
    public static IReadOnlyList<string> ForAssembly(SignedGameConfig? signed) => Distinct([.. Packaged(), .. signed?.Mirrors ?? []]);

    /// <summary>The first host that has not failed lately; when all have, the one that may be asked soonest. Each host passed over gets one line.</summary>
    public string Pick(IReadOnlyList<string> hosts)
    {
        var now = Time.time;
        var healthy = hosts.FirstOrDefault(host => !HasFailed(host, now));
        var picked = healthy ?? hosts.MinBy(host => _failed[host].RetryAt)!;
        foreach (var host in hosts.TakeWhile(host => host != picked))
        {
            Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, "CDN host {0} skipped: it failed {1:0} s ago, {2} is asked instead", host, now - _failed[host].Failed, picked));
        }

        return picked;
    }

    /// <summary>How long to wait before the next request to these hosts: none while one of them has not failed lately.</summary>
    public TimeSpan PauseBefore(IReadOnlyList<string> hosts)
    {
        var now = Time.time;
        if (hosts.Any(host => !HasFailed(host, now)))
        {
            return TimeSpan.Zero;
        }

        var retryAt = hosts.Min(host => _failed[host].RetryAt);
        var untilRetry = TimeSpan.FromSeconds(Math.Max(0, retryAt - now));
        return untilRetry > s_retryPause ? untilRetry : s_retryPause;
    }

    /// <summary>The host failed; retryAfter is the wait it asked for, if any.</summary>
    public void Failed(string host, TimeSpan? retryAfter)
    {
        var now = Time.time;
        var wait = retryAfter is { } asked ? (asked < MaxRetryAfter ? asked : MaxRetryAfter) : TimeSpan.Zero;
        _failed[host] = (now, now + wait.TotalSeconds);
    }

    public void Succeeded(string host) => _failed.Remove(host);

    /// <summary>True when the host failed and may not be asked yet while another one is left.</summary>
    public bool HasFailed(string host) => HasFailed(host, Time.time);

    private bool HasFailed(string host, double now) => _failed.TryGetValue(host, out var failed) && now - failed.Failed < FailedHostPause.TotalSeconds;

    private static IEnumerable<string> Allowed(IEnumerable<string> hosts) => hosts.Where(host => CdnTransport.Refusal(host) == null);

    private static string[] Distinct(IEnumerable<string> hosts) => hosts.Distinct(StringComparer.Ordinal).ToArray();
}
