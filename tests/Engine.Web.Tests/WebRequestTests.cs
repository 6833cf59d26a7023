/*
 * Runs WebRequest.Get against a DevCdn on a temporary folder, and against plain files, and checks
 * result kind, error text, bytes, digests, progress, saving and time limits. A typical test writes
 * a file with Serve, sets a fault or option on _cdn, starts the request and waits in Finished, or
 * spins on DownloadedBytes to catch it partway. Tests of time limits put a FakeTimeProvider into
 * the static WebRequestSettings before the request starts and advance it by hand, while the bytes
 * arrive in real time. Those settings are shared by the whole process, so Dispose sets them back.
 */
using Cdn;
using Engine.Testing;
using Engine.Web;
using Microsoft.Extensions.Time.Testing;

namespace Engine.Web.Tests;

public sealed class WebRequestTests : IDisposable
{
    /// <summary>
    /// Measured on the real clock, also where a test fakes the time: a request that hangs fails its
    /// test instead of blocking the run.
    /// </summary>
    private static readonly TimeSpan s_realLimit = TimeSpan.FromSeconds(20);

    private readonly string _root = Directory.CreateTempSubdirectory("morvu-web-").FullName;
    private readonly DevCdn _cdn;

    public WebRequestTests()
    {
        _cdn = new DevCdn(_root);
    }

    public void Dispose()
    {
        _cdn.Dispose();
        // Static settings outlive this instance. Left in place, a fake clock that nobody advances
        // would keep later requests from timing out.
        WebRequestSettings.IdleTimeout = TimeSpan.FromSeconds(30);
        WebRequestSettings.TimeProvider = TimeProvider.System;
        Directory.Delete(_root, recursive: true);
    }

    /// <summary>
    /// Writes a file below the server's root, with any folders it needs, and returns the content
    /// for comparison. The size is also the random seed, so equal sizes give equal bytes.
    /// </summary>
    private byte[] Serve(string relative, int size)
    {
        var bytes = new byte[size];
        new Random(size).NextBytes(bytes);
        var path = Path.Combine(_root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        return bytes;
    }

    /// <summary>
    /// Blocks until the request ends, in success or failure, and hands the same request back so
    /// that a test can start and await it in one expression. It does not move a fake clock; a test
    /// that expects a timeout must advance the time before calling it.
    /// </summary>
    private static WebRequest Finished(WebRequest request)
    {
        Assert.True(request.Completion.Wait(s_realLimit), "request did not end: " + request.Url);
        return request;
    }

    [Fact]
    public void Get_ServedFile_SucceedsWithBytesAndMd5()
    {
        var bytes = Serve("assembly/android/Game.dll.bytes", 300_000);

        var request = Finished(WebRequest.Get(_cdn.UrlOf("assembly/android/Game.dll.bytes") + "?t=abc"));

        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Equal(string.Empty, request.Error);
        Assert.Equal(bytes, request.Bytes);
        Assert.Equal(Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(bytes)), request.Md5);
        Assert.Equal(1f, request.DownloadProgress);
        Assert.Equal(200, request.ResponseCode);
        // The query plays no part in finding the file, but the server's log keeps it. Single also
        // shows that one call made one request.
        Assert.Equal("/assembly/android/Game.dll.bytes?t=abc", Assert.Single(_cdn.Requests));
    }

    [Fact]
    public void Get_InsideATask_ResumesOnTheMainThreadOnceDone()
    {
        Serve("gameconfig.xml", 1000);
        using var world = new TestWorld();
        var host = new GameObject("host", world.World).AddComponent<Waiter>();
        var request = WebRequest.Get(_cdn.UrlOf("gameconfig.xml"));

        host.StartTask(host.WaitFor(request));

        // Steps the world until the task has gone on after its yield. The flag is nullable so that
        // "not resumed yet" (null) differs from "resumed on another thread" (false).
        Assert.True(world.RunUntil(() => host.ResumedOnMainThread != null, 1_000_000));
        Assert.True(host.ResumedOnMainThread);
        Assert.Equal(WebRequestResult.Success, host.SeenResult);
    }

    [Fact]
    public void DownloadProgress_PartOfTheBodyArrived_IsReceivedOverLength()
    {
        Serve("big.bin", 1000);
        _cdn.AddFault(new Fault { Kind = FaultKind.Stall, StallAfterBytes = 400 });

        var request = WebRequest.Get(_cdn.UrlOf("big.bin"));
        // The server holds back after 400 of 1000 bytes, so the request stays at this point until
        // ReleaseStalled and the checks below cannot race with its end.
        Assert.True(SpinWait.SpinUntil(() => request.DownloadedBytes == 400, s_realLimit));

        Assert.False(request.IsDone);
        Assert.Equal(WebRequestResult.InProgress, request.Result);
        // 400 received of an announced 1000, compared to three decimals.
        Assert.Equal(0.4f, request.DownloadProgress, 3);
        // Bytes stays empty while the request runs, although 400 have arrived: partial content is
        // not shown.
        Assert.Empty(request.Bytes);
        _cdn.ReleaseStalled();
        Assert.Equal(WebRequestResult.Success, Finished(request).Result);
        Assert.Equal(1000, request.Bytes.Length);
    }

