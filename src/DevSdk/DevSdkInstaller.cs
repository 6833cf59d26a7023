using Engine;
using Engine.Native;

namespace DevSdk;

/// <summary>Puts the stand-in where the game's bridge looks for the running activity.</summary>
public static class DevSdkInstaller
{
    /// <summary>
    /// Makes a new stand-in the player class's static "currentActivity". Run it before the start-up
    /// hooks, which bind the bridge to whatever activity is there.
    /// </summary>
    public static JavaObject InstallActivity(World world, bool interactive)
    {
        ArgumentNullException.ThrowIfNull(world);
        var activity = new JavaObject(new DevSdkActivity(world, interactive));
        JavaRuntime.Of(world).SetStatic(JavaRuntime.PlayerClass, JavaRuntime.CurrentActivityField, activity);
        return activity;
    }
}
