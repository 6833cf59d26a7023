namespace Engine.Testing;

/// <summary>
/// Versions for the releases a test publishes into one CDN tree: each new build one above the last,
/// since Pack refuses a version not above the one the tree serves; the same build again keeps its own.
/// </summary>
public sealed class ReleaseVersions
{
    private readonly List<string> _builds = [];

    /// <summary>"1.0.N", N the build's place among the builds published so far.</summary>
    public string Of(string build)
    {
        if (!_builds.Contains(build))
        {
            _builds.Add(build);
        }

        return "1.0." + _builds.IndexOf(build).ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
