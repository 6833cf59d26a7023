using Config;
using Engine;
using Ui;

namespace Launcher;

/// <summary>The launch as one table: every state's step, the state a throw of it ends in, its text and its explanation.</summary>
public partial class LoadDll
{
    private static readonly LaunchState[] s_States =
    [
        new(GameLaunchStatus.LAUNCH_WAIT, StepMode.None),
        new(GameLaunchStatus.DOWNLOAD_LOCAL_GAMECONFIG, StepMode.Waits, nameof(DownloadLocalGameConfig),
            l => l.DownloadLocalGameConfig(), GameLaunchStatus.ERROR_INIT_LOCAL_GAMECONFIG_FAILED),
        // The document directory is prepared here: a throw counts as a failed write to it.
        new(GameLaunchStatus.INIT_DOCUMENT_CONFIG, StepMode.Waits, nameof(InitDocument),
            l =>
            {
                PanelGameStart.Ins.Init();
                return l.InitDocument();
            },
            GameLaunchStatus.ERROR_WRITE_ASSEMBLY_TO_DOCUMENT),
        new(GameLaunchStatus.DOWNLOAD_REMOTE_GAMECONFIG, StepMode.Waits, nameof(DownloadRemoteGameConfig),
            l => l.EnterRemoteGameConfig(), GameLaunchStatus.ERROR_INIT_REMOTE_GAMECONFIG_FAILED, LanguageRes.LOAD_GAME_CONFIG),
        // The server-down flag is part of the remote configuration.
        new(GameLaunchStatus.CHECK_SERVER, StepMode.Waits, nameof(CheckServer),
            l => l.CheckServer(), GameLaunchStatus.ERROR_INIT_REMOTE_GAMECONFIG_FAILED, LanguageRes.INVALID_SERVER_VERSION_FILE),
        new(GameLaunchStatus.DOWNLOAD_HOT_ASSEMBLY, StepMode.Waits, nameof(DownloadHotAssembly),
            l => l.EnterHotAssembly(), GameLaunchStatus.ERROR_LOAD_HOT_ASSEMBLY_FAILED),
        new(GameLaunchStatus.DOWNLOAD_AOT_ASSEMBLY, StepMode.Waits, nameof(DownLoadAOTAssembly),
            l => l.DownLoadAOTAssembly(), GameLaunchStatus.ERROR_LOAD_AOT_ASSEMBLY_FAILED),
        // Bundles are not fetched: the state passes straight on.
        new(GameLaunchStatus.DOWNLOAD_AB, StepMode.PassesOn, PassesTo: GameLaunchStatus.ALL_READY),
        new(GameLaunchStatus.ALL_READY, StepMode.Once, nameof(StartGame),
            l => l.StartGame(), GameLaunchStatus.ERROR_LOAD_HOT_ASSEMBLY_FAILED),
        new(GameLaunchStatus.LAUNCHING, StepMode.Final),
        new(GameLaunchStatus.ERROR_INIT_LOCAL_GAMECONFIG_FAILED, StepMode.Final,
            Explain: device => File.Exists(Path.Combine(device.PackagedDataPath, ReleaseLayout.GameConfigName))
                ? $"the packaged configuration {Path.Combine(device.PackagedDataPath, ReleaseLayout.GameConfigName)} could not be read"
                : $"no {ReleaseLayout.GameConfigName} in {device.PackagedDataPath}: is this a Pack data folder? (--data DIR)"),
        new(GameLaunchStatus.ERROR_INIT_REMOTE_GAMECONFIG_FAILED, StepMode.Final, TextId: LanguageRes.MESS_BOSS_CONFIG_DOWNLOAD_FAILURE,
            Explain: _ => $"the remote configuration {GameBasePathDefine.REMOTE_GAMECONFIG_CDN_FULLPATH} could not be fetched or was refused"),
        new(GameLaunchStatus.ERROR_LOAD_HOT_ASSEMBLY_FAILED, StepMode.Final, TextId: LanguageRes.MESS_BOSS_RES_DOWNLOAD_FAILURE,
            Explain: _ => $"the game assembly {ReleaseLayout.HotAssemblyName} could not be fetched, or the runtime refused it"),
        new(GameLaunchStatus.ERROR_LOAD_HOT_ASSEMBLY_NOT_MATCHD_SEVER, StepMode.Final, TextId: LanguageRes.MESS_BOX_CHECK_FILE_FAILURE,
            Explain: _ => $"the game assembly {ReleaseLayout.HotAssemblyName} does not match the hash its configuration names"),
        new(GameLaunchStatus.ERROR_WRITE_ASSEMBLY_TO_DOCUMENT, StepMode.Final, TextId: LanguageRes.MESS_BOX_WRITE_FILE_FAILURE,
            Explain: device => $"the persistent data directory {device.PersistentDataPath} could not be prepared"),
        new(GameLaunchStatus.ERROR_LOAD_AOT_ASSEMBLY_FAILED, StepMode.Final, TextId: LanguageRes.MESS_BOSS_RES_DOWNLOAD_FAILURE,
            Explain: device => $"an AOT metadata file below {Path.Combine(device.PackagedDataPath, ReleaseLayout.PlatformAssemblyDir)} is missing or unreadable"),
        new(GameLaunchStatus.ERROR_WEBGL_LOAD_AB_FAILED, StepMode.Final,
            Explain: device => $"the start bundle {Path.Combine(device.PackagedDataPath, ReleaseLayout.LaunchBundleFile)} could not be loaded"),
    ];

    /// <summary>Every state's row, in the order of the states' numbers.</summary>
    internal static IReadOnlyList<LaunchState> States => s_States;

    /// <summary>The row of a state.</summary>
    internal static LaunchState StateOf(GameLaunchStatus status) => s_States[(int)status];

    /// <summary>Final states: the game runs (<see cref="GameLaunchStatus.LAUNCHING"/>) or the launch failed; nothing leaves them.</summary>
    public static bool IsFinal(GameLaunchStatus status) =>
        (uint)status < (uint)s_States.Length && s_States[(int)status].Mode == StepMode.Final;

    /// <summary>The text <see cref="SetErrorStatus"/> shows for a state: an error state's own, none for any other.</summary>
    internal static int? ErrorTextId(GameLaunchStatus status) =>
        IsFinal(status) && status != GameLaunchStatus.LAUNCHING ? StateOf(status).TextId : null;

    /// <summary>
    /// Why a launch that ended in this state did not start the game, in plain words; null for
    /// <see cref="GameLaunchStatus.LAUNCHING"/>. A launch still in a working state did not settle.
    /// </summary>
    public static string? Explain(GameLaunchStatus status, DeviceInfo device, bool waitingForPlayer)
    {
        ArgumentNullException.ThrowIfNull(device);
        if (status == GameLaunchStatus.LAUNCHING)
        {
            return null;
        }

        if (StateOf(status).Explain is { } explain)
        {
            return explain(device);
        }

        return waitingForPlayer
            ? "the launch waits for the player to answer a notice on the start panel (the servers are down, or the network failed)"
            : $"the launch did not settle in the frames it was given (it was at {status})";
    }
}
