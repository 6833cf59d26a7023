using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using System.Reflection.Emit;
using System.Security.Cryptography;
using System.Xml.Linq;
using Cdn;
using Config;
using Engine;
using Engine.CodeLoading;
using Engine.Testing;
using Engine.Ui;
using Pack;
using Player;

namespace Launcher.Tests;

/// <summary>
/// A release built with Pack into a temporary folder, its CDN tree served by the development CDN on
/// 127.0.0.1, and a persistent folder that every start of the rig shares, as a device keeps it.
/// </summary>
public sealed class LaunchRig : IDisposable
{
    /// <summary>Enough for two full rounds of remote attempts (100 virtual seconds each).</summary>
    public const int FrameLimit = 15_000;

    /// <summary>Virtual start time of every launch: 21:30 UTC, so the remote query shows the 12-hour clock ("09").</summary>
    public static readonly DateTime StartUtc = new(2026, 12, 22, 21, 30, 0, DateTimeKind.Utc);

    public const string RemoteQueryAtStart = "?t=20261222093000";

    /// <summary>The package folder on the CDN: Pack's default "pkgname".</summary>
    public const string PackageName = "morvu";

    private readonly List<Launch> _launches = new();

    public LaunchRig()
    {
        // A loaded machine can hold a local request past the configuration's one-second idle limit: on the
        // real clock the rig waits as long as any request may; the fault tests put the real limits back.
        LoadDll.ConfigRequestLimits = default;
        Root = Directory.CreateTempSubdirectory("morvu-launch-").FullName;
        Directory.CreateDirectory(CdnDir);
        Directory.CreateDirectory(PersistentDir);
        Cdn = new DevCdn(CdnDir);
    }

    public string Root { get; }

    public string DataDir => Path.Combine(Root, "data");

    public string CdnDir => Path.Combine(Root, "cdn");

    public string PersistentDir => Path.Combine(Root, "persistent");

    public DevCdn Cdn { get; }

    public string PackOutput { get; private set; } = string.Empty;

    public static string GamePath => TestPaths.SampleGame;

    public static string RepositoryRoot => TestPaths.RepositoryRoot;

    public string PackagedConfigPath => Path.Combine(DataDir, ReleaseLayout.GameConfigName);

    public string PackagedAssemblyPath => Path.Combine(DataDir, ReleaseLayout.PackagedAssemblyFile(ReleaseLayout.HotAssemblyName));

    public string CdnAssemblyPath => Path.Combine(CdnDir, ReleaseLayout.CdnAssemblyFile(PackageName, ReleaseLayout.HotAssemblyName));

    public string CdnConfigPath => Path.Combine(CdnDir, ReleaseLayout.CdnGameConfigFile(PackageName));

    public string DocumentAssemblyPath => Path.Combine(PersistentDir, ReleaseLayout.AssemblyDirName, ReleaseLayout.HotAssemblyName);

    public string DocumentConfigPath => Path.Combine(PersistentDir, ReleaseLayout.GameConfigName);

    public string MarkerPath => Path.Combine(PersistentDir, "init.bytes");

    public string RefusedBuildsPath => Path.Combine(PersistentDir, LoadDll.REFUSED_BUILDS_FILE_NAME);

    /// <summary>The CDN address of the hot-update assembly as the launcher asks for it.</summary>
    public string CdnAssemblyRequest => "/" + ReleaseLayout.CdnAssemblyFile(PackageName, ReleaseLayout.HotAssemblyName) + "?t=" + RemoteMd5;

    public const string RemoteConfigRequest = "/" + PackageName + "/" + ReleaseLayout.GameConfigName + RemoteQueryAtStart;

    public string PackagedMd5 => Config(PackagedConfigPath)["assemblyMd5"];

    public string RemoteMd5 => Config(CdnConfigPath)["assemblyMd5"];

    /// <summary>The marker text of the packaged configuration: pkgname_version_timestamp.</summary>
    public string Marker
    {
        get
        {
            var packaged = Config(PackagedConfigPath);
            return packaged["pkgname"] + "_" + packaged["version"] + "_" + packaged["timestamp"];
        }
    }

    /// <summary>Builds the release against this rig's CDN; later options win over the defaults.</summary>
    public void Pack(params string[] extra)
    {
        var args = new List<string>
        {
            "--game", GamePath, "--data-out", DataDir, "--cdn-out", CdnDir, "--root", RepositoryRoot,
            "--set", "cdn=" + Cdn.BaseUrl,
        };
        args.AddRange(extra);
        var output = new StringWriter();
        var error = new StringWriter();
        var code = Packer.Run(PackOptions.Parse(args), output, error);
        Assert.True(code == 0, error.ToString());
        PackOutput = output.ToString();
    }

