using System.Collections.Concurrent;
using Engine.Rendering;

namespace Engine;

public sealed class WorldOptions
{
    public DeviceInfo Device { get; init; } = new();

    public IClock Clock { get; init; } = new RealClock();

    public IRenderer Renderer { get; init; } = new RecordingRenderer();

    /// <summary>Log file; by default "player.log" in the persistent data directory. Empty for none.</summary>
    public string? LogFilePath { get; init; }

    public bool EchoLogToConsole { get; init; } = true;

    /// <summary>An existing log file is renamed to "NAME-prev.EXT" ("player-prev.log") and the run starts a new one.</summary>
    public bool KeepPreviousLog { get; init; }

    /// <summary>The first line of the run's log (what was started, where, how), given the log file's path; null for none.</summary>
    public Func<string?, string>? LogHeader { get; init; }

    /// <summary>Colour the frame is cleared to before the scene draws.</summary>
    public Color ClearColor { get; init; } = new(12, 16, 28);
}

/// <summary>
/// The running engine: the loaded scene, the clock, the log, preferences and device facts, and the
/// frame loop. One tick: deliver posted messages, first-frame calls, per-frame calls, advance tasks, draw.
/// </summary>
public sealed class World : IDisposable
{
    public const string LogFileName = "player.log";

    private static World? s_current;
    private static readonly object s_currentLock = new();

    private readonly List<GameObject> _roots = new();
    private readonly ConcurrentQueue<Action> _posted = new();
    private readonly IClock _clock;
    private readonly object _backgroundLock = new();
    private int _backgroundWork;
    private int _mainThreadId;
    private double _lastClock;

    public World(WorldOptions? options = null)
    {
        options ??= new WorldOptions();
        Device = options.Device;
        _clock = options.Clock;
        Renderer = options.Renderer;
        ClearColor = options.ClearColor;
        _mainThreadId = Environment.CurrentManagedThreadId;
        var logPath = options.LogFilePath switch
        {
            null => Path.Combine(Device.PersistentDataPath, LogFileName),
            "" => null,
            var path => path,
        };
        Logger = new Logger(this, logPath, options.EchoLogToConsole, options.KeepPreviousLog);
        if (options.LogHeader != null)
        {
            Logger.Info(options.LogHeader(Logger.FilePath));
        }

        // Before anything is written: temporary files of writes that a kill or a power cut interrupted.
        var leftovers = AtomicFile.RemoveLeftovers(Device.PersistentDataPath);
        if (leftovers > 0)
        {
            Logger.Info($"Removed {leftovers} temporary files that interrupted writes left in {Device.PersistentDataPath}");
        }

        Preferences = new PreferenceStore(Device.PersistentDataPath, Logger);
        Tasks = new TaskScheduler(this);
        Input = new InputState();
        _lastClock = _clock.Now;
    }

    /// <summary>The world that the static facades (Log, Time, Device, Preferences, GameObject.Find) use.</summary>
    public static World Current
    {
        get
        {
            if (s_current != null)
            {
                return s_current;
            }

            lock (s_currentLock)
            {
                return s_current ??= new World(new WorldOptions { LogFilePath = "", EchoLogToConsole = false });
            }
        }
    }

    public static void SetCurrent(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        lock (s_currentLock)
        {
            s_current = world;
        }
    }

    public DeviceInfo Device { get; }

    public Logger Logger { get; }

    public PreferenceStore Preferences { get; }

    public TaskScheduler Tasks { get; }

    public InputState Input { get; }

    public IClock Clock => _clock;

    public IRenderer Renderer { get; set; }

    public Color ClearColor { get; set; }

    public string SceneName { get; private set; } = string.Empty;

    /// <summary>Engine time at the start of the current frame, in seconds.</summary>
    public double Time { get; private set; }

    public double DeltaTime { get; private set; }

    /// <summary>Frames begun so far; 0 before the first tick.</summary>
    public long FrameCount { get; private set; }

    public bool IsMainThread => Environment.CurrentManagedThreadId == _mainThreadId;

    public IReadOnlyList<GameObject> RootObjects => _roots;

    /// <summary>
    /// A component's own code threw and the engine went on: a lifecycle call (logged), or its
    /// construction or a field's setter while a bundle object was instantiated (left out, warned).
    /// Gives the component's type and what it threw; raised on the main thread.
    /// </summary>
    public event Action<Type, Exception>? ComponentFailed;

    /// <summary>The game said that its build runs well (<see cref="GameHealth.ReportHealthy"/>); raised on the caller's thread.</summary>
    public event Action? HealthReported;

    /// <summary>Makes the calling thread the main thread (the one that ticks).</summary>
    public void BindToCurrentThread() => _mainThreadId = Environment.CurrentManagedThreadId;

