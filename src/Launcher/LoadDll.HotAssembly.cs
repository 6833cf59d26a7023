using System.Collections;
using System.Reflection;
using Config;
using Engine;
using Engine.CodeLoading;
using Engine.Web;
using Ui;

namespace Launcher;

public partial class LoadDll
{
    /// <summary>The packaged copy already failed its comparison once in this launch.</summary>
    private bool m_PackagedCopyRejected;

    /// <summary>The assembly in <see cref="s_assetDatas"/> is the document copy: read from it, or just written to it.</summary>
    private bool m_AssemblyInDocument;

    /// <summary>The verified MD5 of the assembly in <see cref="s_assetDatas"/>: the build that StartGame runs.</summary>
    private string m_AssemblyMd5 = string.Empty;

    /// <summary>The descramble of the assembly in <see cref="s_assetDatas"/>, made while its bytes arrived; null when there is none.</summary>
    private (byte[] Scrambled, DescramblingImage Image)? m_DescrambledAssembly;

    private IEnumerator DownloadHotAssembly()
    {
        var pending = new Dictionary<string, string>(StringComparer.Ordinal);
        var isLocalCopy = false;
        var documentCopyTaken = false;
        var localMd5 = GameConfigData.AssemblyLocalMd5 ?? string.Empty;
        var remoteMd5 = GameConfigData.AssemblyRemoteMd5 ?? string.Empty;
        Log.Info(localMd5 + "  === " + remoteMd5);

        // A build that could not start here is not taken again while the CDN names it: the package's own runs.
        var remoteRefused = IsRefusedBuild(remoteMd5);
        if (remoteRefused)
        {
            Log.Warning("Build " + remoteMd5 + " could not start at an earlier start: the packaged copy runs instead");
        }

        // Where no CDN copy may be taken, the packaged copy answers to the MD5 the package itself declares.
        var noCdnCopy = GameConfigData.SkipPatch || remoteRefused || remoteMd5.Length == 0;
        if (!noCdnCopy && !string.Equals(localMd5, remoteMd5, StringComparison.Ordinal))
        {
            pending[HOT_ASSEMBLY_FULL_NAME] = GameBasePathDefine.CombineHotAssemblyUri(HOT_ASSEMBLY_FULL_NAME) + "?t=" + remoteMd5;
        }
        else
        {
            isLocalCopy = true;
            byte[]? documentCopy = null;
            var documentPath = GameBasePathDefine.CombineDocumentAssemblyPath(HOT_ASSEMBLY_FULL_NAME);
            if (!remoteRefused && File.Exists(documentPath))
            {
                // Read, hashed and descrambled off the main thread, like any request.
                var descrambling = DescramblingImage.TryCreate(secretKeys);
                var read = WebRequest.Get(documentPath, Array.MaxLength, withSha256: m_UpdatesSigned, receiver: descrambling);
                yield return read;
                documentCopy = VerifiedDocumentAssembly(read, documentPath, localMd5);
                if (documentCopy != null && m_UpdatesSigned && !IsVouchedForByKeptConfig(read.Sha256, localMd5))
                {
                    documentCopy = null;
                }

                KeepDescrambled(documentCopy, descrambling);
            }

            if (documentCopy != null)
            {
                s_assetDatas[HOT_ASSEMBLY_FULL_NAME] = documentCopy;
                m_AssemblyMd5 = localMd5;
                m_AssemblyInDocument = true;
                documentCopyTaken = true;
                Log.Info("DownLoadHotAssembly 使用沙盒目录程序集:" + HOT_ASSEMBLY_FULL_NAME);
            }
            else
            {
                pending[HOT_ASSEMBLY_FULL_NAME] = GameBasePathDefine.GetLocalAssemblyPath(HOT_ASSEMBLY_FULL_NAME);
            }
        }

        foreach (var (name, path) in pending)
        {
            LogAssetRequested(path);
            // A CDN copy goes to the document directory while it arrives; it is put in place once it matches.
            var documentPath = GameBasePathDefine.CombineDocumentAssemblyPath(HOT_ASSEMBLY_FULL_NAME);
            var descrambling = DescramblingImage.TryCreate(secretKeys);
            try
            {
                var request = WebRequest.Get(path, Array.MaxLength, withSha256: !isLocalCopy && m_AcceptedRemote != null, saveTo: isLocalCopy ? null : documentPath, receiver: descrambling);
                PanelGameStart.Ins.SetProgressValue(0);
                PanelGameStart.Ins.SetProgressBarVisible(true);
                while (!request.IsDone)
                {
                    PanelGameStart.Ins.SetProgressValue(request.DownloadProgress);
                    yield return null;
                }

                PanelGameStart.Ins.SetProgressBarVisible(false);
                if (!Fetched(request, "load asset:", name, path, GameLaunchStatus.ERROR_LOAD_HOT_ASSEMBLY_FAILED))
                {
                    yield break;
                }

                var bytes = request.Bytes;
                // Hashed while the bytes arrived, off the main thread; the same text GenerateMd5ByBytes gives.
                var downloadMd5 = request.Md5;

                var expectedMd5 = isLocalCopy && noCdnCopy ? GameConfigData.AssemblyPackagedMd5 : remoteMd5;
                if (string.Equals(downloadMd5, expectedMd5, StringComparison.Ordinal))
                {
                    // A signed configuration names the CDN copy by SHA-256 too: an MD5 alone can be collided.
                    if (!isLocalCopy && m_AcceptedRemote != null && !string.Equals(request.Sha256, m_AcceptedRemote.AssemblySha256, StringComparison.Ordinal))
                    {
                        request.SavedFile?.Dispose();
                        Log.Error("download assembly:" + name + " has different assemblySha256:" + m_AcceptedRemote.AssemblySha256 + "  downloadSha256:" + request.Sha256 + " ");
                        SetErrorStatus(GameLaunchStatus.ERROR_LOAD_HOT_ASSEMBLY_NOT_MATCHD_SEVER);
                        yield break;
                    }

                    if (!isLocalCopy)
                    {
                        // Moved into place and flushed off the main thread; frames go on meanwhile.
                        var commit = BackgroundJob.Run(() => BaseHelper.ForceCommit(documentPath, request.SavedFile, request.SaveError));
                        yield return commit;
                        if (!commit.GetResult())
                        {
                            Log.Error(" ForceWriteAllBytes writeDocumentAssemblyPath：" + documentPath + " failed");
                            SetErrorStatus(GameLaunchStatus.ERROR_WRITE_ASSEMBLY_TO_DOCUMENT);
                            yield break;
                        }

                        m_AssemblyInDocument = true;
                    }

                    s_assetDatas[name] = bytes;
                    KeepDescrambled(bytes, descrambling);
                    descrambling = null;
                    m_AssemblyMd5 = downloadMd5;
                    continue;
                }

                request.SavedFile?.Dispose();
                Log.Error("download assembly:" + name + " has different severMd5:" + expectedMd5 + "  downloadMd5:" + downloadMd5 + " ");
                if (isLocalCopy && !noCdnCopy && !m_PackagedCopyRejected)
                {
                    // Once: forget the local MD5 so that the next run goes to the CDN.
                    m_PackagedCopyRejected = true;
                    GameConfigData.ForceCleanLocalMd5();
                    m_LaunchStatus = GameLaunchStatus.DOWNLOAD_HOT_ASSEMBLY;
                }
                else
                {
                    // A CDN copy that does not match, or a packaged copy that cannot match: running it again would repeat forever.
                    SetErrorStatus(GameLaunchStatus.ERROR_LOAD_HOT_ASSEMBLY_NOT_MATCHD_SEVER);
                }

                yield break;
            }
            finally
            {
                // Kept only for verified bytes: a failure, or a launch stopped while it arrives, drops it.
                descrambling?.Dispose();
            }
        }

        // Under skip-patch the document copy runs though the remote MD5 names other content. Saving would
        // record that other MD5 for this copy, and the next start would no longer trust it.
        if (documentCopyTaken && !string.Equals(localMd5, remoteMd5, StringComparison.Ordinal))
        {
            m_LaunchStatus = GameLaunchStatus.DOWNLOAD_AOT_ASSEMBLY;
            yield break;
        }

        var saving = BackgroundJob.Run(() => GameConfigData.SaveDocumentGameFileConfig(false) && SaveSignedConfig());
        yield return saving;
        if (saving.GetResult())
        {
            m_LaunchStatus = GameLaunchStatus.DOWNLOAD_AOT_ASSEMBLY;
        }
        else
        {
            SetErrorStatus(GameLaunchStatus.ERROR_WRITE_ASSEMBLY_TO_DOCUMENT);
        }
    }

