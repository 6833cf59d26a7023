using System.Security.Cryptography;
using System.Xml.Linq;
using Config;
using Engine.Testing;
using Microsoft.Extensions.Time.Testing;

namespace Pack.Tests;

/// <summary>
/// keygen, --sign-key and --expires: the key files, the signature beside the CDN's configuration, the
/// new entries, and what Pack refuses to sign. Pack's clock is fixed at <see cref="Now"/>.
/// </summary>
public sealed class SigningTests : IDisposable
{
    private static readonly DateTimeOffset Now = new(2027, 1, 2, 12, 0, 0, TimeSpan.Zero);

    private readonly string _temp = Directory.CreateTempSubdirectory("morvu-sign-").FullName;
    private readonly FakeTimeProvider _clock = new(Now);

    public void Dispose() => Directory.Delete(_temp, recursive: true);

    private (int Code, string Output, string Error) Pack(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var code = Packer.Run(PackOptions.Parse(args), output, error, _clock);
        return (code, output.ToString(), error.ToString());
    }

    private string KeyGen(string name)
    {
        var path = Path.Combine(_temp, name);
        var result = Pack("keygen", "--out", path);
        Assert.Equal(0, result.Code);
        return result.Output.Trim();
    }

    private (string Data, string Cdn) Release(string name, params string[] extra)
    {
        var data = Path.Combine(_temp, name, "data");
        var cdn = Path.Combine(_temp, name, "cdn");
        var result = Pack(["--game", TestPaths.SampleGame, "--data-out", data, "--cdn-out", cdn, "--root", TestPaths.RepositoryRoot, .. extra]);
        Assert.True(result.Code == 0, result.Error);
        return (data, cdn);
    }

    private static Dictionary<string, string> Config(string path) =>
        XDocument.Load(path).Root!.Elements().ToDictionary(e => e.Name.LocalName, e => (string)e.Attribute("value")!);

    [Fact]
    public void KeyGen_WritesAPrivateKeyOnlyItsOwnerReads_AndPrintsThePublicKey()
    {
        var publicKey = KeyGen("a.key");

        var path = Path.Combine(_temp, "a.key");
        Assert.StartsWith("-----BEGIN PRIVATE KEY-----", File.ReadAllText(path), StringComparison.Ordinal);
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
        }

