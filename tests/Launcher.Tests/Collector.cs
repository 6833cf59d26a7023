using System.Net;
using System.Text;
using System.Text.Json;
using Cdn;

namespace Launcher.Tests;

/// <summary>
/// A launch-report collector on 127.0.0.1 that the test steers: it answers <see cref="Status"/> (200 with
/// the counts), or holds every batch unanswered while <see cref="Stalls"/>. It keeps the event ids of
/// every batch it answered 200 to, and counts every batch that arrived.
/// </summary>
internal sealed class Collector : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _loop;
    private readonly List<string> _accepted = [];
    private readonly SemaphoreSlim _arrived = new(0);
    private int _batches;

    public Collector()
    {
        var port = DevCdn.FreePort();
        _listener.Prefixes.Add($"http://127.0.0.1:{port}/");
        _listener.Start();
        Url = $"http://127.0.0.1:{port}/";
        _loop = Task.Run(AcceptAsync);
    }

    public string Url { get; }

    public int Status { get; set; } = 200;

    public bool Stalls { get; set; }

    public int Batches => Volatile.Read(ref _batches);

    /// <summary>The ids of every event in a batch answered 200, in arrival order (repeats kept).</summary>
    public string[] Accepted
    {
        get
        {
            lock (_accepted)
            {
                return [.. _accepted];
            }
        }
    }

    /// <summary>Blocks until one more batch has arrived than were waited for before, at most the timeout.</summary>
    public bool WaitForBatch(TimeSpan timeout) => _arrived.Wait(timeout);

    /// <summary>The kinds of events accepted, in arrival order.</summary>
    public List<string> AcceptedKinds { get; } = [];

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Close();
        try
        {
            _loop.Wait(TimeSpan.FromSeconds(10));
        }
        catch (AggregateException)
        {
            // The listener's close ends the loop with an error: the server is gone either way.
        }
    }

    private async Task AcceptAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            HttpListenerContext context;
            try
            {
                context = await _listener.GetContextAsync().ConfigureAwait(false);
            }
            catch (Exception ex) when (ex is HttpListenerException or ObjectDisposedException)
            {
                return;
            }

            _ = Task.Run(() => AnswerAsync(context));
        }
    }

    private async Task AnswerAsync(HttpListenerContext context)
    {
        using var reader = new StreamReader(context.Request.InputStream, Encoding.UTF8);
        var body = await reader.ReadToEndAsync().ConfigureAwait(false);
        Interlocked.Increment(ref _batches);
        var stalls = Stalls;
        var status = Status;
        _arrived.Release();
        if (stalls)
        {
            try
            {
                await Task.Delay(Timeout.Infinite, _stop.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                context.Response.Abort();
                return;
            }
        }

        var answer = "{\"error\":\"refused\"}";
        if (status == 200)
        {
            using var batch = JsonDocument.Parse(body);
            var events = batch.RootElement.GetProperty("events").EnumerateArray().ToList();
            lock (_accepted)
            {
                _accepted.AddRange(events.Select(e => e.GetProperty("id").GetString()!));
                AcceptedKinds.AddRange(events.Select(e => e.GetProperty("kind").GetString()!));
            }

            answer = "{\"accepted\":" + events.Count + ",\"duplicates\":0}";
        }

        context.Response.StatusCode = status;
        context.Response.ContentType = "application/json";
        var bytes = Encoding.UTF8.GetBytes(answer);
        try
        {
            await context.Response.OutputStream.WriteAsync(bytes).ConfigureAwait(false);
            context.Response.Close();
        }
        catch (HttpListenerException)
        {
            // The sender gave up meanwhile.
        }
    }
}