    /// <summary>Queues work for the main thread; it runs at the start of the next frame. Any thread may call this.</summary>
    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        _posted.Enqueue(action);
    }

    /// <summary>
    /// Marks work running off the main thread on behalf of this world (a request, a file read) until
    /// the returned token is disposed. The headless driver lets such work finish before time moves on.
    /// </summary>
    public IDisposable BeginBackgroundWork()
    {
        lock (_backgroundLock)
        {
            _backgroundWork++;
        }

        return new BackgroundWork(this);
    }

    /// <summary>
    /// Set by the headless driver: how long background work may run before time moves on (zero:
    /// do not wait). A task that yields pending work waits for it in place for at most this long.
    /// </summary>
    public TimeSpan BackgroundWorkWait { get; set; }

    /// <summary>True when no background work is running any more; false when the time ran out first.</summary>
    public bool WaitForBackgroundWork(TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        lock (_backgroundLock)
        {
            while (_backgroundWork > 0)
            {
                var left = deadline - DateTime.UtcNow;
                if (left <= TimeSpan.Zero || !Monitor.Wait(_backgroundLock, left))
                {
                    return _backgroundWork == 0;
                }
            }

            return true;
        }
    }

    private void EndBackgroundWork()
    {
        lock (_backgroundLock)
        {
            _backgroundWork--;
            Monitor.PulseAll(_backgroundLock);
        }
    }

    private sealed class BackgroundWork(World world) : IDisposable
    {
        private int _disposed;

        public void Dispose()
        {
            if (Interlocked.Exchange(ref _disposed, 1) == 0)
            {
                world.EndBackgroundWork();
            }
        }
    }

    /// <summary>Destroys every root object that is not kept alive, then builds the scene.</summary>
    public void LoadScene(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        foreach (var root in _roots.ToArray())
        {
            if (!root.KeepAlive)
            {
                GameObject.Destroy(root);
            }
        }

        SceneName = scene.Name;
        scene.Build(this);
    }

    /// <summary>Runs one frame.</summary>
    public void Tick()
    {
        var now = _clock.Now;
        DeltaTime = Math.Max(0, now - _lastClock);
        _lastClock = now;
        Time = now;
        FrameCount++;

        Device.ScreenWidth = Renderer.Width;
        Device.ScreenHeight = Renderer.Height;

        while (_posted.TryDequeue(out var action))
        {
            try
            {
                action();
            }
            catch (Exception ex)
            {
                Logger.Exception(ex, "Posted work failed");
            }
        }

        var components = LiveComponents();
        foreach (var component in components)
        {
            if (component.IsLive && !component.Started)
            {
                component.Started = true;
                Invoke(component, LifecyclePhase.Start);
            }
        }

        foreach (var component in components)
        {
            if (component.IsLive && component.Started)
            {
                Invoke(component, LifecyclePhase.Update);
            }
        }

        Tasks.Advance();
        Draw();
        Input.EndFrame();
    }

    private void Draw()
    {
        var renderer = Renderer;
        renderer.Clear(ClearColor);
        var components = LiveComponents();
        foreach (var component in components)
        {
            if (component is IDrawable drawable && component.IsLive)
            {
                try
                {
                    drawable.Draw(renderer);
                }
                catch (Exception ex)
                {
                    Logger.Exception(ex, $"{component.GetType().Name}.Draw on '{component.Name}' failed");
                }
            }
        }

        Gui.GUI.BeginPass(renderer);
        try
        {
            foreach (var component in components)
            {
                if (component.IsLive)
                {
                    Gui.GUI.BeginComponent();
                    Invoke(component, LifecyclePhase.OnGUI);
                }
            }
        }
        finally
        {
            Gui.GUI.EndPass();
        }
    }

    /// <summary>Live components in hierarchy order: roots in order, each depth-first in child order.</summary>
    private List<Component> LiveComponents()
    {
        var result = new List<Component>();
        foreach (var root in _roots.ToArray())
        {
            foreach (var node in root.SelfAndDescendants(includeInactive: false))
            {
                foreach (var component in node.Components)
                {
                    if (component.IsLive)
                    {
                        result.Add(component);
                    }
                }
            }
        }

        return result;
    }

    internal void Invoke(Component component, LifecyclePhase phase)
    {
        try
        {
            component.Run(phase);
        }
        catch (Exception ex)
        {
            Logger.Exception(ex, $"{component.GetType().Name}.{phase} on '{component.GameObject.Name}' failed");
            ReportComponentFailure(component.GetType(), ex);
        }
    }

    internal void ReportHealthy() => HealthReported?.Invoke();

    internal void ReportComponentFailure(Type componentType, Exception thrown) => ComponentFailed?.Invoke(componentType, thrown);

    internal void AddRoot(GameObject gameObject) => _roots.Add(gameObject);

    internal void RemoveRoot(GameObject gameObject) => _roots.Remove(gameObject);

    internal int RootIndexOf(GameObject gameObject) => _roots.IndexOf(gameObject);

    /// <summary>
    /// The first object of exactly this name (a "/" is no path here), roots in order and each depth-first,
    /// the roots themselves included; an inactive object is passed over with all below it.
    /// </summary>
    public GameObject? FindActive(string name) =>
        _roots.SelectMany(root => root.SelfAndDescendants(includeInactive: false)).FirstOrDefault(node => node.Name == name);

    public T? FindFirstOfType<T>() where T : class
    {
        foreach (var root in _roots)
        {
            var found = root.GetComponentInChildren<T>(includeInactive: false);
            if (found != null)
            {
                return found;
            }
        }

        return null;
    }

    public void Dispose()
    {
        Logger.Dispose();
        lock (s_currentLock)
        {
            if (s_current == this)
            {
                s_current = null;
            }
        }
    }
}
