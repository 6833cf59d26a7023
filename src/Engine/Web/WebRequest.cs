using System.Globalization;
using System.Net;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Threading.Channels;

namespace Engine.Web;

/// <summary>How a request ended, or that it has not ended yet.</summary>
public enum WebRequestResult
{
    InProgress,
    Success,

    /// <summary>No answer: the host or file could not be reached, the connection broke, or nothing arrived in time.</summary>
    ConnectionError,

    /// <summary>The server's last answer was not a 2xx: an error status, a redirect it was not allowed to
    /// follow (another scheme, host or port; a loop; too many; no Location), or another 3xx.</summary>
    ProtocolError,

    /// <summary>Bytes arrived but could not be taken as the answer (too large, wrong length, bad encoding).</summary>
    DataProcessingError,
}

/// <summary>The digests a request computes while its bytes arrive.</summary>
[Flags]
public enum WebRequestHashes
{
    None = 0,
    Md5 = 1,
    Sha256 = 2,
}

/// <summary>Settings shared by every request.</summary>
public static class WebRequestSettings
{
    /// <summary>A request that receives nothing for this long fails with a timeout, unless its <see cref="WebRequestLimits"/> set another.</summary>
    public static TimeSpan IdleTimeout { get; set; } = TimeSpan.FromSeconds(30);

    /// <summary>The time source of the idle timeout and the <see cref="WebRequestLimits"/>; tests replace it with a manual one.</summary>
    public static TimeProvider TimeProvider { get; set; } = TimeProvider.System;
}

/// <summary>
/// A GET of an http(s) address, or a read of a file given by a plain path or a file: URI, with the
/// same results either way. The work runs off the main thread; the properties are meant to be read
/// on the main thread, and a task can yield the request to wait for it. The MD5 of the bytes (unless
/// the caller asks for no digest) and, when asked for, their SHA-256 are computed while they arrive;
/// asked to, the request also saves them to a file and hands them to a receiver as they arrive.
/// </summary>
public sealed class WebRequest : IAwaitable
{
    private const int ChunkSize = 1 << 20;

    /// <summary>Saved bytes after which their write-back to disk is started, so the final flush finds little left to do.</summary>
    private const long WritebackStep = 8 << 20;

    /// <summary>SYNC_FILE_RANGE_WRITE: start the write-back of dirty pages, do not wait for it.</summary>
    private const uint SyncFileRangeWrite = 2;

    /// <summary>Redirects followed for one request; a longer chain is taken for a loop.</summary>
    public const int MaxRedirects = 10;

    private static readonly HttpClient s_client = CreateClient();

    private readonly CancellationTokenSource _abort = new();
    private readonly TimeSpan _idleTimeout;
    private readonly WebRequestLimits _limits;
    private readonly TimeProvider _timeProvider;
    private readonly long _started;
    private readonly long _maxBytes;
    private readonly WebRequestHashes _hashes;
    private readonly string? _saveTo;
    private readonly HttpContent? _body;
    private readonly WebRequestRange? _range;
    private readonly bool _keepSavedOnFailure;
    private IWebRequestReceiver? _receiver;
    private long _received;
    private long _expected = -1;
    private WebRequestResult _result = WebRequestResult.InProgress;
    private string _error = string.Empty;
    private byte[] _bytes = [];
    private string _md5 = string.Empty;
    private string _sha256 = string.Empty;
    private long _responseCode;
    private volatile string? _etag;
    private TimeSpan? _retryAfter;
    private bool _resumed;
    private AtomicFileWriter? _savedFile;
    private Exception? _saveError;
    private long _savedSinceWriteback;
    private TimeSpan _elapsed;
    private volatile bool _done;

