using Entry;

namespace Handle;

/// <summary>Slot for payment answers; the order is the client's claim until the game's server has confirmed it.</summary>
public class TavixPayDelegateProxy
{
    public delegate void PayDelegateProxy(TavixSDKResult result, TavixPaymentOrder? payResult, string? msg);

    public static PayDelegateProxy? ONPayDelegateProxy;
}
