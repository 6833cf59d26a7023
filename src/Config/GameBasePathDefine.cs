using Engine;

namespace Config;

/// <summary>
/// Where the launcher finds and keeps its files: the packaged data, the document directory and the
/// CDN. Local paths are fixed on first use; CDN addresses follow the current settings on every call.
/// </summary>
public static class GameBasePathDefine
{
    public const string kABDirName = ReleaseLayout.AssetBundleDirName;
    public const string kAssemblyDirName = ReleaseLayout.AssemblyDirName;
    public const string AbPkgDirName = ReleaseLayout.AbPkgDirName;
    public const string GameFileListName = "gamefilelist.ab";
    public const string GameConfigName = ReleaseLayout.GameConfigName;
    public const string LUACACHE_NAME = "dlcache";

    /// <summary>Base of the web-download location; a build setting, not configuration.</summary>
    public const string WEBGL_CDN_BASE = "https://webgl.cdn.morvu.example/";

    private const string VfsCacheDirName = "vfscache";
    private const int MinDocumentDirLength = 6;

    private static string platName = string.Empty;

    public static string streamingAssetsPath = string.Empty;
    public static string LocalAssetbundlePath = string.Empty;
    public static string LocalGameConfigPath = string.Empty;
    public static string LocalGameFileListPath = string.Empty;

    private static string DOCUMENT_ASSEMBLY_FULLPATH = string.Empty;
    public static string DOCUMENT_ASSETBUNDLE_FULLPATH = string.Empty;
    public static string DOCUMENT_VFX_FULLPATH = string.Empty;
    public static string DOCUMENT_GAMECONFIG_FULLPATH = string.Empty;
    private static string DOCUMENT_DOWNLOAD_CACHEPATH = string.Empty;
    public static string DOCUMENT_GAMEFILELIST_FULLPATH = string.Empty;
    private static string DOCUMENT_ABPKG_FULLPATH = string.Empty;

    /// <summary>
    /// GameConfigData.LoadLocal and Init pass these three as out arguments, so a key missing from
    /// the configuration sets its field to empty rather than keeping the earlier value.
    /// </summary>
    public static string APP_CDN_PREFIX = string.Empty;
    public static string PKGNAME = string.Empty;
    public static string REGION = string.Empty;

    /// <summary>The device's release channel for this start (<see cref="ReleaseChannel.OfDevice"/>).</summary>
    public static string CHANNEL = ReleaseChannel.Default;

    /// <summary>
    /// Runs after all static initializers, including that of DOCUMENT_DIR below, so their empty
    /// strings cannot overwrite the computed paths.
    /// </summary>
    static GameBasePathDefine() => Initialize();

    public static string DOCUMENT_DIR { get; private set; } = string.Empty;

    /// <summary>
    /// With an empty PKGNAME this is the bare prefix, and with both empty it is an empty string,
    /// which leaves the addresses built on it relative.
    /// </summary>
    public static string CDN_ROOT_DIR => Join(APP_CDN_PREFIX, PKGNAME);

    /// <summary>The channel's folder: the package folder for the default channel, "channels/NAME" below it for another.</summary>
    public static string CDN_CHANNEL_DIR => ChannelDirOn(APP_CDN_PREFIX);

    public static string REMOTE_GAMECONFIG_CDN_FULLPATH => Join(CDN_CHANNEL_DIR, GameConfigName);

    /// <summary>The operations order (halt, revoke) beside the remote configuration.</summary>
    public static string REMOTE_OPERATIONS_CDN_FULLPATH => Join(CDN_CHANNEL_DIR, OperationsOrder.FileName);

    public static string GetGameFileListUri() =>
        BaseHelper.NormalizePath(Join(Join(CDN_ROOT_DIR, kABDirName), GameFileListName));

    public static string GetAppPatchUri() =>
        BaseHelper.NormalizePath(Join(Join(CDN_ROOT_DIR, kABDirName), AbPkgDirName));

    public static string CombineHotAssemblyUri(string assemblyName) => CombineHotAssemblyUri(APP_CDN_PREFIX, assemblyName);

    /// <summary>The assembly's address on one of the CDN hosts: cdnPrefix stands where the "cdn" entry does.</summary>
    public static string CombineHotAssemblyUri(string cdnPrefix, string assemblyName) =>
        BaseHelper.NormalizePath(Join(Join(Join(ChannelDirOn(cdnPrefix), kAssemblyDirName), platName), assemblyName));

    /// <summary>The remote configuration's address on one of the CDN hosts.</summary>
    public static string RemoteGameConfigUri(string cdnPrefix) => Join(ChannelDirOn(cdnPrefix), GameConfigName);

    /// <summary>The device's channel's folder on one of the CDN hosts: the package's folder for the default channel.</summary>
    private static string ChannelDirOn(string cdnPrefix) =>
        CHANNEL == ReleaseChannel.Default ? Join(cdnPrefix, PKGNAME) : Join(Join(cdnPrefix, PKGNAME), ReleaseLayout.ChannelDir(CHANNEL));

