using Engine;
using Entry;

namespace Sdk;

/// <summary>
/// The bridge's debug lines: a block of a header line " ===========> " label " <=========", then one
/// line per label and value. The pair lists below are the parts that several requests write alike.
/// </summary>
internal static class TavixDebugLine
{
    public static string Header(string label) => " ===========> " + label + " <=========";

    /// <summary>An absent or empty value leaves nothing between label and suffix.</summary>
    public static string Value(string label, string? value) => " ===========> " + label + " :" + value + " <=========";

    /// <summary>Writes the block at info level when debug lines are on; nothing otherwise.</summary>
    public static void Write(bool isDebug, Logger logger, string header, params ReadOnlySpan<(string Label, string? Value)> pairs)
    {
        if (!isDebug)
        {
            return;
        }

        logger.Info(Header(header));
        foreach (var (label, value) in pairs)
        {
            logger.Info(Value(label, value));
        }
    }

    /// <summary>Where the role plays: server and role, by id and name.</summary>
    public static (string, string?)[] RolePlace(TavixGameRoleInfo role) =>
        [("serverId", role.serverId), ("serverName", role.serverName), ("roleId", role.roleId), ("roleName", role.roleName)];

    /// <summary>How far the role has come: levels, the two balances and the sum paid.</summary>
    public static (string, string?)[] RoleStanding(TavixGameRoleInfo role) =>
        [("level", role.level), ("vipLevel", role.vipLevel), ("gold1", role.gold1), ("gold2", role.gold2), ("sumPay", role.sumPay)];

    /// <summary>What is bought: the four payment parameters.</summary>
    public static (string, string?)[] Payment(TavixPaymentParameters payment) =>
    [
        ("goodsId", payment.goodsId), ("extraParams", payment.extraParams), ("cpOrder", payment.cpOrder), ("callbackUrl", payment.callbackUrl),
    ];

    /// <summary>What is shared, and the target as the platform names it.</summary>
    public static (string, string?)[] Share(TavixShareInfo share, string target) =>
    [
        ("title", share.title), ("content", share.content), ("imgPath", share.imgPath), ("url", share.url), ("shareTo", target),
    ];
}
