/*
 * Checks the table LoadDll.States and the lookups beside it, IsFinal, ErrorTextId and Explain,
 * without starting a launch. The table's shape is pinned by its rows' modes: those that run a step
 * need a name, an entry action and an end for a throw, and the others must have no entry action.
 * The lookups are then compared with enum ranges, a fixed list of pairs and fragments of the
 * explanations. A new GameLaunchStatus value reaches the tests that enumerate the enum by itself,
 * but ErrorTexts has to be extended by hand.
 */
using Config;
using Engine;

namespace Launcher.Tests;

/// <summary>The table of states, read without a world: its shape, the error states' texts, the explanations.</summary>
public sealed class LaunchTableTests
{
    [Fact]
    public void Table_OneRowPerState_InTheOrderOfTheirNumbers()
    {
        // Enum.GetValues returns ascending numbers and Assert.Equal compares in sequence, so a
        // missing, doubled or misplaced row fails.
        Assert.Equal(Enum.GetValues<GameLaunchStatus>(), LoadDll.States.Select(s => s.Status));
    }

    [Fact]
    public void Table_EveryStepHasANameAndAThrowEndsInAnErrorState()
    {
        Assert.All(LoadDll.States.Where(s => s.Mode is StepMode.Waits or StepMode.Once), state =>
        {
            Assert.False(string.IsNullOrEmpty(state.Step), state.Status.ToString());
            Assert.NotNull(state.Enter);
            // LAUNCHING is final too, so it is excluded by name: a step that throws must not end
            // as a running game.
            Assert.True(state.ThrowEndsIn is { } endsIn && LoadDll.IsFinal(endsIn) && endsIn != GameLaunchStatus.LAUNCHING, state.Status + " ends a throw in " + state.ThrowEndsIn);
        });
        Assert.All(LoadDll.States.Where(s => s.Mode is StepMode.None or StepMode.PassesOn or StepMode.Final), state => Assert.Null(state.Enter));
    }

    /// <summary>Of the states callers know (0 to 16), the game running and the error states are final, as their numbers said.</summary>
    [Fact]
    public void IsFinal_LaunchingAndTheErrorStates()
    {
        // Values above 16 are cut off because the comparison by number below is claimed only up to
        // there.
        var known = Enum.GetValues<GameLaunchStatus>().Where(s => s <= GameLaunchStatus.ERROR_WEBGL_LOAD_AB_FAILED).ToArray();
        // Both sides keep ascending order, so the final states must be exactly the unbroken tail
        // that starts at LAUNCHING.
        Assert.Equal(known.Where(s => s >= GameLaunchStatus.LAUNCHING), known.Where(LoadDll.IsFinal));
        // A number outside the enum must give false, not an exception.
        Assert.False(LoadDll.IsFinal((GameLaunchStatus)999));
    }

    /// <summary>
    /// Null means no error text, which holds for two error states as well as the working ones. Two
    /// download failures share one text, so a text does not identify its state.
    /// </summary>
    public static TheoryData<GameLaunchStatus, int?> ErrorTexts => new()
    {
        { GameLaunchStatus.ERROR_INIT_REMOTE_GAMECONFIG_FAILED, LanguageRes.MESS_BOSS_CONFIG_DOWNLOAD_FAILURE },
        { GameLaunchStatus.ERROR_LOAD_HOT_ASSEMBLY_FAILED, LanguageRes.MESS_BOSS_RES_DOWNLOAD_FAILURE },
        { GameLaunchStatus.ERROR_LOAD_HOT_ASSEMBLY_NOT_MATCHD_SEVER, LanguageRes.MESS_BOX_CHECK_FILE_FAILURE },
        { GameLaunchStatus.ERROR_WRITE_ASSEMBLY_TO_DOCUMENT, LanguageRes.MESS_BOX_WRITE_FILE_FAILURE },
        { GameLaunchStatus.ERROR_LOAD_AOT_ASSEMBLY_FAILED, LanguageRes.MESS_BOSS_RES_DOWNLOAD_FAILURE },
        { GameLaunchStatus.ERROR_INIT_LOCAL_GAMECONFIG_FAILED, null },
        { GameLaunchStatus.ERROR_WEBGL_LOAD_AB_FAILED, null },
        { GameLaunchStatus.LAUNCH_WAIT, null },
        { GameLaunchStatus.DOWNLOAD_REMOTE_GAMECONFIG, null },
        { GameLaunchStatus.CHECK_SERVER, null },
        { GameLaunchStatus.DOWNLOAD_HOT_ASSEMBLY, null },
        { GameLaunchStatus.ALL_READY, null },
        { GameLaunchStatus.LAUNCHING, null },
    };

    /// <summary>SetErrorStatus shows an error state's own text; a working state's text (20, 5) is its step's, never an error's.</summary>
    [Theory]
    [MemberData(nameof(ErrorTexts))]
    public void ErrorTextId_ErrorStatesOnly(GameLaunchStatus status, int? textId)
    {
        Assert.Equal(textId, LoadDll.ErrorTextId(status));
    }

    [Fact]
    public void Explain_EveryFinalStateButLaunchingNamesItsCause_WorkingStatesDidNotSettle()
    {
        // The made-up paths let the assertions below show that the text quotes this device's
        // folders.
        var device = new DeviceInfo { PackagedDataPath = "/no/such/data", PersistentDataPath = "/no/such/persistent" };

        Assert.Null(LoadDll.Explain(GameLaunchStatus.LAUNCHING, device, waitingForPlayer: false));
        Assert.All(Enum.GetValues<GameLaunchStatus>().Where(s => LoadDll.IsFinal(s) && s != GameLaunchStatus.LAUNCHING), status =>
            Assert.DoesNotContain("did not settle", LoadDll.Explain(status, device, waitingForPlayer: false)));
        // The explanation must name the state the launch was stuck in, not only say that it was
        // stuck.
        Assert.Contains("did not settle in the frames it was given (it was at DOWNLOAD_HOT_ASSEMBLY)",
            LoadDll.Explain(GameLaunchStatus.DOWNLOAD_HOT_ASSEMBLY, device, waitingForPlayer: false));
        Assert.Contains("waits for the player", LoadDll.Explain(GameLaunchStatus.LAUNCH_WAIT, device, waitingForPlayer: true));
        Assert.Contains("no gameconfig.xml in /no/such/data", LoadDll.Explain(GameLaunchStatus.ERROR_INIT_LOCAL_GAMECONFIG_FAILED, device, waitingForPlayer: false));
        Assert.Contains("/no/such/persistent", LoadDll.Explain(GameLaunchStatus.ERROR_WRITE_ASSEMBLY_TO_DOCUMENT, device, waitingForPlayer: false));
    }
}
