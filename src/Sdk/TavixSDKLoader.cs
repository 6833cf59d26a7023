using Engine;

namespace Sdk;

/// <summary>Creates the bridge of the running platform before the first scene, so game code finds it ready.</summary>
public static class TavixSDKLoader
{
    [StartupHook]
    private static void MorvuSuportListenerLoader() => TavixSDKImp.Instance.OnInitListener();
}
