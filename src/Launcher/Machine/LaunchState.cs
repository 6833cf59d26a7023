using System.Collections;
using Engine;

namespace Launcher;

/// <summary>How the dispatch treats the state while its step runs.</summary>
internal enum StepMode
{
    /// <summary>No step: a state that waits for a step or for the player; the dispatch does nothing.</summary>
    None,

    /// <summary>A final state: the game runs, or the launch failed; nothing leaves it.</summary>
    Final,

    /// <summary>The state becomes <see cref="GameLaunchStatus.LAUNCH_WAIT"/>, then the step starts; the step writes the next state.</summary>
    Waits,

    /// <summary>No step: the dispatch writes the next state.</summary>
    PassesOn,

    /// <summary>The state stays while the step runs, and the step runs once per launch (the hand-over descrambles in place).</summary>
    Once,
}

/// <summary>
/// One row of the launch: a state, the step the dispatch starts in it, the state a throw of that step
/// ends in, the text the state puts on the procedure line and the plain-words reason the Player prints
/// when a launch ends there.
/// </summary>
/// <param name="Step">The step's name, as the log names it.</param>
/// <param name="Enter">
/// Starts the step: work done within the frame, then the task that goes on, or null when the work ended
/// in the frame (it has written the next state itself).
/// </param>
/// <param name="ThrowEndsIn">The final state a throw of the step ends the launch in.</param>
/// <param name="TextId">The procedure text: an error state's, shown whenever it is set; a working state's, shown by its step.</param>
/// <param name="Explain">For a final state: why the launch ended there, naming the file or address.</param>
/// <param name="PassesTo">The next state of a state without a step.</param>
internal sealed record LaunchState(
    GameLaunchStatus Status,
    StepMode Mode,
    string? Step = null,
    Func<LoadDll, IEnumerator?>? Enter = null,
    GameLaunchStatus? ThrowEndsIn = null,
    int? TextId = null,
    Func<DeviceInfo, string>? Explain = null,
    GameLaunchStatus? PassesTo = null);
