using Config;
using Engine;
using Engine.Testing;

namespace Ui.Tests;

/// <summary>
/// The three searches by name share one walk of the tree but keep their own rules; one tree shows where they part.
/// </summary>
public sealed class ChildSearchRulesTests : IDisposable
{
    private readonly TestWorld _t = new();
    private readonly Dictionary<string, GameObject> _n = new();
    private readonly Func<string?, GameObject?> _panelFind;

    // P                (the panel's object, a root)
    // ├─ A
    // │  └─ T          (T@deep: first of its name depth-first)
    // ├─ T             (T@direct)
    // └─ H             (inactive)
    //    └─ K
    // R                (a later root)
    // └─ Z
    public ChildSearchRulesTests()
    {
        Add("P", null);
        Add("A", "P");
        Add("T@deep", "A");
        Add("T@direct", "P");
        Add("H", "P");
        Add("K", "H");
        Add("R", null);
        Add("Z", "R");
        _n["H"].SetActive(false);
        var panel = _n["P"].AddComponent<PanelGameStart>();
        var method = typeof(PanelGameStart).GetMethod("FindChildByName", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!;
        _panelFind = name => (GameObject?)method.Invoke(panel, [name]);
    }

    public void Dispose() => _t.Dispose();

    private void Add(string key, string? parent)
    {
        var node = new GameObject(key.Split('@')[0]);
        if (parent != null)
        {
            node.SetParent(_n[parent]);
        }

        _n[key] = node;
    }

    private GameObject? Node(string key) => key == "-" ? null : _n[key];

    [Theory]
    // Only the world's search and the panel's find the start object itself.
    [InlineData("P", "P", "P", "-")]
    // The world's goes depth-first by object; the panel's takes a direct child before a deeper namesake.
    [InlineData("T", "T@deep", "T@direct", "T@direct")]
    // A "/" is a path for the panel's and the child lookup, a plain name for the world's.
    [InlineData("A/T", "-", "T@deep", "T@deep")]
    // Only the panel's sees below the direct children and into inactive objects.
    [InlineData("K", "-", "K", "-")]
    [InlineData("H/K", "-", "K", "K")]
    // Only the world's leaves the panel's tree for the other roots.
    [InlineData("Z", "Z", "-", "-")]
    public void SameName_EachSearchKeepsItsRule(string name, string world, string panel, string child)
    {
        Assert.Same(Node(world), _t.World.FindActive(name));
        Assert.Same(Node(panel), _panelFind(name));
        Assert.Same(Node(child), BaseUtils.GetChildByName(_n["P"], name));
    }
}
