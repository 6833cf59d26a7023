namespace Cdn;

public enum FaultKind
{
    /// <summary>The connection is dropped before any of the body (for a refused connection use <see cref="DevCdn.UnusedUrl"/>).</summary>
    Refuse,

    /// <summary>An error status (<see cref="Fault.StatusCode"/>, 503 unless set) instead of the file.</summary>
    ServerError,

    /// <summary>Nothing more is sent after <see cref="Fault.StallAfterBytes"/> bytes of the body (0: not even the headers)
    /// until <see cref="DevCdn.ReleaseStalled"/> or the server stops.</summary>
    Stall,

    /// <summary>The full length is announced, half the body is sent, then the connection is reset.</summary>
    Truncate,

    /// <summary>The file is sent whole with one byte flipped in the middle.</summary>
    Corrupt,
}

/// <summary>A fault injected into the answers of matching requests.</summary>
public sealed class Fault
{
    private int _used;

    public required FaultKind Kind { get; init; }

    /// <summary>Only requests whose path holds this text; null for every request.</summary>
    public string? PathContains { get; init; }

    /// <summary>Only the first N matching requests; null for all of them.</summary>
    public int? Times { get; init; }

    public int StatusCode { get; init; } = 503;

    public int StallAfterBytes { get; init; }

    /// <summary>How many requests this fault has hit so far.</summary>
    public int Used => Volatile.Read(ref _used);

    internal bool TryTake(string path)
    {
        if (PathContains != null && !path.Contains(PathContains, StringComparison.Ordinal))
        {
            return false;
        }

        if (Times is not { } times)
        {
            Interlocked.Increment(ref _used);
            return true;
        }

        while (true)
        {
            var used = Volatile.Read(ref _used);
            if (used >= times)
            {
                return false;
            }

            if (Interlocked.CompareExchange(ref _used, used + 1, used) == used)
            {
                return true;
            }
        }
    }

    public override string ToString() =>
        Kind.ToString().ToLowerInvariant()
        + (PathContains != null ? " path~" + PathContains : string.Empty)
        + (Times != null ? " x" + Times : string.Empty);
}
