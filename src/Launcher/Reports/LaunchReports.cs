using System.Collections.Concurrent;
using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Security.Cryptography;
using System.Text;
using Engine;

namespace Launcher;

/// <summary>
/// The launch's reports, one method per event kind. A call only notes the event (its time read on
/// the main thread); ids, the device and the write to <see cref="Queue"/> happen off the main thread,
/// and <see cref="StartSending"/> sends what is queued once the game runs. Reporting never delays or
/// breaks a launch: any failure costs one log line at most per start, and the event stays queued or
/// is lost, never the game. No product key, secret, message text or path goes into an event.
/// </summary>
public sealed class LaunchReports
{
    /// <summary>The collector's cap on a refusal's detail.</summary>
    private const int MaxDetailLength = 200;

    private static readonly ConditionalWeakTable<World, LaunchReports> s_byWorld = new();

    private readonly World _world;
    private readonly ConcurrentQueue<ReportEvent> _noted = new();
    private readonly Func<string, double> _sampleDraw;
    private int _writing;
    private int _warned;
    private int _sending;

    internal LaunchReports(World world, ReportQueue queue, Func<string, double> sampleDraw)
    {
        _world = world;
        Queue = queue;
        _sampleDraw = sampleDraw;
    }

    /// <summary>The reports of the current world, queued in its persistent folder.</summary>
    public static LaunchReports Current =>
        s_byWorld.GetValue(World.Current, static world => new LaunchReports(world, new ReportQueue(world.Device.PersistentDataPath), ReportSender.IdFraction));

    public ReportQueue Queue { get; }

    /// <summary>The device's channel, named in every event: the one the packaged configuration, the preference or the Player chose.</summary>
    public static string Channel => Config.GameBasePathDefine.CHANNEL;

    public void Check(ReportedBuild about) => Note(ReportKind.Check, about);

    /// <summary>A fetch of the build: bytes received, how long it took, the server (scheme://host:port), "full", "patch" or "resumed".</summary>
    public void Download(ReportedBuild about, long bytes, long ms, string host, string mode, long bytesResumed, bool ok, string reason)
    {
        KeyValuePair<string, object>[] fields = [new("bytes", bytes), new("ms", ms), new("host", host), new("mode", mode), new("bytesResumed", bytesResumed), new("ok", ok)];
        Note(ReportKind.Download, about, ok ? fields : [.. fields, new("reason", reason)]);
    }

    /// <summary>An update refused: reason is a <see cref="RefusalCategory"/>, detail a text of ours without personal data (cut to 200 characters).</summary>
    public void Refused(ReportedBuild about, string reason, string detail) =>
        Note(ReportKind.Refused, about, [new("reason", reason), new("detail", detail.Length > MaxDetailLength ? detail[..MaxDetailLength] : detail)]);

    public void Commit(ReportedBuild about) => Note(ReportKind.Commit, about);

    public void TrialStart(ReportedBuild about) => Note(ReportKind.TrialStart, about);

    public void Healthy(ReportedBuild about) => Note(ReportKind.Healthy, about);

    public void Revoked(ReportedBuild about) => Note(ReportKind.Revoked, about);

    /// <summary>
    /// A start of the build failed in phase ("load", "startObject", "firstFrame", "trial"); the exception
    /// gives its type and a hash of its stack's methods, never its message (null: noticed at a later start).
    /// </summary>
    public void FailedStart(ReportedBuild about, string phase, Exception? exception) =>
        Note(ReportKind.FailedStart, about, [
            new("phase", phase), new("exception", exception?.GetType().FullName ?? string.Empty), new("stackHash", exception == null ? string.Empty : StackHash(exception))]);

    /// <summary>Another build runs than the one offered: reason as for a refusal (or "trialFailed"), to "document", "packaged", "control" or "lastHealthy".</summary>
    public void Fallback(ReportedBuild about, string reason, string to) => Note(ReportKind.Fallback, about, [new("reason", reason), new("to", to)]);