    private WebRequest(string url, long maxBytes, WebRequestHashes hashes, string? saveTo, IWebRequestReceiver? receiver, WebRequestLimits limits,
        WebRequestRange? range = null, bool keepSavedOnFailure = false, HttpContent? body = null)
    {
        _body = body;
        _range = range;
        _keepSavedOnFailure = keepSavedOnFailure;
        _receiver = receiver;
        Url = url;
        _maxBytes = Math.Min(maxBytes, Array.MaxLength);
        _hashes = hashes;
        _saveTo = saveTo;
        _idleTimeout = limits.IdleTimeout ?? WebRequestSettings.IdleTimeout;
        _limits = limits;
        _timeProvider = WebRequestSettings.TimeProvider;
        // The deadline counts from the call, not from when the work gets a thread.
        _started = _timeProvider.GetTimestamp();
        Completion = Task.CompletedTask;
    }

    /// <summary>Starts a GET of the address, or a read of the file, at once.</summary>
    public static WebRequest Get(string url) => Get(url, Array.MaxLength);

    /// <summary>
    /// Starts a GET or file read that fails (data processing error) as soon as the answer proves to
    /// hold more than maxBytes, by its announced length or by what arrived.
    /// </summary>
    public static WebRequest Get(string url, long maxBytes) => Get(url, maxBytes, withSha256: false);

    /// <summary>As <see cref="Get(string, long)"/>, bounded in time by <paramref name="limits"/> besides the idle timeout.</summary>
    public static WebRequest Get(string url, long maxBytes, WebRequestLimits limits) => Get(url, maxBytes, WebRequestHashes.Md5, limits: limits);

    /// <summary>
    /// As <see cref="Get(string, long)"/>; with <paramref name="withSha256"/> the SHA-256 is computed beside the MD5.
    /// With <paramref name="saveTo"/> the bytes are also written, while they arrive, to the temporary file
    /// of an atomic replacement of that file (its folder is created), flushed to disk before the request
    /// is done; the caller then commits <see cref="SavedFile"/>, or disposes it to drop it. A
    /// <paramref name="receiver"/> is handed the bytes as they arrive. <paramref name="limits"/> bound the
    /// request in time besides the idle timeout.
    /// </summary>
    public static WebRequest Get(string url, long maxBytes, bool withSha256, string? saveTo = null, IWebRequestReceiver? receiver = null, WebRequestLimits limits = default) =>
        Get(url, maxBytes, withSha256 ? WebRequestHashes.Md5 | WebRequestHashes.Sha256 : WebRequestHashes.Md5, saveTo, receiver, limits);

    /// <summary>
    /// As <see cref="Get(string, long, bool, string?, IWebRequestReceiver?, WebRequestLimits)"/>, computing just the digests asked for: none costs no hashing.
    /// With <paramref name="range"/> only a part of the file is asked for (see <see cref="WebRequestRange"/>); with
    /// <paramref name="keepSavedOnFailure"/> the temporary file of <paramref name="saveTo"/> stays on disk when the request
    /// fails, holding every byte that arrived, for a later attempt to go on from.
    /// </summary>
    public static WebRequest Get(string url, long maxBytes, WebRequestHashes hashes, string? saveTo = null, IWebRequestReceiver? receiver = null, WebRequestLimits limits = default,
        WebRequestRange? range = null, bool keepSavedOnFailure = false)
    {
        ArgumentNullException.ThrowIfNull(url);
        if (range != null && (range.From < 0 || range.Total <= range.From || range.End <= range.From || range.End > range.Total || (range.Held.Length != 0 && range.Held.Length != range.From)))
        {
            throw new ArgumentOutOfRangeException(nameof(range), range, "The range must lie within the file, and hold nothing or exactly the bytes before it.");
        }

        return Start(new WebRequest(url, maxBytes, hashes, saveTo, receiver, limits, range, keepSavedOnFailure));
    }