    /// <summary>Another build of the game: the same assembly with the tag's bytes after its image, so its MD5 differs.</summary>
    public string GameVariant(string tag = "variant") => TestPaths.GameVariant(Root, tag);

    /// <summary>
    /// A build of the game whose start object throws: its <c>Game.GameStart</c> throws from the type
    /// initializer, the constructor, <c>Awake</c> or <c>Start</c>, as <paramref name="member"/> says;
    /// or, when <paramref name="uncompilable"/>, that member's code cannot be compiled (its first call fails).
    /// </summary>
    /// <summary>
    /// A build of the game emitted in IL, below the rig's folder: one type, <c>Game.GameStart</c>, a
    /// component whose constructor calls the base one and is then finished, with the type's other
    /// members, by <paramref name="define"/>.
    /// </summary>
    public string EmittedGameBuild(string folder, Action<TypeBuilder, ILGenerator> define)
    {
        var path = Path.Combine(Root, folder, "Morvu.Game.dll");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var assembly = new PersistedAssemblyBuilder(new AssemblyName("Morvu.Game"), typeof(object).Assembly);
        var type = assembly.DefineDynamicModule("Morvu.Game").DefineType("Game.GameStart", TypeAttributes.Public | TypeAttributes.Sealed, typeof(Component));
        var ctor = type.DefineConstructor(MethodAttributes.Public, CallingConventions.Standard, Type.EmptyTypes).GetILGenerator();
        ctor.Emit(OpCodes.Ldarg_0);
        ctor.Emit(OpCodes.Call, typeof(Component).GetConstructor(BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes)!);
        define(type, ctor);
        type.CreateType();
        assembly.Save(path);
        return path;
    }

    /// <summary>An override of one of the component's frame methods (Awake, Start, Update, ...), to be filled.</summary>
    public static ILGenerator ComponentMethod(TypeBuilder type, string name) =>
        type.DefineMethod(name, MethodAttributes.Family | MethodAttributes.Virtual | MethodAttributes.HideBySig, typeof(void), Type.EmptyTypes).GetILGenerator();

    public string ThrowingGameBuild(string member, bool uncompilable = false)
    {
        return EmittedGameBuild("throwing-" + member.TrimStart('.') + (uncompilable ? "-uncompilable" : string.Empty), (type, ctor) =>
        {
            if (member == ".cctor")
            {
                ctor.Emit(OpCodes.Ret);
                EmitFailure(type.DefineTypeInitializer().GetILGenerator());
            }
            else if (member == ".ctor")
            {
                EmitFailure(ctor);
            }
            else
            {
                ctor.Emit(OpCodes.Ret);
                EmitFailure(ComponentMethod(type, member));
            }
        });

        void EmitFailure(ILGenerator il)
        {
            if (uncompilable)
            {
                // A value left on the stack of a method that returns nothing: invalid code.
                il.Emit(OpCodes.Ldc_I4_1);
                il.Emit(OpCodes.Ret);
                return;
            }

            il.Emit(OpCodes.Ldstr, "the game cannot start");
            il.Emit(OpCodes.Newobj, typeof(InvalidOperationException).GetConstructor([typeof(string)])!);
            il.Emit(OpCodes.Throw);
        }
    }

    /// <summary>
    /// A new start of the application on the same device: fresh statics, a fresh world, the real
    /// launch scene. <paramref name="beforeScene"/> may put objects into the world ahead of the scene.
    /// </summary>
    public Launch Start(Action<World>? beforeScene = null)
    {
        foreach (var earlier in _launches)
        {
            earlier.Dispose();
        }

        GameConfigData.Reset();
        LanguageRes.Reset();
        var world = new TestWorld(
            device =>
            {
                device.PackagedDataPath = DataDir;
                device.PersistentDataPath = PersistentDir;
                device.TemporaryCachePath = Path.Combine(Root, "cache");
            },
            StartUtc);
        GameBasePathDefine.Initialize();
        beforeScene?.Invoke(world.World);
        var launch = new Launch(world, Cdn.RequestCount, Cdn);
        _launches.Add(launch);
        return launch;
    }

