/*
 * Keeps a scene tree whose nodes link to a parent and an ordered child list, while nodes without a
 * parent stand in the root list of their World. SetParent and SetActive change a link or a flag,
 * then call RefreshActiveState, which recomputes the cached active state and carries a change to
 * the components first and the children after. Components learn of it through RefreshLiveState,
 * which runs their lifecycle callbacks within the same call. Destroy unlinks the top node only and
 * leaves the rest to DestroyTree. Searches below a node share one lazy walk, SelfAndDescendants.
 */
namespace Engine;

/// <summary>
/// A named node of the scene tree. Holds components, children in order and an active flag.
/// A destroyed object stays a valid reference; <see cref="IsAlive"/> tells it is gone.
/// </summary>
public sealed class GameObject
{
    private readonly List<GameObject> _children = new();
    private readonly List<Component> _components = new();
    private GameObject? _parent;
    private bool _activeSelf = true;
    /// <summary>
    /// Cached result of this object's own flag and those of its ancestors, so that reading it needs
    /// no climb. Whatever changes _activeSelf or _parent on a living object must call
    /// RefreshActiveState afterwards, or this goes stale for the whole subtree.
    /// </summary>
    private bool _activeInHierarchy = true;

    public GameObject(string name = "GameObject")
        : this(name, World.Current)
    {
    }