    /// <summary>Keeps the descramble made while the verified bytes arrived; without verified bytes it is dropped.</summary>
    private void KeepDescrambled(byte[]? verified, DescramblingImage? descrambling)
    {
        m_DescrambledAssembly?.Image.Dispose();
        m_DescrambledAssembly = null;
        if (verified != null && descrambling != null && descrambling.Holds(verified))
        {
            m_DescrambledAssembly = (verified, descrambling);
        }
        else
        {
            descrambling?.Dispose();
        }
    }

    /// <summary>
    /// Loads the hot-update assembly: from its descramble, made while the bytes arrived, when that
    /// is the descramble of these very bytes; else descrambled in place here.
    /// </summary>
    private Assembly DescrambleAndLoad(byte[] assemblyData)
    {
        var descrambled = m_DescrambledAssembly;
        m_DescrambledAssembly = null;
        if (descrambled is { } kept && ReferenceEquals(kept.Scrambled, assemblyData))
        {
            using (kept.Image)
            {
                return CodeRuntime.LoadAssembly(kept.Image.Image);
            }
        }

        descrambled?.Image.Dispose();
        BaseHelper.XorByteData(assemblyData, secretKeys);
        return CodeRuntime.LoadAssembly(assemblyData);
    }

    /// <summary>
    /// The document copy is downloaded code in a writable folder: it is used only when its bytes still
    /// have the MD5 it was verified with. A copy that is unreadable or changed counts as absent.
    /// </summary>
    private static byte[]? VerifiedDocumentAssembly(WebRequest read, string path, string localMd5)
    {
        if (read.Result != WebRequestResult.Success)
        {
            Log.Error("Cannot read the document assembly " + path + ": " + read.Error);
            return null;
        }

        if (!string.Equals(read.Md5, localMd5, StringComparison.Ordinal))
        {
            Log.Warning("Document assembly " + path + " has MD5 " + read.Md5 + ", expected " + localMd5 + ": not used");
            return null;
        }

        return read.Bytes;
    }
}