    /// <summary>A positive whole number from the environment (a long run's rounds, a seed), else the fallback.</summary>
    public static int Setting(string name, int fallback) =>
        int.TryParse(Environment.GetEnvironmentVariable(name), NumberStyles.None, CultureInfo.InvariantCulture, out var value) && value > 0 ? value : fallback;

    /// <summary>The real Player as a process, built beside the tests; at most two minutes.</summary>
    public static (int ExitCode, string Stdout, string Stderr) RunPlayer(params string[] args)
    {
        var run = RunPlayer(killAfter: null, args);
        return (run.ExitCode, run.Stdout, run.Stderr);
    }

    /// <summary>
    /// The real Player as a process, killed (SIGKILL: no handler, no flush, as when the system ends the
    /// app) once killAfter has passed, if it still runs; at most two minutes.
    /// </summary>
    public static (int ExitCode, bool Killed, string Stdout, string Stderr) RunPlayer(TimeSpan? killAfter, params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Player.dll"));
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        using var process = Process.Start(start)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        var killed = false;
        if (killAfter is { } moment && !process.WaitForExit(moment))
        {
            process.Kill(entireProcessTree: true);
            killed = true;
        }

        if (!process.WaitForExit(TimeSpan.FromMinutes(2)))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("Player did not exit: " + string.Join(' ', args));
        }

