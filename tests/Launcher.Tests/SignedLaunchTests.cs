/*
 * Runs the launcher end to end on a LaunchRig and compares what the last start did with what was
 * expected. The table holds scenarios: pack a release, optionally run or tamper with files, then
 * start; the separate tests cover courses that need several checked starts, a moved clock or
 * counted retries. Expectations are delegates over the rig, because keys, serials, digests and the
 * CDN's address exist only once a rig does, and they are evaluated after the launch. xUnit builds
 * a new instance, and so a new rig, for each case; starts within a case share one document
 * directory, which carries kept files from one to the next.
 */
using System.Security.Cryptography;
using Cdn;
using Config;
using Engine;
using Pack;

namespace Launcher.Tests;

/// <summary>
/// Whole launches of signed and unsigned releases against the development CDN on 127.0.0.1: the
/// signature beside the remote configuration, rollback and freeze, the SHA-256 of the CDN copy, the
/// document copy vouched for by the kept signed configuration, and the CDN address rule. Each checks
/// the final state, the procedure line, the reason line, what the document directory holds and that
/// nothing unverified reached the code-loading runtime.
/// </summary>
public sealed class SignedLaunchTests : IDisposable
{
    private const string StartGameLine = "============StartGame=======================";
    private const string GameRunningLine = "Game: start object running: MORVU";
    /// <summary>
    /// Logged when the build in the document directory is the one taken. Its presence or absence,
    /// together with PackagedRequestLine, is how the tests tell which build played.
    /// </summary>
    private const string DocumentCopyLine = "DownLoadHotAssembly 使用沙盒目录程序集:" + LoadDll.HOT_ASSEMBLY_FULL_NAME;
    private const string Refused = "DownloadRemoteGameConfig refused: ";
    private const string UnsignedWarning = "Updates are unsigned: the packaged gameconfig.xml has no updateKey, so the CDN's configuration and code are trusted as they come";
    /// <summary>
    /// The signature is asked for with the same query as the configuration, so both requests of an
    /// attempt carry the same time.
    /// </summary>
    private const string SignatureRequest = "/morvu/gameconfig.xml.sig" + LaunchRig.RemoteQueryAtStart;

    /// <summary>
    /// These lists are compared in order with LaunchRig.DocumentFiles, so a new name must go where
    /// that listing puts it. The marker alone means that nothing of an update was stored.
    /// </summary>
    private static readonly string[] DocumentMarkerOnly = ["init.bytes"];
    /// <summary>
    /// What an accepted signed configuration leaves when no assembly had to be fetched: the two
    /// accepted records, the plain configuration, and the signed one with its signature.
    /// </summary>
    private static readonly string[] DocumentKept = ["acceptedserial.txt", "acceptedversion.txt", "gameconfig.xml", "init.bytes", "signedgameconfig.xml", "signedgameconfig.xml.sig"];
    private static readonly string[] DocumentKeptWithAssembly = ["acceptedserial.txt", "acceptedversion.txt", "assembly/" + LoadDll.HOT_ASSEMBLY_FULL_NAME, "gameconfig.xml", "init.bytes", "signedgameconfig.xml", "signedgameconfig.xml.sig"];

    private readonly LaunchRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>What the last start must show: state, procedure text, document files, CDN requests, log lines (info to error).</summary>
    public sealed record Expectation(GameLaunchStatus Status, int? TextId, string[] DocumentFiles, Func<LaunchRig, string[]> Requests, Func<LaunchRig, string[]> Lines);

    /// <summary>How the release is packed (signed with release.key unless it says otherwise), what happens before the last start, and more checks.</summary>
    public sealed record Scenario(Func<LaunchRig, string[]> Pack, Action<LaunchRig>? Arrange, Expectation Expect, Action<LaunchRig, Launch>? Check = null);

    private static string KeyPath(LaunchRig rig, string name) => Path.Combine(rig.Root, name);

    /// <summary>A key file below the rig's folder (made once) and its public key.</summary>
    private static string Key(LaunchRig rig, string name)
    {
        // The file is made on the first call and reused afterwards. A scenario that packs two
        // releases relies on this: both must verify with the one key that the package trusts.
        var path = KeyPath(rig, name);
        if (!File.Exists(path))
        {
            var output = new StringWriter();
            Assert.Equal(0, Packer.Run(PackOptions.Parse(["keygen", "--out", path]), output, new StringWriter()));
        }

        using var key = SigningKey.Load(path);
        // The returned text has the form the updateKey entry takes, so a scenario can make the
        // package trust this key by passing it with --set.
        return UpdateSignature.FormatPublicKey(key.PublicKey);
    }

    private static string[] Signed(LaunchRig rig, params string[] extra)
    {
        // Called for its side effect: the key file must exist before the packer is handed its
        // path. The extra options follow the signing ones, and a scenario can use them to override
        // what the packer would write, such as updateKey.
        Key(rig, "release.key");
        return ["--sign-key", KeyPath(rig, "release.key"), .. extra];
    }

    /// <summary>
    /// Gives the CDN a game variant in place of the packaged build, so that a good first start has
    /// an assembly to download. With Signed alone, a good start ends without one in the document
    /// directory.
    /// </summary>
    private static string[] SignedVariant(LaunchRig rig, params string[] extra) => Signed(rig, ["--cdn-game", rig.GameVariant(), .. extra]);

    /// <summary>
    /// Signs any bytes with any named key, making the key if need be. The result is well formed in
    /// each case, so a scenario can have a signature that fails for its key or for the data it
    /// covers, and not for its format.
    /// </summary>
    private static byte[] SignatureFile(LaunchRig rig, string keyName, byte[] data)
    {
        Key(rig, keyName);
        using var key = SigningKey.Load(KeyPath(rig, keyName));
        return UpdateSignature.FormatSignatureFile(UpdateSignature.Algorithm.Sign(key, data));
    }

    private static string SignaturePath(LaunchRig rig) => rig.CdnConfigPath + ".sig";

    /// <summary>
    /// Not the same as the plain gameconfig.xml in that folder. This one is stored with its
    /// signature, and the pair is what vouches for the document copy on a later start.
    /// </summary>
    private static string KeptConfigPath(LaunchRig rig) => Path.Combine(rig.PersistentDir, "signedgameconfig.xml");

