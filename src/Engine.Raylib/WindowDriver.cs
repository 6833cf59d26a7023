using Raylib_cs;

namespace Engine.Raylib;

public sealed class WindowOptions
{
    public int Width { get; init; } = 540;

    public int Height { get; init; } = 960;

    public string Title { get; init; } = "Morvu";

    public int TargetFps { get; init; } = 60;

    /// <summary>Stop after this many frames; null runs until the window is closed or <see cref="StopWhen"/> holds.</summary>
    public int? MaxFrames { get; init; }

    public Func<bool>? StopWhen { get; init; }

    /// <summary>Language whose CJK face fontconfig is asked for ("zh-cn", "zh-tw").</summary>
    public string CjkLanguage { get; init; } = "zh-cn";

    /// <summary>Text whose characters get their glyphs before the first frame (the launch screen's texts), so no frame waits for them.</summary>
    public string PreparedText { get; init; } = string.Empty;

    /// <summary>A PNG of the last frame is written here when the loop ends.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>Records frame times when given; null records nothing.</summary>
    public FrameTimeRecorder? FrameTimes { get; init; }
}

/// <summary>No window could be opened: there is no display to open it on.</summary>
public sealed class NoDisplayException() : Exception("no display: run under xvfb-run, or use --headless");

/// <summary>Runs a world in a resizable Raylib window at a fixed frame rate, with real time.</summary>
public static class WindowDriver
{
    /// <summary>Opens the window, runs frames, closes it. The world must use a <see cref="RealClock"/> or any clock it advances itself.</summary>
    public static void Run(World world, WindowOptions options, Action? afterWindowOpened = null)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(options);

        if (!DisplayProbe.CanOpenWindow())
        {
            throw new NoDisplayException();
        }

        Raylib_cs.Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // No multisampling: everything drawn is axis-aligned, where it smooths nothing, and a software
        // renderer (a display without a GPU, Xvfb) spends most of each frame on the four samples.
        Raylib_cs.Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib_cs.Raylib.InitWindow(options.Width, options.Height, options.Title);

        using var renderer = new RaylibRenderer();
        using var serverButtons = X11ButtonEvents.TryOpen();
        try
        {
            Raylib_cs.Raylib.SetTargetFPS(options.TargetFps);
            renderer.Initialize(world.Logger, options.CjkLanguage, options.PreparedText);
            world.Renderer = renderer;
            world.BindToCurrentThread();
            afterWindowOpened?.Invoke();
            renderer.WarmUp();

            var frames = 0;
            var framesWaitedForDrawing = 0;
            while (!Raylib_cs.Raylib.WindowShouldClose())
            {
                options.FrameTimes?.FrameStarted();
                ReadInput(world.Input, serverButtons);
                Raylib_cs.Raylib.BeginDrawing();
                world.Tick();
                options.FrameTimes?.WorkEnded();
                frames++;
                var last = (options.MaxFrames is { } max && frames >= max) || (options.StopWhen?.Invoke() ?? false);
                if (last && options.ScreenshotPath != null)
                {
                    // A frame that shows nothing (the start panel has faded out, the game has not faded in
                    // yet) is no picture: the run goes on until a frame shows something, or gives up and writes it.
                    var drawn = Screenshot(options.ScreenshotPath, world.Logger, mayWait: framesWaitedForDrawing < MaxFramesWaitingForDrawing);
                    if (!drawn)
                    {
                        if (framesWaitedForDrawing == 0)
                        {
                            world.Logger.Info($"Screenshot: frame {frames} shows nothing yet; waiting for a drawn frame (at most {MaxFramesWaitingForDrawing} more)");
                        }

                        framesWaitedForDrawing++;
                        last = false;
                    }
                }

                Raylib_cs.Raylib.EndDrawing();
                options.FrameTimes?.FrameEnded();
                if (last)
                {
                    break;
                }
            }
        }
        finally
        {
            renderer.Dispose();
            Raylib_cs.Raylib.CloseWindow();
        }
    }

    private static void ReadInput(InputState input, X11ButtonEvents? serverButtons)
    {
        input.PointerPosition = Raylib_cs.Raylib.GetMousePosition();
        input.PointerDown = Raylib_cs.Raylib.IsMouseButtonDown(MouseButton.Left);
        (input.PointerPressed, input.PointerReleased) = X11ButtonEvents.Merge(
            Raylib_cs.Raylib.IsMouseButtonPressed(MouseButton.Left),
            Raylib_cs.Raylib.IsMouseButtonReleased(MouseButton.Left),
            input.PointerDown,
            serverButtons?.Drain() ?? (0, 0),
            Raylib_cs.Raylib.IsCursorOnScreen());
    }

    /// <summary>Frames a screenshot waits for a frame that shows something: five seconds at 60 frames a second.</summary>
    public const int MaxFramesWaitingForDrawing = 300;

    /// <summary>
    /// Writes the frame as a PNG, unless it shows nothing and <paramref name="mayWait"/>: then it
    /// writes nothing and returns false, for a later frame to be taken.
    /// </summary>
    private static unsafe bool Screenshot(string path, Logger logger, bool mayWait)
    {
        // Flush what the frame queued, then read the back buffer before it is swapped away.
        Rlgl.DrawRenderBatchActive();
        var image = Raylib_cs.Raylib.LoadImageFromScreen();
        try
        {
            // LoadImageFromScreen gives 8-bit RGBA.
            if (mayWait && !ShowsSomething(new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4)))
            {
                return false;
            }

            SaveScreenshot(image, path, logger);
            return true;
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImage(image);
        }
    }

    /// <summary>How far from the frame's median brightness a pixel must be to stand out: half the scale.</summary>
    private const int StandOutBrightness = 128;

    /// <summary>The share of a frame's pixels, in percent, that must stand out for it to show something.</summary>
    private const int StandOutPercent = 1;

    /// <summary>
    /// Whether a frame of 8-bit RGBA data shows something: at least <see cref="StandOutPercent"/>% of its
    /// pixels are <see cref="StandOutBrightness"/> or more brighter or darker than its median. A frame of
    /// one colour, a plain gradient, or a picture still faint in its fade-in shows nothing.
    /// </summary>
    internal static bool ShowsSomething(ReadOnlySpan<byte> rgba)
    {
        var pixels = rgba.Length / 4;
        if (pixels == 0)
        {
            return false;
        }

        Span<int> histogram = stackalloc int[256];
        for (var i = 0; i < pixels * 4; i += 4)
        {
            // Brightness as the eye weighs red, green and blue, near enough: (2 R + 5 G + B) / 8.
            histogram[((2 * rgba[i]) + (5 * rgba[i + 1]) + rgba[i + 2]) / 8]++;
        }

        var median = 0;
        var atOrBelow = histogram[0];
        while (atOrBelow * 2 < pixels)
        {
            atOrBelow += histogram[++median];
        }

        var standingOut = 0;
        for (var brightness = 0; brightness < histogram.Length; brightness++)
        {
            standingOut += Math.Abs(brightness - median) >= StandOutBrightness ? histogram[brightness] : 0;
        }

        return standingOut * 100L >= (long)pixels * StandOutPercent;
    }

    private static void SaveScreenshot(Image image, string path, Logger logger)
    {
        var full = Path.GetFullPath(path);
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            logger.Error($"Screenshot: cannot write {full}: {ex.Message}");
            return;
        }

        if (!Raylib_cs.Raylib.ExportImage(image, full))
        {
            logger.Error("Screenshot: cannot write " + full);
        }
        else
        {
            logger.Info("Screenshot written: " + full);
        }
    }
}
