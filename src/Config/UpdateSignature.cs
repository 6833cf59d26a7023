using System.Diagnostics.CodeAnalysis;
using System.Security.Cryptography;
using System.Text;
using NSec.Cryptography;

namespace Config;

/// <summary>
/// Ed25519 signatures over the remote configuration, shared with the Pack tool that makes them. The
/// package ships the public key as "updateKey" (the 32 key bytes in base64), or a trust file naming
/// keys by role; the CDN serves a detached signature file beside the configuration, "gameconfig.xml.sig",
/// over the configuration file's exact bytes: one signature a line, "KEYID BASE64" (the key's
/// <see cref="KeyId"/> and the 64 signature bytes in base64), or the bare base64 of the single-key form.
/// Several lines stand side by side while a key is rotated.
/// </summary>
public static class UpdateSignature
{
    /// <summary>Appended to a file's name (and address) to name its signature.</summary>
    public const string SignatureSuffix = ".sig";

    public const int PublicKeySize = 32;

    public const int SignatureSize = 64;

    /// <summary>A signature line is at most 106 characters; this holds more than any threshold needs.</summary>
    public const int MaxSignatureFileBytes = 1024;

    /// <summary>The hexadecimal digits of a key id.</summary>
    public const int KeyIdLength = 16;

    public static SignatureAlgorithm Algorithm => SignatureAlgorithm.Ed25519;

    /// <summary>Reads an "updateKey" text; false when it is not 32 bytes in base64.</summary>
    public static bool TryParsePublicKey(string text, [NotNullWhen(true)] out PublicKey? key)
    {
        ArgumentNullException.ThrowIfNull(text);
        key = null;
        var raw = new byte[PublicKeySize];
        if (!Convert.TryFromBase64String(text.Trim(), raw, out var written) || written != PublicKeySize)
        {
            return false;
        }

        return PublicKey.TryImport(Algorithm, raw, KeyBlobFormat.RawPublicKey, out key);
    }

    /// <summary>The "updateKey" text of a public key.</summary>
    public static string FormatPublicKey(PublicKey key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return Convert.ToBase64String(key.Export(KeyBlobFormat.RawPublicKey));
    }

    /// <summary>What a signature line names its key by: the first 16 hexadecimal digits of the SHA-256 of the key's 32 bytes.</summary>
    public static string KeyId(PublicKey key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return Convert.ToHexStringLower(SHA256.HashData(key.Export(KeyBlobFormat.RawPublicKey)))[..KeyIdLength];
    }

    /// <summary>The content of a single-key signature file: the bare base64 line.</summary>
    public static byte[] FormatSignatureFile(ReadOnlySpan<byte> signature) => Encoding.ASCII.GetBytes(Base64Of(signature) + "\n");

    /// <summary>The content of a signature file holding one "KEYID BASE64" line per signer.</summary>
    public static byte[] FormatSignatureFile(IEnumerable<(PublicKey Key, byte[] Signature)> signatures)
    {
        ArgumentNullException.ThrowIfNull(signatures);
        return Encoding.ASCII.GetBytes(string.Concat(signatures.Select(s => KeyId(s.Key) + " " + Base64Of(s.Signature) + "\n")));
    }

    /// <summary>Null when the signature file holds a signature of data by key; otherwise why not, for the log.</summary>
    public static string? Refusal(PublicKey key, ReadOnlySpan<byte> data, ReadOnlySpan<byte> signatureFile) =>
        new KeyRole("the package's updateKey", [key], 1).Refusal(data, signatureFile);

    /// <summary>
    /// The lines of a signature file; null, with why, when it is empty or any line is neither form.
    /// A bare line names no key.
    /// </summary>
    internal static List<(string? KeyId, byte[] Signature)>? ParseSignatureFile(ReadOnlySpan<byte> signatureFile, out string? why)
    {
        var text = signatureFile.Trim(" \t\r\n"u8);
        why = null;
        if (text.IsEmpty)
        {
            why = "the signature is empty";
            return null;
        }

        if (!Ascii.IsValid(text))
        {
            why = $"the signature is not {SignatureSize} bytes in base64";
            return null;
        }

        var lines = new List<(string?, byte[])>();
        foreach (var raw in Encoding.ASCII.GetString(text).Split('\n'))
        {
            var line = raw.Trim();
            var space = line.IndexOf(' ', StringComparison.Ordinal);
            var keyId = space < 0 ? null : line[..space];
            var signature = new byte[SignatureSize];
            if ((keyId != null && keyId.Length != KeyIdLength)
                || !Convert.TryFromBase64String(line[(space + 1)..].Trim(), signature, out var written) || written != SignatureSize)
            {
                why = $"the signature is not {SignatureSize} bytes in base64";
                return null;
            }

            lines.Add((keyId?.ToLowerInvariant(), signature));
        }

        return lines;
    }

    private static string Base64Of(ReadOnlySpan<byte> signature)
    {
        if (signature.Length != SignatureSize)
        {
            throw new ArgumentException($"an Ed25519 signature has {SignatureSize} bytes, not {signature.Length}", nameof(signature));
        }

        return Convert.ToBase64String(signature);
    }
}
