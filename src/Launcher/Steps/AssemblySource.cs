namespace Launcher;

/// <summary>What decides where the hot-update assembly comes from.</summary>
/// <param name="LocalMd5">The MD5 of the build the device holds: the document configuration's, else the package's.</param>
/// <param name="RemoteMd5">The MD5 the remote configuration names; empty when it names none.</param>
/// <param name="PackagedMd5">The MD5 the package declares for its own build.</param>
/// <param name="SkipPatch">The configuration says to take no CDN copy.</param>
/// <param name="RemoteRefused">The build the remote configuration names could not start here before.</param>
/// <param name="DocumentCopyExists">A document copy of the assembly is on disk.</param>
/// <param name="PackagedCopyRejected">The packaged copy failed its comparison once in this launch.</param>
/// <param name="UpdateRefused">This start refused what the CDN offered: only a verified copy on the device runs.</param>
internal readonly record struct AssemblySourceFacts(
    string LocalMd5,
    string RemoteMd5,
    string PackagedMd5,
    bool SkipPatch,
    bool RemoteRefused,
    bool DocumentCopyExists,
    bool PackagedCopyRejected,
    bool UpdateRefused);

/// <summary>Where the hot-update assembly comes from, and what each copy must hash to.</summary>
/// <param name="FromCdn">Fetched from the CDN into the document directory; else read from the device.</param>
/// <param name="TryDocumentCopy">The document copy is tried first (it must hash to <paramref name="DocumentMd5"/>); the packaged copy is read when it fails.</param>
/// <param name="DocumentMd5">What the document copy must hash to.</param>
/// <param name="ExpectedMd5">What the fetched copy, from the CDN or the package, must hash to.</param>
/// <param name="MismatchRetriesFromCdn">A packaged copy that does not match sends the launch to the CDN, once.</param>
/// <param name="DocumentCopySavesConfig">A document copy that runs records its MD5 in the document configuration again.</param>
/// <param name="SavesConfig">A fetched copy that runs is recorded in the document configuration.</param>
internal sealed record AssemblySource(
    bool FromCdn,
    bool TryDocumentCopy,
    string DocumentMd5,
    string ExpectedMd5,
    bool MismatchRetriesFromCdn,
    bool DocumentCopySavesConfig,
    bool SavesConfig)
{
    public static AssemblySource Choose(AssemblySourceFacts facts)
    {
        // Where no CDN copy may be taken, the packaged copy answers to the MD5 the package itself declares.
        var noCdnCopy = facts.SkipPatch || facts.RemoteRefused || facts.UpdateRefused || facts.RemoteMd5.Length == 0;
        var sameBuild = string.Equals(facts.LocalMd5, facts.RemoteMd5, StringComparison.Ordinal);
        if (!noCdnCopy && !sameBuild)
        {
            return new AssemblySource(
                FromCdn: true,
                TryDocumentCopy: false,
                DocumentMd5: facts.LocalMd5,
                ExpectedMd5: facts.RemoteMd5,
                MismatchRetriesFromCdn: false,
                DocumentCopySavesConfig: false,
                SavesConfig: true);
        }

        return new AssemblySource(
            FromCdn: false,
            // A refused build's document copy is not taken: the package's own build runs.
            TryDocumentCopy: !facts.RemoteRefused && facts.DocumentCopyExists,
            DocumentMd5: facts.LocalMd5,
            ExpectedMd5: noCdnCopy ? facts.PackagedMd5 : facts.RemoteMd5,
            // Once: the local MD5 is forgotten so that the next try goes to the CDN; a copy that cannot
            // match the CDN's would repeat for ever.
            MismatchRetriesFromCdn: !noCdnCopy && !facts.PackagedCopyRejected,
            // Under skip-patch the document copy runs though the remote MD5 names other content. Saving
            // would record that other MD5 for this copy, and the next start would no longer trust it.
            DocumentCopySavesConfig: sameBuild && !facts.UpdateRefused,
            // A refused update records nothing: the next start tries it again.
            SavesConfig: !facts.UpdateRefused);
    }
}
