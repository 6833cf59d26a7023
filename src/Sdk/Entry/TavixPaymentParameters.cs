namespace Entry;

/// <summary>What to buy, passed to <c>Pay</c>; every field is passed through unchanged.</summary>
public class TavixPaymentParameters
{
    public string? goodsId;
    public string? extraParams;
    public string? cpOrder;
    public string? callbackUrl;
}
