using System.Collections;
using System.Globalization;
using Config;
using Engine;
using Engine.Web;
using Ui;

namespace Launcher;

public partial class LoadDll
{
    /// <summary>The start bundle is read meanwhile, on a thread of its own, for the hand-over.</summary>
    private IEnumerator EnterHotAssembly()
    {
        m_Run.StartBundleRead ??= Task.Run(StartBundleRead.FromPackage);
        return DownloadHotAssembly();
    }

    private IEnumerator DownloadHotAssembly()
    {
        yield return ChooseRelease();
        var localMd5 = GameConfigData.AssemblyLocalMd5 ?? string.Empty;
        var remoteMd5 = GameConfigData.AssemblyRemoteMd5 ?? string.Empty;
        Log.Info(localMd5 + "  === " + remoteMd5);

        // A build that could not start here is not taken again while the CDN names it: the package's own runs.
        var remoteRefused = RefusedBuilds.Contains(remoteMd5);
        if (remoteRefused)
        {
            Log.Warning("Build " + remoteMd5 + " could not start at an earlier start: the packaged copy runs instead");
            ReportRefusedBuild();
        }

        var documentPath = GameBasePathDefine.CombineDocumentAssemblyPath(HOT_ASSEMBLY_FULL_NAME);
        var source = AssemblySource.Choose(new AssemblySourceFacts(
            localMd5,
            remoteMd5,
            GameConfigData.AssemblyPackagedMd5 ?? string.Empty,
            GameConfigData.SkipPatch,
            remoteRefused,
            KeptFile.Exists(documentPath),
            m_Run.PackagedCopyRejected,
            m_Run.UpdateRefused));

        if (source.TryDocumentCopy)
        {
            var taken = new Outcome();
            yield return TakeDocumentCopy(documentPath, source.DocumentMd5, taken);
            if (taken.Succeeded)
            {
                Log.Info("DownLoadHotAssembly 使用沙盒目录程序集:" + HOT_ASSEMBLY_FULL_NAME);
                if (source.DocumentCopySavesConfig)
                {
                    yield return SaveDocumentConfigs();
                }
                else
                {
                    MoveTo(GameLaunchStatus.DOWNLOAD_AOT_ASSEMBLY);
                }

                yield break;
            }
        }

        var fetched = new Outcome();
        if (source.FromCdn)
        {
            yield return TakePreviousBuild(documentPath, fetched);
        }

        if (!fetched.Succeeded)
        {
            yield return FetchAssembly(source, documentPath, fetched);
            if (!fetched.Succeeded)
            {
                yield break;
            }
        }

        if (source.SavesConfig && !m_Run.RunsFromMemory)
        {
            yield return SaveDocumentConfigs();
        }
        else
        {
            MoveTo(GameLaunchStatus.DOWNLOAD_AOT_ASSEMBLY);
        }
    }

    /// <summary>What a part of a step found, for the step that yielded it.</summary>
    private sealed class Outcome
    {
        public bool Succeeded { get; set; }
    }

    /// <summary>The document copy, when its bytes still have the MD5 they were verified with (and, when signed, the kept configuration names them).</summary>
    private IEnumerator TakeDocumentCopy(string documentPath, string md5, Outcome taken)
    {
        // Signed, the copy is read no further than the size its kept configuration names.
        var cap = Array.MaxLength;
        if (m_Run.Signing.IsSigned)
        {
            if (!m_Run.Signing.TryDocumentCopyCap(documentPath, out var signedSize))
            {
                yield break;
            }

            cap = (int)Math.Min(signedSize, Array.MaxLength);
        }

        // Read, hashed and descrambled off the main thread, like any request.
        var descrambling = DescramblingImage.TryCreate(secretKeys);
        var read = WebRequest.Get(documentPath, cap, withSha256: m_Run.Signing.IsSigned, receiver: descrambling);
        yield return read;
        var copy = VerifiedDocumentAssembly(read, documentPath, md5);
        if (copy != null && m_Run.Signing.IsSigned && !m_Run.Signing.VouchesFor(documentPath, read.Sha256, md5))
        {
            copy = null;
        }

        if (copy != null && m_Run.Release?.Excludes(read.Sha256) is { } excluded)
        {
            Log.Warning("Document assembly " + documentPath + " not used: " + excluded);
            if (m_Run.Release.Rules.RevokedSha256.Contains(read.Sha256))
            {
                ReportRevoked(read.Sha256);
            }

            copy = null;
        }

        m_Run.Descrambled.Keep(copy, descrambling);
        if (copy == null)
        {
            yield break;
        }

        s_assetDatas[HOT_ASSEMBLY_FULL_NAME] = copy;
        m_Run.AssemblyMd5 = md5;
        m_Run.AssemblySha256 = read.Sha256 ?? string.Empty;
        m_Run.AssemblyInDocument = true;
        taken.Succeeded = true;
    }

