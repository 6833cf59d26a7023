namespace Engine;

/// <summary>
/// For game code: a new build runs on trial until it says that it works. Call
/// <see cref="ReportHealthy"/> once the game is past its own start (its first screen drawn, its
/// services answered); until then, or until the trial's time has run, a start that ends counts
/// against the build, and a build that fails its trial twice is not started again.
/// </summary>
public static class GameHealth
{
    /// <summary>The build works: its trial ends here. Safe to call more than once and from any thread.</summary>
    public static void ReportHealthy() => World.Current.ReportHealthy();
}
