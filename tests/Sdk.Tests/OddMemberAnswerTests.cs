using Engine;

namespace Sdk.Tests;

/// <summary>
/// Answers whose members a handler does not read carry anything at all (unpaired surrogates, nesting
/// deeper than any reader's default, numbers beyond every numeric type): the handler reads its own
/// members and its callback runs, on Android and on iOS alike.
/// </summary>
public sealed class OddMemberAnswerTests
{
    private const string Android = "TavixAndroidPlatform";
    private const string IOS = "TavixiOSPlatform";

    /// <summary>Ignored members, as JSON member text: name, colon, value.</summary>
    private static readonly string[] s_oddMembers =
    [
        "\"nick\":\"\\ud83d\"",
        "\"nick\":\"\\udc00x\\ud83d\"",
        "\"nick\":\"\ud83d\"",
        "\"\\ud83d\":\"named by half an emoji\"",
        "\"deep\":" + new string('[', 1000) + new string(']', 1000),
        "\"deep\":" + string.Concat(Enumerable.Repeat("{\"a\":", 1000)) + "1" + new string('}', 1000),
        "\"big\":1" + new string('0', 400),
        "\"big\":-1.5e99999",
    ];

    /// <summary>Bridge object, handler, the members it reads, and what its callback receives.</summary>
    private static readonly (string Bridge, string Handler, string Members, string Expected)[] s_answers =
    [
        (Android, "onLoginSuccess", "\"sdkUserId\":\"1\",\"userName\":\"Ann\"", "Login|0|user(,,1,Ann,~,,,,)|登陆成功"),
        (Android, "onPayFailed", "\"msg\":\"declined\"", "Pay|-1|~|declined"),
        (Android, "onPaySuccess", "\"sdkOrderId\":\"so\",\"cpOrderId\":\"co\"", "Pay|0|order(android,~,so,~,~,co,)|~"),
        (IOS, "onLoginSuccess", "\"sdkuserid\":\"7\",\"username\":\"Kai\"", "Login|0|user(ios,,7,Kai,,~,~,~,~)|登陆成功"),
        (IOS, "onPayFailed", "\"msg\":\"declined\"", "Pay|-1|~|declined"),
        (IOS, "onPaySuccess", "\"orderId\":\"o1\",\"currency\":\"CNY\"", "Pay|0|order(ios,~,o1,,CNY,~,~)|~"),
    ];

    public static TheoryData<string, string, string, string> OddAnswers
    {
        get
        {
            var data = new TheoryData<string, string, string, string>();
            foreach (var (bridge, handler, members, expected) in s_answers)
            {
                foreach (var odd in s_oddMembers)
                {
                    data.Add(bridge, handler, "{" + odd + "," + members + "}", expected);
                    data.Add(bridge, handler, "{" + members + "," + odd + "}", expected);
                }
            }

            return data;
        }
    }

    [Theory]
    [MemberData(nameof(OddAnswers))]
    public void Answer_WithAnOddMemberItDoesNotRead_RunsItsCallback(string bridge, string handler, string message, string expected)
    {
        using var f = Fixture(bridge);

        f.Answer(bridge, handler, message);

        Assert.Equal([expected], f.Answers);
        Assert.Empty(f.T.Lines(LogLevel.Warning));
    }

    /// <summary>A member that is read follows the reading rule whatever it holds; unpaired surrogates read as U+FFFD.</summary>
    [Theory]
    [InlineData(Android, "\"\\ud83d\"", "\ufffd")]
    [InlineData(Android, "\"a\\ud83d\\ude00b\"", "a\ud83d\ude00b")]
    [InlineData(Android, "\"a\\udc00\\ud83db\"", "a\ufffd\ufffdb")]
    [InlineData(Android, "\"\\\\ud83d\"", "\\ud83d")]
    [InlineData(Android, "\"\\\"\\/\\b\\f\\n\\r\\t\\u00e9\"", "\"/\b\f\n\r\t\u00e9")]
    [InlineData(IOS, "\"\\ud83d!\"", "\ufffd!")]
    [InlineData(IOS, "1e99999", "1e99999")]
    [InlineData(IOS, "[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]", "")]
    public void Answer_ReadMemberWithBadText_FollowsTheReadingRule(string bridge, string value, string expectedMessage)
    {
        using var f = Fixture(bridge);

        f.Answer(bridge, "onPayFailed", "{\"msg\":" + value + "}");

        Assert.Equal(["Pay|-1|~|" + expectedMessage], f.Answers);
    }

    /// <summary>An unpaired surrogate in the text itself, not escaped (attribute data cannot carry one).</summary>
    [Fact]
    public void Answer_ReadMemberWithAnUnpairedSurrogateInTheText_ReadsItAsReplacement()
    {
        using var f = Fixture(Android);

        f.Answer(Android, "onPayFailed", "{\"msg\":\"x\ud83dy\"}");

        Assert.Equal(["Pay|-1|~|x\ufffdy"], f.Answers);
    }

    private static BridgeFixture Fixture(string bridge)
    {
        var f = new BridgeFixture(bridge == Android ? RuntimePlatform.Android : RuntimePlatform.IPhonePlayer);
        f.RecordAllSlots();
        return f;
    }
}
