using System.Globalization;
using System.Text;
using Config;
using Engine;
using NSec.Cryptography;

namespace Launcher;

/// <summary>
/// Signed updates. When the package ships "updateKey", a remote configuration counts only with a
/// signature by that key, a version not below the highest one accepted before and an expiry still
/// ahead; the CDN copy of the assembly must match its SHA-256 as well as its MD5; and the document
/// copy is trusted only while the signed configuration kept beside it still verifies and names it.
/// </summary>
internal sealed class SignedUpdates
{
    public const string RefusedLine = "DownloadRemoteGameConfig refused: ";

    /// <summary>A version record is "a.b.c": a few dozen bytes at most.</summary>
    private const int MaxAcceptedVersionBytes = 64;

    /// <summary>The package's key; null when there is none, or when its "updateKey" is no key (then nothing verifies).</summary>
    private readonly PublicKey? _updateKey;

    /// <summary>The highest version accepted before this start: a kept configuration below it vouches for nothing.</summary>
    private readonly VersionData? _floorAtStart;

    private SignedUpdates(bool signed, PublicKey? updateKey, VersionData? floorAtStart)
    {
        IsSigned = signed;
        _updateKey = updateKey;
        _floorAtStart = floorAtStart;
    }

    /// <summary>Before the packaged configuration is read: nothing is signed.</summary>
    public static SignedUpdates Unsigned { get; } = new(false, null, null);

    /// <summary>The package names an update key: every update must be signed.</summary>
    public bool IsSigned { get; }

    /// <summary>The signed remote configuration of this launch, once accepted.</summary>
    public SignedGameConfig? Accepted { get; private set; }

    private static string SignedConfigPath => Path.Combine(GameBasePathDefine.DOCUMENT_DIR, LoadDll.SIGNED_GAMECONFIG_NAME);

    private static string SignedConfigSignaturePath => SignedConfigPath + UpdateSignature.SignatureSuffix;

    private static string AcceptedVersionPath => Path.Combine(GameBasePathDefine.DOCUMENT_DIR, LoadDll.ACCEPTED_VERSION_NAME);

    /// <summary>Takes the key from the packaged configuration; warns once per start when there is none.</summary>
    public static SignedUpdates FromPackage()
    {
        var text = GameConfigData.PackagedUpdateKey;
        if (text.Length == 0)
        {
            Log.Warning("Updates are unsigned: the packaged gameconfig.xml has no updateKey, so the CDN's configuration and code are trusted as they come");
            return Unsigned;
        }

        if (!UpdateSignature.TryParsePublicKey(text, out var key))
        {
            Log.Error("The packaged updateKey is not an Ed25519 public key (32 bytes in base64): no update and no document copy is trusted");
        }

        return new SignedUpdates(true, key, ReadAcceptedVersion());
    }

    /// <summary>
    /// Checks a received configuration and its signature before the store reads them. False when they
    /// are refused (<paramref name="refusal"/> says why, for the caller's line) or do not parse (logged
    /// as an unsigned copy that does not parse; no refusal).
    /// </summary>
    public bool Accept(byte[] config, byte[] signature, out string? refusal)
    {
        refusal = _updateKey == null
            ? "the package's updateKey is not an Ed25519 public key"
            : UpdateSignature.Refusal(_updateKey, config, signature);
        if (refusal != null)
        {
            return false;
        }

        var signed = SignedGameConfig.Read(config, signature, "CheckRemoteGameConfig", out var status);
        if (status <= 0)
        {
            Log.Info(string.Format(CultureInfo.InvariantCulture, "DownloadRemoteGameConfig failed status:{0}", status));
            return false;
        }

        refusal = signed.Refusal(Time.UtcNow, ReadAcceptedVersion());
        if (refusal != null)
        {
            return false;
        }

        Accepted = signed;
        return true;
    }

    /// <summary>After the store took the accepted copy: no later start takes a lower version.</summary>
    public void RecordAcceptedVersion()
    {
        if (Accepted == null || !Accepted.TryGetVersion(out var version))
        {
            return;
        }

        if (ReadAcceptedVersion() is { } highest && version.CompareTo(highest) <= 0)
        {
            return;
        }

        try
        {
            BaseHelper.MakeFileDirValid(AcceptedVersionPath);
            AtomicFile.WriteAllBytes(AcceptedVersionPath, Encoding.ASCII.GetBytes(version.ToString()));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // The launch goes on with a checked copy; only the next start's rollback check is weaker.
            Log.Error("Cannot record the accepted version " + version + " in " + AcceptedVersionPath + ": " + ex.Message);
        }
    }

