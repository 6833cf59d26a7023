namespace Config;

/// <summary>
/// Caps on what the launcher reads from files and servers, so that no answer, however large, can
/// exhaust memory or freeze a frame. Real configurations are a few hundred bytes and language files
/// a few kilobytes.
/// </summary>
public static class ReadLimits
{
    public const int DefaultMaxBytes = 64 * 1024;

    /// <summary>Largest packaged, document or remote "gameconfig.xml" that is read; a larger one is a failed read.</summary>
    public static int MaxConfigBytes { get; set; } = DefaultMaxBytes;

    /// <summary>Largest language file that is read; a larger one counts as missing.</summary>
    public static int MaxLanguageFileBytes { get; set; } = DefaultMaxBytes;
}
