using Cdn;
using Config;
using Engine;
using Engine.Web;

namespace Launcher.Tests;

/// <summary>
/// Every fault of the development CDN against every request of a launch that goes to the CDN (the
/// remote configuration, its signature in a signed release, then the hot-update assembly), once or
/// for good. Each launch must end in the state the README promises, and the document directory
/// must hold verified bytes only. Stalls time out on a fake clock, advanced as soon as the stalled
/// request has arrived.
/// </summary>
public sealed class FaultMatrixTests : IDisposable
{
    private const string ConfigRequest = "config";
    private const string SignatureRequest = "signature";
    private const string AssemblyRequest = "assembly";

    private static readonly string[] DocumentWithAssembly = ["assembly/" + LoadDll.HOT_ASSEMBLY_FULL_NAME, "gameconfig.xml", "init.bytes"];
    private static readonly string[] SignedDocumentWithAssembly = ["acceptedserial.txt", "acceptedversion.txt", "assembly/" + LoadDll.HOT_ASSEMBLY_FULL_NAME, "gameconfig.xml", "init.bytes", "signedgameconfig.xml", "signedgameconfig.xml.sig"];
    private static readonly string[] DocumentMarkerOnly = ["init.bytes"];
    private static readonly string[] SignedDocumentAccepted = ["acceptedserial.txt", "acceptedversion.txt", "init.bytes"];

    private readonly LaunchRig _rig = new();
    private readonly TimeSpan _idleTimeout = WebRequestSettings.IdleTimeout;
    private readonly SerializedFakeTime _time = new();

    public FaultMatrixTests()
    {
        // On the fake clock the configuration's own limits hold, as on a device.
        LoadDll.ConfigRequestLimits = WebRequestLimits.SmallFile;
        WebRequestSettings.IdleTimeout = TimeSpan.FromSeconds(30);
        WebRequestSettings.TimeProvider = _time;
    }

    public void Dispose()
    {
        WebRequestSettings.IdleTimeout = _idleTimeout;
        WebRequestSettings.TimeProvider = TimeProvider.System;
        _rig.Dispose();
    }

    /// <summary>How a launch ends: launched from the CDN copy, a notice that waits, or the update refused and the packaged build played.</summary>
    public enum End
    {
        Launched,
        NetworkNotice,
        PlaysInstalled,
    }

    /// <summary>The rows of the README's table of faults: fault, request, for good or once, signed release, end.</summary>
    public static TheoryData<string, string, bool, bool, End> Matrix()
    {
        var data = new TheoryData<string, string, bool, bool, End>();
        string[] lost = ["refuse", "5xx", "404", "stall", "truncate", "redirect-loop", "redirect-elsewhere", "redirect-without-location"];
        foreach (var fault in lost)
        {
            // The configuration and its signature are asked again a second later; the assembly is not.
            foreach (var (request, signed) in new[] { (ConfigRequest, false), (SignatureRequest, true) })
            {
                data.Add(fault, request, false, signed, End.Launched);
                data.Add(fault, request, true, signed, End.NetworkNotice);
            }

            // The assembly is asked again a second later, twice; for good, the installed build plays.
            data.Add(fault, AssemblyRequest, false, false, End.Launched);
            data.Add(fault, AssemblyRequest, true, false, End.PlaysInstalled);
        }

        foreach (var (request, signed) in new[] { (ConfigRequest, false), (SignatureRequest, true), (AssemblyRequest, false) })
        {
            data.Add("trickle", request, true, signed, End.Launched);
            data.Add("redirect-within", request, false, signed, End.Launched);
            data.Add("flapping", request, true, signed, End.Launched);
        }

        // Unsigned, a garbled configuration that still parses is taken: the flipped byte lies in the
        // MD5, which then names no build the CDN has, and the CDN copy is refused. Signed, a pair that
        // does not verify is asked for again (twice, a second apart): once, the next pair verifies;
        // for good, the signature refuses it. Either way the game plays.
        data.Add("corrupt", ConfigRequest, false, false, End.PlaysInstalled);
        data.Add("corrupt", ConfigRequest, false, true, End.Launched);
        data.Add("corrupt", SignatureRequest, false, true, End.Launched);
        data.Add("corrupt", ConfigRequest, true, true, End.PlaysInstalled);
        data.Add("corrupt", SignatureRequest, true, true, End.PlaysInstalled);
        data.Add("corrupt", AssemblyRequest, true, false, End.PlaysInstalled);
        data.Add("corrupt", AssemblyRequest, true, true, End.PlaysInstalled);
        return data;
    }

