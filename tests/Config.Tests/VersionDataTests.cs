/*
 * Checks VersionData, a version of three whole numbers, through parsing, formatting, equality and
 * ordering. LoadString reports success and changes the value only when the whole text is well
 * formed, and the other tests use it to set up their inputs. The type is a mutable value type, so
 * assigning it makes a separate copy.
 */
namespace Config.Tests;

public sealed class VersionDataTests
{
    /// <summary>
    /// Each part is parsed as a 32-bit integer of its own, so spaces around it, a sign and leading
    /// zeros are allowed, and the last row reaches both limits.
    /// </summary>
    [Theory]
    [InlineData("1.2.3", 1, 2, 3)]
    [InlineData(" 1. 2 .3 ", 1, 2, 3)]
    [InlineData("-1.0.0", -1, 0, 0)]
    [InlineData("+4.05.6", 4, 5, 6)]
    [InlineData("2147483647.-2147483648.0", int.MaxValue, int.MinValue, 0)]
    public void LoadString_WellFormed_SetsAllThreeParts(string text, int major, int main, int min)
    {
        var version = new VersionData();

        Assert.True(version.LoadString(text));

        Assert.Equal((major, main, min), (version.Major(), version.Main(), version.Min()));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("1.2")]
    [InlineData("1.2.3.4")]
    [InlineData("1..3")]
    [InlineData("1.2.x")]
    [InlineData("1.2.2147483648")]
    [InlineData("1.2.3,0")]
    [InlineData("1,000.2.3")]
    [InlineData("1.2.3.")]
    [InlineData("--1.2.3")]
    public void LoadString_Malformed_ReturnsFalseAndKeepsTheOldValue(string? text)
    {
        var version = new VersionData();
        // An earlier value makes a partial write visible: if parts were stored as they were
        // parsed, "1.2.x" would leave 1.2.9.
        version.LoadString("7.8.9");

        Assert.False(version.LoadString(text));

        Assert.Equal("7.8.9", version.ToString());
    }

    /// <summary>
    /// The text is written from the numbers, not kept from the input, so zeros, spaces and plus
    /// signs disappear.
    /// </summary>
    [Theory]
    [InlineData("1.4.12", "1.4.12")]
    [InlineData("-1.0.0", "-1.0.0")]
    [InlineData("007. 8 .+9", "7.8.9")]
    public void ToString_WritesDecimalPartsJoinedByFullStops(string text, string expected)
    {
        var version = new VersionData();
        version.LoadString(text);

        Assert.Equal(expected, version.ToString());
    }

    [Fact]
    public void DefaultAndCleared_AreZero()
    {
        var version = new VersionData();
        Assert.True(version.IsZero());
        Assert.Equal("0.0.0", version.ToString());

        // Only the last part differs from zero here, so IsZero has to look beyond the first two.
        version.LoadString("0.0.1");
        Assert.False(version.IsZero());

        version.Clear();
        Assert.True(version.IsZero());
        Assert.Equal("0.0.0", version.ToString());
    }

    [Theory]
    [InlineData("1.2.3", "1.2.3", true)]
    [InlineData("1.2.3", "1.2.4", false)]
    [InlineData("1.2.3", "1.3.3", false)]
    [InlineData("1.2.3", "2.2.3", false)]
    public void VersionEqual_ComparesAllThreeParts(string left, string right, bool equal)
    {
        var a = new VersionData();
        var b = new VersionData();
        a.LoadString(left);
        b.LoadString(right);

        Assert.Equal(equal, a.VersionEqual(b));
    }

    /// <summary>
    /// Parts compare as numbers: 1.2.0 comes before 1.10.0, although text order would reverse them.
    /// An earlier part outweighs all later ones, so 2.0.0 is above 1.99.99.
    /// </summary>
    [Theory]
    [InlineData("1.0.1", "1.0.0", 1)]
    [InlineData("1.0.0", "1.0.0", 0)]
    [InlineData("1.2.0", "1.10.0", -1)]
    [InlineData("2.0.0", "1.99.99", 1)]
    [InlineData("-1.0.0", "0.0.0", -1)]
    public void CompareTo_OrdersByMajorThenMainThenMin(string left, string right, int sign)
    {
        VersionData a = default;
        VersionData b = default;
        a.LoadString(left);
        b.LoadString(right);

        // Only the sign of CompareTo is relied on, and swapping the operands must reverse it.
        Assert.Equal(sign, Math.Sign(a.CompareTo(b)));
        Assert.Equal(-sign, Math.Sign(b.CompareTo(a)));
    }

    [Fact]
    public void Copy_IsIndependent()
    {
        var original = new VersionData();
        original.LoadString("1.2.3");
        var copy = original;

        copy.LoadString("4.5.6");

        Assert.Equal("1.2.3", original.ToString());
    }
}
