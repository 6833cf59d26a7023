/*
 * Plays key rotation through from both ends: the packer makes key files, a trust file and signed
 * releases in the rig's folders, then a whole launch runs and is judged by its status, its log
 * lines, the CDN requests it made and the trust files it kept. The usual path is Init for trust
 * version 1, Update or WriteCdnTrust for later versions, Release for the signed configuration, and
 * a launch at the end. Launches within one test share the persistent folder, so an earlier launch
 * decides which trust version and which downloaded build the next one starts from. The order of
 * these calls is therefore part of what each test says.
 */
using Cdn;
using Config;
using Engine;
using NSec.Cryptography;
using Pack;

namespace Launcher.Tests;

/// <summary>
/// Whole launches of a package that ships a trust file, against the development CDN on 127.0.0.1:
/// the device walks the later trust versions the CDN serves, takes the release keys they name, and
/// refuses versions signed by too few roots, replayed versions and configurations signed by a removed key.
/// </summary>
public sealed class TrustRotationTests : IDisposable
{
    /// <summary>
    /// Stands for a game that really started. Tests of a refused update look for it too, since a
    /// refusal must still end in a playable build.
    /// </summary>
    private const string GameRunningLine = "Game: start object running: MORVU";
    /// <summary>
    /// Logged when the launcher takes the assembly from the persistent folder. Its presence or
    /// absence tells the downloaded copy from the packaged build.
    /// </summary>
    private const string DocumentCopyLine = "DownLoadHotAssembly 使用沙盒目录程序集:" + LoadDll.HOT_ASSEMBLY_FULL_NAME;
    /// <summary>
    /// A prefix: tests either append the full reason to it or check that no line starts with it.
    /// </summary>
    private const string Refused = "DownloadRemoteGameConfig refused: ";

    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so files carry over between the
    /// launches of one test but not from one test to another.
    /// </summary>
    private readonly LaunchRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Init writes this file, Update and Release read it. The tests expect a device to start at
    /// version 1 even when Update ran before Release, so the package goes on shipping version 1 and
    /// later versions come from the CDN.
    /// </summary>
    private string TrustPath => Path.Combine(_rig.Root, "trust.json");

    private string KeyPath(string name) => Path.Combine(_rig.Root, name + ".key");

    /// <summary>The requests for trust version N, the file and its signatures, in the order of <see cref="TrustRequests(Launch)"/>.</summary>
    private static string[] TrustRequests(int version)
    {
        // The signature file stands first because the other overload sorts ordinally, where the
        // '.' of ".sig" comes before the '?' of a query. Joining these pairs by rising version
        // matches that order for one-digit versions; "10.json" would sort before "2.json".
        var file = "/" + LaunchRig.PackageName + "/trust/" + version + ".json";
        return [file + ".sig" + LaunchRig.RemoteQueryAtStart, file + LaunchRig.RemoteQueryAtStart];
    }

    /// <summary>
    /// Mirrors the request path below the CDN folder. The signatures lie beside the file under the
    /// same name plus ".sig".
    /// </summary>
    private string CdnTrustPath(int version) => Path.Combine(_rig.CdnDir, LaunchRig.PackageName, "trust", version + ".json");

    /// <summary>
    /// The device's own copy of a version it accepted. Tests read its existence as "accepted and
    /// kept".
    /// </summary>
    private string KeptTrustPath(int version) => Path.Combine(_rig.PersistentDir, "trust", version + ".json");

    private void Pack(params string[] args)
    {
        var error = new StringWriter();
        // Runs the packer in this process and checks its exit code at once, so that a failed setup
        // shows the packer's own error text and not a puzzling launch result later.
        var code = Packer.Run(PackOptions.Parse(args), new StringWriter(), error);
        Assert.True(code == 0, error.ToString());
    }

    /// <summary>Key files made once below the rig's folder.</summary>
    private void Keys(params string[] names)
    {
        // An existing key is kept, because a new one under the same name would no longer match the
        // trust files that already name it. The filter runs lazily, between the keygen calls, so a
        // name given twice is also made just once.
        foreach (var name in names.Where(n => !File.Exists(KeyPath(n))))
        {
            Pack("keygen", "--out", KeyPath(name));
        }
    }

