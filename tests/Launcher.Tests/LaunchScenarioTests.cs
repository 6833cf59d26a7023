/*
 * Runs whole launches from a table of named scenarios. The theory takes a name, packs a release
 * with the scenario's options, lets it disturb the files or the CDN, or run earlier starts, and
 * then does the one start that is judged. Its status, text, document files, requests, log and
 * start object are compared with the expectation, and the scenario's own checks come last.
 * Scenarios are static and hold no rig: their delegates receive the rig of the running case, so
 * paths, sizes and MD5s are worked out when they are called. The log texts and file lists at the
 * top are shared by the table and the helpers.
 */
using Cdn;
using Config;
using Engine;
using Engine.Bundles;
using Pack;

namespace Launcher.Tests;

/// <summary>
/// Whole launches of a packed release: packaged data on disk, the CDN on 127.0.0.1, the real launch
/// scene, the virtual clock. Each scenario checks the final state, the procedure line, what stays in
/// the document directory, the CDN's request log and the key log lines.
/// </summary>
public sealed class LaunchScenarioTests : IDisposable
{
    /// <summary>
    /// Logged when the launcher begins to load the game assembly, before the runtime has accepted
    /// it. A refused build therefore still shows this line, while a launch that fails earlier must
    /// not.
    /// </summary>
    private const string StartGameLine = "============StartGame=======================";
    /// <summary>
    /// Tells that the kept copy in the document directory was chosen. Scenarios that must run the
    /// packaged or the CDN copy list it among their absent lines, since the final status alone
    /// would not show which copy ran.
    /// </summary>
    private const string DocumentCopyLine = "DownLoadHotAssembly 使用沙盒目录程序集:" + LoadDll.HOT_ASSEMBLY_FULL_NAME;
    /// <summary>
    /// Logged when the marker in the document directory does not belong to the installed package,
    /// as on a first start. A second start of the same package must not show it.
    /// </summary>
    private const string CleanLine = "=======CleanAndInitDocumentDir==========";
    /// <summary>
    /// Comes from the started game and not from the launcher, so it proves that the assembly really
    /// ran. With a missing or unusable start bundle the status is still LAUNCHING, but this line
    /// stays away.
    /// </summary>
    private const string GameRunningLine = "Game: start object running: MORVU";

    /// <summary>
    /// The lists are compared element by element with what the rig finds, so order matters: paths
    /// are relative to the document directory, use forward slashes and stand in alphabetical order.
    /// This one fits a run of the packaged copy: the configuration is saved, and no assembly is
    /// kept.
    /// </summary>
    private static readonly string[] DocumentWithConfig = ["gameconfig.xml", "init.bytes"];
    /// <summary>
    /// What a successful CDN update leaves: the fetched assembly beside the configuration that
    /// names its MD5. The next start needs both to use the copy without a request.
    /// </summary>
    private static readonly string[] DocumentWithAssembly = [ReleaseLayout.AssemblyDirName + "/" + LoadDll.HOT_ASSEMBLY_FULL_NAME, "gameconfig.xml", "init.bytes"];
    /// <summary>
    /// Left when no build was recorded: the launch failed before that point, a file could not be
    /// written, or an update was turned down and the packaged build played. Without a saved
    /// configuration the next start checks again.
    /// </summary>
    private static readonly string[] DocumentMarkerOnly = ["init.bytes"];
    /// <summary>
    /// After the runtime refuses a build, its MD5 is recorded in a third file. The assembly is
    /// missing here on purpose: a refused document copy must be gone even though the configuration
    /// stays.
    /// </summary>
    private static readonly string[] DocumentWithRefusal = ["gameconfig.xml", "init.bytes", LoadDll.REFUSED_BUILDS_FILE_NAME];

    /// <summary>
    /// xUnit creates a new instance of the class for each case, so each scenario gets its own rig
    /// and no files, faults or requests of another one.
    /// </summary>
    private readonly LaunchRig _rig = new();

    /// <summary>
    /// xUnit calls this after each case, also after a failed one, which ends the rig's life with
    /// its scenario.
    /// </summary>
    public void Dispose() => _rig.Dispose();

    /// <summary>What a scenario expects of the last start.</summary>
    public sealed record Expectation(
        GameLaunchStatus Status,
        int? TextId,
        string[] DocumentFiles,
        Func<LaunchRig, string[]> Requests,
        Func<LaunchRig, LogLine[]> Lines,
        Func<LaunchRig, string[]>? AbsentLines = null,
        bool? StartObject = null);

    /// <summary>A scenario: how the release is packed, what happens before the last start, what that start must show, and more checks.</summary>
    public sealed record Scenario(Func<LaunchRig, string[]> Pack, Action<LaunchRig>? Arrange, Expectation Expect, Action<LaunchRig, Launch>? Check = null);

    /// <summary>Bytes that are no assembly; a configuration can name their MD5 all the same.</summary>
    private static readonly byte[] s_garbage = Enumerable.Range(0, 4096).Select(i => (byte)((i * 7) + 3)).ToArray();

    /// <summary>
    /// Static fields are initialised in the order of the text, so this must stay below the bytes
    /// and above the line that uses it. The MD5 is taken from the bytes as they lie on disk,
    /// without scrambling, so a configuration that names it passes the launcher's MD5 check and the
    /// refusal is left to the runtime.
    /// </summary>
    private static readonly string s_garbageMd5 = BaseHelper.GenerateMd5ByBytes(s_garbage);

    /// <summary>
    /// Cannot be a constant, because the MD5 is computed at start-up. The text names the build by
    /// its MD5, the same value that the refused-builds file must hold.
    /// </summary>
    private static readonly string RefusalRecordedLine = "Build " + s_garbageMd5 + " could not start: recorded in " + LoadDll.REFUSED_BUILDS_FILE_NAME;

    /// <summary>
    /// Common ending of the two warnings for an update that was not taken. Both cases promise the
    /// same: the packaged build plays now, and nothing is saved that would stop another try.
    /// </summary>
    private const string LastVerifiedBuildRuns = "; the last verified build runs, the next start tries the update again";

    /// <summary>
    /// The 3 in the text goes with the three repeated requests in the scenarios for truncated,
    /// failed and redirected downloads. If the number of attempts changes, both places have to
    /// follow.
    /// </summary>
    private const string NotFetchedLine = "DownloadHotAssembly: the CDN copy could not be fetched in 3 attempts" + LastVerifiedBuildRuns;

    /// <summary>
    /// Used where the download itself succeeded but the content was wrong. Such a copy is not asked
    /// for again within the same start, so those scenarios expect a single assembly request.
    /// </summary>
    private const string Md5RefusedLine = "DownloadHotAssembly refused the CDN copy: its MD5 is not the one its configuration names" + LastVerifiedBuildRuns;

    private static LogLine Info(string text) => new(LogLevel.Info, text);

    private static LogLine Warning(string text) => new(LogLevel.Warning, text);

    private static LogLine Error(string text) => new(LogLevel.Error, text);

    /// <summary>
    /// Has the same prefix as the line for the CDN copy and differs in the location alone, which is
    /// how the scenarios tell the two sources apart. The path is normalised because the launcher
    /// logs it in that form.
    /// </summary>
    private static string PackagedRequestLine(LaunchRig rig) => "start download asset:" + BaseHelper.NormalizePath(rig.PackagedAssemblyPath);