    /// <summary>
    /// Independent of APP_CDN_PREFIX, PKGNAME and the ReleaseLayout names: the folders are literals
    /// here, so a layout change has to be repeated by hand.
    /// </summary>
    public static string CombineWebglDownloadUri(string abNameHash) =>
        WEBGL_CDN_BASE + (BaseHelper.CheckIsMobile() ? "mobile" : "pc") + "/assetbundles/abpkg/" + abNameHash;

    public static string GetLocalAssemblyPath(string asset) =>
        BaseHelper.NormalizePath(Join(Join(Join(streamingAssetsPath, kAssemblyDirName), platName), asset));

    public static string GetLocalAssetBundlePath(string abName) =>
        BaseHelper.NormalizePath(Join(Join(LocalAssetbundlePath, AbPkgDirName), abName));

    public static string CombineDocumentAssemblyPath(string assemblyName) => Join(DOCUMENT_ASSEMBLY_FULLPATH, assemblyName);

    public static string CombineDocumentAbPkgPath(string pkgName) => Join(DOCUMENT_ABPKG_FULLPATH, pkgName);

    public static string CombineDownloadCacheFilePath(string filename) => Join(DOCUMENT_DOWNLOAD_CACHEPATH, filename);

    public static void MakeDownloadCachePathValid() => BaseHelper.MakDirValid(DOCUMENT_DOWNLOAD_CACHEPATH);

    /// <summary>Joins with "/" as the only separator; a right side that begins with "/" replaces the left.</summary>
    internal static string Join(string left, string right)
    {
        ArgumentNullException.ThrowIfNull(left);
        ArgumentNullException.ThrowIfNull(right);
        // Tested first so that an empty name adds no trailing slash: "a" and "" give "a".
        if (right.Length == 0)
        {
            return left;
        }

        // Without the empty-left case, "" and "b" would become the rooted path "/b".
        if (left.Length == 0 || right.StartsWith('/'))
        {
            return right;
        }

        // Both "a/" with "b" and "a" with "b" give "a/b".
        return left.EndsWith('/') ? left + right : left + "/" + right;
    }

    /// <summary>Computes every local path again from the current world, as on first use.</summary>
    internal static void Initialize()
    {
        platName = ReleaseLayout.PlatformDirName;
        streamingAssetsPath = Device.PackagedDataPath;
        APP_CDN_PREFIX = string.Empty;
        REGION = string.Empty;
        PKGNAME = string.Empty;
        CHANNEL = ReleaseChannel.Default;
        LocalAssetbundlePath = BaseHelper.NormalizePath(Join(streamingAssetsPath, kABDirName));
        LocalGameConfigPath = BaseHelper.NormalizePath(Join(streamingAssetsPath, GameConfigName));
        LocalGameFileListPath = BaseHelper.NormalizePath(Join(LocalAssetbundlePath, GameFileListName));
        DOCUMENT_DIR = Device.PersistentDataPath;
        InitDocDir();
        CheckAndFixDoctDir();
    }

    /// <summary>
    /// Reads DOCUMENT_DIR, so it must run after each change to it; the bundle folder is set before
    /// the two paths built on it.
    /// </summary>
    private static void InitDocDir()
    {
        DOCUMENT_ASSEMBLY_FULLPATH = Join(DOCUMENT_DIR, kAssemblyDirName);
        DOCUMENT_ASSETBUNDLE_FULLPATH = Join(DOCUMENT_DIR, kABDirName);
        DOCUMENT_VFX_FULLPATH = Join(DOCUMENT_DIR, VfsCacheDirName);
        DOCUMENT_GAMECONFIG_FULLPATH = Join(DOCUMENT_DIR, GameConfigName);
        DOCUMENT_DOWNLOAD_CACHEPATH = Join(DOCUMENT_DIR, LUACACHE_NAME);
        DOCUMENT_GAMEFILELIST_FULLPATH = Join(DOCUMENT_ASSETBUNDLE_FULLPATH, GameFileListName);
        DOCUMENT_ABPKG_FULLPATH = Join(DOCUMENT_ASSETBUNDLE_FULLPATH, AbPkgDirName);
    }

    private static void CheckAndFixDoctDir()
    {
        // Only the length is checked, not whether the folder exists: "/data" (5) is rejected,
        // "/data1" (6) passes.
        if (DOCUMENT_DIR.Length >= MinDocumentDirLength)
        {
            return;
        }

        Log.Error("DocDir: " + DOCUMENT_DIR + " invalid, fix it.");
        var temporaryCachePath = Device.TemporaryCachePath;
        // When the fallback is too short as well, DOCUMENT_DIR and the paths derived from it keep
        // their first values.
        if (temporaryCachePath.Length < MinDocumentDirLength)
        {
            Log.Error("temporaryCachePath: " + temporaryCachePath + " invalid");
            return;
        }

        DOCUMENT_DIR = temporaryCachePath;
        Log.Error("NewDocDir=" + temporaryCachePath);
        // The derived paths still point below the rejected folder until they are rebuilt here.
        InitDocDir();
    }
}