    /// <summary>
    /// Sends the queued events by the settings, off the main thread (counted as the world's background
    /// work, so headless runs wait for it). Once a start: a later call does nothing. Without an address
    /// nothing is sent. The task ends when the sending did; it never fails.
    /// </summary>
    public Task StartSending(ReportSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        return StartSending(() => settings);
    }

    /// <summary>
    /// As <see cref="StartSending(ReportSettings)"/>, the settings parsed off the main thread from entry
    /// (a configuration's value of a key, null when absent); an address not allowed is one warning.
    /// </summary>
    public Task StartSending(Func<string, string?> entry)
    {
        ArgumentNullException.ThrowIfNull(entry);
        return StartSending(() =>
        {
            var settings = ReportSettings.Parse(entry, out var refusal);
            if (refusal != null)
            {
                WarnOnce(refusal);
            }

            return settings;
        });
    }

    private Task StartSending(Func<ReportSettings> settings)
    {
        if (Interlocked.Exchange(ref _sending, 1) != 0)
        {
            return Task.CompletedTask;
        }

        var work = _world.BeginBackgroundWork();
        return Task.Run(async () =>
        {
            try
            {
                var chosen = settings();
                if (chosen.BatchUrl is { } batchUrl)
                {
                    await new ReportSender(this, batchUrl, chosen.SuccessRate, _sampleDraw).RunAsync().ConfigureAwait(false);
                }
            }
            catch (Exception ex)
            {
                // The queue unreadable or not rewritable, whatever the cause: the events wait for the next start.
                WarnOnce("Launch reports not sent: " + ex.GetType().Name + " while the queue in " + ReportQueue.FileName + " was read or rewritten");
            }
            finally
            {
                work.Dispose();
            }
        });
    }

    /// <summary>The first failure of reporting in this start is logged, the others not: a launch's log is not the place for them.</summary>
    internal void WarnOnce(string line)
    {
        if (Interlocked.Exchange(ref _warned, 1) != 0)
        {
            return;
        }

        if (_world.IsMainThread)
        {
            _world.Logger.Warning(line);
        }
        else
        {
            _world.Post(() => _world.Logger.Warning(line));
        }
    }

    private void Note(string kind, ReportedBuild about, KeyValuePair<string, object>[]? fields = null)
    {
        _noted.Enqueue(new ReportEvent(kind, _world.Clock.UtcNow, about, fields ?? []));
        if (Interlocked.Exchange(ref _writing, 1) == 0)
        {
            var work = _world.BeginBackgroundWork();
            _ = Task.Run(() => WriteNoted(work));
        }
    }

    /// <summary>Off the main thread: every event noted meanwhile is written in one change of the queue.</summary>
    private void WriteNoted(IDisposable work)
    {
        try
        {
            do
            {
                var events = new List<ReportEvent>();
                while (_noted.TryDequeue(out var noted))
                {
                    events.Add(noted);
                }

                Write(events);
                Volatile.Write(ref _writing, 0);
            }
            while (!_noted.IsEmpty && Interlocked.Exchange(ref _writing, 1) == 0);
        }
        finally
        {
            work.Dispose();
        }
    }

    private void Write(List<ReportEvent> events)
    {
        try
        {
            var device = InstallId.DeviceHash(InstallId.Get(Queue.Folder));
            var platform = _world.Device.Platform switch
            {
                RuntimePlatform.Android => "android",
                RuntimePlatform.IPhonePlayer => "ios",
                _ => "desktop",
            };
            var lines = events.Select(e => e.ToLine(device, Channel, platform)).OfType<string>().ToList();
            Queue.Append(lines);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            WarnOnce("Launch reports could not be queued in " + ReportQueue.FileName + ": " + ex.GetType().Name);
        }
    }

    /// <summary>16 hex digits naming the stack's methods (types and names only: no path, no message, no line).</summary>
    private static string StackHash(Exception exception)
    {
        var methods = new StringBuilder();
        foreach (var frame in new StackTrace(exception, fNeedFileInfo: false).GetFrames())
        {
            var method = frame.GetMethod();
            methods.Append(method?.DeclaringType?.FullName).Append('.').Append(method?.Name).Append('\n');
        }

        return Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(methods.ToString())))[..16];
    }
}