    /// <summary>
    /// The base URL ends in a slash and the request path begins with one; without the trim the line
    /// would hold two and match nothing in the log.
    /// </summary>
    private static string CdnRequestLine(LaunchRig rig) => "start download asset:" + rig.Cdn.BaseUrl.TrimEnd('/') + rig.CdnAssemblyRequest;

    /// <summary>
    /// The packaged build is loaded through the same logged request as a CDN copy, but from a local
    /// path. It therefore shows in the log and not among the CDN's requests.
    /// </summary>
    private static string PackagedRequestLine(LaunchRig rig) => "start download asset:" + BaseHelper.NormalizePath(rig.PackagedAssemblyPath);

    private static string Sha256(byte[] bytes) => Convert.ToHexStringLower(SHA256.HashData(bytes));

    /// <summary>
    /// The requests of a start that asks for the configuration and signature but fetches no
    /// assembly. The unused parameter gives it the shape of Expectation.Requests.
    /// </summary>
    private static string[] Signing(LaunchRig _) => [LaunchRig.RemoteConfigRequest, SignatureRequest];

    /// <summary>
    /// The serial is the first space-separated field of the record. It is read when the expected
    /// lines are built, after the launch, so it shows what the record holds then.
    /// </summary>
    private static string AcceptedSerial(LaunchRig rig) => File.ReadAllText(Path.Combine(rig.PersistentDir, LoadDll.ACCEPTED_SERIAL_NAME)).Split(' ')[0];

