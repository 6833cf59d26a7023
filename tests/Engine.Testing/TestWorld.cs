using Engine.Rendering;

namespace Engine.Testing;

/// <summary>
/// A headless world on virtual time in a fresh temporary persistent directory, made current.
/// For tests and tools; dispose it to delete the directory.
/// </summary>
public sealed class TestWorld : IDisposable
{
    public TestWorld(Action<DeviceInfo>? configure = null, DateTime? startUtc = null)
    {
        Root = Directory.CreateTempSubdirectory("morvu-test-").FullName;
        Device = new DeviceInfo
        {
            PackagedDataPath = Path.Combine(Root, "data"),
            PersistentDataPath = Path.Combine(Root, "persistent"),
            TemporaryCachePath = Path.Combine(Root, "cache"),
            SystemLanguage = SystemLanguage.English,
        };
        configure?.Invoke(Device);
        Directory.CreateDirectory(Device.PackagedDataPath);
        Directory.CreateDirectory(Device.PersistentDataPath);
        Clock = new VirtualClock(startUtc ?? new DateTime(2026, 12, 22, 9, 30, 0, DateTimeKind.Utc));
        Renderer = new RecordingRenderer(Device.ScreenWidth, Device.ScreenHeight);
        World = new World(new WorldOptions
        {
            Device = Device,
            Clock = Clock,
            Renderer = Renderer,
            EchoLogToConsole = false,
        });
        World.SetCurrent(World);
        Driver = new HeadlessDriver(World, Clock);
        World.Logger.MessageReceived += (text, stack, level) => Messages.Add(new LogEntry(text, stack, level, World.Time));
    }

    public string Root { get; }

    public DeviceInfo Device { get; }

    public VirtualClock Clock { get; }

    public RecordingRenderer Renderer { get; }

    public World World { get; }

    public HeadlessDriver Driver { get; }

    /// <summary>Every log message, in order, as the log event delivered it.</summary>
    public List<LogEntry> Messages { get; } = new();

    public IEnumerable<string> Lines(LogLevel level) => Messages.Where(m => m.Level == level).Select(m => m.Text);

    public IEnumerable<string> AllLines => Messages.Select(m => m.Text);

    public void RunFrames(int frames) => Driver.RunFrames(frames);

    public bool RunUntil(Func<bool> condition, int maxFrames = 100_000) => Driver.RunUntil(condition, maxFrames);

    public void Dispose()
    {
        World.Dispose();
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
            // Leave a directory that is still in use; it lives under the system's temporary folder.
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
