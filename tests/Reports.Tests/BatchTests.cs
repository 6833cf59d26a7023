/*
 * Posts batches over HTTP to a real collector and checks the status, the answer text and what the
 * summary then reports. xUnit makes a new instance of the class for each test and awaits
 * InitializeAsync first, so a test starts with its own collector and an empty store, and exact
 * counts can be asserted. Refused batches are built by damaging one field of a valid event, which
 * leaves a single cause for the refusal. The flood test starts a second collector, because it
 * needs a much lower rate limit.
 */
using System.Net;
using System.Text.Json.Nodes;
using static Reports.Tests.ReportFixture;

namespace Reports.Tests;

/// <summary>The batch endpoint: what it takes, what it refuses and with which answer, and a flood.</summary>
public sealed class BatchTests : IAsyncLifetime
{
    /// <summary>
    /// Null until InitializeAsync has run: starting a collector is asynchronous, which a
    /// constructor cannot await.
    /// </summary>
    private CollectorRig? _rig;

    private CollectorRig Rig => _rig ?? throw new InvalidOperationException("not initialised");

    public async Task InitializeAsync() => _rig = await CollectorRig.StartAsync();

    public async Task DisposeAsync() => await Rig.DisposeAsync();

    [Fact]
    public async Task A_good_batch_is_counted_and_a_resent_one_is_answered_as_duplicates()
    {
        // The same text is posted twice, so the second batch carries the same event ids as the
        // first and can be recognised as already stored.
        var launches = Launches();
        var batch = Batch(launches);

        // In a $$ raw string only doubled braces interpolate, so the single braces stay as JSON.
        // The whole body is compared, which also fixes the order of the two fields.
        Assert.Equal($$"""{"accepted":{{launches.Count}},"duplicates":0}""", await (await Rig.PostBatchAsync(batch)).Content.ReadAsStringAsync());
        var again = await Rig.PostBatchAsync(batch);

        Assert.Equal(HttpStatusCode.OK, again.StatusCode);
        Assert.Equal($$"""{"accepted":0,"duplicates":{{launches.Count}}}""", await again.Content.ReadAsStringAsync());
        // Still 3 starts for the candidate after two posts: had the resent events been counted
        // again, this would be 6.
        var candidate = (await Rig.SummaryAsync())["releases"]![0]!["candidate"]!;
        Assert.Equal(3, (int)candidate["starts"]!);
    }

