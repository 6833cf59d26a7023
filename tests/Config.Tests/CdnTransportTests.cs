/*
 * Checks CdnTransport.Refusal, which returns null for an accepted address and otherwise a text
 * giving the reason, of which only a telling part is compared.
 */
namespace Config.Tests;

/// <summary>The address rule on its own: no request is ever sent here, so other hosts can be named freely.</summary>
public sealed class CdnTransportTests
{
    [Theory]
    [InlineData("https://cdn.morvu.example/morvu")]
    [InlineData("HTTPS://cdn.morvu.example/")]
    [InlineData("https://10.1.2.3:8443/")]
    [InlineData("http://127.0.0.1:8080/morvu")]
    [InlineData("http://127.255.3.4/")]
    [InlineData("http://[::1]:8080/morvu")]
    public void Refusal_HttpsOrLoopbackHttp_IsNone(string address)
    {
        Assert.Null(CdnTransport.Refusal(address));
    }

    [Theory]
    [InlineData("", "is empty")]
    [InlineData("morvu", "not an absolute URL")]
    [InlineData("cdn/morvu", "not an absolute URL")]
    [InlineData("/srv/cdn/morvu", "not an absolute URL")]
    [InlineData("file:///srv/cdn/morvu", "not an absolute URL")]
    [InlineData("ftp://127.0.0.1/morvu", "uses ftp:")]
    [InlineData("http://cdn.morvu.example/morvu", "not to cdn.morvu.example")]
    [InlineData("http://10.0.0.7/", "not to 10.0.0.7")]
    [InlineData("http://localhost:8080/", "not to localhost")]
    [InlineData("http://127.0.0.1.morvu.example/", "not to 127.0.0.1.morvu.example")]
    [InlineData("http://[::ffff:127.0.0.1]/", "plain http is allowed to 127.0.0.0/8 and [::1] only")]
    [InlineData("http://[::2]/", "plain http is allowed to 127.0.0.0/8 and [::1] only")]
    public void Refusal_AnythingElse_SaysWhy(string address, string reason)
    {
        Assert.Contains(reason, CdnTransport.Refusal(address), StringComparison.Ordinal);
    }
}
