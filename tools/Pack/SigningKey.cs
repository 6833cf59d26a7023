/*
 * Creates and loads the Ed25519 key that signs the CDN configuration. Generate serves keygen and
 * Load serves a signed release; both use the same PEM format, so a file from one can be read by
 * the other, and both report failures as PackException.
 */
using Config;
using NSec.Cryptography;

namespace Pack;

/// <summary>The release signer's private key: a PKCS#8 PEM file that only its owner can read.</summary>
internal static class SigningKey
{
    /// <summary>Writes a new key to path (never over an existing file) and returns its public key as "updateKey" text.</summary>
    public static string Generate(string path)
    {
        // NSec refuses to export a private key unless its policy allows it at creation.
        using var key = Key.Create(UpdateSignature.Algorithm, new KeyCreationParameters { ExportPolicy = KeyExportPolicies.AllowPlaintextExport });
        var pem = key.Export(KeyBlobFormat.PkixPrivateKeyText);
        try
        {
            var folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
            Directory.CreateDirectory(folder);
            // CreateNew checks and creates in one step, so a file that appears in between is not
            // overwritten either.
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
            if (!OperatingSystem.IsWindows())
            {
                // Set at creation, so the file is never readable by others even briefly; the
                // property is not supported on Windows.
                options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            }

            using var stream = new FileStream(path, options);
            stream.Write(pem);
        }
        catch (IOException) when (File.Exists(path))
        {
            throw new PackException($"{path} exists; a key is never overwritten (remove it first if you mean to replace it)");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new PackException($"cannot write {path}: {ex.Message}");
        }

        return UpdateSignature.FormatPublicKey(key.PublicKey);
    }

    /// <summary>
    /// The caller owns the returned key and must dispose it.
    /// </summary>
    public static Key Load(string path)
    {
        byte[] pem;
        try
        {
            pem = File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new PackException($"--sign-key {path}: {ex.Message}");
        }

        if (!Key.TryImport(UpdateSignature.Algorithm, pem, KeyBlobFormat.PkixPrivateKeyText, out var key) || key == null)
        {
            throw new PackException($"--sign-key {path} is not an Ed25519 private key written by keygen");
        }

        return key;
    }
}
