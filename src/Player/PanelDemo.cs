using Config;
using Engine;
using Ui;

namespace Player;

/// <summary>
/// Drives the start panel as a launch would, for a look at the screen without the launcher: the
/// procedure line, a bar that fills one step per frame and, if asked, the server-down message box.
/// </summary>
public sealed class PanelDemo : Component
{
    /// <summary>Frames the bar takes from 0 to 100 %.</summary>
    public const int FramesToFull = 150;

    private int _frames;

    public bool ShowMessageBox { get; set; }

    /// <summary>Puts the demo on the launcher object.</summary>
    public static Action<GameObject> AddTo(bool showMessageBox) =>
        launcher => launcher.AddComponent<PanelDemo>().ShowMessageBox = showMessageBox;

    protected override void Start()
    {
        Log.Info("PanelDemo: driving the start panel without a launcher");
        var panel = PanelGameStart.Ins;
        panel.Init();
        panel.SetProgressValue(0);
        if (ShowMessageBox)
        {
            panel.ShowMessageBox(LanguageRes.GetString(LanguageRes.INVALID_SERVER_VERSION_FILE), null, static () => { });
        }
    }

    protected override void Update()
    {
        if (_frames >= FramesToFull)
        {
            return;
        }

        _frames++;
        PanelGameStart.Ins.SetProgressValue(_frames / (float)FramesToFull);
        if (_frames == FramesToFull)
        {
            PanelGameStart.Ins.SetProcedureText(LanguageRes.GetString(LanguageRes.INIT_GAME_DATA));
            Log.Info("PanelDemo: progress complete");
        }
    }
}
