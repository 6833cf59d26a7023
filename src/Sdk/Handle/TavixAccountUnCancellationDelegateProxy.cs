using Entry;

namespace Handle;

/// <summary>Slot for answers to the reversal of an account cancellation.</summary>
public class TavixAccountUnCancellationDelegateProxy
{
    public delegate void AccountUnCancellationDelegateProxy(TavixSDKResult result, string? msg);

    public static AccountUnCancellationDelegateProxy? ONAccountUnCancellationDelegateProxy;
}
