namespace Config;

/// <summary>
/// The shape of a release: the folders and file names of the packaged data, the document directory
/// and the CDN tree. The launcher reads by it (through <see cref="GameBasePathDefine"/>) and the Pack
/// tool writes by it, so the two cannot drift apart. Relative paths use "/" as the separator.
/// </summary>
public static class ReleaseLayout
{
    public const string AssemblyDirName = "assembly";

    /// <summary>The platform folder below the assembly folder, in the package and on the CDN.</summary>
    public const string PlatformDirName = "android";

    public const string AssetBundleDirName = "assetbundles";
    public const string AbPkgDirName = "abpkg";
    public const string GameConfigName = "gameconfig.xml";

    /// <summary>The packaged text resources, one file per language code.</summary>
    public const string LanguageDirName = "Language";

    /// <summary>The launch screen's pictures.</summary>
    public const string ImagesDirName = "Images";

    /// <summary>The hot-update assembly's file name in the package, the document directory and on the CDN.</summary>
    public const string HotAssemblyName = "Morvu.Game.dll.bytes";

    /// <summary>The packaged asset bundle that holds the start object.</summary>
    public const string LaunchBundleName = "launch_launchaot.ab";

    /// <summary>The start object inside that bundle.</summary>
    public const string LaunchBaseName = "_LAUNCH_BASE";

    /// <summary>The folder of the packaged data sources in the repository, laid out as they ship.</summary>
    public const string ContentDirName = "content";

    /// <summary>The start object's source, below the repository root (read by the Pack tool only).</summary>
    public const string LaunchBaseSourcePath = ContentDirName + "/Launch/" + LaunchBaseName + ".json";

    /// <summary>The AOT metadata of the class library's core: a game reaches it through System.Runtime's forwards, not by a direct reference.</summary>
    public const string CoreLibraryAotFile = "System.Private.CoreLib.dll.bytes";

    /// <summary>The eight AOT metadata files, in the order they are fetched and handed to the runtime.</summary>
    public static readonly IReadOnlyList<string> AotMetaAssemblyFiles =
    [
        "Modules.CameraRig.dll.bytes", // the camera-rig package
        "Modules.Tween.dll.bytes", // the tweening package
        CoreLibraryAotFile,
        "System.Linq.dll.bytes", // the class library's core extensions
        "Modules.RenderCore.dll.bytes", // the render pipeline's core runtime
        "Engine.dll.bytes", // the engine's core module
        "Engine.Ui.dll.bytes", // the engine's UI assembly
        "Engine.Native.dll.bytes", // the engine's Android native-interface module
    ];

    /// <summary>"assembly/android/": the folder of the assemblies in the packaged data and below the package folder on the CDN.</summary>
    public const string PlatformAssemblyDir = AssemblyDirName + "/" + PlatformDirName + "/";

    /// <summary>"assetbundles/abpkg/launch_launchaot.ab" in the packaged data.</summary>
    public const string LaunchBundleFile = AssetBundleDirName + "/" + AbPkgDirName + "/" + LaunchBundleName;

    /// <summary>An assembly or AOT file in the packaged data: "assembly/android/NAME".</summary>
    public static string PackagedAssemblyFile(string fileName) => PlatformAssemblyDir + fileName;

    /// <summary>The folder of the channels other than the default one, below the package folder on the CDN.</summary>
    public const string ChannelsDirName = "channels";

    /// <summary>A channel's folder in the CDN tree: "PKG" for the default channel, "PKG/channels/NAME" for another.</summary>
    public static string CdnChannelDir(string packageName, string channel) =>
        channel == ReleaseChannel.Default ? packageName : packageName + "/" + ChannelDir(channel);

    /// <summary>"channels/NAME" below the package folder.</summary>
    public static string ChannelDir(string channel) => ChannelsDirName + "/" + channel;

    /// <summary>The remote configuration in the CDN tree: "PKG/gameconfig.xml", or "PKG/channels/NAME/gameconfig.xml".</summary>
    public static string CdnGameConfigFile(string packageName, string channel = ReleaseChannel.Default) => CdnChannelDir(packageName, channel) + "/" + GameConfigName;

    /// <summary>The trust file in the packaged data (its signatures in "trust.json.sig" beside it).</summary>
    public const string TrustFileName = "trust.json";

    /// <summary>The operations order beside a package's signed configuration on the CDN.</summary>
    public static string CdnOperationsFile(string packageName, string channel = ReleaseChannel.Default) => CdnChannelDir(packageName, channel) + "/" + OperationsOrder.FileName;

    /// <summary>The folder of later trust versions, below the package folder on the CDN and in the persistent folder.</summary>
    public const string TrustDirName = "trust";

    /// <summary>Trust version N below the trust folder: "trust/N.json".</summary>
    public static string TrustVersionFile(int version) => TrustDirName + "/" + version.ToString(System.Globalization.CultureInfo.InvariantCulture) + ".json";

    /// <summary>Trust version N in the CDN tree: "PKG/trust/N.json".</summary>
    public static string CdnTrustFile(string packageName, int version) => packageName + "/" + TrustVersionFile(version);

    /// <summary>An assembly in the CDN tree: "PKG/assembly/android/NAME", or below the channel's folder.</summary>
    public static string CdnAssemblyFile(string packageName, string fileName, string channel = ReleaseChannel.Default) =>
        CdnChannelDir(packageName, channel) + "/" + PlatformAssemblyDir + fileName;

    /// <summary>The control build of a rollout, beside the candidate: devices outside the rollout fetch it.</summary>
    public static string CdnControlAssemblyFile(string packageName, string channel = ReleaseChannel.Default) =>
        CdnAssemblyFile(packageName, ReleaseRules.ControlFolder + HotAssemblyName, channel);

    /// <summary>The patches to the current build, below the assemblies' folder on the CDN.</summary>
    public const string PatchesDirName = "patches";

    /// <summary>The scrambled builds of the last releases, below the assemblies' folder on the CDN: the bases Pack makes patches from.</summary>
    public const string BuildsDirName = "builds";

    /// <summary>The kept builds' plain SHA-256s, newest first, one a line, in the builds folder.</summary>
    public const string ReleasesFileName = "releases.txt";

    /// <summary>A patch's path below the assemblies' folder: "patches/BASESHA-RESULTSHA.patch", both the SHA-256 of plain bytes.</summary>
    public static string PatchFile(string baseSha256, string resultSha256) => PatchesDirName + "/" + baseSha256 + "-" + resultSha256 + ".patch";

    /// <summary>A kept build's path below the assemblies' folder: "builds/PLAINSHA.bytes".</summary>
    public static string BuildFile(string plainSha256) => BuildsDirName + "/" + plainSha256 + ".bytes";
}
