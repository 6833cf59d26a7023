/*
 * Checks how a signed configuration is read and judged, and how signature files and the packaged
 * update key are handled. Most tests build entries as text, turn them into a SignedGameConfig
 * through the Read helper, and then look at a parsed property or call Refusal, which returns null
 * for an accepted configuration and a reason otherwise. Refusal gets the time, the floor of what
 * was accepted before and the device's package as arguments, so each theory can vary one of them
 * and hold the rest still. The remaining tests work on the static GameConfigData store and on
 * UpdateSignature with freshly made keys.
 */
using System.Text;
using NSec.Cryptography;

namespace Config.Tests;

/// <summary>The signature file, the packaged key and the checks of a signed configuration's entries.</summary>
public sealed class SignedGameConfigTests : IDisposable
{
    /// <summary>
    /// The time is fixed so that expiry does not depend on the machine's clock. The expiry rows are
    /// written around it: 21:30:01Z still passes, while 21:30:00Z, the very same instant, counts as
    /// expired.
    /// </summary>
    private static readonly DateTime s_now = new(2026, 12, 22, 21, 30, 0, DateTimeKind.Utc);

    /// <summary>
    /// xUnit constructs the class anew for each test case, so each case runs between the creation
    /// and the disposal of its own ConfigWorld, though no test reads the field.
    /// </summary>
    private readonly ConfigWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Wraps the entries in a root element, so that a test states just the entries it is about. The
    /// out value is dropped: these tests judge the returned configuration.
    /// </summary>
    private static SignedGameConfig Read(string entries) =>
        SignedGameConfig.Read(Encoding.UTF8.GetBytes("<root>" + entries + "</root>"), [], "Test", out _);

    /// <summary>
    /// The assertion makes a mistyped version in a test row fail here, instead of letting a default
    /// VersionData slip into the comparison.
    /// </summary>
    private static VersionData Version(string text)
    {
        VersionData version = default;
        Assert.True(version.LoadString(text));
        return version;
    }

    /// <summary>
    /// The device's side of the package check. Its name and platform must match the pkgname and
    /// platform entries in Good, or the rows that expect acceptance are refused.
    /// </summary>
    private static readonly SignedFor s_package = new("morvu", "android", ReleaseChannel.Default);

    /// <summary>
    /// Holds what Refusal asks for except an expiry, which the tests that expect acceptance append
    /// themselves. Version 1.0.1, serial 7 and size 20480 come back in the expected refusals and
    /// chunk counts, so changing one here means changing those rows too.
    /// </summary>
    private const string Good =
        "<version value=\"1.0.1\" /><assemblyMd5 value=\"0123456789abcdef0123456789abcdef\" />" +
        "<assemblySha256 value=\"0123456789abcdef0123456789abcdef0123456789abcdef0123456789abcdef\" />" +
        "<serial value=\"7\" /><pkgname value=\"morvu\" /><platform value=\"android\" /><assemblySize value=\"20480\" />";

    /// <summary>By priority, then weight; a malformed entry and an address the launcher may not ask are left out.</summary>
    [Theory]
    [InlineData("https://a.example/;2;1,https://b.example/;1;5,https://c.example/;1;9", "https://c.example/ https://b.example/ https://a.example/")]
    [InlineData("http://cdn.example/;1;1, https://ok.example/;3;1 ,https://bad.example/;x;1,https://short.example/;1", "https://ok.example/")]
    [InlineData("", "")]
    public void Mirrors_InOrderOfPriorityThenWeight_OnlyAllowedOnes(string mirrors, string expected)
    {
        // In the first row b and c share priority 1, so weight decides: 9 comes before 5, and a,
        // with priority 2, is last. In the second, the plain http address, the priority "x" and
        // the entry without a weight drop out, while the spaces around the good entry do no harm.
        var config = Read(Good + "<mirrors value=\"" + mirrors + "\" />");

        // No mirrors join to an empty string, which is what the last row expects.
        Assert.Equal(expected, string.Join(' ', config.Mirrors));
    }

    /// <summary>One well-formed digest for each chunk of the signed size (20480 bytes: one chunk), or none at all.</summary>
    [Theory]
    [InlineData("0123456789abcdef0123456789abcdef0123456789abcdef0123456789abcdef", true)]
    [InlineData("0123456789abcdef0123456789abcdef0123456789abcdef0123456789abcdef,0123456789abcdef0123456789abcdef0123456789abcdef0123456789abcdef", false)]
    [InlineData("0123456789ABCDEF0123456789abcdef0123456789abcdef0123456789abcdef", false)]
    [InlineData("", false)]
    public void AssemblyChunks_OneDigestPerChunkOfTheSignedSize(string chunks, bool named)
    {
        // The signed size of 20480 bytes makes one chunk, so two well-formed digests are one too
        // many. An upper-case digit spoils a digest, and an empty value names none; in these cases
        // the property is null, not a partial list.
        var config = Read(Good + "<assemblyChunks value=\"" + chunks + "\" />");

        Assert.Equal(named, config.AssemblyChunks != null);
    }

