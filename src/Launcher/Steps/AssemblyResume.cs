using System.Globalization;
using System.Security.Cryptography;
using Config;
using Engine;

namespace Launcher;

/// <summary>
/// A CDN copy of the assembly whose download failed part way: its bytes stay in the temporary file
/// beside the document copy ("NAME.partial"), and this record beside that ("NAME.partial.resume") says
/// what they were fetched as: the address, the answer's strong ETag, the signed size and SHA-256. A later
/// attempt, in the same launch or at the next start, goes on from the leading chunks of the file that match
/// the signed chunk digests, asking the same address for the rest with If-Range: nothing else on disk is trusted.
/// </summary>
internal sealed record AssemblyResume(string Address, string ETag, long Size, string Sha256)
{
    public static string PartialPath(string documentPath) => AtomicFile.TemporaryPath(documentPath);

    public static string RecordPath(string documentPath) => PartialPath(documentPath) + AtomicFile.ResumeRecordSuffix;

    /// <summary>The record beside the document copy's temporary file; null when there is none, or it does not parse.</summary>
    public static AssemblyResume? Read(string documentPath)
    {
        var lines = LoadDll.ReadDocumentLocalFile(RecordPath(documentPath)).Split('\n');
        return lines.Length == 4 && long.TryParse(lines[2], NumberStyles.None, CultureInfo.InvariantCulture, out var size)
            ? new AssemblyResume(lines[0], lines[1], size, lines[3])
            : null;
    }

    /// <summary>Written once the answer's ETag is known, so that a kill after it leaves a download to go on from.</summary>
    public bool Write(string documentPath) =>
        BaseHelper.ForceWriteAllText(RecordPath(documentPath), string.Join('\n', Address, ETag, Size.ToString(CultureInfo.InvariantCulture), Sha256));

    /// <summary>The record goes; the temporary file without it is removed at the next start, or replaced by the next attempt.</summary>
    public static void Forget(string documentPath) => BaseHelper.ForceDeleteFile(RecordPath(documentPath));

    /// <summary>
    /// The bytes the next attempt holds: the temporary file's leading chunks that match the signed digests,
    /// never all of them (the last chunk is asked for again, so that every resume is a range of the file).
    /// Empty when the file is missing, unreadable, or longer than the signed size.
    /// </summary>
    public static byte[] VerifiedPrefix(string documentPath, long size, IReadOnlyList<string> chunks)
    {
        byte[] kept;
        try
        {
            kept = KeptFile.Exists(PartialPath(documentPath)) ? KeptFile.ReadAllBytes(PartialPath(documentPath), (int)Math.Min(size, Array.MaxLength)) : [];
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning("The kept part of the assembly download cannot be read, it is fetched whole: " + ex.Message);
            return [];
        }

        var good = 0;
        while (good < chunks.Count - 1 && (good + 1L) * SignedGameConfig.ChunkBytes <= kept.Length && ChunkMatches(kept, good, chunks[good]))
        {
            good++;
        }

        return kept[..(good * SignedGameConfig.ChunkBytes)];
    }

    /// <summary>The chunks of a whole copy whose bytes do not match their signed digests.</summary>
    public static int[] BadChunks(byte[] bytes, IReadOnlyList<string> chunks) =>
        Enumerable.Range(0, chunks.Count).Where(index => !ChunkMatches(bytes, index, chunks[index])).ToArray();

    private static bool ChunkMatches(byte[] bytes, int index, string digest)
    {
        var start = index * SignedGameConfig.ChunkBytes;
        var length = Math.Min(SignedGameConfig.ChunkBytes, bytes.Length - start);
        return length > 0 && string.Equals(Convert.ToHexStringLower(SHA256.HashData(bytes.AsSpan(start, length))), digest, StringComparison.Ordinal);
    }
}
