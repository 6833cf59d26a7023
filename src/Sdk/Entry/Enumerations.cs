namespace Entry;

/// <summary>Outcome of a request.</summary>
public enum TavixSDKResult
{
    TavixSDKResultSuccess = 0,
    TavixSDKResultFailed = -1,
    TavixSDKResultCancel = -2,
}

/// <summary>Outcome of an advertisement.</summary>
public enum TavixSDKAdResult
{
    TavixSDKAdResultClicked = 0,
    TavixSDKAdResultClosed = 1,
    TavixSDKAdResultPlayComplete = 2,
    TavixSDKAdResultPlayFailed = 3,
}

/// <summary>Why the current login became invalid.</summary>
public enum TavixSDKLoginInvalidResult
{
    TavixSDKLoginInvalidKick = 0,
    TavixSDKLoginInvalidServer = -1,
}

/// <summary>Share target; the numbers are what the Android side expects.</summary>
public enum SharePlatform
{
    ALL = 20000,
    QQ = 20001,
    QQ_ZONE = 20002,
    WECHAT = 20003,
    WECHAT_MENTS = 20004,
    SINA = 20005,
}

/// <summary>Kinds of market event; the disable-event request sends each under its own name.</summary>
public enum MARKET_EVENT
{
    MARKET_ALL = 0,
    MARKET_REGISTER_SUCCESS = 1,
    MARKET_LOGIN_SUCCESS = 2,
    MARKET_LOGIN_FAILED = 3,
    MARKET_LOGIN_CANCEL = 4,
    MARKET_LOGOUT_SUCCESS = 5,
    MARKET_PAY_SUCCESS = 6,
    MARKET_PAY_FAILED = 7,
    MARKET_PAY_CANCEL = 8,
    MARKET_BEFORE_PAY = 9,
}

/// <summary>Declared for the game's own use; the bridge never refers to it.</summary>
public enum TavixSDKGlobalExtra
{
    ACCOUNT_CANCELLATION = 18,
    UN_ACCOUNT_CANCELLATION = 19,
    UPLOAD_ISSUES = 20,
}