    /// <summary>
    /// Starts a POST of body (of the given content type) to an http(s) address, its answer capped at
    /// maxBytes and bounded by limits, digests not computed. A redirect is not followed: the body was
    /// meant for the address asked, so any 3xx is a protocol error.
    /// </summary>
    public static WebRequest Post(string url, byte[] body, string contentType, long maxBytes, WebRequestLimits limits)
    {
        ArgumentNullException.ThrowIfNull(url);
        ArgumentNullException.ThrowIfNull(body);
        ArgumentNullException.ThrowIfNull(contentType);
        var content = new ByteArrayContent(body);
        content.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue(contentType);
        return Start(new WebRequest(url, maxBytes, WebRequestHashes.None, saveTo: null, receiver: null, limits, body: content));
    }

    private static WebRequest Start(WebRequest request)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(request._maxBytes, "maxBytes");
        ArgumentOutOfRangeException.ThrowIfNegative(request._limits.MinBytesPerSecond);
        if (request._limits.IdleTimeout <= TimeSpan.Zero || request._limits.Deadline <= TimeSpan.Zero)
        {
            throw new ArgumentOutOfRangeException("limits", request._limits, "The idle timeout and the deadline must be positive.");
        }

        var work = World.Current.BeginBackgroundWork();
        request.Completion = Task.Run(async () =>
        {
            try
            {
                await request.RunAsync().ConfigureAwait(false);
            }
            finally
            {
                work.Dispose();
            }
        });
        return request;
    }

    public string Url { get; }

    public bool IsDone => _done;

    /// <summary>Received bytes over the announced length, 0 while the length is unknown, 1 once it succeeded.</summary>
    public float DownloadProgress
    {
        get
        {
            if (_done && _result == WebRequestResult.Success)
            {
                return 1f;
            }

            var expected = Interlocked.Read(ref _expected);
            if (expected <= 0)
            {
                return 0f;
            }

            return (float)Math.Clamp((double)Interlocked.Read(ref _received) / expected, 0, 1);
        }
    }

    public long DownloadedBytes => Interlocked.Read(ref _received);

    public WebRequestResult Result => _done ? _result : WebRequestResult.InProgress;

    /// <summary>Empty unless the request failed.</summary>
    public string Error => _done ? _error : string.Empty;

    /// <summary>The received bytes once the request succeeded; empty before and on failure.</summary>
    public byte[] Bytes => _done ? _bytes : [];

    /// <summary>MD5 of <see cref="Bytes"/> as 32 lower-case hexadecimal digits; empty unless asked for (as it is by default) and the request succeeded.</summary>
    public string Md5 => _done ? _md5 : string.Empty;

    /// <summary>SHA-256 of <see cref="Bytes"/> as 64 lower-case hexadecimal digits; empty unless asked for and the request succeeded.</summary>
    public string Sha256 => _done ? _sha256 : string.Empty;

    /// <summary>
    /// The bytes saved while they arrived, on disk and not yet in place, once the request succeeded;
    /// null when no file was asked for, the request failed, or the saving failed (<see cref="SaveError"/>).
    /// </summary>
    public AtomicFileWriter? SavedFile => _done && _result == WebRequestResult.Success ? _savedFile : null;

    /// <summary>Why the bytes could not be saved; null when they were, or no file was asked for.</summary>
    public Exception? SaveError => _done ? _saveError : null;

    /// <summary>How long the request took, from the call that started it to its end; zero while it runs.</summary>
    public TimeSpan Elapsed => _done ? _elapsed : TimeSpan.Zero;

    /// <summary>The strong ETag of the last answer (with its quotes), as soon as its headers arrived; null for none, a weak one, or a file.</summary>
    public string? ETag => _etag;

    /// <summary>How long the server asked to wait before the next request (Retry-After of a failed answer); null when it did not.</summary>
    public TimeSpan? RetryAfter => _done ? _retryAfter : null;

    /// <summary>True when the answer was the part asked for (a 206), false when it was the whole file or no range was asked.</summary>
    public bool Resumed => _done && _resumed;

    /// <summary>The HTTP status code; 0 for files and before an answer.</summary>
    public long ResponseCode => Interlocked.Read(ref _responseCode);

    /// <summary>Ends when the request is done, for work off the main thread to await; the outcome is in the properties.</summary>
    public Task Completion { get; private set; }

    /// <summary>Gives up a request still under way; it ends as a connection error.</summary>
    public void Abort() => _abort.Cancel();

    /// <summary>The client every request goes through; <see cref="HttpWarmUp"/> builds one like it.</summary>
    internal static HttpClient CreateClient(Func<SocketsHttpConnectionContext, CancellationToken, ValueTask<Stream>>? connect = null)
    {
        var handler = new SocketsHttpHandler
        {
            AutomaticDecompression = DecompressionMethods.None,
            // Redirects are followed by hand, so that each hop can be checked (GetHttpAsync).
            AllowAutoRedirect = false,
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        };
        if (connect != null)
        {
            handler.ConnectCallback = connect;
        }

        // Each request keeps its own idle timeout; the client's overall one would cut long downloads.
        return new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
    }

    private async Task RunAsync()
    {
        using var timer = new RequestTimer(_timeProvider, _started, _idleTimeout, _limits);
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(timer.Token, _abort.Token);
        timer.Restart(0);
        try
        {
            if (TryGetHttpUri(Url, out var uri))
            {
                await GetHttpAsync(uri, timer, linked.Token).ConfigureAwait(false);
            }
            else if (TryGetFilePath(Url, out var path, out var pathError))
            {
                await ReadFileAsync(path, timer, linked.Token).ConfigureAwait(false);
            }
            else
            {
                Finish(WebRequestResult.ConnectionError, pathError);
            }
        }
        catch (OperationCanceledException) when (_abort.IsCancellationRequested)
        {
            Finish(WebRequestResult.ConnectionError, "Request aborted");
        }
        catch (OperationCanceledException) when (timer.IsDue)
        {
            Finish(WebRequestResult.ConnectionError, timer.Error(Interlocked.Read(ref _received)));
        }
        catch (Exception ex) when (ex is HttpRequestException or IOException or UnauthorizedAccessException)
        {
            Finish(WebRequestResult.ConnectionError, ex.Message);
        }
        catch (Exception ex)
        {
            Finish(WebRequestResult.DataProcessingError, ex.Message);
        }
        finally
        {
            // Nothing writes to it any more: a failed request leaves no temporary file behind, unless it is kept to go on from.
            if (_result != WebRequestResult.Success)
            {
                if (_keepSavedOnFailure)
                {
                    _savedFile?.Keep();
                }
                else
                {
                    _savedFile?.Dispose();
                }
            }
        }
    }

    /// <summary>
    /// The GET, following redirects only within the origin asked for (same scheme, host and port): a
    /// CDN may move a file on its own server, but an answer from elsewhere, or over plain http when
    /// https was asked for, is not the one the address promised. Only a 2xx is content.
    /// </summary>
    private async Task GetHttpAsync(Uri uri, RequestTimer timer, CancellationToken token)
    {
        var current = uri;
        for (var redirects = 0; ; redirects++)
        {
            using var message = new HttpRequestMessage(_body == null ? HttpMethod.Get : HttpMethod.Post, current) { Content = _body };
            if (_range != null)
            {
                message.Headers.TryAddWithoutValidation("Range", _range.Header);
                message.Headers.TryAddWithoutValidation("If-Range", _range.ETag);
            }

            var response = await s_client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            using (response)
            {
                timer.Restart(0);
                var status = (int)response.StatusCode;
                Interlocked.Exchange(ref _responseCode, status);
                _etag = response.Headers.ETag is { IsWeak: false } etag ? etag.Tag : null;
                var statusLine = $"HTTP/{response.Version} {status} {response.ReasonPhrase}".TrimEnd();
                if (status is >= 200 and < 300)
                {
                    await ReceiveAnswerAsync(response, status, timer, token).ConfigureAwait(false);
                    return;
                }

                if (!IsRedirect(status) || _body != null)
                {
                    _retryAfter = response.Headers.RetryAfter is { } retry
                        ? retry.Delta ?? (retry.Date - _timeProvider.GetUtcNow() is { } wait && wait > TimeSpan.Zero ? wait : TimeSpan.Zero)
                        : null;
                    Finish(WebRequestResult.ProtocolError, statusLine);
                    return;
                }

                if (response.Headers.Location is not { } location)
                {
                    Finish(WebRequestResult.ProtocolError, statusLine + " without a Location");
                    return;
                }

                var next = location.IsAbsoluteUri ? location : new Uri(current, location);
                if (Uri.Compare(next, uri, UriComponents.SchemeAndServer, UriFormat.Unescaped, StringComparison.OrdinalIgnoreCase) != 0)
                {
                    Finish(WebRequestResult.ProtocolError, $"{statusLine}: redirect to another server or scheme refused ({next.GetLeftPart(UriPartial.Authority)})");
                    return;
                }

                if (redirects == MaxRedirects)
                {
                    Finish(WebRequestResult.ProtocolError, $"{statusLine}: more than {MaxRedirects} redirects");
                    return;
                }

                current = next;
            }
        }
    }

    private static bool IsRedirect(int status) => status is 301 or 302 or 303 or 307 or 308;

    /// <summary>
    /// A 2xx: the whole file, or, when a part was asked for, the part the Content-Range of a 206 names
    /// exactly (after the held bytes); a 206 for a part not asked for, or a 200 for a closed part, is not the answer.
    /// </summary>
    private async Task ReceiveAnswerAsync(HttpResponseMessage response, int status, RequestTimer timer, CancellationToken token)
    {
        var held = ReadOnlyMemory<byte>.Empty;
        if (status == 206)
        {
            var contentRange = response.Content.Headers.ContentRange;
            var refusal = _range == null ? "206 for a range not asked for" : _range.Refusal(contentRange?.From, contentRange?.To, contentRange?.Length);
            if (refusal != null)
            {
                Finish(WebRequestResult.DataProcessingError, refusal);
                return;
            }

            held = _range!.Held;
            _resumed = true;
        }
        else if (_range is { End: not null })
        {
            Finish(WebRequestResult.DataProcessingError, $"{status} with the whole file, asked for {_range.Header}");
            return;
        }

        var length = response.Content.Headers.ContentLength;
        var stream = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
        await using (stream.ConfigureAwait(false))
        {
            await ReceiveAsync(stream, length, held, timer, token).ConfigureAwait(false);
        }
    }

    private async Task ReadFileAsync(string path, RequestTimer timer, CancellationToken token)
    {
        FileStream stream;
        try
        {
            stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.Asynchronous | FileOptions.SequentialScan);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Finish(WebRequestResult.ConnectionError, $"Cannot open {path}: {ex.Message}");
            return;
        }

        await using (stream.ConfigureAwait(false))
        {
            await ReceiveAsync(stream, stream.Length, ReadOnlyMemory<byte>.Empty, timer, token).ConfigureAwait(false);
        }
    }

    /// <summary>The body after the held bytes: length is the body's announced length, the held bytes come before it.</summary>
    private async Task ReceiveAsync(Stream stream, long? bodyLength, ReadOnlyMemory<byte> held, RequestTimer timer, CancellationToken token)
    {
        var length = bodyLength + held.Length;
        if (length > _maxBytes)
        {
            Finish(WebRequestResult.DataProcessingError, $"Content of {length} bytes is larger than the cap of {_maxBytes} bytes");
            return;
        }

        Interlocked.Exchange(ref _expected, length ?? -1);
        var buffer = length is { } known ? NewBuffer((int)known) : new byte[(int)Math.Min(Math.Max(ChunkSize, held.Length), _maxBytes)];
        held.CopyTo(buffer);
        using var md5 = _hashes.HasFlag(WebRequestHashes.Md5) ? IncrementalHash.CreateHash(HashAlgorithmName.MD5) : null;
        using var sha256 = _hashes.HasFlag(WebRequestHashes.Sha256) ? IncrementalHash.CreateHash(HashAlgorithmName.SHA256) : null;
        StartSaving();

        // Each digest, the saving and the receiver take the chunks in order on a thread of their own,
        // while the next chunks are read: MD5 is the slowest of them, so on a machine with cores to
        // spare the others cost no extra time, and no chunk waits for a thread to be found for it.
        var consumers = new List<ChunkConsumer>(4);
        if (md5 != null)
        {
            consumers.Add(new ChunkConsumer(md5.AppendData));
        }

        if (sha256 != null)
        {
            consumers.Add(new ChunkConsumer(sha256.AppendData));
        }

        if (_savedFile != null)
        {
            consumers.Add(new ChunkConsumer(Save));
        }

        if (_receiver != null)
        {
            consumers.Add(new ChunkConsumer(Pass));
        }

        var count = held.Length;
        try
        {
            if (count > 0)
            {
                foreach (var consumer in consumers)
                {
                    consumer.Add(buffer, 0, count);
                }

                Interlocked.Exchange(ref _received, count);
            }

            while (true)
            {
                if (count == buffer.Length)
                {
                    if (length != null || count == _maxBytes)
                    {
                        // More bytes than announced, or than the cap: probe for one more.
                        var probe = new byte[1];
                        if (await stream.ReadAsync(probe, token).ConfigureAwait(false) == 0)
                        {
                            break;
                        }

                        Finish(WebRequestResult.DataProcessingError, length != null
                            ? $"Received more than the announced {count} bytes"
                            : $"Content is larger than the cap of {_maxBytes} bytes");
                        return;
                    }

                    Array.Resize(ref buffer, (int)Math.Min(_maxBytes, (long)buffer.Length * 2));
                }

                var read = await ReadChunkAsync(stream, buffer.AsMemory(count, Math.Min(ChunkSize, buffer.Length - count)), count, timer, token).ConfigureAwait(false);
                if (read == 0)
                {
                    break;
                }

                foreach (var consumer in consumers)
                {
                    consumer.Add(buffer, count, read);
                }

                count += read;
            }
        }
        finally
        {
            // The last chunks consumed, and no consumer left running over a buffer given up on.
            foreach (var consumer in consumers)
            {
                await consumer.CompleteAsync().ConfigureAwait(false);
            }
        }

        if (length != null && count != length)
        {
            Finish(WebRequestResult.ConnectionError, $"Received {count} of {length} bytes");
            return;
        }

        if (count != buffer.Length)
        {
            Array.Resize(ref buffer, count);
        }

        _bytes = buffer;
        _md5 = md5 == null ? string.Empty : Convert.ToHexStringLower(md5.GetHashAndReset());
        _sha256 = sha256 == null ? string.Empty : Convert.ToHexStringLower(sha256.GetHashAndReset());
        SaveFlush();
        Finish(WebRequestResult.Success, string.Empty);
    }

    /// <summary>
    /// The buffer for an announced length. Every byte of it is received before it is read (a shorter
    /// answer fails), so it is not zeroed first. It keeps small pages: asking for huge ones made the
    /// kernel compact memory during the download, and the main thread's own page faults waited for
    /// it, a frozen frame of 15-20 ms in a window.
    /// </summary>
    private static byte[] NewBuffer(int length) => GC.AllocateUninitializedArray<byte>(length);

    private void StartSaving()
    {
        if (_saveTo == null)
        {
            return;
        }

        try
        {
            KeptFile.CreateFolder(Path.GetDirectoryName(Path.GetFullPath(_saveTo))!);
            _savedFile = AtomicFile.Begin(_saveTo);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            _saveError = ex;
        }
    }

    /// <summary>
    /// Reads until the chunk is full or the content ends (a socket hands over far less at a time),
    /// so that each consumer is handed whole chunks; the count of received bytes follows every read,
    /// after the timer was restarted for it (a reader that sees the count knows the timer moved).
    /// </summary>
    private async Task<int> ReadChunkAsync(Stream stream, Memory<byte> chunk, int received, RequestTimer timer, CancellationToken token)
    {
        var filled = 0;
        while (filled < chunk.Length)
        {
            var read = await stream.ReadAsync(chunk[filled..], token).ConfigureAwait(false);
            if (read == 0)
            {
                break;
            }

            filled += read;
            timer.Restart(received + filled);
            Interlocked.Exchange(ref _received, received + filled);
        }

        return filled;
    }

    /// <summary>A receiver that fails is dropped, and the request goes on without it.</summary>
    private void Pass(byte[] chunk, int start, int count)
    {
        try
        {
            _receiver?.Receive(chunk.AsSpan(start, count));
        }
        catch (Exception)
        {
            _receiver = null;
        }
    }

    private void Save(byte[] chunk, int start, int count) => SaveStep(file =>
    {
        file.Stream.Write(chunk, start, count);
        _savedSinceWriteback += count;
        if (_savedSinceWriteback >= WritebackStep)
        {
            _savedSinceWriteback = 0;
            StartWriteback(file.Stream);
        }
    });

    /// <summary>
    /// Asks Linux to start writing what was saved so far without waiting for it: the disk works while
    /// the download goes on, and the flush at the end waits only for the rest. Elsewhere, or when the
    /// kernel declines, the flush at the end does it all.
    /// </summary>
    private static void StartWriteback(Stream stream)
    {
        if (OperatingSystem.IsLinux() && stream is FileStream file)
        {
            _ = SyncFileRange(file.SafeFileHandle, 0, 0, SyncFileRangeWrite);
        }
    }

    [DllImport("libc", EntryPoint = "sync_file_range", SetLastError = true)]
    private static extern int SyncFileRange(Microsoft.Win32.SafeHandles.SafeFileHandle descriptor, long offset, long count, uint flags);

    private void SaveFlush() => SaveStep(file => file.FlushToDisk());

    /// <summary>A failed write ends the saving, not the request: the bytes are still the answer.</summary>
    private void SaveStep(Action<AtomicFileWriter> step)
    {
        if (_savedFile is not { } file)
        {
            return;
        }

        try
        {
            step(file);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            _saveError = ex;
            _savedFile = null;
            file.Dispose();
        }
    }

    private void Finish(WebRequestResult result, string error)
    {
        if (_done)
        {
            return;
        }

        _result = result;
        _error = error;
        _elapsed = _timeProvider.GetElapsedTime(_started);
        if (result != WebRequestResult.Success)
        {
            _bytes = [];
            _md5 = string.Empty;
            _sha256 = string.Empty;
        }

        // Published last: a reader that sees IsDone sees the fields above.
        _done = true;
    }

    private static bool TryGetHttpUri(string url, out Uri uri)
    {
        uri = null!;
        if (!url.StartsWith("http://", StringComparison.OrdinalIgnoreCase) && !url.StartsWith("https://", StringComparison.OrdinalIgnoreCase))
        {
            return false;
        }

        if (!Uri.TryCreate(url, UriKind.Absolute, out var parsed))
        {
            return false;
        }

        uri = parsed;
        return true;
    }

    private static bool TryGetFilePath(string url, out string path, out string error)
    {
        path = string.Empty;
        error = string.Empty;
        if (url.Length == 0)
        {
            error = "Empty address";
            return false;
        }

        if (url.StartsWith("file:", StringComparison.OrdinalIgnoreCase))
        {
            if (!Uri.TryCreate(url, UriKind.Absolute, out var fileUri) || !fileUri.IsFile)
            {
                error = "Malformed file address: " + url;
                return false;
            }

            path = fileUri.LocalPath;
            return true;
        }

        var colon = url.IndexOf("://", StringComparison.Ordinal);
        if (colon > 0)
        {
            error = "Unsupported protocol: " + url[..colon];
            return false;
        }

        path = Path.GetFullPath(url);
        return true;
    }

    /// <summary>
    /// The one timer of a request, due at the earliest of: the idle timeout after the last bytes, the
    /// deadline, and the moment the bytes so far fall under the minimum rate. It remembers which of
    /// them it is due for, for the error text; time counts from the call that started the request.
    /// </summary>
    private sealed class RequestTimer : IDisposable
    {
        private readonly CancellationTokenSource _source;
        private readonly TimeProvider _time;
        private readonly long _started;
        private readonly TimeSpan _idleTimeout;
        private readonly WebRequestLimits _limits;
        private DueFor _dueFor;

        public RequestTimer(TimeProvider time, long started, TimeSpan idleTimeout, WebRequestLimits limits)
        {
            _source = new CancellationTokenSource(Timeout.InfiniteTimeSpan, time);
            _time = time;
            _started = started;
            _idleTimeout = idleTimeout;
            _limits = limits;
        }

        private enum DueFor
        {
            Idle,
            Deadline,
            MinRate,
        }

        public CancellationToken Token => _source.Token;

        public bool IsDue => _source.IsCancellationRequested;

        /// <summary>Sets the timer anew once bytes arrived (or the answer's headers did); received counts the body's bytes so far.</summary>
        public void Restart(long received)
        {
            var elapsed = _time.GetElapsedTime(_started);
            var (dueFor, due) = (DueFor.Idle, elapsed + _idleTimeout);
            if (_limits.Deadline is { } deadline && deadline < due)
            {
                (dueFor, due) = (DueFor.Deadline, deadline);
            }

            if (_limits.MinBytesPerSecond > 0)
            {
                // Each byte buys the time the minimum rate takes for it; the grace period is the floor.
                var earned = TimeSpan.FromSeconds((double)received / _limits.MinBytesPerSecond);
                var rateDue = earned > _limits.MinRateAfter ? earned : _limits.MinRateAfter;
                if (rateDue < due)
                {
                    (dueFor, due) = (DueFor.MinRate, rateDue);
                }
            }

            _dueFor = dueFor;
            _source.CancelAfter(due > elapsed ? due - elapsed : TimeSpan.Zero);
        }

        /// <summary>Why the request timed out; the idle timeout keeps the plain text the launcher has always logged.</summary>
        public string Error(long received) => _dueFor switch
        {
            DueFor.Deadline => $"Request timeout: not done within {Seconds(_limits.Deadline!.Value)} s",
            DueFor.MinRate => $"Request timeout: {received} bytes in {Seconds(_time.GetElapsedTime(_started))} s, under the minimum of {_limits.MinBytesPerSecond} bytes a second",
            _ => "Request timeout",
        };

        public void Dispose() => _source.Dispose();

        private static string Seconds(TimeSpan span) => span.TotalSeconds.ToString("0.###", CultureInfo.InvariantCulture);
    }

    /// <summary>A thread that takes the chunks of a request one after the other, in the order they were added.</summary>
    private sealed class ChunkConsumer
    {
        private readonly Channel<(byte[] Buffer, int Start, int Count)> _chunks =
            Channel.CreateUnbounded<(byte[] Buffer, int Start, int Count)>(new UnboundedChannelOptions { SingleReader = true, SingleWriter = true });

        private readonly Task _consuming;

        public ChunkConsumer(Action<byte[], int, int> consume) =>
            _consuming = Task.Run(async () =>
            {
                await foreach (var (buffer, start, count) in _chunks.Reader.ReadAllAsync().ConfigureAwait(false))
                {
                    consume(buffer, start, count);
                }
            });

        public void Add(byte[] buffer, int start, int count) => _chunks.Writer.TryWrite((buffer, start, count));

        public Task CompleteAsync()
        {
            _chunks.Writer.TryComplete();
            return _consuming;
        }
    }
}
