namespace Config;

/// <summary>
/// Keys of "gameconfig.xml" that the store reads through private names and the Pack tool writes:
/// fixed by the stored and served files, so defined once here. The store's public keys
/// (<see cref="GameConfigData.AssemblyMd5"/> and the others) are defined on it.
/// </summary>
public static class GameConfigKeys
{
    public const string Version = "version";
    public const string PackageName = "pkgname";
    public const string Timestamp = "timestamp";
    public const string Cdn = "cdn";
    public const string Region = "region";
    public const string SkipDownloadGameConfig = "skipDownloadGameConfig";
    public const string SkipPatch = "skipPatch";
    public const string ServerDown = "serverDown";
    public const string Currency = "currency";

    /// <summary>The release channel: packaged, the device's default channel; signed, the channel the configuration is for (absent: the default).</summary>
    public const string Channel = "channel";

    /// <summary>Signed: the launch-report collector the launcher sends to, and the share of successful events it sends.</summary>
    public const string ReportUrl = "reportUrl";

    public const string ReportSuccessRate = "reportSuccessRate";
}
