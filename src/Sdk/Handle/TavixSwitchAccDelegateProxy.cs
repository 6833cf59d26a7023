using Entry;

namespace Handle;

/// <summary>Slot for account-switch answers, filled by the second callback of Login.</summary>
public class TavixSwitchAccDelegateProxy
{
    public delegate void SwitchAccDelegateProxy(TavixSDKResult result, TavixUserInfo? userInfo, string? msg);

    public static SwitchAccDelegateProxy? ONSwitchAccDelegateProxy;
}
