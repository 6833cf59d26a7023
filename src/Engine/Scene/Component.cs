using System.Collections;

namespace Engine;

/// <summary>
/// Behaviour attached to a <see cref="GameObject"/>. The engine calls, in this order:
/// <see cref="Awake"/> once, when the object is first active; <see cref="OnEnable"/> each time the
/// component becomes live (enabled on an active object); <see cref="Start"/> on its first frame;
/// <see cref="Update"/> once per frame; <see cref="OnGUI"/> when the GUI is drawn;
/// <see cref="OnDisable"/> and <see cref="OnDestroy"/> on the way out.
/// An exception from any of them is logged at error level and the frame goes on.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;
    private bool _awoken;
    private bool _live;

    public GameObject GameObject { get; internal set; } = null!;

    public World World => GameObject.World;

    public string Name
    {
        get => GameObject.Name;
        set => GameObject.Name = value;
    }

    public bool IsAlive { get; private set; } = true;

    internal bool Started { get; set; }

    /// <summary>Enabled on an object that is active in the hierarchy.</summary>
    public bool IsLive => _live;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }

            _enabled = value;
            RefreshLiveState();
        }
    }

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        GameObject.GetComponentInChildren<T>(includeInactive);

    /// <summary>
    /// Starts a resumable task. Its first step runs now, inside this call; later steps run once per
    /// frame on the main thread while the component is alive.
    /// </summary>
    public TaskHandle StartTask(IEnumerator routine) => StartTask(routine, null);

    /// <summary>
    /// Starts a resumable task; when a step throws, the task ends and the exception is handed to
    /// onFault (on the main thread), which logs it as it sees fit, also when the first step throws
    /// inside this call.
    /// </summary>
    public TaskHandle StartTask(IEnumerator routine, Action<Exception>? onFault)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (!IsAlive)
        {
            throw new InvalidOperationException($"Cannot start a task on destroyed component {GetType().Name}.");
        }

        return World.Tasks.Start(this, routine, onFault);
    }

    public void StopAllTasks() => World.Tasks.StopAll(this);

    protected virtual void Awake()
    {
    }

    protected virtual void OnEnable()
    {
    }

    protected virtual void OnDisable()
    {
    }

    protected virtual void Start()
    {
    }

    protected virtual void Update()
    {
    }

    protected virtual void OnGUI()
    {
    }

    protected virtual void OnDestroy()
    {
    }

    internal void Run(LifecyclePhase phase)
    {
        switch (phase)
        {
            case LifecyclePhase.Awake: Awake(); break;
            case LifecyclePhase.OnEnable: OnEnable(); break;
            case LifecyclePhase.OnDisable: OnDisable(); break;
            case LifecyclePhase.Start: Start(); break;
            case LifecyclePhase.Update: Update(); break;
            case LifecyclePhase.OnGUI: OnGUI(); break;
            case LifecyclePhase.OnDestroy: OnDestroy(); break;
        }
    }

    /// <summary>Destroys this component only; the object stays.</summary>
    public static void Destroy(Component component)
    {
        ArgumentNullException.ThrowIfNull(component);
        if (!component.IsAlive)
        {
            return;
        }

        component.DestroyNow();
        component.GameObject.RemoveComponent(component);
    }

    internal void RefreshLiveState()
    {
        if (!IsAlive)
        {
            return;
        }

        if (!_awoken && GameObject.ActiveInHierarchy)
        {
            _awoken = true;
            World.Invoke(this, LifecyclePhase.Awake);
        }

        var live = IsAlive && _enabled && GameObject.ActiveInHierarchy;
        if (live == _live)
        {
            return;
        }

        _live = live;
        if (live)
        {
            World.Invoke(this, LifecyclePhase.OnEnable);
        }
        else
        {
            World.Invoke(this, LifecyclePhase.OnDisable);
        }
    }

    internal void DestroyNow()
    {
        if (_live)
        {
            _live = false;
            World.Invoke(this, LifecyclePhase.OnDisable);
        }

        if (_awoken)
        {
            World.Invoke(this, LifecyclePhase.OnDestroy);
        }

        IsAlive = false;
        World.Tasks.StopAll(this);
    }
}

internal enum LifecyclePhase
{
    Awake,
    OnEnable,
    OnDisable,
    Start,
    Update,
    OnGUI,
    OnDestroy,
}
