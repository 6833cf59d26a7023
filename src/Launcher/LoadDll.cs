using System.Collections;
using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using System.Runtime.ExceptionServices;
using Config;
using Engine;
using Engine.Bundles;
using Engine.CodeLoading;
using Engine.Web;
using Ui;

namespace Launcher;

/// <summary>
/// The launcher: a state machine over <see cref="GameLaunchStatus"/>, one state per frame, from the
/// packaged configuration to the game's start object. Steps that wait run as tasks of this component.
/// </summary>
public partial class LoadDll : Component
{
    private GameLaunchStatus m_LaunchStatus = GameLaunchStatus.LAUNCH_WAIT;

    /// <summary>A notice box waits for the player: the servers are down, or the CDN stayed unreachable.</summary>
    private bool m_WaitingForPlayer;

    /// <summary>The hand-over (<see cref="StartGame"/>) has begun; it never runs twice.</summary>
    private bool m_StartingGame;

    /// <summary>The start object's first frame is still to come: a throw of the build there is recorded.</summary>
    private bool m_WatchingStartObject;

    /// <summary>The start bundle, read off the main thread from the moment the launch goes for the assembly; the hand-over takes it.</summary>
    private Task<StartBundleRead>? m_StartBundleRead;

    public readonly List<string> AOTMetaAssemblyFiles;

    public readonly Dictionary<string, byte[]> s_assetDatas;

    public readonly Dictionary<string, AssetBundle> s_assetAb;

    public LoadDll()
    {
        AOTMetaAssemblyFiles = new List<string>(AOT_META_ASSEMBLY_FILES);
        s_assetDatas = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        s_assetAb = new Dictionary<string, AssetBundle>(StringComparer.Ordinal);
    }

    /// <summary>The current state, for the Player and tests.</summary>
    public GameLaunchStatus LaunchStatus => m_LaunchStatus;

    /// <summary>
    /// True when nothing more happens without the player: a final state (once the start object's first
    /// frame has run), or a notice box that waits for a press (servers down, network unreachable).
    /// </summary>
    public bool IsSettled => (IsFinal(m_LaunchStatus) && !m_WatchingStartObject) || (m_LaunchStatus == GameLaunchStatus.LAUNCH_WAIT && m_WaitingForPlayer);

    public static bool IsFinal(GameLaunchStatus status) => status >= GameLaunchStatus.LAUNCHING;

    protected override void Start() => m_LaunchStatus = GameLaunchStatus.DOWNLOAD_LOCAL_GAMECONFIG;

    protected override void Update()
    {
        switch (m_LaunchStatus)
        {
            case GameLaunchStatus.DOWNLOAD_LOCAL_GAMECONFIG:
                m_LaunchStatus = GameLaunchStatus.LAUNCH_WAIT;
                StartStep(DownloadLocalGameConfig(), GameLaunchStatus.ERROR_INIT_LOCAL_GAMECONFIG_FAILED);
                break;
            case GameLaunchStatus.INIT_DOCUMENT_CONFIG:
                PanelGameStart.Ins.Init();
                m_LaunchStatus = GameLaunchStatus.LAUNCH_WAIT;
                StartTask(InitDocument());
                break;
            case GameLaunchStatus.DOWNLOAD_REMOTE_GAMECONFIG:
                if (GameConfigData.SkipDownloadGameConfig)
                {
                    GameConfigData.SkipDownLoadServerGameConfigLoad();
                    m_LaunchStatus = GameLaunchStatus.CHECK_SERVER;
                }
                else
                {
                    m_LaunchStatus = GameLaunchStatus.LAUNCH_WAIT;
                    PanelGameStart.Ins.SetProcedureText(LanguageRes.GetString(LanguageRes.LOAD_GAME_CONFIG));
                    StartStep(DownloadRemoteGameConfig(), GameLaunchStatus.ERROR_INIT_REMOTE_GAMECONFIG_FAILED);
                }

                break;
            case GameLaunchStatus.CHECK_SERVER:
                if (GameConfigData.serverDown)
                {
                    var text = LanguageRes.GetString(LanguageRes.INVALID_SERVER_VERSION_FILE);
                    PanelGameStart.Ins.ShowMessageBox(text, null, null);
                    PanelGameStart.Ins.SetProcedureText(text);
                    m_LaunchStatus = GameLaunchStatus.LAUNCH_WAIT;
                    m_WaitingForPlayer = true;
                }
                else
                {
                    m_LaunchStatus = GameLaunchStatus.DOWNLOAD_HOT_ASSEMBLY;
                }

                break;
            case GameLaunchStatus.DOWNLOAD_HOT_ASSEMBLY:
                m_StartBundleRead ??= Task.Run(StartBundleRead.FromPackage);
                m_LaunchStatus = GameLaunchStatus.LAUNCH_WAIT;
                StartStep(DownloadHotAssembly(), GameLaunchStatus.ERROR_LOAD_HOT_ASSEMBLY_FAILED);
                break;
            case GameLaunchStatus.DOWNLOAD_AOT_ASSEMBLY:
                m_LaunchStatus = GameLaunchStatus.LAUNCH_WAIT;
                StartStep(DownLoadAOTAssembly(), GameLaunchStatus.ERROR_LOAD_AOT_ASSEMBLY_FAILED);
                break;
            case GameLaunchStatus.DOWNLOAD_AB:
                m_LaunchStatus = GameLaunchStatus.ALL_READY;
                break;
            case GameLaunchStatus.ALL_READY:
                // The state stays ALL_READY while the hand-over runs; it starts once.
                if (!m_StartingGame)
                {
                    m_StartingGame = true;
                    StartTask(StartGame());
                }

                break;
        }
    }

