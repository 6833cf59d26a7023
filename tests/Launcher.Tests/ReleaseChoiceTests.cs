/*
 * Builds a configuration as XML text in memory, reads it with `SignedGameConfig.Read` and
 * `ReleaseRules.From`, and hands the rules to `ReleaseChoice.Decide` with a fixed device, time,
 * held MD5 and set of failed builds. Each row of `Cases` gives those inputs and the role expected
 * of them. Device and salt are the same in every row, so the bucket stays 0.0355 and a result
 * changes through the row's own entries alone.
 */
using System.Text;
using Config;

namespace Launcher.Tests;

/// <summary>The choice between candidate and control, with no world: a table of the signed rules and the device's facts.</summary>
public sealed class ReleaseChoiceTests : IDisposable
{
    private const string CandidateMd5 = "0123456789abcdef0123456789abcdef";
    private const string CandidateSha = "0123456789abcdef0123456789abcdef0123456789abcdef0123456789abcdef";
    private const string ControlMd5 = "fedcba9876543210fedcba9876543210";
    private const string ControlSha = "1111111111111111111111111111111111111111111111111111111111111111";

    /// <summary>Bucket 0.0355 under the salt "salt-b" (see the known answers of the bucket).</summary>
    private const string EarlyDevice = "0123456789abcdef0123456789abcdef";

    /// <summary>
    /// A fixed UTC time keeps the decision independent of the clock of the machine that runs the
    /// tests.
    /// </summary>
    private static readonly DateTime s_now = new(2027, 1, 2, 12, 0, 0, DateTimeKind.Utc);

    private readonly Engine.Testing.TestWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Puts a row's entries after the fixed ones, before the closing root tag; without `control`
    /// the four control entries are left out together.
    /// </summary>
    private static ReleaseRules Rules(string entries, bool control = true) => ReleaseRules.From(
        SignedGameConfig.Read(
            Encoding.UTF8.GetBytes("<root><version value=\"1.0.2\" />" +
                $"<assemblyMd5 value=\"{CandidateMd5}\" /><assemblySha256 value=\"{CandidateSha}\" /><assemblySize value=\"20480\" />" +
                (control ? $"<controlVersion value=\"1.0.1\" /><controlMd5 value=\"{ControlMd5}\" /><controlSha256 value=\"{ControlSha}\" /><controlSize value=\"100\" />" : string.Empty) +
                "<rolloutSalt value=\"salt-b\" />" + entries + "</root>"),
            [],
            "Test",
            out _),
        out _)!;

    /// <summary>
    /// Columns are name, extra entries, whether a control exists, held MD5, failed SHA-256 values
    /// and expected role. Worked through: 5 % is the fraction 0.05, and 0.0355 lies below it, so
    /// the device gets the candidate; 3 % is 0.03, so it gets the control.
    /// </summary>
    public static TheoryData<string, string, bool, string, string[], string> Cases => new()
    {
        { "bucket 0.0355 in a rollout of 5 %", "<rolloutPercent value=\"5\" />", true, "", [], "Candidate" },
        { "bucket 0.0355 outside a rollout of 3 %", "<rolloutPercent value=\"3\" />", true, "", [], "Control" },
        { "0 %: nobody", "<rolloutPercent value=\"0\" />", true, "", [], "Control" },
        { "no rollout entry: everybody", "", true, "", [], "Candidate" },
        { "outside without a control: the device keeps what it holds", "<rolloutPercent value=\"3\" />", false, "", [], "None" },
        { "halted, not on the candidate: does not join although in the fraction", "<rolloutPercent value=\"50\" /><halted value=\"true\" />", true, ControlMd5, [], "Control" },
        { "halted, already on the candidate: keeps it", "<rolloutPercent value=\"1\" /><halted value=\"true\" />", true, CandidateMd5, [], "Candidate" },
        { "candidate revoked: the control runs", $"<revoked value=\"{CandidateSha}\" />", true, CandidateMd5, [], "Control" },
        { "both revoked: neither is fetched", $"<revoked value=\"{CandidateSha},{ControlSha}\" />", true, "", [], "None" },
        { "candidate failed its trial here: the control runs", "", true, CandidateMd5, [CandidateSha], "Control" },
        { "pinned to the control although in the rollout", $"<pins value=\"{EarlyDevice}={ControlSha}\" />", true, "", [], "Pinned" },
        { "pinned to a build the release does not name: the rollout decides", $"<rolloutPercent value=\"3\" /><pins value=\"{EarlyDevice}={new string('9', 64)}\" />", true, "", [], "Control" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Decide(string name, string entries, bool control, string heldMd5, string[] failed, string expectedRole)
    {
        // Throws on a role name the enum lacks, so a misspelt row fails instead of passing.
        var role = Enum.Parse<ReleaseRole>(expectedRole);
        var rules = Rules(entries, control);

        var decision = ReleaseChoice.Decide(rules, EarlyDevice, s_now, heldMd5, failed.ToHashSet());

        // `Assert.True` carries the row's name and the decision's own reason into the failure
        // message.
        Assert.True(role == decision.Role, name + ": " + decision.Why);
        // A pinned device expects the control build because the one row with that role pins
        // `ControlSha`; `None` must come with no build.
        var expected = role switch
        {
            ReleaseRole.Candidate => rules.Candidate,
            ReleaseRole.Control => rules.Control,
            ReleaseRole.Pinned => rules.Control,
            _ => null,
        };
        Assert.Equal(expected, decision.Build);
        // The bucket is logged in every case, even where a halt, a pin or a revoke settles the
        // choice.
        Assert.StartsWith("Release 1.0.2: bucket 0.0355, fraction ", decision.LogLine(rules), StringComparison.Ordinal);
    }
}
