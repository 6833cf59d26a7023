using System.Collections;
using Engine;
using Ui;

namespace Launcher;

/// <summary>
/// The machine: one state handled per frame, by its row of the table. Every step runs under the same
/// guard, and only the machine writes the state (<see cref="MoveTo"/> and <see cref="SetErrorStatus"/>).
/// </summary>
public partial class LoadDll
{
    /// <summary>The rows the dispatch runs: the table, unless a test puts a step of its own in a row.</summary>
    internal IReadOnlyList<LaunchState> Rows { get; set; } = s_States;

    protected override void Update()
    {
        var state = Rows[(int)m_LaunchStatus];
        switch (state.Mode)
        {
            case StepMode.PassesOn:
                MoveTo(state.PassesTo!.Value);
                break;
            case StepMode.Waits:
                MoveTo(GameLaunchStatus.LAUNCH_WAIT);
                RunStep(state);
                break;
            case StepMode.Once when m_Run.BegunOnce.Add(state.Status):
                RunStep(state);
                break;
        }
    }

    /// <summary>
    /// Starts a state's step. A step that throws (a fault of ours, or input no check foresaw), in the
    /// frame or in a later step of its task, ends the launch in the state its row names, with that
    /// state's text and one error line, instead of leaving it waiting for good.
    /// </summary>
    private void RunStep(LaunchState state)
    {
        IEnumerator? task;
        try
        {
            task = state.Enter!(this);
        }
        catch (Exception ex)
        {
            StepThrew(state, ex);
            return;
        }

        if (task != null)
        {
            StartTask(task, ex => StepThrew(state, ex));
        }
    }

    private void StepThrew(LaunchState state, Exception thrown)
    {
        if (IsFinal(m_LaunchStatus))
        {
            // The launch has ended already (the game may be running): a final state stands.
            Log.Exception(thrown, "Launch step " + state.Step + " failed after the launch ended in " + m_LaunchStatus);
            return;
        }

        var failure = state.ThrowEndsIn!.Value;
        Log.Exception(thrown, "Launch step " + state.Step + " failed, " + failure);
        SetErrorStatus(failure);
    }

    /// <summary>The next state; a final state is never left.</summary>
    private void MoveTo(GameLaunchStatus next)
    {
        if (IsFinal(m_LaunchStatus) && next != m_LaunchStatus)
        {
            Log.Error("The launch ended in " + m_LaunchStatus + ": " + next + " ignored");
            return;
        }

        if (next != GameLaunchStatus.LAUNCH_WAIT)
        {
            m_Run.Wait = LaunchWait.Step;
        }

        m_LaunchStatus = next;
    }

    /// <summary>Parks in <see cref="GameLaunchStatus.LAUNCH_WAIT"/> until the player answers the notice box.</summary>
    private void WaitForPlayer()
    {
        MoveTo(GameLaunchStatus.LAUNCH_WAIT);
        m_Run.Wait = LaunchWait.Player;
    }

    /// <summary>Sets the state and shows an error state's text on the procedure line; logs nothing.</summary>
    private void SetErrorStatus(GameLaunchStatus status)
    {
        MoveTo(status);
        if (ErrorTextId(status) is { } textId)
        {
            PanelGameStart.Ins.SetProcedureText(Config.LanguageRes.GetString(textId));
        }
    }
}
