using Entry;

namespace Handle;

/// <summary>Slot for login answers; the account is the client's claim until the game's server has checked its token.</summary>
public class TavixLoginDelegateProxy
{
    public delegate void LoginDelegateProxy(TavixSDKResult result, TavixUserInfo? userInfo, string? msg);

    public static LoginDelegateProxy? ONLoginDelegateProxy;
}