    [Fact]
    public void Get_BandwidthLimit_ProgressMovesInSteps_BytesWhole()
    {
        var bytes = Serve("slow.bin", 8 * 1024);
        _cdn.BytesPerSecond = 16 * 1024;

        var request = WebRequest.Get(_cdn.UrlOf("slow.bin"));
        // At the limit the half-second body arrives in twentieths of a second: partway is seen.
        Assert.True(SpinWait.SpinUntil(() => request.DownloadProgress is > 0f and < 1f, s_realLimit), "no progress between 0 and 1");

        Assert.Equal(WebRequestResult.Success, Finished(request).Result);
        Assert.Equal(bytes, request.Bytes);
    }

    [Fact]
    public void DownloadProgress_NoContentLength_StaysZeroUntilDone()
    {
        Serve("big.bin", 1000);
        _cdn.SendContentLength = false;
        _cdn.AddFault(new Fault { Kind = FaultKind.Stall, StallAfterBytes = 400 });

        var request = WebRequest.Get(_cdn.UrlOf("big.bin"));
        Assert.True(SpinWait.SpinUntil(() => request.DownloadedBytes == 400, s_realLimit));

        // Without an announced length there is nothing to divide the 400 bytes by, so progress
        // stays at 0 instead of guessing.
        Assert.Equal(0f, request.DownloadProgress);
        _cdn.ReleaseStalled();
        Assert.Equal(WebRequestResult.Success, Finished(request).Result);
        Assert.Equal(1000, request.Bytes.Length);
    }

    /// <summary>
    /// Fault, status code, expected result and a part of the error text. An HTTP answer with an
    /// error status is a ProtocolError; a connection refused or ended too early is a
    /// ConnectionError. Rows with an empty text part leave the wording open.
    /// </summary>
    public static TheoryData<FaultKind, int, WebRequestResult, string> FailureCases => new()
    {
        { FaultKind.ServerError, 503, WebRequestResult.ProtocolError, "503" },
        { FaultKind.ServerError, 500, WebRequestResult.ProtocolError, "500" },
        { FaultKind.Refuse, 0, WebRequestResult.ConnectionError, string.Empty },
        { FaultKind.Truncate, 0, WebRequestResult.ConnectionError, string.Empty },
        { FaultKind.NotFound, 0, WebRequestResult.ProtocolError, "404" },
        { FaultKind.Flapping, 0, WebRequestResult.ProtocolError, "503" },
    };

