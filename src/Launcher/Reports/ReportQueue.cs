using System.Text;
using Engine;

namespace Launcher;

/// <summary>
/// The launch events not yet accepted by the collector, one JSON line each, in the persistent folder.
/// Every change rewrites the file atomically (it is small), so a kill leaves the old or the new
/// content; a torn last line (a file written otherwise) is dropped on read, as is any line that is
/// not an event. Capped: the oldest events go first. Never read or written through a link. Its
/// methods do disk work: call them off the main thread; one queue serialises its own changes.
/// </summary>
public sealed class ReportQueue
{
    public const string FileName = "reports.jsonl";

    /// <summary>Room for about a thousand events: months of starts while the collector is away.</summary>
    public const int MaxBytes = 256 * 1024;

    private readonly Lock _gate = new();

    public ReportQueue(string folder)
    {
        ArgumentNullException.ThrowIfNull(folder);
        Folder = folder;
        FilePath = Path.Combine(folder, FileName);
    }

    public string Folder { get; }

    public string FilePath { get; }

    /// <summary>The queued events, oldest first.</summary>
    internal IReadOnlyList<QueuedEvent> Read()
    {
        lock (_gate)
        {
            return ReadUnlocked();
        }
    }

    /// <summary>Adds event lines at the end, dropping the oldest while the file would exceed <see cref="MaxBytes"/>.</summary>
    public void Append(IReadOnlyCollection<string> lines)
    {
        ArgumentNullException.ThrowIfNull(lines);
        lock (_gate)
        {
            Write(ReadUnlocked().Select(queued => queued.Line).Concat(lines).ToList());
        }
    }

    /// <summary>Removes the events with these ids; the rest stay, in their order.</summary>
    public void Remove(IReadOnlySet<string> ids)
    {
        ArgumentNullException.ThrowIfNull(ids);
        lock (_gate)
        {
            var queued = ReadUnlocked();
            var kept = queued.Where(e => !ids.Contains(e.Id)).Select(e => e.Line).ToList();
            if (kept.Count != queued.Count)
            {
                Write(kept);
            }
        }
    }

    private List<QueuedEvent> ReadUnlocked()
    {
        if (!KeptFile.Exists(FilePath))
        {
            return [];
        }

        byte[] bytes;
        try
        {
            bytes = KeptFile.ReadAllBytes(FilePath, MaxBytes);
        }
        catch (ContentTooLargeException)
        {
            // Not a file this queue wrote: it starts again rather than never shrinking.
            return [];
        }

        var text = Encoding.UTF8.GetString(bytes);

        // Everything after the last line feed is a line whose write was cut.
        var complete = text[..(text.LastIndexOf('\n') + 1)];
        var events = new List<QueuedEvent>();
        foreach (var line in complete.Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            if (QueuedEvent.TryRead(line, out var queued))
            {
                events.Add(queued);
            }
        }

        return events;
    }

    private void Write(List<string> lines)
    {
        var size = lines.Sum(line => Encoding.UTF8.GetByteCount(line) + 1);
        var oldest = 0;
        while (size > MaxBytes)
        {
            size -= Encoding.UTF8.GetByteCount(lines[oldest]) + 1;
            oldest++;
        }

        var content = new StringBuilder(size);
        foreach (var line in lines.Skip(oldest))
        {
            content.Append(line).Append('\n');
        }

        Directory.CreateDirectory(Folder);
        AtomicFile.WriteAllBytes(FilePath, Encoding.UTF8.GetBytes(content.ToString()));
    }
}
