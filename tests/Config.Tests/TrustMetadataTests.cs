/*
 * Tests signature files that carry several lines, and the trust files that say which keys may sign
 * and how many must. KeyRole.Refusal counts the distinct keys whose lines verify over the data and
 * compares that count with a threshold. TrustMetadata.Parse turns a file into a trust object or
 * gives a reason, and SuccessorRefusal decides whether a new trust file may follow the current
 * one. The tests share two key pairs, made for each test case, and small helpers that sign with
 * them.
 */
using System.Text;
using NSec.Cryptography;

namespace Config.Tests;

/// <summary>Signature files of several lines counted against a threshold, and what a trust file and its successor must be.</summary>
public sealed class TrustMetadataTests : IDisposable
{
    private static readonly DateTime Expires = new(2028, 1, 1, 0, 0, 0, DateTimeKind.Utc);
    /// <summary>
    /// The Line and Bare helpers sign these bytes, so a role must be asked about the same bytes for
    /// their signatures to count.
    /// </summary>
    private static readonly byte[] Data = "<root />"u8.ToArray();

    private readonly Key _a = Key.Create(UpdateSignature.Algorithm);
    private readonly Key _b = Key.Create(UpdateSignature.Algorithm);

    public void Dispose()
    {
        _a.Dispose();
        _b.Dispose();
    }

    /// <summary>
    /// Writes one line as key id, blank, base64 signature. With keyIdOf the line claims another id
    /// than that of the key that signed, which makes a mislabelled signature.
    /// </summary>
    private string Line(Key key, string? keyIdOf = null) =>
        (keyIdOf ?? UpdateSignature.KeyId(key.PublicKey)) + " " + Convert.ToBase64String(UpdateSignature.Algorithm.Sign(key, Data)) + "\n";

    /// <summary>
    /// A line without a key id, so the role has to find out by itself which of its keys signed.
    /// </summary>
    private string Bare(Key key) => Convert.ToBase64String(UpdateSignature.Algorithm.Sign(key, Data)) + "\n";

    [Fact]
    public void KeyRole_CountsEachKeyOnce_ByItsLine()
    {
        var role = new KeyRole("the release keys of trust version 1", [_a.PublicKey, _b.PublicKey], 2);
        // Both keys are needed, so a repeated signature by one still counts as 1 of 2, with or
        // without an id. A malformed line refuses the whole file as malformed, even after a line
        // that is good, instead of being skipped.
        var cases = new (string File, string? Refusal)[]
        {
            (Line(_a) + Line(_b), null),
            (Bare(_a) + Line(_b), null),
            ("\r\n" + Line(_b) + Line(_a) + "\r\n", null),
            (Line(_a) + Line(_a), "1 of the release keys of trust version 1 signed it, 2 needed"),
            (Bare(_a) + Bare(_a), "1 of the release keys of trust version 1 signed it, 2 needed"),
            // A's signature under B's id counts for neither.
            (Line(_a) + Line(_a, UpdateSignature.KeyId(_b.PublicKey)), "1 of the release keys of trust version 1 signed it, 2 needed"),
            (Line(_a) + "not a line\n", "the signature is not 64 bytes in base64"),
            (Line(_a) + "0123 " + Convert.ToBase64String(new byte[64]), "the signature is not 64 bytes in base64"),
            (string.Empty, "the signature is empty"),
        };

        Assert.All(cases, c => Assert.Equal(c.Refusal, role.Refusal(Data, Encoding.ASCII.GetBytes(c.File))));
        // With a threshold of one the refusal has another wording, without a count.
        Assert.Equal("the signature does not verify with one key", new KeyRole("one key", [_b.PublicKey], 1).Refusal(Data, Encoding.ASCII.GetBytes(Line(_a))));
    }

    [Fact]
    public void FormatSignatureFile_WritesALinePerKey_ThatTheRoleReads()
    {
        var file = UpdateSignature.FormatSignatureFile([(_a.PublicKey, UpdateSignature.Algorithm.Sign(_a, Data)), (_b.PublicKey, UpdateSignature.Algorithm.Sign(_b, Data))]);

        // The texts can be compared because signing the same bytes twice with one key gives the
        // same signature here.
        Assert.Equal(Line(_a) + Line(_b), Encoding.ASCII.GetString(file));
        Assert.Matches("^[0-9a-f]{16}$", UpdateSignature.KeyId(_a.PublicKey));
        // The role lists its keys in the other order than the file does, which must make no
        // difference.
        Assert.Null(new KeyRole("both", [_b.PublicKey, _a.PublicKey], 2).Refusal(Data, file));
    }