    /// <summary>
    /// The base address ends in a slash and the request path begins with one, so one of them is
    /// trimmed. Otherwise the expected line would hold two slashes and match nothing in the log.
    /// </summary>
    private static string CdnUrl(LaunchRig rig) => rig.Cdn.BaseUrl.TrimEnd('/') + rig.CdnAssemblyRequest;

    private static string CdnRequestLine(LaunchRig rig) => "start download asset:" + CdnUrl(rig);

    /// <summary>
    /// Reads the length when called, so the file must exist then; FileInfo.Length throws for a
    /// missing one. That is why the scenario with the missing fourth AOT file asks for size lines
    /// of the first three alone.
    /// </summary>
    private static string SizeLine(string name, string path) => $"asset:{name}  size:{new FileInfo(path).Length}";

    /// <summary>
    /// The spelling and the space at the end belong to the logged text and must stay. The MD5 asked
    /// for comes first, the one found second. They are compared as text with regard to case: the
    /// upper-case scenario expects this line with the same digits on both sides, once in capitals
    /// and once in small letters.
    /// </summary>
    private static string Mismatch(string expected, string downloaded) =>
        "download assembly:" + LoadDll.HOT_ASSEMBLY_FULL_NAME + " has different severMd5:" + expected + "  downloadMd5:" + downloaded + " ";

    /// <summary>
    /// Gives the CDN another build of the game than the package holds, so that the remote MD5
    /// differs and an update is due. Without this option both sides get the same build, and a start
    /// needs no assembly request.
    /// </summary>
    private static string[] Variant(LaunchRig rig) => ["--cdn-game", rig.GameVariant()];

    private static string StartBundlePath(LaunchRig rig) => Path.Combine(rig.DataDir, ReleaseLayout.LaunchBundleFile);

    /// <summary>
    /// The name is one entry of the launcher's AOT list; the release layout turns it into the place
    /// of that file under the data directory. Scenarios delete or overwrite the file there after
    /// packing.
    /// </summary>
    private static string AotPath(LaunchRig rig, string name) => Path.Combine(rig.DataDir, ReleaseLayout.PackagedAssemblyFile(name));

    /// <summary>The MD5 of the game as every copy stores it: scrambled.</summary>
    private static string ScrambledGameMd5() =>
        BaseHelper.GenerateMd5ByBytes(BaseHelper.XorByteData(File.ReadAllBytes(LaunchRig.GamePath), LoadDll.secretKeys));

    /// <summary>
    /// Computes the MD5 that the launcher should report for a copy served with the Corrupt fault.
    /// The file on the CDN stays as it is: the change is made to the bytes in memory, and it has to
    /// be the same change that the CDN makes while sending.
    /// </summary>
    private static string CorruptedMd5(string path)
    {
        var bytes = File.ReadAllBytes(path);
        // Flips all the bits of the middle byte: in a file of 4096 bytes that is index 2048, and
        // 0x1F becomes 0xE0. One byte is enough for another MD5, and the length stays the same. An
        // empty file would throw here.
        bytes[bytes.Length / 2] ^= 0xFF;
        return BaseHelper.GenerateMd5ByBytes(bytes);
    }

    /// <summary>A comment that takes the configuration past the size cap; it stays well-formed.</summary>
    private static void PadBeyondTheCap(string path)
    {
        var text = File.ReadAllText(path);
        // The letters alone take up the whole cap at one byte each, so with the rest of the text
        // the file is over it, however short it was. The comment goes in before the closing tag,
        // since the file must fail for its size and not for its syntax. A text without that
        // closing tag would stay unchanged. For the remote configuration the launcher treats this
        // as a failed request: the scenario expects 100 requests whose time stamps are a second
        // apart.
        File.WriteAllText(path, text.Replace("</root>", "<!--" + new string('x', ReadLimits.DefaultMaxBytes) + "--></root>", StringComparison.Ordinal));
    }

    /// <summary>
    /// Puts a file of the given name into both cache folders. Called before a first start or after
    /// the marker was changed, the files must vanish; called after a normal start, they must
    /// survive and appear in the file list.
    /// </summary>
    private static void MakeCaches(LaunchRig rig, string file)
    {
        foreach (var dir in new[] { "assetbundles/abpkg", "vfscache" })
        {
            // Creates the missing parents as well and does nothing if the folder is there, so it
            // works both on an empty document directory and after an earlier start.
            Directory.CreateDirectory(Path.Combine(rig.PersistentDir, dir));
            File.WriteAllText(Path.Combine(rig.PersistentDir, dir, file), "cached");
        }
    }

    /// <summary>
    /// The fault hits requests whose path contains the text. With "/assembly/" the configuration
    /// still arrives, so the launcher knows of the update and fails at the assembly. The fault
    /// stays in force for repeated requests: a redirect loop costs 1 request and 10 followed
    /// redirects in each attempt, which makes 3 * 11 = 33.
    /// </summary>
    private static void Serve(LaunchRig rig, FaultKind kind, string path) => rig.Cdn.AddFault(new Fault { Kind = kind, PathContains = path });

