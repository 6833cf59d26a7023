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
public partial class LoadDll
{
    /// <summary>The accepted signed remote configuration, kept in the document directory.</summary>
    public const string SIGNED_GAMECONFIG_NAME = "signedgameconfig.xml";

    /// <summary>The highest remote version this install accepted, in the document directory.</summary>
    public const string ACCEPTED_VERSION_NAME = "acceptedversion.txt";

    private const string RefusedLine = "DownloadRemoteGameConfig refused: ";

    /// <summary>A version record is "a.b.c": a few dozen bytes at most.</summary>
    private const int MaxAcceptedVersionBytes = 64;

    /// <summary>The package names an update key: every update must be signed.</summary>
    private bool m_UpdatesSigned;

    /// <summary>The package's key; null when there is none, or when its "updateKey" is no key (then nothing verifies).</summary>
    private PublicKey? m_UpdateKey;

    /// <summary>The signed remote configuration of this launch, once accepted.</summary>
    private SignedGameConfig? m_AcceptedRemote;

    private static string SignedConfigPath => Path.Combine(GameBasePathDefine.DOCUMENT_DIR, SIGNED_GAMECONFIG_NAME);

    private static string SignedConfigSignaturePath => SignedConfigPath + UpdateSignature.SignatureSuffix;

    private static string AcceptedVersionPath => Path.Combine(GameBasePathDefine.DOCUMENT_DIR, ACCEPTED_VERSION_NAME);

    /// <summary>Takes the key from the packaged configuration; warns once per start when there is none.</summary>
    private void InitUpdateKey()
    {
        var text = GameConfigData.PackagedUpdateKey;
        m_UpdatesSigned = text.Length > 0;
        if (!m_UpdatesSigned)
        {
            Log.Warning("Updates are unsigned: the packaged gameconfig.xml has no updateKey, so the CDN's configuration and code are trusted as they come");
            return;
        }

        if (!UpdateSignature.TryParsePublicKey(text, out m_UpdateKey))
        {
            Log.Error("The packaged updateKey is not an Ed25519 public key (32 bytes in base64): no update and no document copy is trusted");
        }
    }

    /// <summary>
    /// Checks a received configuration and its signature before the store reads them. False when the
    /// launch ended: refused (one line with the reason) or not parsed (as an unsigned copy that does not parse).
    /// </summary>
    private bool AcceptSignedRemote(byte[] config, byte[] signature)
    {
        var refusal = m_UpdateKey == null
            ? "the package's updateKey is not an Ed25519 public key"
            : UpdateSignature.Refusal(m_UpdateKey, config, signature);
        if (refusal != null)
        {
            Log.Error(RefusedLine + refusal);
            SetErrorStatus(GameLaunchStatus.ERROR_INIT_REMOTE_GAMECONFIG_FAILED);
            return false;
        }

        var signed = SignedGameConfig.Read(config, signature, "CheckRemoteGameConfig", out var status);
        if (status <= 0)
        {
            Log.Info(string.Format(CultureInfo.InvariantCulture, "DownloadRemoteGameConfig failed status:{0}", status));
            SetErrorStatus(GameLaunchStatus.ERROR_INIT_REMOTE_GAMECONFIG_FAILED);
            return false;
        }

        refusal = signed.Refusal(Time.UtcNow, ReadAcceptedVersion());
        if (refusal != null)
        {
            Log.Error(RefusedLine + refusal);
            SetErrorStatus(GameLaunchStatus.ERROR_INIT_REMOTE_GAMECONFIG_FAILED);
            return false;
        }

        m_AcceptedRemote = signed;
        return true;
    }

    /// <summary>After the store took the accepted copy: no later start takes a lower version.</summary>
    private void RecordAcceptedVersion()
    {
        if (m_AcceptedRemote == null || !m_AcceptedRemote.TryGetVersion(out var version))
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
            if (!File.Exists(AcceptedVersionPath))
            {
                return null;
            }

            var text = Encoding.ASCII.GetString(CappedFile.ReadAllBytes(AcceptedVersionPath, MaxAcceptedVersionBytes)).Trim();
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
    /// package's key and names exactly these bytes (their MD5 and SHA-256). Logs why not.
    /// </summary>
    private bool IsVouchedForByKeptConfig(string sha256, string md5)
    {
        string? refusal;
        if (m_UpdateKey == null)
        {
            refusal = "the package has no valid updateKey";
        }
        else if (!File.Exists(SignedConfigPath) || !File.Exists(SignedConfigSignaturePath))
        {
            refusal = "no signed configuration is kept beside it";
        }
        else
        {
            refusal = KeptConfigRefusal(m_UpdateKey, sha256, md5);
        }

        if (refusal != null)
        {
            Log.Warning("Document assembly " + GameBasePathDefine.CombineDocumentAssemblyPath(HOT_ASSEMBLY_FULL_NAME) + " not used: " + refusal);
            return false;
        }

        return true;
    }

    private static string? KeptConfigRefusal(PublicKey key, string sha256, string md5)
    {
        byte[] config;
        byte[] signature;
        try
        {
            config = CappedFile.ReadAllBytes(SignedConfigPath, ReadLimits.MaxConfigBytes);
            signature = CappedFile.ReadAllBytes(SignedConfigSignaturePath, UpdateSignature.MaxSignatureFileBytes);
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

        return null;
    }

    /// <summary>Keeps the accepted signed configuration beside the document copy it vouches for; true when written or nothing to keep.</summary>
    private bool SaveSignedConfig()
    {
        if (m_AcceptedRemote == null)
        {
            return true;
        }

        try
        {
            BaseHelper.MakeFileDirValid(SignedConfigPath);
            AtomicFile.WriteAllBytes(SignedConfigPath, m_AcceptedRemote.Bytes);
            AtomicFile.WriteAllBytes(SignedConfigSignaturePath, m_AcceptedRemote.Signature);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error("Cannot keep the signed configuration in " + SignedConfigPath + ": " + ex.Message);
            return false;
        }
    }
}
