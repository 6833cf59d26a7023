/*
 * Checks how GameConfigData merges copies of an XML configuration into one map of keys and derives
 * typed fields from it. The packaged copy comes through LoadLocal, the saved one through
 * LoadDocument and the server's through LoadRemote. The launch order is LoadLocal, optionally
 * LoadDocument, then Init, then either LoadRemote or SkipDownLoadServerGameConfigLoad; later
 * copies override earlier keys, though a document copy supplies only version and md5.
 * SaveDocumentGameFileConfig writes the copy that LoadDocument can read back. All this state is
 * static, so ConfigWorld resets it before and after each case.
 */
using System.Text;
using Engine;

namespace Config.Tests;

public sealed class GameConfigDataTests : IDisposable
{
    /// <summary>
    /// The packaged copy. Its version, md5, cdn and currency differ from those of the other two
    /// copies, and its currency from the default of 2, so an expected value tells where it came
    /// from.
    /// </summary>
    private const string LocalCopy = """
        <?xml version="1.0" encoding="utf-8"?>
        <root>
          <version value="1.0.5" />
          <assemblyMd5 value="11111111111111111111111111111111" />
          <cdn value="https://cdn.example/game" />
          <region value="sea" />
          <pkgname value="pkg_105" />
          <timestamp value="20261222-0930" />
          <skipDownloadGameConfig value="0" />
          <serverDown value="0" />
          <currency value="3" />
        </root>
        """;

    /// <summary>
    /// Has a cdn that LoadDocument must ignore, and its entries in another order than the packaged
    /// copy.
    /// </summary>
    private const string DocumentCopy = """
        <root>
          <assemblyMd5 value="22222222222222222222222222222222" />
          <version value="1.0.7" />
          <cdn value="https://elsewhere.example" />
        </root>
        """;

    /// <summary>
    /// Lacks region, pkgname and timestamp, which must then remain from the packaged copy. Its new
    /// cdn reaches the map but not the path prefix already derived.
    /// </summary>
    private const string RemoteCopy = """
        <root>
          <version value="1.2.0" />
          <assemblyMd5 value="33333333333333333333333333333333" />
          <serverDown value="1" />
          <skipPatch value="1" />
          <currency value="5" />
          <cdn value="https://new.example" />
        </root>
        """;

    private readonly ConfigWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// With bom set, the three bytes of the UTF-8 byte order mark come before the text, which the
    /// loader has to strip.
    /// </summary>
    private static byte[] Bytes(string xml, bool bom = false) =>
        bom ? [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes(xml)] : Encoding.UTF8.GetBytes(xml);

    private static string Root(string entries) => "<root>" + entries + "</root>";

    /// <summary>
    /// Entries with an empty value are not stored, so the marker makes an absent key plain in a
    /// failed comparison.
    /// </summary>
    private static string Config(string key) => GameConfigData.GetConfigStr(key, out var value) ? value : "<absent>";

