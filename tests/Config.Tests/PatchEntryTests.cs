namespace Config.Tests;

/// <summary>The signed "patches" entry: what it lists, and the items that are no patch.</summary>
public sealed class PatchEntryTests
{
    private static readonly string A = new('a', 64);
    private static readonly string B = new('b', 64);

    [Fact]
    public void FormatList_ThenParseList_GivesTheSameEntries()
    {
        PatchEntry[] patches = [new(A, B, 1234), new(B, A, 1)];

        Assert.Equal(patches, PatchEntry.ParseList(PatchEntry.FormatList(patches)));
        Assert.Equal($"{A}:{B}:1234,{B}:{A}:1", PatchEntry.FormatList(patches));
    }

    [Theory]
    [InlineData("")]
    [InlineData("aaaa:bbbb:12")] // too short for a SHA-256
    [InlineData("{A}:{B}")] // no size
    [InlineData("{A}:{B}:0")]
    [InlineData("{A}:{B}:-5")]
    [InlineData("{A}:{B}:12:9")]
    [InlineData("{AU}:{B}:12")] // upper-case digits: Pack writes lower case only
    [InlineData("{A}:{B}:1e3")]
    public void ParseList_LeavesOutWhatIsNoPatch(string text)
    {
        Assert.Empty(PatchEntry.ParseList(Expand(text)));
    }

    [Fact]
    public void ParseList_KeepsTheGoodItemsBesideABadOne()
    {
        var listed = PatchEntry.ParseList(Expand(" {A}:{B}:7 ,junk,,{B}:{A}:8"));

        Assert.Equal([new PatchEntry(A, B, 7), new PatchEntry(B, A, 8)], listed);
    }

    private static string Expand(string text) => text.Replace("{AU}", A.ToUpperInvariant(), StringComparison.Ordinal)
        .Replace("{A}", A, StringComparison.Ordinal).Replace("{B}", B, StringComparison.Ordinal);
}