    /// <summary>
    /// An offset is converted before the comparison: 22:30:01+01:00 is 21:30:01Z, one second ahead
    /// of s_now. A time without a zone is refused even though its digits lie ahead. For rollback, a
    /// version equal to the highest accepted one passes and a lower one is refused.
    /// </summary>
    [Theory]
    [InlineData("2026-12-22T21:30:01Z", null, null)]
    [InlineData("2026-12-22T22:30:01+01:00", null, null)]
    [InlineData("2026-12-22T21:30:00Z", null, "it expired at 2026-12-22T21:30:00Z (freeze)")]
    [InlineData("2026-12-22T21:30:01", null, "it names no UTC time in \"expires\"")]
    [InlineData("next week", null, "it names no UTC time in \"expires\"")]
    [InlineData("2027-01-01T00:00:00Z", "1.0.1", null)]
    [InlineData("2027-01-01T00:00:00Z", "1.0.2", "its version 1.0.1 is lower than 1.0.2, accepted before (rollback)")]
    public void Refusal_ExpiryAndRollback(string expires, string? highest, string? refusal)
    {
        var config = Read(Good + $"<expires value=\"{expires}\" />");

        // The floor has no serial and no digest here, so that the version alone can cause a
        // rollback refusal.
        var result = config.Refusal(s_now, new AcceptedFloor(highest == null ? null : Version(highest), null, null), s_package);

        if (refusal == null)
        {
            Assert.Null(result);
        }
        else
        {
            Assert.StartsWith(refusal, result, StringComparison.Ordinal);
        }
    }

    /// <summary>
    /// These rows do not start from Good, and several lack more than one entry, so they also fix
    /// the order of the checks. The first has no version, SHA-256 or size and must report the
    /// version; the last two have no size either and must report the SHA-256.
    /// </summary>
    [Theory]
    [InlineData("<assemblyMd5 value=\"0123456789abcdef0123456789abcdef\" />", "it names no version")]
    [InlineData("<version value=\"1.0\" />", "it names no version")]
    [InlineData("<version value=\"1.0.1\" /><assemblySha256 value=\"0123456789ABCDEF0123456789abcdef0123456789abcdef0123456789abcdef\" />", "it names no SHA-256")]
    [InlineData("<version value=\"1.0.1\" /><assemblySha256 value=\"abc\" />", "it names no SHA-256")]
    public void Refusal_MissingOrMalformedEntries(string entries, string refusal)
    {
        var config = Read(entries + "<serial value=\"7\" /><pkgname value=\"morvu\" /><platform value=\"android\" /><expires value=\"2027-01-01T00:00:00Z\" />");

        Assert.StartsWith(refusal, config.Refusal(s_now, AcceptedFloor.None, s_package), StringComparison.Ordinal);
    }

    /// <summary>
    /// The entries that bind a configuration to its place in time and to its package: a serial that only
    /// rises (the same serial only for the same bytes), the package and platform, a signed size.
    /// </summary>
    [Theory]
    [InlineData("", null, false, null)]
    [InlineData("", 6L, false, null)]
    [InlineData("", 7L, true, null)]
    [InlineData("", 7L, false, "its serial 7 was accepted before for other bytes (replay)")]
    [InlineData("", 8L, false, "its serial 7 is lower than 8, accepted before (replay)")]
    [InlineData("serial=", null, false, "it names no serial")]
    [InlineData("serial=-3", null, false, "it names no serial")]
    [InlineData("pkgname=other", null, false, "it is signed for package \"other\" on \"android\", not \"morvu\" on \"android\" (mix-and-match)")]
    [InlineData("platform=ios", null, false, "it is signed for package \"morvu\" on \"ios\", not \"morvu\" on \"android\" (mix-and-match)")]
    [InlineData("assemblySize=", null, false, "it names no size in \"assemblySize\"")]
    [InlineData("assemblySize=0", null, false, "it names no size in \"assemblySize\"")]
    public void Refusal_SerialPackageAndSize(string replace, long? acceptedSerial, bool sameBytes, string? refusal)
    {
        // An empty replace leaves these entries untouched, so the first five rows differ just in
        // the floor they meet.
        var entries = Good + "<expires value=\"2027-01-01T00:00:00Z\" />";
        if (replace.Length > 0)
        {
            // "serial=" splits into the key and an empty value, which tests an entry that is
            // present but blank.
            var (key, value) = (replace.Split('=')[0], replace.Split('=')[1]);
            // The entry is rewritten in place, not appended, so the key does not occur twice. A
            // key that is missing from the entries would change nothing, so a new row needs one
            // that is already there.
            entries = System.Text.RegularExpressions.Regex.Replace(entries, "<" + key + " value=\"[^\"]*\" />", $"<{key} value=\"{value}\" />");
        }

        var config = Read(entries);
        // The floor is built after reading because the same-bytes case needs the digest of this
        // very configuration. With serial 7 accepted before, its own digest lets it through again
        // and another digest makes it a replay; with serial 6 the digest does not matter.
        var floor = new AcceptedFloor(null, acceptedSerial, sameBytes ? config.BytesSha256 : new string('0', 64));

        var result = config.Refusal(s_now, floor, s_package);

        if (refusal == null)
        {
            Assert.Null(result);
        }
        else
        {
            Assert.StartsWith(refusal, result, StringComparison.Ordinal);
        }
    }