    /// <summary>
    /// Starts a step task. A step that throws (a fault of ours, or input no check foresaw) would
    /// leave the launcher waiting for good: it ends the launch in the step's error state instead.
    /// </summary>
    private void StartStep(System.Collections.IEnumerator step, GameLaunchStatus failure) =>
        StartTask(step, ex =>
        {
            Log.Error("Launch step failed, " + failure + ": " + ex.Message);
            SetErrorStatus(failure);
        });

    /// <summary>
    /// StartGame may descramble the assembly in place, so it must never run twice: a throw ends the
    /// launch. The build is recorded (later starts run the packaged copy while the CDN names it) when
    /// the code-loading runtime refused it, or when its own code threw while the start object was made
    /// or in its first frame; only a refused assembly's document copy is deleted. A throw of the
    /// package's start bundle is no fault of the build: nothing is recorded or deleted.
    /// Handing over the metadata, descrambling, loading, reading the start bundle and compiling the
    /// start object's code run off the main thread; the rest of the hand-over runs on it.
    /// </summary>
    private IEnumerator StartGame()
    {
        Log.Info("============StartGame=======================");
        var loading = InitAssembly();
        yield return loading;
        var failure = loading.Error;
        if (failure != null)
        {
            Log.Error("StartGame failed: the code-loading runtime refused the assembly: " + failure);
            RecordRefusedBuild(m_AssemblyMd5);
            if (m_AssemblyInDocument)
            {
                BaseHelper.ForceDeleteFile(GameBasePathDefine.CombineDocumentAssemblyPath(HOT_ASSEMBLY_FULL_NAME));
            }

            SetErrorStatus(GameLaunchStatus.ERROR_LOAD_HOT_ASSEMBLY_FAILED);
            yield break;
        }

        var (build, startBundle) = loading.Result;
        var buildThrew = false;
        void OnComponentFailed(Type componentType, Exception thrown) =>
            buildThrew |= componentType.Assembly == build || IsThrownBy(build, thrown);

        World.ComponentFailed += OnComponentFailed;
        try
        {
            GameObject? startObject = null;
            try
            {
                startObject = InitStartGamePrefab(startBundle);
            }
            catch (Exception ex)
            {
                failure = ex;
            }

            if (failure != null)
            {
                if (IsThrownBy(build, failure))
                {
                    Log.Error("StartGame failed: the game's start object threw: " + failure);
                    RecordRefusedBuild(m_AssemblyMd5);
                }
                else
                {
                    Log.Error("StartGame failed: the start object could not be made from the start bundle: " + failure);
                }

                SetErrorStatus(GameLaunchStatus.ERROR_LOAD_HOT_ASSEMBLY_FAILED);
                yield break;
            }

            // The runtime holds its own copies of everything handed over; the game runs without these.
            s_assetDatas.Clear();
            m_LaunchStatus = GameLaunchStatus.LAUNCHING;

            // The game's code ran under the engine's guards while its start object was made; its Start
            // and first Update run in the next frame, ahead of this task. A throw of the build there
            // leaves this launch as it is, and the next start runs the package's own build.
            if (startObject != null && !buildThrew)
            {
                m_WatchingStartObject = true;
                yield return null;
            }
        }
        finally
        {
            World.ComponentFailed -= OnComponentFailed;
            m_WatchingStartObject = false;
        }

        if (buildThrew)
        {
            RecordRefusedBuild(m_AssemblyMd5);
        }
    }

