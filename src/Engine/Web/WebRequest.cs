using System.Net;
using System.Security.Cryptography;

namespace Engine.Web;

/// <summary>How a request ended, or that it has not ended yet.</summary>
public enum WebRequestResult
{
    InProgress,
    Success,

    /// <summary>No answer: the host or file could not be reached, the connection broke, or nothing arrived in time.</summary>
    ConnectionError,

    /// <summary>The server answered with a status of 400 or more.</summary>
    ProtocolError,

    /// <summary>Bytes arrived but could not be taken as the answer (too large, wrong length, bad encoding).</summary>
    DataProcessingError,
}

/// <summary>Settings shared by every request.</summary>
public static class WebRequestSettings
{
    /// <summary>A request that receives nothing for this long fails with a timeout.</summary>
    public static TimeSpan IdleTimeout { get; set; } = TimeSpan.FromSeconds(30);

    /// <summary>The time source of the idle timeout; tests replace it with a manual one.</summary>
    public static TimeProvider TimeProvider { get; set; } = TimeProvider.System;
}

/// <summary>
/// A GET of an http(s) address, or a read of a file given by a plain path or a file: URI, with the
/// same results either way. The work runs off the main thread; the properties are meant to be read
/// on the main thread, and a task can yield the request to wait for it. The MD5 of the bytes is
/// computed while they arrive; asked to, the request also saves them to a file as they arrive.
/// </summary>
public sealed class WebRequest : IAwaitable
{
    private const int ChunkSize = 1 << 20;

    private static readonly HttpClient s_client = CreateClient();

    private readonly CancellationTokenSource _abort = new();
    private readonly string? _saveTo;
    private readonly TimeSpan _idleTimeout;
    private readonly TimeProvider _timeProvider;
    private long _received;
    private long _expected = -1;
    private WebRequestResult _result = WebRequestResult.InProgress;
    private string _error = string.Empty;
    private byte[] _bytes = [];
    private string _md5 = string.Empty;
    private long _responseCode;
    private AtomicFileWriter? _savedFile;
    private Exception? _saveError;
    private volatile bool _done;

    private WebRequest(string url, string? saveTo)
    {
        Url = url;
        _saveTo = saveTo;
        _idleTimeout = WebRequestSettings.IdleTimeout;
        _timeProvider = WebRequestSettings.TimeProvider;
        Completion = Task.CompletedTask;
    }

    /// <summary>Starts a GET of the address, or a read of the file, at once.</summary>
    public static WebRequest Get(string url) => Get(url, saveTo: null);