    /// <summary>
    /// The key is both the test's name and its description. Entries are set through the indexer, so
    /// a second entry with the same key would silently replace the first. The file lists are read
    /// while this table is built and must be declared above it, or the expectations would hold
    /// null; what stands inside a lambda is read later, during the test.
    /// </summary>
    private static readonly Dictionary<string, Scenario> s_scenarios = new()
    {
        ["packaged configuration missing: INIT_LOCAL_GAMECONFIG_FAILED without a text"] = new(
            _ => [],
            rig => File.Delete(rig.PackagedConfigPath),
            new(GameLaunchStatus.ERROR_INIT_LOCAL_GAMECONFIG_FAILED, null, [],
                _ => [],
                _ => [],
                _ => [CleanLine]),
            (_, launch) => Assert.Contains(launch.LinesAt(LogLevel.Info), l => l.StartsWith("download local gameConfig failed info:Cannot open", StringComparison.Ordinal))),

        ["packaged configuration that does not parse: INIT_LOCAL_GAMECONFIG_FAILED, logged with the status"] = new(
            _ => [],
            rig => File.WriteAllText(rig.PackagedConfigPath, "not a configuration"),
            new(GameLaunchStatus.ERROR_INIT_LOCAL_GAMECONFIG_FAILED, null, [],
                _ => [],
                _ => [Error("download local gameConfig failed status:-1")],
                _ => [CleanLine])),

        ["fresh install, equal MD5: the packaged copy runs"] = new(
            _ => [],
            null,
            new(GameLaunchStatus.LAUNCHING, LanguageRes.LOAD_GAME_CONFIG, DocumentWithConfig,
                _ => [LaunchRig.RemoteConfigRequest],
                rig => [Info(CleanLine), Info(rig.PackagedMd5 + "  === " + rig.RemoteMd5), Info(PackagedRequestLine(rig)), Info(SizeLine(LoadDll.HOT_ASSEMBLY_FULL_NAME, rig.PackagedAssemblyPath)),
                    Info("SaveDocumentGameFileConfig success"), Info(StartGameLine), Info(GameRunningLine)],
                _ => [DocumentCopyLine]),
            (rig, launch) =>
            {
                // The saved configuration must name the build that ran, although no assembly is
                // kept beside it. A later start compares this MD5 with the remote one.
                Assert.Equal(rig.RemoteMd5, LaunchRig.Config(rig.DocumentConfigPath)["assemblyMd5"]);
                AssertAotFilesReadAndHandedOverFirst(rig, launch);
            }),

        ["remote MD5 different: the CDN copy is fetched, written and its MD5 stored"] = new(
            Variant,
            null,
            new(GameLaunchStatus.LAUNCHING, LanguageRes.LOAD_GAME_CONFIG, DocumentWithAssembly,
                rig => [LaunchRig.RemoteConfigRequest, rig.CdnAssemblyRequest],
                rig => [Info(rig.PackagedMd5 + "  === " + rig.RemoteMd5), Info(CdnRequestLine(rig)), Info(SizeLine(LoadDll.HOT_ASSEMBLY_FULL_NAME, rig.CdnAssemblyPath)), Info(StartGameLine), Info(GameRunningLine)],
                rig => [PackagedRequestLine(rig)]),
            (rig, launch) =>
            {
                // Guards the scenario itself: if the two builds had the same MD5, the packaged
                // copy would run and the download would not be tested at all.
                Assert.NotEqual(rig.PackagedMd5, rig.RemoteMd5);
                // The copy is kept exactly as the CDN sends it, still scrambled. Writing the
                // unscrambled bytes would give an MD5 that the stored configuration does not name,
                // and the next start would reject the file.
                Assert.Equal(File.ReadAllBytes(rig.CdnAssemblyPath), File.ReadAllBytes(rig.DocumentAssemblyPath));
                // Must be the remote MD5 and not the packaged one, because the next start checks
                // the kept assembly against it.
                Assert.Equal(rig.RemoteMd5, LaunchRig.Config(rig.DocumentConfigPath)["assemblyMd5"]);
                Assert.False(launch.Part("Ain_Root/Login_Progress").ActiveSelf);
                AssertAotFilesReadAndHandedOverFirst(rig, launch);
            }),

        ["CDN copy sent without a length: no progress known, fetched all the same"] = new(
            Variant,
            rig => rig.Cdn.SendContentLength = false,
            new(GameLaunchStatus.LAUNCHING, LanguageRes.LOAD_GAME_CONFIG, DocumentWithAssembly,
                rig => [LaunchRig.RemoteConfigRequest, rig.CdnAssemblyRequest],
                rig => [Info(CdnRequestLine(rig)), Info(SizeLine(LoadDll.HOT_ASSEMBLY_FULL_NAME, rig.CdnAssemblyPath)), Info(StartGameLine), Info(GameRunningLine)])),

        ["CDN copy cut off halfway in every attempt: nothing written, the packaged build plays"] = new(
            Variant,
            rig => Serve(rig, FaultKind.Truncate, "/assembly/"),
            new(GameLaunchStatus.LAUNCHING, LanguageRes.UPDATE_REFUSED_PLAY_INSTALLED, DocumentMarkerOnly,
                rig => [LaunchRig.RemoteConfigRequest, .. Enumerable.Repeat(rig.CdnAssemblyRequest, 3)],
                rig => [Info(CdnRequestLine(rig)), Warning(NotFetchedLine), Info(PackagedRequestLine(rig)), Info(GameRunningLine)])),

        ["remote configuration with a byte-order mark: read as any other"] = new(
            Variant,
            rig => File.WriteAllBytes(rig.CdnConfigPath, [0xEF, 0xBB, 0xBF, .. File.ReadAllBytes(rig.CdnConfigPath)]),
            new(GameLaunchStatus.LAUNCHING, LanguageRes.LOAD_GAME_CONFIG, DocumentWithAssembly,
                rig => [LaunchRig.RemoteConfigRequest, rig.CdnAssemblyRequest],
                rig => [Info(CdnRequestLine(rig)), Info(StartGameLine)])),

        ["document configuration that does not parse: skipped, then saved anew"] = new(
            _ => [],
            rig =>
            {
                // Cut off inside an element, so the parser fails. The launcher must go on with the
                // packaged configuration instead of stopping.
                File.WriteAllText(rig.DocumentConfigPath, "<root><assemblyMd5");
                // Makes the launcher take the directory for that of the installed package. Without
                // the right marker it would clean the directory first, and the broken
                // configuration would be gone before anyone read it. The marker depends on the
                // packed version and time stamp, so it is known only after packing.
                File.WriteAllText(rig.MarkerPath, rig.Marker);
            },
            new(GameLaunchStatus.LAUNCHING, LanguageRes.LOAD_GAME_CONFIG, DocumentWithConfig,
                _ => [LaunchRig.RemoteConfigRequest],
                rig => [Info(PackagedRequestLine(rig)), Info(StartGameLine)]),
            (rig, launch) =>
            {
                // The rest of the line is the parser's own message, so just the beginning is
                // compared. The space in front belongs to the logged text.
                Assert.Contains(launch.LinesAt(LogLevel.Error), l => l.StartsWith(" LoadDocumentGameConfig failed error:", StringComparison.Ordinal));
                // Reading the file again shows that it parses now, so the broken text was
                // replaced.
                Assert.Equal(rig.RemoteMd5, LaunchRig.Config(rig.DocumentConfigPath)["assemblyMd5"]);
            }),

        ["next start: the document copy runs without any request for it"] = new(
            Variant,
            rig => rig.Run(),
            new(GameLaunchStatus.LAUNCHING, LanguageRes.LOAD_GAME_CONFIG, DocumentWithAssembly,
                _ => [LaunchRig.RemoteConfigRequest],
                rig => [Info(rig.RemoteMd5 + "  === " + rig.RemoteMd5), Info(DocumentCopyLine), Info(StartGameLine), Info(GameRunningLine)],
                rig => [CleanLine, CdnRequestLine(rig), PackagedRequestLine(rig)])),

        ["tampered document copy: warned about, treated as absent, fetched again"] = new(
            Variant,
            rig =>
            {
                // Fetches the CDN build, so that a document copy and a configuration with its MD5
                // exist. There is nothing to tamper with before this start.
                rig.Run();
                // The stored MD5 still equals the remote one while the file no longer has it. The
                // expected lines show the way out: the packaged copy is read first, turns out to
                // be another build than the one asked for, and then the CDN copy is fetched.
                LaunchRig.Tamper(rig.DocumentAssemblyPath);
            },
            new(GameLaunchStatus.LAUNCHING, LanguageRes.LOAD_GAME_CONFIG, DocumentWithAssembly,
                rig => [LaunchRig.RemoteConfigRequest, rig.CdnAssemblyRequest],
                rig => [Info(PackagedRequestLine(rig)), Error(Mismatch(rig.RemoteMd5, rig.PackagedMd5)), Info(CdnRequestLine(rig)), Info(StartGameLine), Info(GameRunningLine)],
                _ => [DocumentCopyLine]),
            (rig, launch) =>
            {
                // Checks the beginning and the end of the warning and leaves the details between
                // them open.
                Assert.Contains(launch.LinesAt(LogLevel.Warning), l => l.StartsWith("Document assembly ", StringComparison.Ordinal) && l.EndsWith(": not used", StringComparison.Ordinal));
                // The tampered file must have been overwritten, not merely passed over, or each
                // later start would have to fetch the build again.
                Assert.Equal(File.ReadAllBytes(rig.CdnAssemblyPath), File.ReadAllBytes(rig.DocumentAssemblyPath));
            }),

        ["packaged copy with a wrong MD5: the CDN copy is fetched instead"] = new(
            _ => [],
            rig => LaunchRig.Tamper(rig.PackagedAssemblyPath),
            new(GameLaunchStatus.LAUNCHING, LanguageRes.LOAD_GAME_CONFIG, DocumentWithAssembly,
                rig => [LaunchRig.RemoteConfigRequest, rig.CdnAssemblyRequest],
                rig => [Info(PackagedRequestLine(rig)), Error(Mismatch(rig.RemoteMd5, LaunchRig.Md5(rig.PackagedAssemblyPath))), Info(CdnRequestLine(rig)), Info(StartGameLine), Info(GameRunningLine)]),
            (rig, _) => Assert.Equal(File.ReadAllBytes(rig.CdnAssemblyPath), File.ReadAllBytes(rig.DocumentAssemblyPath))),

        ["CDN copy with a wrong MD5: refused, nothing written, the packaged build plays"] = new(
            Variant,
            rig => Serve(rig, FaultKind.Corrupt, "/assembly/"),
            new(GameLaunchStatus.LAUNCHING, LanguageRes.UPDATE_REFUSED_PLAY_INSTALLED, DocumentMarkerOnly,
                rig => [LaunchRig.RemoteConfigRequest, rig.CdnAssemblyRequest],
                rig =>
                [
                    Info(CdnRequestLine(rig)), Error(Mismatch(rig.RemoteMd5, CorruptedMd5(rig.CdnAssemblyPath))), Warning(Md5RefusedLine),
                    Info(PackagedRequestLine(rig)), Info(GameRunningLine),
                ])),

        ["failed request for the CDN copy, three attempts a second apart: the packaged build plays"] = new(
            Variant,
            rig => Serve(rig, FaultKind.ServerError, "/assembly/"),
            new(GameLaunchStatus.LAUNCHING, LanguageRes.UPDATE_REFUSED_PLAY_INSTALLED, DocumentMarkerOnly,
                rig => [LaunchRig.RemoteConfigRequest, .. Enumerable.Repeat(rig.CdnAssemblyRequest, 3)],
                rig =>
                [
                    .. Enumerable.Repeat(Error("load asset:" + LoadDll.HOT_ASSEMBLY_FULL_NAME + " path:" + CdnUrl(rig) + " errorInfo:HTTP/1.1 503 Service Unavailable"), 3),
                    Warning(NotFetchedLine), Info(PackagedRequestLine(rig)), Info(GameRunningLine),
                ]),
            (_, launch) =>
            {
                // Takes the log entries with their times on the virtual clock. The packaged copy
                // loads without an error in this scenario, so the entries found are the failed CDN
                // attempts.
                var attempts = launch.EntriesStartingWith("load asset:" + LoadDll.HOT_ASSEMBLY_FULL_NAME);
                // A second of virtual time apart, and a frame or two for the request.
                Assert.Equal(3, attempts.Length);
                // Pairs each attempt with the one after it: three entries give two gaps, as Zip
                // stops at the shorter list. With fewer than two entries there would be no gap to
                // check and this would pass, so the count is asserted first.
                Assert.All(attempts.Zip(attempts.Skip(1), (a, b) => b.Time - a.Time), gap => Assert.InRange(gap, 1.0, 1.1));
            }),

        ["redirect loop for the CDN copy: a failed request in each attempt, nothing written, the packaged build plays"] = new(
            Variant,
            rig => Serve(rig, FaultKind.Redirect, "/assembly/"),
            new(GameLaunchStatus.LAUNCHING, LanguageRes.UPDATE_REFUSED_PLAY_INSTALLED, DocumentMarkerOnly,
                rig => [LaunchRig.RemoteConfigRequest, .. Enumerable.Repeat(rig.CdnAssemblyRequest, 3 * 11)],
                rig =>
                [
                    Error("load asset:" + LoadDll.HOT_ASSEMBLY_FULL_NAME + " path:" + CdnUrl(rig) + " errorInfo:HTTP/1.1 302 Found: more than 10 redirects"),
                    Warning(NotFetchedLine), Info(PackagedRequestLine(rig)), Info(GameRunningLine),
                ])),

        ["missing packaged copy: LOAD_HOT_ASSEMBLY_FAILED"] = new(
            _ => [],
            rig => File.Delete(rig.PackagedAssemblyPath),
            new(GameLaunchStatus.ERROR_LOAD_HOT_ASSEMBLY_FAILED, LanguageRes.MESS_BOSS_RES_DOWNLOAD_FAILURE, DocumentMarkerOnly,
                _ => [LaunchRig.RemoteConfigRequest],
                rig => [Info(PackagedRequestLine(rig))],
                _ => [StartGameLine]),
            (rig, launch) => Assert.Contains(launch.LinesAt(LogLevel.Error), l => l.StartsWith(
                "load asset:" + LoadDll.HOT_ASSEMBLY_FULL_NAME + " path:" + BaseHelper.NormalizePath(rig.PackagedAssemblyPath) + " errorInfo:Cannot open", StringComparison.Ordinal))),

        ["fourth AOT file missing: three stored, the rest never asked for"] = new(
            _ => [],
            rig => File.Delete(AotPath(rig, LoadDll.AOT_META_ASSEMBLY_FILES[3])),
            new(GameLaunchStatus.ERROR_LOAD_AOT_ASSEMBLY_FAILED, LanguageRes.MESS_BOSS_RES_DOWNLOAD_FAILURE, DocumentWithConfig,
                _ => [LaunchRig.RemoteConfigRequest],
                rig => [.. LoadDll.AOT_META_ASSEMBLY_FILES.Take(3).SelectMany(n => new[] { Info("start download asset:" + BaseHelper.NormalizePath(AotPath(rig, n))), Info(SizeLine(n, AotPath(rig, n))) }),
                    Info("start download asset:" + BaseHelper.NormalizePath(AotPath(rig, LoadDll.AOT_META_ASSEMBLY_FILES[3])))],
                rig => [.. LoadDll.AOT_META_ASSEMBLY_FILES.Skip(4).Select(n => "start download asset:" + BaseHelper.NormalizePath(AotPath(rig, n))), StartGameLine]),
            (rig, launch) =>
            {
                // Four entries are expected: the game assembly and the three AOT files read before
                // the missing one. Both sides are sorted in the same way because the order of the
                // keys is of no interest here.
                Assert.Equal(
                    new[] { LoadDll.HOT_ASSEMBLY_FULL_NAME }.Concat(LoadDll.AOT_META_ASSEMBLY_FILES.Take(3)).Order(StringComparer.Ordinal),
                    launch.Launcher.s_assetDatas.Keys.Order(StringComparer.Ordinal));
                var fourth = LoadDll.AOT_META_ASSEMBLY_FILES[3];
                // The file is named twice, by its name in the list and by its path, and both must
                // be those of index 3. The system's reason after "Cannot open" is left out of the
                // comparison.
                Assert.Contains(launch.LinesAt(LogLevel.Error), l => l.StartsWith(
                    "load AOT asset:" + fourth + " path:" + BaseHelper.NormalizePath(AotPath(rig, fourth)) + " errorInfo:Cannot open", StringComparison.Ordinal));
            }),

        ["remote configuration that does not parse: INIT_REMOTE_GAMECONFIG_FAILED"] = new(
            _ => [],
            rig => File.WriteAllText(rig.CdnConfigPath, "<root><version value=\"1.0.0\">"),
            new(GameLaunchStatus.ERROR_INIT_REMOTE_GAMECONFIG_FAILED, LanguageRes.MESS_BOSS_CONFIG_DOWNLOAD_FAILURE, DocumentMarkerOnly,
                _ => [LaunchRig.RemoteConfigRequest],
                _ => [Info("DownloadRemoteGameConfig failed status:-1")],
                _ => [StartGameLine])),

        ["remote configuration larger than the cap: a failed request that says so, retried, then the network notice"] = new(
            _ => [],
            rig => PadBeyondTheCap(rig.CdnConfigPath),
            new(GameLaunchStatus.LAUNCH_WAIT, LanguageRes.INVALID_NET_CONNECT, DocumentMarkerOnly,
                _ => Enumerable.Range(0, 100).Select(i => "/morvu/gameconfig.xml?t=" + LoadDll.RemoteConfigTimeStamp(LaunchRig.StartUtc.AddSeconds(i))).ToArray(),
                rig => [Info("DownloadRemoteGameConfig failed path:" + rig.Cdn.BaseUrl + "morvu/gameconfig.xml info:Content of " + new FileInfo(rig.CdnConfigPath).Length
                    + " bytes is larger than the cap of " + ReadLimits.DefaultMaxBytes + " bytes")],
                _ => [StartGameLine])),

        ["remote configuration without a root element: INIT_REMOTE_GAMECONFIG_FAILED, status -2"] = new(
            _ => [],
            rig => File.WriteAllText(rig.CdnConfigPath, "<?xml version=\"1.0\" encoding=\"utf-8\"?>\n<!-- no entries -->\n"),
            new(GameLaunchStatus.ERROR_INIT_REMOTE_GAMECONFIG_FAILED, LanguageRes.MESS_BOSS_CONFIG_DOWNLOAD_FAILURE, DocumentMarkerOnly,
                _ => [LaunchRig.RemoteConfigRequest],
                _ => [Error("LoadRemoteGameConfig failed error root is null"), Info("DownloadRemoteGameConfig failed status:-2")],
                _ => [StartGameLine])),

        ["remote configuration with a broken declaration: INIT_REMOTE_GAMECONFIG_FAILED, status -1"] = new(
            _ => [],
            rig => File.WriteAllText(rig.CdnConfigPath, "<?xml version=\"1.0=\"?><root/>"),
            new(GameLaunchStatus.ERROR_INIT_REMOTE_GAMECONFIG_FAILED, LanguageRes.MESS_BOSS_CONFIG_DOWNLOAD_FAILURE, DocumentMarkerOnly,
                _ => [LaunchRig.RemoteConfigRequest],
                _ => [Info("DownloadRemoteGameConfig failed status:-1")],
                _ => [StartGameLine])),

        ["packaged configuration larger than the cap: INIT_LOCAL_GAMECONFIG_FAILED, the line names the cap"] = new(
            _ => [],
            rig => PadBeyondTheCap(rig.PackagedConfigPath),
            new(GameLaunchStatus.ERROR_INIT_LOCAL_GAMECONFIG_FAILED, null, [],
                _ => [],
                rig => [Info("download local gameConfig failed info:Content of " + new FileInfo(rig.PackagedConfigPath).Length
                    + " bytes is larger than the cap of " + ReadLimits.DefaultMaxBytes + " bytes")],
                _ => [CleanLine])),

        ["document configuration larger than the cap: read as absent, then saved anew"] = new(
            _ => [],
            rig =>
            {
                // Starts from a valid configuration, so that the size is the one thing wrong with
                // it. Taken as it is, it would name the right MD5.
                File.Copy(rig.CdnConfigPath, rig.DocumentConfigPath);
                PadBeyondTheCap(rig.DocumentConfigPath);
                // Keeps the clean-up away, as for a configuration that does not parse: the
                // oversized file has to be there when the launcher reads it.
                File.WriteAllText(rig.MarkerPath, rig.Marker);
            },
            new(GameLaunchStatus.LAUNCHING, LanguageRes.LOAD_GAME_CONFIG, DocumentWithConfig,
                _ => [LaunchRig.RemoteConfigRequest],
                rig => [Info(PackagedRequestLine(rig)), Info(StartGameLine)]),
            (rig, launch) =>
            {
                // Checks that the reason given is the size. A parser error for this file would
                // mean that it had been read in spite of the cap.
                Assert.Contains(launch.LinesAt(LogLevel.Error), l => l.StartsWith("Cannot read " + rig.DocumentConfigPath, StringComparison.Ordinal) && l.Contains("larger than the cap"));
                // The length shows that the padding is gone, which means that the file was written
                // anew and not left or extended.
                Assert.True(new FileInfo(rig.DocumentConfigPath).Length < 1000);
            }),

        ["servers down: the notice, and nothing more"] = new(
            _ => ["--remote-set", "serverDown=1"],
            null,
            new(GameLaunchStatus.LAUNCH_WAIT, LanguageRes.INVALID_SERVER_VERSION_FILE, DocumentMarkerOnly,
                _ => [LaunchRig.RemoteConfigRequest],
                _ => [],
                rig => ["start download asset:" + BaseHelper.NormalizePath(rig.PackagedAssemblyPath)])),

        ["remote fetch skipped: no request, the packaged copy checked against its own MD5"] = new(
            _ => ["--set", "skipDownloadGameConfig=1"],
            null,
            new(GameLaunchStatus.LAUNCHING, LanguageRes.RELEASE_LOCAL_FILES, DocumentWithConfig,
                _ => [],
                rig => [Info("=================SkipDownLoadServerGameConfigLoad======================"), Info(rig.PackagedMd5 + "  === "), Info(PackagedRequestLine(rig)), Info(StartGameLine), Info(GameRunningLine)])),

        ["remote fetch skipped, second start: offline again from the packaged copy"] = new(
            _ => ["--set", "skipDownloadGameConfig=1"],
            rig => rig.Run(),
            new(GameLaunchStatus.LAUNCHING, LanguageRes.RELEASE_LOCAL_FILES, DocumentWithConfig,
                _ => [],
                rig => [Info(PackagedRequestLine(rig)), Info(StartGameLine), Info(GameRunningLine)])),

        ["skip-patch with a document copy: used though the remote MD5 names other content, on every later start"] = new(
            Variant,
            rig =>
            {
                // Brings in the document copy and its configuration while the remote still names
                // that very build.
                rig.Run();
                // Now the remote names an MD5 that neither the document copy nor the packaged one
                // has, and sets skipPatch. Without that entry the launcher would ask the CDN for
                // the other build.
                File.WriteAllBytes(rig.CdnConfigPath, Packer.ConfigXml([new("version", "1.0.0"), new("assemblyMd5", s_garbageMd5), new("skipPatch", "1")]));
                // This is the second start, and the judged one is the third. If the second start
                // had stored the remote's MD5 for a copy that does not have it, the third would no
                // longer accept the document copy.
                rig.Run();
            },
            new(GameLaunchStatus.LAUNCHING, LanguageRes.LOAD_GAME_CONFIG, DocumentWithAssembly,
                _ => [LaunchRig.RemoteConfigRequest],
                _ => [Info(DocumentCopyLine), Info(StartGameLine), Info(GameRunningLine)],
                rig => [PackagedRequestLine(rig)])),

        ["skip-patch from the remote, its MD5 naming another build, no document copy: the packaged copy runs"] = new(
            _ => ["--remote-set", "skipPatch=1", "--remote-set", "assemblyMd5=" + s_garbageMd5],
            null,
            new(GameLaunchStatus.LAUNCHING, LanguageRes.LOAD_GAME_CONFIG, DocumentWithConfig,
                _ => [LaunchRig.RemoteConfigRequest],
                rig => [Info(rig.PackagedMd5 + "  === " + s_garbageMd5), Info(PackagedRequestLine(rig)), Info(StartGameLine), Info(GameRunningLine)],
                rig => [Mismatch(s_garbageMd5, rig.PackagedMd5)]),
            (rig, launch) => Assert.Single(launch.Lines, PackagedRequestLine(rig))),

        ["remote MD5 in upper case: never matches, the CDN copy is refused and the packaged build plays"] = new(
            _ => ["--remote-set", "assemblyMd5=" + ScrambledGameMd5().ToUpperInvariant()],
            null,
            new(GameLaunchStatus.LAUNCHING, LanguageRes.UPDATE_REFUSED_PLAY_INSTALLED, DocumentMarkerOnly,
                rig => [LaunchRig.RemoteConfigRequest, rig.CdnAssemblyRequest],
                rig => [Error(Mismatch(ScrambledGameMd5().ToUpperInvariant(), ScrambledGameMd5())), Warning(Md5RefusedLine), Info(PackagedRequestLine(rig)), Info(GameRunningLine)]),
            (rig, _) => Assert.Equal(ScrambledGameMd5(), LaunchRig.Md5(rig.CdnAssemblyPath))),

        ["packaged configuration without a time stamp: the marker ends in \"_\""] = new(
            _ => ["--set", "timestamp="],
            null,
            new(GameLaunchStatus.LAUNCHING, LanguageRes.LOAD_GAME_CONFIG, DocumentWithConfig,
                _ => [LaunchRig.RemoteConfigRequest],
                _ => [Info(CleanLine)]),
            (rig, _) => Assert.Equal("morvu_1.0.0_", File.ReadAllText(rig.MarkerPath))),

        ["first start: caches wiped, marker written"] = new(
            _ => [],
            rig => MakeCaches(rig, "old.ab"),
            new(GameLaunchStatus.LAUNCHING, LanguageRes.LOAD_GAME_CONFIG, DocumentWithConfig,
                _ => [LaunchRig.RemoteConfigRequest],
                _ => [Info(CleanLine)]),
            (rig, _) => Assert.Equal(rig.Marker, File.ReadAllText(rig.MarkerPath))),

        ["same package again: nothing wiped, nothing logged"] = new(
            _ => [],
            rig =>
            {
                // Writes the marker of this package, which the judged start must recognise.
                rig.Run();
                // Has to follow that start, because a first start wipes the caches and these files
                // would be lost before the test begins.
                MakeCaches(rig, "kept.ab");
            },
            new(GameLaunchStatus.LAUNCHING, LanguageRes.LOAD_GAME_CONFIG, ["assetbundles/abpkg/kept.ab", "gameconfig.xml", "init.bytes", "vfscache/kept.ab"],
                _ => [LaunchRig.RemoteConfigRequest],
                _ => [],
                _ => [CleanLine])),

        ["marker of an older package: caches, document copy and configuration wiped; the CDN copy fetched again"] = new(
            Variant,
            rig =>
            {
                // Leaves the CDN build, its configuration and the current marker, so that there is
                // something to wipe.
                rig.Run();
                // Differs from the rig's marker in the version and in the last part, so the
                // directory counts as that of another package. It has to be written after the
                // first start, which writes the right marker itself.
                File.WriteAllText(rig.MarkerPath, "morvu_0.9.0_older");
                MakeCaches(rig, "old.ab");
            },
            new(GameLaunchStatus.LAUNCHING, LanguageRes.LOAD_GAME_CONFIG, DocumentWithAssembly,
                rig => [LaunchRig.RemoteConfigRequest, rig.CdnAssemblyRequest],
                rig => [Info(CleanLine), Info(rig.PackagedMd5 + "  === " + rig.RemoteMd5), Info(CdnRequestLine(rig)), Info(StartGameLine)],
                _ => [DocumentCopyLine]),
            (rig, _) => Assert.Equal(rig.Marker, File.ReadAllText(rig.MarkerPath))),

        ["new package with the remote fetch off, after a CDN build: the old document copy and configuration go, the package's own build runs"] = new(
            Variant,
            rig =>
            {
                // Leaves the variant from the CDN in the document directory. It is a different
                // build from the one in the next package, so a kept copy would be noticed.
                rig.Run();
                // A new version and time stamp change the marker, which makes the next start clean
                // the directory. With the remote fetch off, no MD5 comes from the CDN, so the log
                // shows nothing after the "===", and the packaged copy is checked against its own
                // configuration.
                rig.Pack("--set", "version=1.0.1", "--set", "timestamp=202612240300", "--set", "skipDownloadGameConfig=1");
            },
            new(GameLaunchStatus.LAUNCHING, LanguageRes.RELEASE_LOCAL_FILES, DocumentWithConfig,
                _ => [],
                rig => [Info(CleanLine), Info("=================SkipDownLoadServerGameConfigLoad======================"), Info(rig.PackagedMd5 + "  === "),
                    Info(PackagedRequestLine(rig)), Info("SaveDocumentGameFileConfig success"), Info(StartGameLine), Info(GameRunningLine)],
                _ => [DocumentCopyLine]),
            (rig, _) => AssertInstalledVersion(rig, "1.0.1")),

        ["new package with the remote fetch on, after a CDN build: the old document copy and configuration go, the package's own build runs"] = new(
            Variant,
            rig =>
            {
                rig.Run();
                // No other build is given for the CDN this time, so the packaged and the remote
                // MD5 are equal. That is why one request for the configuration is enough and the
                // packaged copy runs, although the document directory held a CDN build before.
                rig.Pack("--set", "version=1.0.1", "--set", "timestamp=202612240300");
            },
            new(GameLaunchStatus.LAUNCHING, LanguageRes.LOAD_GAME_CONFIG, DocumentWithConfig,
                _ => [LaunchRig.RemoteConfigRequest],
                rig => [Info(CleanLine), Info(rig.PackagedMd5 + "  === " + rig.RemoteMd5), Info(PackagedRequestLine(rig)), Info("SaveDocumentGameFileConfig success"),
                    Info(StartGameLine), Info(GameRunningLine)],
                _ => [DocumentCopyLine]),
            (rig, _) => AssertInstalledVersion(rig, "1.0.1")),

        ["an AOT file the runtime refuses: logged with its code's name, and the launch goes on"] = new(
            _ => [],
            rig => File.WriteAllBytes(AotPath(rig, LoadDll.AOT_META_ASSEMBLY_FILES[1]), s_garbage),
            new(GameLaunchStatus.LAUNCHING, LanguageRes.LOAD_GAME_CONFIG, DocumentWithConfig,
                _ => [LaunchRig.RemoteConfigRequest],
                _ => [Info(StartGameLine), Info($"LoadMetadataForAOTAssembly:{LoadDll.AOT_META_ASSEMBLY_FILES[0]}. mode:ExactImage ret:OK"),
                    Info($"LoadMetadataForAOTAssembly:{LoadDll.AOT_META_ASSEMBLY_FILES[1]}. mode:ExactImage ret:BadImageFormat"),
                    Info($"LoadMetadataForAOTAssembly:{LoadDll.AOT_META_ASSEMBLY_FILES[2]}. mode:ExactImage ret:OK"), Info(GameRunningLine)])),

        ["missing start bundle: warned, still LAUNCHING"] = new(
            _ => [],
            rig => File.Delete(StartBundlePath(rig)),
            new(GameLaunchStatus.LAUNCHING, LanguageRes.LOAD_GAME_CONFIG, DocumentWithConfig,
                _ => [LaunchRig.RemoteConfigRequest],
                _ => [Info(StartGameLine), Warning("StartGame ab:launch_launchaot.ab not find!!!")],
                _ => [GameRunningLine],
                StartObject: false)),

        ["start bundle without the start object: warned, still LAUNCHING"] = new(
            _ => [],
            rig => new AssetBundleWriter(LoadDll.LAUNCH_BASE_AB_NAME).AddObject(new BundleObject("Other")).Save(StartBundlePath(rig)),
            new(GameLaunchStatus.LAUNCHING, LanguageRes.LOAD_GAME_CONFIG, DocumentWithConfig,
                _ => [LaunchRig.RemoteConfigRequest],
                _ => [Info(StartGameLine), Warning("Not find Assets:_LAUNCH_BASE")],
                _ => [GameRunningLine],
                StartObject: false)),

        ["start bundle that is no bundle: warned as missing, still LAUNCHING"] = new(
            _ => [],
            rig => File.WriteAllText(StartBundlePath(rig), "not a bundle"),
            new(GameLaunchStatus.LAUNCHING, LanguageRes.LOAD_GAME_CONFIG, DocumentWithConfig,
                _ => [LaunchRig.RemoteConfigRequest],
                _ => [Info(StartGameLine), Warning("StartGame ab:launch_launchaot.ab not find!!!")],
                _ => [GameRunningLine],
                StartObject: false)),

        ["refused packaged copy: logged, LOAD_HOT_ASSEMBLY_FAILED, StartGame once"] = new(
            _ => ["--set", "assemblyMd5=" + s_garbageMd5, "--remote-set", "assemblyMd5=" + s_garbageMd5],
            rig => File.WriteAllBytes(rig.PackagedAssemblyPath, s_garbage),
            new(GameLaunchStatus.ERROR_LOAD_HOT_ASSEMBLY_FAILED, LanguageRes.MESS_BOSS_RES_DOWNLOAD_FAILURE, DocumentWithRefusal,
                _ => [LaunchRig.RemoteConfigRequest],
                rig => [Info(PackagedRequestLine(rig)), Info(StartGameLine), Warning(RefusalRecordedLine)]),
            AssertRefusedOnce),

        ["refused document copy: logged, deleted, LOAD_HOT_ASSEMBLY_FAILED"] = new(
            _ => ["--remote-set", "assemblyMd5=" + s_garbageMd5],
            rig =>
            {
                // No start has run yet, so the folder for the assembly has to be made by hand.
                Directory.CreateDirectory(Path.GetDirectoryName(rig.DocumentAssemblyPath)!);
                File.WriteAllBytes(rig.DocumentAssemblyPath, s_garbage);
                // The stored MD5, the remote one and that of the file all agree. The launcher
                // therefore has no reason to doubt the document copy and hands it to the runtime,
                // which is the first to refuse it.
                File.WriteAllText(rig.DocumentConfigPath, $"<root><assemblyMd5 value=\"{s_garbageMd5}\"/><version value=\"1.0.0\"/></root>");
                // Without the package's marker the prepared copy would be wiped as a leftover, and
                // the launcher would turn to the other copies.
                File.WriteAllText(rig.MarkerPath, rig.Marker);
            },
            new(GameLaunchStatus.ERROR_LOAD_HOT_ASSEMBLY_FAILED, LanguageRes.MESS_BOSS_RES_DOWNLOAD_FAILURE, DocumentWithRefusal,
                _ => [LaunchRig.RemoteConfigRequest],
                _ => [Info(DocumentCopyLine), Info(StartGameLine), Warning(RefusalRecordedLine)]),
            AssertRefusedOnce),

        ["refused CDN copy: written, then deleted, LOAD_HOT_ASSEMBLY_FAILED"] = new(
            _ => ["--remote-set", "assemblyMd5=" + s_garbageMd5],
            rig => File.WriteAllBytes(rig.CdnAssemblyPath, s_garbage),
            new(GameLaunchStatus.ERROR_LOAD_HOT_ASSEMBLY_FAILED, LanguageRes.MESS_BOSS_RES_DOWNLOAD_FAILURE, DocumentWithRefusal,
                rig => [LaunchRig.RemoteConfigRequest, rig.CdnAssemblyRequest],
                rig => [Info(CdnRequestLine(rig)), Info(StartGameLine), Warning(RefusalRecordedLine)]),
            AssertRefusedOnce),

        ["remote fetch skipped and packaged copy mismatching: NOT_MATCHD_SEVER, not a loop"] = new(
            _ => ["--set", "skipDownloadGameConfig=1"],
            rig => LaunchRig.Tamper(rig.PackagedAssemblyPath),
            new(GameLaunchStatus.ERROR_LOAD_HOT_ASSEMBLY_NOT_MATCHD_SEVER, LanguageRes.MESS_BOX_CHECK_FILE_FAILURE, DocumentMarkerOnly,
                _ => [],
                rig => [Error(Mismatch(rig.PackagedMd5, LaunchRig.Md5(rig.PackagedAssemblyPath)))]),
            (rig, launch) => Assert.Single(launch.Lines, PackagedRequestLine(rig))),

        ["skip-patch and packaged copy mismatching: NOT_MATCHD_SEVER at once, the CDN cannot help"] = new(
            _ => ["--remote-set", "skipPatch=1"],
            rig => LaunchRig.Tamper(rig.PackagedAssemblyPath),
            new(GameLaunchStatus.ERROR_LOAD_HOT_ASSEMBLY_NOT_MATCHD_SEVER, LanguageRes.MESS_BOX_CHECK_FILE_FAILURE, DocumentMarkerOnly,
                _ => [LaunchRig.RemoteConfigRequest],
                rig => [Error(Mismatch(rig.PackagedMd5, LaunchRig.Md5(rig.PackagedAssemblyPath)))]),
            (rig, launch) => Assert.Single(launch.Lines, PackagedRequestLine(rig))),

        // A folder at the temporary file's name blocks a write (one at the kept name itself is removed).
        ["document copy cannot be written: the verified build runs from memory, nothing recorded"] = new(
            Variant,
            rig => Directory.CreateDirectory(AtomicFile.TemporaryPath(rig.DocumentAssemblyPath)),
            new(GameLaunchStatus.LAUNCHING, LanguageRes.LOAD_GAME_CONFIG, DocumentMarkerOnly,
                rig => [LaunchRig.RemoteConfigRequest, rig.CdnAssemblyRequest],
                rig =>
                [
                    Error(" ForceWriteAllBytes writeDocumentAssemblyPath：" + BaseHelper.NormalizePath(rig.DocumentAssemblyPath) + " failed"),
                    Warning("The verified build runs from memory: it could not be kept in " + BaseHelper.NormalizePath(rig.DocumentAssemblyPath) + ", and the next start fetches it again"),
                    Info(StartGameLine), Info(GameRunningLine),
                ],
                _ => ["SaveDocumentGameFileConfig success"])),

        ["document configuration cannot be written: the build runs, the next start checks it again"] = new(
            _ => [],
            rig => Directory.CreateDirectory(AtomicFile.TemporaryPath(rig.DocumentConfigPath)),
            new(GameLaunchStatus.LAUNCHING, LanguageRes.LOAD_GAME_CONFIG, DocumentMarkerOnly,
                _ => [LaunchRig.RemoteConfigRequest],
                rig => [Info(PackagedRequestLine(rig)), Warning("The build runs, but it could not be recorded in " + BaseHelper.NormalizePath(rig.PersistentDir) + ": the next start checks it again"), Info(GameRunningLine)],
                _ => ["SaveDocumentGameFileConfig success"])),

        ["marker cannot be written: logged, and the launch goes on"] = new(
            _ => [],
            rig => Directory.CreateDirectory(AtomicFile.TemporaryPath(rig.MarkerPath)),
            new(GameLaunchStatus.LAUNCHING, LanguageRes.LOAD_GAME_CONFIG, ["gameconfig.xml"],
                _ => [LaunchRig.RemoteConfigRequest],
                _ => [Info(CleanLine), Info(StartGameLine)]),
            (_, launch) => Assert.Contains(launch.LinesAt(LogLevel.Error), l => l.Contains("init.bytes", StringComparison.Ordinal))),
    };