    /// <summary>The highest version accepted before; null when none is recorded or the record cannot be read.</summary>
    private static VersionData? ReadAcceptedVersion()
    {
        try
        {
            if (!KeptFile.Exists(AcceptedVersionPath))
            {
                return null;
            }

            var text = Encoding.ASCII.GetString(KeptFile.ReadAllBytes(AcceptedVersionPath, MaxAcceptedVersionBytes)).Trim();
            VersionData version = default;
            if (version.LoadString(text))
            {
                return version;
            }

            Log.Warning("The accepted version record " + AcceptedVersionPath + " holds no version: ignored");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Cannot read the accepted version record " + AcceptedVersionPath + ": " + ex.Message);
        }

        return null;
    }

    /// <summary>
    /// Whether the signed configuration kept in the document directory still verifies with the
    /// package's key and names exactly these bytes (their MD5 and SHA-256). Where no configuration of
    /// this start names them (a refused update, skip-patch, an offline start), the kept one vouches
    /// only while it is current: not expired and not below the version accepted before this start, so
    /// a writer of the folder cannot bring back any build the key ever signed. Logs why not.
    /// </summary>
    public bool VouchesFor(string documentPath, string sha256, string md5)
    {
        string? refusal;
        if (_updateKey == null)
        {
            refusal = "the package has no valid updateKey";
        }
        else if (!KeptFile.Exists(SignedConfigPath) || !KeptFile.Exists(SignedConfigSignaturePath))
        {
            refusal = "no signed configuration is kept beside it";
        }
        else
        {
            var freshNamesIt = Accepted != null && string.Equals(Accepted.AssemblySha256, sha256, StringComparison.Ordinal);
            refusal = KeptConfigRefusal(_updateKey, sha256, md5, freshNamesIt ? null : _floorAtStart, mustBeCurrent: !freshNamesIt);
        }

        if (refusal != null)
        {
            Log.Warning("Document assembly " + documentPath + " not used: " + refusal);
            return false;
        }

        return true;
    }

    private static string? KeptConfigRefusal(PublicKey key, string sha256, string md5, VersionData? floor, bool mustBeCurrent)
    {
        byte[] config;
        byte[] signature;
        try
        {
            config = KeptFile.ReadAllBytes(SignedConfigPath, ReadLimits.MaxConfigBytes);
            signature = KeptFile.ReadAllBytes(SignedConfigSignaturePath, UpdateSignature.MaxSignatureFileBytes);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return "the kept signed configuration cannot be read: " + ex.Message;
        }

        if (UpdateSignature.Refusal(key, config, signature) is { } signatureRefusal)
        {
            return "the kept signed configuration fails: " + signatureRefusal;
        }

        var kept = SignedGameConfig.Read(config, signature, "LoadSignedDocumentGameConfig", out var status);
        if (status <= 0)
        {
            return "the kept signed configuration does not parse";
        }

        if (!string.Equals(kept.AssemblyMd5, md5, StringComparison.Ordinal))
        {
            return "the kept signed configuration names MD5 " + kept.AssemblyMd5 + ", not " + md5;
        }

        if (!string.Equals(kept.AssemblySha256, sha256, StringComparison.Ordinal))
        {
            return "the kept signed configuration names SHA-256 " + kept.AssemblySha256 + ", not " + sha256;
        }

        return mustBeCurrent && kept.Refusal(Time.UtcNow, floor) is { } stale ? "the kept signed configuration is not current: " + stale : null;
    }

    /// <summary>Keeps the accepted signed configuration beside the document copy it vouches for; true when written or nothing to keep.</summary>
    public bool SaveAccepted()
    {
        if (Accepted == null)
        {
            return true;
        }

        try
        {
            BaseHelper.MakeFileDirValid(SignedConfigPath);
            AtomicFile.WriteAllBytes(SignedConfigPath, Accepted.Bytes);
            AtomicFile.WriteAllBytes(SignedConfigSignaturePath, Accepted.Signature);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error("Cannot keep the signed configuration in " + SignedConfigPath + ": " + ex.Message);
            return false;
        }
    }
}
