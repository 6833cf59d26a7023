/*
 * Checks the strings that GameBasePathDefine builds for packaged files, for the document folder
 * and for download addresses. The local paths start from the folders of the ConfigWorld device,
 * and a test that changes those folders calls InitializePaths before it reads a path. The download
 * addresses start from the static CDN prefix and package name, which the tests set through Cdn and
 * which take effect on the next read. Since these settings are static, the test for the
 * unconfigured state holds only if no value of another test is left over.
 */
using Engine;

namespace Config.Tests;

public sealed class GameBasePathDefineTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each theory row gets its own
    /// world as well.
    /// </summary>
    private readonly ConfigWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Writes the two static settings directly. No InitializePaths is needed afterwards, because
    /// the addresses are put together when they are read.
    /// </summary>
    private void Cdn(string prefix, string package)
    {
        GameBasePathDefine.APP_CDN_PREFIX = prefix;
        GameBasePathDefine.PKGNAME = package;
    }

    [Fact]
    public void LocalPaths_LieBelowThePackagedData()
    {
        var data = _w.Device.PackagedDataPath;

        Assert.Equal(data, GameBasePathDefine.streamingAssetsPath);
        Assert.Equal(data + "/assetbundles", GameBasePathDefine.LocalAssetbundlePath);
        Assert.Equal(data + "/gameconfig.xml", GameBasePathDefine.LocalGameConfigPath);
        Assert.Equal(data + "/assetbundles/gamefilelist.ab", GameBasePathDefine.LocalGameFileListPath);
        Assert.Equal(data + "/assembly/android/Game.dll.bytes", GameBasePathDefine.GetLocalAssemblyPath("Game.dll.bytes"));
        Assert.Equal(data + "/assetbundles/abpkg/launch_launchaot.ab", GameBasePathDefine.GetLocalAssetBundlePath("launch_launchaot.ab"));
    }

    [Fact]
    public void DocumentPaths_LieBelowThePersistentData()
    {
        var doc = _w.Device.PersistentDataPath;

        Assert.Equal(doc, GameBasePathDefine.DOCUMENT_DIR);
        Assert.Equal(doc + "/assetbundles", GameBasePathDefine.DOCUMENT_ASSETBUNDLE_FULLPATH);
        Assert.Equal(doc + "/vfscache", GameBasePathDefine.DOCUMENT_VFX_FULLPATH);
        Assert.Equal(doc + "/gameconfig.xml", GameBasePathDefine.DOCUMENT_GAMECONFIG_FULLPATH);
        Assert.Equal(doc + "/assetbundles/gamefilelist.ab", GameBasePathDefine.DOCUMENT_GAMEFILELIST_FULLPATH);
        // The document copy of an assembly lies directly in "assembly", while the packaged path
        // and the download address have an "android" folder in between.
        Assert.Equal(doc + "/assembly/Game.dll.bytes", GameBasePathDefine.CombineDocumentAssemblyPath("Game.dll.bytes"));
        Assert.Equal(doc + "/assetbundles/abpkg/p1", GameBasePathDefine.CombineDocumentAbPkgPath("p1"));
        Assert.Equal(doc + "/dlcache/f.bin", GameBasePathDefine.CombineDownloadCacheFilePath("f.bin"));
    }

    [Fact]
    public void PackagedDataWithBackslashes_IsNormalisedButTheDocumentDirectoryIsNot()
    {
        _w.Device.PackagedDataPath = @"C:\game\Data";
        _w.Device.PersistentDataPath = @"C:\Users\p\doc";
        // Has to follow both assignments, so that the static paths are derived from the new
        // folders.
        _w.InitializePaths();

        Assert.Equal("C:/game/Data/gameconfig.xml", GameBasePathDefine.LocalGameConfigPath);
        Assert.Equal("C:/game/Data/assembly/android/a.dll", GameBasePathDefine.GetLocalAssemblyPath("a.dll"));
        // Only the joining slash is new here; the backslashes of the document directory stay as
        // the device gave them.
        Assert.Equal(@"C:\Users\p\doc/gameconfig.xml", GameBasePathDefine.DOCUMENT_GAMECONFIG_FULLPATH);
    }

    /// <summary>
    /// With prefix and package both empty the root is empty too, and joining onto it adds no
    /// leading slash, so the result is "gameconfig.xml" and not "/gameconfig.xml".
    /// </summary>
    [Fact]
    public void BeforeTheConfiguration_AddressesAreRelative()
    {
        Assert.Equal("", GameBasePathDefine.CDN_ROOT_DIR);
        Assert.Equal("gameconfig.xml", GameBasePathDefine.REMOTE_GAMECONFIG_CDN_FULLPATH);
        Assert.Equal("assetbundles/gamefilelist.ab", GameBasePathDefine.GetGameFileListUri());
        Assert.Equal("", GameBasePathDefine.REGION);
    }

    /// <summary>
    /// The join puts one slash between the parts, doubles none and drops an empty part. A package
    /// folder that starts with a slash replaces the prefix altogether, so "/pkg1" is the whole
    /// root, and a slash at its end is kept.
    /// </summary>
    [Theory]
    [InlineData("https://cdn.example/game", "pkg1", "https://cdn.example/game/pkg1")]
    [InlineData("https://cdn.example/game/", "pkg1", "https://cdn.example/game/pkg1")]
    [InlineData("https://cdn.example/game", "", "https://cdn.example/game")]
    [InlineData("", "pkg1", "pkg1")]
    [InlineData("https://cdn.example/game", "/pkg1", "/pkg1")]
    [InlineData("https://cdn.example/game/", "pkg1/", "https://cdn.example/game/pkg1/")]
    public void CdnRoot_JoinsPrefixAndPackageFolder(string prefix, string package, string root)
    {
        Cdn(prefix, package);

        Assert.Equal(root, GameBasePathDefine.CDN_ROOT_DIR);
    }

    [Fact]
    public void Addresses_FollowTheSettingsOnEveryCall()
    {
        Cdn("https://cdn.example/game", "pkg1");
        Assert.Equal("https://cdn.example/game/pkg1/gameconfig.xml", GameBasePathDefine.REMOTE_GAMECONFIG_CDN_FULLPATH);
        Assert.Equal("https://cdn.example/game/pkg1/assetbundles/gamefilelist.ab", GameBasePathDefine.GetGameFileListUri());
        Assert.Equal("https://cdn.example/game/pkg1/assetbundles/abpkg", GameBasePathDefine.GetAppPatchUri());
        Assert.Equal("https://cdn.example/game/pkg1/assembly/android/Game.dll.bytes", GameBasePathDefine.CombineHotAssemblyUri("Game.dll.bytes"));

        // Changes the settings a second time without any initialisation in between; an address
        // cached by the first read would still show cdn.example.
        Cdn("https://other.example/", "p2");
        Assert.Equal("https://other.example/p2/gameconfig.xml", GameBasePathDefine.REMOTE_GAMECONFIG_CDN_FULLPATH);
    }

    [Fact]
    public void Backslashes_AreNormalisedOnlyInFileListPatchAndAssemblyAddresses()
    {
        Cdn(@"https://cdn.example\game", @"pk\1");

        // The root keeps the backslashes of both settings, and the config address built on it does
        // too. The three addresses below turn them into slashes, the one inside the package name
        // included.
        Assert.Equal(@"https://cdn.example\game/pk\1", GameBasePathDefine.CDN_ROOT_DIR);
        Assert.Equal(@"https://cdn.example\game/pk\1/gameconfig.xml", GameBasePathDefine.REMOTE_GAMECONFIG_CDN_FULLPATH);
        Assert.Equal("https://cdn.example/game/pk/1/assetbundles/gamefilelist.ab", GameBasePathDefine.GetGameFileListUri());
        Assert.Equal("https://cdn.example/game/pk/1/assetbundles/abpkg", GameBasePathDefine.GetAppPatchUri());
        Assert.Equal("https://cdn.example/game/pk/1/assembly/android/a.dll", GameBasePathDefine.CombineHotAssemblyUri("a.dll"));
    }

    [Fact]
    public void CombineWebglDownloadUri_ConcatenatesWithoutJoining()
    {
        Assert.StartsWith("https://", GameBasePathDefine.WEBGL_CDN_BASE);
        Assert.EndsWith("/", GameBasePathDefine.WEBGL_CDN_BASE);

        // The base already ends with a slash, so the name is simply appended and its backslash
        // survives.
        Assert.Equal(GameBasePathDefine.WEBGL_CDN_BASE + "mobile/assetbundles/abpkg/ab\\12", GameBasePathDefine.CombineWebglDownloadUri("ab\\12"));
    }

    [Fact]
    public void MakeDownloadCachePathValid_CreatesTheCacheFolder()
    {
        GameBasePathDefine.MakeDownloadCachePathValid();

        Assert.True(Directory.Exists(Path.Combine(_w.Device.PersistentDataPath, "dlcache")));
        Assert.Empty(_w.Messages);
    }

    /// <summary>
    /// The limit is six characters. "ab/cd" has five and gives way to the cache folder; "/tmp/"
    /// also has five, so the directory ends up empty with two messages; "/a/bcd" has exactly six
    /// and is kept silently.
    /// </summary>
    [Theory]
    [InlineData("ab/cd", "/cache/x", "/cache/x", new[] { "DocDir: ab/cd invalid, fix it.", "NewDocDir=/cache/x" })]
    [InlineData("", "/tmp/", "", new[] { "DocDir:  invalid, fix it.", "temporaryCachePath: /tmp/ invalid" })]
    [InlineData("/a/bcd", "/cache/x", "/a/bcd", new string[0])]
    public void DocumentDirectoryUnderSixCharacters_IsReplacedByATemporaryCacheOfSixOrMore(
        string persistent, string temporaryCache, string documentDir, string[] errors)
    {
        _w.Device.PersistentDataPath = persistent;
        _w.Device.TemporaryCachePath = temporaryCache;
        _w.InitializePaths();

        Assert.Equal(errors, _w.AllLines);
        // An empty document directory gives relative paths without a leading slash, so the
        // separator is expected only after a non-empty one.
        var prefix = documentDir.Length == 0 ? "" : documentDir + "/";
        Assert.Equal(documentDir, GameBasePathDefine.DOCUMENT_DIR);
        Assert.Equal(prefix + "gameconfig.xml", GameBasePathDefine.DOCUMENT_GAMECONFIG_FULLPATH);
        Assert.Equal(prefix + "assetbundles/gamefilelist.ab", GameBasePathDefine.DOCUMENT_GAMEFILELIST_FULLPATH);
        Assert.Equal(prefix + "assembly/a.dll", GameBasePathDefine.CombineDocumentAssemblyPath("a.dll"));
    }
}