    /// <summary>The build the document copy held before a download replaced it: switching back to its channel costs no download.</summary>
    private static string PreviousBuildPath => GameBasePathDefine.CombineDocumentAssemblyPath(PREVIOUS_BUILD_DIR_NAME + "/" + HOT_ASSEMBLY_FULL_NAME);

    /// <summary>
    /// The build the release chose, from the previous copy, when its SHA-256 and MD5 are the ones this
    /// start's signed configuration names: the two copies swap places and nothing is downloaded. The
    /// previous copy is never trusted on its own, only by the hashes of a configuration accepted now.
    /// </summary>
    private IEnumerator TakePreviousBuild(string documentPath, Outcome taken)
    {
        var chosen = m_Run.Release?.Decision.Build;
        var previousPath = PreviousBuildPath;
        if (chosen == null || !KeptFile.Exists(previousPath))
        {
            yield break;
        }

        var descrambling = DescramblingImage.TryCreate(secretKeys);
        var read = WebRequest.Get(previousPath, (int)Math.Min(chosen.Size, Array.MaxLength), withSha256: true, receiver: descrambling);
        yield return read;
        var matches = read.Result == WebRequestResult.Success
            && string.Equals(read.Md5, chosen.Md5, StringComparison.Ordinal) && string.Equals(read.Sha256, chosen.Sha256, StringComparison.Ordinal);
        m_Run.Descrambled.Keep(matches ? read.Bytes : null, descrambling);
        if (!matches)
        {
            yield break;
        }

        // On disk off the main thread; a disk that refuses the swap costs the cache, not the game.
        var swapping = BackgroundJob.Run(() => SwapWithPrevious(documentPath, previousPath, chosen.Md5));
        yield return swapping;
        if (swapping.GetResult())
        {
            m_Run.AssemblyInDocument = true;
        }
        else
        {
            m_Run.RunsFromMemory = true;
        }

        Log.Info("Build " + chosen.Sha256 + " taken from " + previousPath + ", where it was kept when another build replaced it: nothing downloaded");
        s_assetDatas[HOT_ASSEMBLY_FULL_NAME] = read.Bytes;
        m_Run.AssemblyMd5 = chosen.Md5;
        m_Run.AssemblySha256 = chosen.Sha256;
        taken.Succeeded = true;
    }

    /// <summary>The previous copy goes into place, and the document copy it replaces becomes the previous one; false (logged) when the disk refuses.</summary>
    private static bool SwapWithPrevious(string documentPath, string previousPath, string md5)
    {
        var moving = previousPath + ".partial";
        try
        {
            File.Move(previousPath, moving, overwrite: true);
            KeepAsPrevious(documentPath, md5);
            File.Move(moving, documentPath, overwrite: true);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning("The build in " + previousPath + " runs from memory: it could not be moved to " + documentPath + ": " + ex.Message);
            return false;
        }
    }

    /// <summary>Before the build with this MD5 replaces the document copy, the copy moves aside, one build deep, unless it is that build.</summary>
    private static void KeepAsPrevious(string documentPath, string replacingMd5)
    {
        if (!KeptFile.Exists(documentPath))
        {
            return;
        }

        try
        {
            using (var copy = new FileStream(documentPath, FileMode.Open, FileAccess.Read, FileShare.Read))
            {
                if (string.Equals(Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(copy)), replacingMd5, StringComparison.Ordinal))
                {
                    return;
                }
            }

            BaseHelper.MakeFileDirValid(PreviousBuildPath);
            File.Move(documentPath, PreviousBuildPath, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Only a later switch back costs a download.
            Log.Warning("The build in " + documentPath + " could not be kept in " + PreviousBuildPath + ": " + ex.Message);
        }
    }

