using System.Reflection;
using Cli;
using Config;
using DevSdk;
using Engine;
using Engine.Raylib;
using Engine.Rendering;
using Launcher;

namespace Player;

/// <summary>Starts the engine, runs the start-up hooks, loads the first scene and drives it.</summary>
public static class PlayerHost
{
    /// <summary>Runs the Player; a signal stops it after the frame under way (see <see cref="StopSignal"/>).</summary>
    public static int Run(PlayerOptions options, StopSignal stop)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(stop);
        // Beside the start-up below: the launcher's first configuration read, digest and request come after it.
        _ = Engine.Web.HttpWarmUp.Start();
        _ = Task.Run(() =>
        {
            GameConfigData.WarmUp();
            // The address check parses an IP address the first time for a CDN on this machine (the demo's).
            _ = CdnTransport.Refusal("http://127.0.0.1/");
            // Loads and starts the crypto library that every digest of a launch uses.
            System.Security.Cryptography.MD5.HashData(ReadOnlySpan<byte>.Empty);
        });
        IReadOnlyList<ScriptedMessage>? script = null;
        if (options.NativeScriptPath != null)
        {
            try
            {
                script = NativeScript.Load(options.NativeScriptPath);
            }
            catch (Exception ex) when (ex is FormatException or IOException or UnauthorizedAccessException)
            {
                throw new UsageException("--native-script: " + ex.Message);
            }
        }

        var device = new DeviceInfo { Platform = options.Platform };
        if (options.PackagedDataPath != null)
        {
            device.PackagedDataPath = Path.GetFullPath(options.PackagedDataPath);
        }

        if (options.PersistentDataPath != null)
        {
            device.PersistentDataPath = Path.GetFullPath(options.PersistentDataPath);
        }

        if (options.Reset)
        {
            PersistentReset.RequirePlayersFolder(device.PersistentDataPath);
        }

        // A persistent folder that cannot be written (a kiosk's read-only install) keeps nothing new: no
        // other run can write there either, so it needs no lock, the log goes to the temporary cache
        // folder, and the launch runs the verified build from memory. Only --reset needs to write, and a
        // folder that cannot even be made is a wrong path, not an install.
        var persistentWritable = IsWritable(device.PersistentDataPath);
        if (!persistentWritable && (options.Reset || !Directory.Exists(device.PersistentDataPath)))
        {
            RequireWritableFolder(device.PersistentDataPath, "the persistent data directory " + device.PersistentDataPath);
        }

        // Released last, after the world and everything else that writes there has closed.
        using var folderLock = persistentWritable ? LockPersistentFolder(device.PersistentDataPath) : null;
        var resetDeleted = options.Reset
            ? PersistentReset.Empty(device.PersistentDataPath, Path.GetFullPath(options.LogFilePath ?? Path.Combine(device.PersistentDataPath, World.LogFileName)))
            : (int?)null;

        if (options.ScreenshotPath != null)
        {
            // Found out now, not after the whole run.
            var screenshot = Path.GetFullPath(options.ScreenshotPath);
            RequireWritableFolder(Path.GetDirectoryName(screenshot)!, "the folder of the screenshot " + screenshot);
        }

        var clock = options.Headless ? new VirtualClock() : (IClock)new RealClock();
        using var world = new World(new WorldOptions
        {
            Device = device,
            Clock = clock,
            LogFilePath = options.LogFilePath ?? (persistentWritable ? null : Path.Combine(device.TemporaryCachePath, World.LogFileName)),
            KeepPreviousLog = true,
            Renderer = new RecordingRenderer(device.ScreenWidth, device.ScreenHeight),
            // The header of the run: what was started, where, and how.
            LogHeader = logPath => $"Player {Version} starting: data={device.PackagedDataPath} persistent={device.PersistentDataPath} platform={device.Platform} " +
                $"log={logPath} options={(options.CommandLine.Length > 0 ? options.CommandLine : "(none)")}",
        });
        World.SetCurrent(world);
        if (!persistentWritable)
        {
            world.Logger.Warning("The persistent data directory " + device.PersistentDataPath + " cannot be written: nothing is kept in this run, "
                + "the verified build runs from memory, and the log is written to " + (world.Logger.FilePath ?? "standard output alone"));
        }

