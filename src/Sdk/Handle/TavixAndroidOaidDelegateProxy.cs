namespace Handle;

/// <summary>A slot for the game's own use: the bridge never invokes it.</summary>
public class TavixAndroidOaidDelegateProxy
{
    public delegate void OaidDelegateProxy(string? oaid);

    public static OaidDelegateProxy? ONOaidDelegateProxy;
}
