/*
 * Checks that DevSdkActivity offers exactly the methods in one table of Java names, argument kinds
 * and result kinds. The table drives two theories: one calls each method with matching arguments,
 * the other spoils the arguments and expects NoSuchMethodError. A third test compares the table
 * with the public methods found by reflection, so a method added, removed or renamed on one side
 * alone fails. Kind turns the table's letters into JavaKind values, and Sample turns them into
 * arguments.
 */
using System.Reflection;
using Engine.Native;

namespace DevSdk.Tests;

/// <summary>The stand-in accepts exactly the Java methods the bridge calls, in their exact kinds.</summary>
public sealed class ActivityContractTests : IDisposable
{
    // Kind letters as in a JNI signature: S String, I int, J long, D double, Z boolean, V void.
    private const string Role = "SSSSSSSSJJSSSSSSSSS";

    /// <summary>
    /// Each row holds the name, one letter per argument in order, and the result letter. Casing
    /// counts, as in the lower-case "is" of requestTavixSdkisChannelHasExitDialog. Role stands for
    /// 19 arguments, so requestTavixSdkPay takes 23.
    /// </summary>
    public static readonly TheoryData<string, string, char> JavaMethods = new()
    {
        { "requestTavixSdkGetChannelId", "", 'I' },
        { "requestTavixSdkGetChannelName", "", 'S' },
        { "requestTavixSdkGetChannelSdkVersionName", "", 'S' },
        { "requestTavixSdkisChannelHasExitDialog", "", 'Z' },
        { "requestTavixSdkGetProjectId", "", 'S' },
        { "requestTavixSdkGetCustomParams", "S", 'S' },
        { "requestTavixSdkcallExtendApi", "I", 'Z' },
        { "requestTavixSdkGetOAID", "", 'V' },
        { "requestTavixSdkExit", "", 'V' },
        { "requestShowAdBanner", "S", 'V' },
        { "requestShowAdInterstialBanner", "S", 'V' },
        { "requestShowAdVideo", "S", 'V' },
        { "requestHideAdBanner", "", 'V' },
        { "requestTavixSdkOpenBrowser", "S", 'V' },
        { "requestTavixSdkShowAccountCenter", "", 'V' },
        { "requestTavixSdkAccountCancellation", "", 'V' },
        { "requestTavixSdkAccountUnCancellation", "", 'V' },
        { "requestTavixSdkUploadIssue", "", 'V' },
        { "requestTavixSdkSwitchAccount", "", 'V' },
        { "requestTavixSdkInit", "SS", 'V' },
        { "requestTavixSdkEnterLoginView", "", 'V' },
        { "requestTavixSdkCreateRole", Role, 'V' },
        { "requestTavixSdkEnterGame", Role, 'V' },
        { "requestTavixSdkLevelUp", Role, 'V' },
        { "requestTavixSdkLogout", "", 'V' },
        { "requestTavixSdkPay", "SSSS" + Role, 'V' },
        { "requestTavixSdkNotifyKickResult", "S", 'V' },
        { "requestShare", "ZSSSSSIS", 'V' },
        { "requestTavixSdkGetProtocolResult", "", 'S' },
        { "requestTavixSdkSetAgreeProtocol", "", 'V' },
        { "requestTavixSdksendEvent", "SS", 'V' },
        { "requestTavixSdksendAdjustEvent", "SS", 'V' },
        { "requestTavixSdkLogPurchase", "SDS", 'V' },
        { "requestTavixSdksetDisableEvent", "S", 'V' },
        { "requestTavixSdkSetListener", "S", 'V' },
        { "GetCii", "", 'I' },
    };

    private readonly StandInFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// An unknown letter throws, so a typing error in a result column fails the test instead of
    /// passing as some other kind.
    /// </summary>
    private static JavaKind Kind(char letter) => letter switch
    {
        'S' => JavaKind.String,
        'I' => JavaKind.Int,
        'J' => JavaKind.Long,
        'D' => JavaKind.Double,
        'Z' => JavaKind.Boolean,
        'V' => JavaKind.Void,
        _ => throw new ArgumentOutOfRangeException(nameof(letter)),
    };

    /// <summary>
    /// The boxed .NET type has to match the letter: 5L is a long, whereas a plain 5 would be an int
    /// and miss J. The last arm serves Z.
    /// </summary>
    private static object? Sample(char letter) => letter switch
    {
        'S' => "x",
        'I' => 20003,
        'J' => 5L,
        'D' => 6.5,
        _ => true,
    };

    [Theory]
    [MemberData(nameof(JavaMethods))]
    public void Invoke_ExactKinds_ResolvesAndReturnsTheKind(string method, string arguments, char result)
    {
        var value = _f.Activity.Invoke(method, Kind(result), arguments.Select(Sample).ToArray());

        Assert.Equal(Kind(result), value.Kind);
        // A void call has no value to check; any other kind must bring one back.
        Assert.True(result == 'V' || value.Value != null, $"{method} returned null");
    }

    [Theory]
    [MemberData(nameof(JavaMethods))]
    public void Invoke_OneKindOff_IsNoSuchMethod(string method, string arguments, char result)
    {
        // An int where the first argument is not one, or an extra argument when there is none.
        var args = arguments.Length == 0
            ? new object?[] { "extra" }
            : arguments.Select((letter, i) => i == 0 ? (letter == 'I' ? "1" : (object)1) : Sample(letter)).ToArray();

        // Only the first argument is wrong and the result kind stays right, so the mismatch must
        // come from the arguments. "SDS", for example, is called with 1, 6.5 and "x".
        var error = Assert.Throws<JavaException>(() => _f.Activity.Invoke(method, Kind(result), args));
        Assert.StartsWith("java.lang.NoSuchMethodError", error.Message);
    }

    [Fact]
    public void PublicMethods_AreExactlyTheJavaMethods()
    {
        // DeclaredOnly leaves out inherited methods such as ToString. Property accessors and
        // overloads are listed too, so a public property or a second overload would break the
        // match.
        var declared = typeof(DevSdkActivity).GetMethods(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly)
            .Select(m => m.Name)
            .Order(StringComparer.Ordinal);
        // Reflection promises no order, so both lists are sorted the same way before they are
        // compared.
        var expected = JavaMethods.Select(row => (string)row[0]).Order(StringComparer.Ordinal);

        Assert.Equal(expected, declared);
    }
}
