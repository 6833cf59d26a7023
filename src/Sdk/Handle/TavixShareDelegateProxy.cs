/*
 * Keeps one static callback for share answers; assigning another replaces it for the whole
 * process.
 */
using Entry;

namespace Handle;

/// <summary>Slot for share answers.</summary>
public class TavixShareDelegateProxy
{
    public delegate void ShareDelegateProxy(TavixSDKResult result, string? shareType, string? msg);

    public static ShareDelegateProxy? ONShareDelegateProxy;
}
