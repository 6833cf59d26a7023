/*
 * Checks how LanguageRes settles on a language code and returns one line of that language's text
 * resource by id. A test first builds a ConfigWorld, over the shipped data or over resources it
 * writes itself, then may store a language preference, and only then calls GetString. That order
 * matters because the first lookup that finds a non-empty code keeps it. A failed lookup returns
 * an empty string, so the tests read the world's captured log lines to tell the causes apart.
 */
using System.Text;
using Engine;

namespace Config.Tests;

public sealed class LanguageResTests
{
    /// <summary>
    /// Reads the file directly instead of through LanguageRes, so the expected texts do not depend
    /// on the code under test. Index n of the result is the text of id n.
    /// </summary>
    private static string[] ShippedLines(string code) =>
        File.ReadAllText(Path.Combine(ConfigWorld.ShippedDataPath, ReleaseLayout.LanguageDirName, code + ".txt")).Split('\n');

    private static ConfigWorld Shipped(SystemLanguage language) => new(d =>
    {
        d.PackagedDataPath = ConfigWorld.ShippedDataPath;
        d.SystemLanguage = language;
    });

    /// <summary>A world whose packaged data holds only the given resources.</summary>
    private static ConfigWorld WithResources(params (string Path, string Text)[] resources)
    {
        // The world comes first because its device supplies the folder to write in. The caller has
        // to dispose it.
        var world = new ConfigWorld();
        foreach (var (path, text) in resources)
        {
            var file = Path.Combine(world.Device.PackagedDataPath, path + ".txt");
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllText(file, text, new UTF8Encoding(false));
        }

        return world;
    }

    /// <summary>
    /// Chinese without a stated script maps to "cn", and languages with no resource of their own
    /// fall back to "en".
    /// </summary>
    [Theory]
    [InlineData(SystemLanguage.Chinese, "cn")]
    [InlineData(SystemLanguage.ChineseSimplified, "cn")]
    [InlineData(SystemLanguage.ChineseTraditional, "tw")]
    [InlineData(SystemLanguage.English, "en")]
    [InlineData(SystemLanguage.French, "en")]
    [InlineData(SystemLanguage.Japanese, "en")]
    [InlineData(SystemLanguage.Unknown, "en")]
    public void GetString_NoPreference_ReadsTheResourceOfTheSystemLanguage(SystemLanguage language, string code)
    {
        using var world = Shipped(language);

        Assert.Equal(code, LanguageRes.GetSystemDefaultLanguageRes());
        Assert.Equal(ShippedLines(code)[LanguageRes.LOAD_GAME_CONFIG], LanguageRes.GetString(LanguageRes.LOAD_GAME_CONFIG));
        Assert.Empty(world.Lines(LogLevel.Error));
    }

    [Fact]
    public void GetString_LanguageFileLargerThanTheCap_CountsAsMissingWithALineThatSaysSo()
    {
        var lines = string.Join('\n', Enumerable.Range(0, 34).Select(i => "text " + i));
        // The run of x alone is as long as the cap, so the 34 numbered lines before it push the
        // file over.
        using var world = WithResources(("Language/en", lines + new string('x', ReadLimits.DefaultMaxBytes)));

        Assert.Equal(string.Empty, LanguageRes.GetString(LanguageRes.LOAD_GAME_CONFIG));

        // The error is the same as for a file that does not exist; only the warning tells that
        // size was the cause.
        Assert.Equal(["LoadLangFail1:Language/en"], world.Lines(LogLevel.Error));
        var warning = Assert.Single(world.Lines(LogLevel.Warning));
        Assert.Contains("larger than the cap of 65536 bytes", warning);
    }

    [Fact]
    public void GetString_StoredPreference_OverridesTheDeviceLanguage()
    {
        using var world = Shipped(SystemLanguage.English);
        Preferences.SetString(LanguageRes.LanguagePreferenceKey, "cn");

        Assert.Equal("确定", LanguageRes.GetString(LanguageRes.MESS_BOSS_BTN_OK));
    }

