/*
 * Creates each listed record through reflection and compares its public instance fields with their
 * types' defaults, so an initializer that sets another value fails here.
 */
using System.Reflection;
using Entry;

namespace Sdk.Tests;

public sealed class RecordTests
{
    [Theory]
    [InlineData(typeof(TavixProject))]
    [InlineData(typeof(TavixGameRoleInfo))]
    [InlineData(typeof(TavixPaymentParameters))]
    [InlineData(typeof(TavixShareInfo))]
    [InlineData(typeof(TavixUserInfo))]
    [InlineData(typeof(TavixPaymentOrder))]
    public void FreshRecord_HasEveryFieldAtItsDefault(Type record)
    {
        var instance = Activator.CreateInstance(record)!;
        foreach (var field in record.GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            var value = field.GetValue(instance);
            // Activator boxes the zero value of a value type, such as 0 for an int; a reference
            // field must be null.
            var expected = field.FieldType.IsValueType ? Activator.CreateInstance(field.FieldType) : null;
            Assert.Equal(expected, value);
        }

        Assert.Equal(typeof(object), record.BaseType);
    }

    [Fact]
    public void FreshShareInfo_TargetsNoNamedPlatform()
    {
        // An unset shareTo holds numeric 0, so the enum must have no member with that value.
        Assert.False(Enum.IsDefined(new TavixShareInfo().shareTo));
    }
}
