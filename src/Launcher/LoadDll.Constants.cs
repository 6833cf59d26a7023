namespace Launcher;

/// <summary>The launcher's names and scramble table, shared with the Pack tool that builds the package.</summary>
public partial class LoadDll : Engine.Component
{
    /// <summary>File name of the packaged asset bundle that holds the start object.</summary>
    public const string LAUNCH_BASE_AB_NAME = "launch_launchaot.ab";

    /// <summary>Name of the start object inside that bundle, and the name its instance receives.</summary>
    public const string LAUNCH_BASE_NAME = "_LAUNCH_BASE";

    /// <summary>The start object's source in the authoring tree, below the repository root (read by the Pack tool only).</summary>
    public const string EDITOR_LAUNCH_BASE_PATH = "content/Launch/_LAUNCH_BASE.json";

    /// <summary>The hot-update assembly's file name in the package, the document directory, on the CDN and in s_assetDatas.</summary>
    public const string HOT_ASSEMBLY_FULL_NAME = "Morvu.Game.dll.bytes";

    /// <summary>AOT metadata: the camera-rig package.</summary>
    public const string AOT_CAMERA_RIG = "Modules.CameraRig.dll.bytes";

    /// <summary>AOT metadata: the tweening package.</summary>
    public const string AOT_TWEEN = "Modules.Tween.dll.bytes";

    /// <summary>AOT metadata: the class library's core.</summary>
    public const string AOT_CORE_LIBRARY = "System.Private.CoreLib.dll.bytes";

    /// <summary>AOT metadata: the class library's core extensions (LINQ).</summary>
    public const string AOT_CORE_EXTENSIONS = "System.Linq.dll.bytes";

    /// <summary>AOT metadata: the render pipeline's core runtime.</summary>
    public const string AOT_RENDER_CORE = "Modules.RenderCore.dll.bytes";

    /// <summary>AOT metadata: the engine's core module.</summary>
    public const string AOT_ENGINE_CORE = "Engine.dll.bytes";

    /// <summary>AOT metadata: the engine's UI assembly.</summary>
    public const string AOT_ENGINE_UI = "Engine.Ui.dll.bytes";

    /// <summary>AOT metadata: the engine's Android native-interface module.</summary>
    public const string AOT_ENGINE_NATIVE = "Engine.Native.dll.bytes";

    /// <summary>The eight AOT metadata files, in the order they are fetched and handed to the runtime.</summary>
    public static readonly IReadOnlyList<string> AOT_META_ASSEMBLY_FILES =
    [
        AOT_CAMERA_RIG,
        AOT_TWEEN,
        AOT_CORE_LIBRARY,
        AOT_CORE_EXTENSIONS,
        AOT_RENDER_CORE,
        AOT_ENGINE_CORE,
        AOT_ENGINE_UI,
        AOT_ENGINE_NATIVE,
    ];

    /// <summary>The scramble table of the hot-update assembly, from the build setting MorvuScrambleKeys.</summary>
    internal static readonly int[] secretKeys = ScrambleKeys.Create();
}
