using System.Net;
using System.Net.Sockets;
using System.Runtime.CompilerServices;

namespace Cdn;

/// <summary>
/// A development CDN: serves the files below a folder over HTTP on 127.0.0.1, with faults that can be
/// switched on per path. For tests in-process and, through Program, from the command line.
/// </summary>
public sealed class DevCdn : IDisposable
{
    private readonly HttpListener _listener;
    private readonly string _root;
    private readonly List<Fault> _faults = new();
    private readonly List<string> _requests = new();
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _acceptLoop;
    private readonly List<Task> _answers = new();
    private readonly object _releaseLock = new();
    private TaskCompletionSource _release = NewRelease();
    private int _releases;
    private long _bodyBytesSent;

    public DevCdn(string rootFolder, int port = 0)
    {
        ArgumentNullException.ThrowIfNull(rootFolder);
        // Made absolute because Resolve compares full paths with this prefix.
        _root = Path.GetFullPath(rootFolder);
        (_listener, Port) = Listen(port);
        BaseUrl = $"http://127.0.0.1:{Port}/";
        _acceptLoop = Task.Run(AcceptLoopAsync);
    }

    public string RootFolder => _root;

    public int Port { get; }

    /// <summary>"http://127.0.0.1:PORT/".</summary>
    public string BaseUrl { get; }

    /// <summary>The most bytes a second one plain answer is sent at; null or 0 for no limit.</summary>
    public long? BytesPerSecond { get; set; }

    /// <summary>The chunk size of the launcher's chunk hashes: what <see cref="FaultKind.CorruptChunk"/> counts in.</summary>
    public const int ChunkBytes = 1 << 20;

    /// <summary>Bytes of answer bodies written to the network so far (a cut answer counts what went out before the cut).</summary>
    public long BodyBytesSent => Interlocked.Read(ref _bodyBytesSent);

    /// <summary>False: answers are sent chunked, without a Content-Length.</summary>
    public bool SendContentLength { get; set; } = true;

    /// <summary>Called after each answer with a one-line description (any thread).</summary>
    public event Action<string>? Served;

    /// <summary>Path and query of every request received, in order.</summary>
    public IReadOnlyList<string> Requests
    {
        get
        {
            lock (_requests)
            {
                // A copy, so a caller can go through it while new requests are being added.
                return _requests.ToArray();
            }
        }
    }

    public int RequestCount
    {
        get
        {
            lock (_requests)
            {
                return _requests.Count;
            }
        }
    }

