using System.Globalization;
using System.Text;
using Config;
using Engine;

namespace Launcher;

/// <summary>
/// Signed updates. When the package ships a trust file or "updateKey", a remote configuration counts
/// only when a threshold of the release keys in force (<see cref="TrustedKeys"/>) signed it, with a
/// version not below the highest one accepted before and an expiry still ahead; the CDN copy of the
/// assembly must match its SHA-256 as well as its MD5; and the document copy is trusted only while
/// the signed configuration kept beside it still verifies and names it.
/// </summary>
internal sealed class SignedUpdates
{
    public const string RefusedLine = "DownloadRemoteGameConfig refused: ";

    /// <summary>A version record is "a.b.c", a serial record a number and a SHA-256: a few dozen bytes at most.</summary>
    private const int MaxAcceptedRecordBytes = 128;

    /// <summary>What was accepted before this start: a kept configuration below it vouches for nothing.</summary>
    private readonly AcceptedFloor _floorAtStart;

    /// <summary>The kept signed configuration as read once in this start (or why there is none); read again after it is replaced.</summary>
    private (SignedGameConfig? Config, string? Why)? _kept;

    private SignedUpdates(TrustedKeys? keys)
    {
        Keys = keys;
        _floorAtStart = keys != null ? ReadFloor() : AcceptedFloor.None;
    }

    /// <summary>Before the packaged configuration is read: nothing is signed.</summary>
    public static SignedUpdates Unsigned { get; } = new(null);

    /// <summary>The package names keys: every update must be signed.</summary>
    public bool IsSigned => Keys != null;

    /// <summary>The keys by role; null when updates are unsigned.</summary>
    public TrustedKeys? Keys { get; }

    /// <summary>The last <see cref="Accept"/> refused the pair because the signature does not verify the bytes (not because of what they say).</summary>
    public bool SignatureFailed { get; private set; }

    /// <summary>The signed remote configuration of this launch, once accepted.</summary>
    public SignedGameConfig? Accepted { get; private set; }

    private static string SignedConfigPath => Path.Combine(GameBasePathDefine.DOCUMENT_DIR, LoadDll.SIGNED_GAMECONFIG_NAME);

    private static string SignedConfigSignaturePath => SignedConfigPath + UpdateSignature.SignatureSuffix;

    // The floor is the channel's own: moving to a channel with a lower version is no rollback.
    private static string AcceptedVersionPath =>
        Path.Combine(GameBasePathDefine.DOCUMENT_DIR, ReleaseChannel.RecordFileName(LoadDll.ACCEPTED_VERSION_NAME, GameBasePathDefine.CHANNEL));

    private static string AcceptedSerialPath =>
        Path.Combine(GameBasePathDefine.DOCUMENT_DIR, ReleaseChannel.RecordFileName(LoadDll.ACCEPTED_SERIAL_NAME, GameBasePathDefine.CHANNEL));

    /// <summary>The package, platform and channel every signed configuration must name: the folder the launcher asks the CDN for.</summary>
    internal static SignedFor ThisPackage => new(GameBasePathDefine.PKGNAME, ReleaseLayout.PlatformDirName, GameBasePathDefine.CHANNEL);

    /// <summary>Takes the keys from the package (see <see cref="TrustedKeys.FromPackage"/>); warns once per start when there are none.</summary>
    public static SignedUpdates FromPackage(byte[]? packagedTrust, byte[]? packagedTrustSignatures)
    {
        if (TrustedKeys.FromPackage(packagedTrust, packagedTrustSignatures) is not { } keys)
        {
            Log.Warning("Updates are unsigned: the packaged gameconfig.xml has no updateKey, so the CDN's configuration and code are trusted as they come");
            return Unsigned;
        }

        return new SignedUpdates(keys);
    }

    /// <summary>After a later trust version was taken: the kept configuration is checked again with the keys now in force.</summary>
    public void KeysChanged() => _kept = null;