    [Fact]
    public void GetString_LanguageChosenOnce_LaterPreferenceChangesHaveNoEffect()
    {
        using var world = Shipped(SystemLanguage.ChineseTraditional);
        // This lookup fixes the code as "tw", which is why the preference stored after it is
        // ignored.
        var first = LanguageRes.GetString(LanguageRes.MESS_BOSS_TITLE);

        Preferences.SetString(LanguageRes.LanguagePreferenceKey, "en");

        Assert.Equal(ShippedLines("tw")[LanguageRes.MESS_BOSS_TITLE], first);
        Assert.Equal(first, LanguageRes.GetString(LanguageRes.MESS_BOSS_TITLE));
    }

    /// <summary>
    /// Two lookups must give two errors, so a failure is neither remembered nor logged just once.
    /// An empty code has its own message without a resource path, while "fr" passes as a code but
    /// has no file.
    /// </summary>
    [Theory]
    [InlineData("", "LoadLangFail mCurrentLang:")]
    [InlineData("fr", "LoadLangFail1:Language/fr")]
    public void GetString_StoredLanguageWithoutTexts_FailsAndLogsOnEveryLookup(string code, string error)
    {
        using var world = Shipped(SystemLanguage.English);
        Preferences.SetString(LanguageRes.LanguagePreferenceKey, code);

        Assert.Equal("", LanguageRes.GetString(LanguageRes.MESS_BOSS_BTN_OK));
        Assert.Equal("", LanguageRes.GetString(LanguageRes.MESS_BOSS_BTN_CANCEL));

        Assert.Equal([error, error], world.Lines(LogLevel.Error));
    }

    /// <summary>
    /// The exception to choosing once: an empty code is not kept, so the second lookup reads the
    /// preference again and finds "tw".
    /// </summary>
    [Fact]
    public void GetString_EmptyStoredPreference_IsReadAgainUntilItIsSet()
    {
        using var world = Shipped(SystemLanguage.English);
        Preferences.SetString(LanguageRes.LanguagePreferenceKey, "");
        Assert.Equal("", LanguageRes.GetString(LanguageRes.MESS_BOSS_TITLE));

        Preferences.SetString(LanguageRes.LanguagePreferenceKey, "tw");
        Assert.Equal("提示", LanguageRes.GetString(LanguageRes.MESS_BOSS_TITLE));
    }

    /// <summary>
    /// The "en\n" case matters because a regular expression that ends in $ also matches before a
    /// final line feed and would let it through.
    /// </summary>
    [Theory]
    [InlineData("en.x")]
    [InlineData("../secret")]
    [InlineData("sub/en")]
    [InlineData("en ")]
    [InlineData("en\n")]
    [InlineData("繁體")]
    public void GetString_CodeThatIsNotPlain_IsTreatedAsMissingAndNeverOpened(string code)
    {
        // Every one of these names a file that exists, so only the code check keeps it shut.
        using var world = WithResources(("Language/" + code, "opened"), ("secret", "opened"), ("Language/sub/en", "opened"));
        Preferences.SetString(LanguageRes.LanguagePreferenceKey, code);

        Assert.Equal("", LanguageRes.GetString(1));

        Assert.Equal(["LoadLangFail1:Language/" + code], world.Lines(LogLevel.Error));
    }

    [Theory]
    [InlineData("zh-Hans_2")]
    [InlineData("EN")]
    public void GetString_PlainCodeWithDigitsDashOrUnderscore_IsRead(string code)
    {
        using var world = WithResources(("Language/" + code, "zero\none"));
        Preferences.SetString(LanguageRes.LanguagePreferenceKey, code);

        Assert.Equal("one", LanguageRes.GetString(1));
    }

    /// <summary>
    /// A carriage return stays part of its line, a final line feed adds an empty last line, and a
    /// leading byte order mark is dropped.
    /// </summary>
    [Theory]
    [InlineData("a\nb", new[] { "a", "b" })]
    [InlineData("a\r\nb\r\n", new[] { "a\r", "b\r", "" })]
    [InlineData("a\n\nc\n", new[] { "a", "", "c", "" })]
    [InlineData("\n", new[] { "", "" })]
    [InlineData("only", new[] { "only" })]
    [InlineData("\uFEFFfirst\nsecond", new[] { "first", "second" })]
    public void GetString_SplitsAtLineFeedsOnly(string text, string[] lines)
    {
        using var world = WithResources(("Language/en", text));

        Assert.Equal(lines, Enumerable.Range(0, lines.Length).Select(LanguageRes.GetString));

        // The first id past the end is the only one that may log. For "a\n\nc\n" ids 1 and 3
        // return empty texts silently, and id 4 logs "LanguageErr 4 / 4".
        Assert.Equal("", LanguageRes.GetString(lines.Length));
        Assert.Equal([$"LanguageErr {lines.Length} / {lines.Length}"], world.Lines(LogLevel.Error));
    }

