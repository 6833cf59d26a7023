using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;

namespace Reports.Tests;

/// <summary>
/// Events as a Player writes them, and one small set of launches whose every count is known: the
/// expected figures below are counted by hand from it, not by the code under test.
/// </summary>
public static class ReportFixture
{
    public static readonly string BuildC = Hash("candidate 1.0.2");
    public static readonly string BuildK = Hash("control 1.0.1");
    public static readonly string BuildOld = Hash("candidate 1.0.1");
    public const string HostA = "https://cdn-a.example:443";
    public const string HostB = "https://cdn-b.example:443";

    private static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web) { DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull };
    private static int s_ids;

    public static string Device(string name) => Hash("device " + name);

    /// <summary>An event of <paramref name="kind"/> with a fresh id; the kind's own fields come from <paramref name="with"/>.</summary>
    public static ReportEvent Event(string kind, string device = "d1", string release = "1.0.2", string build = "", string rollout = "S1", string role = "candidate", string day = "2027-01-02", Func<ReportEvent, ReportEvent>? with = null)
    {
        var report = new ReportEvent
        {
            Id = Interlocked.Increment(ref s_ids).ToString("x32", CultureInfo.InvariantCulture),
            Kind = kind,
            Time = day + "T10:20:30.456Z",
            Device = Device(device),
            Release = release,
            Build = build.Length > 0 ? build : BuildC,
            Rollout = rollout,
            Role = role,
            Channel = "default",
            Platform = "android",
        };
        return with == null ? report : with(report);
    }

    public static ReportEvent Download(string mode, long bytes, string day, bool ok = true, string reason = "", string host = HostA, string release = "1.0.2") =>
        Event(ReportWords.Download, release: release, day: day, with: e => e with
        {
            Bytes = bytes,
            Ms = 120,
            Host = host,
            Mode = mode,
            BytesResumed = mode == "full" ? 0 : bytes / 2,
            Ok = ok,
            Reason = ok ? null : reason,
        });

    public static ReportEvent Refused(string reason, string release = "1.0.2") =>
        Event(ReportWords.Refused, release: release, with: e => e with { Reason = reason, Detail = "a refusal" });

    public static ReportEvent FailedStart(string phase, string device, string build, string role) =>
        Event(ReportWords.FailedStart, device, build: build, role: role, with: e => e with { Phase = phase, Exception = "System.InvalidOperationException", StackHash = "0123456789abcdef" });

    /// <summary>
    /// 1.0.2 rollout S1: candidate C started 3 times on 2 devices, 1 healthy, failed once in load and
    /// once in firstFrame; control K started twice on 1 device, 2 healthy. 1.0.1 rollout S0: one
    /// candidate start. Beside them events that must not count as starts (trial starts, a pinned
    /// commit, a fallback, a check), 3 refusals and 5 downloads over two days, 2 of them failed.
    /// </summary>
    public static IReadOnlyList<ReportEvent> Launches() =>
    [
        Event(ReportWords.Commit, "d1", build: BuildC),
        Event(ReportWords.Commit, "d1", build: BuildC),
        Event(ReportWords.Commit, "d2", build: BuildC),
        Event("trialStart", "d2", build: BuildC),
        Event(ReportWords.Healthy, "d1", build: BuildC),
        FailedStart("load", "d2", BuildC, ReportWords.Candidate),
        FailedStart("firstFrame", "d1", BuildC, ReportWords.Candidate),
        Event(ReportWords.Commit, "d3", build: BuildK, role: ReportWords.Control),
        Event(ReportWords.Commit, "d3", build: BuildK, role: ReportWords.Control),
        Event(ReportWords.Healthy, "d3", build: BuildK, role: ReportWords.Control),
        Event(ReportWords.Healthy, "d3", build: BuildK, role: ReportWords.Control),
        Event(ReportWords.Commit, "d4", build: BuildK, role: "pinned"),
        Event(ReportWords.Fallback, "d2", build: BuildC, with: e => e with { Reason = "trialFailed", To = "control" }),
        Event("check", "d1"),
        Event(ReportWords.Commit, "d5", release: "1.0.1", build: BuildOld, rollout: "S0"),
        Refused("signature"),
        Refused("signature"),
        Refused("hash", release: "1.0.1"),
        Download("full", 1000, "2027-01-01"),
        Download("patch", 200, "2027-01-02"),
        Download("patch", 50, "2027-01-02", release: "1.0.1"),
        Download("resumed", 300, "2027-01-02", ok: false, reason: "timeout", host: HostB),
        Download("full", 10, "2027-01-02", ok: false, reason: "status503"),
    ];

    public static string Batch(IEnumerable<ReportEvent> events) =>
        new JsonObject
        {
            ["schema"] = 1,
            ["events"] = new JsonArray(events.Select(e => (JsonNode?)JsonSerializer.SerializeToNode(e, Json)).ToArray()),
        }.ToJsonString();

    /// <summary>One event as JSON, for a test to break one field of it.</summary>
    public static JsonObject EventJson(ReportEvent report) => JsonSerializer.SerializeToNode(report, Json)!.AsObject();

    private static string Hash(string text) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(text)));
}