    /// <summary>The document configuration and the store both carry the installed package's version.</summary>
    private static void AssertInstalledVersion(LaunchRig rig, string version)
    {
        Assert.Equal(version, LaunchRig.Config(rig.DocumentConfigPath)["version"]);
        // The store is static and filled by the launch, so it is read right after the judged
        // start. Comparing it with the file as well shows that the version of the old package
        // survives in neither place.
        Assert.Equal(version, GameConfigData.curVersion.ToString());
    }

    /// <summary>Eight pairs of lines in the order of the list, then eight hand-overs to the runtime, all before the game runs.</summary>
    private static void AssertAotFilesReadAndHandedOverFirst(LaunchRig rig, Launch launch)
    {
        // A list is needed for the searches by position further down.
        var lines = launch.Lines.ToList();
        // Takes each line that mentions an AOT file, whatever its form. An extra, missing or
        // misplaced line then breaks the comparison below, where a search for the expected lines
        // alone would overlook it.
        var aotLines = lines.Where(l => LoadDll.AOT_META_ASSEMBLY_FILES.Any(n => l.Contains(n, StringComparison.Ordinal))).ToArray();
        // For two names A and B the order would be: request A, size A, request B, size B,
        // hand-over A, hand-over B. The eight names give 16 lines of reading and then 8 of
        // hand-over, 24 in all.
        Assert.Equal(
            LoadDll.AOT_META_ASSEMBLY_FILES.SelectMany(n => new[] { "start download asset:" + BaseHelper.NormalizePath(AotPath(rig, n)), SizeLine(n, AotPath(rig, n)) })
                .Concat(LoadDll.AOT_META_ASSEMBLY_FILES.Select(n => $"LoadMetadataForAOTAssembly:{n}. mode:ExactImage ret:OK")),
            aotLines);
        // Compares the position of the last hand-over with that of the running game. If the game
        // had not run, IndexOf would return -1 and the assertion would fail, so this also proves
        // that the game did run.
        Assert.True(lines.LastIndexOf(aotLines[^1]) < lines.IndexOf(GameRunningLine));
    }

