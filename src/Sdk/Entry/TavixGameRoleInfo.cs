namespace Entry;

/// <summary>
/// The player's role. All numeric-looking values except the two balances are texts, passed on as the
/// game formatted them; many fields are carried only and never leave the bridge.
/// </summary>
public class TavixGameRoleInfo
{
    public string? channelUserId;
    public string? gameUserId;
    public string? serverId;
    public string? serverName;
    public string? roleId;
    public string? roleName;
    public string? roleAvatar;
    public string? level;
    public string? vipLevel;
    public string? gold1;
    public string? gold2;
    public string? sumPay;
    public string? levelExp;
    public string? vipScore;
    public string? rankLevel;
    public string? rankExp;
    public string? rankLeve2;
    public string? rankExp2;
    public string? cupCount1;
    public string? cupCount2;
    public string? totalKill;
    public string? totalHead;
    public string? avgKD;
    public string? maxKD;
    public string? maxCK;
    public string? mainWeaponId;
    public string? viceWeaponId;
    public string? medalCount;
    public string? teamId;
    public string? teamName;
    public bool floatHidden;
    public string? partyName;
    public string? roleCreateTime;
    public long balanceLevelOne;
    public long balanceLevelTwo;
    public string? partyId;
    public string? roleGender;
    public string? rolePower;
    public string? partyRoleId;
    public string? partyRoleName;
    public string? professionId;
    public string? profession;
    public string? friendList;
}
