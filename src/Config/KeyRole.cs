using NSec.Cryptography;

namespace Config;

/// <summary>
/// The keys of one role and how many of them must sign (m of n). Name says whose keys they are in a
/// refusal ("the package's updateKey", "the release keys of trust version 3").
/// </summary>
public sealed class KeyRole
{
    private readonly PublicKey[] _keys;

    public KeyRole(string name, IEnumerable<PublicKey> keys, int threshold)
    {
        ArgumentNullException.ThrowIfNull(keys);
        Name = name;
        _keys = keys.ToArray();
        ArgumentOutOfRangeException.ThrowIfLessThan(threshold, 1);
        Threshold = threshold;
    }

    public string Name { get; }

    public IReadOnlyList<PublicKey> Keys => _keys;

    public int Threshold { get; }

    /// <summary>Null when at least the threshold of the role's keys signed data; otherwise why not, for the log.</summary>
    public string? Refusal(ReadOnlySpan<byte> data, ReadOnlySpan<byte> signatureFile)
    {
        if (UpdateSignature.ParseSignatureFile(signatureFile, out var why) is not { } lines)
        {
            return why;
        }

        var signers = Signers(data, lines);
        if (signers >= Threshold)
        {
            return null;
        }

        return Threshold == 1 ? "the signature does not verify with " + Name : $"{signers} of {Name} signed it, {Threshold} needed";
    }

    /// <summary>
    /// How many distinct keys of the role signed data: a "KEYID" line counts for its key alone, a bare
    /// line for whichever key it verifies with.
    /// </summary>
    private int Signers(ReadOnlySpan<byte> data, List<(string? KeyId, byte[] Signature)> lines)
    {
        var signed = new bool[_keys.Length];
        foreach (var (keyId, signature) in lines)
        {
            for (var i = 0; i < _keys.Length; i++)
            {
                if (!signed[i] && (keyId == null || keyId == UpdateSignature.KeyId(_keys[i])) && UpdateSignature.Algorithm.Verify(_keys[i], data, signature))
                {
                    signed[i] = true;
                    break;
                }
            }
        }

        return signed.Count(s => s);
    }
}
