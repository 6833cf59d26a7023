using Entry;

namespace Handle;

/// <summary>Slots for the init answer and for the protocol consent.</summary>
public static class TavixInitDelegateProxy
{
    public delegate void InitDelegateProxy(TavixSDKResult result, string? msg);

    public delegate void ProtocolAgree();

    public static InitDelegateProxy? ONInitDelegateProxy;

    public static ProtocolAgree? ONProtocolAgree;
}