    /// <summary>
    /// The packaged or the CDN copy, with the bar moving while it arrives, checked against its MD5 (and
    /// the signed SHA-256 for a CDN copy); a CDN copy goes to the document directory while it arrives
    /// and is put in place once it matches. A CDN copy that fails is asked again of the next host that has
    /// not failed lately (or, when none is left, a second later, or after the Retry-After a host sent); one
    /// that cannot be fetched in a few attempts, or whose bytes no host serves right, is refused: the last
    /// verified build runs.
    /// </summary>
    private IEnumerator FetchAssembly(AssemblySource source, string documentPath, Outcome fetched)
    {
        const string name = HOT_ASSEMBLY_FULL_NAME;
        // Signed, the CDN copy is the build the release chose for this device, in its own folder; the
        // candidate's chunk digests, mirrors and patches are for its bytes only, so the control comes whole.
        var signed = source.FromCdn ? m_Run.Release?.Decision.Build : null;
        var candidate = signed != null && m_Run.Signing.Accepted is { } accepted && accepted.AssemblySha256 == signed.Sha256 ? accepted : null;
        if (candidate != null)
        {
            var patched = new Outcome();
            yield return TryPatchedUpdate(source, documentPath, candidate, patched);
            if (patched.Succeeded)
            {
                fetched.Succeeded = true;
                yield break;
            }
        }

        var hosts = source.FromCdn ? CdnHosts.ForAssembly(candidate) : [];
        var attempts = source.FromCdn ? Math.Max(CdnAssemblyAttempts, hosts.Count) : 1;
        for (var attempt = 1; ; attempt++)
        {
            var host = source.FromCdn ? m_Run.Hosts.Pick(hosts) : string.Empty;
            var path = source.FromCdn
                ? GameBasePathDefine.CombineHotAssemblyUri(host, (signed?.CdnFolder ?? string.Empty) + name) + "?t=" + source.ExpectedMd5
                : GameBasePathDefine.GetLocalAssemblyPath(name);
            LogAssetRequested(path);
            var fetch = new Fetch();
            yield return FetchOnce(source, path, documentPath, signed, candidate, fetch);
            if (fetch.Result == FetchResult.Verified)
            {
                if (source.FromCdn)
                {
                    m_Run.Hosts.Succeeded(host);
                }

                fetched.Succeeded = true;
                yield break;
            }

            if (fetch.Result == FetchResult.Ended)
            {
                yield break;
            }

            m_Run.Hosts.Failed(host, fetch.RetryAfter);
            if (fetch.Result == FetchResult.WrongBytes && (attempt >= attempts || hosts.All(m_Run.Hosts.HasFailed)))
            {
                RefuseUpdate(fetch.Refusal, GameLaunchStatus.DOWNLOAD_HOT_ASSEMBLY);
                yield break;
            }

            if (attempt < attempts)
            {
                var pause = m_Run.Hosts.PauseBefore(hosts);
                if (pause > TimeSpan.Zero)
                {
                    yield return new WaitForSeconds(pause.TotalSeconds);
                }

                continue;
            }

            RefuseUpdate("DownloadHotAssembly: the CDN copy could not be fetched in " + attempts + " attempts", GameLaunchStatus.DOWNLOAD_HOT_ASSEMBLY);
            yield break;
        }
    }

    /// <summary>Attempts at the CDN copy of the assembly before the last verified build runs instead (at least one for each host).</summary>
    private const int CdnAssemblyAttempts = 3;

    private enum FetchResult
    {
        /// <summary>The bytes matched and are in <see cref="s_assetDatas"/>.</summary>
        Verified,

        /// <summary>The request failed; another attempt may succeed.</summary>
        Failed,

        /// <summary>The CDN copy arrived but its digests do not match: another host may serve it right.</summary>
        WrongBytes,

        /// <summary>The step ended: an error state, or the update refused.</summary>
        Ended,
    }

    private sealed class Fetch
    {
        public FetchResult Result { get; set; } = FetchResult.Ended;

        /// <summary>The wait a failed answer asked for.</summary>
        public TimeSpan? RetryAfter { get; set; }

        /// <summary>Why wrong bytes are refused, once no host is left to ask.</summary>
        public string Refusal { get; set; } = string.Empty;
    }

