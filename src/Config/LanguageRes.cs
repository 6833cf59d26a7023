using System.Globalization;
using Engine;

namespace Config;

/// <summary>
/// The launcher's texts in the player's language: one packaged text resource per language,
/// "Language/cn", "Language/tw" or "Language/en", whose line n is the text of id n.
/// </summary>
public class LanguageRes
{
    public const int DAY = 1;
    public const int CN_TEN_THOUSAND = 2;
    public const int CN_HUNDRED_MILLION = 3;
    public const int INVALID_SERVER_VERSION_FILE = 5;
    public const int INVALID_NET_CONNECT = 6;
    public const int RELEASE_FILE_FAIL_NEED_FIX = 7;
    public const int VERSION_UPDATE_FINISHED = 8;
    public const int BAD_DATA = 9;
    public const int CHECK_UPDATE = 10;
    public const int DOWNLOAD_SUCCESS = 11;
    public const int DOWNLOAD_PROGRESS = 12;
    public const int DOWNLOAD_SERVER_PACKAGE = 13;
    public const int BINARAY_ERROR = 14;
    public const int MAJOR_VERSION_ERROR = 15;
    public const int RELEASE_LOCAL_FILES = 16;
    public const int LOAD_ASSET_BUNDLE_FILES = 17;
    public const int INIT_GAME_DATA = 18;
    public const int LOAD_GAME_CONFIG = 20;
    public const int MESS_BOSS_TITLE = 21;
    public const int MESS_BOSS_RES_DOWNLOAD_FAILURE = 22;
    public const int MESS_BOSS_CONFIG_DOWNLOAD_FAILURE = 23;
    public static int MESS_BOSS_BTN_OK = 24;
    public static int MESS_BOSS_BTN_CANCEL = 25;
    public const int MESS_BOSS_GO_DOWNLOAD = 26;
    public const int MESS_BOSS_VERSION_UPDATE_TITLE = 27;
    public const int MESS_BOSS_VERSION_UPDATE_CONTEXT = 28;
    public const int MESS_BOX_WRITE_FILE_FAILURE = 29;
    public const int MESS_BOX_CHECK_FILE_FAILURE = 30;
    public static int MESS_BOX_RES_UPDATE_CONTEXT = 31;
    public static int KORVEL_EXPLANATION_TEXT = 32;
    public static int KORVEL_PROGRESS_TEXT = 33;

    /// <summary>The notice of a start that refused an update and runs the last verified build.</summary>
    public const int UPDATE_REFUSED_PLAY_INSTALLED = 34;

    /// <summary>The preference that picks the language; the launcher reads it and never writes it.</summary>
    public const string LanguagePreferenceKey = "LANGUAGE";

    /// <summary>The fontconfig language whose CJK face draws a region's Chinese characters, unless the region names another.</summary>
    private const string DefaultCjkFace = "zh-cn";

    private const string LanguageFileFormat = ReleaseLayout.LanguageDirName + "/{0}";

    /// <summary>The language of a device whose system language no entry below names.</summary>
    private const string FallbackLanguage = "en";

    /// <summary>
    /// Every language with packaged texts ("Language/CODE") and a title image: its code, the fontconfig
    /// language whose CJK face draws its text (traditional-script players get the traditional face), and
    /// the system languages that pick it when no preference is stored.
    /// </summary>
    private static readonly (string Code, string CjkFace, SystemLanguage[] SystemLanguages)[] s_languages =
    [
        ("cn", "zh-cn", [SystemLanguage.Chinese, SystemLanguage.ChineseSimplified]),
        ("tw", "zh-tw", [SystemLanguage.ChineseTraditional]),
        (FallbackLanguage, DefaultCjkFace, []),
    ];

    private static string mCurrentLang = string.Empty;
    private static string[] mLanguageTexts = [];

    /// <summary>The text of id in the current language, or the empty text.</summary>
    public static string GetString(int id)
    {
        if (!InitLangText())
        {
            return string.Empty;
        }

        if (id >= 0 && id < mLanguageTexts.Length)
        {
            return mLanguageTexts[id];
        }

        Log.Error(string.Format(CultureInfo.InvariantCulture, "LanguageErr {0} / {1}", id, mLanguageTexts.Length));
        return string.Empty;
    }

    /// <summary>The language codes, in the order of the list above.</summary>
    public static IReadOnlyList<string> LanguageCodes { get; } = Array.ConvertAll(s_languages, l => l.Code);

    /// <summary>The player's region: the "LANGUAGE" preference, or the device's language when none is stored.</summary>
    public static string GetCurrentRegion() => Preferences.GetString(LanguagePreferenceKey, GetSystemDefaultLanguageRes());

    /// <summary>The fontconfig language ("zh-cn", "zh-tw") whose CJK face draws the texts of a region.</summary>
    public static string GetCjkFaceLanguage(string region)
    {
        foreach (var (code, face, _) in s_languages)
        {
            if (code == region)
            {
                return face;
            }
        }

        return DefaultCjkFace;
    }

    /// <summary>The code of the language the device's system language picks ("cn", "tw"), or "en".</summary>
    public static string GetSystemDefaultLanguageRes()
    {
        var system = Device.SystemLanguage;
        foreach (var (code, _, systemLanguages) in s_languages)
        {
            if (Array.IndexOf(systemLanguages, system) >= 0)
            {
                return code;
            }
        }

        return FallbackLanguage;
    }

    private static bool InitLangText()
    {
        if (string.IsNullOrEmpty(mCurrentLang))
        {
            mCurrentLang = Preferences.HasKey(LanguagePreferenceKey)
                ? Preferences.GetString(LanguagePreferenceKey)
                : GetSystemDefaultLanguageRes();
        }

        if (string.IsNullOrEmpty(mCurrentLang))
        {
            Log.Error("LoadLangFail mCurrentLang:" + mCurrentLang);
            return false;
        }

        var path = string.Format(CultureInfo.InvariantCulture, LanguageFileFormat, mCurrentLang);
        // The stored code becomes part of a resource path: only a plain code may name a resource.
        var text = IsLanguageCode(mCurrentLang) ? PackagedResources.LoadText(path, ReadLimits.MaxLanguageFileBytes) : null;
        if (string.IsNullOrEmpty(text))
        {
            Log.Error("LoadLangFail1:" + path);
            return false;
        }

        mLanguageTexts = text.Split('\n');
        return true;
    }

    private static bool IsLanguageCode(string code)
    {
        foreach (var c in code)
        {
            if (!char.IsAsciiLetterOrDigit(c) && c != '-' && c != '_')
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>Forgets the chosen language and the loaded lines, as at the start of a run.</summary>
    internal static void Reset()
    {
        mCurrentLang = string.Empty;
        mLanguageTexts = [];
    }
}
