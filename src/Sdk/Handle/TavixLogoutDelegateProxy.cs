using Entry;

namespace Handle;

/// <summary>Slots for logout answers and for notices that the login became invalid.</summary>
public class TavixLogoutDelegateProxy
{
    public delegate void LogutDelegateProxy(TavixSDKResult result, string? msg);

    public delegate void LoginInvalidDelegateProxy(TavixSDKLoginInvalidResult result, string? msg);

    public static LogutDelegateProxy? ONLogutDelegateProxy;

    public static LoginInvalidDelegateProxy? ONLoginInvalidDelegateProxy;
}