    /// <param name="signed">The build a signed release chose (its SHA-256 and size check the copy); null unsigned.</param>
    /// <param name="candidate">The signed configuration, when the build is its candidate: its chunk digests let a download go on.</param>
    private IEnumerator FetchOnce(AssemblySource source, string path, string documentPath, SignedBuild? signed, SignedGameConfig? candidate, Fetch fetch)
    {
        const string name = HOT_ASSEMBLY_FULL_NAME;

        // A signed CDN copy with chunk digests goes on from what an earlier attempt kept of it.
        var chunks = source.FromCdn ? candidate?.AssemblyChunks : null;
        WebRequestRange? range = null;
        if (chunks != null)
        {
            var preparing = BackgroundJob.Run(() => ResumeFrom(documentPath, path, candidate!, chunks));
            yield return preparing;
            range = preparing.GetResult();
        }

        var descrambling = DescramblingImage.TryCreate(secretKeys);
        try
        {
            // A signed CDN copy is read no further than its signed size.
            var cap = signed != null ? (int)Math.Min(signed.Size, Array.MaxLength) : Array.MaxLength;
            // A CDN copy that trickles is a failed attempt too, once its average falls below the minimum rate.
            var request = WebRequest.Get(path, cap, signed != null ? WebRequestHashes.Md5 | WebRequestHashes.Sha256 : WebRequestHashes.Md5,
                saveTo: source.FromCdn ? documentPath : null, receiver: descrambling, limits: source.FromCdn ? WebRequestLimits.LargeFile : default,
                range: range, keepSavedOnFailure: chunks != null);
            var panel = PanelGameStart.Ins;
            // A download says so while the bar moves; the line's text comes back once it is over.
            var textBefore = source.FromCdn ? panel.ProcedureText : null;
            if (textBefore != null)
            {
                panel.SetProcedureText(LanguageRes.GetString(LanguageRes.DOWNLOAD_PROGRESS));
            }

            panel.SetProgressValue(0);
            panel.SetProgressBarVisible(true);
            var recorded = false;
            while (true)
            {
                // Read before the ETag: a request seen done has its ETag set, and a failed one its kept bytes.
                var done = request.IsDone;
                panel.SetProgressValue(request.DownloadProgress);
                if (chunks != null && !recorded && request.ETag is { } etag)
                {
                    // From here on a kill, or a failure, leaves bytes a later attempt can go on from.
                    recorded = true;
                    var record = new AssemblyResume(path, etag, candidate!.AssemblySize!.Value, candidate.AssemblySha256);
                    var recording = BackgroundJob.Run(() => record.Write(documentPath));
                    yield return recording;
                    recording.GetResult();
                }

                if (done)
                {
                    break;
                }

                yield return null;
            }

            panel.SetProgressBarVisible(false);
            ReportDownload(source.FromCdn, request);
            if (textBefore != null)
            {
                panel.SetProcedureText(textBefore);
            }

            if (!Fetched(request, "load asset:", name, path, source.FromCdn ? null : GameLaunchStatus.ERROR_LOAD_HOT_ASSEMBLY_FAILED))
            {
                request.SavedFile?.Dispose();
                if (range != null && request.Result == WebRequestResult.DataProcessingError)
                {
                    // The part asked for did not come as asked: the next attempt fetches the copy whole.
                    AssemblyResume.Forget(documentPath);
                }

                fetch.RetryAfter = request.RetryAfter;
                fetch.Result = source.FromCdn ? FetchResult.Failed : FetchResult.Ended;
                yield break;
            }

            if (request.Resumed)
            {
                Log.Info(string.Format(CultureInfo.InvariantCulture, "DownloadHotAssembly went on from {0} of {1} bytes kept by an earlier attempt", range!.From, range.Total));
            }

            // Hashed while the bytes arrived, off the main thread; the same text GenerateMd5ByBytes gives.
            var bytes = request.Bytes;
            var downloadMd5 = request.Md5;
            var downloadSha256 = request.Sha256;
            var saved = request.SavedFile;
            if (chunks != null && (downloadMd5 != source.ExpectedMd5 || downloadSha256 != signed!.Sha256))
            {
                var repair = new ChunkRepair();
                yield return RepairChunks(path, request, chunks, repair);
                if (repair.Bytes != null)
                {
                    // The descramble made while the bytes arrived is of the bad ones: the load descrambles anew.
                    saved?.Dispose();
                    saved = null;
                    descrambling?.Dispose();
                    descrambling = null;
                    (bytes, downloadMd5, downloadSha256) = (repair.Bytes, repair.Md5, repair.Sha256);
                }
            }

            // Bytes that hash wrong are not kept, and nothing goes on from them.
            void DropCopy()
            {
                saved?.Dispose();
                if (chunks != null)
                {
                    AssemblyResume.Forget(documentPath);
                }
            }

            if (!string.Equals(downloadMd5, source.ExpectedMd5, StringComparison.Ordinal))
            {
                DropCopy();
                Log.Error("download assembly:" + name + " has different severMd5:" + source.ExpectedMd5 + "  downloadMd5:" + downloadMd5 + " ");
                if (source.FromCdn)
                {
                    fetch.Refusal = "DownloadHotAssembly refused the CDN copy: its MD5 is not the one its configuration names";
                    fetch.Result = FetchResult.WrongBytes;
                }
                else if (source.MismatchRetriesFromCdn)
                {
                    m_Run.PackagedCopyRejected = true;
                    GameConfigData.ForceCleanLocalMd5();
                    MoveTo(GameLaunchStatus.DOWNLOAD_HOT_ASSEMBLY);
                }
                else
                {
                    SetErrorStatus(GameLaunchStatus.ERROR_LOAD_HOT_ASSEMBLY_NOT_MATCHD_SEVER);
                }

                yield break;
            }

            // A signed configuration names the CDN copy by SHA-256 too: an MD5 alone can be collided.
            if (signed != null && !string.Equals(downloadSha256, signed.Sha256, StringComparison.Ordinal))
            {
                DropCopy();
                Log.Error("download assembly:" + name + " has different assemblySha256:" + signed.Sha256 + "  downloadSha256:" + downloadSha256 + " ");
                fetch.Refusal = "DownloadHotAssembly refused the CDN copy: its SHA-256 is not the one its signed configuration names";
                fetch.Result = FetchResult.WrongBytes;
                yield break;
            }

            if (source.FromCdn)
            {
                // Moved into place; mended bytes are written anew.
                var verified = bytes;
                yield return KeepVerifiedCopy(documentPath, downloadMd5, signed != null, () =>
                {
                    var committed = saved != null || request.SaveError != null
                        ? BaseHelper.ForceCommit(documentPath, saved, request.SaveError)
                        : BaseHelper.ForceWriteAllBytes(documentPath, verified);
                    AssemblyResume.Forget(documentPath);
                    return committed;
                });
            }

            s_assetDatas[name] = bytes;
            m_Run.Descrambled.Keep(bytes, descrambling);
            descrambling = null;
            m_Run.AssemblyMd5 = downloadMd5;
            m_Run.AssemblySha256 = downloadSha256 ?? string.Empty;
            fetch.Result = FetchResult.Verified;
        }
        finally
        {
            // Kept only for verified bytes: a failure, or a launch stopped while it arrives, drops it.
            descrambling?.Dispose();
        }
    }