    /// <summary>
    /// Checks a received configuration and its signature before the store reads them. False when they
    /// are refused (<paramref name="refusal"/> says why, for the caller's line) or do not parse (logged
    /// as an unsigned copy that does not parse; no refusal).
    /// </summary>
    public bool Accept(byte[] config, byte[] signature, out string? refusal)
    {
        SignatureFailed = false;
        refusal = Keys!.Refusal(TrustRole.Release, config, signature);
        if (refusal != null)
        {
            SignatureFailed = Keys.HasReleaseKeys;
            return false;
        }

        var signed = SignedGameConfig.Read(config, signature, "CheckRemoteGameConfig", out var status);
        if (status <= 0)
        {
            Log.Info(string.Format(CultureInfo.InvariantCulture, "DownloadRemoteGameConfig failed status:{0}", status));
            return false;
        }

        refusal = signed.Refusal(Time.UtcNow, ReadFloor(), ThisPackage);
        if (refusal != null)
        {
            return false;
        }

        Accepted = signed;
        return true;
    }

    /// <summary>After the store took the accepted copy: no later start takes a lower version, a lower serial, or this serial for other bytes.</summary>
    public void RecordAcceptedVersion()
    {
        if (Accepted == null || !Accepted.TryGetVersion(out var version))
        {
            return;
        }

        var floor = ReadRecordedFloor();
        if (floor.Version is not { } highest || version.CompareTo(highest) > 0)
        {
            Record(AcceptedVersionPath, version.ToString(), "version " + version);
        }

        if (Accepted.Serial is { } serial && (floor.Serial is not { } accepted || serial > accepted))
        {
            Record(AcceptedSerialPath, serial.ToString(CultureInfo.InvariantCulture) + " " + Accepted.BytesSha256, "serial " + serial);
        }
    }

    private static void Record(string path, string text, string what)
    {
        try
        {
            BaseHelper.MakeFileDirValid(path);
            AtomicFile.WriteAllBytes(path, Encoding.ASCII.GetBytes(text));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // The launch goes on with a checked copy; only the next start's rollback check is weaker.
            Log.Error("Cannot record the accepted " + what + " in " + path + ": " + ex.Message);
        }
    }

    /// <summary>
    /// What was accepted before: the records, raised to the kept signed configuration where it verifies
    /// and is this channel's, so a torn or deleted record lets nothing older in than the build the device keeps.
    /// </summary>
    private AcceptedFloor ReadFloor()
    {
        var recorded = ReadRecordedFloor();
        if (Kept(out _) is not { } kept || kept.Channel != GameBasePathDefine.CHANNEL)
        {
            return recorded;
        }

        var version = recorded.Version;
        if (kept.TryGetVersion(out var keptVersion) && (version is not { } highest || keptVersion.CompareTo(highest) > 0))
        {
            version = keptVersion;
        }

        return kept.Serial is { } keptSerial && (recorded.Serial is not { } serial || keptSerial > serial)
            ? new AcceptedFloor(version, keptSerial, kept.BytesSha256)
            : recorded with { Version = version };
    }

    /// <summary>What the records say was accepted before; a record that is missing or cannot be read counts as none.</summary>
    private static AcceptedFloor ReadRecordedFloor()
    {
        VersionData? version = null;
        if (ReadRecord(AcceptedVersionPath, "version") is { } versionText)
        {
            VersionData parsed = default;
            if (parsed.LoadString(versionText))
            {
                version = parsed;
            }
            else
            {
                Log.Warning("The accepted version record " + AcceptedVersionPath + " holds no version: ignored");
            }
        }

        long? serial = null;
        string? bytesSha256 = null;
        if (ReadRecord(AcceptedSerialPath, "serial") is { } serialText)
        {
            var parts = serialText.Split(' ');
            if (parts.Length == 2 && long.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var parsed))
            {
                serial = parsed;
                bytesSha256 = parts[1];
            }
            else
            {
                Log.Warning("The accepted serial record " + AcceptedSerialPath + " holds no serial: ignored");
            }
        }

