/*
 * Keeps one static callback for browser answers, so a later assignment replaces the earlier one.
 */
using Entry;

namespace Handle;

/// <summary>Slot for browser answers.</summary>
public class TavixOpenBrowerDelegateProxy
{
    public delegate void OpenBrowerDelegateProxy(TavixSDKResult result, string? msg);

    public static OpenBrowerDelegateProxy? ONOpenBrowerDelegateProxy;
}
