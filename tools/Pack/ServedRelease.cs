using Config;

namespace Pack;

/// <summary>
/// What a CDN tree serves now on one package's channel: its configuration as the tree holds it, read
/// once for everything a pack asks of it (the serial to rise above, the version not to go below, the
/// rollout and control to carry on, the release to halt).
/// </summary>
internal sealed record ServedRelease(string CdnTree, string Package, string Channel, string ConfigPath, byte[] Bytes, SignedGameConfig Config)
{
    /// <summary>The served configuration; null when the tree serves none on the channel, or one that does not parse.</summary>
    public static ServedRelease? Read(string cdnTree, string package, string channel)
    {
        var path = Path.Combine(cdnTree, ReleaseLayout.CdnGameConfigFile(package, channel));
        if (!File.Exists(path))
        {
            return null;
        }

        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new PackException($"cannot read {path}, which the CDN tree serves now: {ex.Message}");
        }

        var config = SignedGameConfig.Read(bytes, [], "Pack", out var status);
        return status > 0 ? new ServedRelease(cdnTree, package, channel, path, bytes, config) : null;
    }
}