    private void Init(params string[] extra)
    {
        // All four keys exist after this, whatever roles the arguments give out. A key left
        // without a role, often B, can then sign as a stranger to version 1.
        Keys("root1", "root2", "A", "B");
        Pack(["trust", "init", "--out", TrustPath, .. extra]);
    }

    /// <summary>
    /// Writes the next version to the CDN folder: after Init the first call gives 2.json and the
    /// second 3.json. A later Release leaves these files there, which the tests that update first
    /// and release afterwards depend on.
    /// </summary>
    private void Update(params string[] extra) =>
        Pack(["trust", "update", "--trust", TrustPath, "--cdn-out", _rig.CdnDir, .. extra]);

    /// <summary>A release with the trust file, its configuration signed by these release keys, the variant build on the CDN.</summary>
    private void Release(params string[] signers) =>
        _rig.Pack(["--trust", TrustPath, "--cdn-game", _rig.GameVariant(), .. signers.SelectMany(s => new[] { "--sign-key", KeyPath(s) })]);

    /// <summary>The trust requests of a launch, in order (a file and its signatures are asked for at once: either may arrive first).</summary>
    private static string[] TrustRequests(Launch launch) => launch.Requests.Where(r => r.Contains("/trust/", StringComparison.Ordinal)).Order(StringComparer.Ordinal).ToArray();

    [Fact]
    public void RotatedInKey_DeviceWalksTwoVersions_AndTakesTheConfigurationItSigned()
    {
        Init("--add-root", KeyPath("root1"), "--add-release", KeyPath("A"));
        Release("A");
        // Leaves a verified build and its configuration, signed by A, in the persistent folder, so
        // the next launch is an update and not a first start.
        Assert.Equal(GameLaunchStatus.LAUNCHING, _rig.Run().Status);

        // B joins in version 2 while A still counts, and A leaves in version 3. A device at
        // version 1 does not know B, so it can accept the release below only after walking the
        // versions.
        Update("--sign-root", KeyPath("root1"), "--add-release", KeyPath("B"));
        Update("--sign-root", KeyPath("root1"), "--remove-release", KeyPath("A"));
        Release("B");
        var launch = _rig.Run();

        Assert.Equal(GameLaunchStatus.LAUNCHING, launch.Status);
        // Version 4 does not exist: asking for it and getting nothing is how the walk learns that
        // 3 is the latest.
        Assert.Equal([.. TrustRequests(2), .. TrustRequests(3), .. TrustRequests(4)], TrustRequests(launch));
        // The expected lines bring their own slash after the base address.
        var cdn = _rig.Cdn.BaseUrl.TrimEnd('/');
        launch.AssertLogInOrder(["Trust version 2 taken from " + cdn + "/morvu/trust/2.json", "Trust version 3 taken from " + cdn + "/morvu/trust/3.json", GameRunningLine]);
        Assert.DoesNotContain(launch.Lines, l => l.StartsWith(Refused, StringComparison.Ordinal));
        // The signatures cover the exact bytes, so the kept copy must be the served file itself
        // and not a rewritten form of it.
        Assert.Equal(File.ReadAllBytes(CdnTrustPath(3)), File.ReadAllBytes(KeptTrustPath(3)));
        // The CDN carries the variant build, so equal bytes prove that the update was downloaded
        // and installed.
        Assert.Equal(File.ReadAllBytes(_rig.CdnAssemblyPath), File.ReadAllBytes(_rig.DocumentAssemblyPath));

        // The next start begins at the kept version 3, even when the CDN no longer serves 2 and 3: it never goes back.
        File.Delete(CdnTrustPath(2));
        File.Delete(CdnTrustPath(3));
        var next = _rig.Run();
        // Just the pair for version 4 is asked for, which shows that the walk resumed from the
        // kept version 3.
        Assert.Equal(TrustRequests(4), TrustRequests(next));
        Assert.Contains(DocumentCopyLine, next.Lines);
        Assert.Contains(GameRunningLine, next.Lines);
    }

