/*
 * Checks that the HTTP warm-up completes by itself and leaves the next real request unaffected,
 * using a local server over a temporary folder.
 */
using Cdn;

namespace Engine.Web.Tests;

public sealed class HttpWarmUpTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("morvu-warm-").FullName;
    private readonly DevCdn _cdn;

    public HttpWarmUpTests()
    {
        _cdn = new DevCdn(_root);
    }

    public void Dispose()
    {
        _cdn.Dispose();
        Directory.Delete(_root, recursive: true);
    }

    [Fact]
    public async Task Start_ReadsItsAnswerWithoutAnyServer_AndTheNextRequestIsServedOnce()
    {
        var bytes = new byte[300];
        new Random(3).NextBytes(bytes);
        File.WriteAllBytes(Path.Combine(_root, "gameconfig.xml"), bytes);

        Assert.True(await HttpWarmUp.Start().WaitAsync(TimeSpan.FromSeconds(20)));
        var request = WebRequest.Get(_cdn.UrlOf("gameconfig.xml"));
        await request.Completion.WaitAsync(TimeSpan.FromSeconds(20));

        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Equal(bytes, request.Bytes);
        // The server's log holds just the real request, so the warm-up did not reach this server
        // and the download was not sent twice.
        Assert.Equal("/gameconfig.xml", Assert.Single(_cdn.Requests));
    }
}
