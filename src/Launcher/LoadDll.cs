using Engine;
using Engine.Bundles;

namespace Launcher;

/// <summary>
/// The launcher: a state machine over <see cref="GameLaunchStatus"/>, one state per frame, from the
/// packaged configuration to the game's start object. Each state's step, error state, text and
/// explanation are one row of the table (<c>Machine/LoadDll.States.cs</c>); the steps are in
/// <c>Steps/</c>, the checks that decide what may run in <c>Trust/</c>.
/// </summary>
public partial class LoadDll : Component
{
    private GameLaunchStatus m_LaunchStatus = GameLaunchStatus.LAUNCH_WAIT;

    /// <summary>Everything this launch has learnt so far beyond its state.</summary>
    private readonly LaunchRun m_Run = new();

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
    public bool IsSettled =>
        (IsFinal(m_LaunchStatus) && !m_Run.WatchingStartObject)
        || (m_LaunchStatus == GameLaunchStatus.LAUNCH_WAIT && m_Run.Wait == LaunchWait.Player);

    /// <summary>The build that runs has not proved itself healthy yet: its trial is still counting.</summary>
    public bool IsOnTrial => m_Run.OnTrial;

    /// <summary>
    /// The host ends in order (its window closed, its frames run) while the build is on trial: that
    /// is no failed start. The marker goes and nothing is recorded; the next start is on trial again.
    /// </summary>
    public void EndTrialInOrder()
    {
        if (m_Run.OnTrial)
        {
            BuildTrial.Abandon(m_Run.AssemblySha256);
        }
    }

    protected override void Start() => MoveTo(GameLaunchStatus.DOWNLOAD_LOCAL_GAMECONFIG);

    // The launcher's own operations besides the dispatch; it starts the steps itself.
    private void StartDownloadAb() => MoveTo(GameLaunchStatus.ALL_READY);

    private void LoadLocalGameConfig() => StartTask(DownloadLocalGameConfig());

    private void LoadRemoteGameConfig() => StartTask(DownloadRemoteGameConfig());

    private void LoadHotAssembly() => StartTask(DownloadHotAssembly());

    private void LoadAOTAssembly() => StartTask(DownLoadAOTAssembly());
}
