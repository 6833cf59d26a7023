using Engine;
using Engine.Testing;

namespace Config.Tests;

/// <summary>A test world with the configuration's static state as at the start of a run.</summary>
public sealed class ConfigWorld : IDisposable
{
    /// <summary>The Data folder of the test output, holding the shipped text resources.</summary>
    public static string ShippedDataPath => Path.Combine(AppContext.BaseDirectory, "Data");

    public ConfigWorld(Action<DeviceInfo>? configure = null)
    {
        T = new TestWorld(configure);
        LanguageRes.Reset();
        GameConfigData.Reset();
        GameBasePathDefine.Initialize();
        T.Messages.Clear();
    }

    /// <summary>Lays the local paths out again from the device facts as they are now, with a fresh log.</summary>
    public void InitializePaths()
    {
        T.Messages.Clear();
        GameBasePathDefine.Initialize();
    }

    public TestWorld T { get; }

    public DeviceInfo Device => T.Device;

    public List<LogEntry> Messages => T.Messages;

    public IEnumerable<string> Lines(LogLevel level) => T.Lines(level);

    public IEnumerable<string> AllLines => T.AllLines;

    public string Dir(params string[] parts) => Path.Combine([T.Root, .. parts]);

    public void Dispose()
    {
        LanguageRes.Reset();
        GameConfigData.Reset();
        T.Dispose();
    }
}