        Assert.True(UpdateSignature.TryParsePublicKey(publicKey, out _));
        using var key = SigningKey.Load(path);
        Assert.Equal(publicKey, UpdateSignature.FormatPublicKey(key.PublicKey));
        Assert.NotEqual(publicKey, KeyGen("b.key"));
    }

    [Fact]
    public void KeyGen_ExistingFile_IsNeverOverwritten()
    {
        KeyGen("kept.key");
        var before = File.ReadAllBytes(Path.Combine(_temp, "kept.key"));

        var again = Pack("keygen", "--out", Path.Combine(_temp, "kept.key"));

        Assert.Equal(1, again.Code);
        Assert.Contains("never overwritten", again.Error, StringComparison.Ordinal);
        Assert.Equal(before, File.ReadAllBytes(Path.Combine(_temp, "kept.key")));
    }

    [Fact]
    public void SignKey_SignsTheExactRemoteBytes_AndAddsTheNewEntries()
    {
        var publicKey = KeyGen("release.key");

        var (data, cdn) = Release("signed", "--sign-key", Path.Combine(_temp, "release.key"), "--expires", "2027-02-01T12:00:00Z");

        var configPath = Path.Combine(cdn, "morvu", "gameconfig.xml");
        var remote = Config(configPath);
        var served = File.ReadAllBytes(Path.Combine(cdn, "morvu", "assembly", "android", ReleaseLayout.HotAssemblyName));
        Assert.Equal(Convert.ToHexStringLower(SHA256.HashData(served)), remote["assemblySha256"]);
        Assert.Equal("2027-02-01T12:00:00Z", remote["expires"]);
        Assert.Equal("1.0.0", remote["version"]);
        Assert.Equal(publicKey, Config(Path.Combine(data, "gameconfig.xml"))["updateKey"]);

        Assert.True(UpdateSignature.TryParsePublicKey(publicKey, out var key));
        var signature = File.ReadAllBytes(configPath + ".sig");
        Assert.Null(UpdateSignature.Refusal(key, File.ReadAllBytes(configPath), signature));
        var changed = File.ReadAllBytes(configPath);
        changed[^2] ^= 1;
        Assert.NotNull(UpdateSignature.Refusal(key, changed, signature));
    }

    [Fact]
    public void SignKey_DefaultExpiry_IsThirtyDaysAhead()
    {
        KeyGen("release.key");

        var (_, cdn) = Release("default-expiry", "--sign-key", Path.Combine(_temp, "release.key"));

        Assert.True(SignedGameConfig.TryParseExpires(Config(Path.Combine(cdn, "morvu", "gameconfig.xml"))["expires"], out var expires));
        Assert.Equal(Now.UtcDateTime.AddDays(30), expires);
    }

    [Fact]
    public void SetAndRemoteSet_StillWinOverTheSignedEntries()
    {
        var other = KeyGen("other.key");
        KeyGen("release.key");

        var (data, cdn) = Release("overrides", "--sign-key", Path.Combine(_temp, "release.key"), "--allow-refused",
            "--set", "updateKey=" + other, "--remote-set", "assemblySha256=" + new string('0', 64));

        Assert.Equal(other, Config(Path.Combine(data, "gameconfig.xml"))["updateKey"]);
        Assert.Equal(new string('0', 64), Config(Path.Combine(cdn, "morvu", "gameconfig.xml"))["assemblySha256"]);
    }

    [Fact]
    public void Unsigned_WritesNoSignatureAndNoNewEntries()
    {
        var (data, cdn) = Release("unsigned");

        Assert.False(File.Exists(Path.Combine(cdn, "morvu", "gameconfig.xml.sig")));
        Assert.False(Config(Path.Combine(data, "gameconfig.xml")).ContainsKey("updateKey"));
        var remote = Config(Path.Combine(cdn, "morvu", "gameconfig.xml"));
        Assert.False(remote.ContainsKey("assemblySha256") || remote.ContainsKey("expires"));
    }

    [Theory]
    [InlineData("--game", "g.dll", "--data-out", "d", "--expires", "10d")]
    [InlineData("--game", "g.dll", "--data-out", "d", "--sign-key", "k", "--expires", "2027-02-01T12:00:00")]
    [InlineData("--game", "g.dll", "--data-out", "d", "--sign-key", "k", "--expires", "soon")]
    [InlineData("--game", "g.dll", "--data-out", "d", "--sign-key", "k", "--expires", "-1d")]
    [InlineData("--game", "g.dll", "--data-out", "d", "--allow-refused")]
    [InlineData("keygen", "--out")]
    [InlineData("keygen", "--frobnicate")]
    public void Parse_BadSigningOptions_Throw(params string[] args)
    {
        Assert.Throws<Cli.UsageException>(() => PackOptions.Parse(args));
    }

    [Fact]
    public void SignKey_NotAKey_FailsNamingTheFile()
    {
        var fake = Path.Combine(_temp, "fake.key");
        File.WriteAllText(fake, "-----BEGIN PRIVATE KEY-----\nAAAA\n-----END PRIVATE KEY-----\n");
        if (!OperatingSystem.IsWindows())
        {
            // Private as keygen writes it, so that only its content can fail.
            File.SetUnixFileMode(fake, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        }

        var result = Pack("--game", TestPaths.SampleGame, "--data-out", Path.Combine(_temp, "o"), "--sign-key", fake);

        Assert.Equal(1, result.Code);
        Assert.Contains("fake.key is not an Ed25519 private key", result.Error, StringComparison.Ordinal);
    }
}
