/*
 * Runs the packer in process, from argument strings to exit code and captured output, inside a
 * temporary folder that holds the keys, the trust file and the CDN tree. The constructor makes
 * four key files; a test then calls Init, which writes version 1 to TrustPath, and may call
 * Update, which puts later versions into the CDN tree, or run a release on top of both. Init has
 * to come first, because updates and releases read TrustPath. The results are read back from disk
 * and put through the same refusal checks whose null answer means accepted.
 */
using System.Xml.Linq;
using Config;
using Engine.Testing;
using Microsoft.Extensions.Time.Testing;

namespace Pack.Tests;

/// <summary>
/// trust init, trust update and a release with --trust: the files written, the checks a device makes
/// on them, and one line with exit code 2 for every misuse. Pack's clock is fixed at <see cref="Now"/>.
/// </summary>
public sealed class TrustTests : IDisposable
{
    /// <summary>
    /// The clock stands still unless a test advances it, so expiry can be compared exactly instead
    /// of within a tolerance.
    /// </summary>
    private static readonly DateTimeOffset Now = new(2027, 1, 2, 12, 0, 0, TimeSpan.Zero);

    private readonly string _temp = Directory.CreateTempSubdirectory("morvu-trust-").FullName;
    private readonly FakeTimeProvider _clock = new(Now);

    /// <summary>
    /// xUnit builds a new instance for each test and each theory row, so keys and folders are not
    /// shared between cases.
    /// </summary>
    public TrustTests()
    {
        foreach (var name in new[] { "root1", "root2", "A", "B" })
        {
            Assert.Equal(0, Pack("keygen", "--out", Key(name)).Code);
        }
    }

    public void Dispose() => Directory.Delete(_temp, recursive: true);

    private string TrustPath => Path.Combine(_temp, "trust.json");

    private string Cdn => Path.Combine(_temp, "cdn");

    private string Key(string name) => Path.Combine(_temp, name + ".key");

    private string CdnTrust(int version) => Path.Combine(Cdn, "morvu", "trust", version + ".json");

    /// <summary>
    /// Parsing happens before Run, so a usage error found by the parser leaves here as an
    /// exception, not as an exit code; RunParsed turns it into one.
    /// </summary>
    private (int Code, string Output, string Error) Pack(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var code = Packer.Run(PackOptions.Parse(args), output, error, _clock);
        return (code, output.ToString(), error.ToString());
    }

    private void Init(params string[] extra) => Assert.Equal(0, Pack(["trust", "init", "--out", TrustPath, .. extra]).Code);

    /// <summary>
    /// Returns the result unchecked, so the caller must assert the code. TrustPath is passed each
    /// time and stays at version 1; a second call still yields version 3, because the versions
    /// already under Cdn count.
    /// </summary>
    private (int Code, string Output, string Error) Update(params string[] extra) =>
        Pack(["trust", "update", "--trust", TrustPath, "--cdn-out", Cdn, .. extra]);

    /// <summary>
    /// The reason for a failed parse is dropped: a bad file shows up as a null reference at the
    /// first use of the result.
    /// </summary>
    private static TrustMetadata Read(string path) => TrustMetadata.Parse(File.ReadAllBytes(path), out _)!;

    /// <summary>
    /// The public half as text, the form the key options take in place of a key file, and the form
    /// in which the tests compare keys.
    /// </summary>
    private string KeyText(string name)
    {
        using var key = SigningKey.Load(Key(name));
        return UpdateSignature.FormatPublicKey(key.PublicKey);
    }

    [Fact]
    public void Init_WritesVersionOne_SignedByEveryRootGiven()
    {
        // The release key goes in as public text and the operations key as a key file, which
        // covers both accepted forms.
        Init("--add-root", Key("root1"), "--add-root", Key("root2"), "--root-threshold", "2", "--add-release", KeyText("A"), "--add-operations", Key("B"));

        var trust = Read(TrustPath);
        Assert.Equal(1, trust.Version);
        // 365 days after the fixed clock is 2028-01-02 12:00 UTC.
        Assert.Equal(Now.UtcDateTime.AddDays(365), trust.Expires);
        Assert.Equal(2, trust.Role(TrustRole.Root).Threshold);
        Assert.Equal([KeyText("A")], trust.Role(TrustRole.Release).Keys.Select(UpdateSignature.FormatPublicKey));
        Assert.Equal([KeyText("B")], trust.Role(TrustRole.Operations).Keys.Select(UpdateSignature.FormatPublicKey));
        var signatures = File.ReadAllBytes(TrustPath + ".sig");
        // With a threshold of 2, one valid root signature would not be enough, so null here means
        // that both roots signed.
        Assert.Null(trust.Role(TrustRole.Root).Refusal(trust.Bytes, signatures));
        Assert.Equal(2, File.ReadAllLines(TrustPath + ".sig").Length);
    }

