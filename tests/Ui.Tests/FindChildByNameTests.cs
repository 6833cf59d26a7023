/*
 * Checks how PanelGameStart finds a node by plain name or by a path of names, against one tree
 * whose repeated names make a wrong search order return a wrong node. The constructor builds the
 * tree and binds the private lookup to _find; tests then compare the returned object by reference.
 */
using Engine;
using Engine.Testing;

namespace Ui.Tests;

/// <summary>The panel's lookup against a small tree with decoys of the same names.</summary>
public sealed class FindChildByNameTests : IDisposable
{
    private readonly TestWorld _t = new();
    private readonly GameObject _root;
    /// <summary>
    /// Keys are unique although node names are not: the part after '@' tells apart nodes of the
    /// same name.
    /// </summary>
    private readonly Dictionary<string, GameObject> _n = new();
    private readonly Func<string?, GameObject?> _find;

    // Panel
    // ├─ C1
    // │  └─ C11
    // │     └─ N        (deep, first in depth-first order)
    // ├─ B              (decoy: a B not below A)
    // ├─ A
    // │  └─ X
    // │     └─ B        (the B below A)
    // ├─ C2
    // │  └─ N
    // └─ D              (direct child)
    //    └─ D           (same name one level down)
    public FindChildByNameTests()
    {
        _root = new GameObject("Panel");
        // The order of these calls sets the order of siblings, on which the expected first match
        // depends.
        Add("C1", _root);
        Add("C11", _n["C1"]);
        Add("N@deep", _n["C11"]);
        Add("B@decoy", _root);
        Add("A", _root);
        Add("X", _n["A"]);
        Add("B@underA", _n["X"]);
        Add("C2", _root);
        Add("N@c2", _n["C2"]);
        Add("D", _root);
        Add("D@inner", _n["D"]);
        var panel = _root.AddComponent<PanelGameStart>();
        var method = typeof(PanelGameStart).GetMethod("FindChildByName", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!;
        _find = name => (GameObject?)method.Invoke(panel, [name]);
    }

    public void Dispose() => _t.Dispose();

    private void Add(string key, GameObject parent)
    {
        // "B@decoy" and "B@underA" both become nodes named "B"; a key without '@' is used whole.
        var node = new GameObject(key.Split('@')[0]);
        node.SetParent(parent);
        _n[key] = node;
    }

    /// <summary>
    /// "N" must give the deeper node under C1, which a level-by-level search would miss in favour
    /// of the one under C2. In "D/.../D" the second step searches below the first match, so it
    /// cannot return the outer D again. Separators at either end are ignored.
    /// </summary>
    [Theory]
    [InlineData("Panel", "Panel")]
    [InlineData("A/.../B", "B@underA")]
    [InlineData("B", "B@decoy")]
    [InlineData("N", "N@deep")]
    [InlineData("C2/.../N", "N@c2")]
    [InlineData("D", "D")]
    [InlineData("D/.../D", "D@inner")]
    [InlineData("A/X/B", "B@underA")]
    [InlineData("/.../A/.../X/.../", "X")]
    [InlineData("X", "X")]
    public void FindChildByName_Finds(string name, string expected)
    {
        // The root is not in _n, because Add is not used for it.
        var target = expected == "Panel" ? _root : _n[expected];
        Assert.Same(target, _find(name));
    }

    /// <summary>
    /// C11 exists, but not below C2: a step that fails must not fall back to searching the whole
    /// tree.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("/.../")]
    [InlineData("Missing")]
    [InlineData("Missing/.../B")]
    [InlineData("A/.../Missing")]
    [InlineData("C2/.../C11")]
    public void FindChildByName_NoMatch_IsNone(string? name) => Assert.Null(_find(name));

    [Fact]
    public void FindChildByName_OnDestroyedPanelObject_IsNone()
    {
        // The lookup has to return null here and not throw, as code may still ask after the panel
        // is gone.
        GameObject.Destroy(_root);
        Assert.Null(_find("A"));
    }
}
