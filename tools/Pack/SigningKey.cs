/*
 * Creates and loads the Ed25519 key that signs releases and trust files. Generate writes a new
 * private key file and hands back only the public half as text. Load checks the file's
 * permissions, then reads and imports it. File errors come out as PackException with the path in
 * the message.
 */
using Cli;
using Config;
using NSec.Cryptography;

namespace Pack;

/// <summary>The release signer's private key: a PKCS#8 PEM file that only its owner can read.</summary>
internal static class SigningKey
{
    /// <summary>Writes a new key to path (never over an existing file) and returns its public key as "updateKey" text.</summary>
    public static string Generate(string path)
    {
        // NSec refuses to export a private key unless its export policy was set at creation, so
        // the Export call below depends on this parameter.
        using var key = Key.Create(UpdateSignature.Algorithm, new KeyCreationParameters { ExportPolicy = KeyExportPolicies.AllowPlaintextExport });
        var pem = key.Export(KeyBlobFormat.PkixPrivateKeyText);
        try
        {
            var folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
            Directory.CreateDirectory(folder);
            // CreateNew makes the existence check and the creation one step, so a file that
            // appears meanwhile is not overwritten.
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
            if (!OperatingSystem.IsWindows())
            {
                // Setting the mode at creation leaves no moment in which the key file exists with
                // wider permissions.
                options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            }

            using var stream = new FileStream(path, options);
            stream.Write(pem);
        }
        catch (IOException) when (File.Exists(path))
        {
            // This handler must come before the general one, which would also catch this
            // IOException and lose the clearer message.
            throw new PackException($"{path} exists; a key is never overwritten (remove it first if you mean to replace it)");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new PackException($"cannot write {path}: {ex.Message}");
        }

        return UpdateSignature.FormatPublicKey(key.PublicKey);
    }

    /// <summary>Reads the key; one that others may read or write is refused, as ssh refuses it, before it is read.</summary>
    public static Key Load(string path)
    {
        byte[] pem;
        try
        {
            if (!OperatingSystem.IsWindows())
            {
                RefuseShared(path, File.GetUnixFileMode(path));
            }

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

        // The caller owns the key and must dispose it.
        return key;
    }

    /// <summary>
    /// Any group or other bit for reading or writing refuses the file; execute bits are not looked
    /// at. Mode 0640 is reported as "readable" and 0620 as "writable"; when both apply, "readable"
    /// wins.
    /// </summary>
    private static void RefuseShared(string path, UnixFileMode mode)
    {
        const UnixFileMode readByOthers = UnixFileMode.GroupRead | UnixFileMode.OtherRead;
        const UnixFileMode writtenByOthers = UnixFileMode.GroupWrite | UnixFileMode.OtherWrite;
        if ((mode & (readByOthers | writtenByOthers)) != 0)
        {
            var what = (mode & readByOthers) != 0 ? "readable" : "writable";
            var octal = Convert.ToString((int)mode, 8).PadLeft(4, '0');
            throw new UsageException($"key file {path} is {what} by others (mode {octal}): chmod 600 {path}");
        }
    }
}