        if (resetDeleted is { } deleted)
        {
            // The folder was emptied before the log could be opened there: the log says it now.
            world.Logger.Info(PersistentReset.DeletedLine(device.PersistentDataPath, deleted));
        }

        var explanation = new LaunchExplanation();
        explanation.Watch(world.Logger);

        using var demoCdn = DemoCdn.Start(options, world.Logger);
        using var demoReports = options.Reports
            ? DemoReports.Start(persistentWritable ? device.PersistentDataPath : device.TemporaryCachePath, world.Logger)
            : null;
        var hostEntries = new Dictionary<string, string>(StringComparer.Ordinal);
        if (demoCdn != null)
        {
            hostEntries[GameConfigKeys.Cdn] = demoCdn.BaseUrl;
        }

        if (demoReports != null)
        {
            hostEntries[GameConfigKeys.ReportUrl] = demoReports.Url.ToString();
        }

        GameConfigData.SetHostEntries(hostEntries);

        // The bridge's start-up hook binds whatever activity is installed, so the stand-in goes in first.
        using var nativeLog = options.NativeLogPath != null ? OpenNativeLog(world, options.NativeLogPath) : null;
        if (options.Platform == RuntimePlatform.Android)
        {
            var activity = DevSdkInstaller.InstallActivity(world, interactive: !options.Headless && !options.NativeAuto);
            nativeLog?.Attach(activity);
        }

        if (script != null)
        {
            NativeScriptRunner.Start(world, script);
        }

        if (options.Language != null)
        {
            world.Preferences.OverrideForRun(LanguageRes.LanguagePreferenceKey, options.Language);
        }

        if (options.Channel != null)
        {
            world.Preferences.OverrideForRun(ReleaseChannel.PreferenceKey, options.Channel);
        }

        StartupHooks.Run(world, StartupHooks.ApplicationAssemblies(typeof(PlayerHost).Assembly));
        if (options.SdkDebug)
        {
            // After the hook: the bridge it made takes the flag; one made later would start without it.
            Sdk.TavixSDK.Instance.SetDebug(true);
        }

        LoadDll? launcher = null;
        var firstScene = LaunchScene.Create(options.ShowConsole, addLauncher: go => launcher = go.AddComponent<LoadDll>());

        if (options.Headless)
        {
            world.LoadScene(firstScene);
            RunHeadless(world, (VirtualClock)clock, options.Frames, () => launcher?.IsSettled ?? true, () => (launcher?.LaunchStatus ?? GameLaunchStatus.LAUNCH_WAIT).ToString(), stop.Token);
        }
        else
        {
            // The scene loads its textures, so it loads once the window's renderer is there.
            try
            {
                WindowDriver.Run(
                    world,
                    new WindowOptions
                    {
                        MaxFrames = options.Frames,
                        StopWhen = () => stop.Token.IsCancellationRequested,
                        ScreenshotPath = options.ScreenshotPath,
                        CjkLanguage = LanguageRes.GetCjkFaceLanguage(LanguageRes.GetCurrentRegion()),
                        // The region's texts and the screen's own notice: their first frames draw them without rasterising glyphs.
                        PreparedText = (PackagedResources.LoadText(device.PackagedDataPath, ReleaseLayout.LanguageDirName + "/" + LanguageRes.GetCurrentRegion()) ?? string.Empty)
                            + "\n" + LaunchScene.WarningText,
                        FrameTimes = Environment.GetEnvironmentVariable(FrameTimeRecorder.EnvironmentVariable) is { Length: > 0 } reportPath
                            ? new FrameTimeRecorder(
                                reportPath,
                                until: () => launcher?.IsSettled ?? true,
                                Environment.GetEnvironmentVariable(FrameTimeRecorder.DetailEnvironmentVariable) is { Length: > 0 } detailPath ? detailPath : null,
                                describe: () => launcher?.LaunchStatus.ToString() ?? string.Empty)
                            : null,
                    },
                    () => world.LoadScene(firstScene));
            }
            catch (NoDisplayException ex)
            {
                throw new UsageException(ex.Message);
            }
        }

