namespace Cli;

/// <summary>The work folders that tools make below the system's temporary folder (TMPDIR).</summary>
public static class TemporaryFolder
{
    /// <summary>Runs <paramref name="make"/>, which makes such a folder; one that cannot be made fails in one line naming the temporary folder.</summary>
    public static T Make<T>(Func<T> make)
    {
        ArgumentNullException.ThrowIfNull(make);
        try
        {
            return make();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new ToolFailureException($"cannot make a work folder in the temporary folder {Path.GetTempPath()}: {ex.Message} (TMPDIR names another)");
        }
    }
}
