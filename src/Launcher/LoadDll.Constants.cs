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

    /// <summary>The scramble table of the hot-update assembly, from the build setting MorvuScrambleKeys.</summary>
    internal static readonly int[] secretKeys = ScrambleKeys.Create();
}
