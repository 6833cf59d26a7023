using System.Collections;
using System.Globalization;
using System.Net.Http.Headers;
using System.Security.Cryptography;
using Config;
using Engine;
using Engine.Web;

namespace Launcher;

public partial class LoadDll
{
    /// <summary>
    /// The part of the CDN copy still to fetch, when an earlier attempt at this very address kept verified
    /// chunks of this very build under a strong ETag; null to fetch it whole. Reads the disk: off the main thread.
    /// </summary>
    private static WebRequestRange? ResumeFrom(string documentPath, string path, SignedGameConfig signed, IReadOnlyList<string> chunks)
    {
        var record = AssemblyResume.Read(documentPath);
        // The record is a file anyone may have changed: only a well-formed strong ETag is sent.
        if (record == null || record.Address != path || record.Size != signed.AssemblySize || record.Sha256 != signed.AssemblySha256
            || !EntityTagHeaderValue.TryParse(record.ETag, out var etag) || etag.IsWeak)
        {
            return null;
        }

        var held = AssemblyResume.VerifiedPrefix(documentPath, record.Size, chunks);
        return held.Length == 0 ? null : new WebRequestRange { From = held.Length, ETag = record.ETag, Total = record.Size, Held = held };
    }

    /// <summary>The whole CDN copy mended chunk by chunk, with its digests; Bytes stays null when it could not be.</summary>
    private sealed class ChunkRepair
    {
        public byte[]? Bytes { get; set; }

        public string Md5 { get; set; } = string.Empty;

        public string Sha256 { get; set; } = string.Empty;
    }

    /// <summary>
    /// A whole copy whose digests do not match: the chunks that do not match their signed digests are fetched
    /// again alone, each with a range of its own under the answer's ETag, and put in place. A copy whose every
    /// chunk is wrong, or that came without a strong ETag, is not mended: the next attempt fetches it anew.
    /// </summary>
    private static IEnumerator RepairChunks(string path, WebRequest request, IReadOnlyList<string> chunks, ChunkRepair repair)
    {
        var bytes = request.Bytes;
        if (request.ETag is not { } etag)
        {
            yield break;
        }

        var finding = BackgroundJob.Run(() => AssemblyResume.BadChunks(bytes, chunks));
        yield return finding;
        var bad = finding.GetResult();
        if (bad.Length == 0 || bad.Length == chunks.Count)
        {
            yield break;
        }

        foreach (var index in bad)
        {
            var from = (long)index * SignedGameConfig.ChunkBytes;
            var end = Math.Min(from + SignedGameConfig.ChunkBytes, bytes.Length);
            Log.Warning(string.Format(CultureInfo.InvariantCulture, "DownloadHotAssembly: chunk {0} of the CDN copy does not match its signed digest: fetched again alone", index));
            var piece = WebRequest.Get(path, end - from, WebRequestHashes.None, limits: WebRequestLimits.LargeFile,
                range: new WebRequestRange { From = from, End = end, ETag = etag, Total = bytes.Length });
            yield return piece;
            if (piece.Result != WebRequestResult.Success)
            {
                Log.Warning("DownloadHotAssembly: chunk " + index.ToString(CultureInfo.InvariantCulture) + " could not be fetched again: " + piece.Error);
                yield break;
            }

            piece.Bytes.CopyTo(bytes, from);
        }

        var hashing = BackgroundJob.Run(() => (Convert.ToHexStringLower(MD5.HashData(bytes)), Convert.ToHexStringLower(SHA256.HashData(bytes))));
        yield return hashing;
        (repair.Md5, repair.Sha256) = hashing.GetResult();
        repair.Bytes = bytes;
    }
}
