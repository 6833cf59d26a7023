using System.Diagnostics;
using System.Text;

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
/// Logging never throws: text that is not valid UTF-16 is written with U+FFFD in place of the
/// broken characters, and a log file that cannot be written (a full or read-only disk) is
/// reported once, left aside while standard output and the event go on, and tried again later.
/// </summary>
public sealed class Logger : IDisposable
{
    private static readonly UTF8Encoding s_utf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: false);

    private readonly World _world;
    private readonly object _writeLock = new();
    private FileStream? _file;
    private bool _fileFailing;
    private double _retryFileAt;
    private long _linesLost;
    private bool _disposed;

    /// <summary>Said in the file once it is open: what stood at its path instead of a log file, and where it went.</summary>
    private string? _movedAside;

    internal Logger(World world, string? filePath, bool echoToConsole, bool keepPreviousRun = false)
    {
        _world = world;
        EchoToConsole = echoToConsole;
        FilePath = filePath;
        if (filePath != null)
        {
            if (keepPreviousRun)
            {
                KeepPreviousRun(filePath);
            }

            lock (_writeLock)
            {
                // A file that cannot be opened now is tried again, and reported, at the first line.
                TryOpenFile(out _);
            }
        }
    }

    public string? FilePath { get; }

    public bool EchoToConsole { get; set; }

    /// <summary>Engine seconds between attempts to write a log file that failed.</summary>
    public double FileRetrySeconds { get; set; } = 5;

    /// <summary>True while the log file cannot be written and lines go to standard output and the event only.</summary>
    public bool IsFileFailing
    {
        get
        {
            lock (_writeLock)
            {
                return _fileFailing;
            }
        }
    }

    /// <summary>Delivered on the main thread for every message.</summary>
    public event LogCallback? MessageReceived;

    public void Info(string text) => Write(LogLevel.Info, text, string.Empty);

    public void Warning(string text) => Write(LogLevel.Warning, text, CaptureStack());

    public void Error(string text) => Write(LogLevel.Error, text, CaptureStack());

    public void Exception(Exception exception, string? context = null)
    {
        var description = Describe(exception);
        var text = context == null ? description : context + ": " + description;
        string stack;
        try
        {
            stack = exception.StackTrace ?? string.Empty;
        }
        catch (Exception)
        {
            stack = string.Empty;
        }

        Write(LogLevel.Error, text, stack);
    }

    /// <summary>
    /// The text with every unpaired surrogate replaced by U+FFFD: the same string when it is valid.
    /// </summary>
    public static string ReplaceInvalidUtf16(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var firstBad = FindLoneSurrogate(text, 0);
        if (firstBad < 0)
        {
            return text;
        }

        var chars = text.ToCharArray();
        for (var i = firstBad; i >= 0; i = FindLoneSurrogate(text, i + 1))
        {
            chars[i] = '\uFFFD';
        }

        return new string(chars);
    }

    private static int FindLoneSurrogate(string text, int from)
    {
        for (var i = from; i < text.Length; i++)
        {
            var c = text[i];
            if (!char.IsSurrogate(c))
            {
                continue;
            }

            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                i++;
                continue;
            }

            return i;
        }

        return -1;
    }

    private static string Describe(Exception exception)
    {
        try
        {
            return exception.ToString();
        }
        catch (Exception)
        {
            // An exception whose own description fails still gets a line.
            return exception.GetType().FullName ?? "exception";
        }
    }

    private static string CaptureStack() => new StackTrace(2, false).ToString();

    /// <summary>"player.log" becomes "player-prev.log": the file beside it for the run before this one.</summary>
    public static string PreviousRunPath(string filePath)
    {
        ArgumentNullException.ThrowIfNull(filePath);
        var folder = Path.GetDirectoryName(filePath) ?? string.Empty;
        return Path.Combine(folder, Path.GetFileNameWithoutExtension(filePath) + "-prev" + Path.GetExtension(filePath));
    }

    /// <summary>The date and time that starts every line: local time, to the millisecond.</summary>
    public static string Stamp(DateTime time) => time.ToString("yyyy-MM-dd HH:mm:ss.fff", System.Globalization.CultureInfo.InvariantCulture);

    private static void KeepPreviousRun(string filePath)
    {
        try
        {
            if (File.Exists(filePath))
            {
                File.Move(filePath, PreviousRunPath(filePath), overwrite: true);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // The new run appends to the old file instead; the log itself still works.
            WriteConsole(Console.Error, $"[log] cannot keep the previous run's log {filePath}: {ex.Message}");
        }
    }

    /// <summary>
    /// Holds the lines this thread logs from now on instead of writing them, until the returned
    /// hold is disposed; <see cref="HeldLines.Release"/> writes them later, in their order. A task's
    /// work moved off the main thread uses it, so that its lines come where the task resumes.
    /// </summary>
    internal HeldLines HoldThisThread()
    {
        var held = new HeldLines(this);
        t_held = held;
        return held;
    }

    [ThreadStatic]
    private static HeldLines? t_held;

    /// <summary>Lines held for a thread; written, once, by whichever of the main thread's calls comes first.</summary>
    internal sealed class HeldLines : IDisposable
    {
        // Of a class, not a tuple: a list of references needs no code compiled for it on the main thread.
        private List<HeldLine>? _lines = new();

        internal HeldLines(Logger owner)
        {
            Owner = owner;
        }

        internal Logger Owner { get; }

        internal void Add(LogLevel level, string text, string stackTrace) => _lines?.Add(new HeldLine(level, text, stackTrace));

        /// <summary>Ends the hold on the thread that began it; the lines wait for <see cref="Release"/>.</summary>
        public void Dispose()
        {
            if (t_held == this)
            {
                t_held = null;
            }
        }

        /// <summary>Writes the held lines now (on the main thread); later calls write nothing.</summary>
        internal void Release()
        {
            var lines = Interlocked.Exchange(ref _lines, null);
            if (lines == null)
            {
                return;
            }

            foreach (var line in lines)
            {
                Owner.Write(line.Level, line.Text, line.StackTrace);
            }
        }
    }

    private sealed record HeldLine(LogLevel Level, string Text, string StackTrace);

    private void Write(LogLevel level, string? text, string stackTrace)
    {
        if (t_held is { } held && held.Owner == this)
        {
            held.Add(level, text ?? string.Empty, stackTrace);
            return;
        }

        text = ReplaceInvalidUtf16(text ?? string.Empty);
        stackTrace = ReplaceInvalidUtf16(stackTrace);
        var entry = new LogEntry(text, stackTrace, level, _world.Time);
        var line = $"{Stamp(DateTime.Now)} {Tag(level)} {text.Replace("\n", "\n    ", StringComparison.Ordinal)}";
        string? fileReport;
        lock (_writeLock)
        {
            if (EchoToConsole)
            {
                WriteConsole(Console.Out, line);
            }

            fileReport = WriteFile(line, entry.Time);
        }

        if (fileReport != null)
        {
            // Said once, to standard error and to the listeners (the on-screen console), never to the failing file.
            lock (_writeLock)
            {
                WriteConsole(Console.Error, "[log] " + fileReport);
            }

            Dispatch(new LogEntry(fileReport, string.Empty, LogLevel.Warning, entry.Time));
        }

        Dispatch(entry);
    }

    private void Dispatch(LogEntry entry)
    {
        if (_world.IsMainThread)
        {
            Deliver(entry);
        }
        else
        {
            _world.Post(() => Deliver(entry));
        }
    }

    private static void WriteConsole(TextWriter writer, string line)
    {
        try
        {
            writer.WriteLine(line);
        }
        catch (Exception ex) when (ex is IOException or ObjectDisposedException or UnauthorizedAccessException)
        {
            // A closed or broken standard output must not stop the game; the file and the event go on.
        }
    }

    /// <summary>Writes the line to the file; returns a report to make when the file just failed. Under the lock.</summary>
    private string? WriteFile(string line, double now)
    {
        if (FilePath == null || _disposed)
        {
            return null;
        }

        if (_file == null)
        {
            string? openError = null;
            if (now < _retryFileAt || !TryOpenFile(out openError))
            {
                if (openError != null)
                {
                    _retryFileAt = now + FileRetrySeconds;
                }

                _linesLost++;
                return openError == null ? null : ReportFailure(openError);
            }
        }

        var bytes = s_utf8.GetBytes(line + "\n");
        try
        {
            if (_movedAside != null)
            {
                _file!.Write(s_utf8.GetBytes($"{Stamp(DateTime.Now)} {Tag(LogLevel.Warning)} [log] {_movedAside}\n"));
                _movedAside = null;
            }

            if (_fileFailing)
            {
                // Back after a failure: say how much is missing from the file.
                var resumed = s_utf8.GetBytes($"{Stamp(DateTime.Now)} {Tag(LogLevel.Warning)} [log] the log file is written again; {_linesLost} lines are missing from it\n");
                _file!.Write(resumed);
            }

            _file!.Write(bytes);
            _file.Flush();
            _fileFailing = false;
            _linesLost = 0;
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ObjectDisposedException or NotSupportedException)
        {
            CloseFile();
            _retryFileAt = now + FileRetrySeconds;
            _linesLost++;
            return ReportFailure(ex.Message);
        }
    }

    /// <summary>The report of a file failure, once until the file is written again. Under the lock.</summary>
    private string? ReportFailure(string error)
    {
        if (_fileFailing)
        {
            return null;
        }

        _fileFailing = true;
        return $"the log file {FilePath} cannot be written ({error}); the log goes on without it and tries again later";
    }

    /// <summary>
    /// Opens the file for appending; false with the error when that fails. Under the lock. A link, FIFO
    /// or socket planted at the path is moved aside, never followed or waited on, and a link swapped in
    /// while the file was opened lets it go (it is tried again later).
    /// </summary>
    private bool TryOpenFile(out string? error)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(FilePath!))!);
            MoveAsideIfPlanted(FilePath!);
            var file = new FileStream(FilePath!, FileMode.Append, FileAccess.Write, FileShare.ReadWrite, bufferSize: 0);
            if (OperatingSystem.IsLinux() && !IsSameEntryAt(file, FilePath!))
            {
                file.Dispose();
                error = FilePath + " changed while it was opened";
                return false;
            }

            _file = file;
            error = null;
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = ex.Message;
            return false;
        }
    }

    private void MoveAsideIfPlanted(string path)
    {
        // A device (/dev/null, /dev/full) is written as it is; a link, a FIFO or a socket is what a writer of the folder plants.
        if (!OperatingSystem.IsLinux() || !Posix.TryStatEntry(path, out var entry) || entry.Type is not (PosixEntry.Link or PosixEntry.Fifo or PosixEntry.Socket))
        {
            return;
        }

        var aside = path + ".moved-aside";
        if (Posix.TryStatEntry(aside, out _))
        {
            KeptFile.Remove(aside);
        }

        // A rename moves the entry itself: a link goes as a link, whatever it points at stays untouched.
        File.Move(path, aside);
        _movedAside = $"{path} was not a regular file (mode {Convert.ToString(entry.Mode, 8)}): moved aside to {aside}, and a new log file begun";
    }

    /// <summary>The opened file is the entry standing at path now, not what a link put in its place meanwhile points at.</summary>
    private static bool IsSameEntryAt(FileStream file, string path) =>
        Posix.TryStatOpen((int)file.SafeFileHandle.DangerousGetHandle(), out var opened)
        && Posix.TryStatEntry(path, out var standing) && standing.Type != PosixEntry.Link && opened.IsSameAs(standing);

    private void CloseFile()
    {
        try
        {
            _file?.Dispose();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Nothing is buffered (the stream writes through), so nothing is lost by giving up here.
        }

        _file = null;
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
                    WriteConsole(Console.Error, $"[log] listener failed: {ex.Message}");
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
            _disposed = true;
            CloseFile();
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
