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

    /// <summary>Three chunks and a bit: each digest is its own MiB of the served copy, and the launcher reads them all; the hosts are packaged in order.</summary>
    [Fact]
    public void SignKey_ChunkDigestsNameEachMebibyteOfTheServedCopy_AndCdnHostsArePackagedInOrder()
    {
        KeyGen("release.key");
        var game = Path.Combine(_temp, "big", ReleaseLayout.HotAssemblyName);
        Directory.CreateDirectory(Path.GetDirectoryName(game)!);
        var padding = new byte[(3 << 20) + 5];
        new Random(3).NextBytes(padding);
        File.WriteAllBytes(game, [.. File.ReadAllBytes(TestPaths.SampleGame), .. padding]);

        var (data, cdn) = Release("chunks", "--cdn-game", game, "--sign-key", Path.Combine(_temp, "release.key"),
            "--cdn-host", "https://b.example/", "--cdn-host", "http://127.0.0.2:8080/");

        var configPath = Path.Combine(cdn, "morvu", "gameconfig.xml");
        var served = File.ReadAllBytes(Path.Combine(cdn, "morvu", "assembly", "android", ReleaseLayout.HotAssemblyName));
        var signed = SignedGameConfig.FromEntries([], [], Config(configPath));
        var chunks = Assert.IsAssignableFrom<IReadOnlyList<string>>(signed.AssemblyChunks);
        Assert.Equal(served.Chunk(1 << 20).Select(chunk => Convert.ToHexStringLower(SHA256.HashData(chunk))), chunks);
        Assert.Equal(4, chunks.Count);
        Assert.Equal("https://b.example/,http://127.0.0.2:8080/", Config(Path.Combine(data, "gameconfig.xml"))["cdnMirrors"]);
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

    [Fact]
    public void ReportUrlAndRate_AreSignedCdnEntries_WhichRemoteSetStillOverrides()
    {
        KeyGen("release.key");
        var key = Path.Combine(_temp, "release.key");

        var (_, cdn) = Release("reports", "--sign-key", key, "--report-url", "http://127.0.0.1:5080/", "--report-success-rate", "0.25");
        var (_, overridden) = Release("reports-overridden", "--sign-key", key, "--report-url", "https://reports.example/",
            "--remote-set", "reportUrl=https://other.example/");

        var remote = Config(Path.Combine(cdn, "morvu", "gameconfig.xml"));
        Assert.Equal("http://127.0.0.1:5080/", remote[GameConfigKeys.ReportUrl]);
        Assert.Equal("0.25", remote[GameConfigKeys.ReportSuccessRate]);
        var other = Config(Path.Combine(overridden, "morvu", "gameconfig.xml"));
        Assert.Equal("https://other.example/", other[GameConfigKeys.ReportUrl]);
        Assert.False(other.ContainsKey(GameConfigKeys.ReportSuccessRate));
    }

    [Theory]
    [InlineData(false, "--report-url", "https://reports.example/", "--report-url needs --sign-key")]
    [InlineData(false, "--report-success-rate", "0.5", "--report-success-rate needs --sign-key")]
    [InlineData(true, "--report-url", "http://reports.example/", "plain http is allowed to 127.0.0.0/8 and [::1] only, not to reports.example")]
    [InlineData(true, "--report-url", "ftp://127.0.0.1/", "the report address uses ftp:, not https:")]
    [InlineData(true, "--report-url", "reports", "the report address is not an absolute URL")]
    [InlineData(true, "--report-success-rate", "1.5", "--report-success-rate needs a rate from 0 to 1")]
    public void ReportSettings_DevicesWouldNotTake_AreAUsageError(bool signed, string option, string value, string expected)
    {
        string[] signing = signed ? ["--sign-key", "k"] : [];

        var error = Assert.Throws<Cli.UsageException>(() => PackOptions.Parse(["--game", "g.dll", "--data-out", "d", .. signing, option, value]));

        Assert.Contains(expected, error.Message, StringComparison.Ordinal);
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

/// <summary>
/// What Pack refuses to sign, before it writes anything: an expiry out of bounds, a CDN configuration
/// that every device would refuse, and a key file that others may read or write. Pack's clock is fixed
/// at 2027-01-02T12:00:00Z, so the bounds are exactly 2027-01-02T13:00:00Z and 2028-01-03T12:00:00Z.
/// </summary>
public sealed class SigningRefusalTests : IDisposable
{
    private const string Sha256Zeros = "0000000000000000000000000000000000000000000000000000000000000000";

    private readonly string _temp = Directory.CreateTempSubdirectory("morvu-refuse-").FullName;
    private readonly FakeTimeProvider _clock = new(new DateTimeOffset(2027, 1, 2, 12, 0, 0, TimeSpan.Zero));

    public SigningRefusalTests()
    {
        Assert.Equal(0, Packer.Run(PackOptions.Parse(["keygen", "--out", KeyPath]), new StringWriter(), new StringWriter()));
    }

    private string KeyPath => Path.Combine(_temp, "release.key");

    private string Data => Path.Combine(_temp, "out", "data");

    private string Cdn => Path.Combine(_temp, "out", "cdn");

    public void Dispose() => Directory.Delete(_temp, recursive: true);

    private (int Code, string Output, string Error) Pack(params string[] extra)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        string[] args = ["--game", TestPaths.SampleGame, "--data-out", Data, "--cdn-out", Cdn, "--root", TestPaths.RepositoryRoot, "--sign-key", KeyPath, .. extra];
        var code = Packer.Run(PackOptions.Parse(args), output, error, _clock);
        return (code, output.ToString(), error.ToString());
    }

    private void AssertRefusedInOneLine((int Code, string Output, string Error) result, string expected)
    {
        Assert.Equal(2, result.Code);
        Assert.Equal("Pack: " + expected + Environment.NewLine, result.Error);
        Assert.Empty(result.Output);
        Assert.False(Directory.Exists(Path.Combine(_temp, "out")), "something was written");
    }

    /// <summary>The game as the CDN serves it: its hashes are what the signed configuration must name.</summary>
    private static byte[] ScrambledGame() => BaseHelper.XorByteData(File.ReadAllBytes(TestPaths.SampleGame), ScrambleKeys.Create());

    public static TheoryData<string[], string> Refused => new()
    {
        { ["--expires", "2026-12-22T21:29:59Z"], "--expires 2026-12-22T21:29:59Z is in the past: every device would refuse the signed configuration (at least 1 hour ahead)" },
        { ["--expires", "0d"], "--expires 0d is less than 1 hour ahead: devices would refuse the signed configuration before the release reached them" },
        { ["--expires", "2027-01-02T12:59:59Z"], "--expires 2027-01-02T12:59:59Z is less than 1 hour ahead: devices would refuse the signed configuration before the release reached them" },
        { ["--expires", "367d"], "--expires 367d is more than 366 days ahead: a stolen signed configuration would replay that long (at most 366d)" },
        { ["--expires", "2028-01-03T12:00:01Z"], "--expires 2028-01-03T12:00:01Z is more than 366 days ahead: a stolen signed configuration would replay that long (at most 366d)" },
        { ["--expires", "9999-12-31T23:59:59Z"], "--expires 9999-12-31T23:59:59Z is more than 366 days ahead: a stolen signed configuration would replay that long (at most 366d)" },
        { ["--expires", "100000000d"], "--expires 100000000d is more than 366 days ahead: a stolen signed configuration would replay that long (at most 366d)" },
        { ["--expires", "99999999999999999999d"], "--expires 99999999999999999999d is more than 366 days ahead: a stolen signed configuration would replay that long (at most 366d)" },
        { ["--allow-refused", "--expires", "400d"], "--expires 400d is more than 366 days ahead: a stolen signed configuration would replay that long (at most 366d)" },
        { ["--remote-set", "expires=2026-12-01T00:00:00Z"], "--remote-set expires=2026-12-01T00:00:00Z is in the past: every device would refuse the signed configuration (at least 1 hour ahead)" },
        { ["--remote-set", "expires=2030-01-01T00:00:00+01:00"], "--remote-set expires=2030-01-01T00:00:00+01:00 is more than 366 days ahead: a stolen signed configuration would replay that long (at most 366d)" },
        { ["--remote-set", "expires="], "every device would refuse the signed morvu/gameconfig.xml: it names no UTC time in \"expires\" (\"\")" },
        { ["--remote-set", "expires=2027-02-01T00:00:00"], "every device would refuse the signed morvu/gameconfig.xml: it names no UTC time in \"expires\" (\"2027-02-01T00:00:00\")" },
        { ["--remote-set", "version="], "every device would refuse the signed morvu/gameconfig.xml: it names no version (\"\")" },
        { ["--remote-set", "version=1.0"], "every device would refuse the signed morvu/gameconfig.xml: it names no version (\"1.0\")" },
        { ["--set", "version=one"], "every device would refuse the signed morvu/gameconfig.xml: it names no version (\"one\")" },
        { ["--remote-set", "assemblySha256="], "every device would refuse the signed morvu/gameconfig.xml: it names no SHA-256 in \"assemblySha256\" (\"\")" },
        { ["--remote-set", "assemblySha256=" + new string('A', 64)], "every device would refuse the signed morvu/gameconfig.xml: it names no SHA-256 in \"assemblySha256\" (\"" + new string('A', 64) + "\")" },
        { ["--set", "pkgname=other", "--remote-set", "assemblyMd5="], "the signed other/gameconfig.xml names assemblyMd5 \"\", but other/assembly/android/Morvu.Game.dll.bytes has {MD5}: every device would refuse that copy" },
        { ["--remote-set", "assemblyMd5=0123456789abcdef0123456789abcdef"], "the signed morvu/gameconfig.xml names assemblyMd5 \"0123456789abcdef0123456789abcdef\", but morvu/assembly/android/Morvu.Game.dll.bytes has {MD5}: every device would refuse that copy" },
        { ["--remote-set", "assemblySha256=" + Sha256Zeros], "the signed morvu/gameconfig.xml names assemblySha256 \"" + Sha256Zeros + "\", but morvu/assembly/android/Morvu.Game.dll.bytes has {SHA256}: every device would refuse that copy" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void SignedRelease_OutOfBoundsOrRefusedByDevices_IsRefusedInOneLineAndNothingIsWritten(string[] extra, string expected)
    {
        var scrambled = ScrambledGame();
        expected = expected
            .Replace("{MD5}", Convert.ToHexStringLower(MD5.HashData(scrambled)), StringComparison.Ordinal)
            .Replace("{SHA256}", Convert.ToHexStringLower(SHA256.HashData(scrambled)), StringComparison.Ordinal);

        AssertRefusedInOneLine(Pack(extra), expected);
    }

    [Theory]
    [InlineData("--expires", "2027-01-02T13:00:00Z")]
    [InlineData("--expires", "1d")]
    [InlineData("--expires", "366d")]
    [InlineData("--expires", "2028-01-03T13:00:00+01:00")]
    [InlineData("--remote-set", "expires=2027-06-01T00:00:00Z")]
    [InlineData("--remote-set", "version=1.0.1")]
    public void SignedRelease_WithinTheBounds_IsSignedWithoutWarning(params string[] extra)
    {
        var result = Pack(extra);

        Assert.True(result.Code == 0, result.Error);
        Assert.Empty(result.Error);
        Assert.DoesNotContain("warning", result.Output, StringComparison.Ordinal);
        Assert.True(File.Exists(Path.Combine(Cdn, "morvu", "gameconfig.xml.sig")));
    }

    public static TheoryData<string[], string[]> RefusedButAllowed => new()
    {
        {
            ["--expires", "2026-12-22T21:29:59Z"],
            ["--expires 2026-12-22T21:29:59Z is in the past", "every device would refuse the signed morvu/gameconfig.xml: it expired at 2026-12-22T21:29:59Z (freeze)"]
        },
        { ["--remote-set", "assemblySha256=" + Sha256Zeros], ["the signed morvu/gameconfig.xml names assemblySha256 \"" + Sha256Zeros + "\""] },
    };

    [Theory]
    [MemberData(nameof(RefusedButAllowed))]
    public void AllowRefused_SignsWhatDevicesRefuse_WithAWarningForEachProblem(string[] extra, string[] warnings)
    {
        var result = Pack(["--allow-refused", .. extra]);

        Assert.True(result.Code == 0, result.Error);
        var printed = result.Output.Split(Environment.NewLine).Where(l => l.StartsWith("pack: warning: ", StringComparison.Ordinal)).ToList();
        Assert.Equal(warnings.Length, printed.Count);
        Assert.All(warnings, w => Assert.Contains(printed, l => l.Contains(w, StringComparison.Ordinal) && l.EndsWith(" (signed anyway: --allow-refused)", StringComparison.Ordinal)));
        var configPath = Path.Combine(Cdn, "morvu", "gameconfig.xml");
        Assert.True(File.Exists(configPath + ".sig"));
        Assert.Equal(Convert.ToHexStringLower(MD5.HashData(ScrambledGame())), (string)XDocument.Load(configPath).Root!.Element("assemblyMd5")!.Attribute("value")!);
    }

    [Theory]
    [InlineData(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead, "readable", "0644")]
    [InlineData(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead, "readable", "0640")]
    [InlineData(UnixFileMode.UserRead | UnixFileMode.OtherRead, "readable", "0404")]
    [InlineData(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupWrite, "writable", "0620")]
    [InlineData(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.OtherWrite, "writable", "0602")]
    [InlineData(UnixFileMode.UserRead, null, null)]
    [InlineData(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute | UnixFileMode.GroupExecute, null, null)]
    public void SignKey_OthersMayReadOrWriteIt_IsRefusedAsSshRefusesIt(UnixFileMode mode, string? what, string? octal)
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        File.SetUnixFileMode(KeyPath, mode);

        var result = Pack();

        if (what == null)
        {
            Assert.True(result.Code == 0, result.Error);
            return;
        }

        AssertRefusedInOneLine(result, $"key file {KeyPath} is {what} by others (mode {octal}): chmod 600 {KeyPath}");
    }
}