    [Fact]
    public void RemovedReleaseKey_ItsConfigurationIsRefused_AndTheLastVerifiedBuildPlays()
    {
        Init("--add-root", KeyPath("root1"), "--add-release", KeyPath("A"));
        Release("A");
        Assert.Equal(GameLaunchStatus.LAUNCHING, _rig.Run().Status);

        // A is revoked, but the CDN (or whoever holds A) still serves a configuration signed by A alone.
        Update("--sign-root", KeyPath("root1"), "--add-release", KeyPath("B"), "--remove-release", KeyPath("A"));
        // No Release comes before this launch, so the configuration on the CDN is still the one
        // signed by A, while version 2 names B alone as release key.
        var launch = _rig.Run();

        // A refused update does not stop the launch: the status is the same as after a good one,
        // and the text below is what tells the player.
        Assert.Equal(GameLaunchStatus.LAUNCHING, launch.Status);
        Assert.Equal(_rig.Text(LanguageRes.UPDATE_REFUSED_PLAY_INSTALLED), launch.ProcedureText);
        // The reason names version 2, so the trust walk was over before the configuration was
        // checked. Checked against version 1, A's signature would have passed.
        Assert.Contains(Refused + "the signature does not verify with the release keys of trust version 2; the last verified build runs, the next start tries the update again", launch.Lines);

        // The configuration kept beside the document copy was signed by A too: it vouches for nothing now, and the packaged build plays.
        Assert.DoesNotContain(DocumentCopyLine, launch.Lines);
        // The line begins with a path, so the test matches its end.
        Assert.Contains(launch.LinesAt(LogLevel.Warning), l => l.EndsWith(" not used: the kept signed configuration fails: the signature does not verify with the release keys of trust version 2", StringComparison.Ordinal));
        Assert.Contains(GameRunningLine, launch.Lines);
    }

    [Fact]
    public void NextVersionSignedByTooFewOldRoots_IsRefused_AndTheKeysInForceStay()
    {
        // Two roots with a threshold of 2: a new version needs both root1 and root2, while one
        // release key is enough for a configuration.
        Init("--add-root", KeyPath("root1"), "--add-root", KeyPath("root2"), "--root-threshold", "2", "--add-release", KeyPath("A"));
        Release("A");

        // Version 2 hands everything to B, signed by root1 alone: one stolen root key is not enough.
        var forged = TrustMetadata.Format(2, LaunchRig.StartUtc.AddDays(30), new Dictionary<TrustRole, (IReadOnlyList<PublicKey>, int)>
        {
            [TrustRole.Root] = ([PublicKeyOf("B")], 1),
            [TrustRole.Release] = ([PublicKeyOf("B")], 1),
            [TrustRole.Operations] = ([], 1),
        });
        // B signs as the root that version 2 itself names, root1 as an old root. Only root1 counts
        // towards the old threshold, which gives the "1 of the root keys, 2 needed" below.
        WriteCdnTrust(2, forged, SignatureLines(forged, "root1", "B"));
        var launch = _rig.Run();

        Assert.Equal(GameLaunchStatus.LAUNCHING, launch.Status);
        Assert.Contains("Trust version 2 refused: 1 of the root keys of trust version 1 signed it, 2 needed: trust version 1 stays in force", launch.LinesAt(LogLevel.Warning));
        // A refused version leaves no trace on disk, not even the folder, so the next start begins
        // at version 1 again.
        Assert.False(Directory.Exists(Path.Combine(_rig.PersistentDir, "trust")));
        // Version 1 still names A, so the configuration signed by A is taken and the CDN build is
        // installed: a refused trust version does not block the update.
        Assert.DoesNotContain(launch.Lines, l => l.StartsWith(Refused, StringComparison.Ordinal));
        Assert.Equal(File.ReadAllBytes(_rig.CdnAssemblyPath), File.ReadAllBytes(_rig.DocumentAssemblyPath));
    }