        return new AcceptedFloor(version, serial, bytesSha256);
    }

    private static string? ReadRecord(string path, string what)
    {
        try
        {
            return KeptFile.Exists(path) ? Encoding.ASCII.GetString(KeptFile.ReadAllBytes(path, MaxAcceptedRecordBytes)).Trim() : null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Cannot read the accepted " + what + " record " + path + ": " + ex.Message);
            return null;
        }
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
        if (Kept(out var refusal) is { } kept)
        {
            var freshNamesIt = Accepted != null && Accepted.Names(sha256, md5);
            refusal = KeptConfigRefusal(kept, sha256, md5, mustBeCurrent: !freshNamesIt);
        }

        if (refusal != null)
        {
            Log.Warning("Document assembly " + documentPath + " not used: " + refusal);
            return false;
        }

        return true;
    }

    private string? KeptConfigRefusal(SignedGameConfig kept, string sha256, string md5, bool mustBeCurrent)
    {
        if (!kept.Names(sha256, md5))
        {
            return !string.Equals(kept.AssemblyMd5, md5, StringComparison.Ordinal)
                ? "the kept signed configuration names MD5 " + kept.AssemblyMd5 + ", not " + md5
                : "the kept signed configuration names SHA-256 " + kept.AssemblySha256 + ", not " + sha256;
        }

        return mustBeCurrent && kept.Refusal(Time.UtcNow, _floorAtStart, ThisPackage) is { } stale ? "the kept signed configuration is not current: " + stale : null;
    }

    /// <summary>
    /// The kept signed configuration when it verifies with the package's key and parses; else null and
    /// why. The floor, the cap of the document copy and its vouching all ask: it is read once.
    /// </summary>
    private SignedGameConfig? Kept(out string? why)
    {
        _kept ??= ReadKept();
        why = _kept.Value.Why;
        return _kept.Value.Config;
    }

    private (SignedGameConfig? Config, string? Why) ReadKept()
    {
        if (Keys is not { HasReleaseKeys: true } keys)
        {
            return (null, "the package has no valid updateKey");
        }

        if (!KeptFile.Exists(SignedConfigPath) || !KeptFile.Exists(SignedConfigSignaturePath))
        {
            return (null, "no signed configuration is kept beside it");
        }

        var config = ReadVerified(keys, out var why);
        return (config, why);
    }

    /// <summary>Verified with the release keys in force: a configuration signed by a key removed since vouches for nothing.</summary>
    private static SignedGameConfig? ReadVerified(TrustedKeys keys, out string? why)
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
            why = "the kept signed configuration cannot be read: " + ex.Message;
            return null;
        }

        if (keys.Refusal(TrustRole.Release, config, signature) is { } signatureRefusal)
        {
            why = "the kept signed configuration fails: " + signatureRefusal;
            return null;
        }

        var kept = SignedGameConfig.Read(config, signature, "LoadSignedDocumentGameConfig", out var status);
        why = status <= 0 ? "the kept signed configuration does not parse" : null;
        return status <= 0 ? null : kept;
    }

    /// <summary>
    /// The most the document copy may hold before it is read: the size the kept signed configuration
    /// names, so a planted file of any length costs no more than the build it claims to be. False, with
    /// one warning, when no kept configuration verifies: the copy would not be trusted anyway.
    /// </summary>
    public bool TryDocumentCopyCap(string documentPath, out long cap)
    {
        cap = 0;
        if (Kept(out var why) is { } kept)
        {
            if (kept.AssemblySize is { } size)
            {
                cap = size;
                return true;
            }

            why = "the kept signed configuration names no size in \"assemblySize\"";
        }

        Log.Warning("Document assembly " + documentPath + " not used: " + why);
        return false;
    }

    /// <summary>Keeps the accepted signed configuration beside the document copy it vouches for; true when written or nothing to keep.</summary>
    public bool SaveAccepted()
    {
        if (Accepted == null)
        {
            return true;
        }

        // Whatever is written, the kept copy read before is no longer the one on disk.
        _kept = null;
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
