using System.IO.Compression;
using Config;
using Engine;
using Engine.Bundles;

namespace Launcher.Tests;

/// <summary>
/// Starts in a row over one persistent folder: a CDN build that cannot start is remembered, the package's
/// own build runs while the CDN names it, and a new CDN build is tried; a broken start bundle is no fault
/// of the build and costs it nothing.
/// </summary>
public sealed class RefusedBuildTests : IDisposable
{
    private const string StartGameLine = "============StartGame=======================";
    private const string GameRunningLine = "Game: start object running: MORVU";

    /// <summary>Bytes that are no assembly; the remote configuration names their MD5 all the same.</summary>
    private static readonly byte[] s_garbage = Enumerable.Range(0, 4096).Select(i => (byte)((i * 11) + 5)).ToArray();

    private static readonly string s_garbageMd5 = BaseHelper.GenerateMd5ByBytes(s_garbage);

    private readonly LaunchRig _rig = new();

    public void Dispose() => _rig.Dispose();

    private string PackagedRequestLine => "start download asset:" + BaseHelper.NormalizePath(_rig.PackagedAssemblyPath);

    private string CdnRequestLine => "start download asset:" + _rig.Cdn.BaseUrl.TrimEnd('/') + _rig.CdnAssemblyRequest;

    [Fact]
    public void RefusedCdnBuild_NextStarts_RunThePackagedCopyUntilTheCdnNamesAnotherBuild()
    {
        _rig.Pack("--remote-set", "assemblyMd5=" + s_garbageMd5);
        File.WriteAllBytes(_rig.CdnAssemblyPath, s_garbage);

        var refused = _rig.Run();
        Assert.Equal(GameLaunchStatus.ERROR_LOAD_HOT_ASSEMBLY_FAILED, refused.Status);
        Assert.Equal([LaunchRig.RemoteConfigRequest, _rig.CdnAssemblyRequest], refused.Requests);
        Assert.False(File.Exists(_rig.DocumentAssemblyPath));

        // The CDN still names the refused build: the package's own runs, verified against the package's MD5.
        var fallback = _rig.Run();
        Assert.Equal(GameLaunchStatus.LAUNCHING, fallback.Status);
        Assert.Equal([LaunchRig.RemoteConfigRequest], fallback.Requests);
        fallback.AssertLogInOrder([
            new(LogLevel.Info, s_garbageMd5 + "  === " + s_garbageMd5),
            new(LogLevel.Warning, "Build " + s_garbageMd5 + " could not start at an earlier start: the packaged copy runs instead"),
            new(LogLevel.Info, PackagedRequestLine),
            new(LogLevel.Info, StartGameLine),
            new(LogLevel.Info, GameRunningLine),
        ]);
        Assert.Single(fallback.LinesAt(LogLevel.Warning), l => l.Contains(s_garbageMd5, StringComparison.Ordinal));
        Assert.DoesNotContain(fallback.LinesAt(LogLevel.Error), l => l.StartsWith("download assembly:", StringComparison.Ordinal));

        // Every later start while the CDN is unchanged does the same, offline from the CDN's point of view.
        var again = _rig.Run();
        Assert.Equal(GameLaunchStatus.LAUNCHING, again.Status);
        Assert.Equal([LaunchRig.RemoteConfigRequest], again.Requests);

        // A new build on the CDN is tried as any other.
        AssertANewCdnBuildIsFetchedAndRun();
        Assert.Equal(s_garbageMd5 + "\n", File.ReadAllText(_rig.RefusedBuildsPath));
    }