    /// <summary>StartGame ran once, the runtime refused the build, and the build is recorded.</summary>
    private static void AssertRefusedOnce(LaunchRig rig, Launch launch)
    {
        // Lets the world go on after the launch has ended. A launcher that tried the refused build
        // again would do so in these frames, and the checks below would see it.
        launch.World.RunFrames(10);
        Assert.Single(launch.Lines, StartGameLine);
        // What follows the colon is the runtime's own reason, so the comparison ends there.
        Assert.Contains(launch.LinesAt(LogLevel.Error), l => l.StartsWith("StartGame failed: the code-loading runtime refused the assembly: ", StringComparison.Ordinal));
        // Checked again because ten more frames have passed since the theory compared the status;
        // the error must be a final state.
        Assert.Equal(GameLaunchStatus.ERROR_LOAD_HOT_ASSEMBLY_FAILED, launch.Status);
        // The file holds one MD5 per line, each ended by a line feed. Comparing the whole text
        // shows that the build was recorded exactly once. It is the MD5 of the stored bytes, the
        // one the configuration names.
        Assert.Equal(s_garbageMd5 + "\n", File.ReadAllText(rig.RefusedBuildsPath));
    }

    /// <summary>
    /// Hands out just the names, because a scenario consists of delegates, which a test runner
    /// cannot store or show. Each name becomes a test case of its own and is looked up again in the
    /// test.
    /// </summary>
    public static TheoryData<string> Scenarios => new(s_scenarios.Keys);

