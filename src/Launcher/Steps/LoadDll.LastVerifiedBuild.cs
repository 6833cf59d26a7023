using Config;
using Engine;
using Ui;

namespace Launcher;

public partial class LoadDll
{
    /// <summary>
    /// What the CDN offered is refused, and that never costs the player the game: this start runs the
    /// last verified build (the document copy while the kept signed configuration vouches for it, else
    /// the packaged build against the package's own MD5). One warning names the reason, the panel says
    /// so without waiting for the player, and nothing is recorded, so the next start tries again.
    /// </summary>
    private void RefuseUpdate(string reason, GameLaunchStatus next)
    {
        Log.Warning(reason + "; the last verified build runs, the next start tries the update again");
        ReportRefusal(reason);
        m_Run.UpdateRefused = true;
        PanelGameStart.Ins.SetProcedureText(LanguageRes.GetString(LanguageRes.UPDATE_REFUSED_PLAY_INSTALLED));
        MoveTo(next);
    }
}
