using System.Collections;
using System.Globalization;
using Config;
using Engine;
using Engine.Web;
using Ui;

namespace Launcher;

public partial class LoadDll
{
    /// <summary>Attempts of one round of remote configuration requests.</summary>
    private const int RemoteConfigAttempts = 100;

    /// <summary>
    /// How long one attempt at the configuration or its signature may take: a stall or a trickle is a
    /// failed attempt within seconds, so 100 attempts reach the network notice in minutes. Tests on the
    /// real clock of a loaded machine relax it.
    /// </summary>
    internal static WebRequestLimits ConfigRequestLimits { get; set; } = WebRequestLimits.SmallFile;

    /// <summary>Pairs of configuration and signature that do not verify together, a second apart, before the pair counts as refused.</summary>
    private const int MismatchedPairAttempts = 3;

    /// <summary>The start-up marker: which package the document directory was last prepared for.</summary>
    private const string InitMarkerFileName = "init.bytes";

    private IEnumerator DownloadLocalGameConfig()
    {
        Log.Info("===========DownloadLocalGameConfig=" + GameBasePathDefine.LocalGameConfigPath);
        var request = WebRequest.Get(GameBasePathDefine.LocalGameConfigPath, ReadLimits.MaxConfigBytes);
        yield return request;

        if (request.Result == WebRequestResult.Success)
        {
            var status = GameConfigData.LoadLocal(request.Bytes);
            if (status > 0)
            {
                MoveTo(GameLaunchStatus.INIT_DOCUMENT_CONFIG);
            }
            else
            {
                MoveTo(GameLaunchStatus.ERROR_INIT_LOCAL_GAMECONFIG_FAILED);
                Log.Error(string.Format(CultureInfo.InvariantCulture, "download local gameConfig failed status:{0}", status));
            }
        }
        else
        {
            MoveTo(GameLaunchStatus.ERROR_INIT_LOCAL_GAMECONFIG_FAILED);
            Log.Info("download local gameConfig failed info:" + request.Error);
        }
    }

    /// <summary>Off the main thread: the start-up marker is written to disk, and frames go on meanwhile.</summary>
    private IEnumerator InitDocument()
    {
        var preparing = BackgroundJob.Run(() =>
        {
            CleanAndInitDocumentDir();
            var documentConfig = ReadDocumentLocalFile(GameBasePathDefine.DOCUMENT_GAMECONFIG_FULLPATH);
            if (!string.IsNullOrEmpty(documentConfig))
            {
                GameConfigData.LoadDocument(documentConfig);
            }

            GameConfigData.Init();
            var failedTrial = BuildTrial.NoticeLastStart();
            var trustPath = Path.Combine(GameBasePathDefine.streamingAssetsPath, ReleaseLayout.TrustFileName);
            return (SignedUpdates.FromPackage(
                ReadPackagedFile(trustPath, TrustMetadata.MaxBytes), ReadPackagedFile(trustPath + UpdateSignature.SignatureSuffix, UpdateSignature.MaxSignatureFileBytes)), failedTrial);
        });
        yield return preparing;
        (m_Run.Signing, var failedTrial) = preparing.GetResult();
        if (failedTrial != null)
        {
            ReportFailedTrial(failedTrial);
        }

        MoveTo(GameLaunchStatus.DOWNLOAD_REMOTE_GAMECONFIG);
    }

    /// <summary>A packaged file's bytes; null when the package has none, and no bytes (logged) when it cannot be read, so a broken trust file trusts nothing.</summary>
    private static byte[]? ReadPackagedFile(string path, int maxBytes)
    {
        if (!File.Exists(path))
        {
            return null;
        }

        try
        {
            return CappedFile.ReadAllBytes(path, maxBytes);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error("Cannot read the packaged " + path + ": " + ex.Message);
            return [];
        }
    }

