namespace Entry;

/// <summary>Initialisation credentials, passed to <c>InitWithTavixSDK</c>. The key is never logged.</summary>
public class TavixProject
{
    public string? tavixProductId;
    public string? tavixProductKey;
}
