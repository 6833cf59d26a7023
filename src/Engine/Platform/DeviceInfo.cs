/*
 * Holds the facts about device and application that running code asks for, and works out the
 * user's language from the operating system or from text. A DeviceInfo carries settable values
 * with desktop defaults, and the static Device class reads them through World.Current on each
 * access, so a changed value shows at the next read. SystemLanguages supplies the default language
 * when a DeviceInfo is built: it picks a locale name and reduces it to a SystemLanguage. TryParse
 * reuses that reduction for text that is not an enum name.
 */
using System.Globalization;

namespace Engine;

public enum RuntimePlatform
{
    /// <summary>The desktop player.</summary>
    Desktop,

    /// <summary>The Android player (simulated on the desktop).</summary>
    Android,

    /// <summary>The iOS player (simulated on the desktop).</summary>
    IPhonePlayer,
}

public enum SystemLanguage
{
    /// <summary>
    /// The zero value, so also the default; FromLocaleName returns it for languages it does not
    /// map, which TryParse reports as failure.
    /// </summary>
    Unknown,
    /// <summary>
    /// The result for a "zh" locale whose script and region point to neither form below.
    /// </summary>
    Chinese,
    ChineseSimplified,
    ChineseTraditional,
    English,
    French,
    German,
    Japanese,
    Korean,
    Russian,
    Spanish,
    Portuguese,
    Italian,
    Thai,
    Vietnamese,
    Indonesian,
    Arabic,
}

/// <summary>Facts about the device and the application that the running code may ask for.</summary>
public sealed class DeviceInfo
{
    /// <summary>Read-only data packaged with the application.</summary>
    public string PackagedDataPath { get; set; } = Path.Combine(AppContext.BaseDirectory, "Data");

    /// <summary>The application's private writable directory that survives restarts.</summary>
    public string PersistentDataPath { get; set; } = DefaultPersistentDataPath();

    /// <summary>A writable directory that the system may clear.</summary>
    public string TemporaryCachePath { get; set; } = Path.Combine(Path.GetTempPath(), "morvu-launcher");

    public RuntimePlatform Platform { get; set; } = RuntimePlatform.Desktop;

    public bool IsPlaying { get; set; } = true;

    /// <summary>
    /// Worked out once, while the instance is built; later changes to the environment do not reach
    /// it.
    /// </summary>
    public SystemLanguage SystemLanguage { get; set; } = SystemLanguages.FromOperatingSystem();

    /// <summary>Screen (window) size in pixels; the driver keeps it current.</summary>
    public int ScreenWidth { get; set; } = 540;

    public int ScreenHeight { get; set; } = 960;

    public static string DefaultPersistentDataPath()
    {
        // DoNotVerify returns the path even when the folder does not exist, and nothing here
        // creates it.
        var root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        if (string.IsNullOrEmpty(root))
        {
            root = Path.Combine(Path.GetTempPath(), "morvu-data");
        }

        return Path.Combine(root, "morvu-launcher");
    }
}

public static class SystemLanguages
{
    /// <summary>The language of the user's locale: LC_ALL, LC_MESSAGES or LANG, else the UI culture.</summary>
    public static SystemLanguage FromOperatingSystem()
    {
        // The order is the precedence: the first variable with a usable value decides, even when
        // it maps to Unknown.
        foreach (var variable in new[] { "LC_ALL", "LC_MESSAGES", "LANG" })
        {
            var value = Environment.GetEnvironmentVariable(variable);
            if (!string.IsNullOrEmpty(value) && value != "C" && value != "POSIX")
            {
                return FromLocaleName(value);
            }
        }

        return FromLocaleName(CultureInfo.CurrentUICulture.Name);
    }

    /// <summary>Maps "zh_CN.UTF-8", "zh-Hant-TW", "fr-FR" and the like to a language.</summary>
    public static SystemLanguage FromLocaleName(string locale)
    {
        // Drops the encoding and modifier and unifies the separators: "zh_CN.UTF-8" becomes
        // "zh-cn", then the parts "zh" and "cn". The comparisons below rely on the lower case.
        var name = locale.Split('.', '@')[0].Replace('_', '-').ToLowerInvariant();
        var parts = name.Split('-', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0)
        {
            // Reached when nothing stands before the encoding, as in "" or ".UTF-8".
            return SystemLanguage.Unknown;
        }

        if (parts[0] == "zh")
        {
            if (parts.Contains("hant") || parts.Contains("tw") || parts.Contains("hk") || parts.Contains("mo"))
            {
                return SystemLanguage.ChineseTraditional;
            }

            if (parts.Contains("hans") || parts.Contains("cn") || parts.Contains("sg"))
            {
                return SystemLanguage.ChineseSimplified;
            }

            return SystemLanguage.Chinese;
        }

        // Only the language part counts here, so "pt-BR" and "pt-PT" both give Portuguese.
        return parts[0] switch
        {
            "en" => SystemLanguage.English,
            "fr" => SystemLanguage.French,
            "de" => SystemLanguage.German,
            "ja" => SystemLanguage.Japanese,
            "ko" => SystemLanguage.Korean,
            "ru" => SystemLanguage.Russian,
            "es" => SystemLanguage.Spanish,
            "pt" => SystemLanguage.Portuguese,
            "it" => SystemLanguage.Italian,
            "th" => SystemLanguage.Thai,
            "vi" => SystemLanguage.Vietnamese,
            "id" => SystemLanguage.Indonesian,
            "ar" => SystemLanguage.Arabic,
            _ => SystemLanguage.Unknown,
        };
    }

    public static bool TryParse(string text, out SystemLanguage language)
    {
        // Enum.TryParse also accepts numbers, so IsDefined is needed to turn away one such as
        // "99". "Unknown" itself is a defined name and returns true, while an unmapped locale
        // returns false below. The text must not be null, because FromLocaleName splits it.
        if (Enum.TryParse(text, ignoreCase: true, out language) && Enum.IsDefined(language))
        {
            return true;
        }

        language = FromLocaleName(text);
        return language != SystemLanguage.Unknown;
    }
}

/// <summary>The current world's device facts.</summary>
public static class Device
{
    public static string PackagedDataPath => World.Current.Device.PackagedDataPath;

    public static string PersistentDataPath => World.Current.Device.PersistentDataPath;

    public static string TemporaryCachePath => World.Current.Device.TemporaryCachePath;

    public static RuntimePlatform Platform => World.Current.Device.Platform;

    public static bool IsPlaying => World.Current.Device.IsPlaying;

    public static SystemLanguage SystemLanguage => World.Current.Device.SystemLanguage;

    public static int ScreenWidth => World.Current.Device.ScreenWidth;

    public static int ScreenHeight => World.Current.Device.ScreenHeight;
}