    /// <summary>
    /// Starts a GET or a read that also writes the bytes, while they arrive, to the temporary file of
    /// an atomic replacement of saveTo (creating its folder), flushed to disk before the request is
    /// done. The caller decides with <see cref="SavedFile"/>: commit it, or dispose it to drop it.
    /// </summary>
    public static WebRequest Get(string url, string? saveTo)
    {
        ArgumentNullException.ThrowIfNull(url);
        var request = new WebRequest(url, saveTo);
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

    /// <summary>MD5 of <see cref="Bytes"/> as 32 lower-case hexadecimal digits; empty unless the request succeeded.</summary>
    public string Md5 => _done ? _md5 : string.Empty;

    /// <summary>
    /// The bytes saved while they arrived, on disk and not yet in place, once the request succeeded;
    /// null when no file was asked for, the request failed, or the saving failed (<see cref="SaveError"/>).
    /// </summary>
    public AtomicFileWriter? SavedFile => _done && _result == WebRequestResult.Success ? _savedFile : null;

    /// <summary>Why the bytes could not be saved; null when they were, or no file was asked for.</summary>
    public Exception? SaveError => _done ? _saveError : null;

    /// <summary>The HTTP status code; 0 for files and before an answer.</summary>
    public long ResponseCode => Interlocked.Read(ref _responseCode);

    internal Task Completion { get; private set; }

    /// <summary>Gives up a request still under way; it ends as a connection error.</summary>
    public void Abort() => _abort.Cancel();

    private static HttpClient CreateClient()
    {
        var handler = new SocketsHttpHandler
        {
            AutomaticDecompression = DecompressionMethods.None,
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        };

        // Each request keeps its own idle timeout; the client's overall one would cut long downloads.
        return new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
    }

    private async Task RunAsync()
    {
        using var idle = new CancellationTokenSource(Timeout.InfiniteTimeSpan, _timeProvider);
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(idle.Token, _abort.Token);
        idle.CancelAfter(_idleTimeout);
        try
        {
            if (TryGetHttpUri(Url, out var uri))
            {
                await GetHttpAsync(uri, idle, linked.Token).ConfigureAwait(false);
            }
            else if (TryGetFilePath(Url, out var path, out var pathError))
            {
                await ReadFileAsync(path, idle, linked.Token).ConfigureAwait(false);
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
        catch (OperationCanceledException) when (idle.IsCancellationRequested)
        {
            Finish(WebRequestResult.ConnectionError, "Request timeout");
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
            // Nothing writes to it any more: a failed request leaves no temporary file behind.
            if (_result != WebRequestResult.Success)
            {
                _savedFile?.Dispose();
            }
        }
    }

    private async Task GetHttpAsync(Uri uri, CancellationTokenSource idle, CancellationToken token)
    {
        using var response = await s_client.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
        idle.CancelAfter(_idleTimeout);
        var status = (int)response.StatusCode;
        Interlocked.Exchange(ref _responseCode, status);
        if (status >= 400)
        {
            Finish(WebRequestResult.ProtocolError, $"HTTP/{response.Version} {status} {response.ReasonPhrase}".TrimEnd());
            return;
        }

        var length = response.Content.Headers.ContentLength;
        var stream = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
        await using (stream.ConfigureAwait(false))
        {
            await ReceiveAsync(stream, length, idle, token).ConfigureAwait(false);
        }
    }

    private async Task ReadFileAsync(string path, CancellationTokenSource idle, CancellationToken token)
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
            await ReceiveAsync(stream, stream.Length, idle, token).ConfigureAwait(false);
        }
    }

    private async Task ReceiveAsync(Stream stream, long? length, CancellationTokenSource idle, CancellationToken token)
    {
        if (length > Array.MaxLength)
        {
            Finish(WebRequestResult.DataProcessingError, $"Content of {length} bytes is too large");
            return;
        }

        Interlocked.Exchange(ref _expected, length ?? -1);
        var buffer = new byte[length is { } known ? (int)known : ChunkSize];
        using var md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
        StartSaving();

        // Each chunk is hashed (and saved) while the next one is read: MD5 is the slowest part.
        var hashing = Task.CompletedTask;
        var saving = Task.CompletedTask;
        var count = 0;
        try
        {
            while (true)
            {
                if (count == buffer.Length)
                {
                    if (length != null || count == Array.MaxLength)
                    {
                        // More bytes than announced, or more than an array holds: probe for one more.
                        var probe = new byte[1];
                        if (await stream.ReadAsync(probe, token).ConfigureAwait(false) == 0)
                        {
                            break;
                        }

                        Finish(WebRequestResult.DataProcessingError, $"Received more than the announced {count} bytes");
                        return;
                    }

                    Array.Resize(ref buffer, (int)Math.Min(Array.MaxLength, (long)buffer.Length * 2));
                }

                var read = await stream.ReadAsync(buffer.AsMemory(count, Math.Min(ChunkSize, buffer.Length - count)), token).ConfigureAwait(false);
                if (read == 0)
                {
                    break;
                }

                idle.CancelAfter(_idleTimeout);
                await hashing.ConfigureAwait(false);
                var (chunk, start) = (buffer, count);
                hashing = Task.Run(() => md5.AppendData(chunk, start, read), CancellationToken.None);
                if (_savedFile != null)
                {
                    await saving.ConfigureAwait(false);
                    saving = Task.Run(() => Save(chunk, start, read), CancellationToken.None);
                }

                count += read;
                Interlocked.Exchange(ref _received, count);
            }
        }
        finally
        {
            // The hash of the last chunk, and none left running over a buffer given up on.
            await hashing.ConfigureAwait(false);
            await saving.ConfigureAwait(false);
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
        _md5 = Convert.ToHexStringLower(md5.GetHashAndReset());
        SaveFlush();
        Finish(WebRequestResult.Success, string.Empty);
    }

    private void StartSaving()
    {
        if (_saveTo == null)
        {
            return;
        }

        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(_saveTo))!);
            _savedFile = AtomicFile.Begin(_saveTo);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            _saveError = ex;
        }
    }

    private void Save(byte[] chunk, int start, int count) => SaveStep(file => file.Stream.Write(chunk, start, count));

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
        if (result != WebRequestResult.Success)
        {
            _bytes = [];
            _md5 = string.Empty;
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
}
