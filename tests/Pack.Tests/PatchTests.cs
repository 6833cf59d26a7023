using System.Security.Cryptography;
using System.Xml.Linq;
using Cli;
using Config;
using Engine.Testing;
using Microsoft.Extensions.Time.Testing;

namespace Pack.Tests;

/// <summary>
/// The patches of a signed release: what the configuration lists is what applies to the bases'
/// plain bytes, the builds the CDN tree keeps, and what Pack leaves out or refuses.
/// </summary>
public sealed class PatchTests : IDisposable
{
    private readonly string _temp = Directory.CreateTempSubdirectory("morvu-patch-").FullName;
    private readonly FakeTimeProvider _clock = new(new DateTimeOffset(2027, 1, 2, 12, 0, 0, TimeSpan.Zero));
    private readonly string _key;

    public PatchTests()
    {
        _key = Path.Combine(_temp, "release.key");
        Assert.Equal(0, Pack("keygen", "--out", _key).Code);
    }

    public void Dispose() => Directory.Delete(_temp, recursive: true);

    private string Data => Path.Combine(_temp, "data");

    private string Cdn => Path.Combine(_temp, "cdn");

    private string AssemblyFolder => Path.Combine(Cdn, ReleaseLayout.CdnAssemblyFile("morvu", string.Empty));

    private (int Code, string Output, string Error) Pack(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var code = Packer.Run(PackOptions.Parse(args), output, error, _clock);
        return (code, output.ToString(), error.ToString());
    }

    private string Variant(string tag) => TestPaths.GameVariant(_temp, tag);

    private readonly ReleaseVersions _versions = new();

    /// <summary>A release of this build into the tree, each new build a release above the last.</summary>
    private (int Code, string Output, string Error) Release(string cdnGame, params string[] extra)
    {
        return Pack(["--game", TestPaths.SampleGame, "--cdn-game", cdnGame, "--data-out", Data, "--cdn-out", Cdn, "--root", TestPaths.RepositoryRoot,
            "--remote-set", "version=" + _versions.Of(cdnGame), .. extra]);
    }

    private (int Code, string Output, string Error) SignedRelease(string cdnGame, params string[] extra) => Release(cdnGame, ["--sign-key", _key, .. extra]);

    private Dictionary<string, string> RemoteConfig() =>
        XDocument.Load(Path.Combine(Cdn, ReleaseLayout.CdnGameConfigFile("morvu"))).Root!.Elements().ToDictionary(e => e.Name.LocalName, e => (string)e.Attribute("value")!);

    private static string Sha256(byte[] bytes) => Convert.ToHexStringLower(SHA256.HashData(bytes));

    [Fact]
    public void EveryListedPatch_TurnsItsBaseIntoTheServedBuild_WithTheListedHashesAndSize()
    {
        Assert.Equal(0, SignedRelease(Variant("v1")).Code);
        var other = Variant("other");
        var v2 = Variant("v2");
        Assert.Equal(0, SignedRelease(v2, "--base-game", other).Code);

        var config = RemoteConfig();
        var listed = PatchEntry.ParseList(config[GameConfigData.Patches]);
        var served = BaseHelper.XorByteData(File.ReadAllBytes(Path.Combine(AssemblyFolder, ReleaseLayout.HotAssemblyName)), ScrambleKeys.Create());
        Assert.Equal(File.ReadAllBytes(v2), served);
        Assert.Equal(Sha256(served), config[GameConfigData.AssemblyPlainSha256]);
        Assert.Equal(Patches.DefaultMemoryCap.ToString(System.Globalization.CultureInfo.InvariantCulture), config[GameConfigData.PatchMemoryCap]);
        Assert.Equal([Sha256(File.ReadAllBytes(Variant("v1"))), Sha256(File.ReadAllBytes(other))], listed.Select(p => p.BaseSha256));
        foreach (var (basePath, entry) in new[] { Variant("v1"), other }.Zip(listed))
        {
            var patch = File.ReadAllBytes(Path.Combine(AssemblyFolder, ReleaseLayout.PatchFile(entry.BaseSha256, Sha256(served))));
            Assert.Equal(entry.Size, patch.Length);
            Assert.Equal(entry.PatchSha256, Sha256(patch));
            Assert.Equal(served, BuildPatch.Apply(File.ReadAllBytes(basePath), patch, served.Length, out _));
        }
    }

