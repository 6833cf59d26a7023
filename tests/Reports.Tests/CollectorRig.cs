using System.Net.Http.Headers;
using System.Text;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Time.Testing;

namespace Reports.Tests;

/// <summary>
/// A collector on 127.0.0.1 over a fresh SQLite store in a temporary folder, and a client for it.
/// Fill it with <see cref="PostAsync(IEnumerable{ReportEvent})"/> (fixture events) or
/// <see cref="PostBatchAsync"/> (batches as a Player sent them, e.g. read from its queue), then
/// open <see cref="Url"/> in <see cref="DashboardBrowser"/>.
/// </summary>
public sealed class CollectorRig : IAsyncDisposable
{
    private readonly DirectoryInfo _folder;
    private readonly IReportStore _store;
    private readonly Collector _collector;

    private CollectorRig(DirectoryInfo folder, IReportStore store, Collector collector, FakeTimeProvider clock)
    {
        _folder = folder;
        _store = store;
        _collector = collector;
        Clock = clock;
        Http = new HttpClient { BaseAddress = collector.Url };
    }

    public Uri Url => _collector.Url;

    public HttpClient Http { get; }

    /// <summary>The collector's clock: a test moves it, nothing waits on the wall clock.</summary>
    public FakeTimeProvider Clock { get; }

    public static async Task<CollectorRig> StartAsync(int batchesPerSecond = 1000)
    {
        var folder = Directory.CreateTempSubdirectory("reports-rig-");
        var store = await SqliteReportStore.OpenAsync(Path.Combine(folder.FullName, "reports.db"));
        var clock = new FakeTimeProvider(new DateTimeOffset(2027, 1, 2, 12, 0, 0, TimeSpan.Zero));
        var collector = await Collector.StartAsync(store, new CollectorOptions { BatchesPerSecondPerClient = batchesPerSecond, Clock = clock });
        return new CollectorRig(folder, store, collector, clock);
    }

    /// <summary>Posts the events in batches of at most 100, as a Player would; each batch must be taken.</summary>
    public async Task PostAsync(IEnumerable<ReportEvent> events)
    {
        foreach (var batch in events.Chunk(BatchReader.MaxEvents))
        {
            var answer = await PostBatchAsync(ReportFixture.Batch(batch));
            if (!answer.IsSuccessStatusCode)
            {
                throw new InvalidOperationException($"the collector refused a batch: {(int)answer.StatusCode} {await answer.Content.ReadAsStringAsync()}");
            }
        }
    }

    public Task<HttpResponseMessage> PostBatchAsync(string json, string contentType = "application/json")
    {
        var content = new StringContent(json, Encoding.UTF8);
        content.Headers.ContentType = new MediaTypeHeaderValue(contentType);
        return Http.PostAsync("v1/batch", content);
    }

    public async Task<JsonObject> SummaryAsync(string query = "") =>
        JsonNode.Parse(await Http.GetStringAsync("v1/summary" + query))!.AsObject();

    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        await _collector.DisposeAsync();
        _store.Dispose();
        _folder.Delete(recursive: true);
    }
}
