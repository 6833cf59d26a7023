using Cdn;
using Config;
using Engine;

namespace Launcher.Tests;

/// <summary>
/// Whole launches of a packed release: packaged data on disk, the CDN on 127.0.0.1, the real launch
/// scene, the virtual clock. Each scenario checks the final state, the procedure line, what stays in
/// the document directory, the CDN's request log and the key log lines.
/// </summary>
public sealed class LaunchScenarioTests : IDisposable
{
    private const string StartGameLine = "============StartGame=======================";
    private const string DocumentCopyLine = "DownLoadHotAssembly 使用沙盒目录程序集:" + LoadDll.HOT_ASSEMBLY_FULL_NAME;
    private const string CleanLine = "=======CleanAndInitDocumentDir==========";
    private const string GameRunningLine = "Game: start object running: MORVU";

    private static readonly string[] DocumentWithConfig = ["gameconfig.xml", "init.bytes"];
    private static readonly string[] DocumentWithAssembly = ["assembly/" + LoadDll.HOT_ASSEMBLY_FULL_NAME, "gameconfig.xml", "init.bytes"];
    private static readonly string[] DocumentMarkerOnly = ["init.bytes"];

    private readonly LaunchRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>What a scenario expects of the last start.</summary>
    public sealed record Expectation(
        GameLaunchStatus Status,
        int? TextId,
        string[] DocumentFiles,
        Func<LaunchRig, string[]> Requests,
        Func<LaunchRig, string[]> Lines,
        Func<LaunchRig, string[]>? AbsentLines = null);

    /// <summary>A scenario: how the release is packed, what happens before the last start, what that start must show.</summary>
    public sealed record Scenario(string[] Pack, Action<LaunchRig>? Arrange, Expectation Expect);

    private static string PackagedRequestLine(LaunchRig rig) => "start download asset:" + BaseHelper.NormalizePath(rig.PackagedAssemblyPath);

    private static string CdnRequestLine(LaunchRig rig) => "start download asset:" + rig.Cdn.BaseUrl.TrimEnd('/') + rig.CdnAssemblyRequest;

    private static string Mismatch(string expected, string downloaded) =>
        "download assembly:" + LoadDll.HOT_ASSEMBLY_FULL_NAME + " has different severMd5:" + expected + "  downloadMd5:" + downloaded + " ";

    private static readonly Dictionary<string, Scenario> s_scenarios = new()
    {
        ["fresh install, equal MD5: the packaged copy runs"] = new(
            [],
            null,
            new(GameLaunchStatus.LAUNCHING, LanguageRes.LOAD_GAME_CONFIG, DocumentWithConfig,
                _ => [LaunchRig.RemoteConfigRequest],
                rig => [CleanLine, PackagedRequestLine(rig), rig.PackagedMd5 + "  === " + rig.RemoteMd5, StartGameLine, GameRunningLine],
                rig => [DocumentCopyLine])),
    };

    public static TheoryData<string> Scenarios => new(s_scenarios.Keys);

    [Theory]
    [MemberData(nameof(Scenarios))]
    public void Launch_Scenario_EndsAsExpected(string name)
    {
        var scenario = s_scenarios[name];
        _rig.Pack(scenario.Pack);
        scenario.Arrange?.Invoke(_rig);

        var launch = _rig.Run();

        var expect = scenario.Expect;
        Assert.Equal(expect.Status, launch.Status);
        Assert.Equal(expect.TextId is { } id ? _rig.Text(id) : null, launch.ProcedureText);
        Assert.Equal(expect.DocumentFiles, _rig.DocumentFiles());
        Assert.Equal(expect.Requests(_rig), launch.Requests);
        Assert.Subset(launch.Lines.ToHashSet(), expect.Lines(_rig).ToHashSet());
        foreach (var absent in expect.AbsentLines?.Invoke(_rig) ?? [])
        {
            Assert.DoesNotContain(absent, launch.Lines);
        }

        Assert.Equal(expect.Status == GameLaunchStatus.LAUNCHING, launch.StartObjectExists);
    }
}