    /// <summary>A configuration is for one channel (none named: the default one), and a device of another refuses it.</summary>
    [Theory]
    [InlineData(null, "default", null)]
    [InlineData("default", "default", null)]
    [InlineData("beta", "beta", null)]
    [InlineData(null, "beta", "it is signed for channel \"default\", not \"beta\" (mix-and-match)")]
    [InlineData("beta", "default", "it is signed for channel \"beta\", not \"default\" (mix-and-match)")]
    [InlineData("beta", "qa", "it is signed for channel \"beta\", not \"qa\" (mix-and-match)")]
    public void Refusal_Channel(string? signedChannel, string deviceChannel, string? refusal)
    {
        // A null channel leaves the entry out altogether, which must act like naming "default".
        var config = Read(Good + "<expires value=\"2027-01-01T00:00:00Z\" />" + (signedChannel != null ? $"<channel value=\"{signedChannel}\" />" : string.Empty));

        // Just the channel is changed on the device's side, so package and platform still match.
        // The whole text is compared here, not its beginning.
        Assert.Equal(refusal, config.Refusal(s_now, AcceptedFloor.None, s_package with { Channel = deviceChannel }));
    }

    [Fact]
    public void Read_LeavesTheStoreAsItIs()
    {
        // The result is dropped because the side effects are the point: reading a configuration
        // must not put its version or its serverDown flag into the static store.
        Read(Good + "<serverDown value=\"1\" />");

        Assert.False(GameConfigData.GetConfigStr("version", out _));
        Assert.False(GameConfigData.serverDown);
    }

    [Fact]
    public void PackagedUpdateKey_ComesFromThePackagedCopyAlone()
    {
        // Each of the three sources brings its own updateKey. The document and the remote copy are
        // loaded after the packaged one, so the test fails if a later load can replace the key.
        GameConfigData.LoadLocal(Encoding.UTF8.GetBytes("<root><updateKey value=\"packaged\" /></root>"));
        GameConfigData.LoadDocument("<root><updateKey value=\"document\" /></root>");
        GameConfigData.Init();
        GameConfigData.LoadRemote(Encoding.UTF8.GetBytes("<root><updateKey value=\"remote\" /></root>"));

        Assert.Equal("packaged", GameConfigData.PackagedUpdateKey);
    }

    [Fact]
    public void Refusal_SignatureFiles()
    {
        using var key = Key.Create(UpdateSignature.Algorithm);
        var data = "<root />"u8.ToArray();
        var good = UpdateSignature.FormatSignatureFile(UpdateSignature.Algorithm.Sign(key, data));
        var text = Encoding.ASCII.GetString(good);
        // Blanks and a CRLF around the signature are tolerated. Forty base64 characters hold at
        // most 30 bytes, "AAAA" after the end makes the text malformed, and the two bytes put
        // before the good file are not ASCII. The last case has the right length and form, so it
        // gets as far as the verification and fails there.
        var cases = new (byte[] File, string? Refusal)[]
        {
            (good, null),
            (Encoding.ASCII.GetBytes("  " + text.TrimEnd() + "\r\n"), null),
            ([], "the signature is empty"),
            ("\n"u8.ToArray(), "the signature is empty"),
            (Encoding.ASCII.GetBytes(text[..40]), "the signature is not 64 bytes in base64"),
            (Encoding.ASCII.GetBytes(text.TrimEnd() + "AAAA"), "the signature is not 64 bytes in base64"),
            ([0xC3, 0xA9, .. good], "the signature is not 64 bytes in base64"),
            (Encoding.ASCII.GetBytes(Convert.ToBase64String(new byte[64])), "the signature does not verify with the package's updateKey"),
        };

        Assert.All(cases, c => Assert.Equal(c.Refusal, UpdateSignature.Refusal(key.PublicKey, data, c.File)));
    }

    [Fact]
    public void TryParsePublicKey_OnlyThirtyTwoBytesInBase64()
    {
        using var key = Key.Create(UpdateSignature.Algorithm);
        var text = UpdateSignature.FormatPublicKey(key.PublicKey);

        Assert.True(UpdateSignature.TryParsePublicKey(" " + text + "\n", out var parsed));
        Assert.Equal(text, UpdateSignature.FormatPublicKey(parsed));
        // "AAAA" is valid base64 but decodes to 3 bytes, so the length is checked as well as the
        // alphabet.
        Assert.All(new[] { string.Empty, "AAAA", text + "AAAA", "not base64 at all!!" }, t => Assert.False(UpdateSignature.TryParsePublicKey(t, out _)));
    }
}
