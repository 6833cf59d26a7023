namespace Cdn;

public enum FaultKind
{
    /// <summary>The connection is dropped before any of the body (for a refused connection use <see cref="DevCdn.UnusedUrl"/>).</summary>
    Refuse,

    /// <summary>An error status (<see cref="Fault.StatusCode"/>, 503 unless set) instead of the file, with
    /// <see cref="Fault.RetryAfterSeconds"/> as its Retry-After when set.</summary>
    ServerError,

    /// <summary>Nothing more is sent after <see cref="Fault.StallAfterBytes"/> bytes of the body (0: not even the headers)
    /// until <see cref="DevCdn.ReleaseStalled"/> or the server stops.</summary>
    Stall,

    /// <summary>The full length is announced, half the body is sent, then the connection is reset.</summary>
    Truncate,

    /// <summary>The file is sent whole with one byte flipped in the middle.</summary>
    Corrupt,

    /// <summary>404 Not Found, as if the file were missing.</summary>
    NotFound,

    /// <summary>The file whole, but <see cref="Fault.TrickleBytes"/> bytes at a time with <see cref="Fault.TrickleInterval"/> between them.</summary>
    SlowTrickle,

    /// <summary>The server goes down and up: the 1st, 3rd, 5th... matching request gets 503, the others the file.</summary>
    Flapping,

    /// <summary>A redirect (<see cref="Fault.StatusCode"/> if it is a 3xx, else 302) to <see cref="Fault.Location"/>:
    /// by default the same path again, a loop; an empty text sends no Location at all.</summary>
    Redirect,

    /// <summary>The answer (whole or a range) stops at <see cref="Fault.CutAtFraction"/> of the file, then the connection is reset.</summary>
    Cut,

    /// <summary>Range and If-Range are not honoured: the file whole, 200.</summary>
    IgnoreRange,

    /// <summary>A range is answered 206 from half the offset asked for, with a Content-Range that says so.</summary>
    WrongOffset,

    /// <summary>Every answer carries a new ETag, as if the file were deployed anew between requests (its bytes stay).</summary>
    ChangingETag,

    /// <summary>Whole or a range, with one byte flipped in chunk <see cref="Fault.CorruptChunkIndex"/> (of <see cref="DevCdn.ChunkBytes"/>).</summary>
    CorruptChunk,
}

/// <summary>A fault injected into the answers of matching requests.</summary>
public sealed class Fault
{
    private int _used;

    public required FaultKind Kind { get; init; }

    /// <summary>Only requests whose path holds this text; null for every request.</summary>
    public string? PathContains { get; init; }

    /// <summary>Only requests whose path ends with this text (a file, not the files named after it); null for every request.</summary>
    public string? PathEndsWith { get; init; }

    /// <summary>Only the first N matching requests; null for all of them.</summary>
    public int? Times { get; init; }

    public int StatusCode { get; init; } = 503;

    public int StallAfterBytes { get; init; }

    public int TrickleBytes { get; init; } = 512;

    public TimeSpan TrickleInterval { get; init; } = TimeSpan.FromMilliseconds(5);

    /// <summary>Where a <see cref="FaultKind.Cut"/> ends the answer, a fraction of the file's length.</summary>
    public double CutAtFraction { get; init; } = 0.5;

    /// <summary>The chunk a <see cref="FaultKind.CorruptChunk"/> flips a byte in.</summary>
    public int CorruptChunkIndex { get; init; }

    /// <summary>The Retry-After of a <see cref="FaultKind.ServerError"/>, in seconds; null for none.</summary>
    public int? RetryAfterSeconds { get; init; }

    /// <summary>Where a <see cref="FaultKind.Redirect"/> points: an absolute or relative address; null for the request's own path.</summary>
    public string? Location { get; init; }

    /// <summary>How many requests this fault has hit so far.</summary>
    public int Used => Volatile.Read(ref _used);

    /// <summary>True when the fault hits this request; number is how many requests it has hit, this one included.</summary>
    internal bool TryTake(string path, out int number)
    {
        number = 0;
        if ((PathContains != null && !path.Contains(PathContains, StringComparison.Ordinal))
            || (PathEndsWith != null && !path.EndsWith(PathEndsWith, StringComparison.Ordinal)))
        {
            return false;
        }

        if (Times is not { } times)
        {
            number = Interlocked.Increment(ref _used);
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
                number = used + 1;
                return true;
            }
        }
    }

    /// <summary>A flapping server is down for the odd-numbered requests it receives (counted from 1).</summary>
    internal bool IsDownFor(int requestNumber) => requestNumber % 2 == 1;

    public override string ToString() =>
        Kind.ToString().ToLowerInvariant()
        + (PathContains != null ? " path~" + PathContains : string.Empty)
        + (PathEndsWith != null ? " path$" + PathEndsWith : string.Empty)
        + (Times != null ? " x" + Times : string.Empty);
}
