/*
 * Builds and checks the chain of trust versions that says which keys hold which role. Chain starts
 * from the package's trust file and follows the numbered versions in the CDN tree, each accepted
 * by the one before it. Init and Update both take the roles from NextRoles, sign the formatted
 * bytes with Sign, and put the result through the refusal check before Write touches the disk.
 * Update works from the last version of Chain, so a broken chain stops it.
 */
using Cli;
using Config;
using NSec.Cryptography;

namespace Pack;

/// <summary>
/// trust init and trust update, and the chain a release ships: the package's trust file followed by
/// the versions in the CDN tree, each checked as a device checks it.
/// </summary>
internal static class TrustFiles
{
    /// <summary>One trust version as written: its bytes and its signature file.</summary>
    public sealed record Version(TrustMetadata Trust, byte[] Signatures);

    /// <summary>The package's trust file and the later versions below the CDN tree's PKG/trust/, in order; the last is in force.</summary>
    public static List<Version> Chain(string trustFile, string? cdnOut, string package)
    {
        var first = Read(trustFile, "--trust " + trustFile);
        var chain = new List<Version> { first };
        // The first version has no predecessor to vouch for it, so it must be signed by the roots
        // it names itself. Later versions are checked against the one before them in the loop
        // below.
        if (first.Trust.Role(TrustRole.Root).Refusal(first.Trust.Bytes, first.Signatures) is { } refusal)
        {
            throw new UsageException($"--trust {trustFile} is not signed by its own roots: {refusal}");
        }

        // Each turn looks for the version after the last one accepted, and the first gap ends the
        // chain: with versions 2 and 4 in the tree after a first version 1, the chain is 1, 2.
        // Without a CDN tree the chain is the trust file alone.
        while (cdnOut != null)
        {
            var path = Path.Combine(cdnOut, ReleaseLayout.CdnTrustFile(package, chain[^1].Trust.Version + 1));
            if (!File.Exists(path))
            {
                break;
            }

            var bytes = ReadBytes(path);
            var signatures = ReadBytes(path + UpdateSignature.SignatureSuffix);
            if (chain[^1].Trust.SuccessorRefusal(bytes, signatures, out var next) is { } broken)
            {
                throw new UsageException($"{path} does not follow version {chain[^1].Trust.Version}: {broken}");
            }

            chain.Add(new Version(next!, signatures));
        }

        return chain;
    }

    /// <summary>trust init: version 1, signed by the root key files among --add-root.</summary>
    public static void Init(PackOptions options, TextWriter output, DateTime now)
    {
        if (File.Exists(options.TrustOut))
        {
            throw new UsageException($"{options.TrustOut} exists; a trust file is never overwritten (trust update makes the next version)");
        }

        var roles = NextRoles(null, options);
        // No separate signing roots are passed, so only the --add-root arguments that are key
        // files sign version 1.
        var (bytes, signatures) = Sign(1, ExpiresFrom(options, now), roles, options, []);
        var trust = TrustMetadata.Parse(bytes, out _)!;
        // A root given as a bare public key counts as a key but cannot sign. With a threshold of
        // 2, one key file and one public key give a single signature, which is too few.
        if (trust.Role(TrustRole.Root).Refusal(bytes, signatures) is { } refusal)
        {
            throw new UsageException("too few root key files sign trust version 1: " + refusal);
        }

        Write(options.TrustOut, bytes, signatures);
        output.WriteLine($"pack: wrote trust version 1 {options.TrustOut}");
    }

    /// <summary>trust update: the next version into the CDN tree, signed by a threshold of the current roots and of its own.</summary>
    public static void Update(PackOptions options, TextWriter output, DateTime now)
    {
        var current = Chain(options.Trust!, options.CdnOut, options.Package)[^1].Trust;
        var roles = NextRoles(current, options);
        var version = current.Version + 1;
        // The signers are the --sign-root style files in SignRoots together with newly added root
        // key files, since the new version must satisfy the current roots as well as its own.
        var (bytes, signatures) = Sign(version, ExpiresFrom(options, now), roles, options, options.SignRoots);
        // The same check that Chain makes on reading, made before writing, so a version that Chain
        // would refuse never gets into the tree.
        if (current.SuccessorRefusal(bytes, signatures, out _) is { } refusal)
        {
            throw new UsageException($"trust version {version} would be refused by devices: {refusal}");
        }

        var path = Path.Combine(options.CdnOut!, ReleaseLayout.CdnTrustFile(options.Package, version));
        Write(path, bytes, signatures);
        output.WriteLine($"pack: wrote trust version {version} {path}");
    }

    /// <summary>The key of a key argument: a key file (its private key comes along) or a public key in base64.</summary>
    private static (PublicKey Public, string? PrivateFile) KeyOf(string option, string text)
    {
        // A file is tried first, so a text that is both an existing path and valid base64 is taken
        // as the path.
        if (File.Exists(text))
        {
            using var key = SigningKey.Load(text);
            return (key.PublicKey, text);
        }

        if (UpdateSignature.TryParsePublicKey(text, out var publicKey))
        {
            return (publicKey, null);
        }

        throw new UsageException($"{option} {text} is neither a key file nor a public key in base64");
    }

