/*
 * Runs a DevCdn over a temporary folder holding one file of repeatable random bytes, fetches it
 * whole or in part, and compares the outcome with the same bytes in _file. The range tests first
 * read the file's tag with StrongETag and put it in a WebRequestRange, then add a fault if the
 * server is to misbehave, and wait in Finished. The tag is read before the fault is added, so that
 * first request gets a normal answer. The last test needs just the folder, to check which
 * temporary files are cleaned away.
 */
using System.Security.Cryptography;
using Cdn;
using Engine.Web;

namespace Engine.Web.Tests;

/// <summary>Parts of a file asked with Range and If-Range, against the development CDN and its range faults.</summary>
public sealed class RangeRequestTests : IDisposable
{
    /// <summary>
    /// 3,150,049 bytes: the offsets of 1 and 2 MiB used below fall inside the file, and its length
    /// is no multiple of either.
    /// </summary>
    private const int FileBytes = (3 << 20) + 4321;
    private static readonly TimeSpan s_realLimit = TimeSpan.FromSeconds(20);

    private readonly string _root = Directory.CreateTempSubdirectory("morvu-range-").FullName;
    private readonly DevCdn _cdn;
    private readonly byte[] _file = new byte[FileBytes];

    public RangeRequestTests()
    {
        _cdn = new DevCdn(_root);
        // The fixed seed gives the same content on each run.
        new Random(7).NextBytes(_file);
        File.WriteAllBytes(Path.Combine(_root, "a.bin"), _file);
    }

    public void Dispose()
    {
        _cdn.Dispose();
        Directory.Delete(_root, recursive: true);
    }

    private string Url => _cdn.UrlOf("a.bin");

    private static WebRequest Finished(WebRequest request)
    {
        Assert.True(request.Completion.Wait(s_realLimit), "request did not end: " + request.Url);
        return request;
    }

    private string StrongETag()
    {
        var whole = Finished(WebRequest.Get(Url));
        // IsType fails on null, so callers can rely on having a tag.
        return Assert.IsType<string>(whole.ETag);
    }

    /// <summary>
    /// Describes a download broken off after its first held bytes: From equals the length of Held,
    /// and no End is set, so the rest of the file is asked for.
    /// </summary>
    private WebRequestRange Resume(string etag, int held) =>
        new() { From = held, ETag = etag, Total = FileBytes, Held = _file.AsMemory(0, held) };

    [Fact]
    public void Resume_TakesThe206AfterTheHeldBytes_DigestsCoverTheWholeFile_AndOnlyTheRestIsSent()
    {
        var etag = StrongETag();
        // The counter runs on over the server's life and already includes the whole file sent for
        // StrongETag, so the test compares the difference.
        var sentBefore = _cdn.BodyBytesSent;
        var target = Path.Combine(_root, "out.bin");

        var request = Finished(WebRequest.Get(Url, FileBytes, WebRequestHashes.Md5 | WebRequestHashes.Sha256, saveTo: target, range: Resume(etag, 2 << 20)));

        Assert.True(request.Result == WebRequestResult.Success, request.Error);
        Assert.True(request.Resumed);
        Assert.Equal(_file, request.Bytes);
        Assert.Equal(Convert.ToHexStringLower(MD5.HashData(_file)), request.Md5);
        Assert.Equal(Convert.ToHexStringLower(SHA256.HashData(_file)), request.Sha256);
        // 3,150,049 less the 2,097,152 held leaves 1,052,897 bytes to send.
        Assert.Equal(FileBytes - (2 << 20), _cdn.BodyBytesSent - sentBefore);
        var saved = Assert.IsType<AtomicFileWriter>(request.SavedFile);
        saved.Commit();
        Assert.Equal(_file, File.ReadAllBytes(target));
    }

    /// <summary>A server that ignores the range, or whose file changed (another ETag), answers 200: the whole file anew.</summary>
    [Theory]
    [InlineData(FaultKind.IgnoreRange)]
    [InlineData(FaultKind.ChangingETag)]
    public void Resume_AnsweredWithTheWholeFile_StartsOver(FaultKind kind)
    {
        var etag = StrongETag();
        _cdn.AddFault(new Fault { Kind = kind });

        var request = Finished(WebRequest.Get(Url, FileBytes, WebRequestHashes.Md5, range: Resume(etag, 1 << 20)));

        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.False(request.Resumed);
        Assert.Equal(_file, request.Bytes);
    }

