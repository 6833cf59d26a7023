namespace Handle;

/// <summary>Slot for the OAID answer; msg carries the OAID value (Android only).</summary>
public class TavixGetOAIDDelegateProxy
{
    public delegate void GetOAIDDelegateProxy(string? msg);

    public static GetOAIDDelegateProxy? ONGetOAIDDelegateProxy;
}