    /// <summary>
    /// Static because xUnit reads the rows without an instance of the class, so nothing here may
    /// use the collector; the rows are plain strings.
    /// </summary>
    public static TheoryData<string, string, int, string> BadBatches()
    {
        var good = EventJson(Event(ReportWords.Commit));
        // Sets one field of a valid event and wraps it as the only event of a batch, so the error
        // must name events[0]. It makes new JSON on each call, so one row's damage cannot reach
        // another. The default is a commit event; rows about fields that belong to other kinds
        // pass their own event in "of".
        string With(string field, JsonNode? value, ReportEvent? of = null)
        {
            var report = EventJson(of ?? Event(ReportWords.Commit));
            report[field] = value;
            return "{\"schema\":1,\"events\":[" + report.ToJsonString() + "]}";
        }

        // Removes the field altogether instead of setting it to null, because the expected answer
        // is "is missing".
        string Without(string field, ReportEvent of)
        {
            var report = EventJson(of);
            report.Remove(field);
            return "{\"schema\":1,\"events\":[" + report.ToJsonString() + "]}";
        }

        var download = Download("full", 10, "2027-01-02");
        // A failed download that does have a reason; the row below takes the reason away, so its
        // absence is the only thing wrong.
        var failed = Download("full", 10, "2027-01-02", ok: false, reason: "timeout");
        // Each row holds a name for the failure message, the body, the status and a part of the
        // expected error. Malformed content expects 400, too much of it 413. Length rows sit just
        // past their limit: 65 characters against 64, 201 against 200, 101 events against 100. The
        // padding of 4100 characters exceeds 4 KiB (4096 bytes) by itself, whatever the other
        // fields add, and the expected text stops before the size so that it need not be known.
        return new()
        {
            { "not JSON", "{\"schema\":1,\"events\":[", 400, "not JSON" },
            { "an array", "[" + good.ToJsonString() + "]", 400, "a batch is an object" },
            { "another schema", "{\"schema\":2,\"events\":[]}", 400, "schema must be 1" },
            { "no events", "{\"schema\":1}", 400, "events must be an array" },
            { "an event not an object", "{\"schema\":1,\"events\":[1]}", 400, "events[0] must be an object" },
            { "a number for a string", With("device", 7), 400, "events[0].device must be a string" },
            { "an unknown kind", With("kind", "crash"), 400, "events[0].kind 'crash' is not one of" },
            { "an upper-case id", With("id", new string('A', 32)), 400, "events[0].id must be 32 lowercase hex digits" },
            { "a local time", With("time", "2027-01-02T10:20:30.456+01:00"), 400, "events[0].time must be a UTC time" },
            { "a release that is not a.b.c", With("release", "1.0"), 400, "events[0].release must be a version a.b.c" },
            { "a short build", With("build", "abc"), 400, "events[0].build must be 64 lowercase hex digits" },
            { "an unknown role", With("role", "beta"), 400, "events[0].role 'beta' is not one of" },
            { "a missing channel", Without("channel", Event(ReportWords.Commit)), 400, "events[0].channel is missing" },
            { "a control character", With("platform", "android\n"), 400, "events[0].platform holds a control character" },
            { "a rollout too long", With("rollout", new string('s', 65)), 400, "events[0].rollout is 65 characters: at most 64" },
            { "negative bytes", With("bytes", -1, download), 400, "events[0].bytes must be a whole number of at least 0" },
            { "bytes as text", With("bytes", "10", download), 400, "events[0].bytes must be a whole number" },
            { "ok as a number", With("ok", 1, download), 400, "events[0].ok must be true or false" },
            { "an unknown mode", With("mode", "delta", download), 400, "events[0].mode 'delta' is not one of" },
            { "a failed download without a reason", Without("reason", failed), 400, "events[0].reason is missing" },
            { "an unknown refusal", With("reason", "bored", Refused("hash")), 400, "events[0].reason 'bored' is not one of" },
            { "a detail too long", With("detail", new string('x', 201), Refused("hash")), 400, "events[0].detail is 201 characters: at most 200" },
            { "an unknown phase", With("phase", "boot", FailedStart("load", "d1", BuildC, "candidate")), 400, "events[0].phase 'boot' is not one of" },
            { "a bad stack hash", With("stackHash", "xyz", FailedStart("load", "d1", BuildC, "candidate")), 400, "events[0].stackHash must be 16 lowercase hex digits" },
            { "an unknown fallback target", With("to", "nowhere", Event(ReportWords.Fallback, with: e => e with { Reason = "hash", To = "packaged" })), 400, "events[0].to 'nowhere' is not one of" },
            { "101 events", Batch(Enumerable.Range(0, 101).Select(_ => Event("check"))), 413, "at most 100 events, not 101" },
            { "an event over 4 KiB", With("padding", new string('p', 4100)), 413, "events[0] is " },
        };
    }