    public GameObject(string name, World world)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(world);
        Name = name;
        World = world;
        // A new object starts as a root, which is why SetParent with a first parent takes it out
        // of the root list.
        world.AddRoot(this);
    }

    public string Name { get; set; }

    public World World { get; }

    public GameObject? Parent => _parent;

    public IReadOnlyList<GameObject> Children => _children;

    public int ChildCount => _children.Count;

    public IReadOnlyList<Component> Components => _components;

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy => _activeInHierarchy && IsAlive;

    public bool IsAlive { get; private set; } = true;

    /// <summary>True when the object (as a root) survives the loading of the next scene.</summary>
    public bool KeepAlive { get; internal set; }

    public GameObject Root
    {
        get
        {
            var node = this;
            while (node._parent != null)
            {
                node = node._parent;
            }

            return node;
        }
    }

    /// <summary>Names from the root down to this object, joined by "/".</summary>
    public string HierarchyPath => _parent == null ? Name : _parent.HierarchyPath + "/" + Name;

    public GameObject GetChild(int index) => _children[index];

    /// <summary>
    /// The root list is asked only when there is no parent; both cases search by position, so the
    /// cost grows with the number of siblings.
    /// </summary>
    public int SiblingIndex => _parent?._children.IndexOf(this) ?? World.RootIndexOf(this);

    /// <summary>
    /// A direct child by name; a name holding "/" walks one level per piece, through direct children only.
    /// </summary>
    public GameObject? FindChild(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (!name.Contains('/'))
        {
            return DirectChild(name);
        }

        // "A/B" takes the first direct child named A, then looks for B below it. If that A has no
        // B the result is null, even when a second child named A has one.
        GameObject? node = this;
        foreach (var piece in name.Split('/'))
        {
            node = node.DirectChild(piece);
            if (node == null)
            {
                return null;
            }
        }

        return node;
    }

    private GameObject? DirectChild(string name)
    {
        foreach (var child in _children)
        {
            if (child.Name == name)
            {
                return child;
            }
        }

        return null;
    }

    /// <summary>
    /// All checks come before the first unlinking, so a refused move leaves the tree as it was.
    /// Passing the current parent returns early and keeps the sibling position; a real move appends
    /// the object as the last sibling.
    /// </summary>
    public void SetParent(GameObject? parent)
    {
        ThrowIfDestroyed();
        if (parent == _parent)
        {
            return;
        }

        if (parent != null)
        {
            if (!parent.IsAlive)
            {
                throw new InvalidOperationException($"Cannot parent '{Name}' to destroyed object '{parent.Name}'.");
            }

            if (parent.World != World)
            {
                throw new InvalidOperationException("Objects of different worlds cannot be parented.");
            }

            // The climb starts at the new parent itself, so parenting an object to itself is
            // caught as well. A cycle would make Root loop forever and HierarchyPath recurse
            // without end.
            for (var node = parent; node != null; node = node._parent)
            {
                if (node == this)
                {
                    throw new InvalidOperationException($"Cannot parent '{Name}' below itself.");
                }
            }
        }

        if (_parent != null)
        {
            _parent._children.Remove(this);
        }
        else
        {
            World.RemoveRoot(this);
        }

        _parent = parent;
        if (parent != null)
        {
            parent._children.Add(this);
        }
        else
        {
            World.AddRoot(this);
        }

        // Must follow the relinking, because the new state is computed from _parent.
        RefreshActiveState();
    }

    /// <summary>
    /// Below an inactive parent only the own flag changes: the combined state stays false, so no
    /// callback runs until the parent becomes active.
    /// </summary>
    public void SetActive(bool value)
    {
        ThrowIfDestroyed();
        if (_activeSelf == value)
        {
            return;
        }

        _activeSelf = value;
        RefreshActiveState();
    }

    /// <summary>
    /// The component's constructor runs before GameObject is assigned, so code that needs the
    /// object or its World belongs in Awake. On an active object Awake has already run when this
    /// returns.
    /// </summary>
    public T AddComponent<T>() where T : Component, new()
    {
        var component = new T();
        Attach(component);
        return component;
    }

    public Component AddComponent(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
        {
            throw new ArgumentException($"'{type.FullName}' is not a concrete component type.", nameof(type));
        }

        // nonPublic lets a type with a private parameterless constructor be created too.
        var component = (Component)(Activator.CreateInstance(type, nonPublic: true)
            ?? throw new InvalidOperationException($"Could not create '{type.FullName}'."));
        Attach(component);
        return component;
    }

    private void Attach(Component component)
    {
        ThrowIfDestroyed();
        component.GameObject = this;
        // Listed before the refresh, so that Awake can already find the component through
        // GetComponent.
        _components.Add(component);
        component.RefreshLiveState();
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var component in _components)
        {
            // The IsAlive test matters because a destroyed object keeps its component list;
            // without it, dead components would still be found there.
            if (component is T match && component.IsAlive)
            {
                return match;
            }
        }

        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var component in _components)
        {
            if (type.IsInstanceOfType(component) && component.IsAlive)
            {
                return component;
            }
        }

        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    /// <summary>
    /// The walk of every search of the tree: this object and all below it, depth-first in child order,
    /// each object before its children. Without includeInactive an inactive object is passed over with
    /// all below it. Each search states its own rule on top: what matches, and where it starts.
    /// </summary>
    public IEnumerable<GameObject> SelfAndDescendants(bool includeInactive)
    {
        var pending = new Stack<GameObject>();
        pending.Push(this);
        while (pending.TryPop(out var node))
        {
            if (!includeInactive && !node.ActiveInHierarchy)
            {
                continue;
            }

            yield return node;
            // Pushed last to first so that the first child is popped next. With children B and C
            // under A, and D under B, the order is A, B, D, C.
            for (var i = node._children.Count - 1; i >= 0; i--)
            {
                pending.Push(node._children[i]);
            }
        }
    }

    /// <summary>The first component of type T on this object or below it, depth-first in child order.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        foreach (var node in SelfAndDescendants(includeInactive))
        {
            if (node.GetComponent<T>() is { } found)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>
    /// includeInactive concerns objects only: a disabled component on a visited object is still
    /// returned.
    /// </summary>
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var result = new List<T>();
        foreach (var node in SelfAndDescendants(includeInactive))
        {
            foreach (var component in node._components)
            {
                if (component is T match && component.IsAlive)
                {
                    result.Add(match);
                }
            }
        }

        return result;
    }

    /// <summary>An active object with this name anywhere in the loaded scenes, keep-alive ones included.</summary>
    public static GameObject? Find(string name) => World.Current.FindActive(name);

    /// <summary>The first live component of type T in the loaded scenes.</summary>
    public static T? FindFirstObjectOfType<T>() where T : class => World.Current.FindFirstOfType<T>();

    public static void DontDestroyOnLoad(GameObject gameObject)
    {
        ArgumentNullException.ThrowIfNull(gameObject);
        gameObject.KeepAlive = true;
    }

    /// <summary>Destroys the object, its components and its children at once.</summary>
    public static void Destroy(GameObject gameObject)
    {
        ArgumentNullException.ThrowIfNull(gameObject);
        if (!gameObject.IsAlive)
        {
            return;
        }

        if (gameObject._parent != null)
        {
            gameObject._parent._children.Remove(gameObject);
            gameObject._parent = null;
        }
        else
        {
            gameObject.World.RemoveRoot(gameObject);
        }

        gameObject.DestroyTree();
    }

    /// <summary>
    /// Children go before their parent's components, so a parent's OnDestroy finds its child list
    /// already empty. The loops run over copies because callbacks may change the lists. IsAlive
    /// turns false last, so the object still counts as alive during its components' callbacks.
    /// </summary>
    private void DestroyTree()
    {
        foreach (var child in _children.ToArray())
        {
            child.DestroyTree();
        }

        _children.Clear();
        foreach (var component in _components.ToArray())
        {
            component.DestroyNow();
        }

        _activeInHierarchy = false;
        IsAlive = false;
    }

    internal void RemoveComponent(Component component) => _components.Remove(component);

    private void RefreshActiveState()
    {
        var active = _activeSelf && (_parent == null || _parent._activeInHierarchy);
        // Stopping here skips the whole subtree, which is sound because descendants depend on the
        // ancestors only through this value.
        if (active == _activeInHierarchy)
        {
            return;
        }

        // Stored before the loops, since components and children read it to work out their own
        // state.
        _activeInHierarchy = active;
        foreach (var component in _components.ToArray())
        {
            component.RefreshLiveState();
        }

        foreach (var child in _children.ToArray())
        {
            child.RefreshActiveState();
        }
    }

    private void ThrowIfDestroyed()
    {
        if (!IsAlive)
        {
            throw new InvalidOperationException($"The object '{Name}' has been destroyed.");
        }
    }

    public override string ToString() => IsAlive ? Name : Name + " (destroyed)";
}
