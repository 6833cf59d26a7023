using System.Net;

namespace Config;

/// <summary>
/// Which CDN addresses the launcher may ask at all: absolute https:// ones, and plain http:// only to
/// the loopback addresses 127.0.0.0/8 and [::1], where the development CDN runs. Anything else (empty,
/// relative, a file path, another scheme, plain http to another host) is refused before a request,
/// so that a prefix never turns into a local file read or an unprotected download.
/// </summary>
public static class CdnTransport
{
    /// <summary>Null when the address may be requested; otherwise why not, for the log, naming the address as subject says.</summary>
    public static string? Refusal(string address, string subject = "the CDN address")
    {
        ArgumentNullException.ThrowIfNull(address);
        ArgumentNullException.ThrowIfNull(subject);
        if (address.Length == 0)
        {
            return subject + " is empty";
        }

        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || uri.IsFile || uri.IsUnc)
        {
            return subject + " is not an absolute URL";
        }

        if (string.Equals(uri.Scheme, Uri.UriSchemeHttps, StringComparison.Ordinal))
        {
            return null;
        }

        if (!string.Equals(uri.Scheme, Uri.UriSchemeHttp, StringComparison.Ordinal))
        {
            return subject + " uses " + uri.Scheme + ":, not https:";
        }

        return IsLoopback(uri) ? null : "plain http is allowed to 127.0.0.0/8 and [::1] only, not to " + uri.Host;
    }

    private static bool IsLoopback(Uri uri)
    {
        if (uri.HostNameType == UriHostNameType.IPv4 && IPAddress.TryParse(uri.Host, out var v4))
        {
            return v4.GetAddressBytes()[0] == 127;
        }

        return uri.HostNameType == UriHostNameType.IPv6 && IPAddress.TryParse(uri.DnsSafeHost, out var v6) && v6.Equals(IPAddress.IPv6Loopback);
    }
}
