using Cdn;
using Cli;
using Engine;

namespace Player;

/// <summary>
/// The built-in demo's CDN: the CdnTree/ folder that the build packs beside the Player, served in-process on
/// a free 127.0.0.1 port; the host points the packaged "cdn" entry at it. A package given with --data
/// keeps its own "cdn" entry.
/// </summary>
public static class DemoCdn
{
    public const string TreeDirName = "CdnTree";

    /// <summary>How long the update's download lasts in a window, so that the bar can be watched.</summary>
    public const double VisibleDownloadSeconds = 3;

    /// <summary>The CDN, or null when the run has a package of its own or the Player ships no tree.</summary>
    public static DevCdn? Start(PlayerOptions options, Logger logger)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(logger);
        var tree = Path.Combine(AppContext.BaseDirectory, TreeDirName);
        if (options.PackagedDataPath != null || !Directory.Exists(tree))
        {
            return null;
        }

        DevCdn cdn;
        try
        {
            cdn = new DevCdn(tree);
        }
        catch (System.Net.HttpListenerException ex)
        {
            throw new ToolFailureException("cannot start the demo CDN on 127.0.0.1: " + ex.Message);
        }

        // Headless runs are on virtual time: a slow answer would cost real seconds and show nothing.
        if (!options.Headless)
        {
            var largest = Directory.EnumerateFiles(tree, "*", SearchOption.AllDirectories).Max(f => new FileInfo(f).Length);
            cdn.BytesPerSecond = Math.Max(1024, (long)(largest / VisibleDownloadSeconds));
        }

        logger.Info($"Demo CDN: serving {tree} at {cdn.BaseUrl}" +
            (cdn.BytesPerSecond is { } rate ? $", at most {rate / 1024} KiB/s" : string.Empty));
        cdn.Served += line => logger.Info("Demo CDN: " + line);
        return cdn;
    }
}
