using System.Security.Cryptography;
using System.Text;

namespace Config.Tests;

/// <summary>The rollout a signed configuration carries: a device's bucket, the fraction over time, and the entries that parse or do not.</summary>
public sealed class ReleaseRulesTests : IDisposable
{
    private const string Candidate =
        "<version value=\"1.0.2\" /><assemblyMd5 value=\"0123456789abcdef0123456789abcdef\" />" +
        "<assemblySha256 value=\"0123456789abcdef0123456789abcdef0123456789abcdef0123456789abcdef\" /><assemblySize value=\"20480\" />";

    private const string ControlSha = "1111111111111111111111111111111111111111111111111111111111111111";

    private static readonly DateTime s_signed = new(2027, 1, 2, 12, 0, 0, DateTimeKind.Utc);

    private readonly ConfigWorld _w = new();

    public void Dispose() => _w.Dispose();

    private static ReleaseRules? Rules(string entries, out string? why) =>
        ReleaseRules.From(SignedGameConfig.Read(Encoding.UTF8.GetBytes("<root>" + Candidate + entries + "</root>"), [], "Test", out _), out why);

    private static ReleaseRules Rules(string entries) => Rules(entries, out var why) ?? throw new InvalidOperationException(why);

    /// <summary>SHA-256 of "SALT:ID", its first 64 bits as a fraction (checked against sha256sum by hand).</summary>
    [Theory]
    [InlineData("00112233445566778899aabbccddeeff", "0123456789abcdef0123456789abcdef", 0.7978240852791656)]
    [InlineData("00112233445566778899aabbccddeeff", "fedcba9876543210fedcba9876543210", 0.34179596482401653)]
    [InlineData("salt-b", "0123456789abcdef0123456789abcdef", 0.03551351930667568)]
    [InlineData("", "00000000000000000000000000000000", 0.8784338167665614)]
    public void Bucket_KnownAnswers(string salt, string installId, double bucket)
    {
        Assert.Equal(bucket, ReleaseRules.Bucket(salt, installId));
    }

    [Fact]
    public void Bucket_OfManyRandomIds_PutsTheSignedFractionIn_AndRaisingItOnlyAddsDevices()
    {
        var ids = Enumerable.Range(0, 100_000).Select(_ => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16))).ToArray();
        var buckets = ids.Select(id => ReleaseRules.Bucket("3f1c", id)).ToArray();

        var atTen = buckets.Count(b => b < 0.10) / (double)ids.Length;
        Assert.InRange(atTen, 0.095, 0.105);

        // Each id keeps its place: whoever is in at one fraction is in at every higher one, and a
        // halt and a resume at the same fraction bring back exactly the same set.
        double[] fractions = [0, 0.01, 0.1, 0.25, 0.5, 0.99, 1];
        for (var i = 1; i < fractions.Length; i++)
        {
            var before = Enumerable.Range(0, ids.Length).Where(n => buckets[n] < fractions[i - 1]).ToHashSet();
            var after = Enumerable.Range(0, ids.Length).Where(n => ReleaseRules.Bucket("3f1c", ids[n]) < fractions[i]).ToHashSet();
            Assert.Subset(after, before);
        }

        Assert.All(buckets, b => Assert.InRange(b, 0, 0.9999999999999999));
        // Another salt places the same devices elsewhere: a new release does not start with the same players.
        var firstAgain = Enumerable.Range(0, ids.Length).Count(n => buckets[n] < 0.1 && ReleaseRules.Bucket("new-salt", ids[n]) < 0.1) / (double)ids.Length;
        Assert.InRange(firstAgain, 0.005, 0.015);
    }

    /// <summary>Signed at noon on 2 January at 10 %, with a step dated before the signing (50 %), one at 75 % and one at 100 %.</summary>
    [Theory]
    [InlineData("2026-06-01T00:00:00Z", 0.50)]
    [InlineData("2027-01-02T12:00:00Z", 0.50)]
    [InlineData("2027-01-03T00:00:00Z", 0.75)]
    [InlineData("2027-01-05T00:00:00Z", 1.00)]
    public void FractionAt_FollowsTheSchedule_NeverBeforeTheSigningTime(string now, double fraction)
    {
        var rules = Rules("<rolloutPercent value=\"10\" /><signedAt value=\"2027-01-02T12:00:00Z\" />" +
            "<rolloutSchedule value=\"2027-01-04T00:00:00Z=100,2027-01-03T00:00:00Z=75,2027-01-01T00:00:00Z=50\" />");
        Assert.True(SignedGameConfig.TryParseExpires(now, out var at));

        // A clock set back to June counts as the signing time: the step before it stands.
        Assert.Equal(fraction, rules.FractionAt(at), 6);
    }

    [Fact]
    public void NoRolloutEntries_ReleaseToEveryDevice_WithoutControl()
    {
        var rules = Rules(string.Empty);

        Assert.Equal(1, rules.FractionAt(s_signed));
        Assert.Null(rules.Control);
        Assert.False(rules.IsHalted);
        Assert.Equal(ReleaseRules.DefaultTrialStarts, rules.TrialStartsLimit);
        Assert.Equal("1.0.2", rules.Candidate.Version);
    }

    [Fact]
    public void AllEntries_Parse()
    {
        var rules = Rules($"<controlVersion value=\"1.0.1\" /><controlMd5 value=\"fedcba9876543210fedcba9876543210\" /><controlSha256 value=\"{ControlSha}\" />" +
            $"<controlSize value=\"1000\" /><halted value=\"true\" /><revoked value=\"{ControlSha}, {new string('2', 64)}\" />" +
            $"<pins value=\"abc={ControlSha}\" /><trialSeconds value=\"5\" /><trialStarts value=\"3\" /><rolloutSalt value=\"s\" />");

        Assert.Equal(new SignedBuild("1.0.1", "fedcba9876543210fedcba9876543210", ControlSha, 1000, ReleaseRules.ControlFolder), rules.Control);
        Assert.True(rules.IsHalted);
        Assert.Equal(2, rules.RevokedSha256.Count);
        Assert.Equal(ControlSha, rules.PinnedSha256["abc"]);
        Assert.Equal((5, 3, "s"), (rules.TrialSecondsLimit, rules.TrialStartsLimit, rules.Salt));
    }

    [Theory]
    [InlineData("<rolloutPercent value=\"101\" />", "its \"rolloutPercent\" is not a number from 0 to 100")]
    [InlineData("<rolloutPercent value=\"-1\" />", "its \"rolloutPercent\" is not a number from 0 to 100")]
    [InlineData("<rolloutSchedule value=\"tomorrow=50\" />", "its \"rolloutSchedule\" step \"tomorrow=50\" is not TIME=PERCENT")]
    [InlineData("<rolloutSchedule value=\"2027-01-03T00:00:00Z\" />", "its \"rolloutSchedule\" step")]
    [InlineData("<signedAt value=\"2027-01-03\" />", "its \"signedAt\" is no UTC time")]
    [InlineData("<controlSha256 value=\"" + ControlSha + "\" />", "its control build needs")]
    [InlineData("<pins value=\"abc=def\" />", "its \"pins\" entry \"abc=def\" is not INSTALL_ID=SHA256")]
    public void BadEntries_AreRefused_SoTheWholeConfigurationIs(string entries, string why)
    {
        Assert.Null(Rules(entries, out var refusal));
        Assert.StartsWith(why, refusal, StringComparison.Ordinal);
    }
}
