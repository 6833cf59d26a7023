namespace Entry;

/// <summary>
/// The order of a successful payment, as the client was told: a game confirms it with its own
/// server before it grants the goods. Failed and cancelled payments carry no order.
/// </summary>
public class TavixPaymentOrder
{
    public string? plat;
    public string? errorMsg;
    public string? sdkOrderId;
    public string? orderAmount;
    public string? currency;
    public string? cpOrderId;
    public string? extraParams;
}