    [Theory]
    [MemberData(nameof(BadBatches))]
    public async Task A_bad_batch_is_refused_with_its_reason(string what, string batch, int status, string error)
    {
        var answer = await Rig.PostBatchAsync(batch);

        var body = await answer.Content.ReadAsStringAsync();
        // Checked before the error text and with the body in the message, so a wrong status shows
        // which row failed and what the collector said.
        Assert.True(status == (int)answer.StatusCode, $"{what}: {(int)answer.StatusCode} {body}");
        // Only a part has to match, so the list of allowed values after "is not one of" can grow
        // without changing the rows.
        Assert.Contains(error, (string)JsonNode.Parse(body)!["error"]!, StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_batch_with_one_bad_event_stores_none_of_its_good_ones()
    {
        // The bad event goes second, behind a valid one, so the collector meets a good event
        // before it finds the reason to refuse.
        var bad = EventJson(Event(ReportWords.Commit));
        bad["kind"] = "crash";
        var batch = "{\"schema\":1,\"events\":[" + EventJson(Event(ReportWords.Commit)).ToJsonString() + "," + bad.ToJsonString() + "]}";

        var answer = await Rig.PostBatchAsync(batch);

        Assert.Equal(HttpStatusCode.BadRequest, answer.StatusCode);
        Assert.Contains("events[1].kind", await answer.Content.ReadAsStringAsync(), StringComparison.Ordinal);
        // An empty release list shows that the valid first event was not kept when the second was
        // refused.
        Assert.Empty((await Rig.SummaryAsync())["releases"]!.AsArray());
    }

    [Fact]
    public async Task A_body_over_256_KiB_is_refused_before_it_is_read()
    {
        // Only the body limit is exceeded here: 100 events is still an allowed count and 3000
        // characters of padding is below 4 KiB, but 100 × 3000 = 300,000 is more than 262,144.
        // Raising the padding towards 4096 would bring the limit per event into play.
        var padded = Enumerable.Range(0, 100).Select(_ => EventJson(Event("check"))).Select(e =>
        {
            e["padding"] = new string('p', 3000);
            return e.ToJsonString();
        });

        var answer = await Rig.PostBatchAsync("{\"schema\":1,\"events\":[" + string.Join(',', padded) + "]}");

        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, answer.StatusCode);
        // Too many events and an oversized event are answered with 413 as well, so the text is
        // needed to tell which limit was hit.
        Assert.Contains("at most 262144 bytes", await answer.Content.ReadAsStringAsync(), StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_batch_not_sent_as_json_is_refused()
    {
        // The batch itself is valid, which leaves the content type as the only ground for refusal.
        var answer = await Rig.PostBatchAsync(Batch([Event(ReportWords.Commit)]), "text/plain");

        Assert.Equal(HttpStatusCode.UnsupportedMediaType, answer.StatusCode);
    }

    [Fact]
    public async Task A_flood_from_one_address_is_answered_429_until_the_next_second()
    {
        // Only 3 batches a second, where the rig's default of 1000 would never be reached by five
        // posts.
        await using var rig = await CollectorRig.StartAsync(batchesPerSecond: 3);
        var batch = Batch([Event("check")]);

        var answers = new List<HttpResponseMessage>();
        // The rig's clock stands still unless moved, so all five posts fall in the same second
        // however slowly the test runs: three pass and two are over the limit. The repeated batch
        // holds one event, and resending it is still answered OK.
        for (var i = 0; i < 5; i++)
        {
            answers.Add(await rig.PostBatchAsync(batch));
        }

        // Moving the fake clock replaces a real wait and puts the sixth post in the next second.
        rig.Clock.Advance(TimeSpan.FromSeconds(1));
        answers.Add(await rig.PostBatchAsync(Batch([Event("check")])));

        Assert.Equal(
            [HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.TooManyRequests, HttpStatusCode.TooManyRequests, HttpStatusCode.OK],
            answers.Select(a => a.StatusCode));
        Assert.Contains("at most 3 batches a second", await answers[3].Content.ReadAsStringAsync(), StringComparison.Ordinal);
    }

    [Fact]
    public async Task The_summary_answers_in_the_agreed_shape_and_filters_by_release()
    {
        await Rig.PostAsync(Launches());

        var summary = await Rig.SummaryAsync();
        // Compares the names in order, so a renamed, added or moved field fails the test.
        Assert.Equal(["releases", "refusals", "downloadFailures", "bytes"], summary.Select(p => p.Key));
        var release = summary["releases"]![0]!.AsObject();
        Assert.Equal(["release", "rollout", "channel", "candidate", "control"], release.Select(p => p.Key));
        // The figures hang together: 1 healthy + 2 failed = 3 starts, the rate is 2 / 3, and the
        // two failures are split by phase. BUILD is replaced afterwards because the literal is not
        // interpolated, which lets its braces stay single.
        Assert.Equal(
            """{"build":"BUILD","devices":2,"starts":3,"healthy":1,"failedStarts":2,"failedStartRate":0.6666666666666666,"failedByPhase":{"firstFrame":1,"load":1}}""".Replace("BUILD", BuildC, StringComparison.Ordinal),
            release["candidate"]!.ToJsonString());
        Assert.Equal("""{"day":"2027-01-01","mode":"full","bytes":1000,"count":1}""", summary["bytes"]![0]!.ToJsonString());
        Assert.Equal("""{"reason":"signature","host":"","count":2}""", summary["refusals"]![0]!.ToJsonString());

        // Single fails if anything from another release gets through: unfiltered, the refusals
        // begin with "signature", while 1.0.1 has only "hash".
        var old = await Rig.SummaryAsync("?release=1.0.1");
        Assert.Equal("1.0.1", (string)old["releases"]!.AsArray().Single()!["release"]!);
        Assert.Equal("hash", (string)old["refusals"]!.AsArray().Single()!["reason"]!);
    }
}