    [Fact]
    public void Resume_206AtAnotherOffset_IsRefused()
    {
        var etag = StrongETag();
        _cdn.AddFault(new Fault { Kind = FaultKind.WrongOffset });

        var request = Finished(WebRequest.Get(Url, FileBytes, WebRequestHashes.Md5, range: Resume(etag, 2 << 20)));

        // Joining a part from another offset to the held bytes would give a wrong file, so the
        // request fails. The offset quoted in the error is 2 << 20.
        Assert.Equal(WebRequestResult.DataProcessingError, request.Result);
        Assert.Contains("asked for 2097152-", request.Error, StringComparison.Ordinal);
        Assert.Empty(request.Bytes);
    }

    [Fact]
    public void Resume_WithAnotherTotal_IsRefused()
    {
        var etag = StrongETag();

        // Total is one byte more than the served file has, so the held bytes cannot belong to it.
        // The cap is Array.MaxLength, so that it is not what refuses the answer.
        var request = Finished(WebRequest.Get(Url, Array.MaxLength, WebRequestHashes.Md5,
            range: new WebRequestRange { From = 10, ETag = etag, Total = FileBytes + 1, Held = new byte[10] }));

        Assert.Equal(WebRequestResult.DataProcessingError, request.Result);
    }

    [Fact]
    public void ClosedRange_IsJustThatPart_AndAWholeFileForItFails()
    {
        var etag = StrongETag();
        // End is exclusive: from 1 MiB to 2 MiB is exactly 1 << 20 bytes, which is also the cap of
        // the first request.
        var part = new WebRequestRange { From = 1 << 20, End = 2 << 20, ETag = etag, Total = FileBytes };

        var piece = Finished(WebRequest.Get(Url, 1 << 20, WebRequestHashes.None, range: part));
        _cdn.AddFault(new Fault { Kind = FaultKind.IgnoreRange });
        // A resume may start over on a whole answer, but a closed range asked for one part, so the
        // whole file is an error. The cap is raised here to rule it out as the cause.
        var whole = Finished(WebRequest.Get(Url, Array.MaxLength, WebRequestHashes.None, range: part));

        Assert.True(piece.Result == WebRequestResult.Success, piece.Error);
        Assert.Equal(_file.AsSpan(1 << 20, 1 << 20).ToArray(), piece.Bytes);
        Assert.Equal(WebRequestResult.DataProcessingError, whole.Result);
    }

    /// <summary>Kept on failure, the temporary file holds every byte that arrived before the cut, and nothing else; else it goes.</summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void KeepSavedOnFailure_LeavesWhatArrivedBeforeACut(bool keep)
    {
        _cdn.AddFault(new Fault { Kind = FaultKind.Cut, CutAtFraction = 0.5 });
        var target = Path.Combine(_root, "out.bin");

        var request = Finished(WebRequest.Get(Url, FileBytes, WebRequestHashes.Md5, saveTo: target, keepSavedOnFailure: keep));

        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        var partial = AtomicFile.TemporaryPath(target);
        Assert.Equal(keep, File.Exists(partial));
        if (keep)
        {
            var kept = File.ReadAllBytes(partial);
            // How much arrived before the cut varies from run to run, so the length is checked as
            // a range, up to half the file (1,575,024 bytes), and the content as a prefix.
            Assert.InRange(kept.Length, 1, FileBytes / 2);
            Assert.Equal(_file.AsSpan(0, kept.Length).ToArray(), kept);
        }
    }

    [Fact]
    public void RetryAfter_OfA503_IsRead()
    {
        _cdn.AddFault(new Fault { Kind = FaultKind.ServerError, RetryAfterSeconds = 7 });

        var request = Finished(WebRequest.Get(Url));

        Assert.Equal(WebRequestResult.ProtocolError, request.Result);
        Assert.Equal(TimeSpan.FromSeconds(7), request.RetryAfter);
    }

    [Fact]
    public void RemoveLeftovers_KeepsATemporaryFileWithItsResumeRecord_AndRemovesOthers()
    {
        var folder = Directory.CreateDirectory(Path.Combine(_root, "persistent")).FullName;
        var kept = Path.Combine(folder, "a.bytes" + AtomicFile.TemporarySuffix);
        var stray = Path.Combine(folder, "b.bytes" + AtomicFile.TemporarySuffix);
        File.WriteAllBytes(kept, [1]);
        // The record's name is the temporary file's full name plus a suffix; its presence is what
        // spares that file.
        File.WriteAllBytes(kept + AtomicFile.ResumeRecordSuffix, [2]);
        File.WriteAllBytes(stray, [3]);

        // The result counts removed files: the stray one, and neither of the kept pair.
        Assert.Equal(1, AtomicFile.RemoveLeftovers(folder));
        Assert.True(File.Exists(kept));
        Assert.False(File.Exists(stray));
    }
}
