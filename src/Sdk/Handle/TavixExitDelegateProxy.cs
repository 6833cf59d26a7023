using Entry;

namespace Handle;

/// <summary>Slot for exit answers (Android only).</summary>
public class TavixExitDelegateProxy
{
    public delegate void ExitDelegateProxy(TavixSDKResult result, string? msg);

    public static ExitDelegateProxy? ONExitDelegateProxy;
}