        return (process.ExitCode, killed, stdout.Result, stderr.Result);
    }

    /// <summary>Starts and runs until the launcher settles (a build on trial then proves itself healthy).</summary>
    public Launch Run()
    {
        var launch = Start();
        launch.RunUntilSettled();
        return launch;
    }

    /// <summary>The text of an id in the packaged English texts (the test device speaks English).</summary>
    public string Text(int id) => File.ReadAllText(Path.Combine(DataDir, ReleaseLayout.LanguageDirName, "en.txt")).Split('\n')[id];

    /// <summary>
    /// What the launcher keeps in the document directory: the log, the Player's lock and preferences
    /// aside, and the device's own records (its install id, the health of its builds, the launch
    /// reports), which their own tests check.
    /// </summary>
    public string[] DocumentFiles() =>
        Directory.GetFiles(PersistentDir, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(PersistentDir, f).Replace('\\', '/'))
            .Where(f => f is not (World.LogFileName or Player.PersistentLock.FileName or InstallId.FileName or BuildTrial.RecordFileName or ReportQueue.FileName)
                && !f.StartsWith("prefs", StringComparison.Ordinal))
            .Order(StringComparer.Ordinal)
            .ToArray();

    public static Dictionary<string, string> Config(string path) =>
        XDocument.Load(path).Root!.Elements().ToDictionary(e => e.Name.LocalName, e => (string)e.Attribute("value")!);

    public static string Md5(string path) => Convert.ToHexStringLower(MD5.HashData(File.ReadAllBytes(path)));

    /// <summary>Changes one byte in the middle of a file.</summary>
    public static void Tamper(string path)
    {
        var bytes = File.ReadAllBytes(path);
        bytes[bytes.Length / 2] ^= 0x5A;
        File.WriteAllBytes(path, bytes);
    }

    public void Dispose()
    {
        LoadDll.ConfigRequestLimits = Engine.Web.WebRequestLimits.SmallFile;
        foreach (var launch in _launches)
        {
            launch.Dispose();
        }

        Cdn.Dispose();
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>A log line as a launch must write it: its whole text, at its level; a bare text matches at any level.</summary>
public readonly record struct LogLine(LogLevel? Level, string Text)
{
    public static implicit operator LogLine(string text) => new(null, text);
}

/// <summary>One start of the application: a headless world with the launch scene and its launcher.</summary>
public sealed class Launch : IDisposable
{
    private readonly int _firstRequest;
    private readonly DevCdn _cdn;
    private readonly int _hotAssembliesBefore;
    private bool _disposed;

    internal Launch(TestWorld world, int firstRequest, DevCdn cdn)
    {
        World = world;
        _firstRequest = firstRequest;
        _cdn = cdn;
        _hotAssembliesBefore = CodeRuntime.HotAssemblies.Count;
        LoadDll? launcher = null;
        world.World.LoadScene(LaunchScene.Create(showConsole: false, addLauncher: go => launcher = go.AddComponent<LoadDll>()));
        Launcher = launcher!;
        Panel = world.World.RootObjects.Single(r => r.Name == "PanelGameStart");
    }

    public TestWorld World { get; }

    public LoadDll Launcher { get; }

    public GameObject Panel { get; }

    public GameLaunchStatus Status => Launcher.LaunchStatus;

    /// <summary>
    /// Runs frames until the launcher settles; fails when it does not within the limit. A build on
    /// trial then reports itself healthy, as the sample game does after its intro, unless
    /// <paramref name="staysOnTrial"/>: then the start ends as a crash would end it.
    /// </summary>
    public void RunUntilSettled(int maxFrames = LaunchRig.FrameLimit, bool staysOnTrial = false)
    {
        Assert.True(World.RunUntil(() => Launcher.IsSettled, maxFrames), $"not settled after {maxFrames} frames: {Status}");
        if (!staysOnTrial)
        {
            ProveHealthy();
        }

        // The launch's writes off the main thread (its reports among them) are on disk before anyone looks.
        Assert.True(World.World.WaitForBackgroundWork(TimeSpan.FromSeconds(30)), "the launch's background work did not end");
    }

    /// <summary>The game reports its build healthy, and its trial ends; nothing happens when no build is on trial.</summary>
    public void ProveHealthy()
    {
        if (Launcher.IsOnTrial)
        {
            GameHealth.ReportHealthy();
            Assert.True(World.RunUntil(() => !Launcher.IsOnTrial, 600), "the trial did not end after the game reported the build healthy");
        }
    }

    /// <summary>The panel's procedure line; null while it is hidden.</summary>
    public string? ProcedureText => Part("Ain_Root/W_Text_Tip") is { ActiveInHierarchy: true } tip ? tip.GetComponent<Text>()!.Value : null;

    public bool MessageBoxShown => Part("MessageBoxPanel").ActiveInHierarchy;

    public string MessageBoxContent => Part("MessageBoxPanel/MessageBoxFrame/MessageBoxContent").GetComponent<Text>()!.Value;

    public GameObject OkButton => Part("MessageBoxPanel/MessageBoxFrame/MessageBoxButtons/BtnOK");

    public GameObject CancelButton => Part("MessageBoxPanel/MessageBoxFrame/MessageBoxButtons/BtnCancel");

    public GameObject Part(string path) => Panel.FindChild(path) ?? throw new InvalidOperationException("no part " + path);

    /// <summary>Presses OK as the player does: a click on the button's centre, then one frame.</summary>
    public void PressOk()
    {
        var rect = UiScreen.Fit(World.Renderer.Width, World.Renderer.Height).ToPixels(OkButton.GetComponent<RectTransform>()!.Rect);
        World.World.Input.Click(new System.Numerics.Vector2(rect.X + (rect.Width / 2), rect.Y + (rect.Height / 2)));
        World.RunFrames(1);
    }

    /// <summary>Paths and queries the CDN received since this start began.</summary>
    public string[] Requests => _cdn.Requests.Skip(_firstRequest).ToArray();

    public string[] Lines => World.AllLines.ToArray();

    public IEnumerable<string> LinesAt(LogLevel level) => World.Lines(level);

    /// <summary>Log entries whose text begins with the prefix, in order.</summary>
    public LogEntry[] EntriesStartingWith(string prefix) =>
        World.Messages.Where(m => m.Text.StartsWith(prefix, StringComparison.Ordinal)).ToArray();

    /// <summary>
    /// The expected lines appear in the log in this order, each at its level; other lines may come
    /// between them. The failure names the first expected line that is missing after the previous one.
    /// </summary>
    public void AssertLogInOrder(IEnumerable<LogLine> expected)
    {
        var messages = World.Messages.ToArray();
        var next = 0;
        foreach (var line in expected)
        {
            var found = Array.FindIndex(messages, next, m => (line.Level == null || m.Level == line.Level) && m.Text == line.Text);
            Assert.True(found >= 0, $"missing, or out of order: {line.Level?.ToString() ?? "any level"} \"{line.Text}\"\nlog:\n" + string.Join("\n", messages.Select(m => m.Level + " " + m.Text)));
            next = found + 1;
        }
    }

    public bool StartObjectExists => World.World.FindActive(LoadDll.LAUNCH_BASE_NAME) != null;

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;

        // The game loaded by this start leaves the resolver, so the next start resolves its own.
        foreach (var assembly in CodeRuntime.HotAssemblies.Skip(_hotAssembliesBefore))
        {
            CodeRuntime.Forget(assembly);
        }

        World.Dispose();
    }
}