    [Fact]
    public void ReplayedLowerVersion_IsRefused()
    {
        Init("--add-root", KeyPath("root1"), "--add-release", KeyPath("A"));
        Update("--sign-root", KeyPath("root1"), "--add-release", KeyPath("B"));
        Release("A");
        // This launch takes version 2 and keeps it, so the next walk starts by asking for version
        // 3.
        Assert.Equal(GameLaunchStatus.LAUNCHING, _rig.Run().Status);

        // Version 2, signed and genuine, served again where version 3 would be.
        File.Copy(CdnTrustPath(2), CdnTrustPath(3));
        // The signatures are copied with the file, so they still verify. The version number
        // inside, 2 where 3 was asked for, is then the one thing that is wrong.
        File.Copy(CdnTrustPath(2) + ".sig", CdnTrustPath(3) + ".sig");
        var launch = _rig.Run();

        Assert.Equal(GameLaunchStatus.LAUNCHING, launch.Status);
        // The walk stops at the refused version: version 4 is not asked for.
        Assert.Equal(TrustRequests(3), TrustRequests(launch));
        Assert.Contains("Trust version 3 refused: it names version 2, not 3 (replay): trust version 2 stays in force", launch.LinesAt(LogLevel.Warning));
        Assert.False(File.Exists(KeptTrustPath(3)));
        Assert.Contains(DocumentCopyLine, launch.Lines);
    }

    [Fact]
    public void TrustVersionPlantedInThePersistentFolder_CountsForNothing()
    {
        Init("--add-root", KeyPath("root1"), "--add-release", KeyPath("A"));
        Release("A");
        Assert.Equal(GameLaunchStatus.LAUNCHING, _rig.Run().Status);

        // A writer of the folder hands every role to its own key, signed by that key alone.
        var planted = TrustMetadata.Format(2, LaunchRig.StartUtc.AddDays(30), new Dictionary<TrustRole, (IReadOnlyList<PublicKey>, int)>
        {
            [TrustRole.Root] = ([PublicKeyOf("B")], 1),
            [TrustRole.Release] = ([PublicKeyOf("B")], 1),
            [TrustRole.Operations] = ([], 1),
        });
        // The first launch took no later trust version, so the folder may not exist yet. The call
        // does nothing if it does.
        Directory.CreateDirectory(Path.GetDirectoryName(KeptTrustPath(2))!);
        File.WriteAllBytes(KeptTrustPath(2), planted);
        File.WriteAllBytes(KeptTrustPath(2) + ".sig", SignatureLines(planted, "B"));
        var launch = _rig.Run();

        // Kept files are verified again at each start, from the version in the package upwards. B
        // is no root of version 1, so its signature counts for nothing.
        Assert.Contains(launch.LinesAt(LogLevel.Warning), l => l == "The kept trust file " + KeptTrustPath(2) + " is not used: the signature does not verify with the root keys of trust version 1");
        // Had the planted file been used, the walk would have started at version 3. Asking for
        // version 2 shows that it started from version 1.
        Assert.Equal(TrustRequests(2), TrustRequests(launch));
        Assert.DoesNotContain(launch.Lines, l => l.StartsWith(Refused, StringComparison.Ordinal));
        // The downloaded build stays in use, because the configuration kept beside it was signed
        // by A, which version 1 still names.
        Assert.Contains(DocumentCopyLine, launch.Lines);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TwoSignaturesSideBySide_CountWithTheOldKeysAndWithTheNew(bool trustWalkFails)
    {
        Init("--add-root", KeyPath("root1"), "--add-release", KeyPath("A"));
        Update("--sign-root", KeyPath("root1"), "--add-release", KeyPath("B"), "--remove-release", KeyPath("A"));
        Release("B");

        // Signed by A for devices that still trust version 1, and by B for those at version 2.
        var config = File.ReadAllBytes(_rig.CdnConfigPath);
        // Replaces the signature file that Release wrote for B alone. The configuration bytes stay
        // as they are, so both signatures cover the same content.
        File.WriteAllBytes(_rig.CdnConfigPath + ".sig", SignatureLines(config, "A", "B"));
        if (trustWalkFails)
        {
            // The fault matches paths with "/trust/" in them, so the configuration and the
            // assembly are still served. The device stays at version 1 and must accept A's
            // signature; without the fault it reaches version 2 and must accept B's.
            _rig.Cdn.AddFault(new Fault { Kind = FaultKind.ServerError, PathContains = "/trust/" });
        }

        var launch = _rig.Run();

        Assert.Equal(GameLaunchStatus.LAUNCHING, launch.Status);
        Assert.DoesNotContain(launch.Lines, l => l.StartsWith(Refused, StringComparison.Ordinal));
        Assert.Equal(File.ReadAllBytes(_rig.CdnAssemblyPath), File.ReadAllBytes(_rig.DocumentAssemblyPath));
        // Pins down which of the two ways the launch went: one warning and no kept version 2 when
        // the walk fails, no warning and a kept version 2 otherwise.
        Assert.Equal(trustWalkFails ? 1 : 0, launch.LinesAt(LogLevel.Warning).Count(l => l.StartsWith("Trust version 2 not fetched", StringComparison.Ordinal)));
        Assert.Equal(!trustWalkFails, File.Exists(KeptTrustPath(2)));
    }

    [Fact]
    public void ReleaseThresholdOfTwo_OneSignatureIsRefused()
    {
        Init("--add-root", KeyPath("root1"), "--add-release", KeyPath("A"), "--add-release", KeyPath("B"), "--release-threshold", "2");
        Release("A", "B");
        var config = File.ReadAllBytes(_rig.CdnConfigPath);
        // A signs twice in place of A and B. The threshold counts different keys and not signature
        // lines, so two valid lines from A make 1 of the 2 needed.
        File.WriteAllBytes(_rig.CdnConfigPath + ".sig", SignatureLines(config, "A", "A"));
        var launch = _rig.Run();

        Assert.Contains(Refused + "1 of the release keys of trust version 1 signed it, 2 needed; the last verified build runs, the next start tries the update again", launch.Lines);
        // No launch came before this one, so the packaged build is the one left to play.
        Assert.Contains(GameRunningLine, launch.Lines);
    }

    [Fact]
    public void ExpiredTrustVersion_IsStillWalkedAndUsed_WithOneWarning()
    {
        Init("--add-root", KeyPath("root1"), "--add-release", KeyPath("A"));
        // The date lies before the rig's clock, so version 2 has expired by the time the device
        // fetches it.
        var expired = TrustMetadata.Format(2, new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc), new Dictionary<TrustRole, (IReadOnlyList<PublicKey>, int)>
        {
            [TrustRole.Root] = ([PublicKeyOf("root1")], 1),
            [TrustRole.Release] = ([PublicKeyOf("B")], 1),
            [TrustRole.Operations] = ([], 1),
        });
        WriteCdnTrust(2, expired, SignatureLines(expired, "root1"));
        // Only version 2 names B, so an accepted configuration proves that the expired version's
        // keys were used.
        Release("B");
        var launch = _rig.Run();

        Assert.Equal(GameLaunchStatus.LAUNCHING, launch.Status);
        // Passes when exactly one warning equals this text; other warnings do not count.
        Assert.Single(launch.LinesAt(LogLevel.Warning), "Trust version 2 expired at 2026-01-01T00:00:00Z and no later one was found: its keys are still used");
        Assert.DoesNotContain(launch.Lines, l => l.StartsWith(Refused, StringComparison.Ordinal));
        Assert.Equal(File.ReadAllBytes(_rig.CdnAssemblyPath), File.ReadAllBytes(_rig.DocumentAssemblyPath));
    }