    [Theory]
    [MemberData(nameof(FailureCases))]
    public void Get_ServerFault_FailsWithItsKind(FaultKind kind, int status, WebRequestResult expected, string errorPart)
    {
        Serve("a.bin", 5000);
        _cdn.AddFault(new Fault { Kind = kind, StatusCode = status });

        var request = Finished(WebRequest.Get(_cdn.UrlOf("a.bin")));

        Assert.Equal(expected, request.Result);
        // Needed beside the next check, because an empty errorPart is contained in any text, even
        // an empty one.
        Assert.NotEqual(string.Empty, request.Error);
        Assert.Contains(errorPart, request.Error, StringComparison.Ordinal);
        Assert.Empty(request.Bytes);
        Assert.Equal(string.Empty, request.Md5);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Get_SaveTo_WritesWhileArrivingAndCommitPutsTheBytesInPlace(bool sendLength)
    {
        var bytes = Serve("big.bin", (3 << 20) + 17);
        _cdn.SendContentLength = sendLength;
        // Neither "out" nor "nested" exists yet, so saving has to create both.
        var target = Path.Combine(_root, "out", "nested", "big.bin");

        var request = Finished(WebRequest.Get(_cdn.UrlOf("big.bin"), Array.MaxLength, withSha256: false, saveTo: target));

        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Null(request.SaveError);
        var saved = Assert.IsType<AtomicFileWriter>(request.SavedFile);
        // The finished download still lies under its temporary name, complete. Nothing appears at
        // the target until the caller commits, which leaves time to check a digest first.
        Assert.False(File.Exists(target));
        Assert.Equal(bytes.Length, new FileInfo(saved.TemporaryPath).Length);
        saved.Commit();
        Assert.Equal(bytes, File.ReadAllBytes(target));
        Assert.Equal(bytes, request.Bytes);
        // Commit leaves no temporary file beside the target.
        Assert.Equal([target], Directory.GetFiles(Path.GetDirectoryName(target)!));
    }

    /// <summary>
    /// Gathers the pieces it is handed, in order, and throws on each piece after the first
    /// failAfter. With the default it takes them all.
    /// </summary>
    private sealed class CollectingReceiver(int failAfter = int.MaxValue) : IWebRequestReceiver
    {
        public MemoryStream Received { get; } = new();

        public int Pieces { get; private set; }

        public void Receive(ReadOnlySpan<byte> piece)
        {
            // Counted before the comparison, so the call that throws is counted too: with
            // failAfter 1 the first piece is stored, the second throws, and Pieces is 2.
            if (++Pieces > failAfter)
            {
                throw new IOException("receiver full");
            }

            // A span is valid just for the length of the call, so its bytes are copied into the
            // stream.
            Received.Write(piece);
        }
    }

    [Theory]
    [InlineData(true, (3 << 20) + 17)]
    [InlineData(false, (3 << 20) + 17)]
    [InlineData(true, (9 << 20) + 4097)]
    public void Get_Receiver_IsHandedEveryByteInOrder(bool sendLength, int size)
    {
        var bytes = Serve("big.bin", size);
        _cdn.SendContentLength = sendLength;
        var receiver = new CollectingReceiver();
        var file = Path.Combine(_root, "big.bin");

        var fetched = Finished(WebRequest.Get(_cdn.UrlOf("big.bin"), Array.MaxLength, withSha256: true, receiver: receiver));
        var fileReceiver = new CollectingReceiver();
        // Reads from disk the very file the server sent: a receiver must be fed the same way
        // whether the address is a URL or a path.
        var read = Finished(WebRequest.Get(file, Array.MaxLength, withSha256: false, receiver: fileReceiver));

        Assert.Equal(WebRequestResult.Success, fetched.Result);
        Assert.Equal(bytes, receiver.Received.ToArray());
        Assert.Equal(bytes, fileReceiver.Received.ToArray());
        Assert.Equal(bytes, read.Bytes);
    }

    [Fact]
    public void Get_ReceiverThatThrows_GetsNoMorePiecesAndTheRequestSucceeds()
    {
        var bytes = Serve("big.bin", (3 << 20) + 17);
        var receiver = new CollectingReceiver(failAfter: 1);

        var request = Finished(WebRequest.Get(_cdn.UrlOf("big.bin"), Array.MaxLength, withSha256: false, receiver: receiver));

        // A receiver's exception does not fail the download; the request still collects the whole
        // body itself.
        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Equal(bytes, request.Bytes);
        // One piece stored and one that threw. A third call would mean the receiver was still fed
        // after its failure.
        Assert.Equal(2, receiver.Pieces);
        Assert.True(receiver.Received.Length < bytes.Length);
    }

    [Fact]
    public void Get_SaveToDroppedOrFailed_TargetKeepsItsContentAndNoTemporaryIsLeft()
    {
        Serve("a.bin", 5000);
        var target = Path.Combine(_root, "out", "a.bin");
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        // Older content that neither a dropped nor a failed download may touch.
        File.WriteAllBytes(target, [1, 2, 3]);

        var dropped = Finished(WebRequest.Get(_cdn.UrlOf("a.bin"), Array.MaxLength, withSha256: false, saveTo: target));
        // Disposing the writer without Commit gives the download up and removes its temporary
        // file.
        dropped.SavedFile!.Dispose();
        _cdn.AddFault(new Fault { Kind = FaultKind.Truncate });
        var failed = Finished(WebRequest.Get(_cdn.UrlOf("a.bin"), Array.MaxLength, withSha256: false, saveTo: target));

        Assert.Equal(WebRequestResult.ConnectionError, failed.Result);
        // A failed request hands out no writer, so there is nothing for the caller to dispose; the
        // request has cleaned up its temporary file itself.
        Assert.Null(failed.SavedFile);
        Assert.Equal([1, 2, 3], File.ReadAllBytes(target));
        Assert.Equal([target], Directory.GetFiles(Path.GetDirectoryName(target)!));
    }

    /// <summary>Where a writer of the persistent folder laid a trap for a download saved on the way.</summary>
    public enum SaveTrap
    {
        /// <summary>The target's folder is a link to a folder outside.</summary>
        FolderIsALink,

        /// <summary>The temporary file's name is a link to a file outside.</summary>
        TemporaryIsALink,
    }

    [Theory]
    [InlineData(SaveTrap.FolderIsALink)]
    [InlineData(SaveTrap.TemporaryIsALink)]
    public void Get_SaveToAPlantedLink_WritesInARealFolderAndNothingOutside(SaveTrap trap)
    {
        var bytes = Serve("a.bin", 5000);
        var outside = Path.Combine(_root, "outside");
        Directory.CreateDirectory(outside);
        var outsideFile = Path.Combine(outside, "victim.txt");
        File.WriteAllText(outsideFile, "not ours");
        var folder = Path.Combine(_root, "persistent", "assembly");
        var target = Path.Combine(folder, "a.bin");
        if (trap == SaveTrap.FolderIsALink)
        {
            // The parent is a real folder; just the last step of the path is a link.
            Directory.CreateDirectory(Path.GetDirectoryName(folder)!);
            Directory.CreateSymbolicLink(folder, outside);
        }
        else
        {
            Directory.CreateDirectory(folder);
            // The link sits exactly where the download will put its temporary file, so plainly
            // opening that name for writing would change the file outside.
            File.CreateSymbolicLink(AtomicFile.TemporaryPath(target), outsideFile);
        }

        var request = Finished(WebRequest.Get(_cdn.UrlOf("a.bin"), Array.MaxLength, withSha256: false, saveTo: target));
        request.SavedFile!.Commit();

        // LinkTarget is null for a real directory: in the first case the link was replaced, not
        // followed. In the second the folder was real from the start.
        Assert.Null(new DirectoryInfo(folder).LinkTarget);
        Assert.Equal(bytes, File.ReadAllBytes(target));
        Assert.Equal([target], Directory.GetFiles(folder));
        Assert.Equal("not ours", File.ReadAllText(outsideFile));
        // The text check above shows the outside file unchanged; this one shows that no new entry
        // was made beside it.
        Assert.Equal([outsideFile], Directory.GetFileSystemEntries(outside));
    }

    [Fact]
    public void Get_SaveToFolderThatCannotExist_SucceedsAndReportsTheSaveError()
    {
        var bytes = Serve("a.bin", 5000);
        var blocker = Path.Combine(_root, "blocker");
        // A file already holds the name the folder would need, so the folder cannot be created.
        File.WriteAllText(blocker, "a file where the folder would go");

        var request = Finished(WebRequest.Get(_cdn.UrlOf("a.bin"), Array.MaxLength, withSha256: false, saveTo: Path.Combine(blocker, "a.bin")));

        // Saving and downloading are judged apart: the request succeeds with all its bytes, and
        // the failure to save shows in SaveError and the missing SavedFile. Callers that need the
        // file must check these besides Result.
        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Equal(bytes, request.Bytes);
        Assert.Null(request.SavedFile);
        Assert.IsAssignableFrom<IOException>(request.SaveError);
    }

    /// <summary>Redirects: where the fault points (PORT stands for the server's port), its status, and the error text expected.</summary>
    public static TheoryData<string?, int, string> RefusedRedirects => new()
    {
        { null, 302, "302 Found: more than 10 redirects" },
        { null, 301, "301 Moved Permanently: more than 10 redirects" },
        { "http://localhost:PORT/a.bin", 302, "redirect to another server or scheme refused (http://localhost:PORT)" },
        { "https://127.0.0.1:PORT/a.bin", 307, "redirect to another server or scheme refused (https://127.0.0.1:PORT)" },
        { "http://127.0.0.1:1/a.bin", 308, "redirect to another server or scheme refused (http://127.0.0.1:1)" },
        { "", 302, "302 Found without a Location" },
        { "/a.bin", 304, "304 Not Modified" },
        { "/a.bin", 300, "300 Multiple Choices" },
    };

    [Theory]
    [MemberData(nameof(RefusedRedirects))]
    public void Get_RedirectThatIsNotFollowed_IsAProtocolErrorWithoutContent(string? location, int status, string error)
    {
        Serve("a.bin", 5000);
        var port = _cdn.Port.ToString(System.Globalization.CultureInfo.InvariantCulture);
        _cdn.AddFault(new Fault { Kind = FaultKind.Redirect, PathContains = "a.bin", StatusCode = status, Location = location?.Replace("PORT", port, StringComparison.Ordinal) });

        var request = Finished(WebRequest.Get(_cdn.UrlOf("a.bin")));

        Assert.Equal(WebRequestResult.ProtocolError, request.Result);
        // Compared at the end, so the error may begin with text that the table leaves out.
        Assert.EndsWith(error.Replace("PORT", port, StringComparison.Ordinal), request.Error, StringComparison.Ordinal);
        Assert.Empty(request.Bytes);
        Assert.Equal(string.Empty, request.Md5);
        // The code is that of the redirect itself, not of any page it points to.
        Assert.Equal(status, request.ResponseCode);
    }

    [Fact]
    public void Get_FlappingServer_DownThenUpThenDown()
    {
        var bytes = Serve("a.bin", 2000);
        _cdn.AddFault(new Fault { Kind = FaultKind.Flapping });

        // Finished blocks inside the Select, so the three requests run one after another. The
        // fault changes with each request, which makes their order count.
        var results = Enumerable.Range(0, 3).Select(_ => Finished(WebRequest.Get(_cdn.UrlOf("a.bin")))).ToArray();

        Assert.Equal([WebRequestResult.ProtocolError, WebRequestResult.Success, WebRequestResult.ProtocolError], results.Select(r => r.Result));
        Assert.Equal(bytes, results[1].Bytes);
    }

    [Fact]
    public void Get_SlowTrickle_ArrivesWholeWithItsMd5()
    {
        var bytes = Serve("a.bin", 4000);
        // 4000 bytes in pieces of 100 make 40 small pieces, which the body and the digest must
        // both put together.
        _cdn.AddFault(new Fault { Kind = FaultKind.SlowTrickle, TrickleBytes = 100, TrickleInterval = TimeSpan.FromMilliseconds(1) });

        var request = Finished(WebRequest.Get(_cdn.UrlOf("a.bin")));

        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Equal(bytes, request.Bytes);
        Assert.Equal(Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(bytes)), request.Md5);
    }

