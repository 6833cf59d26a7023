/*
 * Checks the BaseUtils helpers that build a slash-separated name from an object's parents, find a
 * descendant by such a path and test a reference for null. Chain supplies the object hierarchies,
 * and xUnit creates the class anew for each test, so each one has its own ConfigWorld. A destroyed
 * object is still a non-null reference: the path and child helpers treat it as absent, while
 * IsNull does not.
 */
using Engine;

namespace Config.Tests;

public sealed class ScenePathTests : IDisposable
{
    private readonly ConfigWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>A chain of objects named n0 (the root) down to n{depth - 1}; returns the deepest.</summary>
    private static GameObject Chain(int depth)
    {
        // The root exists before the loop, so a depth of 1 returns n0 itself.
        var node = new GameObject("n0");
        for (var i = 1; i < depth; i++)
        {
            var child = new GameObject("n" + i);
            child.SetParent(node);
            node = child;
        }

        return node;
    }

    /// <summary>
    /// The limit is one more than the number of names kept, counted upwards from the object. With
    /// n0/n1/n2, a limit of 3 keeps "n1/n2", while 1 or less keeps nothing.
    /// </summary>
    [Theory]
    [InlineData(30, "n0/n1/n2")]
    [InlineData(4, "n0/n1/n2")]
    [InlineData(3, "n1/n2")]
    [InlineData(2, "n2")]
    [InlineData(1, "")]
    [InlineData(0, "")]
    [InlineData(-3, "")]
    public void GetPathName_KeepsAtMostLvMinusOneNamesNearestTheObject(int lv, string expected) =>
        Assert.Equal(expected, BaseUtils.GetPathName(Chain(3), lv));

    [Fact]
    public void GetFullPathName_OfAnObject40Deep_IsThe29NamesNearestIt()
    {
        // The deepest object is n39, so its nearest 29 names are n11 to n39. The full name is
        // therefore cut just as a limit of 30 cuts it.
        var deepest = Chain(40);

        var expected = string.Join("/", Enumerable.Range(11, 29).Select(i => "n" + i));
        Assert.Equal(expected, BaseUtils.GetFullPathName(deepest));
        Assert.Equal(expected, BaseUtils.GetPathName(deepest, 30));
    }

    [Fact]
    public void GetPathName_ResultStaysValidAfterTheBuilderRingWrapsAround()
    {
        var a = Chain(2);
        var first = BaseUtils.GetFullPathName(a);
        // ToList runs all nine calls before the asserts. If a result shared its builder's buffer,
        // the later calls could overwrite the first text.
        var others = Enumerable.Range(0, 9).Select(_ => BaseUtils.GetPathName(a, 2)).ToList();

        Assert.Equal("n0/n1", first);
        Assert.All(others, text => Assert.Equal("n1", text));
    }

    [Fact]
    public void GetPathName_AbsentOrDestroyed_IsEmpty()
    {
        var node = Chain(2);
        GameObject.Destroy(node);

        Assert.Equal("", BaseUtils.GetPathName(null, 30));
        Assert.Equal("", BaseUtils.GetFullPathName(node));
    }

    /// <summary>
    /// The search starts among the direct children, so "C", a grandchild of A, is found only
    /// through "B/C". One name that does not match ends the search with null.
    /// </summary>
    [Theory]
    [InlineData("B", "B")]
    [InlineData("B/C", "C")]
    [InlineData("C", null)]
    [InlineData("B/X", null)]
    public void GetChildByName_WalksOneLevelPerName(string path, string? found)
    {
        var a = new GameObject("A");
        var b = new GameObject("B");
        b.SetParent(a);
        new GameObject("C").SetParent(b);

        Assert.Equal(found, BaseUtils.GetChildByName(a, path)?.Name);
    }

    [Fact]
    public void GetChildByName_AbsentOrDestroyedParent_FindsNothing()
    {
        var a = new GameObject("A");
        new GameObject("B").SetParent(a);
        GameObject.Destroy(a);

        Assert.Null(BaseUtils.GetChildByName(null, "B"));
        Assert.Null(BaseUtils.GetChildByName(a, "B"));
    }

    [Fact]
    public void IsNull_TestsTheReferenceAlone()
    {
        var destroyed = new GameObject("gone");
        GameObject.Destroy(destroyed);

        Assert.True(BaseUtils.IsNull(null));
        Assert.False(BaseUtils.IsNull(destroyed));
        Assert.False(BaseUtils.IsNull(new GameObject("here")));
    }
}