    /// <summary>
    /// Plays one scenario in a fixed order: pack, arrange, the judged start, the common
    /// comparisons, the scenario's own checks. A scenario may start the launcher while arranging,
    /// but the comparisons use the launch returned by the last start.
    /// </summary>
    [Theory]
    [MemberData(nameof(Scenarios))]
    public void Launch_Scenario_EndsAsExpected(string name)
    {
        var scenario = s_scenarios[name];
        // Must come first: arranging deletes, overwrites or copies files that packing creates, and
        // the marker and the MD5s depend on the packed release. An empty list of options packs the
        // standard release.
        _rig.Pack(scenario.Pack(_rig));
        scenario.Arrange?.Invoke(_rig);

        var launch = _rig.Run();

        var expect = scenario.Expect;
        Assert.Equal(expect.Status, launch.Status);
        // An expectation without a text id demands that the procedure line has no text, as when
        // the launch fails before the remote configuration is asked for. Otherwise the id is
        // turned into the text that the rig holds for it.
        Assert.Equal(expect.TextId is { } id ? _rig.Text(id) : null, launch.ProcedureText);
        // The whole directory is compared, so an unexpected leftover fails the test as much as a
        // missing file. Folders do not count by themselves: the empty ones that block a write in
        // some scenarios are not listed.
        Assert.Equal(expect.DocumentFiles, _rig.DocumentFiles());
        // Compares the complete list in order, so one request too many is an error too. It covers
        // the judged start alone: after an earlier start that fetched the assembly, a scenario can
        // still expect a single request.
        Assert.Equal(expect.Requests(_rig), launch.Requests);
        // The lines must appear in this order, but others may stand between them: most scenarios
        // leave out the AOT lines. An empty list demands nothing of the log.
        launch.AssertLogInOrder(expect.Lines(_rig));
        // Each entry is compared with whole log lines, so it must be the full text and not a part
        // of it. A scenario without such lines skips the loop.
        foreach (var absent in expect.AbsentLines?.Invoke(_rig) ?? [])
        {
            Assert.DoesNotContain(absent, launch.Lines);
        }

        // The comparison binds more tightly than "??": without a value of its own, a scenario
        // expects the start object exactly when the status is LAUNCHING. The start bundle
        // scenarios set it to false, because they reach LAUNCHING without the object.
        Assert.Equal(expect.StartObject ?? expect.Status == GameLaunchStatus.LAUNCHING, launch.StartObjectExists);
        // The bar shows only while a download runs: no 0 % bar lingers on an error or a notice.
        Assert.False(launch.Part("Ain_Root/Login_Progress").ActiveSelf, "the progress group still shows");
        // Comes last because a check may move the world on, as the one for refused builds does
        // with ten more frames. The common comparisons must see the state in which the start
        // ended.
        scenario.Check?.Invoke(_rig, launch);
    }
}