    [Fact]
    public void GetString_EmptyResource_IsTreatedAsMissing()
    {
        // Splitting an empty text would give one empty line and make id 0 valid, so the error
        // proves that emptiness is caught earlier.
        using var world = WithResources(("Language/en", ""));

        Assert.Equal("", LanguageRes.GetString(0));

        Assert.Equal(["LoadLangFail1:Language/en"], world.Lines(LogLevel.Error));
    }

    /// <summary>
    /// Only the language code is kept between lookups, not the text.
    /// </summary>
    [Fact]
    public void GetString_ResourceChangedOnDisk_IsReadAfreshOnEveryLookup()
    {
        using var world = WithResources(("Language/en", "old\nold"));
        Assert.Equal("old", LanguageRes.GetString(1));

        File.WriteAllText(Path.Combine(world.Device.PackagedDataPath, "Language", "en.txt"), "new\nnew");

        Assert.Equal("new", LanguageRes.GetString(1));
    }

    /// <summary>
    /// The English file has 35 lines, so valid ids run from 0 to 34 and 35 is the first one
    /// outside.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(35)]
    [InlineData(int.MaxValue)]
    public void GetString_IdOutsideTheTable_LogsIdAndLineCount(int id)
    {
        using var world = Shipped(SystemLanguage.English);

        Assert.Equal("", LanguageRes.GetString(id));

        Assert.Equal([$"LanguageErr {id} / 35"], world.Lines(LogLevel.Error));
    }

    [Theory]
    [InlineData("cn", "zh-cn")]
    [InlineData("tw", "zh-tw")]
    [InlineData("en", "zh-cn")]
    [InlineData("fr", "zh-cn")]
    public void GetCjkFaceLanguage_TraditionalRegionGetsTheTraditionalFace(string region, string face)
    {
        Assert.Equal(face, LanguageRes.GetCjkFaceLanguage(region));
    }

    [Fact]
    public void ShippedResources_HoldOneNonEmptyLinePerIdWithLineFeedsOnly()
    {
        foreach (var code in LanguageRes.LanguageCodes)
        {
            var bytes = File.ReadAllBytes(Path.Combine(ConfigWorld.ShippedDataPath, ReleaseLayout.LanguageDirName, code + ".txt"));
            // Checked on the raw bytes because File.ReadAllText drops a byte order mark while
            // decoding.
            Assert.False(bytes.AsSpan().StartsWith("\uFEFF"u8), code);
            Assert.DoesNotContain((byte)'\r', bytes);
            var lines = ShippedLines(code);
            // The highest id plus one must equal the line count, so a new id needs a line in each
            // language file. A line feed at the end of a file would add an empty line and fail
            // here.
            Assert.Equal(LanguageRes.UPDATE_REFUSED_PLAY_INSTALLED + 1, lines.Length);
            Assert.All(lines, line => Assert.False(string.IsNullOrWhiteSpace(line), code));
        }
    }

    /// <summary>
    /// Pins texts to their ids, which catches lines that were swapped or shifted while the line
    /// count stayed right.
    /// </summary>
    [Theory]
    [InlineData("cn", "服务器正在维护中，请稍后再试。", "确定", "取消")]
    [InlineData("tw", "伺服器正在維護中，請稍後再試。", "確定", "取消")]
    [InlineData("en", "The server is under maintenance. Please try again later.", "OK", "Cancel")]
    public void ShippedResources_NameTheMessageBoxTexts(string code, string serverDown, string ok, string cancel)
    {
        using var world = Shipped(SystemLanguage.English);
        Preferences.SetString(LanguageRes.LanguagePreferenceKey, code);

        Assert.Equal(serverDown, LanguageRes.GetString(LanguageRes.INVALID_SERVER_VERSION_FILE));
        Assert.Equal(ok, LanguageRes.GetString(LanguageRes.MESS_BOSS_BTN_OK));
        Assert.Equal(cancel, LanguageRes.GetString(LanguageRes.MESS_BOSS_BTN_CANCEL));
    }
}