    [Theory]
    [MemberData(nameof(Matrix))]
    public void Fault_OnARequestOfTheLaunch_EndsAsPromised(string fault, string request, bool always, bool signed, End end)
    {
        var variant = _rig.GameVariant();
        if (signed)
        {
            var key = Path.Combine(_rig.Root, "release.key");
            Assert.Equal(0, Pack.Packer.Run(Pack.PackOptions.Parse(["keygen", "--out", key]), new StringWriter(), new StringWriter()));
            _rig.Pack("--cdn-game", variant, "--sign-key", key);
        }
        else
        {
            _rig.Pack("--cdn-game", variant);
        }

        var injected = Fault(fault, request, always);
        _rig.Cdn.AddFault(injected);
        using var stalls = new StallTimeouts(injected, _time, WebRequestSettings.IdleTimeout);

        var launch = _rig.Start();
        launch.RunUntilSettled();

        var (status, text) = end switch
        {
            End.Launched => (GameLaunchStatus.LAUNCHING, LanguageRes.LOAD_GAME_CONFIG),
            End.NetworkNotice => (GameLaunchStatus.LAUNCH_WAIT, LanguageRes.INVALID_NET_CONNECT),
            _ => (GameLaunchStatus.LAUNCHING, LanguageRes.UPDATE_REFUSED_PLAY_INSTALLED),
        };
        Assert.Equal(status, launch.Status);
        Assert.Equal(_rig.Text(text), launch.ProcedureText);
        Assert.Equal(end == End.NetworkNotice, launch.MessageBoxShown);

        // The document directory: the verified CDN copy and its MD5, or nothing of the launch at all
        // (in a signed release, the highest version accepted once its configuration verified).
        var accepted = signed && end == End.PlaysInstalled && request == AssemblyRequest;
        Assert.Equal(
            end == End.Launched ? signed ? SignedDocumentWithAssembly : DocumentWithAssembly : accepted ? SignedDocumentAccepted : DocumentMarkerOnly,
            _rig.DocumentFiles());
        if (end == End.Launched)
        {
            Assert.Equal(_rig.RemoteMd5, LaunchRig.Md5(_rig.DocumentAssemblyPath));
            Assert.Equal(_rig.RemoteMd5, LaunchRig.Config(_rig.DocumentConfigPath)["assemblyMd5"]);
        }

        // The game plays, except while the notice waits for the player; refused, it is the packaged build.
        Assert.Equal(end != End.NetworkNotice, launch.StartObjectExists);
        if (end == End.PlaysInstalled)
        {
            Assert.Contains(launch.LinesAt(LogLevel.Warning), l => l.EndsWith("; the last verified build runs, the next start tries the update again", StringComparison.Ordinal));
            Assert.Contains("start download asset:" + GameBasePathDefine.GetLocalAssemblyPath(LoadDll.HOT_ASSEMBLY_FULL_NAME), launch.Lines);
        }
    }

    private Fault Fault(string name, string request, bool always)
    {
        int? times = always ? null : 1;
        var (contains, endsWith, path) = request switch
        {
            ConfigRequest => (null, "/" + ReleaseLayout.GameConfigName, LaunchRig.RemoteConfigRequest),
            SignatureRequest => (null, UpdateSignature.SignatureSuffix, LaunchRig.RemoteConfigRequest.Replace("?", UpdateSignature.SignatureSuffix + "?", StringComparison.Ordinal)),
            _ => ("/assembly/", (string?)null, _rig.CdnAssemblyRequest),
        };
        Fault Make(FaultKind kind, int? count = null, string? location = null) =>
            new() { Kind = kind, PathContains = contains, PathEndsWith = endsWith, Times = count ?? times, Location = location, TrickleBytes = 4096, TrickleInterval = TimeSpan.FromMilliseconds(1) };
        return name switch
        {
            "refuse" => Make(FaultKind.Refuse),
            "5xx" => Make(FaultKind.ServerError),
            "404" => Make(FaultKind.NotFound),
            "stall" => Make(FaultKind.Stall),
            "truncate" => Make(FaultKind.Truncate),
            "corrupt" => Make(FaultKind.Corrupt),
            "trickle" => Make(FaultKind.SlowTrickle),
            "flapping" => Make(FaultKind.Flapping),
            "redirect-loop" => Make(FaultKind.Redirect),
            "redirect-elsewhere" => Make(FaultKind.Redirect, location: _rig.Cdn.BaseUrl.Replace("127.0.0.1", "localhost", StringComparison.Ordinal) + "moved"),
            "redirect-without-location" => Make(FaultKind.Redirect, location: string.Empty),
            // Once, to the same file without its query: the redirect is followed and the file served.
            "redirect-within" => Make(FaultKind.Redirect, 1, path.Split('?')[0]),
            _ => throw new ArgumentException("unknown fault " + name),
        };
    }
}