    [Fact]
    public void AnUnsignedRelease_HasNoPatchesNorKeptBuilds()
    {
        Assert.Equal(0, Release(Variant("v1")).Code);
        Assert.Equal(0, Release(Variant("v2")).Code);

        Assert.False(RemoteConfig().ContainsKey(GameConfigData.Patches));
        Assert.False(Directory.Exists(Path.Combine(AssemblyFolder, ReleaseLayout.PatchesDirName)));
        Assert.False(Directory.Exists(Path.Combine(AssemblyFolder, ReleaseLayout.BuildsDirName)));
    }

    [Fact]
    public void AKeptReleaseChangedInTheTree_IsLeftOut_WithAWarning()
    {
        Assert.Equal(0, SignedRelease(Variant("v1")).Code);
        Assert.Equal(0, SignedRelease(Variant("v2")).Code);
        var v1Sha = Sha256(File.ReadAllBytes(Variant("v1")));
        var kept = Path.Combine(AssemblyFolder, ReleaseLayout.BuildFile(v1Sha));
        var bytes = File.ReadAllBytes(kept);
        bytes[100] ^= 1;
        File.WriteAllBytes(kept, bytes);

        var result = SignedRelease(Variant("v3"));

        Assert.Equal(0, result.Code);
        Assert.Contains($"pack: warning: the kept release {kept} is left out: its plain bytes do not have the SHA-256 it is listed by", result.Output, StringComparison.Ordinal);
        var bases = PatchEntry.ParseList(RemoteConfig()[GameConfigData.Patches]).Select(p => p.BaseSha256).ToList();
        Assert.Equal([Sha256(File.ReadAllBytes(Variant("v2")))], bases);
        Assert.False(File.Exists(kept));
    }

    [Fact]
    public void APatchOverTheMemoryCap_IsNotListed_WithAWarning()
    {
        Assert.Equal(0, SignedRelease(Variant("v1")).Code);

        var result = SignedRelease(Variant("v2"), "--remote-set", GameConfigData.PatchMemoryCap + "=1000");

        Assert.Equal(0, result.Code);
        Assert.Contains("over the cap of 1000", result.Output, StringComparison.Ordinal);
        Assert.False(RemoteConfig().ContainsKey(GameConfigData.Patches));
        Assert.Equal("1000", RemoteConfig()[GameConfigData.PatchMemoryCap]);
    }

    [Theory]
    [InlineData("--base-game without signing", "--base-game needs --sign-key and --cdn-out: patches are listed in the signed configuration")]
    [InlineData("a negative --patch-from", "--patch-from needs a count of 0 or more")]
    public void WhatCannotBePatched_IsAUsageError(string what, string message)
    {
        string[] common = ["--game", TestPaths.SampleGame, "--data-out", Data, "--cdn-out", Cdn];
        string[] args = what == "a negative --patch-from"
            ? [.. common, "--sign-key", _key, "--patch-from", "-1"]
            : [.. common, "--base-game", TestPaths.SampleGame];

        var error = Assert.Throws<UsageException>(() => PackOptions.Parse(args));

        Assert.StartsWith(message, error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void ABaseGameThatIsNoAssembly_StopsThePack_AndNothingIsWritten()
    {
        var notAnAssembly = Path.Combine(_temp, "notes.txt");
        File.WriteAllText(notAnAssembly, "not a build");

        var result = SignedRelease(Variant("v1"), "--base-game", notAnAssembly);

        Assert.Equal(ExitCode.Failure, result.Code);
        Assert.Equal($"Pack: --base-game {notAnAssembly} is not an assembly", result.Error.Trim());
        Assert.False(Directory.Exists(Cdn));
    }
}
