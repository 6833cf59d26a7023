using System.Diagnostics;
using System.Net;
using Cdn;
using Launcher;

namespace Launcher.Tests;

/// <summary>
/// A release served as static files by nginx from the distribution, with the repository's
/// deploy/nginx configuration: the launcher needs nothing of the development CDN.
/// </summary>
public sealed class NginxLaunchTests : IDisposable
{
    private readonly LaunchRig _rig = new();
    /// <summary>
    /// Set in the constructor because a field initializer cannot read another instance field, and
    /// nginx needs the rig's folders.
    /// </summary>
    private readonly Nginx _nginx;

    public NginxLaunchTests() => _nginx = new Nginx(_rig.CdnDir, Path.Combine(_rig.Root, "nginx"));

    public void Dispose()
    {
        // nginx goes first: it serves files from the rig's folders and writes its log there, so it
        // must be gone before the rig is.
        _nginx.Dispose();
        _rig.Dispose();
    }

    [Fact]
    public void Nginx_FirstStartDownloads_SecondStartTakesTheDocumentCopy()
    {
        _rig.Pack("--cdn-game", _rig.GameVariant(), "--set", "cdn=" + _nginx.BaseUrl);

        var first = _rig.Run();

        Assert.Equal(GameLaunchStatus.LAUNCHING, first.Status);
        Assert.Contains("start download asset:" + _nginx.BaseUrl.TrimEnd('/') + _rig.CdnAssemblyRequest, first.Lines);
        Assert.Equal(File.ReadAllBytes(_rig.CdnAssemblyPath), File.ReadAllBytes(_rig.DocumentAssemblyPath));
        Assert.Equal(2, _nginx.Requests(2).Length);

        var second = _rig.Run();

        Assert.Equal(GameLaunchStatus.LAUNCHING, second.Status);
        Assert.Contains("DownLoadHotAssembly 使用沙盒目录程序集:" + LoadDll.HOT_ASSEMBLY_FULL_NAME, second.Lines);
        var requests = _nginx.Requests(3);
        Assert.Equal(3, requests.Length);
        Assert.Matches(@"""GET /morvu/gameconfig\.xml\?t=\d{14} HTTP/1\.1"" 200 ", requests[2]);
    }

    [Theory]
    [InlineData("morvu/gameconfig.xml", "public, max-age=60, must-revalidate")]
    [InlineData("morvu/assembly/android/Morvu.Game.dll.bytes", "public, max-age=31536000, immutable")]
    [InlineData("morvu/assembly/android/Missing.dll.bytes", null)]
    public async Task Nginx_CacheHeaders_ConfigurationShortLived_AssembliesImmutable(string path, string? cacheControl)
    {
        _rig.Pack("--set", "cdn=" + _nginx.BaseUrl);
        using var client = new HttpClient();

        using var answer = await client.GetAsync(new Uri(_nginx.BaseUrl + path + "?t=1"));

        Assert.Equal(cacheControl == null ? HttpStatusCode.NotFound : HttpStatusCode.OK, answer.StatusCode);
        // A null expectation stands for the missing file: 404 and no Cache-Control at all.
        // NonValidated gives the header as it was sent, without HttpClient parsing and rewriting
        // it, so the order of the directives is compared too.
        Assert.Equal(cacheControl, answer.Headers.NonValidated.TryGetValues("Cache-Control", out var sent) ? sent.ToString() : null);
    }

    /// <summary>nginx answers a range under its own strong ETag with a 206, and under another ETag with the whole file.</summary>
    [Fact]
    public async Task Nginx_RangeWithIfRange_206UnderItsETag_WholeFileUnderAnother()
    {
        _rig.Pack("--cdn-game", _rig.GameVariant(), "--set", "cdn=" + _nginx.BaseUrl);
        using var client = new HttpClient();
        var address = new Uri(_nginx.BaseUrl.TrimEnd('/') + _rig.CdnAssemblyRequest);
        using var whole = await client.GetAsync(address);
        var etag = Assert.IsType<System.Net.Http.Headers.EntityTagHeaderValue>(whole.Headers.ETag);
        Assert.False(etag.IsWeak);

        async Task<HttpResponseMessage> Range(string ifRange)
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, address);
            request.Headers.TryAddWithoutValidation("Range", "bytes=100-");
            request.Headers.TryAddWithoutValidation("If-Range", ifRange);
            return await client.SendAsync(request);
        }

        using var part = await Range(etag.Tag);
        using var other = await Range("\"another\"");

        var length = new FileInfo(_rig.CdnAssemblyPath).Length;
        Assert.Equal(HttpStatusCode.PartialContent, part.StatusCode);
        Assert.Equal($"bytes 100-{length - 1}/{length}", part.Content.Headers.ContentRange?.ToString());
        Assert.Equal(File.ReadAllBytes(_rig.CdnAssemblyPath)[100..], await part.Content.ReadAsByteArrayAsync());
        Assert.Equal(HttpStatusCode.OK, other.StatusCode);
    }

    /// <summary>A start that finds verified chunks kept by an earlier attempt asks nginx for the rest only, and runs the build.</summary>
    [Fact]
    public async Task Nginx_KeptChunks_TheLaunchAsksForTheRestOnly()
    {
        var big = Path.Combine(_rig.Root, "big", LoadDll.HOT_ASSEMBLY_FULL_NAME);
        Directory.CreateDirectory(Path.GetDirectoryName(big)!);
        var padding = new byte[3 << 20];
        new Random(3).NextBytes(padding);
        File.WriteAllBytes(big, [.. File.ReadAllBytes(LaunchRig.GamePath), .. padding]);
        var key = Path.Combine(_rig.Root, "release.key");
        Assert.Equal(0, Pack.Packer.Run(Pack.PackOptions.Parse(["keygen", "--out", key]), new StringWriter(), new StringWriter()));
        _rig.Pack("--cdn-game", big, "--sign-key", key, "--set", "cdn=" + _nginx.BaseUrl);
        var address = _nginx.BaseUrl.TrimEnd('/') + _rig.CdnAssemblyRequest;
        using var client = new HttpClient();
        using var head = await client.SendAsync(new HttpRequestMessage(HttpMethod.Head, address));
        var served = File.ReadAllBytes(_rig.CdnAssemblyPath);
        var sha256 = Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(served));

        // What a killed attempt leaves: two chunks and a half in the temporary file, and its record.
        var document = _rig.DocumentAssemblyPath;
        Directory.CreateDirectory(Path.GetDirectoryName(document)!);
        File.WriteAllBytes(document + ".partial", served[..((5 << 20) / 2)]);
        File.WriteAllText(document + ".partial.resume", string.Join('\n', address, head.Headers.ETag!.Tag, served.Length.ToString(System.Globalization.CultureInfo.InvariantCulture), sha256));
        // A new package wipes the document folder: this one is the package the attempt was made for.
        File.WriteAllText(_rig.MarkerPath, _rig.Marker);

        var launch = _rig.Run();

        Assert.Equal(GameLaunchStatus.LAUNCHING, launch.Status);
        Assert.Contains("DownloadHotAssembly went on from " + (2 << 20) + " of " + served.Length + " bytes kept by an earlier attempt", launch.Lines);
        Assert.Equal(served, File.ReadAllBytes(document));
        Assert.Contains(_nginx.Requests(4), line => line.Contains(" 206 ", StringComparison.Ordinal));
    }

    /// <summary>nginx in the foreground on a free 127.0.0.1 port, with deploy/nginx/morvu-cdn.conf.</summary>
    private sealed class Nginx : IDisposable
    {
        private readonly Process _process;
        private readonly string _prefix;

        public Nginx(string root, string prefix)
        {
            _prefix = prefix;
            Directory.CreateDirectory(Path.Combine(prefix, "temp"));
            // Another process may take the probed port before nginx binds it: nginx then exits, and
            // another port is probed, as the development CDN does.
            for (var attempt = 1; ; attempt++)
            {
                var port = DevCdn.FreePort();
                BaseUrl = $"http://127.0.0.1:{port}/";
                _process = Start(root, port);
                if (WaitUntilListening())
                {
                    return;
                }

                // Its last lines are in once it is seen to end.
                _process.WaitForExit();
                if (attempt == 10 || !Errors.Any(e => e.Contains("Address already in use", StringComparison.Ordinal)))
                {
                    throw new InvalidOperationException("nginx exited: " + string.Join('\n', Errors));
                }

                _process.Dispose();
                Errors.Clear();
            }
        }

        public string BaseUrl { get; }

        private List<string> Errors { get; } = new();

        /// <summary>
        /// The access log's lines once it holds this many (or 20 s went by): nginx writes a line after
        /// the answer has gone out, so the client may have read it first.
        /// </summary>
        public string[] Requests(int count)
        {
            var log = Path.Combine(_prefix, "access.log");
            string[] Lines() => File.Exists(log) ? File.ReadAllLines(log) : [];
            SpinWait.SpinUntil(() => Lines().Length >= count, TimeSpan.FromSeconds(20));
            return Lines();
        }

        public void Dispose()
        {
            if (!_process.HasExited)
            {
                // The workers are children of the master process, so the whole tree is killed.
                // Kill does not wait for the end, hence the WaitForExit after it.
                _process.Kill(entireProcessTree: true);
                _process.WaitForExit();
            }

            _process.Dispose();
        }

        private Process Start(string root, int port)
        {
            var template = File.ReadAllText(Path.Combine(LaunchRig.RepositoryRoot, "deploy", "nginx", "morvu-cdn.conf"));
            var config = Path.Combine(_prefix, "nginx.conf");
            File.WriteAllText(config, template.Replace("@PORT@", port.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal)
                .Replace("@ROOT@", root, StringComparison.Ordinal));

            var start = new ProcessStartInfo(Executable()) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var arg in (string[])["-p", _prefix, "-e", "stderr", "-c", config])
            {
                start.ArgumentList.Add(arg);
            }

            // As root the workers would run as "nobody", who cannot read a private temporary folder.
            if (Environment.UserName == "root")
            {
                start.ArgumentList.Add("-g");
                start.ArgumentList.Add("user root;");
            }

            var process = Process.Start(start)!;
            process.ErrorDataReceived += (_, e) => Errors.Add(e.Data ?? string.Empty);
            process.BeginErrorReadLine();
            process.BeginOutputReadLine();
            return process;
        }

        private static string Executable()
        {
            // The folders of PATH win over /usr/sbin, which is appended last because an ordinary
            // user's PATH often lacks it.
            var path = (Environment.GetEnvironmentVariable("PATH") ?? string.Empty).Split(':').Append("/usr/sbin")
                .Select(dir => Path.Combine(dir, "nginx"))
                .FirstOrDefault(File.Exists);
            return path ?? throw new InvalidOperationException("nginx not found: install the distribution's package (apt-get install nginx), as .ci/run does");
        }

        /// <summary>
        /// True once nginx has written its pid file, which it does after binding its port (a connect
        /// alone may reach another process that holds the port); false when it exited instead.
        /// </summary>
        private bool WaitUntilListening()
        {
            var pidFile = Path.Combine(_prefix, "nginx.pid");
            var id = _process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture);
            if (!SpinWait.SpinUntil(() => _process.HasExited || (File.Exists(pidFile) && File.ReadAllText(pidFile).Trim() == id), TimeSpan.FromSeconds(20)))
            {
                throw new TimeoutException("nginx wrote no pid file: " + string.Join('\n', Errors));
            }

            return !_process.HasExited;
        }
    }
}