    [Fact]
    public void Get_RedirectWithinTheServer_IsFollowedToTheContent()
    {
        var bytes = Serve("moved/b.bin", 3000);
        // PathContains matches the first address but not /moved/b.bin, so the redirect happens
        // once and does not loop.
        _cdn.AddFault(new Fault { Kind = FaultKind.Redirect, PathContains = "a.bin", Location = "/moved/b.bin" });

        var request = Finished(WebRequest.Get(_cdn.UrlOf("a.bin")));

        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Equal(bytes, request.Bytes);
        // The log shows both steps in order: the client asked again at the new address.
        Assert.Equal(["/a.bin", "/moved/b.bin"], _cdn.Requests);
    }

    [Fact]
    public void Get_LargeAnswerWithoutLength_GrowsAndHashesEveryChunk()
    {
        // 2.5 MiB and 7 bytes: too much for one small read, and ending in an uneven rest. With no
        // length sent, the size is unknown until the body ends.
        var bytes = Serve("big.bin", 2_621_447);
        _cdn.SendContentLength = false;

        var request = Finished(WebRequest.Get(_cdn.UrlOf("big.bin")));

        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Equal(bytes, request.Bytes);
        Assert.Equal(Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(bytes)), request.Md5);
    }

    public static TheoryData<string, bool> Sha256Cases => new()
    {
        { "http", true },
        { "http-chunked", true },
        { "file", true },
        { "http", false },
    };

    [Theory]
    [MemberData(nameof(Sha256Cases))]
    public void Get_WithSha256_HashesEveryChunkBesideTheMd5(string form, bool withSha256)
    {
        var bytes = Serve("big.bin", 3_145_731);
        // Leaving out the length gives the "http-chunked" form. For "file" the setting has no
        // effect, since the server is not asked.
        _cdn.SendContentLength = form != "http-chunked";
        var url = form == "file" ? Path.Combine(_root, "big.bin") : _cdn.UrlOf("big.bin");

        var request = Finished(WebRequest.Get(url, Array.MaxLength, withSha256));

        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Equal(Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(bytes)), request.Md5);
        // A digest that was not asked for is an empty string, not null.
        Assert.Equal(withSha256 ? Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(bytes)) : string.Empty, request.Sha256);
    }

    /// <summary>
    /// The overload with flags chooses each digest by itself, where the one with withSha256 adds
    /// SHA-256 to an MD5 that is computed either way.
    /// </summary>
    [Theory]
    [InlineData(WebRequestHashes.None)]
    [InlineData(WebRequestHashes.Md5)]
    [InlineData(WebRequestHashes.Sha256)]
    [InlineData(WebRequestHashes.Md5 | WebRequestHashes.Sha256)]
    public void Get_Hashes_ComputesJustTheDigestsAskedFor(WebRequestHashes hashes)
    {
        var bytes = Serve("big.bin", 3_145_731);

        var request = Finished(WebRequest.Get(_cdn.UrlOf("big.bin"), Array.MaxLength, hashes));

        Assert.Equal(WebRequestResult.Success, request.Result);
        // The content must be whole even with None, where nothing is hashed.
        Assert.Equal(bytes, request.Bytes);
        Assert.Equal(hashes.HasFlag(WebRequestHashes.Md5) ? Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(bytes)) : string.Empty, request.Md5);
        Assert.Equal(hashes.HasFlag(WebRequestHashes.Sha256) ? Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(bytes)) : string.Empty, request.Sha256);
    }

    [Fact]
    public void Get_WithSha256_FailedRequestHasNoHashes()
    {
        Serve("a.bin", 5000);
        _cdn.AddFault(new Fault { Kind = FaultKind.Truncate });

        var request = Finished(WebRequest.Get(_cdn.UrlOf("a.bin"), Array.MaxLength, withSha256: true));

        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        // The bytes that came before the break may have been hashed already; a digest of part of a
        // file must not be handed out as if it were the file's.
        Assert.Equal((string.Empty, string.Empty), (request.Md5, request.Sha256));
    }

    public static TheoryData<string, bool> CapCases => new()
    {
        { "http", true },
        { "http", false },
        { "file", true },
    };

    [Theory]
    [MemberData(nameof(CapCases))]
    public void Get_AnswerLargerThanTheCap_FailsAndSaysSo_WithinTheCapSucceeds(string source, bool withLength)
    {
        // 5000 bytes exceed the cap of 4096, while the other file meets it exactly: the cap is
        // inclusive. Without an announced length, the excess can be noticed just as the body
        // arrives.
        Serve("over.bin", 5000);
        Serve("within.bin", 4096);
        _cdn.SendContentLength = withLength;
        string Address(string name) => source == "http" ? _cdn.UrlOf(name) : Path.Combine(_root, name);

        var over = Finished(WebRequest.Get(Address("over.bin"), maxBytes: 4096));
        var within = Finished(WebRequest.Get(Address("within.bin"), maxBytes: 4096));

        Assert.Equal(WebRequestResult.DataProcessingError, over.Result);
        Assert.Contains("larger than the cap of 4096 bytes", over.Error);
        Assert.Empty(over.Bytes);
        Assert.Equal(WebRequestResult.Success, within.Result);
        Assert.Equal(4096, within.Bytes.Length);
    }

    [Fact]
    public void Get_MissingFile_IsProtocolError404()
    {
        var request = Finished(WebRequest.Get(_cdn.UrlOf("nothing/here.xml")));

        Assert.Equal(WebRequestResult.ProtocolError, request.Result);
        // The error is the status line as HTTP writes it, with version, code and reason.
        Assert.Equal("HTTP/1.1 404 Not Found", request.Error);
        Assert.Equal(404, request.ResponseCode);
    }

    [Fact]
    public void Get_PathLeavingTheRoot_IsNotServed()
    {
        // The file lies beside _root, not in it, and the process id of no run matters: its name is
        // made from the root's own unique name. Dispose's recursive delete does not reach it, so
        // the test removes it itself.
        File.WriteAllText(Path.Combine(Path.GetDirectoryName(_root)!, "outside-" + Path.GetFileName(_root)), "secret");

        var request = Finished(WebRequest.Get(_cdn.UrlOf("%2e%2e/outside-" + Path.GetFileName(_root))));

        Assert.Equal(WebRequestResult.ProtocolError, request.Result);
        File.Delete(Path.Combine(Path.GetDirectoryName(_root)!, "outside-" + Path.GetFileName(_root)));
    }

    [Fact]
    public void Get_NothingListening_IsConnectionError()
    {
        var request = Finished(WebRequest.Get(DevCdn.UnusedUrl() + "gameconfig.xml"));

        // No HTTP answer came at all, which sets this apart from the ProtocolError of a missing
        // file.
        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.NotEqual(string.Empty, request.Error);
    }

    [Fact]
    public void Get_FailFirstTwo_ThirdSucceeds()
    {
        Serve("gameconfig.xml", 64);
        // Times limits the fault to the first two matching requests, so the third is served
        // normally.
        _cdn.AddFault(new Fault { Kind = FaultKind.ServerError, Times = 2, PathContains = "gameconfig" });

        var results = Enumerable.Range(0, 3).Select(_ => Finished(WebRequest.Get(_cdn.UrlOf("gameconfig.xml"))).Result).ToArray();

        Assert.Equal([WebRequestResult.ProtocolError, WebRequestResult.ProtocolError, WebRequestResult.Success], results);
    }

    [Fact]
    public void Get_Corrupted_SucceedsWithADifferentMd5()
    {
        var bytes = Serve("a.bin", 999);
        _cdn.AddFault(new Fault { Kind = FaultKind.Corrupt });

        var request = Finished(WebRequest.Get(_cdn.UrlOf("a.bin")));

        // The damaged body has the right length, so the transfer has nothing to object to. Just
        // the digest tells, which is why a caller must compare it with an expected one.
        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Equal(bytes.Length, request.Bytes.Length);
        Assert.NotEqual(Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(bytes)), request.Md5);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(500)]
    public void Get_StalledServer_TimesOutAfterTheIdleSetting(int stallAfter)
    {
        Serve("a.bin", 1000);
        var time = new FakeTimeProvider();
        // Set before Get, so that the request's timer runs on this clock, which stands still until
        // Advance.
        WebRequestSettings.TimeProvider = time;
        WebRequestSettings.IdleTimeout = TimeSpan.FromSeconds(30);
        _cdn.AddFault(new Fault { Kind = FaultKind.Stall, StallAfterBytes = stallAfter });

        // A second short of the setting the request still lives: released then, it succeeds. (A
        // timeout fires inside Advance, so it would have ended it before the release.)
        var released = WebRequest.Get(_cdn.UrlOf("a.bin"));
        // With stallAfter 0 the byte count below matches from the start, so this wait is what
        // shows that the request has reached the server.
        Assert.True(_cdn.WaitForRequests(1, s_realLimit));
        Assert.True(SpinWait.SpinUntil(() => released.DownloadedBytes == stallAfter, s_realLimit));
        time.Advance(TimeSpan.FromSeconds(29));
        _cdn.ReleaseStalled();
        Assert.Equal(WebRequestResult.Success, Finished(released).Result);

        var request = WebRequest.Get(_cdn.UrlOf("a.bin"));
        // The server counts requests over its whole life, so the second one is awaited as 2. The
        // same fault applies to it again.
        Assert.True(_cdn.WaitForRequests(2, s_realLimit));
        Assert.True(SpinWait.SpinUntil(() => request.DownloadedBytes == stallAfter, s_realLimit));
        // Exactly the setting, with no margin: the timeout fires at 30 s, not after it.
        time.Advance(TimeSpan.FromSeconds(30));

        Assert.Equal(WebRequestResult.ConnectionError, Finished(request).Result);
        Assert.Equal("Request timeout", request.Error);
    }

    [Fact]
    public void Get_BytesKeepArriving_IdleTimerRestartsWithEachChunk()
    {
        Serve("a.bin", 1500);
        var time = new FakeTimeProvider();
        WebRequestSettings.TimeProvider = time;
        WebRequestSettings.IdleTimeout = TimeSpan.FromSeconds(30);
        // Three chunks half a real second apart; virtual time moves 20 s after each of the first two, so
        // 40 s pass in all but never 30 s without a byte. The moves happen while the server waits for
        // its next chunk, so which chunk they follow is never a race.
        _cdn.AddFault(new Fault { Kind = FaultKind.SlowTrickle, TrickleBytes = 500, TrickleInterval = TimeSpan.FromMilliseconds(500) });

        var request = WebRequest.Get(_cdn.UrlOf("a.bin"));
        Assert.True(SpinWait.SpinUntil(() => request.DownloadedBytes == 500, s_realLimit));
        time.Advance(TimeSpan.FromSeconds(20));
        Assert.True(SpinWait.SpinUntil(() => request.DownloadedBytes == 1000, s_realLimit));
        time.Advance(TimeSpan.FromSeconds(20));

        Assert.Equal(WebRequestResult.Success, Finished(request).Result);
    }

    [Fact]
    public void Get_SmallFileStalled_TimesOutAfterItsOwnSecondNotTheSharedIdleTimeout()
    {
        Serve("gameconfig.xml", 1000);
        var time = new FakeTimeProvider();
        WebRequestSettings.TimeProvider = time;
        WebRequestSettings.IdleTimeout = TimeSpan.FromSeconds(30);
        _cdn.AddFault(new Fault { Kind = FaultKind.Stall, StallAfterBytes = 500 });

        // The limits passed here allow one second without a byte. The shared setting stays at 30
        // s, so a timeout at one second can come just from these limits.
        var request = WebRequest.Get(_cdn.UrlOf("gameconfig.xml"), 64 * 1024, WebRequestLimits.SmallFile);
        Assert.True(SpinWait.SpinUntil(() => request.DownloadedBytes == 500, s_realLimit));
        time.Advance(TimeSpan.FromSeconds(0.9));
        // A timeout that fired too early might take a moment to show, so the test watches for 200
        // real milliseconds before it moves on.
        Assert.False(SpinWait.SpinUntil(() => request.IsDone, 200));
        // 0.9 and 0.1 make the full second without a byte.
        time.Advance(TimeSpan.FromSeconds(0.1));

        Assert.Equal(WebRequestResult.ConnectionError, Finished(request).Result);
        Assert.Equal("Request timeout", request.Error);
    }

    /// <summary>Waits for bytes beyond those seen; the request's timer was restarted for them before they were counted.</summary>
    private static long MoreBytes(WebRequest request, long seen)
    {
        Assert.True(SpinWait.SpinUntil(() => request.DownloadedBytes > seen, s_realLimit), $"no bytes after the first {seen}");
        // Read again after the wait, since more than one piece may have come by now; the caller
        // passes this value on as the new starting point.
        return request.DownloadedBytes;
    }

    [Fact]
    public void Get_TrickleThatBeatsTheIdleTimeout_FailsAtTheDeadline()
    {
        Serve("gameconfig.xml", 2000);
        var time = new FakeTimeProvider();
        WebRequestSettings.TimeProvider = time;
        // 100 bytes every real tenth of a second, 2 s for the whole file. Virtual time moves 2.4 s
        // after each piece: never the 5 s idle timeout without a byte, but 9.6 s after the fourth.
        _cdn.AddFault(new Fault { Kind = FaultKind.SlowTrickle, TrickleBytes = 100, TrickleInterval = TimeSpan.FromMilliseconds(100) });
        var limits = new WebRequestLimits { IdleTimeout = TimeSpan.FromSeconds(5), Deadline = TimeSpan.FromSeconds(10) };

        var request = WebRequest.Get(_cdn.UrlOf("gameconfig.xml"), 64 * 1024, limits);
        var seen = 0L;
        for (var piece = 0; piece < 4; piece++)
        {
            seen = MoreBytes(request, seen);
            // Advanced after a new piece was counted, so the idle timer has just restarted and
            // sees 2.4 s at most before the next one, under its 5 s.
            time.Advance(TimeSpan.FromSeconds(2.4));
        }

        // Still receiving at 9.6 s: a request that failed counts no more bytes.
        MoreBytes(request, seen);
        // 9.6 and 0.5 make 10.1 s in all, past the deadline of 10 s, but just 0.5 s in this step,
        // so the idle timeout cannot be the cause.
        time.Advance(TimeSpan.FromSeconds(0.5));

        Assert.Equal(WebRequestResult.ConnectionError, Finished(request).Result);
        // The text names the deadline, which tells this failure from an idle timeout with its bare
        // "Request timeout".
        Assert.Equal("Request timeout: not done within 10 s", request.Error);
        Assert.Empty(request.Bytes);
        Assert.Equal(string.Empty, request.Md5);
    }

    /// <summary>
    /// 250 bytes every real tenth of a second, against a minimum of 1000 bytes a second after the first
    /// second; virtual time moves the given seconds after each piece: 0.2 s is 1250 bytes a second, 0.4 s is 625.
    /// </summary>
    [Theory]
    [InlineData(0.2, true)]
    [InlineData(0.4, false)]
    public void Get_MinimumRate_SlowTransferAboveItPasses_BelowItFailsOnceTheGraceIsOver(double secondsPerPiece, bool succeeds)
    {
        var bytes = Serve("assembly/android/Game.dll.bytes", 2000);
        var time = new FakeTimeProvider();
        WebRequestSettings.TimeProvider = time;
        // The 2000 bytes come in 8 pieces. At 0.4 s each, three pieces are 750 bytes in 1.2 s, or
        // 625 a second: the grace is over and the rate too low. At 0.2 s each, five pieces are
        // 1250 bytes in one second, which passes.
        _cdn.AddFault(new Fault { Kind = FaultKind.SlowTrickle, TrickleBytes = 250, TrickleInterval = TimeSpan.FromMilliseconds(100) });
        var limits = new WebRequestLimits { MinBytesPerSecond = 1000, MinRateAfter = TimeSpan.FromSeconds(1) };

        var request = WebRequest.Get(_cdn.UrlOf("assembly/android/Game.dll.bytes"), Array.MaxLength, withSha256: false, limits: limits);
        for (var seen = 0L; ;)
        {
            // Waits for either event, because a request that has failed counts no more bytes;
            // waiting for bytes alone would run into the real limit.
            Assert.True(SpinWait.SpinUntil(() => request.IsDone || request.DownloadedBytes > seen, s_realLimit), $"no bytes after the first {seen}");
            if (request.IsDone)
            {
                break;
            }

            seen = request.DownloadedBytes;
            time.Advance(TimeSpan.FromSeconds(secondsPerPiece));
        }

        if (succeeds)
        {
            Assert.Equal(WebRequestResult.Success, request.Result);
            Assert.Equal(bytes, request.Bytes);
            // Guards the test itself: a transfer done within the first second would pass without
            // its rate having been judged.
            Assert.True(time.GetUtcNow() - time.Start > TimeSpan.FromSeconds(1), "the transfer ended within the grace period");
        }
        else
        {
            Assert.Equal(WebRequestResult.ConnectionError, request.Result);
            // The byte count and the seconds depend on when the rate was checked, so just their
            // form is matched.
            Assert.Matches(@"^Request timeout: \d+ bytes in \d+(\.\d+)? s, under the minimum of 1000 bytes a second$", request.Error);
            Assert.Empty(request.Bytes);
        }
    }

    [Fact]
    public void Get_StalledBeforeTheAnswerThenReleased_Succeeds()
    {
        var bytes = Serve("a.bin", 3000);
        _cdn.AddFault(new Fault { Kind = FaultKind.Stall, Times = 1 });
        var request = WebRequest.Get(_cdn.UrlOf("a.bin"));
        // Without this wait the release could come before the request had reached the server, and
        // the stall would then hold it with nobody left to end it.
        Assert.True(_cdn.WaitForRequests(1, s_realLimit));
        Assert.False(request.IsDone);

        _cdn.ReleaseStalled();

        Assert.Equal(WebRequestResult.Success, Finished(request).Result);
        Assert.Equal(bytes, request.Bytes);
    }

    [Fact]
    public void Abort_StalledRequest_EndsAsConnectionError()
    {
        Serve("a.bin", 10);
        _cdn.AddFault(new Fault { Kind = FaultKind.Stall });
        var request = WebRequest.Get(_cdn.UrlOf("a.bin"));
        Assert.True(_cdn.WaitForRequests(1, s_realLimit));

        request.Abort();

        Assert.Equal(WebRequestResult.ConnectionError, Finished(request).Result);
        // An abort has the same result kind as a broken connection; the error text tells them
        // apart.
        Assert.Equal("Request aborted", request.Error);
    }

    /// <summary>
    /// The two ways to name a local file: a bare path, and the same path as a file URI.
    /// </summary>
    public static TheoryData<string> FileAddressForms => new() { "plain", "file-uri" };

    [Theory]
    [MemberData(nameof(FileAddressForms))]
    public void Get_PackagedFile_ReadsItLikeADownload(string form)
    {
        var bytes = Serve("data/assetbundles/abpkg/launch.ab", 3_145_733);
        var path = Path.Combine(_root, "data/assetbundles/abpkg/launch.ab");

        var request = Finished(WebRequest.Get(form == "plain" ? path : new Uri(path).AbsoluteUri));

        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Equal(bytes, request.Bytes);
        Assert.Equal(Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(bytes)), request.Md5);
        Assert.Equal(1f, request.DownloadProgress);
        // No HTTP took place, so there is no status, and code 0 goes with a success here. Callers
        // should judge by Result, not by a code of 200.
        Assert.Equal(0, request.ResponseCode);
    }

    [Fact]
    public void Get_EmptyPackagedFile_SucceedsWithNoBytes()
    {
        Serve("empty.bytes", 0);

        var request = Finished(WebRequest.Get(Path.Combine(_root, "empty.bytes")));

        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Empty(request.Bytes);
        // An empty file still gets the MD5 of no input, whereas a failed request has an empty
        // string here.
        Assert.Equal("d41d8cd98f00b204e9800998ecf8427e", request.Md5);
    }

    [Theory]
    [InlineData("missing.xml")]
    [InlineData("")]
    public void Get_MissingPackagedFileOrFolder_IsConnectionError(string name)
    {
        var request = Finished(WebRequest.Get(Path.Combine(_root, name)));

        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        // The error has to name the full path, so that a log shows which file was missing.
        Assert.Contains(Path.Combine(_root, name), request.Error, StringComparison.Ordinal);
        Assert.Empty(request.Bytes);
    }

    [Fact]
    public void Get_UnknownScheme_IsConnectionError()
    {
        var request = Finished(WebRequest.Get("ftp://127.0.0.1/gameconfig.xml"));

        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        // The scheme is named in the error, which shows that it was the reason and not a server
        // that failed to answer.
        Assert.Contains("ftp", request.Error, StringComparison.Ordinal);
    }

    /// <summary>
    /// Runs as a task in a test world and notes how the request looked when the task went on.
    /// </summary>
    private sealed class Waiter : Component
    {
        public bool? ResumedOnMainThread { get; private set; }

        public WebRequestResult SeenResult { get; private set; }

        public System.Collections.IEnumerator WaitFor(WebRequest request)
        {
            // Yielding the request itself parks the task until the request is done; the lines
            // below then run as part of a world step.
            yield return request;
            SeenResult = request.Result;
            // Set last: the test stops stepping the world once this is no longer null, and then
            // reads SeenResult, which must be there by that time.
            ResumedOnMainThread = World.IsMainThread;
        }
    }
}
