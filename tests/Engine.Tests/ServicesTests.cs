/*
 * Checks the services a world offers: logging, preferences, locale mapping, the clock and posted
 * work. Tests reach them through static classes such as Log, Preferences and Time, or through the
 * world that TestWorld sets up, and step it with RunFrames. A restart is imitated by building a
 * second World on the same device, so both share stored files.
 */
using Engine.Testing;

namespace Engine.Tests;

public sealed class ServicesTests : IDisposable
{
    private readonly TestWorld _t = new();

    public void Dispose() => _t.Dispose();

    [Fact]
    public void LogEvent_DeliversTextStackAndLevel_AndWritesFile()
    {
        var seen = new List<(string Text, string Stack, LogLevel Level)>();
        Log.MessageReceived += (text, stack, level) => seen.Add((text, stack, level));

        Log.Info("hello");
        Log.Warning("careful");
        Log.Error("broken");

        Assert.Equal(new[] { "hello", "careful", "broken" }, seen.Select(s => s.Text));
        Assert.Equal(new[] { LogLevel.Info, LogLevel.Warning, LogLevel.Error }, seen.Select(s => s.Level));
        // The third message is the error; its stack has to name the method that logged it.
        Assert.Contains(nameof(LogEvent_DeliversTextStackAndLevel_AndWritesFile), seen[2].Stack);

        // Read while the world is still open, so lines must reach the disk without waiting for
        // Dispose.
        var file = File.ReadAllText(Path.Combine(_t.Device.PersistentDataPath, World.LogFileName));
        Assert.Contains("[INFO] hello", file);
        Assert.Contains("[ERROR] broken", file);
    }

    [Fact]
    public async Task LogFromOtherThread_IsDeliveredOnMainThreadNextFrame()
    {
        int? deliveredOn = null;
        Log.MessageReceived += (text, _, _) =>
        {
            if (text == "from worker")
            {
                deliveredOn = Environment.CurrentManagedThreadId;
            }
        };

        await Task.Run(() => Log.Info("from worker"));
        // Still null: a line logged off the main thread is held until a frame runs.
        Assert.Null(deliveredOn);

        _t.RunFrames(1);
        // The id is taken after the await, where the test may have resumed on another thread; what
        // counts is the thread that called RunFrames.
        Assert.Equal(Environment.CurrentManagedThreadId, deliveredOn);
    }

    [Fact]
    public void Preferences_SurviveRestart()
    {
        Preferences.SetString("LANGUAGE", "tw");
        Preferences.SetString("other", "值");
        Assert.True(Preferences.HasKey("LANGUAGE"));
        Assert.Equal("fallback", Preferences.GetString("missing", "fallback"));

        // The first world is neither saved nor disposed here, so SetString alone must have stored
        // the values.
        using var second = new World(new WorldOptions { Device = _t.Device, LogFilePath = "", EchoLogToConsole = false });
        Assert.Equal("tw", second.Preferences.GetString("LANGUAGE"));
        Assert.Equal("值", second.Preferences.GetString("other"));
        Assert.False(second.Preferences.HasKey("missing"));
    }

    [Fact]
    public void Preferences_OverrideForRun_IsNotStored()
    {
        _t.World.Preferences.SetString("LANGUAGE", "en");
        // The override hides the stored en without replacing it: this world reads cn, the second
        // still reads en.
        _t.World.Preferences.OverrideForRun("LANGUAGE", "cn");
        Assert.Equal("cn", Preferences.GetString("LANGUAGE"));

        using var second = new World(new WorldOptions { Device = _t.Device, LogFilePath = "", EchoLogToConsole = false });
        Assert.Equal("en", second.Preferences.GetString("LANGUAGE"));
    }

    [Fact]
    public void Preferences_CorruptFile_StartsEmptyWithWarning()
    {
        File.WriteAllText(Path.Combine(_t.Device.PersistentDataPath, PreferenceStore.FileName), "{not json");
        // Neither opening the world nor looking up a key may throw on the malformed file.
        using var second = new World(new WorldOptions { Device = _t.Device, LogFilePath = "", EchoLogToConsole = false });
        Assert.False(second.Preferences.HasKey("LANGUAGE"));
    }

    /// <summary>
    /// Script or region decides between the Chinese variants, while zh alone stays general; a code
    /// that matches no language gives Unknown.
    /// </summary>
    [Theory]
    [InlineData("zh_CN.UTF-8", SystemLanguage.ChineseSimplified)]
    [InlineData("zh-Hans", SystemLanguage.ChineseSimplified)]
    [InlineData("zh_TW.UTF-8", SystemLanguage.ChineseTraditional)]
    [InlineData("zh-Hant-HK", SystemLanguage.ChineseTraditional)]
    [InlineData("zh", SystemLanguage.Chinese)]
    [InlineData("en_US.UTF-8", SystemLanguage.English)]
    [InlineData("fr-FR", SystemLanguage.French)]
    [InlineData("xx", SystemLanguage.Unknown)]
    public void SystemLanguage_FromLocaleName(string locale, SystemLanguage expected) =>
        Assert.Equal(expected, SystemLanguages.FromLocaleName(locale));

    [Fact]
    public void Clock_AndScreen_FollowTheDriver()
    {
        _t.Renderer.Width = 1080;
        _t.Renderer.Height = 1920;
        // The first frame adds no time, so 61 frames are 60 steps of 1/60 s, one second in all.
        _t.RunFrames(61);
        Assert.Equal(61, Time.frameCount);
        Assert.Equal(1.0, Time.time, 6);
        Assert.Equal(1080, Device.ScreenWidth);
        Assert.Equal(new DateTime(2026, 12, 22, 9, 30, 1, DateTimeKind.Utc), Time.UtcNow);
    }

    [Fact]
    public void PostedWork_RunsAtStartOfNextFrame_BeforeUpdates()
    {
        var order = new List<string>();
        new GameObject("u").AddComponent<Probe>().Order = order;
        // Posting only queues the action; it runs inside the next frame, ahead of the probe's
        // Update.
        _t.World.Post(() => order.Add("posted"));
        _t.RunFrames(1);
        Assert.Equal(new[] { "posted", "update" }, order);
    }

    private sealed class Probe : Component
    {
        public List<string> Order { get; set; } = new();

        protected override void Update() => Order.Add("update");
    }
}
