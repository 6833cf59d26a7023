using System.Xml.Linq;
using Engine.Testing;
using Microsoft.Extensions.Time.Testing;

namespace Pack.Tests;

/// <summary>The release control Pack signs: the salt kept for the same candidate, the control taken from the tree, what "show" prints, and misuse.</summary>
public sealed class RolloutTests : IDisposable
{
    private static readonly DateTimeOffset Now = new(2027, 1, 2, 12, 0, 0, TimeSpan.Zero);

    private readonly string _temp = Directory.CreateTempSubdirectory("morvu-rollout-").FullName;
    private readonly FakeTimeProvider _clock = new(Now);
    private readonly string _key;

    public RolloutTests()
    {
        _key = Path.Combine(_temp, "release.key");
        Assert.Equal(0, Pack("keygen", "--out", _key).Code);
    }

    public void Dispose() => Directory.Delete(_temp, recursive: true);

    private string Cdn => Path.Combine(_temp, "cdn");

    private (int Code, string Output, string Error) Pack(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var code = Packer.Run(PackOptions.Parse(args), output, error, _clock);
        return (code, output.ToString(), error.ToString());
    }

    private string Variant(string tag)
    {
        var path = Path.Combine(_temp, tag, "Morvu.Game.dll");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, [.. File.ReadAllBytes(TestPaths.SampleGame), .. System.Text.Encoding.ASCII.GetBytes(tag)]);
        return path;
    }

    private readonly List<string> _releases = [];

    /// <summary>Packs a variant of the game by its tag into the tree, each new tag a release above the last.</summary>
    private Dictionary<string, string> Release(string tag, params string[] extra)
    {
        if (!_releases.Contains(tag))
        {
            _releases.Add(tag);
        }

        var result = Pack(["--game", TestPaths.SampleGame, "--cdn-game", Variant(tag), "--remote-set", "version=1.0." + _releases.IndexOf(tag), "--data-out", Path.Combine(_temp, "data"), "--cdn-out", Cdn,
            "--root", TestPaths.RepositoryRoot, "--sign-key", _key, .. extra]);
        Assert.True(result.Code == 0, result.Error);
        return XDocument.Load(Path.Combine(Cdn, "morvu", "gameconfig.xml")).Root!.Elements().ToDictionary(e => e.Name.LocalName, e => (string)e.Attribute("value")!);
    }

    [Fact]
    public void SameCandidate_KeepsItsSaltAndControl_NewCandidate_GetsANewSalt_AndTheServedBuildAsControl()
    {
        var first = Release("first");
        Assert.False(first.ContainsKey("controlSha256"));
        Assert.Equal("100", first["rolloutPercent"]);

        var second = Release("second", "--rollout", "10");
        Assert.Equal(first["assemblySha256"], second["controlSha256"]);
        Assert.Equal(first["assemblyMd5"], second["controlMd5"]);
        Assert.NotEqual(first["rolloutSalt"], second["rolloutSalt"]);
        Assert.True(File.Exists(Path.Combine(Cdn, "morvu", "assembly", "android", "control", "Morvu.Game.dll.bytes")));

        var widened = Release("second", "--rollout", "50");
        Assert.Equal(second["rolloutSalt"], widened["rolloutSalt"]);
        Assert.Equal(second["controlSha256"], widened["controlSha256"]);
        Assert.Equal("50", widened["rolloutPercent"]);

        // Packed again without --rollout: the served fraction stays.
        Assert.Equal("50", Release("second")["rolloutPercent"]);
    }

    [Fact]
    public void ControlGame_IsScrambledBesideTheCandidate_WithItsOwnVersion()
    {
        var control = Variant("control");
        var config = Release("candidate", "--control-game", control, "--rollout", "25");

        var served = File.ReadAllBytes(Path.Combine(Cdn, "morvu", "assembly", "android", "control", "Morvu.Game.dll.bytes"));
        Assert.Equal(Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(served)), config["controlSha256"]);
        Assert.NotEqual(File.ReadAllBytes(control), served);
        Assert.Equal("1.0.0", config["controlVersion"]);

        var notAnAssembly = Path.Combine(_temp, "readme.txt");
        File.WriteAllText(notAnAssembly, "not a build");
        var refused = Pack("--game", TestPaths.SampleGame, "--data-out", Path.Combine(_temp, "data"), "--cdn-out", Cdn, "--root", TestPaths.RepositoryRoot,
            "--sign-key", _key, "--control-game", notAnAssembly);
        Assert.Equal(1, refused.Code);
        Assert.Contains("is not an assembly", refused.Error, StringComparison.Ordinal);
    }

    [Fact]
    public void Revocations_StayInLaterReleases()
    {
        var first = Release("first");
        Release("second", "--revoke", first["assemblySha256"]);

        Assert.Equal(first["assemblySha256"], Release("third")["revoked"]);
    }

    [Fact]
    public void Show_PrintsCandidateControlRolloutAndRevocations()
    {
        var first = Release("first");
        var second = Release("second", "--rollout", "5", "--schedule", "2027-01-03T00:00:00Z=50,2027-01-04T00:00:00Z=100", "--halt");

        var shown = Pack("show", Cdn);

        Assert.Equal(0, shown.Code);
        Assert.Contains("candidate 1.0.1 sha256 " + second["assemblySha256"], shown.Output, StringComparison.Ordinal);
        Assert.Contains("control   1.0.0 sha256 " + first["assemblySha256"], shown.Output, StringComparison.Ordinal);
        Assert.Contains("rollout   5 % now, 50 % from 2027-01-03T00:00:00Z, HALTED", shown.Output, StringComparison.Ordinal);
        Assert.Contains("revoked   none", shown.Output, StringComparison.Ordinal);
        Assert.Contains("expires " + second["expires"], shown.Output, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("--rollout", "101")]
    [InlineData("--rollout", "half")]
    [InlineData("--schedule", "tomorrow=50")]
    [InlineData("--revoke", "abc")]
    [InlineData("--pin", "device")]
    [InlineData("--trial-starts", "0")]
    public void BadReleaseControl_IsAUsageError(string option, string value)
    {
        Assert.Throws<Cli.UsageException>(() => PackOptions.Parse(["--game", "g.dll", "--data-out", "d", "--sign-key", "k", option, value]));
    }

    [Fact]
    public void ReleaseControl_WithoutSigning_IsAUsageError()
    {
        var error = Assert.Throws<Cli.UsageException>(() => PackOptions.Parse(["--game", "g.dll", "--data-out", "d", "--halt"]));
        Assert.Contains("--halt needs --sign-key", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Show_OfAFolderWithoutARelease_SaysSo()
    {
        Assert.Equal(2, Pack("show", Path.Combine(_temp, "none")).Code);
        Directory.CreateDirectory(Cdn);
        var empty = Pack("show", Cdn);
        Assert.Equal(1, empty.Code);
        Assert.Contains("serves no release", empty.Error, StringComparison.Ordinal);
    }
}