    /// <summary>
    /// Works out the keys and threshold of each role by applying removals, then additions, to the
    /// current version's roles, or to empty ones when there is none. Because removals come first, a
    /// key can be removed and added again in one run, and the threshold is checked only against the
    /// final keys.
    /// </summary>
    private static Dictionary<TrustRole, (IReadOnlyList<PublicKey> Keys, int Threshold)> NextRoles(TrustMetadata? current, PackOptions options)
    {
        var roles = new Dictionary<TrustRole, (IReadOnlyList<PublicKey>, int)>();
        foreach (var role in Enum.GetValues<TrustRole>())
        {
            var name = TrustMetadata.RoleName(role);
            var keys = current?.Role(role).Keys.ToList() ?? [];
            foreach (var text in options.Remove[role])
            {
                // A key may be named by its id or in any form KeyOf takes. A text shaped like an
                // id is compared only as an id; passing it on to KeyOf could fail with a message
                // about key files instead of the one below.
                var index = keys.FindIndex(k => text == UpdateSignature.KeyId(k) || (!IsKeyId(text) && KeyOf("--remove-" + name, text).Public.Equals(k)));
                if (index < 0)
                {
                    throw new UsageException($"--remove-{name} {text} is not one of the {name} keys");
                }

                keys.RemoveAt(index);
            }

            foreach (var text in options.Add[role])
            {
                var key = KeyOf("--add-" + name, text).Public;
                if (keys.Contains(key))
                {
                    throw new UsageException($"--add-{name} {text} is one of the {name} keys already");
                }

                keys.Add(key);
            }

            // The option wins, then the current threshold, then 1. Removing two of three keys
            // while the threshold stays 2 leaves one key, which is refused. Operations may have no
            // keys at all; another role without keys fails at the default threshold of 1.
            var threshold = options.Threshold[role] ?? current?.Role(role).Threshold ?? 1;
            if (threshold > keys.Count && (role != TrustRole.Operations || keys.Count > 0))
            {
                throw new UsageException($"--{name}-threshold {threshold} is more than the {keys.Count} {name} keys");
            }

            roles[role] = (keys, threshold);
        }

        return roles;
    }

    /// <summary>The bytes, and one signature line by every root key file given (the signing roots and the added ones).</summary>
    private static (byte[] Bytes, byte[] Signatures) Sign(int version, DateTime expires, Dictionary<TrustRole, (IReadOnlyList<PublicKey> Keys, int Threshold)> roles, PackOptions options, IEnumerable<string> signRoots)
    {
        var bytes = TrustMetadata.Format(version, expires, roles);
        // Added roots given as public keys have no file and so are left out here. Distinct drops
        // repeated paths only.
        var files = signRoots.Concat(options.Add[TrustRole.Root].Where(File.Exists)).Distinct(StringComparer.Ordinal);
        var lines = new List<(PublicKey, byte[])>();
        foreach (var file in files)
        {
            using var key = SigningKey.Load(file);
            // Two different paths can hold the same key, so signatures are also kept to one per
            // public key.
            if (!lines.Any(l => l.Item1.Equals(key.PublicKey)))
            {
                lines.Add((key.PublicKey, UpdateSignature.Algorithm.Sign(key, bytes)));
            }
        }

        return (bytes, UpdateSignature.FormatSignatureFile(lines));
    }

    /// <summary>
    /// Turns the --expires option into a moment. Zero or negative spans are refused, and so is
    /// TimeSpan.MaxValue, which would overflow the addition to now.
    /// </summary>
    private static DateTime ExpiresFrom(PackOptions options, DateTime now)
    {
        var ahead = options.TrustExpires.AheadOf(now);
        if (ahead <= TimeSpan.Zero || ahead == TimeSpan.MaxValue)
        {
            throw new UsageException($"--expires {options.TrustExpires.Text} is not a time ahead");
        }

        return now + ahead;
    }

    /// <summary>
    /// Lowercase only, since the id is compared character by character.
    /// </summary>
    private static bool IsKeyId(string text) => text.Length == UpdateSignature.KeyIdLength && text.All(char.IsAsciiHexDigitLower);

    /// <summary>
    /// Reads a trust file with its signature file, and both must be there. Only the format is
    /// checked here; whether the signatures are good is left to Chain.
    /// </summary>
    private static Version Read(string path, string what)
    {
        var bytes = ReadBytes(path);
        var trust = TrustMetadata.Parse(bytes, out var why) ?? throw new UsageException($"{what} is not a trust file: {why}");
        return new Version(trust, ReadBytes(path + UpdateSignature.SignatureSuffix));
    }

    private static byte[] ReadBytes(string path)
    {
        try
        {
            return File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new PackException($"cannot read {path}: {ex.Message}");
        }
    }

    /// <summary>The signatures first, then the file: a tree that is read meanwhile never shows a version without them.</summary>
    private static void Write(string path, byte[] bytes, byte[] signatures)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            // The inner using block closes the signature file before the trust file is created.
            // CreateNew makes either write fail rather than replace an existing version.
            using (var stream = new FileStream(path + UpdateSignature.SignatureSuffix, FileMode.CreateNew, FileAccess.Write))
            {
                stream.Write(signatures);
            }

            using (var stream = new FileStream(path, FileMode.CreateNew, FileAccess.Write))
            {
                stream.Write(bytes);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new PackException($"cannot write {path}: {ex.Message}");
        }
    }
}
