namespace Entry;

/// <summary>
/// The account that a login or account switch reports. It is what the client was told: a game
/// confirms the token with its own server before it trusts the account.
/// </summary>
public class TavixUserInfo
{
    public string? plat;
    public string? accessToken;
    public string? sdkUserId;
    public string? userName;
    public string? accessCode;
    public string? channelToken;
    public string? extendParams;

    /// <summary>A text as the native side sends it, not a boolean.</summary>
    public string? isFristLogin;

    public string? serverMessage;
}
