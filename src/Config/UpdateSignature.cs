using System.Diagnostics.CodeAnalysis;
using System.Text;
using NSec.Cryptography;

namespace Config;

/// <summary>
/// Ed25519 signatures over the remote configuration, shared with the Pack tool that makes them. The
/// package ships the public key as "updateKey" (the 32 key bytes in base64); the CDN serves a detached
/// signature beside the configuration, "gameconfig.xml.sig": the 64 signature bytes in base64 on one
/// line, over the configuration file's exact bytes.
/// </summary>
public static class UpdateSignature
{
    /// <summary>Appended to a file's name (and address) to name its signature.</summary>
    public const string SignatureSuffix = ".sig";

    public const int PublicKeySize = 32;

    public const int SignatureSize = 64;

    /// <summary>A signature file is one line of 88 characters; anything much longer is not one.</summary>
    public const int MaxSignatureFileBytes = 1024;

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

    /// <summary>The content of a signature file.</summary>
    public static byte[] FormatSignatureFile(ReadOnlySpan<byte> signature)
    {
        if (signature.Length != SignatureSize)
        {
            throw new ArgumentException($"an Ed25519 signature has {SignatureSize} bytes, not {signature.Length}", nameof(signature));
        }

        return Encoding.ASCII.GetBytes(Convert.ToBase64String(signature) + "\n");
    }

    /// <summary>Null when the signature file holds a signature of data by key; otherwise why not, for the log.</summary>
    public static string? Refusal(PublicKey key, ReadOnlySpan<byte> data, ReadOnlySpan<byte> signatureFile)
    {
        ArgumentNullException.ThrowIfNull(key);
        var text = signatureFile.Trim(" \t\r\n"u8);
        if (text.IsEmpty)
        {
            return "the signature is empty";
        }

        var signature = new byte[SignatureSize];
        if (!Ascii.IsValid(text) || !Convert.TryFromBase64String(Encoding.ASCII.GetString(text), signature, out var written) || written != SignatureSize)
        {
            return $"the signature is not {SignatureSize} bytes in base64";
        }

        return Algorithm.Verify(key, data, signature) ? null : "the signature does not verify with the package's updateKey";
    }
}
