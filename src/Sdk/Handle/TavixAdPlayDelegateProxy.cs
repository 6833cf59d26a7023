using Entry;

namespace Handle;

/// <summary>Slot for advertisement answers, shared by every kind of ad (Android only).</summary>
public class TavixAdPlayDelegateProxy
{
    public delegate void AdPlayDelegateProxy(TavixSDKAdResult result, string? msg);

    public static AdPlayDelegateProxy? ONAdPlayDelegateProxy;
}
