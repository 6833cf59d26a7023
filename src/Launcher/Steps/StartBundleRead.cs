using System.Runtime.ExceptionServices;
using Config;
using Engine.Bundles;

namespace Launcher;

/// <summary>
/// The start bundle as read off the main thread: the bundle, or why there is none (logged by the
/// hand-over, in its place), or what the read threw.
/// </summary>
internal sealed record StartBundleRead(AssetBundle? Bundle, string? Warning, ExceptionDispatchInfo? Thrown)
{
    /// <summary>Reads the packaged start bundle; any thread.</summary>
    public static StartBundleRead FromPackage()
    {
        try
        {
            var bundle = AssetBundle.TryLoadFromFile(GameBasePathDefine.GetLocalAssetBundlePath(LoadDll.LAUNCH_BASE_AB_NAME), out var warning);
            return new StartBundleRead(bundle, warning, null);
        }
        catch (Exception ex)
        {
            // Thrown on the main thread where the start object is made, as a read there would have.
            return new StartBundleRead(null, null, ExceptionDispatchInfo.Capture(ex));
        }
    }
}