    private PublicKey PublicKeyOf(string name)
    {
        // Makes the key if need be, so a test may name one that Init does not create. The private
        // key is closed on return and just the public half goes out.
        Keys(name);
        using var key = SigningKey.Load(KeyPath(name));
        return key.PublicKey;
    }

    /// <summary>
    /// Signs the exact bytes once per name, in the order given, and keeps repeats. The caller thus
    /// decides freely which keys vouch for a file, including combinations that must be refused.
    /// </summary>
    private byte[] SignatureLines(byte[] data, params string[] signers)
    {
        Keys(signers);
        var lines = new List<(PublicKey, byte[])>();
        foreach (var signer in signers)
        {
            using var key = SigningKey.Load(KeyPath(signer));
            // The public key goes with its signature, so the reader can tell which key each line
            // belongs to.
            lines.Add((key.PublicKey, UpdateSignature.Algorithm.Sign(key, data)));
        }

        return UpdateSignature.FormatSignatureFile(lines);
    }

    private void WriteCdnTrust(int version, byte[] bytes, byte[] signatures)
    {
        // Needed where no Update ran before and the trust folder is not there yet.
        Directory.CreateDirectory(Path.GetDirectoryName(CdnTrustPath(version))!);
        File.WriteAllBytes(CdnTrustPath(version), bytes);
        File.WriteAllBytes(CdnTrustPath(version) + ".sig", signatures);
    }
}
