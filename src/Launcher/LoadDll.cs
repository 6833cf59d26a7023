using System.Collections;
using Config;
using Engine;
using Engine.Bundles;
using Engine.CodeLoading;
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
    /// True when nothing more happens without the player: a final state, or a notice box that waits
    /// for a press (servers down, network unreachable).
    /// </summary>
    public bool IsSettled => IsFinal(m_LaunchStatus) || (m_LaunchStatus == GameLaunchStatus.LAUNCH_WAIT && m_WaitingForPlayer);

    public static bool IsFinal(GameLaunchStatus status) => status >= GameLaunchStatus.LAUNCHING;

    protected override void Start() => m_LaunchStatus = GameLaunchStatus.DOWNLOAD_LOCAL_GAMECONFIG;

    protected override void Update()
    {
        switch (m_LaunchStatus)
        {
            case GameLaunchStatus.DOWNLOAD_LOCAL_GAMECONFIG:
                m_LaunchStatus = GameLaunchStatus.LAUNCH_WAIT;
                StartTask(DownloadLocalGameConfig());
                break;
            case GameLaunchStatus.INIT_DOCUMENT_CONFIG:
                PanelGameStart.Ins.Init();
                m_LaunchStatus = GameLaunchStatus.LAUNCH_WAIT;
                InitDocument();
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
                    StartTask(DownloadRemoteGameConfig());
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
                m_LaunchStatus = GameLaunchStatus.LAUNCH_WAIT;
                StartTask(DownloadHotAssembly());
                break;
            case GameLaunchStatus.DOWNLOAD_AOT_ASSEMBLY:
                m_LaunchStatus = GameLaunchStatus.LAUNCH_WAIT;
                StartTask(DownLoadAOTAssembly());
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
    /// StartGame descrambles the assembly in place, so it must never run twice: a throw ends the
    /// launch, and a document copy that could not start (cached earlier or just written) is deleted,
    /// so that no start takes it again unasked. Descrambling and loading run off the main thread.
    /// </summary>
    private IEnumerator StartGame()
    {
        Log.Info("============StartGame=======================");
        BackgroundJob<bool>? loading = null;
        Exception? failure = null;
        try
        {
            loading = InitAssembly();
        }
        catch (Exception ex)
        {
            failure = ex;
        }

        if (loading != null)
        {
            yield return loading;
            failure = loading.Error;
        }

        if (failure == null)
        {
            try
            {
                InitStartGamePrefab();
            }
            catch (Exception ex)
            {
                failure = ex;
            }
        }

        if (failure != null)
        {
            Log.Error("StartGame failed: " + failure);
            if (m_AssemblyInDocument)
            {
                BaseHelper.ForceDeleteFile(GameBasePathDefine.CombineDocumentAssemblyPath(HOT_ASSEMBLY_FULL_NAME));
            }

            SetErrorStatus(GameLaunchStatus.ERROR_LOAD_HOT_ASSEMBLY_FAILED);
            yield break;
        }

        // The runtime holds its own copies of everything handed over; the game runs without these.
        s_assetDatas.Clear();
        m_LaunchStatus = GameLaunchStatus.LAUNCHING;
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

    /// <summary>The metadata goes to the runtime here; the assembly is descrambled and loaded by the returned job.</summary>
    private BackgroundJob<bool> InitAssembly()
    {
        LoadMetadataForAOTAssemblies();
        var assemblyData = s_assetDatas[HOT_ASSEMBLY_FULL_NAME];
        return BackgroundJob.Run(() =>
        {
            BaseHelper.XorByteData(assemblyData, secretKeys);
            CodeRuntime.LoadAssembly(assemblyData);
            return true;
        });
    }

    private void InitStartGamePrefab()
    {
        var bundle = AssetBundle.LoadFromFile(GameBasePathDefine.GetLocalAssetBundlePath(LAUNCH_BASE_AB_NAME));
        if (bundle == null)
        {
            Log.Warning("StartGame ab:launch_launchaot.ab not find!!!");
            return;
        }

        var prefab = bundle.LoadAsset(LAUNCH_BASE_NAME);
        if (prefab == null)
        {
            Log.Warning("Not find Assets:_LAUNCH_BASE");
            return;
        }

        var instance = prefab.Instantiate();
        instance.Name = LAUNCH_BASE_NAME;
    }

    private void StartDownloadAb() => m_LaunchStatus = GameLaunchStatus.ALL_READY;

    private void LoadLocalGameConfig() => StartTask(DownloadLocalGameConfig());

    private void LoadRemoteGameConfig() => StartTask(DownloadRemoteGameConfig());

    private void LoadHotAssembly() => StartTask(DownloadHotAssembly());

    private void LoadAOTAssembly() => StartTask(DownLoadAOTAssembly());
}