    /// <summary>
    /// Verified bytes become the document copy, off the main thread (frames go on meanwhile). Signed,
    /// another build they replace is kept aside first, so that switching back to its channel downloads
    /// nothing. A copy that cannot be kept costs the cache, not the game: the verified bytes run from memory.
    /// </summary>
    private IEnumerator KeepVerifiedCopy(string documentPath, string md5, bool signed, Func<bool> write)
    {
        var commit = BackgroundJob.Run(() =>
        {
            if (signed)
            {
                KeepAsPrevious(documentPath, md5);
            }

            return write();
        });
        yield return commit;
        if (commit.GetResult())
        {
            m_Run.AssemblyInDocument = true;
        }
        else
        {
            Log.Error(" ForceWriteAllBytes writeDocumentAssemblyPath：" + documentPath + " failed");
            Log.Warning("The verified build runs from memory: it could not be kept in " + documentPath + ", and the next start fetches it again");
            m_Run.RunsFromMemory = true;
        }
    }

    /// <summary>
    /// The document configuration records the build's MD5, and the signed configuration that vouches for
    /// it is kept beside it; off the main thread. A record that cannot be written costs the next start a
    /// download (it trusts only what is recorded), never this start its game.
    /// </summary>
    private IEnumerator SaveDocumentConfigs()
    {
        var saving = BackgroundJob.Run(() => GameConfigData.SaveDocumentGameFileConfig(false) && m_Run.Signing.SaveAccepted());
        yield return saving;
        if (!saving.GetResult())
        {
            Log.Warning("The build runs, but it could not be recorded in " + GameBasePathDefine.DOCUMENT_DIR + ": the next start checks it again");
        }

        MoveTo(GameLaunchStatus.DOWNLOAD_AOT_ASSEMBLY);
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
