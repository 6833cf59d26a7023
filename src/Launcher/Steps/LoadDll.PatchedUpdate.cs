using System.Collections;
using System.Security.Cryptography;
using Config;
using Engine;
using Engine.Web;

namespace Launcher;

public partial class LoadDll
{
    /// <summary>
    /// A patch is small: one that is not here in half a minute is given up for the full download.
    /// </summary>
    private static readonly WebRequestLimits PatchRequestLimits = new() { Deadline = TimeSpan.FromSeconds(30) };

    /// <summary>
    /// The signed build made from the verified document copy (or, without one, the packaged copy) and a
    /// patch the signed configuration lists for it: the patch is fetched into memory, applied to the copy's plain bytes under the signed
    /// memory cap, and the result is taken only when its plain SHA-256 and, scrambled, its MD5 and
    /// SHA-256 are the configuration's. Anything else leaves one warning and <paramref name="patched"/>
    /// unset, and the full build is fetched in the same start.
    /// </summary>
    private IEnumerator TryPatchedUpdate(AssemblySource source, string documentPath, SignedGameConfig signed, Outcome patched)
    {
        // The document copy is the build this device runs; without one, the package's own build is (a fresh install).
        var (basePath, baseMd5) = KeptFile.Exists(documentPath)
            ? (documentPath, source.DocumentMd5)
            : (GameBasePathDefine.GetLocalAssemblyPath(HOT_ASSEMBLY_FULL_NAME), m_Run.PackagedCopyRejected ? string.Empty : GameConfigData.AssemblyPackagedMd5 ?? string.Empty);
        if (signed.Patches.Count == 0 || baseMd5.Length == 0 || signed.AssemblySize is not { } resultSize || resultSize > Array.MaxLength)
        {
            yield break;
        }

        if (signed.PatchMemoryCap is not { } cap)
        {
            PatchNotUsed("the signed configuration names no \"" + GameConfigData.PatchMemoryCap + "\"");
            yield break;
        }

        // The cached build is read no further than the cap: what is over it is never applied.
        var read = WebRequest.Get(basePath, Math.Min(cap, Array.MaxLength), withSha256: false);
        yield return read;
        if (read.Result != WebRequestResult.Success || !string.Equals(read.Md5, baseMd5, StringComparison.Ordinal))
        {
            PatchNotUsed(read.Result != WebRequestResult.Success
                ? "the cached build " + basePath + " cannot be read: " + read.Error
                : "the cached build " + basePath + " has MD5 " + read.Md5 + ", not the verified " + baseMd5);
            yield break;
        }

        var cached = read.Bytes;
        var baseSha256 = Convert.ToHexStringLower(SHA256.HashData(BaseHelper.XorByteData(cached, secretKeys)));
        var entry = signed.Patches.FirstOrDefault(p => string.Equals(p.BaseSha256, baseSha256, StringComparison.Ordinal));
        if (entry == null)
        {
            PatchNotUsed("no listed patch is made from the cached build " + baseSha256);
            yield break;
        }

        var needs = cached.LongLength + entry.Size + resultSize;
        if (needs > cap)
        {
            PatchNotUsed("applying it needs " + needs + " bytes, over the memory cap of " + cap);
            yield break;
        }

        var path = GameBasePathDefine.CombineHotAssemblyUri(ReleaseLayout.PatchFile(entry.BaseSha256, signed.AssemblyPlainSha256));
        LogAssetRequested(path);
        var request = WebRequest.Get(path, entry.Size, withSha256: true, limits: PatchRequestLimits);
        yield return request;
        if (request.Result != WebRequestResult.Success)
        {
            PatchNotUsed(path + ": " + request.Error);
            yield break;
        }

        if (!string.Equals(request.Sha256, entry.PatchSha256, StringComparison.Ordinal))
        {
            PatchNotUsed(path + " has SHA-256 " + request.Sha256 + ", not the signed " + entry.PatchSha256);
            yield break;
        }

        // Applied, hashed and scrambled off the main thread.
        var applying = BackgroundJob.Run(() => PatchedBuild(cached, request.Bytes, (int)resultSize, signed, source.ExpectedMd5));
        yield return applying;
        var (build, refusal) = applying.GetResult();
        if (build == null)
        {
            PatchNotUsed(refusal!);
            yield break;
        }

        Log.Info("The build " + source.ExpectedMd5 + " was made from the cached build and a patch of " + request.Bytes.Length + " bytes");
        yield return KeepVerifiedCopy(documentPath, source.ExpectedMd5, signed: true, () => BaseHelper.ForceWriteAllBytes(documentPath, build));

        s_assetDatas[HOT_ASSEMBLY_FULL_NAME] = build;
        m_Run.Descrambled.Keep(null, null);
        m_Run.AssemblyMd5 = source.ExpectedMd5;
        m_Run.AssemblySha256 = signed.AssemblySha256;
        patched.Succeeded = true;
    }

    /// <summary>The scrambled build the patch makes of the plain base, or null and why it is not the signed one.</summary>
    private static (byte[]? Build, string? Refusal) PatchedBuild(byte[] basePlain, byte[] patch, int resultSize, SignedGameConfig signed, string expectedMd5)
    {
        var plain = BuildPatch.Apply(basePlain, patch, resultSize, out var error);
        if (plain == null)
        {
            return (null, "the patch does not apply: " + error);
        }

        var plainSha256 = Convert.ToHexStringLower(SHA256.HashData(plain));
        if (!string.Equals(plainSha256, signed.AssemblyPlainSha256, StringComparison.Ordinal))
        {
            return (null, "the patched build has plain SHA-256 " + plainSha256 + ", not the signed " + signed.AssemblyPlainSha256);
        }

        var build = BaseHelper.XorByteData(plain, secretKeys);
        var md5 = BaseHelper.GenerateMd5ByBytes(build);
        var sha256 = Convert.ToHexStringLower(SHA256.HashData(build));
        return string.Equals(md5, expectedMd5, StringComparison.Ordinal) && string.Equals(sha256, signed.AssemblySha256, StringComparison.Ordinal)
            ? (build, null)
            : (null, "the patched build has MD5 " + md5 + " and SHA-256 " + sha256 + ", not the signed ones");
    }

    private static void PatchNotUsed(string why) => Log.Warning("DownloadHotAssembly: no patched update (" + why + "): the full build is downloaded");
}