    /// <summary>
    /// The keys are made for each test instance while these rows are static, so {A} stands for the
    /// public key and {AID} for its id until the test fills them in. The row naming one key twice
    /// is refused for the repetition, not for its threshold.
    /// </summary>
    public static TheoryData<string, string> BrokenFiles => new()
    {
        { "not json", "it is not JSON" },
        { """{"version":0,"expires":"2028-01-01T00:00:00Z","roles":{}}""", "it names no version" },
        { """{"version":1,"expires":"2028-01-01T00:00:00","roles":{}}""", "it names no UTC time in \"expires\"" },
        { """{"version":1,"expires":"2028-01-01T00:00:00Z","roles":{"root":{"threshold":1,"keys":["{A}"]}}}""", "it names no \"release\" role" },
        { """{"version":1,"expires":"2028-01-01T00:00:00Z","roles":{"root":{"threshold":2,"keys":["{A}"]}}}""", "the \"root\" threshold 2 is more than its 1 keys" },
        { """{"version":1,"expires":"2028-01-01T00:00:00Z","roles":{"root":{"threshold":2,"keys":["{A}","{A}"]}}}""", "the \"root\" role names the key {AID} twice" },
        { """{"version":1,"expires":"2028-01-01T00:00:00Z","roles":{"root":{"threshold":0,"keys":["{A}"]}}}""", "it names no \"root\" role with a threshold from 1" },
        { """{"version":1,"expires":"2028-01-01T00:00:00Z","roles":{"root":{"threshold":1,"keys":["AAAA"]}}}""", "a \"root\" key is not an Ed25519 public key" },
    };

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void Parse_RefusesWhatIsNoTrustFile(string text, string expected)
    {
        // The closing brace in the pattern keeps this from touching {AID}, which occurs in the
        // expected text and is filled in below.
        var filled = text.Replace("{A}", UpdateSignature.FormatPublicKey(_a.PublicKey), StringComparison.Ordinal);

        Assert.Null(TrustMetadata.Parse(Encoding.UTF8.GetBytes(filled), out var why));
        Assert.StartsWith(expected.Replace("{AID}", UpdateSignature.KeyId(_a.PublicKey), StringComparison.Ordinal), why, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(2, true, true, null)]
    [InlineData(3, true, true, "it names version 3, not 2")]
    [InlineData(1, true, true, "it names version 1, not 2 (replay)")]
    [InlineData(2, false, true, "the signature does not verify with the root keys of trust version 1")]
    [InlineData(2, true, false, "the signature does not verify with the root keys of trust version 2")]
    public void SuccessorRefusal_TheNextVersion_SignedByTheOldRootsAndTheNew(int version, bool oldRootSigns, bool newRootSigns, string? expected)
    {
        // Version 1 trusts key A as root and its successor names key B, so each signature can be
        // left out on its own. The old root must approve the handover and the new one must sign
        // too; the version must be exactly one higher, so 3 is refused as well as 1.
        var first = Trust(1, _a.PublicKey);
        var nextBytes = TrustMetadata.Format(version, Expires, Roles(_b.PublicKey));
        var signers = new List<(PublicKey, byte[])>();
        if (oldRootSigns)
        {
            signers.Add((_a.PublicKey, UpdateSignature.Algorithm.Sign(_a, nextBytes)));
        }

        if (newRootSigns)
        {
            signers.Add((_b.PublicKey, UpdateSignature.Algorithm.Sign(_b, nextBytes)));
        }

        Assert.Equal(expected, first.SuccessorRefusal(nextBytes, UpdateSignature.FormatSignatureFile(signers), out var next));
        // The out value must agree with the answer: a successor is handed over only when there is
        // no refusal.
        Assert.Equal(expected == null, next != null);
    }

    /// <summary>
    /// One key serves as root and release, and the operations role has no keys at all, which still
    /// has to parse.
    /// </summary>
    private static Dictionary<TrustRole, (IReadOnlyList<PublicKey>, int)> Roles(PublicKey root) => new()
    {
        [TrustRole.Root] = ([root], 1),
        [TrustRole.Release] = ([root], 1),
        [TrustRole.Operations] = ([], 1),
    };

    /// <summary>
    /// Parse returns null for a refused file, so a mistake in Roles would show up in the caller as
    /// a null reference, not as a reason.
    /// </summary>
    private static TrustMetadata Trust(int version, PublicKey root) => TrustMetadata.Parse(TrustMetadata.Format(version, Expires, Roles(root)), out _)!;
}