    [Fact]
    public void WarmUp_LeavesTheStoreAndItsLogUntouched()
    {
        Assert.Equal(1, GameConfigData.LoadLocal(Bytes(LocalCopy)));
        // Counted after the load, so a line added by WarmUp changes the number.
        var lines = _w.AllLines.Count();

        GameConfigData.WarmUp();

        Assert.Equal("1.0.5", Config("version"));
        Assert.Equal("1.0.5", GameConfigData.binaryVersion.ToString());
        Assert.Equal(lines, _w.AllLines.Count());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void LoadLocal_DerivesVersionsCdnFlagsAndCurrency_WithOrWithoutMark(bool bom)
    {
        // The loads return 1 for a copy that was read, -1 for text that is not well-formed and -2
        // for text without a root element.
        Assert.Equal(1, GameConfigData.LoadLocal(Bytes(LocalCopy, bom)));

        Assert.Equal("1.0.5", GameConfigData.binaryVersion.ToString());
        Assert.Equal("1.0.5", GameConfigData.curVersion.ToString());
        // The server version stays zero until LoadRemote or the skip sets it.
        Assert.Equal("0.0.0", GameConfigData.serverVersion.ToString());
        // LoadLocal fills the prefix, region and package name by itself; Init has not been called
        // here.
        Assert.Equal("https://cdn.example/game", GameBasePathDefine.APP_CDN_PREFIX);
        Assert.Equal("sea", GameBasePathDefine.REGION);
        Assert.Equal("pkg_105", GameBasePathDefine.PKGNAME);
        Assert.False(GameConfigData.SkipDownloadGameConfig);
        Assert.Equal(3, GameConfigData.CurreryID);
        // The md5 is in the map by now, but this field is filled by Init, so it is still empty.
        Assert.Equal("", GameConfigData.AssemblyLocalMd5);
        // One line per entry in document order, then the summary. The space at the end of the
        // summary is part of the text.
        Assert.Equal(
        [
            "reason:LoadLocalGameConfig = version : 1.0.5",
            "reason:LoadLocalGameConfig = assemblyMd5 : 11111111111111111111111111111111",
            "reason:LoadLocalGameConfig = cdn : https://cdn.example/game",
            "reason:LoadLocalGameConfig = region : sea",
            "reason:LoadLocalGameConfig = pkgname : pkg_105",
            "reason:LoadLocalGameConfig = timestamp : 20261222-0930",
            "reason:LoadLocalGameConfig = skipDownloadGameConfig : 0",
            "reason:LoadLocalGameConfig = serverDown : 0",
            "reason:LoadLocalGameConfig = currency : 3",
            "LoadLocal:1.0.5 ",
        ], _w.Lines(LogLevel.Info));
        Assert.Empty(_w.Lines(LogLevel.Warning));
        Assert.Equal("https://cdn.example/game/pkg_105/gameconfig.xml", GameBasePathDefine.REMOTE_GAMECONFIG_CDN_FULLPATH);
    }

    [Theory]
    [InlineData("", 0)]
    [InlineData("<currency value=\"7\" />", 7)]
    [InlineData("<currency value=\" -4 \" />", -4)]
    [InlineData("<currency value=\"gold\" />", 0)]
    [InlineData("<currency value=\"1.5\" />", 0)]
    public void Currency_LocalSetsItAlways_RemoteOnlyWhenPresent(string entry, int afterLocal)
    {
        // With no currency entry, LoadLocal sets 0 and does not leave the default of 2.
        GameConfigData.LoadLocal(Bytes(Root(entry)));
        Assert.Equal(afterLocal, GameConfigData.CurreryID);

        GameConfigData.CurreryID = 9;
        GameConfigData.LoadRemote(Bytes(Root("")));
        // The 9 set by hand survives only if no copy has named a currency. Otherwise the entry
        // from the local copy is still in the map and LoadRemote derives the field from it again:
        // " -4 " gives -4, then 9 by hand, then -4 once more. "gold" goes to 0 the same way.
        Assert.Equal(entry.Length == 0 ? 9 : afterLocal, GameConfigData.CurreryID);
    }

    [Fact]
    public void LoadRemote_CurrencyThatIsNotANumber_SetsZero()
    {
        GameConfigData.LoadLocal(Bytes(Root("<currency value=\"4\" />")));

        // A value that is present but no number gives 0; it does not leave the 4 from the local
        // copy.
        GameConfigData.LoadRemote(Bytes(Root("<currency value=\"lots\" />")));

        Assert.Equal(0, GameConfigData.CurreryID);
    }

    [Theory]
    [InlineData("1", true)]
    [InlineData(" 1 ", true)]
    [InlineData("+1", true)]
    [InlineData("01", true)]
    [InlineData("2", false)]
    [InlineData("true", false)]
    [InlineData("0", false)]
    [InlineData("-1", false)]
    public void Flags_AreOnOnlyForTheInteger1(string text, bool on)
    {
        // Flags are compared as integers after parsing, so " 1 ", "+1" and "01" are on, while
        // "true" does not parse and 2 or -1 is a different number. The download flag is taken from
        // the local copy here, the other two from the remote one.
        GameConfigData.LoadLocal(Bytes(Root($"<skipDownloadGameConfig value=\"{text}\" />")));
        GameConfigData.LoadRemote(Bytes(Root($"<serverDown value=\"{text}\" /><skipPatch value=\"{text}\" />")));

        Assert.Equal(on, GameConfigData.SkipDownloadGameConfig);
        Assert.Equal(on, GameConfigData.serverDown);
        Assert.Equal(on, GameConfigData.SkipPatch);
    }

    /// <summary>
    /// Which copies are loaded, and in what order. Init runs before the last step in all four.
    /// </summary>
    public enum LoadOrder
    {
        LocalThenRemote,
        LocalDocumentThenRemote,
        LocalDocumentThenSkip,
        LocalThenSkip,
    }

    [Theory]
    [InlineData(LoadOrder.LocalThenRemote, "1.0.5", "1.2.0", "11111111111111111111111111111111", "33333333333333333333333333333333", true, true, 5)]
    [InlineData(LoadOrder.LocalDocumentThenRemote, "1.0.7", "1.2.0", "22222222222222222222222222222222", "33333333333333333333333333333333", true, true, 5)]
    [InlineData(LoadOrder.LocalDocumentThenSkip, "1.0.7", "1.0.7", "22222222222222222222222222222222", "", false, true, 3)]
    [InlineData(LoadOrder.LocalThenSkip, "1.0.5", "1.0.5", "11111111111111111111111111111111", "", false, true, 3)]
    public void LaunchOrder_DerivesEachTypedField(
        LoadOrder order, string cur, string server, string localMd5, string remoteMd5, bool serverDown, bool skipPatch, int currency)
    {
        GameConfigData.LoadLocal(Bytes(LocalCopy));
        if (order is LoadOrder.LocalDocumentThenRemote or LoadOrder.LocalDocumentThenSkip)
        {
            Assert.Equal(1, GameConfigData.LoadDocument(DocumentCopy));
        }

        // Init takes the local md5 from the map as it stands, so it has to run before LoadRemote
        // overwrites that key. With the document copy loaded it finds the md5 of twos, without it
        // the one of ones.
        GameConfigData.Init();
        if (order is LoadOrder.LocalThenRemote or LoadOrder.LocalDocumentThenRemote)
        {
            Assert.Equal(1, GameConfigData.LoadRemote(Bytes(RemoteCopy)));
        }
        else
        {
            // Stands in for the remote load: the server version becomes the current one, the patch
            // is skipped and the remote md5 stays empty.
            GameConfigData.SkipDownLoadServerGameConfigLoad();
        }

        // Set by LoadLocal alone, so it remains 1.0.5 even where the document copy raises the
        // current version to 1.0.7.
        Assert.Equal("1.0.5", GameConfigData.binaryVersion.ToString());
        Assert.Equal(cur, GameConfigData.curVersion.ToString());
        Assert.Equal(server, GameConfigData.serverVersion.ToString());
        Assert.Equal(localMd5, GameConfigData.AssemblyLocalMd5);
        Assert.Equal(remoteMd5, GameConfigData.AssemblyRemoteMd5);
        Assert.Equal(serverDown, GameConfigData.serverDown);
        Assert.Equal(skipPatch, GameConfigData.SkipPatch);
        Assert.Equal(currency, GameConfigData.CurreryID);
        // The server's copy has no timestamp, so the packaged one is still found.
        Assert.Equal("20261222-0930", GameConfigData.GetBinBuildTime());
        // What Init derived stays; a later copy changes the map only.
        Assert.Equal("https://cdn.example/game", GameBasePathDefine.APP_CDN_PREFIX);
        Assert.Equal("pkg_105", GameBasePathDefine.PKGNAME);
        Assert.Equal(order is LoadOrder.LocalThenRemote or LoadOrder.LocalDocumentThenRemote ? "https://new.example" : "https://cdn.example/game", Config("cdn"));
        Assert.Empty(_w.Lines(LogLevel.Warning));
        Assert.Empty(_w.Lines(LogLevel.Error));
    }

    [Fact]
    public void LoadDocument_TakesOnlyVersionAndMd5_OtherKeysSilently()
    {
        GameConfigData.LoadLocal(Bytes(LocalCopy));
        // Emptied so that the comparison below covers the lines of LoadDocument alone; the ignored
        // cdn must not leave a line either.
        _w.Messages.Clear();

        GameConfigData.LoadDocument(DocumentCopy);

        Assert.Equal("https://cdn.example/game", Config("cdn"));
        Assert.Equal(
        [
            "reason:LoadDocumentGameConfig = assemblyMd5 : 22222222222222222222222222222222",
            "reason:LoadDocumentGameConfig = version : 1.0.7",
            "LoadDocument:1.0.7",
        ], _w.AllLines);
    }

    [Theory]
    [InlineData("<root><assemblyMd5 value=\"2\" /></root>", "1.0.5")]
    [InlineData("<root><version value=\"1.x.7\" /></root>", "1.0.5")]
    [InlineData("<root><version value=\"\" /></root>", "1.0.5")]
    public void LoadDocument_WithoutAUsableVersion_KeepsTheLocalOne(string document, string cur)
    {
        GameConfigData.LoadLocal(Bytes(LocalCopy));

        // The cases are a missing version, one with a part that is no number and an empty one. The
        // current version then comes from the packaged 1.0.5 instead of dropping to zero.
        GameConfigData.LoadDocument(document);

        Assert.Equal(cur, GameConfigData.curVersion.ToString());
    }

    [Fact]
    public void LoadDocument_NoVersionAnywhere_CurrentIsThePackagedVersion()
    {
        GameConfigData.LoadLocal(Bytes(Root("<cdn value=\"c\" />")));
        // A value that no copy has: ending at 0.0.0 shows that LoadDocument sets the field from
        // the packaged version, which is zero here, rather than leaving it alone.
        GameConfigData.curVersion.LoadString("9.9.9");

        GameConfigData.LoadDocument(Root("<assemblyMd5 value=\"x\" />"));

        Assert.Equal("0.0.0", GameConfigData.curVersion.ToString());
        Assert.Equal("LoadDocument:0.0.0", _w.AllLines.Last());
    }

    [Fact]
    public void LoadRemote_KeysItLacks_ComeFromTheEarlierCopies()
    {
        GameConfigData.LoadLocal(Bytes(LocalCopy));
        GameConfigData.LoadDocument(DocumentCopy);
        GameConfigData.Init();
        _w.Messages.Clear();

        // This copy names just skipPatch. Version and md5 are then derived from the map, where the
        // document copy has replaced the packaged values, hence 1.0.7 and the md5 of twos.
        Assert.Equal(1, GameConfigData.LoadRemote(Bytes(Root("<skipPatch value=\"1\" />"))));

        Assert.Equal("1.0.7", GameConfigData.serverVersion.ToString());
        Assert.Equal("22222222222222222222222222222222", GameConfigData.AssemblyRemoteMd5);
        Assert.Equal("LoadRemote:1.0.7 AssemblyMd5:22222222222222222222222222222222", _w.Lines(LogLevel.Info).Last());
    }

    [Fact]
    public void LoadRemote_NotXml_ReturnsMinusOneAndTakesFieldsFromEarlierCopies()
    {
        GameConfigData.LoadLocal(Bytes(Root("<version value=\"1.0.5\" /><serverDown value=\"1\" />")));
        _w.Messages.Clear();

        // The html element is not closed, so parsing fails. LoadRemote still derives its fields
        // and writes its summary line, both from what the local copy left in the map.
        Assert.Equal(-1, GameConfigData.LoadRemote(Bytes("<html><body>502 Bad Gateway</body>")));

        var error = Assert.Single(_w.Lines(LogLevel.Error));
        Assert.StartsWith(" LoadRemoteGameConfig failed error:System.Xml.XmlException: ", error);
        Assert.Equal("1.0.5", GameConfigData.serverVersion.ToString());
        Assert.True(GameConfigData.serverDown);
        // No copy has supplied an md5, so nothing follows the colon.
        Assert.Equal(["LoadRemote:1.0.5 AssemblyMd5:"], _w.Lines(LogLevel.Info));
    }

    [Theory]
    [InlineData("not xml at all")]
    [InlineData("<root><version value=\"1.0.9\"></root>")]
    [InlineData("<root/><second/>")]
    [InlineData("<root/>text after the root")]
    [InlineData("<!-- a comment --> text and no root")]
    [InlineData(" <?xml version=\"1.0\"?><root/>")]
    [InlineData("<?xml version=\"1.0=\"?><root><version value=\"1.0.9\" /></root>")]
    [InlineData("<?xml version=\"2.0\"?><root><version value=\"1.0.9\" /></root>")]
    [InlineData("<?xml version=\"1.0\" standalone=\"maybe\"?><root><version value=\"1.0.9\" /></root>")]
    [InlineData("<root><a:version value=\"1.0.9\" /></root>")]
    [InlineData("<root><version value=\"1\" value=\"2\" /></root>")]
    public void Load_TextThatIsNotWellFormed_ChangesNothingInTheMap(string text)
    {
        // Several of the texts have a version of 1.0.9 that a reader could pick up before it meets
        // the error. That the map keeps 1.0.5 shows that entries are stored only once the whole
        // text has proved well-formed.
        GameConfigData.LoadLocal(Bytes(LocalCopy));

        Assert.Equal(-1, GameConfigData.LoadRemote(Bytes(text)));
        Assert.Equal(-1, GameConfigData.LoadDocument(text));

        Assert.Equal("1.0.5", Config("version"));
        // One error for each of the two failed loads; the local copy gives none.
        Assert.Equal(2, _w.Lines(LogLevel.Error).Count());
    }

    [Theory]
    [InlineData("")]
    [InlineData("  \n\t")]
    [InlineData("<?xml version=\"1.0\" encoding=\"utf-8\"?>")]
    [InlineData("<!-- only a comment -->")]
    [InlineData("<?xml version=\"1.0\"?>\n<!-- a comment --><?pi data?>\n")]
    public void Load_WithoutARootElement_ReturnsMinusTwoWithTheRootLine(string text)
    {
        GameConfigData.LoadLocal(Bytes(LocalCopy));
        _w.Messages.Clear();

        // Text that is empty, blank or made up of a declaration, comments and processing
        // instructions is reported as having no root, which is a different result from a syntax
        // error.
        Assert.Equal(-2, GameConfigData.LoadRemote(Bytes(text)));
        Assert.Equal(-2, GameConfigData.LoadDocument(text));
        Assert.Equal(-2, GameConfigData.LoadLocal(Bytes(text)));

        Assert.Equal(
            ["LoadRemoteGameConfig failed error root is null", "LoadDocumentGameConfig failed error root is null", "LoadLocalGameConfig failed error root is null"],
            _w.Lines(LogLevel.Error));
        // A failed load does not empty the map, not even LoadLocal.
        Assert.Equal("1.0.5", Config("version"));
    }

    [Fact]
    public void Load_ManyAttributesAndDeepNesting_ReadsTheEntriesBesideThem()
    {
        // Large enough to trouble a reader that recurses once per level. The extra attributes must
        // not hide the value beside them, and the nested elements, which have no value, must not
        // add a key or disturb that of their parent.
        var attributes = string.Concat(Enumerable.Range(0, 5000).Select(i => $" a{i}=\"\""));
        var nesting = string.Concat(Enumerable.Repeat("<n>", 3000)) + string.Concat(Enumerable.Repeat("</n>", 3000));
        var text = Root($"<version value=\"1.0.9\"{attributes} /><deep value=\"x\">{nesting}</deep>");

        Assert.Equal(1, GameConfigData.LoadRemote(Bytes(text)));

        Assert.Equal("1.0.9", Config("version"));
        Assert.Equal("x", Config("deep"));
        Assert.Equal("<absent>", Config("n"));
    }

    [Fact]
    public void Load_DocumentWithADtd_IsNotWellFormedAndNoEntityExpands()
    {
        // The file an external entity would pull in: if its text turned up in the map or the log,
        // the entity was resolved.
        var secret = Path.Combine(_w.T.Root, "secret.txt");
        File.WriteAllText(secret, "TOPSECRET");
        var withEntities = $"""
            <?xml version="1.0"?>
            <!DOCTYPE root [
              <!ENTITY leak SYSTEM "file://{secret}">
              <!ENTITY a "aaaaaaaaaa">
              <!ENTITY b "&a;&a;&a;&a;&a;&a;&a;&a;&a;&a;">
            ]>
            <root><cdn value="&leak;" /><region value="&b;" /></root>
            """;

        Assert.Equal(-1, GameConfigData.LoadRemote(Bytes(withEntities)));
        // A DOCTYPE without any entity is refused as well, so it is the DTD itself that counts as
        // an error.
        Assert.Equal(-1, GameConfigData.LoadLocal(Bytes("<!DOCTYPE root><root><cdn value=\"x\" /></root>")));

        Assert.Equal("<absent>", Config("cdn"));
        Assert.Equal("<absent>", Config("region"));
        // Makes sure that the refusal comes from the DTD and not from some other mistake in the
        // test's text.
        Assert.All(_w.Lines(LogLevel.Error), line => Assert.Contains("DTD", line));
        // Entity a is ten letters long and b is ten times a, a hundred letters. Looking for a run
        // of twenty finds an expansion of b but not the ten letters of the declaration, should an
        // error quote them.
        Assert.DoesNotContain(_w.AllLines, line => line.Contains("TOPSECRET") || line.Contains("aaaaaaaaaaaaaaaaaaaa"));
    }

    [Fact]
    public void Entries_EmptyOrMissingValue_AreSkippedWithAWarning()
    {
        GameConfigData.LoadLocal(Bytes(LocalCopy));
        _w.Messages.Clear();

        // Three ways to have no value: an empty one, no attribute, and another attribute with text
        // inside the element. The valid entry after them is still read, and the load counts as a
        // success.
        Assert.Equal(1, GameConfigData.LoadRemote(Bytes(Root("<version value=\"\" /><cdn /><region other=\"x\">text</region><pkgname value=\"p2\" />"))));

        Assert.Equal(
        [
            "ConfigDoc version,  null or empty!",
            "ConfigDoc cdn,  null or empty!",
            "ConfigDoc region,  null or empty!",
        ], _w.Lines(LogLevel.Warning));
        // A skipped entry does not erase what an earlier copy gave for the key.
        Assert.Equal("1.0.5", Config("version"));
        Assert.Equal("https://cdn.example/game", Config("cdn"));
        Assert.Equal("p2", Config("pkgname"));
    }

    [Fact]
    public void Entries_LastOccurrenceWins_KeysAreCaseSensitive_CommentsAreIgnored()
    {
        // The first version is overwritten by the last one, and "Version" with a capital is a key
        // of its own that does not touch it.
        GameConfigData.LoadLocal(Bytes(Root("<!-- packaged --><version value=\"1.0.1\" /><Version value=\"8.8.8\" /><version value=\"1.0.2\" />")));

        Assert.Equal("1.0.2", GameConfigData.binaryVersion.ToString());
        Assert.Equal("8.8.8", Config("Version"));
        Assert.Empty(_w.Lines(LogLevel.Warning));
    }

    [Fact]
    public void Init_WithoutRegionOrCdn_WarnsAndEmptiesThem()
    {
        // Both are filled beforehand so that the test can tell emptied from left alone.
        GameBasePathDefine.REGION = "old";
        GameBasePathDefine.APP_CDN_PREFIX = "old";
        // This copy has neither region nor cdn, so Init finds nothing in the map for them.
        GameConfigData.LoadDocument(Root("<version value=\"1.0.0\" />"));
        _w.Messages.Clear();

        GameConfigData.Init();

        // Package name and build time are missing too, but only region and cdn are worth a
        // warning.
        Assert.Equal(["GameConfigData.Init.Region is failed", "GameConfigData.Init.Cdn is failed"], _w.Lines(LogLevel.Warning));
        Assert.Equal("", GameBasePathDefine.REGION);
        Assert.Equal("", GameBasePathDefine.APP_CDN_PREFIX);
        Assert.Equal("", GameBasePathDefine.PKGNAME);
        Assert.Equal("", GameConfigData.GetBinBuildTime());
        Assert.Equal("", GameConfigData.AssemblyLocalMd5);
    }

    [Fact]
    public void SkipDownLoadServerGameConfigLoad_LogsAndTurnsThePatchOff()
    {
        GameConfigData.LoadLocal(Bytes(Root("<version value=\"2.0.0\" /><serverDown value=\"1\" />")));
        _w.Messages.Clear();

        GameConfigData.SkipDownLoadServerGameConfigLoad();

        Assert.Equal(["=================SkipDownLoadServerGameConfigLoad======================"], _w.AllLines);
        // Taken from the current version, so that server and local version agree when nothing was
        // downloaded.
        Assert.Equal("2.0.0", GameConfigData.serverVersion.ToString());
        // Skipping the download does not clear this flag: it still follows the 1 in the packaged
        // copy. SkipPatch, by contrast, is turned on without any entry for it.
        Assert.True(GameConfigData.serverDown);
        Assert.True(GameConfigData.SkipPatch);
    }

    [Theory]
    [InlineData("logLevel", true, "debug", false, 0)]
    [InlineData("custom_key", true, "42", true, 42)]
    [InlineData("sdk_gm_url", true, "https://gm.example", false, 0)]
    [InlineData("missing", false, "", false, 0)]
    [InlineData("LOGLEVEL", false, "", false, 0)]
    public void GetConfig_ReadsAnyKeyOfAnyCopy(string key, bool present, string text, bool isInt, int number)
    {
        // The constants are the keys "logLevel" and "sdk_gm_url" of the cases above; custom_key
        // comes from the remote copy and shows that a key without a constant is kept as well.
        GameConfigData.LoadLocal(Bytes(Root($"<{GameConfigData.LogLevel} value=\"debug\" /><{GameConfigData.SDKGMURL} value=\"https://gm.example\" />")));
        GameConfigData.LoadRemote(Bytes(Root("<custom_key value=\"42\" />")));

        Assert.Equal(present, GameConfigData.GetConfigStr(key, out var value));
        Assert.Equal(text, value);
        // False and 0 stand both for a missing key and for text that is no integer; GetConfigStr
        // is what tells the two apart.
        Assert.Equal(isInt, GameConfigData.GetConfigInt(key, out var parsed));
        Assert.Equal(number, parsed);
    }

    [Fact]
    public void ForceCleanLocalMd5_EmptiesOnlyTheLocalMd5()
    {
        GameConfigData.LoadLocal(Bytes(LocalCopy));
        GameConfigData.Init();

        GameConfigData.ForceCleanLocalMd5();

        Assert.Equal("", GameConfigData.AssemblyLocalMd5);
        // The map keeps the md5; just the derived field is emptied.
        Assert.Equal("11111111111111111111111111111111", Config(GameConfigData.AssemblyMd5));
    }

    /// <summary>
    /// Worked out at each use, because a test below moves the device's folder.
    /// </summary>
    private string DocumentPath => Path.Combine(_w.Device.PersistentDataPath, "gameconfig.xml");

    [Fact]
    public void SaveDocumentGameFileConfig_WritesTheRemoteMd5AndTheCurrentVersion()
    {
        GameConfigData.LoadLocal(Bytes(LocalCopy));
        GameConfigData.Init();
        GameConfigData.LoadRemote(Bytes(RemoteCopy));
        _w.Messages.Clear();

        // With false the current version, 1.0.5, is saved beside the remote md5, although the
        // server's version is 1.2.0.
        Assert.True(GameConfigData.SaveDocumentGameFileConfig(false));

        // Compared as a whole, so the indent, the line ends and the lack of a last newline are
        // fixed too.
        Assert.Equal(
            "<?xml version=\"1.0\" encoding=\"utf-8\"?>\n<root>\n" +
            "  <assemblyMd5 value=\"33333333333333333333333333333333\" />\n" +
            "  <version value=\"1.0.5\" />\n</root>",
            File.ReadAllText(DocumentPath));
        // File.ReadAllText drops a byte order mark, so the raw bytes are looked at.
        Assert.False(File.ReadAllBytes(DocumentPath).AsSpan().StartsWith("\uFEFF"u8));
        Assert.Equal(["SaveDocumentGameFileConfig success"], _w.AllLines);
    }

    [Theory]
    [InlineData("1.2.0", "1.2.0")]
    [InlineData("0.0.0", "1.0.5")]
    public void SaveDocumentGameFileConfig_ServerVersionWhenAskedAndKnown(string server, string saved)
    {
        GameConfigData.LoadLocal(Bytes(LocalCopy));
        GameConfigData.LoadRemote(Bytes(Root("<assemblyMd5 value=\"m\" />")));
        // Set after LoadRemote, which would otherwise replace it with the 1.0.5 it finds in the
        // map.
        GameConfigData.serverVersion.LoadString(server);

        // True asks for the server version, but 0.0.0 counts as not known and the current version
        // is saved instead.
        Assert.True(GameConfigData.SaveDocumentGameFileConfig(true));

        Assert.Contains($"<version value=\"{saved}\" />", File.ReadAllText(DocumentPath));
    }

    [Fact]
    public void SaveDocumentGameFileConfig_Twice_LeavesOneReadableCopyWithTheSecondValues()
    {
        GameConfigData.LoadLocal(Bytes(LocalCopy));
        GameConfigData.LoadRemote(Bytes(Root("<assemblyMd5 value=\"first\" />")));
        Assert.True(GameConfigData.SaveDocumentGameFileConfig(false));
        // The first copy is made read-only, so the second save has to replace a file that cannot
        // be opened for writing.
        File.SetAttributes(DocumentPath, FileAttributes.ReadOnly);
        GameConfigData.LoadRemote(Bytes(Root("<assemblyMd5 value=\"second\" />")));

        Assert.True(GameConfigData.SaveDocumentGameFileConfig(false));

        // The log file belongs to the test world; beyond it there is one copy and no temporary
        // file.
        Assert.Equal(["gameconfig.xml", "player.log"], Directory.GetFiles(_w.Device.PersistentDataPath).Select(Path.GetFileName).Order());
        // Drops what is in memory, so the values below can only come from the saved file.
        GameConfigData.Reset();
        Assert.Equal(1, GameConfigData.LoadDocument(BaseHelper.TrimBom2Utf8(File.ReadAllBytes(DocumentPath))));
        GameConfigData.Init();
        // Init copies the md5 read from the file into this field, which closes the circle from the
        // remote md5 of one run to the local md5 of the next.
        Assert.Equal("second", GameConfigData.AssemblyLocalMd5);
        Assert.Equal("1.0.5", GameConfigData.curVersion.ToString());
    }

    [Fact]
    public void SaveDocumentGameFileConfig_MissingDocumentFolder_IsCreated()
    {
        _w.Device.PersistentDataPath = Path.Combine(_w.T.Root, "new", "doc");
        // The paths are laid out from the device facts at this call; without it the change of
        // folder above would not reach them.
        _w.InitializePaths();

        Assert.True(GameConfigData.SaveDocumentGameFileConfig(false));

        Assert.True(File.Exists(Path.Combine(_w.T.Root, "new", "doc", "gameconfig.xml")));
    }

    [Fact]
    public void SaveDocumentGameFileConfig_CannotWrite_LogsTheErrorAndKeepsWhatWasThere()
    {
        // A folder at the temporary file's name: the copy cannot be written.
        var blocker = AtomicFile.TemporaryPath(DocumentPath);
        Directory.CreateDirectory(blocker);
        File.WriteAllText(Path.Combine(blocker, "kept.txt"), "kept");

        Assert.False(GameConfigData.SaveDocumentGameFileConfig(false));

        var error = Assert.Single(_w.Lines(LogLevel.Error));
        // The failure is logged and returned as false; it does not reach the caller as an
        // exception.
        Assert.StartsWith(" CreateDocumentGameFileConfig failed error:System.IO.IOException: ", error);
        Assert.DoesNotContain("SaveDocumentGameFileConfig success", _w.AllLines);
        Assert.Equal("kept", File.ReadAllText(Path.Combine(blocker, "kept.txt")));
        Assert.Equal(["kept.txt"], Directory.GetFiles(blocker).Select(Path.GetFileName));
        // No gameconfig.xml appears: nothing takes the final name when the temporary file could
        // not be written.
        Assert.Equal(["player.log"], Directory.GetFiles(_w.Device.PersistentDataPath).Select(Path.GetFileName));
    }

    [Fact]
    public void Defaults_BeforeAnyCopy()
    {
        // Holds just until a copy is loaded: LoadLocal without a currency entry sets 0.
        Assert.Equal(2, GameConfigData.CurreryID);
        Assert.True(GameConfigData.binaryVersion.IsZero());
        Assert.False(GameConfigData.SkipDownloadGameConfig || GameConfigData.SkipPatch || GameConfigData.serverDown);
        // Joined strings are empty only when every part is, so one comparison covers all three.
        Assert.Equal("", GameConfigData.apkUrl + GameConfigData.jumpUrl + GameConfigData.codeUrl);
        Assert.Equal("", GameConfigData.AssemblyLocalMd5 + GameConfigData.AssemblyRemoteMd5 + GameConfigData.GetBinBuildTime());
    }
}