    /// <summary>
    /// The keys are the test case names, and each entry is looked up by its key. The table is
    /// static and shared by the cases, so its delegates must take the rig as an argument and keep
    /// nothing between runs. The file lists above must stay declared before it: static initializers
    /// run in textual order, and the table would otherwise pick up null lists.
    /// </summary>
    private static readonly Dictionary<string, Scenario> s_scenarios = new()
    {
        ["signed and good: the CDN copy is fetched, written and kept with its signed configuration"] = new(
            rig => SignedVariant(rig),
            null,
            new(GameLaunchStatus.LAUNCHING, LanguageRes.LOAD_GAME_CONFIG, DocumentKeptWithAssembly,
                rig => [LaunchRig.RemoteConfigRequest, SignatureRequest, rig.CdnAssemblyRequest],
                rig => [CdnRequestLine(rig), StartGameLine, GameRunningLine]),
            (rig, launch) =>
            {
                Assert.Equal(File.ReadAllBytes(rig.CdnAssemblyPath), File.ReadAllBytes(rig.DocumentAssemblyPath));
                // The kept configuration has to be the CDN's bytes exactly. The signature covers
                // bytes, so a copy written anew from parsed entries could fail to verify on the
                // next start.
                Assert.Equal(File.ReadAllBytes(rig.CdnConfigPath), File.ReadAllBytes(KeptConfigPath(rig)));
                Assert.Equal(File.ReadAllBytes(SignaturePath(rig)), File.ReadAllBytes(KeptConfigPath(rig) + ".sig"));
                // This record is the floor for later starts: a configuration with a lower version
                // is refused as a rollback.
                Assert.Equal("1.0.0", File.ReadAllText(Path.Combine(rig.PersistentDir, "acceptedversion.txt")));
                Assert.DoesNotContain(UnsignedWarning, launch.Lines);
            }),

        ["signed, next start: the document copy runs, vouched for by the kept signed configuration"] = new(
            rig => SignedVariant(rig),
            rig => rig.Run(),
            new(GameLaunchStatus.LAUNCHING, LanguageRes.LOAD_GAME_CONFIG, DocumentKeptWithAssembly,
                Signing,
                _ => [DocumentCopyLine, StartGameLine, GameRunningLine])),

        ["signed, next start with the remote fetch skipped: the kept configuration still vouches for the document copy"] = new(
            rig => SignedVariant(rig),
            rig =>
            {
                rig.Run();
                // Set after the first run on purpose. With the fetch skipped from the beginning,
                // no signed configuration and no update would have been stored for the second
                // start to use.
                RewritePackagedEntry(rig, "skipDownloadGameConfig", "1");
            },
            new(GameLaunchStatus.LAUNCHING, LanguageRes.RELEASE_LOCAL_FILES, DocumentKeptWithAssembly,
                _ => [],
                _ => [DocumentCopyLine, StartGameLine, GameRunningLine])),

        ["wrong key: the package trusts another key"] = new(
            rig => Signed(rig, "--set", "updateKey=" + Key(rig, "other.key")),
            null,
            SignatureRefused(Refused + "the signature does not verify with the package's updateKey")),

        ["packaged updateKey that is no key: no remote copy is taken"] = new(
            rig => Signed(rig, "--set", "updateKey=bm90IGEga2V5"),
            null,
            RemoteRefused(Refused + "the package's updateKey is not an Ed25519 public key"),
            (_, launch) => Assert.Contains(launch.LinesAt(LogLevel.Error), l => l.StartsWith("The packaged updateKey is not an Ed25519 public key", StringComparison.Ordinal))),

        ["signature of another file: the assembly's, by the right key"] = new(
            rig => Signed(rig),
            rig => File.WriteAllBytes(SignaturePath(rig), SignatureFile(rig, "release.key", File.ReadAllBytes(rig.CdnAssemblyPath))),
            SignatureRefused(Refused + "the signature does not verify with the package's updateKey")),

        ["configuration changed after signing: the signature no longer verifies"] = new(
            rig => Signed(rig),
            rig => File.WriteAllText(rig.CdnConfigPath, File.ReadAllText(rig.CdnConfigPath).Replace("\"0\" />\n  <skipPatch", "\"1\" />\n  <skipPatch", StringComparison.Ordinal)),
            SignatureRefused(Refused + "the signature does not verify with the package's updateKey")),

        ["garbage signature"] = new(
            rig => Signed(rig),
            rig => File.WriteAllBytes(SignaturePath(rig), RandomNumberGenerator.GetBytes(64)),
            SignatureRefused(Refused + "the signature is not 64 bytes in base64")),

        ["signature corrupted by the CDN"] = new(
            rig => Signed(rig),
            rig => rig.Cdn.AddFault(new Fault { Kind = FaultKind.Corrupt, PathContains = ".sig" }),
            SignatureRefused(Refused + "the signature is not 64 bytes in base64")),

        ["empty signature"] = new(
            rig => Signed(rig),
            rig => File.WriteAllBytes(SignaturePath(rig), []),
            SignatureRefused(Refused + "the signature is empty")),

        ["replayed older signed configuration: rollback"] = new(
            rig => Signed(rig, "--remote-set", "version=1.0.0"),
            rig =>
            {
                // Both files are saved before the second pack replaces them. Put back later, they
                // are a genuine pair whose signature verifies, so the refusal has to come from the
                // version: 1.0.0 against the accepted 1.0.1.
                var oldConfig = File.ReadAllBytes(rig.CdnConfigPath);
                var oldSignature = File.ReadAllBytes(SignaturePath(rig));
                rig.Pack(Signed(rig, "--remote-set", "version=1.0.1"));
                rig.Run();
                File.WriteAllBytes(rig.CdnConfigPath, oldConfig);
                File.WriteAllBytes(SignaturePath(rig), oldSignature);
            },
            RemoteRefused(Refused + "its version 1.0.0 is lower than 1.0.1, accepted before (rollback)", DocumentKept),
            (rig, _) =>
            {
                // A refusal must leave the floor and the kept configuration as they were. If the
                // older version were recorded, the next replay of it would pass.
                Assert.Equal("1.0.1", File.ReadAllText(Path.Combine(rig.PersistentDir, "acceptedversion.txt")));
                Assert.Equal("1.0.1", LaunchRig.Config(KeptConfigPath(rig))["version"]);
            }),

        ["superseded configuration of the same version served again: replay, the cached update plays"] = new(
            rig => SignedVariant(rig, "--remote-set", "version=1.0.1"),
            rig =>
            {
                // Packing the same version twice gives the second release a higher serial. The
                // version check cannot tell the two apart, 1.0.1 against 1.0.1, so the serial has
                // to refuse the first one.
                var superseded = File.ReadAllBytes(rig.CdnConfigPath);
                var supersededSignature = File.ReadAllBytes(SignaturePath(rig));
                rig.Pack(SignedVariant(rig, "--remote-set", "version=1.0.1"));
                rig.Run();
                // The superseded pair stays at the CDN after the launch, which is why the expected
                // line can read the lower serial from there and the higher one from the accepted
                // record.
                File.WriteAllBytes(rig.CdnConfigPath, superseded);
                File.WriteAllBytes(SignaturePath(rig), supersededSignature);
            },
            new(GameLaunchStatus.LAUNCHING, LanguageRes.UPDATE_REFUSED_PLAY_INSTALLED, DocumentKeptWithAssembly,
                Signing,
                rig =>
                [
                    Refused + $"its serial {LaunchRig.Config(rig.CdnConfigPath)["serial"]} is lower than {AcceptedSerial(rig)}, accepted before (replay)" + LastVerifiedBuildRuns,
                    DocumentCopyLine, StartGameLine, GameRunningLine,
                ])),

        ["configuration signed for another package, served under this one's path: mix-and-match"] = new(
            rig => Signed(rig, "--allow-refused", "--remote-set", "pkgname=other"),
            null,
            RemoteRefused(Refused + "it is signed for package \"other\" on \"android\", not \"morvu\" on \"android\" (mix-and-match)")),

        ["configuration signed for the other platform: mix-and-match"] = new(
            rig => Signed(rig, "--allow-refused", "--remote-set", "platform=ios"),
            null,
            RemoteRefused(Refused + "it is signed for package \"morvu\" on \"ios\", not \"morvu\" on \"android\" (mix-and-match)")),

        ["CDN copy longer than its signed size: cut at the size in each attempt, the packaged build plays"] = new(
            rig => SignedVariant(rig, "--remote-set", "assemblySize=4096"),
            null,
            new(GameLaunchStatus.LAUNCHING, LanguageRes.UPDATE_REFUSED_PLAY_INSTALLED, ["acceptedserial.txt", "acceptedversion.txt", "init.bytes"],
                rig => [LaunchRig.RemoteConfigRequest, SignatureRequest, .. Enumerable.Repeat(rig.CdnAssemblyRequest, 3)],
                rig => ["DownloadHotAssembly: the CDN copy could not be fetched in 3 attempts" + LastVerifiedBuildRuns, PackagedRequestLine(rig), GameRunningLine]),
            (_, launch) => Assert.All(
                launch.LinesAt(LogLevel.Error).Where(l => l.StartsWith("load asset:", StringComparison.Ordinal)),
                l => Assert.Contains("larger than", l, StringComparison.Ordinal))),

        ["expired signed configuration: freeze"] = new(
            rig => Signed(rig, "--allow-refused", "--expires", "2026-12-22T21:29:59Z"),
            null,
            RemoteRefused(Refused + "it expired at 2026-12-22T21:29:59Z (freeze)")),

        ["signed configuration whose assemblySha256 names other bytes: the SHA-256 refuses the CDN copy on its own, the packaged build plays"] = new(
            rig => SignedVariant(rig, "--allow-refused", "--remote-set", "assemblySha256=" + Sha256(File.ReadAllBytes(LaunchRig.GamePath))),
            null,
            new(GameLaunchStatus.LAUNCHING, LanguageRes.UPDATE_REFUSED_PLAY_INSTALLED, ["acceptedserial.txt", "acceptedversion.txt", "init.bytes"],
                rig => [LaunchRig.RemoteConfigRequest, SignatureRequest, rig.CdnAssemblyRequest],
                rig =>
                [
                    CdnRequestLine(rig),
                    "download assembly:" + LoadDll.HOT_ASSEMBLY_FULL_NAME + " has different assemblySha256:" + Sha256(File.ReadAllBytes(LaunchRig.GamePath)) +
                        "  downloadSha256:" + Sha256(File.ReadAllBytes(rig.CdnAssemblyPath)) + " ",
                    "DownloadHotAssembly refused the CDN copy: its SHA-256 is not the one its signed configuration names" + LastVerifiedBuildRuns,
                    PackagedRequestLine(rig),
                    GameRunningLine,
                ]),
            (rig, _) => Assert.Equal(rig.RemoteMd5, LaunchRig.Md5(rig.CdnAssemblyPath))),

        ["document copy and its MD5 replaced, kept configuration signed by another key: the packaged game runs instead"] = new(
            rig => Signed(rig, "--remote-set", "skipPatch=1"),
            rig =>
            {
                // This run stores a genuine signed configuration first. Everything that vouches
                // for the document copy is then replaced in step: the assembly, the plain
                // configuration, the signed one and its signature.
                rig.Run();
                var foreign = ReplaceDocumentCopy(rig);
                // The forged configuration names the right MD5 and SHA-256 of the foreign
                // assembly, so no digest comparison could refuse it. What remains is that the
                // package does not trust the key that signed it.
                var forged = Packer.ConfigXml([new("version", "1.0.0"), new("assemblyMd5", BaseHelper.GenerateMd5ByBytes(foreign)), new("assemblySha256", Sha256(foreign))]);
                File.WriteAllBytes(KeptConfigPath(rig), forged);
                File.WriteAllBytes(KeptConfigPath(rig) + ".sig", SignatureFile(rig, "attacker.key", forged));
            },
            new(GameLaunchStatus.LAUNCHING, LanguageRes.LOAD_GAME_CONFIG, DocumentKeptWithAssembly,
                Signing,
                rig => [PackagedRequestLine(rig), StartGameLine, GameRunningLine]),
            (rig, launch) =>
            {
                Assert.DoesNotContain(DocumentCopyLine, launch.Lines);
                Assert.Contains(launch.LinesAt(LogLevel.Warning), l => l.EndsWith(" not used: the kept signed configuration fails: the signature does not verify with the package's updateKey", StringComparison.Ordinal));
                // The CDN's own configuration verified in the same start, and it has overwritten
                // the forged one.
                Assert.Equal(File.ReadAllBytes(rig.CdnConfigPath), File.ReadAllBytes(KeptConfigPath(rig)));
            }),

        ["document copy and its MD5 replaced, patch skipped: the kept signed configuration names other bytes, the packaged game runs"] = new(
            rig => Signed(rig, "--remote-set", "skipPatch=1"),
            rig =>
            {
                // The kept pair is left genuine here. The plain configuration agrees with the
                // foreign assembly, but the signed one still names the MD5 of the released build.
                rig.Run();
                ReplaceDocumentCopy(rig);
            },
            new(GameLaunchStatus.LAUNCHING, LanguageRes.LOAD_GAME_CONFIG, DocumentKeptWithAssembly,
                Signing,
                rig => [PackagedRequestLine(rig), StartGameLine, GameRunningLine]),
            (rig, launch) =>
            {
                Assert.DoesNotContain(DocumentCopyLine, launch.Lines);
                // The warning names the signed digest first and the found one second. The refused
                // copy stays on disk, as the expected files show, so its MD5 can still be taken
                // after the launch.
                Assert.Contains(launch.LinesAt(LogLevel.Warning), l => l.EndsWith(
                    " not used: the kept signed configuration names MD5 " + rig.RemoteMd5 + ", not " + LaunchRig.Md5(rig.DocumentAssemblyPath), StringComparison.Ordinal));
            }),

        ["document copy and its MD5 replaced, kept configuration removed, remote fetch skipped: the packaged game runs"] = new(
            rig => SignedVariant(rig),
            rig =>
            {
                // The first run must come before the rest, so that there is a kept pair to remove.
                // With the remote fetch skipped afterwards nothing puts the pair back, and the
                // expected files therefore lack both signed names.
                rig.Run();
                RewritePackagedEntry(rig, "skipDownloadGameConfig", "1");
                ReplaceDocumentCopy(rig);
                File.Delete(KeptConfigPath(rig));
                File.Delete(KeptConfigPath(rig) + ".sig");
            },
            new(GameLaunchStatus.LAUNCHING, LanguageRes.RELEASE_LOCAL_FILES, ["acceptedserial.txt", "acceptedversion.txt", "assembly/" + LoadDll.HOT_ASSEMBLY_FULL_NAME, "gameconfig.xml", "init.bytes"],
                _ => [],
                rig => [PackagedRequestLine(rig), StartGameLine, GameRunningLine]),
            (_, launch) =>
            {
                Assert.DoesNotContain(DocumentCopyLine, launch.Lines);
                Assert.Contains(launch.LinesAt(LogLevel.Warning), l => l.EndsWith(" not used: no signed configuration is kept beside it", StringComparison.Ordinal));
            }),

        ["kept configuration signed by the right key, naming the document copy's MD5 but other SHA-256: the copy is fetched again"] = new(
            rig => SignedVariant(rig),
            rig =>
            {
                // Isolates the SHA-256 check. The kept configuration is changed in that one entry
                // and signed again with the trusted key, so its signature verifies and its MD5
                // still matches the document copy.
                rig.Run();
                var kept = LaunchRig.Config(KeptConfigPath(rig));
                kept["assemblySha256"] = new string('e', 64);
                var resigned = Packer.ConfigXml(kept);
                File.WriteAllBytes(KeptConfigPath(rig), resigned);
                File.WriteAllBytes(KeptConfigPath(rig) + ".sig", SignatureFile(rig, "release.key", resigned));
            },
            new(GameLaunchStatus.LAUNCHING, LanguageRes.LOAD_GAME_CONFIG, DocumentKeptWithAssembly,
                rig => [LaunchRig.RemoteConfigRequest, SignatureRequest, rig.CdnAssemblyRequest],
                rig => [PackagedRequestLine(rig), CdnRequestLine(rig), StartGameLine, GameRunningLine]),
            (rig, launch) =>
            {
                Assert.DoesNotContain(DocumentCopyLine, launch.Lines);
                // The digest is taken after the launch, when the copy has been fetched again. That
                // works because the CDN still serves the same release, so the new copy has the
                // same bytes as the one refused.
                Assert.Contains(launch.LinesAt(LogLevel.Warning), l => l.EndsWith(
                    " not used: the kept signed configuration names SHA-256 " + new string('e', 64) + ", not " + Sha256(File.ReadAllBytes(rig.DocumentAssemblyPath)), StringComparison.Ordinal));
                // Fetching the copy again also replaces the altered configuration with the CDN's,
                // so the next start finds a pair that fits the assembly.
                Assert.Equal(File.ReadAllBytes(rig.CdnConfigPath), File.ReadAllBytes(KeptConfigPath(rig)));
            }),

        ["unsigned package: one warning, no signature asked for, the old behaviour"] = new(
            rig => ["--cdn-game", rig.GameVariant()],
            null,
            new(GameLaunchStatus.LAUNCHING, LanguageRes.LOAD_GAME_CONFIG, ["assembly/" + LoadDll.HOT_ASSEMBLY_FULL_NAME, "gameconfig.xml", "init.bytes"],
                rig => [LaunchRig.RemoteConfigRequest, rig.CdnAssemblyRequest],
                rig => [UnsignedWarning, CdnRequestLine(rig), StartGameLine, GameRunningLine]),
            (_, launch) => Assert.Single(launch.Lines, UnsignedWarning)),

        ["no cdn entry: the package folder alone is a relative address, refused before any request"] = new(
            rig => Signed(rig, "--set", "cdn="),
            null,
            RemoteRefused(Refused + "the CDN address \"morvu\" is not allowed: the CDN address is not an absolute URL; nothing was requested", requests: false)),

        ["empty CDN address: refused before any request"] = new(
            rig => ["--set", "cdn=", "--set", "pkgname="],
            null,
            RemoteRefused(Refused + "the CDN address \"\" is not allowed: the CDN address is empty; nothing was requested", requests: false)),

        ["relative cdn prefix: refused, never read as a local folder"] = new(
            rig => Signed(rig, "--set", "cdn=" + Path.GetRelativePath(Directory.GetCurrentDirectory(), rig.CdnDir)),
            null,
            RemoteRefused(Refused + "the CDN address \"" + "{relative}/morvu\" is not allowed: the CDN address is not an absolute URL; nothing was requested", requests: false)),

        ["ftp cdn prefix: refused before any request"] = new(
            rig => Signed(rig, "--set", "cdn=ftp://127.0.0.1/"),
            null,
            RemoteRefused(Refused + "the CDN address \"ftp://127.0.0.1/morvu\" is not allowed: the CDN address uses ftp:, not https:; nothing was requested", requests: false)),
    };

