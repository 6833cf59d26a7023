using System.Xml.Linq;
using Engine.Testing;
using Microsoft.Extensions.Time.Testing;

namespace Pack.Tests;

/// <summary>The release control Pack signs: the salt kept for the same candidate, the control taken from the tree, channels, what "show" prints, and misuse.</summary>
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

    private static string Md5(string path) => Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(File.ReadAllBytes(path)));

    private string Variant(string tag) => TestPaths.GameVariant(_temp, tag);

    private readonly ReleaseVersions _versions = new();

    /// <summary>The entries of the configuration the tree serves on a channel.</summary>
    private Dictionary<string, string> Served(string channel = Config.ReleaseChannel.Default) =>
        XDocument.Load(Path.Combine(Cdn, Config.ReleaseLayout.CdnGameConfigFile("morvu", channel))).Root!.Elements().ToDictionary(e => e.Name.LocalName, e => (string)e.Attribute("value")!);

    /// <summary>Every file of the tree below a folder of it, with its bytes.</summary>
    private Dictionary<string, byte[]> TreeFiles(string below) =>
        Directory.GetFiles(Path.Combine(Cdn, below), "*", SearchOption.AllDirectories).ToDictionary(f => Path.GetRelativePath(Cdn, f), File.ReadAllBytes);

    /// <summary>Packs a variant of the game by its tag into the tree (on the channel of a --channel in extra), each new tag a release above the last.</summary>
    private Dictionary<string, string> Release(string tag, params string[] extra)
    {
        var result = Pack(["--game", TestPaths.SampleGame, "--cdn-game", Variant(tag), "--remote-set", "version=" + _versions.Of(tag), "--data-out", Path.Combine(_temp, "data"), "--cdn-out", Cdn,
            "--root", TestPaths.RepositoryRoot, "--sign-key", _key, .. extra]);
        Assert.True(result.Code == 0, result.Error);
        var channel = Array.IndexOf(extra, "--channel") is var at and >= 0 ? extra[at + 1] : Config.ReleaseChannel.Default;
        return Served(channel);
    }

    [Fact]
    public void Channel_IsWrittenBelowItsFolder_AndSigned_TheOtherChannelsStay()
    {
        var stable = Release("stable");
        var defaultTree = TreeFiles("morvu/assembly");

        var beta = Release("beta", "--channel", "beta");

        Assert.Equal("beta", beta["channel"]);
        Assert.Equal("default", stable["channel"]);
        Assert.True(File.Exists(Path.Combine(Cdn, "morvu/channels/beta/gameconfig.xml.sig")));
        Assert.Equal(beta["assemblyMd5"], Md5(Path.Combine(Cdn, "morvu/channels/beta/assembly/android/Morvu.Game.dll.bytes")));
        Assert.Equal(stable, Served());
        Assert.Equal(defaultTree, TreeFiles("morvu/assembly"));

        // The default channel packed again: beta's release is served as it was.
        var betaTree = TreeFiles("morvu/channels");
        Release("stable-2");
        Assert.Equal(betaTree, TreeFiles("morvu/channels"));
        Assert.Equal(beta, Served("beta"));
    }

    /// <summary>A channel is a release line of its own: its control is its own build before, and its version need only be above its own.</summary>
    [Fact]
    public void Channel_TakesItsControlAndVersionFloorFromItsOwnRelease()
    {
        Release("first");
        var beta = Release("beta", "--channel", "beta");
        Release("second");
        var betaNext = Release("beta-next", "--channel", "beta");

        Assert.Equal(beta["assemblySha256"], betaNext["controlSha256"]);
        Assert.Equal(beta["assemblyMd5"], Md5(Path.Combine(Cdn, "morvu/channels/beta/assembly/android/control/Morvu.Game.dll.bytes")));

        // Below the default channel's 1.0.2, above beta's own 1.0.3: taken.
        var lower = Pack(["--game", TestPaths.SampleGame, "--cdn-game", Variant("qa"), "--remote-set", "version=1.0.1", "--data-out", Path.Combine(_temp, "data"), "--cdn-out", Cdn,
            "--root", TestPaths.RepositoryRoot, "--sign-key", _key, "--channel", "qa"]);
        Assert.True(lower.Code == 0, lower.Error);
        var refused = Pack(["--game", TestPaths.SampleGame, "--cdn-game", Variant("beta-older"), "--remote-set", "version=1.0.2", "--data-out", Path.Combine(_temp, "data"), "--cdn-out", Cdn,
            "--root", TestPaths.RepositoryRoot, "--sign-key", _key, "--channel", "beta"]);
        Assert.Equal(2, refused.Code);
        Assert.Contains("morvu/channels/beta/gameconfig.xml serves already", refused.Error.Replace('\\', '/'), StringComparison.Ordinal);
    }

    [Fact]
    public void Show_PrintsEachChannel()
    {
        var stable = Release("stable");
        var beta = Release("beta", "--channel", "beta", "--rollout", "20");

        var shown = Pack("show", Cdn).Output.Split('\n').Select(l => l.TrimEnd()).ToList();

        var defaultAt = shown.FindIndex(l => l.StartsWith("morvu (serial " + stable["serial"], StringComparison.Ordinal));
        var betaAt = shown.FindIndex(l => l.StartsWith("morvu channel beta (serial " + beta["serial"], StringComparison.Ordinal));
        Assert.True(defaultAt >= 0 && betaAt > defaultAt, string.Join('\n', shown));
        Assert.StartsWith("  candidate 1.0.0 sha256 " + stable["assemblySha256"] + " ", shown[defaultAt + 1], StringComparison.Ordinal);
        Assert.StartsWith("  candidate 1.0.1 sha256 " + beta["assemblySha256"] + " ", shown[betaAt + 1], StringComparison.Ordinal);
        Assert.StartsWith("  rollout   20 % now", shown[betaAt + 3], StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("Beta")]
    [InlineData("beta/../x")]
    [InlineData("")]
    [InlineData("abcdefghijklmnopqrstuvwxyz0123456")]
    public void BadChannelName_IsAUsageError(string name)
    {
        var error = Assert.Throws<Cli.UsageException>(() => PackOptions.Parse(["--game", "g.dll", "--data-out", "d", "--cdn-out", "c", "--channel", name]));
        Assert.Contains("--channel needs a name of [a-z0-9-]", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Channel_WithoutACdnTree_IsAUsageError()
    {
        var error = Assert.Throws<Cli.UsageException>(() => PackOptions.Parse(["--game", "g.dll", "--data-out", "d", "--channel", "beta"]));
        Assert.Contains("--channel needs --cdn-out", error.Message, StringComparison.Ordinal);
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