    /// <summary>
    /// A port held bound but never listening for the whole process: connections to it are refused, and
    /// no server (another test's CDN picking a free port) can take it while a test relies on the refusal.
    /// </summary>
    private static readonly Lazy<Socket> s_refusingSocket = new(() =>
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { ExclusiveAddressUse = true };
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return socket;
    });

    /// <summary>An address on 127.0.0.1 where nothing listens: connections to it are refused.</summary>
    public static string UnusedUrl() => $"http://127.0.0.1:{((IPEndPoint)s_refusingSocket.Value.LocalEndPoint!).Port}/";

    /// <summary>A port that was free a moment ago, for a server to bind.</summary>
    public static int FreePort()
    {
        // Port 0 lets the system pick. The port is given up again before it is returned, so
        // another process may take it first; Listen retries for that reason.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    /// <summary>
    /// BaseUrl already ends in a slash, so "/a/b" and "a/b" give the same address.
    /// </summary>
    public string UrlOf(string relativePath) => BaseUrl + relativePath.TrimStart('/');

    public void AddFault(Fault fault)
    {
        ArgumentNullException.ThrowIfNull(fault);
        lock (_faults)
        {
            _faults.Add(fault);
        }
    }

    public void ClearFaults()
    {
        lock (_faults)
        {
            _faults.Clear();
        }
    }

    /// <summary>Lets every answer go on that stalls for a request received before this call.</summary>
    public void ReleaseStalled()
    {
        TaskCompletionSource released;
        // The count and the task source change in one step. A waiter therefore either sees the new
        // count and leaves, or holds the old task, which is completed just below.
        lock (_releaseLock)
        {
            _releases++;
            released = _release;
            _release = NewRelease();
        }

        released.TrySetResult();
    }

    /// <summary>Blocks until at least this many requests have arrived, or the time is up.</summary>
    public bool WaitForRequests(int count, TimeSpan timeout)
    {
        // The deadline is fixed once, so wake-ups for requests that do not yet reach the count
        // cannot stretch the total wait. The count covers all requests since the server started,
        // not only those after this call.
        var deadline = DateTime.UtcNow + timeout;
        lock (_requests)
        {
            while (_requests.Count < count)
            {
                // Monitor.Wait gives up the lock while it sleeps, which lets ServeAsync add
                // requests. The count is checked once more on timeout, since the last request may
                // have arrived just as time ran out.
                var left = deadline - DateTime.UtcNow;
                if (left <= TimeSpan.Zero || !Monitor.Wait(_requests, left))
                {
                    return _requests.Count >= count;
                }
            }
        }

        return true;
    }

    /// <summary>
    /// Asynchronous continuations keep the stalled answers from resuming on the thread that calls
    /// ReleaseStalled.
    /// </summary>
    private static TaskCompletionSource NewRelease() => new(TaskCreationOptions.RunContinuationsAsynchronously);

    private static (HttpListener Listener, int Port) Listen(int port)
    {
        // With port 0 every round probes a new port; attempts 0 to 9 may fail and the eleventh
        // failure is thrown. A fixed port is tried once and its failure goes straight to the
        // caller.
        for (var attempt = 0; ; attempt++)
        {
            var chosen = port != 0 ? port : FreePort();
            var listener = new HttpListener();
            listener.Prefixes.Add($"http://127.0.0.1:{chosen}/");
            try
            {
                listener.Start();
                return (listener, chosen);
            }
            catch (HttpListenerException) when (port == 0 && attempt < 10)
            {
                // Another process took the free port between the probe and the bind.
                listener.Close();
            }
        }
    }

    private async Task AcceptLoopAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            HttpListenerContext context;
            try
            {
                context = await _listener.GetContextAsync().ConfigureAwait(false);
            }
            catch (Exception ex) when (ex is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }

            // Kept until done, so that stopping waits for each answer's line, a transfer cut off included.
            var answer = Task.Run(() => ServeAsync(context));
            lock (_answers)
            {
                _answers.RemoveAll(a => a.IsCompleted);
                _answers.Add(answer);
            }
        }
    }

    private async Task ServeAsync(HttpListenerContext context)
    {
        var response = context.Response;
        var url = context.Request.Url!;
        var path = Uri.UnescapeDataString(url.AbsolutePath);
        int releasesSeen;
        lock (_releaseLock)
        {
            releasesSeen = _releases;
        }

        lock (_requests)
        {
            _requests.Add(url.PathAndQuery);
            Monitor.PulseAll(_requests);
        }

        Fault? fault = null;
        var hit = 0;
        lock (_faults)
        {
            foreach (var candidate in _faults)
            {
                if (candidate.TryTake(path, out hit))
                {
                    fault = candidate;
                    break;
                }
            }
        }

        // A flapping server answers normally while it is up.
        if (fault is { Kind: FaultKind.Flapping } && !fault.IsDownFor(hit))
        {
            fault = null;
        }

        var outcome = "?";
        try
        {
            outcome = await AnswerAsync(context.Request, response, url, path, fault, hit, releasesSeen).ConfigureAwait(false);
        }
        catch (Exception ex) when (ex is HttpListenerException or IOException or ObjectDisposedException or InvalidOperationException or OperationCanceledException)
        {
            outcome = "dropped (" + ex.GetType().Name + ")";
            response.Abort();
        }

        Served?.Invoke($"{context.Request.HttpMethod} {url.PathAndQuery} -> {outcome}" + (fault != null ? $" [fault {fault}]" : string.Empty));
    }

    private async Task<string> AnswerAsync(HttpListenerRequest request, HttpListenerResponse response, Uri url, string path, Fault? fault, int hit, int releasesSeen)
    {
        if (fault?.Kind == FaultKind.Refuse)
        {
            // HttpListener cannot refuse a connection it accepted; it announces a body and drops the
            // connection before any of it, which a client sees the same way: no answer.
            response.StatusCode = 200;
            response.ContentLength64 = 1;
            response.Abort();
            return "dropped";
        }

        if (fault?.Kind is FaultKind.ServerError or FaultKind.Flapping)
        {
            var status = fault.Kind == FaultKind.Flapping ? 503 : fault.StatusCode;
            if (fault.RetryAfterSeconds is { } seconds)
            {
                response.Headers["Retry-After"] = seconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
            }

            await SendAsync(response, status, "fault: server error\n"u8.ToArray()).ConfigureAwait(false);
            return status.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }

        if (fault?.Kind == FaultKind.NotFound)
        {
            await SendAsync(response, 404, "not found\n"u8.ToArray()).ConfigureAwait(false);
            return "404";
        }

        if (fault?.Kind == FaultKind.Redirect)
        {
            var status = fault.StatusCode is >= 300 and < 400 ? fault.StatusCode : 302;
            var location = fault.Location ?? url.PathAndQuery;
            response.StatusCode = status;
            if (location.Length > 0)
            {
                response.RedirectLocation = location;
            }

            SetLength(response, 0);
            response.Close();
            return $"{status} to '{location}'";
        }

        if (fault is { Kind: FaultKind.Stall, StallAfterBytes: <= 0 })
        {
            await WaitForReleaseAsync(releasesSeen).ConfigureAwait(false);
        }

        var file = Resolve(path);
        if (file == null)
        {
            await SendAsync(response, 404, "not found\n"u8.ToArray()).ConfigureAwait(false);
            return "404";
        }

        if (fault is null or { Kind: FaultKind.Cut or FaultKind.IgnoreRange or FaultKind.WrongOffset or FaultKind.ChangingETag or FaultKind.CorruptChunk })
        {
            return await ServeFileAsync(request, response, file, fault, hit).ConfigureAwait(false);
        }

        // The file's faults bend its bytes, not its name: the same ETag as a plain answer.
        response.Headers["ETag"] = "\"" + ETagOf(file) + "\"";
        var body = await File.ReadAllBytesAsync(file).ConfigureAwait(false);
        switch (fault.Kind)
        {
            case FaultKind.Corrupt:
                if (body.Length == 0)
                {
                    body = [0xFF];
                }
                else
                {
                    body[body.Length / 2] ^= 0xFF;
                }

                await SendAsync(response, 200, body).ConfigureAwait(false);
                return "200 corrupted";
            case FaultKind.Truncate:
                response.StatusCode = 200;
                response.ContentLength64 = body.Length;
                await WriteBodyAsync(response.OutputStream, body.AsMemory(0, body.Length / 2)).ConfigureAwait(false);
                await response.OutputStream.FlushAsync().ConfigureAwait(false);
                response.Abort();
                return $"200 truncated at {body.Length / 2} of {body.Length}";
            case FaultKind.SlowTrickle:
                response.StatusCode = 200;
                response.ContentType = "application/octet-stream";
                SetLength(response, body.Length);
                for (var sent = 0; sent < body.Length; sent += fault.TrickleBytes)
                {
                    await WriteBodyAsync(response.OutputStream, body.AsMemory(sent, Math.Min(fault.TrickleBytes, body.Length - sent))).ConfigureAwait(false);
                    await response.OutputStream.FlushAsync().ConfigureAwait(false);
                    await Task.Delay(fault.TrickleInterval, _stop.Token).ConfigureAwait(false);
                }

                response.Close();
                return $"200 trickled {body.Length} bytes, {fault.TrickleBytes} at a time";
            case FaultKind.Stall when fault.StallAfterBytes > 0:
                var head = Math.Min(fault.StallAfterBytes, body.Length);
                response.StatusCode = 200;
                SetLength(response, body.Length);
                await WriteBodyAsync(response.OutputStream, body.AsMemory(0, head)).ConfigureAwait(false);
                await response.OutputStream.FlushAsync().ConfigureAwait(false);
                await WaitForReleaseAsync(releasesSeen).ConfigureAwait(false);
                await WriteBodyAsync(response.OutputStream, body.AsMemory(head)).ConfigureAwait(false);
                response.Close();
                return $"200 after a stall at {head} bytes";
            default:
                await SendAsync(response, 200, body).ConfigureAwait(false);
                return "200 " + body.Length + " bytes";
        }
    }

    /// <summary>
    /// A file as a plain CDN serves it: a strong ETag, and a single range ("bytes=N-" or "bytes=N-M") in
    /// a 206 unless an If-Range names another ETag; the range kinds of fault bend this answer.
    /// </summary>
    private async Task<string> ServeFileAsync(HttpListenerRequest request, HttpListenerResponse response, string file, Fault? fault, int hit)
    {
        var stream = File.OpenRead(file);
        await using (stream.ConfigureAwait(false))
        {
            var length = stream.Length;
            var etag = ETagOf(file) + (fault?.Kind == FaultKind.ChangingETag ? "-" + hit.ToString(System.Globalization.CultureInfo.InvariantCulture) : string.Empty);
            response.Headers["ETag"] = "\"" + etag + "\"";
            response.Headers["Accept-Ranges"] = "bytes";
            response.ContentType = "application/octet-stream";
            long from = 0;
            var to = length;
            var status = 200;
            if (fault?.Kind != FaultKind.IgnoreRange && TryRange(request, length, "\"" + etag + "\"", out var rangeFrom, out var rangeTo))
            {
                if (rangeFrom >= length)
                {
                    response.Headers["Content-Range"] = "bytes */" + length.ToString(System.Globalization.CultureInfo.InvariantCulture);
                    await SendAsync(response, 416, []).ConfigureAwait(false);
                    return "416";
                }

                from = fault?.Kind == FaultKind.WrongOffset ? rangeFrom / 2 : rangeFrom;
                to = Math.Min(rangeTo, length);
                status = 206;
                response.Headers["Content-Range"] = string.Create(System.Globalization.CultureInfo.InvariantCulture, $"bytes {from}-{to - 1}/{length}");
            }

            response.StatusCode = status;
            SetLength(response, to - from);
            if (request.HttpMethod == "HEAD")
            {
                response.Close();
                return status + " headers only";
            }

            var stop = fault?.Kind == FaultKind.Cut ? Math.Clamp((long)(length * fault.CutAtFraction), from, to) : to;
            var corruptAt = fault?.Kind == FaultKind.CorruptChunk ? (long)fault.CorruptChunkIndex * ChunkBytes + (ChunkBytes / 2) : -1;
            stream.Position = from;
            var sent = new StrongBox<long>();
            try
            {
                await CopyAsync(stream, response.OutputStream, stop - from, corruptAt - from, sent).ConfigureAwait(false);
            }
            catch (Exception ex) when (ex is OperationCanceledException or HttpListenerException or IOException or ObjectDisposedException)
            {
                response.Abort();
                var why = _stop.IsCancellationRequested ? "the CDN is stopping" : "the client went away";
                return $"{status} cut off at {from + sent.Value} of {length} bytes ({why})";
            }

            if (stop < to)
            {
                await response.OutputStream.FlushAsync().ConfigureAwait(false);
                response.Abort();
                return $"{status} cut at {stop} of {length}";
            }

            response.Close();
            return status == 200 ? $"200 {length} bytes" : $"206 bytes {from}-{to - 1}/{length}";
        }
    }

    /// <summary>The strong ETag of a file (without its quotes): its length and last write, as static servers make it.</summary>
    private static string ETagOf(string file)
    {
        var info = new FileInfo(file);
        return string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{info.LastWriteTimeUtc.Ticks:x}-{info.Length:x}");
    }

    /// <summary>The one range asked for, as [from, to); false for none, a malformed one, or an If-Range that names another ETag.</summary>
    private static bool TryRange(HttpListenerRequest request, long length, string etag, out long from, out long to)
    {
        from = 0;
        to = length;
        var range = request.Headers["Range"];
        if (range == null || !range.StartsWith("bytes=", StringComparison.Ordinal) || range.Contains(','))
        {
            return false;
        }

        if (request.Headers["If-Range"] is { } ifRange && !string.Equals(ifRange, etag, StringComparison.Ordinal))
        {
            return false;
        }

        var parts = range["bytes=".Length..].Split('-');
        const System.Globalization.NumberStyles digits = System.Globalization.NumberStyles.None;
        var culture = System.Globalization.CultureInfo.InvariantCulture;
        if (parts.Length != 2 || !long.TryParse(parts[0], digits, culture, out from))
        {
            return false;
        }

        if (parts[1].Length > 0)
        {
            if (!long.TryParse(parts[1], digits, culture, out var last) || last < from)
            {
                return false;
            }

            to = last + 1;
        }

        return true;
    }

    /// <summary>
    /// Count bytes of source at most <see cref="BytesPerSecond"/>, the byte at corruptAt (from the start of
    /// the copy) flipped; <paramref name="sent"/> counts the bytes written so far.
    /// </summary>
    private async Task CopyAsync(Stream source, Stream target, long count, long corruptAt, StrongBox<long> sent)
    {
        // Twenty chunks a second when the rate is limited: a download that a progress bar can follow.
        var rate = BytesPerSecond is { } limit && limit > 0 ? limit : 0;
        var chunk = new byte[rate > 0 ? (int)Math.Clamp(rate / 20, 256, 1 << 20) : 1 << 16];
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (sent.Value < count)
        {
            var read = await source.ReadAsync(chunk.AsMemory(0, (int)Math.Min(chunk.Length, count - sent.Value)), _stop.Token).ConfigureAwait(false);
            if (read == 0)
            {
                break;
            }

            if (corruptAt >= sent.Value && corruptAt < sent.Value + read)
            {
                chunk[corruptAt - sent.Value] ^= 0xFF;
            }

            await WriteBodyAsync(target, chunk.AsMemory(0, read)).ConfigureAwait(false);
            sent.Value += read;
            if (rate > 0)
            {
                await target.FlushAsync(_stop.Token).ConfigureAwait(false);
                var ahead = TimeSpan.FromSeconds((double)sent.Value / rate) - clock.Elapsed;
                if (ahead > TimeSpan.Zero)
                {
                    await Task.Delay(ahead, _stop.Token).ConfigureAwait(false);
                }
            }
        }
    }

    /// <summary>Every byte of a body goes out here, so that <see cref="BodyBytesSent"/> counts it.</summary>
    private async Task WriteBodyAsync(Stream target, ReadOnlyMemory<byte> bytes)
    {
        await target.WriteAsync(bytes, _stop.Token).ConfigureAwait(false);
        Interlocked.Add(ref _bodyBytesSent, bytes.Length);
    }

    /// <summary>Waits until <see cref="ReleaseStalled"/> was called after the request arrived.</summary>
    private async Task WaitForReleaseAsync(int releasesSeen)
    {
        while (true)
        {
            Task release;
            lock (_releaseLock)
            {
                if (_releases != releasesSeen)
                {
                    return;
                }

                release = _release.Task;
            }

            // The endless delay ends only when the server stops. WhenAny does not throw for a
            // cancelled task, so the stop is checked explicitly; after a release the loop goes
            // round and finds the count changed.
            await Task.WhenAny(release, Task.Delay(Timeout.Infinite, _stop.Token)).ConfigureAwait(false);
            if (_stop.IsCancellationRequested)
            {
                throw new ObjectDisposedException(nameof(DevCdn));
            }
        }
    }

    private async Task SendAsync(HttpListenerResponse response, int status, byte[] body)
    {
        response.StatusCode = status;
        response.ContentType = "application/octet-stream";
        SetLength(response, body.Length);
        await WriteBodyAsync(response.OutputStream, body).ConfigureAwait(false);
        response.Close();
    }

    private void SetLength(HttpListenerResponse response, long length)
    {
        // Has to run before the first body write, because the headers go out with it.
        if (SendContentLength)
        {
            response.ContentLength64 = length;
        }
        else
        {
            response.SendChunked = true;
        }
    }

    /// <summary>The file below the root that the path names; null for folders, missing files and paths that leave the root.</summary>
    private string? Resolve(string path)
    {
        // A leading slash would make Path.Combine treat the path as rooted and drop _root.
        var relative = path.TrimStart('/');
        if (relative.Length == 0 || relative.Contains('\0'))
        {
            return null;
        }

        var full = Path.GetFullPath(Path.Combine(_root, relative));
        // GetFullPath has already resolved any "..", so a path that climbs out no longer starts
        // with the root. The separator is part of the prefix so that a root "/srv/cdn" does not
        // match "/srv/cdn-old/a".
        if (!full.StartsWith(_root + Path.DirectorySeparatorChar, StringComparison.Ordinal))
        {
            return null;
        }

        return File.Exists(full) ? full : null;
    }

    public void Dispose()
    {
        if (_stop.IsCancellationRequested)
        {
            return;
        }

        _stop.Cancel();
        Task[] answers;
        lock (_answers)
        {
            answers = _answers.ToArray();
        }

        try
        {
            // Each answer under way ends at its next write, cut off, and says so through Served.
            Task.WaitAll(answers, TimeSpan.FromSeconds(5));
            _listener.Close();
            _acceptLoop.Wait(TimeSpan.FromSeconds(5));
        }
        catch (AggregateException)
        {
        }
    }
}