    /// <summary>
    /// The CDN build loads, but its start object throws while it is made or in its first frame, or has
    /// code there that cannot be compiled (the build's code is compiled ahead, off the main thread: a
    /// failure there changes nothing). The engine's guards catch the throw, so that launch ends in
    /// LAUNCHING as before.
    /// </summary>
    [Theory]
    [InlineData(".cctor", false)]
    [InlineData(".ctor", false)]
    [InlineData("Awake", false)]
    [InlineData("Start", false)]
    [InlineData(".cctor", true)]
    [InlineData(".ctor", true)]
    [InlineData("Awake", true)]
    [InlineData("Start", true)]
    public void CdnBuildWhoseStartObjectThrows_NextStarts_RunThePackagedCopyUntilTheCdnNamesAnotherBuild(string throwingMember, bool uncompilable)
    {
        _rig.Pack("--cdn-game", _rig.ThrowingGameBuild(throwingMember, uncompilable));
        var throwingMd5 = _rig.RemoteMd5;

        var threw = _rig.Run();
        Assert.Equal(GameLaunchStatus.LAUNCHING, threw.Status);
        threw.AssertLogInOrder([
            new(LogLevel.Info, CdnRequestLine),
            new(LogLevel.Info, StartGameLine),
            new(LogLevel.Warning, "Build " + throwingMd5 + " could not start: recorded in " + LoadDll.REFUSED_BUILDS_FILE_NAME),
        ]);
        Assert.DoesNotContain(threw.Lines, l => l.StartsWith("StartGame failed: the code-loading runtime refused", StringComparison.Ordinal));
        Assert.Equal(throwingMd5 + "\n", File.ReadAllText(_rig.RefusedBuildsPath));
        // The runtime took the assembly: the verified copy is no broken file, so it stays.
        Assert.Equal(File.ReadAllBytes(_rig.CdnAssemblyPath), File.ReadAllBytes(_rig.DocumentAssemblyPath));

        var fallback = _rig.Run();
        Assert.Equal(GameLaunchStatus.LAUNCHING, fallback.Status);
        Assert.Equal([LaunchRig.RemoteConfigRequest], fallback.Requests);
        fallback.AssertLogInOrder([
            new(LogLevel.Warning, "Build " + throwingMd5 + " could not start at an earlier start: the packaged copy runs instead"),
            new(LogLevel.Info, PackagedRequestLine),
            new(LogLevel.Info, StartGameLine),
            new(LogLevel.Info, GameRunningLine),
        ]);
        Assert.True(fallback.StartObjectExists);

        AssertANewCdnBuildIsFetchedAndRun();
    }

    [Fact]
    public void BrokenStartBundle_KeepsTheVerifiedDocumentCopy_AndRecordsNoBuild()
    {
        _rig.Pack("--cdn-game", _rig.GameVariant());
        Assert.Equal(GameLaunchStatus.LAUNCHING, _rig.Run().Status);
        var bundlePath = Path.Combine(_rig.DataDir, ReleaseLayout.LaunchBundleFile);
        var goodBundle = File.ReadAllBytes(bundlePath);
        WriteBundleWithoutObjectList(bundlePath);

        var broken = _rig.Run();
        Assert.False(broken.StartObjectExists);
        Assert.DoesNotContain(broken.Lines, l => l.StartsWith("StartGame failed: the code-loading runtime refused", StringComparison.Ordinal));
        Assert.True(File.Exists(_rig.DocumentAssemblyPath));
        Assert.False(File.Exists(_rig.RefusedBuildsPath));

        File.WriteAllBytes(bundlePath, goodBundle);
        var repaired = _rig.Run();
        Assert.Equal(GameLaunchStatus.LAUNCHING, repaired.Status);
        Assert.Equal([LaunchRig.RemoteConfigRequest], repaired.Requests);
        repaired.AssertLogInOrder([
            new(LogLevel.Info, "DownLoadHotAssembly 使用沙盒目录程序集:" + LoadDll.HOT_ASSEMBLY_FULL_NAME),
            new(LogLevel.Info, StartGameLine),
            new(LogLevel.Info, GameRunningLine),
        ]);
    }

    /// <summary>A start bundle whose description has no object list where one belongs.</summary>
    /// <summary>A new build on the CDN is fetched, kept and run as any other, whatever was recorded before.</summary>
    private void AssertANewCdnBuildIsFetchedAndRun()
    {
        _rig.Pack("--cdn-game", _rig.GameVariant(), "--remote-set", "version=1.0.1");
        var newBuild = _rig.Run();
        Assert.Equal(GameLaunchStatus.LAUNCHING, newBuild.Status);
        Assert.Equal([LaunchRig.RemoteConfigRequest, _rig.CdnAssemblyRequest], newBuild.Requests);
        newBuild.AssertLogInOrder([new(LogLevel.Info, CdnRequestLine), new(LogLevel.Info, StartGameLine), new(LogLevel.Info, GameRunningLine)]);
        Assert.Equal(File.ReadAllBytes(_rig.CdnAssemblyPath), File.ReadAllBytes(_rig.DocumentAssemblyPath));
    }

    private static void WriteBundleWithoutObjectList(string path)
    {
        File.Delete(path);
        using var zip = ZipFile.Open(path, ZipArchiveMode.Create);
        using var writer = new StreamWriter(zip.CreateEntry(AssetBundle.DescriptionEntry).Open());
        writer.Write("{\"format\":\"" + AssetBundle.FormatName + "\",\"name\":\"" + LoadDll.LAUNCH_BASE_AB_NAME + "\",\"objects\":null}");
    }
}
