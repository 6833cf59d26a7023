using System.Diagnostics;

namespace Engine;

public enum LogLevel
{
    Info,
    Warning,
    Error,
}

/// <summary>One message of the engine's log.</summary>
public readonly record struct LogEntry(string Text, string StackTrace, LogLevel Level, double Time);

/// <summary>Handler of the log event: text, stack trace, level.</summary>
public delegate void LogCallback(string text, string stackTrace, LogLevel level);

/// <summary>
/// The engine's log: single lines to standard output and to a log file, and an event that
/// delivers every message on the main thread (messages from other threads at the next frame).
/// </summary>
public sealed class Logger : IDisposable
{
    private readonly World _world;
    private readonly object _writeLock = new();
    private StreamWriter? _file;

    internal Logger(World world, string? filePath, bool echoToConsole)
    {
        _world = world;
        EchoToConsole = echoToConsole;
        FilePath = filePath;
        if (filePath != null)
        {
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(filePath))!);
                _file = new StreamWriter(new FileStream(filePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite))
                {
                    AutoFlush = true,
                };
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"[log] cannot open log file {filePath}: {ex.Message}");
            }
        }
    }

    public string? FilePath { get; }

    public bool EchoToConsole { get; set; }

    /// <summary>Delivered on the main thread for every message.</summary>
    public event LogCallback? MessageReceived;

    public void Info(string text) => Write(LogLevel.Info, text, string.Empty);

    public void Warning(string text) => Write(LogLevel.Warning, text, CaptureStack());

    public void Error(string text) => Write(LogLevel.Error, text, CaptureStack());

    public void Exception(Exception exception, string? context = null)
    {
        var text = context == null ? exception.ToString() : context + ": " + exception;
        Write(LogLevel.Error, text, exception.StackTrace ?? string.Empty);
    }

    private static string CaptureStack() => new StackTrace(2, false).ToString();

    private void Write(LogLevel level, string? text, string stackTrace)
    {
        text ??= string.Empty;
        var entry = new LogEntry(text, stackTrace, level, _world.Time);
        var line = $"{DateTime.Now:HH:mm:ss.fff} {Tag(level)} {text.Replace("\n", "\n    ", StringComparison.Ordinal)}";
        lock (_writeLock)
        {
            if (EchoToConsole)
            {
                Console.Out.WriteLine(line);
            }

            _file?.WriteLine(line);
        }

        if (_world.IsMainThread)
        {
            Deliver(entry);
        }
        else
        {
            _world.Post(() => Deliver(entry));
        }
    }

    private void Deliver(LogEntry entry)
    {
        var handlers = MessageReceived;
        if (handlers == null)
        {
            return;
        }

        foreach (LogCallback handler in handlers.GetInvocationList())
        {
            try
            {
                handler(entry.Text, entry.StackTrace, entry.Level);
            }
            catch (Exception ex)
            {
                // A failing listener must not take the log down, nor feed itself.
                lock (_writeLock)
                {
                    Console.Error.WriteLine($"[log] listener failed: {ex.Message}");
                }
            }
        }
    }

    private static string Tag(LogLevel level) => level switch
    {
        LogLevel.Info => "[INFO]",
        LogLevel.Warning => "[WARN]",
        _ => "[ERROR]",
    };

    public void Dispose()
    {
        lock (_writeLock)
        {
            _file?.Dispose();
            _file = null;
        }
    }
}

/// <summary>The current world's log.</summary>
public static class Log
{
    public static void Info(string text) => World.Current.Logger.Info(text);

    public static void Warning(string text) => World.Current.Logger.Warning(text);

    public static void Error(string text) => World.Current.Logger.Error(text);

    public static void Exception(Exception exception, string? context = null) =>
        World.Current.Logger.Exception(exception, context);

    public static event LogCallback? MessageReceived
    {
        add => World.Current.Logger.MessageReceived += value;
        remove => World.Current.Logger.MessageReceived -= value;
    }
}
