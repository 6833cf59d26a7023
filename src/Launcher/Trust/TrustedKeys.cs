using System.Globalization;
using Config;
using Engine;

namespace Launcher;

/// <summary>
/// The keys this start trusts, by role. A package with a trust file starts from it, then walks the
/// later versions it kept in the persistent folder and those the CDN serves, each taken only when a
/// threshold of the root keys of the version before and of its own signed it, and never a lower one.
/// A package with only "updateKey" trusts that key as its one release key, and nothing rotates.
/// </summary>
internal sealed class TrustedKeys
{
    /// <summary>Later trust versions asked of the CDN at most in one start.</summary>
    public const int MaxVersionsPerStart = 8;

    private readonly KeyRole? _legacyRelease;

    private TrustMetadata? _trust;

    private TrustedKeys(TrustMetadata? trust, KeyRole? legacyRelease)
    {
        _trust = trust;
        _legacyRelease = legacyRelease;
    }

    /// <summary>A trust file names the keys (else the single "updateKey"): later versions may replace it.</summary>
    public bool Rotates => _trust != null;

    /// <summary>The trust version in force; 0 without a trust file.</summary>
    public int Version => _trust?.Version ?? 0;

    /// <summary>The trust in force names operations keys: a halt or revoke may come signed by them beside the configuration.</summary>
    public bool HasOperationsKeys => _trust?.Role(TrustRole.Operations).Keys.Count > 0;

    /// <summary>Whether any key may sign a configuration at all (false when the package's key or trust file is broken).</summary>
    internal bool HasReleaseKeys => ReleaseRole != null;

    private KeyRole? ReleaseRole => _trust?.Role(TrustRole.Release) ?? _legacyRelease;

    private static string KeptTrustPath(int version) => Path.Combine(GameBasePathDefine.DOCUMENT_DIR, ReleaseLayout.TrustVersionFile(version));

    /// <summary>True when a threshold of the role's keys in force signed data.</summary>
    public bool Verifies(TrustRole role, ReadOnlySpan<byte> data, ReadOnlySpan<byte> signatureFile) => Refusal(role, data, signatureFile) == null;

    /// <summary>Null when a threshold of the role's keys in force signed data; otherwise why not, for the log.</summary>
    public string? Refusal(TrustRole role, ReadOnlySpan<byte> data, ReadOnlySpan<byte> signatureFile)
    {
        if (_trust != null)
        {
            return _trust.Role(role).Refusal(data, signatureFile);
        }

        if (role != TrustRole.Release)
        {
            return "the package names no " + TrustMetadata.RoleName(role) + " keys";
        }

        return _legacyRelease == null ? "the package's updateKey is not an Ed25519 public key" : _legacyRelease.Refusal(data, signatureFile);
    }

    /// <summary>
    /// The keys of the package: its trust file (then the versions kept since) when it ships one, else
    /// its "updateKey"; null when it has neither (updates are unsigned). A broken trust file or key is
    /// logged and trusts no release key, so nothing unsigned slips in.
    /// </summary>
    internal static TrustedKeys? FromPackage(byte[]? packagedTrust, byte[]? packagedSignatures)
    {
        if (packagedTrust != null)
        {
            var trust = TrustMetadata.Parse(packagedTrust, out var why);
            why ??= trust!.Role(TrustRole.Root).Refusal(packagedTrust, packagedSignatures ?? []);
            if (why != null)
            {
                Log.Error("The packaged " + ReleaseLayout.TrustFileName + " is not used: " + why + ": no update and no document copy is trusted");
                return new TrustedKeys(null, null);
            }

            var keys = new TrustedKeys(trust, null);
            keys.WalkKeptVersions();
            return keys;
        }

        var text = GameConfigData.PackagedUpdateKey;
        if (text.Length == 0)
        {
            return null;
        }

        if (!UpdateSignature.TryParsePublicKey(text, out var key))
        {
            Log.Error("The packaged updateKey is not an Ed25519 public key (32 bytes in base64): no update and no document copy is trusted");
            return new TrustedKeys(null, null);
        }

        return new TrustedKeys(null, new KeyRole("the package's updateKey", [key], 1));
    }

    /// <summary>The CDN address of the next trust version.</summary>
    internal string NextVersionAddress() =>
        GameBasePathDefine.CDN_ROOT_DIR + "/" + ReleaseLayout.TrustVersionFile(Version + 1);

    /// <summary>
    /// Takes the next trust version from the CDN when it follows the one in force, and keeps it in the
    /// persistent folder (a failed write is logged: it is asked for again at the next start). Null when
    /// taken; otherwise why not.
    /// </summary>
    internal string? Advance(byte[] bytes, byte[] signatures)
    {
        var refusal = Follow(bytes, signatures);
        if (refusal == null)
        {
            Keep(bytes, signatures);
        }

        return refusal;
    }

    /// <summary>One warning when the trust version in force is past its expiry: its keys still count, so no device is locked out.</summary>
    internal void WarnIfExpired()
    {
        if (_trust != null && Time.UtcNow >= _trust.Expires)
        {
            Log.Warning("Trust version " + Version.ToString(CultureInfo.InvariantCulture) + " expired at " + SignedGameConfig.FormatExpires(_trust.Expires)
                + " and no later one was found: its keys are still used");
        }
    }

    private string? Follow(byte[] bytes, byte[] signatures)
    {
        var refusal = _trust!.SuccessorRefusal(bytes, signatures, out var next);
        if (next != null)
        {
            _trust = next;
        }

        return refusal;
    }

    /// <summary>The versions this device took from the CDN before, each checked again as when it came: a planted one is not.</summary>
    private void WalkKeptVersions()
    {
        while (true)
        {
            var path = KeptTrustPath(Version + 1);
            var signaturePath = path + UpdateSignature.SignatureSuffix;
            try
            {
                if (!KeptFile.Exists(path) || !KeptFile.Exists(signaturePath))
                {
                    return;
                }

                if (Follow(KeptFile.ReadAllBytes(path, TrustMetadata.MaxBytes), KeptFile.ReadAllBytes(signaturePath, UpdateSignature.MaxSignatureFileBytes)) is { } refusal)
                {
                    Log.Warning("The kept trust file " + path + " is not used: " + refusal);
                    return;
                }
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Log.Warning("The kept trust file " + path + " cannot be read: " + ex.Message);
                return;
            }
        }
    }

    private void Keep(byte[] bytes, byte[] signatures)
    {
        var path = KeptTrustPath(Version);
        try
        {
            KeptFile.CreateFolder(Path.GetDirectoryName(path)!);
            AtomicFile.WriteAllBytes(path + UpdateSignature.SignatureSuffix, signatures);
            AtomicFile.WriteAllBytes(path, bytes);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error("Cannot keep trust version " + Version.ToString(CultureInfo.InvariantCulture) + " in " + path + ": " + ex.Message);
        }
    }
}
