/*
 * Checks the game object tree through its public calls: child order, lookup by name or path,
 * active state passed down from parents, component search and what survives a scene load. Each
 * test builds a small tree with Make inside the TestWorld held in _t, which xUnit creates anew
 * with the class for each test and which Dispose ends. Make names no world, yet parentless objects
 * land in that world's RootObjects and the static searches find them.
 */
using Engine.Testing;

namespace Engine.Tests;

public sealed class TreeTests : IDisposable
{
    private readonly TestWorld _t = new();

    public void Dispose() => _t.Dispose();

    private static GameObject Make(string name, GameObject? parent = null)
    {
        var go = new GameObject(name);
        if (parent != null)
        {
            go.SetParent(parent);
        }

        return go;
    }

    [Fact]
    public void Children_KeepOrder_ByIndexAndByName()
    {
        var root = Make("root");
        var a = Make("a", root);
        var b = Make("b", root);
        // A second child named "a", at index 2: lookup by name must return the one at index 0, the
        // first in child order.
        var a2 = Make("a", root);

        Assert.Equal(3, root.ChildCount);
        Assert.Same(b, root.GetChild(1));
        Assert.Same(a, root.FindChild("a"));
        Assert.NotSame(a2, root.FindChild("a"));
        Assert.Null(root.FindChild("zzz"));
        Assert.Equal(1, b.SiblingIndex);
    }

    [Theory]
    [InlineData("a/b/c", "c")]
    [InlineData("a/b", "b")]
    [InlineData("a/c", null)]
    [InlineData("b", null)]
    [InlineData("a//b", null)]
    public void FindChild_WithSlash_WalksOneLevelPerName(string path, string? expected)
    {
        // The tree is root, a, b, c, each below the last. "a/c" gives null because c is two levels
        // below a, "b" because it is no direct child of root, and "a//b" because the empty name
        // between the slashes matches no child.
        var root = Make("root");
        var a = Make("a", root);
        var b = Make("b", a);
        Make("c", b);

        Assert.Equal(expected, root.FindChild(path)?.Name);
    }

    [Fact]
    public void Find_Anywhere_ActiveOnly_IncludingKeepAlive()
    {
        var scene = Make("scene");
        var deep = Make("x", Make("mid", scene));
        var hidden = Make("hidden", scene);
        hidden.SetActive(false);
        var kept = Make("kept");
        // Find has to cover objects marked to outlive scene loads as well as those of the scene.
        GameObject.DontDestroyOnLoad(kept);

        Assert.Same(deep, GameObject.Find("x"));
        Assert.Null(GameObject.Find("hidden"));
        Assert.Same(kept, GameObject.Find("kept"));
        Assert.Equal("scene/mid/x", deep.HierarchyPath);
    }

    [Fact]
    public void Reparenting_UpdatesRootsAndActiveState()
    {
        var off = Make("off");
        off.SetActive(false);
        var go = Make("go");
        Assert.Contains(go, _t.World.RootObjects);

        go.SetParent(off);
        Assert.DoesNotContain(go, _t.World.RootObjects);
        // ActiveSelf is the object's own flag and stays true; ActiveInHierarchy also depends on
        // the parents, so it turns false under "off" and true again once detached.
        Assert.True(go.ActiveSelf);
        Assert.False(go.ActiveInHierarchy);

        go.SetParent(null);
        Assert.True(go.ActiveInHierarchy);
        Assert.Throws<InvalidOperationException>(() => off.SetParent(off));
    }

    [Theory]
    [InlineData(true, "r,a,a1,a2,b,b1,c")]
    [InlineData(false, "r,a,a1,c")]
    public void SelfAndDescendants_DepthFirstInChildOrder_InactivePassedOverWithAllBelow(bool includeInactive, string order)
    {
        // Only a2 and b are switched off. The flag of b1 is still on, but the walk does not go
        // below an inactive node, so b1 drops out together with b.
        var root = Make("r");
        var a = Make("a", root);
        Make("a1", a);
        Make("a2", a).SetActive(false);
        var b = Make("b", root);
        Make("b1", b);
        b.SetActive(false);
        Make("c", root);

        Assert.Equal(order, string.Join(",", root.SelfAndDescendants(includeInactive).Select(node => node.Name)));
    }

    [Fact]
    public void Components_GetOnObjectAndBelow_FindFirstOfType()
    {
        var root = Make("root");
        var child = Make("child", root);
        var marker = child.AddComponent<Marker>();

        Assert.Null(root.GetComponent<Marker>());
        Assert.Same(marker, root.GetComponentInChildren<Marker>());
        Assert.Same(marker, GameObject.FindFirstObjectOfType<Marker>());

        child.SetActive(false);
        Assert.Null(GameObject.FindFirstObjectOfType<Marker>());
        Assert.Same(marker, root.GetComponentInChildren<Marker>(includeInactive: true));
    }

    [Fact]
    public void LoadScene_DestroysAllButKeepAliveRoots()
    {
        var kept = Make("kept");
        var keptChild = Make("keptChild", kept);
        GameObject.DontDestroyOnLoad(kept);
        var gone = Make("gone");

        // The scene's callback has run by the time LoadScene returns, so "fresh" can be found at
        // once. keptChild was not marked itself; it survives through its root.
        _t.World.LoadScene(new Scene("next", _ => Make("fresh")));

        Assert.True(kept.IsAlive);
        Assert.True(keptChild.IsAlive);
        Assert.False(gone.IsAlive);
        Assert.NotNull(GameObject.Find("fresh"));
        Assert.Equal("next", _t.World.SceneName);
    }

    private sealed class Marker : Component
    {
    }
}
