using System.Text;
using Engine;
using Engine.Web;

namespace Launcher;

/// <summary>
/// One start's sending of the queue: batches of at most <see cref="MaxBatchEvents"/> events POSTed
/// one after the other. What the collector accepted (200) leaves the queue; a batch it refuses for
/// good (a 4xx other than 408 and 429) is dropped with one warning; anything else (no answer, 5xx,
/// a stall past the deadline) stops the sending and the rest stays for the next start. Successes
/// are sent at the configured rate, drawn once per event so that a resend draws the same way. All of
/// it runs off the main thread.
/// </summary>
internal sealed class ReportSender(LaunchReports reports, Uri batchUrl, double successRate, Func<string, double> sampleDraw)
{
    public const int MaxBatchEvents = 100;

    /// <summary>The collector's cap on a batch.</summary>
    public const int MaxBatchBytes = 256 * 1024;

    /// <summary>The collector answers a few bytes; a report never waits long for them.</summary>
    public static WebRequestLimits Limits { get; } = new() { IdleTimeout = TimeSpan.FromSeconds(2), Deadline = TimeSpan.FromSeconds(5) };

    private const int MaxAnswerBytes = 4096;
    private const string BatchStart = "{\"schema\":1,\"events\":[";
    private const string BatchEnd = "]}";

    /// <summary>The default draw: the event's random id read as a fraction in [0, 1).</summary>
    public static double IdFraction(string id) =>
        id.Length >= 8 && uint.TryParse(id.AsSpan(0, 8), System.Globalization.NumberStyles.HexNumber, null, out var head) ? head / 4294967296.0 : 0;

    /// <summary>Off the main thread: reads the queue, sends it, and removes what is done with.</summary>
    public async Task RunAsync()
    {
        var finished = new HashSet<string>(StringComparer.Ordinal);
        var sampled = new List<QueuedEvent>();
        foreach (var queued in reports.Queue.Read())
        {
            if (queued.AlwaysSent || sampleDraw(queued.Id) < successRate)
            {
                sampled.Add(queued);
            }
            else
            {
                finished.Add(queued.Id);
            }
        }

        foreach (var batch in Batches(sampled))
        {
            var post = WebRequest.Post(batchUrl.AbsoluteUri, Body(batch), "application/json", MaxAnswerBytes, Limits);
            await post.Completion.ConfigureAwait(false);
            var status = post.ResponseCode;
            if (post.Result == WebRequestResult.Success && status == 200)
            {
                finished.UnionWith(batch.Select(e => e.Id));
                continue;
            }

            if (status is >= 400 and < 500 and not 408 and not 429)
            {
                finished.UnionWith(batch.Select(e => e.Id));
                reports.WarnOnce("Launch reports: a batch of " + batch.Count + " events was dropped: the collector answered " + status + ", which it would answer again");
                continue;
            }

            reports.WarnOnce("Launch reports not sent (" + (status > 0 ? "the collector answered " + status : post.Error) + "): they stay for the next start");
            break;
        }

        if (finished.Count > 0)
        {
            reports.Queue.Remove(finished);
        }
    }

    /// <summary>Events in queue order, cut into batches within the collector's caps.</summary>
    private static IEnumerable<List<QueuedEvent>> Batches(List<QueuedEvent> events)
    {
        var batch = new List<QueuedEvent>();
        var bytes = BatchStart.Length + BatchEnd.Length;
        foreach (var queued in events)
        {
            var size = Encoding.UTF8.GetByteCount(queued.Line) + 1;
            if (batch.Count == MaxBatchEvents || (batch.Count > 0 && bytes + size > MaxBatchBytes))
            {
                yield return batch;
                batch = [];
                bytes = BatchStart.Length + BatchEnd.Length;
            }

            batch.Add(queued);
            bytes += size;
        }

        if (batch.Count > 0)
        {
            yield return batch;
        }
    }

    private static byte[] Body(List<QueuedEvent> batch) =>
        Encoding.UTF8.GetBytes(BatchStart + string.Join(',', batch.Select(e => e.Line)) + BatchEnd);
}
