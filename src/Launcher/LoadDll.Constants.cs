using Config;

namespace Launcher;

/// <summary>The launcher's names for the files of a release (defined in <see cref="ReleaseLayout"/>, which the Pack tool writes by) and its scramble table.</summary>
public partial class LoadDll : Engine.Component
{
    /// <summary>File name of the packaged asset bundle that holds the start object.</summary>
    public const string LAUNCH_BASE_AB_NAME = ReleaseLayout.LaunchBundleName;

    /// <summary>Name of the start object inside that bundle, and the name its instance receives.</summary>
    public const string LAUNCH_BASE_NAME = ReleaseLayout.LaunchBaseName;

    /// <summary>The start object's source in the authoring tree, below the repository root (read by the Pack tool only).</summary>
    public const string EDITOR_LAUNCH_BASE_PATH = ReleaseLayout.LaunchBaseSourcePath;

    /// <summary>The hot-update assembly's file name in the package, the document directory, on the CDN and in s_assetDatas.</summary>
    public const string HOT_ASSEMBLY_FULL_NAME = ReleaseLayout.HotAssemblyName;

    /// <summary>The eight AOT metadata files, in the order they are fetched and handed to the runtime.</summary>
    public static readonly IReadOnlyList<string> AOT_META_ASSEMBLY_FILES = ReleaseLayout.AotMetaAssemblyFiles;

    /// <summary>The accepted signed remote configuration, kept in the document directory.</summary>
    public const string SIGNED_GAMECONFIG_NAME = "signedgameconfig.xml";

    /// <summary>The highest remote version this install accepted, in the document directory.</summary>
    public const string ACCEPTED_VERSION_NAME = "acceptedversion.txt";

    /// <summary>The highest serial this install accepted and the SHA-256 of the configuration that carried it, in the document directory.</summary>
    public const string ACCEPTED_SERIAL_NAME = "acceptedserial.txt";

    /// <summary>The folder below the document assembly folder that keeps the build a download replaced, one build deep.</summary>
    public const string PREVIOUS_BUILD_DIR_NAME = "previous";

    /// <summary>The record of builds that could not start, in the document directory: one MD5 a line.</summary>
    public const string REFUSED_BUILDS_FILE_NAME = "refusedbuilds.txt";

    /// <summary>The scramble table of the hot-update assembly, from the build setting MorvuScrambleKeys.</summary>
    internal static readonly int[] secretKeys = ScrambleKeys.Create();
}
