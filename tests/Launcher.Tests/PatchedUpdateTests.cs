using System.Security.Cryptography;
using Config;
using Engine;
using Engine.Testing;
using Pack;

namespace Launcher.Tests;

/// <summary>
/// Whole signed launches against the development CDN on 127.0.0.1 where the device holds an earlier
/// build: the new build is made from the document copy (or the packaged copy of a fresh install) and
/// a patch the signed configuration lists,
/// and every way the patch can fail falls back to the full download in the same start, with one warning.
/// </summary>
public sealed class PatchedUpdateTests : IDisposable
{
    private const string GameRunningLine = "Game: start object running: MORVU";
    private const string NoPatchPrefix = "DownloadHotAssembly: no patched update (";

    private readonly LaunchRig _rig = new();

    public PatchedUpdateTests()
    {
        var key = Path.Combine(_rig.Root, "release.key");
        Assert.Equal(0, Packer.Run(PackOptions.Parse(["keygen", "--out", key]), new StringWriter(), new StringWriter()));
    }

    public void Dispose() => _rig.Dispose();

    private string KeyPath => Path.Combine(_rig.Root, "release.key");

    private readonly ReleaseVersions _versions = new();

    /// <summary>Packs a signed release whose CDN build is the variant named by the tag, each new tag a release above the last.</summary>
    private void Release(string tag, params string[] extra)
    {
        _rig.Pack(["--sign-key", KeyPath, "--cdn-game", _rig.GameVariant(tag), "--remote-set", "version=" + _versions.Of(tag), .. extra]);
    }

    private string PlainSha256(string tag) => Convert.ToHexStringLower(SHA256.HashData(File.ReadAllBytes(Path.Combine(_rig.Root, tag, "Morvu.Game.dll"))));

    private string PatchRequest(string baseTag, string resultTag) =>
        "/" + ReleaseLayout.CdnAssemblyFile(LaunchRig.PackageName, ReleaseLayout.PatchFile(PlainSha256(baseTag), PlainSha256(resultTag)));

    private string PatchPath(string baseTag, string resultTag) => Path.Combine(_rig.CdnDir, PatchRequest(baseTag, resultTag).TrimStart('/'));

    /// <summary>The device holds the build of the tag as its verified document copy.</summary>
    private void DeviceHolds(string tag)
    {
        Release(tag);
        var launch = _rig.Run();
        Assert.Equal(GameLaunchStatus.LAUNCHING, launch.Status);
        Assert.Equal(_rig.RemoteMd5, LaunchRig.Md5(_rig.DocumentAssemblyPath));
    }

    private static string[] Warnings(Launch launch) => launch.LinesAt(LogLevel.Warning).ToArray();

    /// <summary>The launch ran the CDN's build and kept it as the document copy.</summary>
    private void AssertRunsTheNewBuild(Launch launch)
    {
        Assert.Equal(GameLaunchStatus.LAUNCHING, launch.Status);
        Assert.Contains(GameRunningLine, launch.Lines);
        Assert.Equal(_rig.RemoteMd5, LaunchRig.Md5(_rig.DocumentAssemblyPath));
        Assert.Equal(_rig.RemoteMd5, LaunchRig.Config(_rig.DocumentConfigPath)["assemblyMd5"]);
    }

    [Theory]
    [InlineData("v1")]
    [InlineData("v2")]
    [InlineData("v3")]
    public void ADeviceOnAnyKeptRelease_IsUpdatedByItsPatch_WithoutTheFullBuild(string held)
    {
        string[] releases = ["v1", "v2", "v3"];
        foreach (var tag in releases.TakeWhile(t => t != held))
        {
            Release(tag);
        }

        DeviceHolds(held);
        foreach (var tag in releases.SkipWhile(t => t != held).Skip(1))
        {
            Release(tag);
        }

        Release("v4");
        var listed = SignedConfigEntry(GameConfigData.Patches);
        Assert.Equal(3, listed.Split(',').Length);

        var launch = _rig.Run();

        AssertRunsTheNewBuild(launch);
        Assert.Contains(PatchRequest(held, "v4"), launch.Requests);
        Assert.DoesNotContain(_rig.CdnAssemblyRequest, launch.Requests);
        Assert.DoesNotContain(Warnings(launch), w => w.StartsWith(NoPatchPrefix, StringComparison.Ordinal));

        // The patched build is the document copy the next start takes, with nothing fetched.
        var next = _rig.Run();
        Assert.Equal(GameLaunchStatus.LAUNCHING, next.Status);
        Assert.DoesNotContain(next.Requests, r => r.Contains("/assembly/", StringComparison.Ordinal));
    }