    [Fact]
    public void Update_RotatesAReleaseKey_IntoTheNextVersionADeviceTakes()
    {
        Init("--add-root", Key("root1"), "--add-release", Key("A"));

        Assert.Equal(0, Update("--sign-root", Key("root1"), "--add-release", Key("B"), "--remove-release", KeyText("A")).Code);
        // A root change has to satisfy the old and the new root keys. Version 2 trusts root1, so
        // root1 must sign although it is being removed; root2 is given as a key file, not as
        // public text, so it can sign for version 3.
        Assert.Equal(0, Update("--sign-root", Key("root1"), "--add-root", Key("root2"), "--remove-root", Key("root1"), "--sign-root", Key("root1")).Code);

        var first = Read(TrustPath);
        var second = File.ReadAllBytes(CdnTrust(2));
        Assert.Null(first.SuccessorRefusal(second, File.ReadAllBytes(CdnTrust(2) + ".sig"), out var two));
        Assert.Equal([KeyText("B")], two!.Role(TrustRole.Release).Keys.Select(UpdateSignature.FormatPublicKey));
        // Versions are taken one step at a time: version 1 vouches for 2, and the parsed 2, not
        // version 1, vouches for 3.
        Assert.Null(two.SuccessorRefusal(File.ReadAllBytes(CdnTrust(3)), File.ReadAllBytes(CdnTrust(3) + ".sig"), out var three));
        Assert.Equal([KeyText("root2")], three!.Role(TrustRole.Root).Keys.Select(UpdateSignature.FormatPublicKey));
    }

    [Fact]
    public void Release_ShipsTheTrustFile_SignsWithKeyIds_AndCarriesTheLaterVersionsOver()
    {
        Init("--add-root", Key("root1"), "--add-release", Key("A"));
        Assert.Equal(0, Update("--sign-root", Key("root1"), "--add-release", Key("B")).Code);
        var data = Path.Combine(_temp, "data");

        // B is a release key from version 2 on, while the trust file shipped is version 1, which
        // lists A alone.
        var result = Pack("--game", TestPaths.SampleGame, "--data-out", data, "--cdn-out", Cdn, "--root", TestPaths.RepositoryRoot,
            "--trust", TrustPath, "--sign-key", Key("A"), "--sign-key", Key("B"));

        Assert.True(result.Code == 0, result.Error);
        // The signatures cover the exact bytes, so the file must be copied, not written anew.
        Assert.Equal(File.ReadAllBytes(TrustPath), File.ReadAllBytes(Path.Combine(data, "trust.json")));
        Assert.Equal(File.ReadAllBytes(TrustPath + ".sig"), File.ReadAllBytes(Path.Combine(data, "trust.json.sig")));
        Assert.True(File.Exists(CdnTrust(2)));
        Assert.DoesNotContain("updateKey", XDocument.Load(Path.Combine(data, "gameconfig.xml")).Root!.Elements().Select(e => e.Name.LocalName));
        var config = Path.Combine(Cdn, "morvu", "gameconfig.xml");
        var lines = File.ReadAllLines(config + ".sig");
        Assert.Equal(2, lines.Length);
        // Sixteen hex digits of key id, a space, then 88 base64 characters, which decode to a
        // 64-byte signature.
        Assert.All(lines, l => Assert.Matches("^[0-9a-f]{16} [A-Za-z0-9+/]{86}==$", l));
        // A device still on version 1 accepts the release through A's line, and B's unknown line
        // beside it does no harm.
        Assert.Null(Read(TrustPath).Role(TrustRole.Release).Refusal(File.ReadAllBytes(config), File.ReadAllBytes(config + ".sig")));
    }

