namespace Launcher.Tests;

/// <summary>Where the hot-update assembly comes from, as a function of what the device holds and what the CDN names.</summary>
public sealed class AssemblySourceTests
{
    private const string Packaged = "aaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaa";
    private const string Cached = "bbbbbbbbbbbbbbbbbbbbbbbbbbbbbbbb";
    private const string Remote = "cccccccccccccccccccccccccccccccc";

    /// <summary>
    /// Columns: local MD5, remote MD5, what holds (skip-patch, refused: the remote build could not start
    /// here, cached: a document copy is on disk, rejected: the packaged copy failed once in this launch,
    /// update-refused: this start refused what the CDN offered);
    /// then the MD5 the fetched copy must have and the choice (cdn: fetched from the CDN, document: the
    /// document copy tried first, retries: a mismatch goes to the CDN once, saves: a taken document copy
    /// records the configuration again, records: a fetched copy is recorded in the document configuration).
    /// </summary>
    public static TheoryData<string, string, string, string, string> Cases => new()
    {
        // A new build on the CDN: fetched, whatever the device holds.
        { Packaged, Remote, "", Remote, "cdn records" },
        { Cached, Remote, "cached", Remote, "cdn records" },
        // The CDN names the build the device holds: the document copy, else the packaged copy against the CDN's MD5.
        { Cached, Cached, "cached", Cached, "document retries saves records" },
        { Packaged, Packaged, "", Packaged, "retries saves records" },
        // Once the packaged copy failed its comparison, a second mismatch is final.
        { Packaged, Packaged, "rejected", Packaged, "saves records" },
        // Skip-patch: no CDN copy; the document copy runs but its MD5 is not saved over the remote one; the package answers to its own MD5.
        { Cached, Remote, "skip-patch cached", Packaged, "document records" },
        { Packaged, Remote, "skip-patch", Packaged, "records" },
        // The CDN names a build that could not start here: the package's own build, never the document copy.
        { Cached, Remote, "refused cached", Packaged, "records" },
        { Remote, Remote, "refused cached", Packaged, "saves records" },
        // A remote configuration naming no build: what the device holds.
        { Cached, "", "cached", Packaged, "document records" },
        { Packaged, "", "", Packaged, "records" },
        // An update refused in this start (a signature, a rollback, a freeze, a CDN copy that failed or did not match):
        // the verified copy on the device, recording nothing, so the next start tries the update again.
        { Cached, Remote, "update-refused cached", Packaged, "document" },
        { Packaged, Remote, "update-refused", Packaged, "" },
        { Cached, Cached, "update-refused cached", Packaged, "document" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Choose_TakesTheCopyTheFactsAllow(string local, string remote, string holds, string expectedMd5, string choice)
    {
        var facts = holds.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        var source = AssemblySource.Choose(new AssemblySourceFacts(
            local, remote, Packaged,
            SkipPatch: facts.Contains("skip-patch"),
            RemoteRefused: facts.Contains("refused"),
            DocumentCopyExists: facts.Contains("cached"),
            PackagedCopyRejected: facts.Contains("rejected"),
            UpdateRefused: facts.Contains("update-refused")));

        string[] chosen =
        [
            .. source.FromCdn ? ["cdn"] : Array.Empty<string>(),
            .. source.TryDocumentCopy ? ["document"] : Array.Empty<string>(),
            .. source.MismatchRetriesFromCdn ? ["retries"] : Array.Empty<string>(),
            .. source.DocumentCopySavesConfig ? ["saves"] : Array.Empty<string>(),
            .. source.SavesConfig ? ["records"] : Array.Empty<string>(),
        ];
        Assert.Equal(choice, string.Join(' ', chosen));
        Assert.Equal(expectedMd5, source.ExpectedMd5);
        Assert.Equal(local, source.DocumentMd5);
    }
}