        if (stop.Received != null)
        {
            // The frames have stopped, so no step starts another write; one under way in a background job
            // loses its temporary file and fails its move, and nothing that was not verified is moved into place.
            var removed = persistentWritable ? AtomicFile.RemoveLeftovers(device.PersistentDataPath) : 0;
            world.Logger.Info($"Player stopped by {stop.Name} after {world.FrameCount} frames; temporary files removed: {removed}");
            return stop.ExitCode;
        }

        var status = launcher?.LaunchStatus ?? GameLaunchStatus.LAUNCH_WAIT;
        launcher?.EndTrialInOrder();
        world.Logger.Info($"Player stopped after {world.FrameCount} frames");
        Console.Out.WriteLine("launch: " + status);
        if (options.Headless && explanation.Explain(status, device, waitingForPlayer: launcher?.IsSettled == true && !LoadDll.IsFinal(status)) is { } why)
        {
            Console.Error.WriteLine("Player: " + why);
        }

        return options.Headless && status != GameLaunchStatus.LAUNCHING ? 1 : 0;
    }

    /// <summary>
    /// The run's hold on the persistent data directory, taken before anything touches it (--reset, the
    /// log, the start-up sweep of leftovers); or one line for a folder that cannot be written or is in use.
    /// </summary>
    private static IDisposable LockPersistentFolder(string folder)
    {
        try
        {
            return PersistentLock.Take(folder);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw CannotWrite("the persistent data directory " + folder, ex);
        }
    }

    /// <summary>Creates the folder if needed and writes a file there, or fails with one line naming <paramref name="what"/>.</summary>
    private static void RequireWritableFolder(string folder, string what)
    {
        try
        {
            ProbeWrite(folder);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw CannotWrite(what, ex);
        }
    }

    private static bool IsWritable(string folder)
    {
        try
        {
            ProbeWrite(folder);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    private static void ProbeWrite(string folder)
    {
        Directory.CreateDirectory(folder);
        // Root bypasses permission bits, and a read-only mount shows only on a write: try one. The name
        // is this process's, so a second Player starting beside it does not take the probe for a refusal.
        using (new FileStream(Path.Combine(folder, ".write-probe-" + Environment.ProcessId), FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose))
        {
        }
    }

    private static ToolFailureException CannotWrite(string what, Exception ex) => new($"cannot write to {what}: {ex.Message}");

    private static NativeCallLog OpenNativeLog(World world, string path)
    {
        try
        {
            return new NativeCallLog(world, path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw CannotWrite("the native call log " + Path.GetFullPath(path), ex);
        }
    }

    /// <summary>The Player's version as --version prints it.</summary>
    public static string Version =>
        typeof(PlayerHost).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "unknown";

    /// <summary>Frames a headless run goes on after the launch settles (3 s), so that the game plays its intro and logs in.</summary>
    private const int FramesAfterSettling = 180;

    /// <summary>The longest headless run without --frames: ten virtual minutes, room for a full round of remote retries.</summary>
    private const int MaxHeadlessFrames = 36_000;

    private static void RunHeadless(World world, VirtualClock clock, int? frames, Func<bool> settled, Func<string> status, CancellationToken stop)
    {
        var driver = new HeadlessDriver(world, clock);
        var limit = frames ?? MaxHeadlessFrames;
        var settledAt = -1;
        for (var frame = 1; frame <= limit && !stop.IsCancellationRequested; frame++)
        {
            driver.Frame();
            if (settledAt < 0 && settled())
            {
                settledAt = frame;
                // Where a measure of the launch stops its clock (bench/Launch); the frames after it are the game's.
                world.Logger.Info($"Launch settled: {status()} at frame {frame}");
            }

            if (settledAt >= 0 && frame - settledAt >= FramesAfterSettling)
            {
                break;
            }
        }
    }
}