    /// <summary>True when code of the build is on the path of the exception or of one it wraps.</summary>
    private static bool IsThrownBy(Assembly build, Exception exception)
    {
        for (var ex = exception; ex != null; ex = ex.InnerException)
        {
            if (new StackTrace(ex).GetFrames().Any(frame => frame.GetMethod()?.DeclaringType?.Assembly == build))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>The line before each fetch of the hot-update assembly or an AOT file.</summary>
    private static void LogAssetRequested(string path) => Log.Info("start download asset:" + path);

    /// <summary>
    /// After each fetch of the hot-update assembly or an AOT file: the size line, or the failure line
    /// (its first words name the kind of file) and the error state.
    /// </summary>
    private bool Fetched(WebRequest request, string failurePrefix, string name, string path, GameLaunchStatus failure)
    {
        if (request.Result != WebRequestResult.Success)
        {
            Log.Error(failurePrefix + name + " path:" + path + " errorInfo:" + request.Error);
            SetErrorStatus(failure);
            return false;
        }

        Log.Info(string.Format(CultureInfo.InvariantCulture, "asset:{0}  size:{1}", name, request.Bytes.Length));
        return true;
    }

    private void SetErrorStatus(GameLaunchStatus status)
    {
        m_LaunchStatus = status;
        int textId;
        switch (status)
        {
            case GameLaunchStatus.ERROR_INIT_REMOTE_GAMECONFIG_FAILED:
                textId = LanguageRes.MESS_BOSS_CONFIG_DOWNLOAD_FAILURE;
                break;
            case GameLaunchStatus.ERROR_LOAD_HOT_ASSEMBLY_FAILED:
            case GameLaunchStatus.ERROR_LOAD_AOT_ASSEMBLY_FAILED:
                textId = LanguageRes.MESS_BOSS_RES_DOWNLOAD_FAILURE;
                break;
            case GameLaunchStatus.ERROR_LOAD_HOT_ASSEMBLY_NOT_MATCHD_SEVER:
                textId = LanguageRes.MESS_BOX_CHECK_FILE_FAILURE;
                break;
            case GameLaunchStatus.ERROR_WRITE_ASSEMBLY_TO_DOCUMENT:
                textId = LanguageRes.MESS_BOX_WRITE_FILE_FAILURE;
                break;
            default:
                return;
        }

        PanelGameStart.Ins.SetProcedureText(LanguageRes.GetString(textId));
    }

    /// <summary>
    /// The job that hands the metadata to the runtime, descrambles and loads the assembly, takes the
    /// start bundle (read meanwhile), compiles the code of the start object's components (the build's types among them,
    /// the code its first frames run) and converts its field values once: the main thread then only
    /// makes the start object.
    /// </summary>
    private BackgroundJob<(Assembly Build, StartBundleRead Bundle)> InitAssembly() =>
        BackgroundJob.Run(() =>
        {
            LoadMetadataForAOTAssemblies();
            var build = DescrambleAndLoad(s_assetDatas[HOT_ASSEMBLY_FULL_NAME]);
            var startBundle = m_StartBundleRead?.GetAwaiter().GetResult() ?? StartBundleRead.FromPackage();
            if (startBundle.Warning != null)
            {
                Log.Warning(startBundle.Warning);
            }

            var startPrefab = startBundle.Bundle?.LoadAsset(LAUNCH_BASE_NAME);
            CodeRuntime.Precompile(startPrefab?.ComponentTypes().Where(type => type.Assembly == build) ?? []);
            startPrefab?.PrepareFields();
            return (build, startBundle);
        });

    /// <summary>
    /// The start bundle as read off the main thread: the bundle, or why there is none (logged by the
    /// hand-over, in its place), or what the read threw.
    /// </summary>
    private sealed record StartBundleRead(AssetBundle? Bundle, string? Warning, ExceptionDispatchInfo? Thrown)
    {
        /// <summary>Reads the packaged start bundle; any thread.</summary>
        public static StartBundleRead FromPackage()
        {
            try
            {
                var bundle = AssetBundle.TryLoadFromFile(GameBasePathDefine.GetLocalAssetBundlePath(LAUNCH_BASE_AB_NAME), out var warning);
                return new StartBundleRead(bundle, warning, null);
            }
            catch (Exception ex)
            {
                // Thrown on the main thread where the start object is made, as a read there would have.
                return new StartBundleRead(null, null, ExceptionDispatchInfo.Capture(ex));
            }
        }
    }

    /// <summary>The start object's instance; null when the bundle or the object is missing (warned).</summary>
    private GameObject? InitStartGamePrefab(StartBundleRead read)
    {
        read.Thrown?.Throw();
        var bundle = read.Bundle;
        if (bundle == null)
        {
            Log.Warning("StartGame ab:" + LAUNCH_BASE_AB_NAME + " not find!!!");
            return null;
        }

        var prefab = bundle.LoadAsset(LAUNCH_BASE_NAME);
        if (prefab == null)
        {
            Log.Warning("Not find Assets:_LAUNCH_BASE");
            return null;
        }

        var instance = prefab.Instantiate();
        instance.Name = LAUNCH_BASE_NAME;
        return instance;
    }

    private void StartDownloadAb() => m_LaunchStatus = GameLaunchStatus.ALL_READY;

    private void LoadLocalGameConfig() => StartTask(DownloadLocalGameConfig());

    private void LoadRemoteGameConfig() => StartTask(DownloadRemoteGameConfig());

    private void LoadHotAssembly() => StartTask(DownloadHotAssembly());

    private void LoadAOTAssembly() => StartTask(DownLoadAOTAssembly());
}