    [Fact]
    public void AFreshInstall_IsUpdatedByAPatchFromThePackagedBuild_GivenAsABaseGame()
    {
        Release("v1", "--base-game", LaunchRig.GamePath);
        var packagedSha256 = Convert.ToHexStringLower(SHA256.HashData(File.ReadAllBytes(LaunchRig.GamePath)));

        var launch = _rig.Run();

        AssertRunsTheNewBuild(launch);
        Assert.Contains("/" + ReleaseLayout.CdnAssemblyFile(LaunchRig.PackageName, ReleaseLayout.PatchFile(packagedSha256, PlainSha256("v1"))), launch.Requests);
        Assert.DoesNotContain(_rig.CdnAssemblyRequest, launch.Requests);
        Assert.DoesNotContain(Warnings(launch), w => w.StartsWith(NoPatchPrefix, StringComparison.Ordinal));
    }

    [Fact]
    public void TheTreeKeepsTheNewestReleases_AndListsAPatchFromEach()
    {
        foreach (var tag in new[] { "v1", "v2", "v3", "v4", "v5" })
        {
            Release(tag);
        }

        var builds = Path.Combine(_rig.CdnDir, ReleaseLayout.CdnAssemblyFile(LaunchRig.PackageName, ReleaseLayout.BuildsDirName));
        Assert.Equal(
            new[] { "v5", "v4", "v3" }.Select(PlainSha256),
            File.ReadAllLines(Path.Combine(builds, ReleaseLayout.ReleasesFileName)));
        Assert.Equal(3, Directory.GetFiles(builds, "*.bytes").Length);
        var bases = PatchEntry.ParseList(SignedConfigEntry(GameConfigData.Patches)).Select(p => p.BaseSha256);
        Assert.Equal(new[] { "v4", "v3", "v2" }.Select(PlainSha256), bases);
        Assert.Equal(PlainSha256("v5"), SignedConfigEntry(GameConfigData.AssemblyPlainSha256));
    }

    public static TheoryData<string> Failures => new(s_failures.Keys);

    /// <summary>What spoils the patch from v1 to v2 after it was packed, and the start of the warning it must give.</summary>
    private static readonly Dictionary<string, (Action<PatchedUpdateTests> Spoil, string Reason)> s_failures = new()
    {
        ["missing (404)"] = (t => File.Delete(t.PatchPath("v1", "v2")), "404"),
        ["corrupt"] = (t => LaunchRig.Tamper(t.PatchPath("v1", "v2")), "not the signed"),
        ["for another base"] = (t => t.ReplacePatchWithOneFromAnotherBase(), "no listed patch is made from the cached build"),
        // Room for the cached build, not for the patch and the result beside it.
        ["over the memory cap"] = (t => t.ResignWith(GameConfigData.PatchMemoryCap, (new FileInfo(t._rig.DocumentAssemblyPath).Length + 1).ToString(System.Globalization.CultureInfo.InvariantCulture)), "applying it needs"),
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void AFailedPatch_FallsBackToTheFullBuild_InTheSameStart_WithOneWarning(string failure)
    {
        DeviceHolds("v1");
        Release("v2");
        var (spoil, reason) = s_failures[failure];
        spoil(this);

        var launch = _rig.Run();

        AssertRunsTheNewBuild(launch);
        Assert.Contains(_rig.CdnAssemblyRequest, launch.Requests);
        var warning = Assert.Single(Warnings(launch), w => w.StartsWith(NoPatchPrefix, StringComparison.Ordinal));
        Assert.Contains(reason, warning, StringComparison.Ordinal);
    }

    private string SignedConfigEntry(string key) => LaunchRig.Config(_rig.CdnConfigPath).GetValueOrDefault(key, string.Empty);

    /// <summary>v2's configuration lists only a patch from another build than the device's.</summary>
    private void ReplacePatchWithOneFromAnotherBase()
    {
        _rig.GameVariant("other");
        Release("v2", "--patch-from", "0", "--base-game", Path.Combine(_rig.Root, "other", "Morvu.Game.dll"));
    }

    /// <summary>The CDN's configuration with one entry changed, signed again with the release key.</summary>
    private void ResignWith(string key, string value)
    {
        var document = System.Xml.Linq.XDocument.Load(_rig.CdnConfigPath);
        document.Root!.Element(key)!.SetAttributeValue("value", value);
        document.Save(_rig.CdnConfigPath);
        var bytes = File.ReadAllBytes(_rig.CdnConfigPath);
        using var signingKey = SigningKey.Load(KeyPath);
        File.WriteAllBytes(_rig.CdnConfigPath + UpdateSignature.SignatureSuffix, UpdateSignature.FormatSignatureFile(UpdateSignature.Algorithm.Sign(signingKey, bytes)));
    }
}