    public static void CleanAndInitDocumentDir()
    {
        GameConfigData.GetConfigStr(GameConfigKeys.PackageName, out var pkgName);
        GameConfigData.GetConfigStr(GameConfigKeys.Version, out var version);
        GameConfigData.GetConfigStr(GameConfigKeys.Timestamp, out var timestamp);
        var marker = pkgName + "_" + version + "_" + timestamp;
        var markerPath = Path.Combine(Device.PersistentDataPath, InitMarkerFileName);

        try
        {
            if (KeptFile.Exists(markerPath) && string.Equals(BaseUtils.TrimBom2Utf8(KeptFile.ReadAllBytes(markerPath, ReadLimits.MaxConfigBytes)), marker, StringComparison.Ordinal))
            {
                return;
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // An unreadable marker counts as absent: the caches are wiped once more.
            Log.Error("Cannot read the start-up marker " + markerPath + ": " + ex);
        }

        Log.Info("=======CleanAndInitDocumentDir==========");
        try
        {
            CleanDocumentDir();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error("Cannot clean the document directory: " + ex);
        }

        // Only a finished wipe is recorded, so that a failed one is tried again at the next start.
        if (!Directory.Exists(GameBasePathDefine.DOCUMENT_ASSETBUNDLE_FULLPATH) && !Directory.Exists(GameBasePathDefine.DOCUMENT_VFX_FULLPATH)
            && !File.Exists(GameBasePathDefine.CombineDocumentAssemblyPath(HOT_ASSEMBLY_FULL_NAME)) && !File.Exists(GameBasePathDefine.DOCUMENT_GAMECONFIG_FULLPATH))
        {
            BaseHelper.ForceWriteAllText(markerPath, marker);
        }
    }

    /// <summary>
    /// Wipes what belongs to the package that prepared the directory: the two caches, and the document
    /// copies of the assembly (the previous one too) and the configuration, whose MD5 would otherwise outrank the new package's.
    /// The record of builds that could not start stays: it only ever leads to the package's own build.
    /// </summary>
    public static void CleanDocumentDir()
    {
        BaseHelper.ForceDeleteDirectory(GameBasePathDefine.DOCUMENT_ASSETBUNDLE_FULLPATH);
        BaseHelper.ForceDeleteDirectory(GameBasePathDefine.DOCUMENT_VFX_FULLPATH);

        // Through a linked assembly folder the delete below would reach a file that is not ours: the link goes instead.
        var assemblyPath = GameBasePathDefine.CombineDocumentAssemblyPath(HOT_ASSEMBLY_FULL_NAME);
        var assemblyFolder = Path.GetDirectoryName(assemblyPath)!;
        if (new DirectoryInfo(assemblyFolder).LinkTarget != null)
        {
            BaseHelper.ForceDeleteDirectory(assemblyFolder);
        }

        BaseHelper.ForceDeleteFile(assemblyPath);
        BaseHelper.ForceDeleteDirectory(Path.GetDirectoryName(PreviousBuildPath)!);
        BaseHelper.ForceDeleteFile(AssemblyResume.RecordPath(assemblyPath));
        BaseHelper.ForceDeleteFile(AssemblyResume.PartialPath(assemblyPath));
        BaseHelper.ForceDeleteFile(GameBasePathDefine.DOCUMENT_GAMECONFIG_FULLPATH);
    }

    public static string ReadDocumentLocalFile(string fullPath)
    {
        try
        {
            return KeptFile.Exists(fullPath) ? BaseUtils.TrimBom2Utf8(KeptFile.ReadAllBytes(fullPath, ReadLimits.MaxConfigBytes)) : string.Empty;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error("Cannot read " + fullPath + ": " + ex);
            return string.Empty;
        }
    }

    /// <summary>The remote configuration is fetched, or skipped where the packaged configuration says so.</summary>
    private IEnumerator? EnterRemoteGameConfig()
    {
        if (GameConfigData.SkipDownloadGameConfig)
        {
            GameConfigData.SkipDownLoadServerGameConfigLoad();
            MoveTo(GameLaunchStatus.CHECK_SERVER);
            return null;
        }

        PanelGameStart.Ins.SetProcedureText(LanguageRes.GetString(StateOf(GameLaunchStatus.DOWNLOAD_REMOTE_GAMECONFIG).TextId!.Value));
        return DownloadRemoteGameConfig();
    }

    /// <summary>With the servers down, the one notice box of the launch, and the launch stops there.</summary>
    private IEnumerator? CheckServer()
    {
        if (GameConfigData.serverDown)
        {
            var text = LanguageRes.GetString(StateOf(GameLaunchStatus.CHECK_SERVER).TextId!.Value);
            PanelGameStart.Ins.ShowMessageBox(text, null, null);
            PanelGameStart.Ins.SetProcedureText(text);
            WaitForPlayer();
        }
        else
        {
            MoveTo(GameLaunchStatus.DOWNLOAD_HOT_ASSEMBLY);
        }

        return null;
    }

    private IEnumerator DownloadRemoteGameConfig()
    {
        // An address that is not https (or plain http to this machine) is never asked: an empty or
        // relative prefix would read a local file, and plain http lets the network change the answer.
        if (CdnTransport.Refusal(GameBasePathDefine.CDN_ROOT_DIR) is { } transportRefusal)
        {
            RefuseUpdate(SignedUpdates.RefusedLine + "the CDN address \"" + GameBasePathDefine.CDN_ROOT_DIR + "\" is not allowed: " + transportRefusal + "; nothing was requested",
                GameLaunchStatus.CHECK_SERVER);
            yield break;
        }

        if (m_Run.Signing.Keys is { Rotates: true } keys)
        {
            yield return WalkTrustVersions(keys);
        }

        // The configuration and its signature come from the packaged hosts only, the next one once one fails.
        var hosts = CdnHosts.Packaged();
        var mismatchedPairs = 0;
        for (var attempt = 0; attempt < RemoteConfigAttempts; attempt++)
        {
            var host = m_Run.Hosts.Pick(hosts);
            var configPath = GameBasePathDefine.RemoteGameConfigUri(host);
            var query = "?t=" + RemoteConfigTimeStamp(Time.UtcNow);
            var request = WebRequest.Get(configPath + query, ReadLimits.MaxConfigBytes, ConfigRequestLimits);

            // The signature travels beside the configuration, with the same query, and fails or succeeds with it.
            var signatureRequest = m_Run.Signing.IsSigned
                ? WebRequest.Get(configPath + UpdateSignature.SignatureSuffix + query, UpdateSignature.MaxSignatureFileBytes, ConfigRequestLimits)
                : null;
            yield return request;
            if (signatureRequest != null)
            {
                yield return signatureRequest;
            }

            var (failed, failedPath) = signatureRequest is { Result: not WebRequestResult.Success } && request.Result == WebRequestResult.Success
                ? (signatureRequest, configPath + UpdateSignature.SignatureSuffix)
                : (request, configPath);
            if (failed.Result == WebRequestResult.Success)
            {
                m_Run.Hosts.Succeeded(host);
                if (signatureRequest != null && !m_Run.Signing.Accept(request.Bytes, signatureRequest.Bytes, out var refusal))
                {
                    // A CDN in the middle of a deploy may serve the configuration of one release and the
                    // signature of another: a pair that does not verify is asked for again before it counts.
                    if (refusal != null && m_Run.Signing.SignatureFailed && ++mismatchedPairs < MismatchedPairAttempts)
                    {
                        Log.Info("DownloadRemoteGameConfig: the configuration and its signature do not verify together (" + refusal + "): asked for again");
                        yield return new WaitForSeconds(1);
                        continue;
                    }

                    // Authentic bytes that do not parse end the launch like an unsigned copy that does not parse.
                    if (refusal == null)
                    {
                        SetErrorStatus(GameLaunchStatus.ERROR_INIT_REMOTE_GAMECONFIG_FAILED);
                    }
                    else
                    {
                        RefuseUpdate(SignedUpdates.RefusedLine + refusal, GameLaunchStatus.CHECK_SERVER);
                    }

                    yield break;
                }

                var status = GameConfigData.LoadRemote(request.Bytes);
                if (status > 0)
                {
                    // A write to disk: off the main thread.
                    var recording = BackgroundJob.Run(m_Run.Signing.RecordAcceptedVersion);
                    yield return recording;
                    recording.GetResult();
                    ReportCheck();
                    MoveTo(GameLaunchStatus.CHECK_SERVER);
                }
                else
                {
                    Log.Info(string.Format(CultureInfo.InvariantCulture, "DownloadRemoteGameConfig failed status:{0}", status));
                    SetErrorStatus(GameLaunchStatus.ERROR_INIT_REMOTE_GAMECONFIG_FAILED);
                }

                yield break;
            }

            if (failed.Result == WebRequestResult.InProgress)
            {
                yield return null;
            }
            else
            {
                Log.Info("DownloadRemoteGameConfig failed path:" + failedPath + " info:" + failed.Error);
                m_Run.Hosts.Failed(host, failed.RetryAfter);
                var pause = m_Run.Hosts.PauseBefore(hosts);
                if (pause > TimeSpan.Zero)
                {
                    yield return new WaitForSeconds(pause.TotalSeconds);
                }
            }
        }

        // The CDN stayed unreachable: tell the player, and let OK start another round.
        var text = LanguageRes.GetString(LanguageRes.INVALID_NET_CONNECT);
        WaitForPlayer();
        PanelGameStart.Ins.ShowMessageBox(text, RetryRemoteGameConfig, null);
        PanelGameStart.Ins.SetProcedureText(text);
    }

    /// <summary>
    /// Takes the trust versions after the one in force that the CDN serves, a few a start. A 404 ends
    /// the walk; any other failure or a refused version ends it with one warning, and the keys in
    /// force stay: a broken CDN never locks a device out.
    /// </summary>
    private IEnumerator WalkTrustVersions(TrustedKeys keys)
    {
        var query = "?t=" + RemoteConfigTimeStamp(Time.UtcNow);
        for (var taken = 0; taken < TrustedKeys.MaxVersionsPerStart; taken++)
        {
            var address = keys.NextVersionAddress();
            var next = keys.Version + 1;
            var request = WebRequest.Get(address + query, TrustMetadata.MaxBytes, ConfigRequestLimits);
            var signatureRequest = WebRequest.Get(address + UpdateSignature.SignatureSuffix + query, UpdateSignature.MaxSignatureFileBytes, ConfigRequestLimits);
            yield return request;
            yield return signatureRequest;
            if (request.Result != WebRequestResult.Success && request.ResponseCode == 404)
            {
                break;
            }

            var failed = request.Result != WebRequestResult.Success ? request : signatureRequest.Result != WebRequestResult.Success ? signatureRequest : null;
            if (failed != null)
            {
                Log.Warning($"Trust version {next} not fetched ({failed.Url}: {failed.Error}): trust version {keys.Version} stays in force");
                break;
            }

            // Verified and kept on disk: off the main thread.
            var advancing = BackgroundJob.Run(() => keys.Advance(request.Bytes, signatureRequest.Bytes));
            yield return advancing;
            if (advancing.GetResult() is { } refusal)
            {
                Log.Warning($"Trust version {next} refused: {refusal}: trust version {keys.Version} stays in force");
                break;
            }

            Log.Info($"Trust version {next} taken from {address}");
            m_Run.Signing.KeysChanged();
        }

        keys.WarnIfExpired();
    }

    private void RetryRemoteGameConfig() => MoveTo(GameLaunchStatus.DOWNLOAD_REMOTE_GAMECONFIG);

    /// <summary>UTC time as "yyyyMMddhhmmss": the hour on the 12-hour clock, without a morning or afternoon mark.</summary>
    internal static string RemoteConfigTimeStamp(DateTime utcNow) =>
        utcNow.ToUniversalTime().ToString("yyyyMMddhhmmss", CultureInfo.InvariantCulture);
}