    /// <summary>
    /// Member data is static and cannot know the temporary folder, so paths and keys stand as
    /// placeholders until the test fills them. The first word picks the base command; a row
    /// starting with "trust" is run as written, which is how the first one leaves out --trust.
    /// </summary>
    public static TheoryData<string[], string> Misuses => new()
    {
        { ["trust", "update", "--sign-root", "{root1}"], "--trust" },
        { ["update", "--sign-root", "{root1}", "--remove-release", "{B}"], "--remove-release {B} is not one of the release keys" },
        { ["update", "--sign-root", "{root1}", "--add-release", "{A}"], "is one of the release keys already" },
        { ["update", "--sign-root", "{root1}", "--release-threshold", "2"], "--release-threshold 2 is more than the 1 release keys" },
        { ["update", "--sign-root", "{root1}", "--add-release", "not-a-key"], "--add-release not-a-key is neither a key file nor a public key in base64" },
        { ["update", "--sign-root", "{root2}", "--add-release", "{B}"], "trust version 2 would be refused by devices: the signature does not verify with the root keys of trust version 1" },
        { ["update", "--sign-root", "{root1}", "--add-root", "{root2pub}", "--root-threshold", "2"], "1 of the root keys of trust version 2 signed it, 2 needed" },
        { ["init", "--out", "{temp}/other.json", "--add-root", "{root1}"], "trust init needs at least one --add-root and one --add-release" },
        { ["release", "--trust", "{trust}"], "--trust needs --sign-key" },
        { ["release", "--sign-key", "{A}", "--sign-key", "{B}"], "--sign-key is given once without --trust" },
        { ["release", "--trust", "{trust}", "--sign-key", "{B}"], "is not a release key of trust version 1" },
    };

    [Theory]
    [MemberData(nameof(Misuses))]
    public void Misuse_IsOneLine_ExitCodeTwo_AndWritesNothing(string[] args, string expected)
    {
        Init("--add-root", Key("root1"), "--add-release", Key("A"));
        // The closing brace is part of each placeholder, so replacing {root2} leaves {root2pub}
        // intact.
        string Fill(string text) => text.Replace("{root1}", Key("root1"), StringComparison.Ordinal).Replace("{root2}", Key("root2"), StringComparison.Ordinal)
            .Replace("{root2pub}", KeyText("root2"), StringComparison.Ordinal).Replace("{A}", Key("A"), StringComparison.Ordinal)
            .Replace("{B}", Key("B"), StringComparison.Ordinal).Replace("{trust}", TrustPath, StringComparison.Ordinal).Replace("{temp}", _temp, StringComparison.Ordinal);
        var filled = args.Select(Fill).ToArray();
        string[] command = filled[0] switch
        {
            "update" => ["trust", "update", "--trust", TrustPath, "--cdn-out", Cdn, .. filled[1..]],
            "init" => ["trust", .. filled],
            "release" => ["--game", TestPaths.SampleGame, "--data-out", Path.Combine(_temp, "data"), "--cdn-out", Cdn, "--root", TestPaths.RepositoryRoot, .. filled[1..]],
            _ => filled,
        };

        var (code, _, error) = RunParsed(command);

        Assert.Equal(2, code);
        Assert.Contains(Fill(expected), error, StringComparison.Ordinal);
        // The final newline is trimmed first; otherwise the split would yield an empty second
        // item.
        Assert.Single(error.TrimEnd().Split('\n'));
        Assert.False(File.Exists(CdnTrust(2)));
        Assert.False(Directory.Exists(Path.Combine(_temp, "data")));
    }

    /// <summary>A misuse the parser catches is a usage error too: both end in one line and exit code 2.</summary>
    private (int Code, string Output, string Error) RunParsed(string[] args)
    {
        try
        {
            return Pack(args);
        }
        catch (Cli.UsageException ex)
        {
            // Gives a parser error the same prefix and line ending as printed output, so the
            // one-line check applies to both; other exceptions still fail the test.
            return (Cli.ExitCode.BadUsage, string.Empty, "Pack: " + ex.Message + "\n");
        }
    }
}