    /// <summary>
    /// A refused configuration: the reason in one warning, the notice on the panel, and the last verified
    /// build plays (the packaged one unless <paramref name="documentCopy"/>); nothing of the update is kept.
    /// </summary>
    private static Expectation RemoteRefused(string reason, string[]? documentFiles = null, bool requests = true, bool documentCopy = false) =>
        new(GameLaunchStatus.LAUNCHING, LanguageRes.UPDATE_REFUSED_PLAY_INSTALLED, documentFiles ?? DocumentMarkerOnly,
            requests ? Signing : _ => [],
            rig =>
            [
                reason.Replace("{relative}", Path.GetRelativePath(Directory.GetCurrentDirectory(), rig.CdnDir), StringComparison.Ordinal) + LastVerifiedBuildRuns,
                documentCopy ? DocumentCopyLine : PackagedRequestLine(rig),
                StartGameLine,
                GameRunningLine,
            ]);

    /// <summary>
    /// RemoteRefused appends this, so reasons are passed to it without the tail. SignatureRefused
    /// depends on that too, as it quotes the bare reason in its retry line.
    /// </summary>
    private const string LastVerifiedBuildRuns = "; the last verified build runs, the next start tries the update again";

    /// <summary>
    /// A pair whose signature does not verify the configuration: asked for three times, a second apart (a
    /// CDN mid-deploy may mix two releases), then refused as <see cref="RemoteRefused"/>.
    /// </summary>
    private static Expectation SignatureRefused(string reason)
    {
        // Status, text and files are the same as for any refused configuration; the requests and
        // the lines are replaced below.
        var refused = RemoteRefused(reason);
        // Three attempts make three pairs of requests, with 093000, 093001 and 093002 in their
        // queries. The first two attempts log that the pair is asked for again, and the third
        // leads to the refusal. The retry line holds the reason without its prefix, so the reason
        // passed in must begin with Refused.
        return refused with
        {
            // Each pair with the time of its own attempt, a second later each time.
            Requests = rig => Enumerable.Range(0, 3).SelectMany(second => Signing(rig).Select(r => r.Replace("093000", "09300" + second, StringComparison.Ordinal))).ToArray(),
            Lines = rig => [.. Enumerable.Repeat("DownloadRemoteGameConfig: the configuration and its signature do not verify together (" + reason[Refused.Length..] + "): asked for again", 2), .. refused.Lines(rig)],
        };
    }

    /// <summary>What write access to the document directory allows: a foreign assembly there, and its MD5 in the document configuration.</summary>
    private static byte[] ReplaceDocumentCopy(LaunchRig rig)
    {
        var foreign = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "game", "Modules.Tween.dll"));
        // A scenario whose first run fetched no assembly has no such folder yet, and the write
        // below would throw.
        Directory.CreateDirectory(Path.GetDirectoryName(rig.DocumentAssemblyPath)!);
        File.WriteAllBytes(rig.DocumentAssemblyPath, foreign);
        // The plain configuration names the foreign assembly's MD5, so the two agree with each
        // other and only the signed configuration can contradict them.
        File.WriteAllText(rig.DocumentConfigPath, $"<root><assemblyMd5 value=\"{BaseHelper.GenerateMd5ByBytes(foreign)}\" /><version value=\"1.0.0\" /></root>");
        return foreign;
    }

    /// <summary>
    /// Changes the package's own configuration and leaves the CDN's alone, so the release's
    /// signature stays valid. The other entries are read and written back; a key that is not there
    /// yet is added.
    /// </summary>
    private static void RewritePackagedEntry(LaunchRig rig, string key, string value)
    {
        var path = Path.Combine(rig.DataDir, "gameconfig.xml");
        var entries = LaunchRig.Config(path);
        entries[key] = value;
        File.WriteAllBytes(path, Packer.ConfigXml(entries));
    }

    /// <summary>
    /// Hands the names alone to xUnit. The scenarios hold delegates, which it could not serialize
    /// to list and run the cases one by one.
    /// </summary>
    public static TheoryData<string> Scenarios => new(s_scenarios.Keys);

    /// <summary>
    /// Packing comes first because the arranging step works on the packed files, and may itself
    /// pack again or run earlier starts. The checks concern the last start alone.
    /// </summary>
    [Theory]
    [MemberData(nameof(Scenarios))]
    public void Launch_SignedScenario_EndsAsExpected(string name)
    {
        var scenario = s_scenarios[name];
        _rig.Pack(scenario.Pack(_rig));
        scenario.Arrange?.Invoke(_rig);
        var launch = _rig.Start();
        // The runtime's list is shared by the whole process and also grows with the starts made
        // while arranging. The count is therefore taken just before this launch runs and compared
        // as a difference.
        var hotAssemblies = Engine.CodeLoading.CodeRuntime.HotAssemblies.Count;

        launch.RunUntilSettled();

        var expect = scenario.Expect;
        Assert.Equal(expect.Status, launch.Status);
        // A null TextId stands for a launch that shows no procedure text.
        Assert.Equal(expect.TextId is { } id ? _rig.Text(id) : null, launch.ProcedureText);
        Assert.Equal(expect.DocumentFiles, _rig.DocumentFiles());
        // The configuration and its signature are asked for at once: their order at the CDN varies.
        Assert.Equal(expect.Requests(_rig).Order(StringComparer.Ordinal), launch.Requests.Order(StringComparer.Ordinal));
        // Compared as sets: the expected lines must be among the logged ones, while order, repeats
        // and further lines are not looked at. A scenario that depends on a line being absent or
        // logged once says so in its Check.
        Assert.Subset(launch.Lines.ToHashSet(), expect.Lines(_rig).ToHashSet());
        var launched = expect.Status == GameLaunchStatus.LAUNCHING;
        Assert.Equal(launched, launch.StartObjectExists);
        // One loaded assembly for a game that runs. If a refused build had been loaded before the
        // build that plays, the difference would be 2.
        Assert.Equal(launched ? 1 : 0, Engine.CodeLoading.CodeRuntime.HotAssemblies.Count - hotAssemblies);
        if (!launched)
        {
            Assert.DoesNotContain(StartGameLine, launch.Lines);
        }

        // One line names the reason of a refusal.
        Assert.True(launch.Lines.Count(l => l.StartsWith(Refused, StringComparison.Ordinal)) <= 1);
        // Runs last, so it sees the settled launch and the files as that launch left them.
        scenario.Check?.Invoke(_rig, launch);
    }

    /// <summary>
    /// The configuration itself is served well throughout. A signature that cannot be fetched must
    /// count as a network failure, and never as leave to go on unsigned.
    /// </summary>
    [Fact]
    public void Launch_SignatureMissing_CountsAsAFailedRequest_RetriedUntilTheNetworkNotice()
    {
        _rig.Pack(Signed(_rig));
        File.Delete(SignaturePath(_rig));

        var launch = _rig.Run();

        var failures = launch.EntriesStartingWith("DownloadRemoteGameConfig failed path:");
        Assert.Equal(100, failures.Length);
        Assert.All(failures, f => Assert.Equal(
            "DownloadRemoteGameConfig failed path:" + _rig.Cdn.BaseUrl + "morvu/gameconfig.xml.sig info:HTTP/1.1 404 Not Found", f.Text));
        // A hundred attempts one second apart have 99 gaps between the first and the last.
        Assert.Equal(99.0, failures[^1].Time - failures[0].Time, 6);

        // Each attempt asks for both, with the same query.
        var requests = launch.Requests;
        Assert.Equal(200, requests.Length);
        // In ordinal order '.' comes before '?', so the signature's request sorts first and the
        // configuration's second. Turning the second into a signature request gives the first only
        // if their queries are equal. Taking them in twos relies on both requests of an attempt
        // arriving before the next attempt begins.
        Assert.All(requests.Chunk(2).Select(pair => pair.Order(StringComparer.Ordinal).ToArray()), pair => Assert.Equal(pair[1].Replace("gameconfig.xml?", "gameconfig.xml.sig?", StringComparison.Ordinal), pair[0]));
        Assert.Equal(GameLaunchStatus.LAUNCH_WAIT, launch.Status);
        Assert.True(launch.MessageBoxShown);
        Assert.Equal(_rig.Text(LanguageRes.INVALID_NET_CONNECT), launch.ProcedureText);
        // The configuration arrived with each attempt, yet none of it was stored without its
        // signature.
        Assert.Equal(DocumentMarkerOnly, _rig.DocumentFiles());
    }

    [Fact]
    public void Launch_SignatureFailsTwice_RetriedLikeTheConfiguration_ThenAccepted()
    {
        _rig.Pack(Signed(_rig));
        // The fault matches the signature's path and ends after two requests, so the third attempt
        // succeeds.
        _rig.Cdn.AddFault(new Fault { Kind = FaultKind.ServerError, PathContains = ".sig", Times = 2 });

        var launch = _rig.Run();

        Assert.Equal(GameLaunchStatus.LAUNCHING, launch.Status);
        Assert.Equal(2, launch.EntriesStartingWith("DownloadRemoteGameConfig failed path:" + _rig.Cdn.BaseUrl + "morvu/gameconfig.xml.sig info:HTTP/1.1 503").Length);
        // The prefix matches both files: three attempts with two requests each make 6. A failed
        // signature thus has the configuration fetched again as well.
        Assert.Equal(6, launch.Requests.Count(r => r.StartsWith("/morvu/gameconfig.xml", StringComparison.Ordinal)));
    }

    [Fact]
    public void Launch_SignatureRedirectedToAnotherHost_IsAFailedRequest_NothingAskedThere_ThenAccepted()
    {
        _rig.Pack(Signed(_rig));
        // The port and path stay the same and the host alone differs, so the refusal has to come
        // from comparing hosts. Being loopback too, the address keeps the test on this machine.
        var elsewhere = _rig.Cdn.BaseUrl.Replace("127.0.0.1", "127.0.0.2", StringComparison.Ordinal) + "morvu/gameconfig.xml.sig";
        _rig.Cdn.AddFault(new Fault { Kind = FaultKind.Redirect, PathContains = ".sig", Times = 2, Location = elsewhere });

        var launch = _rig.Run();

        Assert.Equal(GameLaunchStatus.LAUNCHING, launch.Status);
        var failures = launch.EntriesStartingWith("DownloadRemoteGameConfig failed path:" + _rig.Cdn.BaseUrl + "morvu/gameconfig.xml.sig info:");
        Assert.Equal(2, failures.Length);
        Assert.All(failures, f => Assert.Contains("redirect to another server or scheme refused", f.Text, StringComparison.Ordinal));
        // The third attempt is not redirected, and it leaves the same files as an undisturbed
        // launch.
        Assert.Equal(DocumentKept, _rig.DocumentFiles());
    }

    [Fact]
    public void Launch_CdnCopyRedirectedToAnotherScheme_RefusedInEachAttempt_PackagedBuildPlays_NothingWritten()
    {
        _rig.Pack(SignedVariant(_rig));
        // Host, port and path are those of the real copy, so the scheme is the one thing that can
        // cause the refusal.
        var location = _rig.Cdn.BaseUrl.Replace("http://", "https://", StringComparison.Ordinal) + "morvu/assembly/android/" + LoadDll.HOT_ASSEMBLY_FULL_NAME;
        _rig.Cdn.AddFault(new Fault { Kind = FaultKind.Redirect, PathContains = "/assembly/", Location = location });

        var launch = _rig.Run();

        Assert.Equal(GameLaunchStatus.LAUNCHING, launch.Status);
        Assert.Equal(_rig.Text(LanguageRes.UPDATE_REFUSED_PLAY_INSTALLED), launch.ProcedureText);
        // The copy is tried three times, and each attempt has to end with the redirect as its
        // reason. The requests below show that the CDN was asked just as often.
        Assert.Equal(3, launch.LinesAt(LogLevel.Error).Count(l => l.StartsWith("load asset:" + LoadDll.HOT_ASSEMBLY_FULL_NAME, StringComparison.Ordinal) && l.Contains("redirect to another server or scheme refused", StringComparison.Ordinal)));
        Assert.Equal(3, launch.Requests.Count(r => r.Contains("/assembly/", StringComparison.Ordinal)));
        // The configuration verified, so its serial and version were recorded. The configuration
        // files are not stored, since the build they describe never arrived.
        Assert.Equal(["acceptedserial.txt", "acceptedversion.txt", "init.bytes"], _rig.DocumentFiles());
        Assert.Contains(PackagedRequestLine(_rig), launch.Lines);
        Assert.Contains(GameRunningLine, launch.Lines);
    }

    /// <summary>Re-signs the CDN's configuration with a key the package does not trust: what a hostile or mistaken CDN serves.</summary>
    private static void ServeForeignSignature(LaunchRig rig) =>
        File.WriteAllBytes(SignaturePath(rig), SignatureFile(rig, "attacker.key", File.ReadAllBytes(rig.CdnConfigPath)));

    [Fact]
    public void Launch_UpdateVerifiedBefore_ThenAConfigurationTheKeyDidNotSign_TheCachedUpdatePlays_AndTheNextGoodStartTakesItAgain()
    {
        _rig.Pack(SignedVariant(_rig));
        _rig.Run();
        var cached = File.ReadAllBytes(_rig.DocumentAssemblyPath);
        // Saved so that the good signature can be put back later. The configuration at the CDN is
        // not touched in this test, so restoring this one file mends the release.
        var good = File.ReadAllBytes(SignaturePath(_rig));
        ServeForeignSignature(_rig);

        var refused = _rig.Run();

        Assert.Equal(GameLaunchStatus.LAUNCHING, refused.Status);
        Assert.Equal(_rig.Text(LanguageRes.UPDATE_REFUSED_PLAY_INSTALLED), refused.ProcedureText);
        Assert.False(refused.MessageBoxShown);
        // Exactly one warning carries both the reason and the fallback, with no retry line counted
        // in.
        Assert.Single(refused.LinesAt(LogLevel.Warning), l => l.StartsWith(Refused, StringComparison.Ordinal) && l.EndsWith(LastVerifiedBuildRuns, StringComparison.Ordinal));
        Assert.Contains(DocumentCopyLine, refused.Lines);
        // A refused configuration must not lead to a download, whatever assembly it names.
        Assert.DoesNotContain(refused.Requests, r => r.Contains("/assembly/", StringComparison.Ordinal));
        Assert.Equal(cached, File.ReadAllBytes(_rig.DocumentAssemblyPath));
        Assert.Equal(DocumentKeptWithAssembly, _rig.DocumentFiles());

        // The restored pair is the one the first run accepted. Its serial equals the recorded one
        // and its bytes are the same, so it is no replay and is taken.
        File.WriteAllBytes(SignaturePath(_rig), good);
        var mended = _rig.Run();

        Assert.Equal(GameLaunchStatus.LAUNCHING, mended.Status);
        Assert.Equal(_rig.Text(LanguageRes.LOAD_GAME_CONFIG), mended.ProcedureText);
        Assert.DoesNotContain(mended.LinesAt(LogLevel.Warning), l => l.EndsWith(LastVerifiedBuildRuns, StringComparison.Ordinal));
    }

    [Fact]
    public void Launch_DeviceClockYearsAhead_ConfigurationAndKeptCopyExpired_ThePackagedBuildPlays()
    {
        _rig.Pack(SignedVariant(_rig));
        _rig.Run();

        var launch = _rig.Start();
        // Moved after the start is made and before its frames run, so this launch sees a date 1095
        // days on while the first run stored its update at the normal time. The clock takes
        // seconds.
        launch.World.Clock.Advance(TimeSpan.FromDays(3 * 365).TotalSeconds);
        launch.RunUntilSettled();

        Assert.Equal(GameLaunchStatus.LAUNCHING, launch.Status);
        Assert.Equal(_rig.Text(LanguageRes.UPDATE_REFUSED_PLAY_INSTALLED), launch.ProcedureText);
        Assert.Contains(launch.LinesAt(LogLevel.Warning), l => l.StartsWith(Refused + "it expired at ", StringComparison.Ordinal));
        // The kept configuration has the same expiry as the CDN's, so the cached update loses its
        // voucher in the same start and the packaged build is what remains.
        Assert.Contains(launch.LinesAt(LogLevel.Warning), l => l.Contains(" not used: the kept signed configuration is not current: it expired at ", StringComparison.Ordinal));
        Assert.Contains(PackagedRequestLine(_rig), launch.Lines);
        Assert.True(launch.StartObjectExists);
    }

    [Fact]
    public void Launch_OlderSignedBuildPlantedWithItsKeptConfiguration_BelowTheAcceptedVersion_ThePackagedBuildPlays()
    {
        _rig.Pack(SignedVariant(_rig, "--remote-set", "version=1.0.0"));
        _rig.Run();
        // The contents are read now, since the next run overwrites these files with those of the
        // newer release.
        var older = DocumentFilesWithContents(_rig);
        _rig.Pack(Signed(_rig, "--cdn-game", _rig.GameVariant("newer"), "--remote-set", "version=1.0.1"));
        _rig.Run();
        Assert.Equal("1.0.1", File.ReadAllText(Path.Combine(_rig.PersistentDir, "acceptedversion.txt")));

        // A writer of the folder brings the older signed build back, and the CDN's answer is refused.
        foreach (var (path, bytes) in older.Where(f => !f.Path.EndsWith("acceptedversion.txt", StringComparison.Ordinal)))
        {
            // The version record is left out and stays at 1.0.1, while the older assembly, its
            // signed pair and its serial come back. These fit together and verify, so the version
            // floor is what has to refuse them.
            File.WriteAllBytes(path, bytes);
        }

        // Without this the start would accept the CDN's 1.0.1 again and never need to fall back on
        // the planted build.
        ServeForeignSignature(_rig);
        var launch = _rig.Run();

        Assert.Equal(GameLaunchStatus.LAUNCHING, launch.Status);
        Assert.DoesNotContain(DocumentCopyLine, launch.Lines);
        Assert.Contains(launch.LinesAt(LogLevel.Warning), l => l.EndsWith(
            " not used: the kept signed configuration is not current: its version 1.0.0 is lower than 1.0.1, accepted before (rollback)", StringComparison.Ordinal));
        Assert.Contains(PackagedRequestLine(_rig), launch.Lines);
    }

    /// <summary>
    /// The cases are a version cut short, an empty record and, for null, a record that is gone. In
    /// each the floor has to come from elsewhere.
    /// </summary>
    [Theory]
    [InlineData("1.0")]
    [InlineData("")]
    [InlineData(null)]
    public void Launch_AcceptedRecordsTornOrGone_TheKeptConfigurationIsAFloorToo_AnOlderOneIsRefused(string? tornVersion)
    {
        _rig.Pack(SignedVariant(_rig, "--remote-set", "version=1.0.0"));
        var older = File.ReadAllBytes(_rig.CdnConfigPath);
        var olderSignature = File.ReadAllBytes(SignaturePath(_rig));
        _rig.Pack(SignedVariant(_rig, "--remote-set", "version=1.0.1"));
        _rig.Run();

        // A power cut tore the records, or a writer of the folder removed them; the CDN replays the older release.
        var versionRecord = Path.Combine(_rig.PersistentDir, LoadDll.ACCEPTED_VERSION_NAME);
        if (tornVersion == null)
        {
            File.Delete(versionRecord);
        }
        else
        {
            File.WriteAllText(versionRecord, tornVersion);
        }

        // With the serial record gone too, the kept signed configuration is the last thing in the
        // folder that tells of 1.0.1. It comes from the run above, before the older pair is put
        // back at the CDN.
        File.Delete(Path.Combine(_rig.PersistentDir, LoadDll.ACCEPTED_SERIAL_NAME));
        File.WriteAllBytes(_rig.CdnConfigPath, older);
        File.WriteAllBytes(SignaturePath(_rig), olderSignature);

        var launch = _rig.Run();

        Assert.Equal(GameLaunchStatus.LAUNCHING, launch.Status);
        Assert.Contains(Refused + "its version 1.0.0 is lower than 1.0.1, accepted before (rollback)" + LastVerifiedBuildRuns, launch.Lines);
        // The refusal concerns the CDN's older release. The installed 1.0.1 is still vouched for
        // by its kept configuration, so it plays although the records are damaged.
        Assert.Contains(DocumentCopyLine, launch.Lines);
    }

    /// <summary>
    /// Takes the files below the document directory except logs, with their bytes. The final
    /// ToArray matters: left lazy, the query would read the files when the caller loops over it,
    /// after they had changed.
    /// </summary>
    private static (string Path, byte[] Bytes)[] DocumentFilesWithContents(LaunchRig rig) =>
        Directory.EnumerateFiles(rig.PersistentDir, "*", SearchOption.AllDirectories)
            .Where(path => !path.EndsWith(".log", StringComparison.Ordinal))
            .Select(path => (path, File.ReadAllBytes(path))).ToArray();

    [Fact]
    public void Launch_RemoteVersionRises_RecordFollows_AndTheSameVersionIsAcceptedAgain()
    {
        _rig.Pack(Signed(_rig, "--remote-set", "version=1.2.0"));
        _rig.Run();
        // Compared as text, "1.10.0" would sort below "1.2.0" and be refused as a rollback.
        // Compared part by part, 10 is above 2 and the release is accepted.
        _rig.Pack(Signed(_rig, "--remote-set", "version=1.10.0"));
        Assert.Equal(GameLaunchStatus.LAUNCHING, _rig.Run().Status);

        // The floor includes the accepted version itself: the same release served again must pass,
        // or each start after the first would be refused.
        var again = _rig.Run();

        Assert.Equal(GameLaunchStatus.LAUNCHING, again.Status);
        Assert.Equal("1.10.0", File.ReadAllText(Path.Combine(_rig.PersistentDir, "acceptedversion.txt")));
    }
}
