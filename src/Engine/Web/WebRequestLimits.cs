namespace Engine.Web;

/// <summary>
/// How long one request may take. The idle timeout alone lets a server that sends a byte now and then
/// hold a request for ever; a deadline, or a minimum average rate, bounds the whole request. Each
/// limit that is hit fails the request with a timeout, a connection error like any other. The
/// default is the idle timeout of <see cref="WebRequestSettings"/> and nothing else.
/// </summary>
public readonly record struct WebRequestLimits
{
    /// <summary>
    /// A configuration, a signature and the like, a few KiB: one round trip once connected. A stall
    /// fails after a second and a trickle after ten, so that attempts a second apart reach the
    /// network notice in minutes, not the better part of an hour.
    /// </summary>
    public static WebRequestLimits SmallFile { get; } = new() { IdleTimeout = TimeSpan.FromSeconds(1), Deadline = TimeSpan.FromSeconds(10) };

    /// <summary>
    /// A download of any size, whose size is not known beforehand: whatever finishes within half a
    /// minute is fine; after that its average since the start must keep to 16 KiB a second (a 5 MiB
    /// file may take five minutes). The idle timeout stays the shared one.
    /// </summary>
    public static WebRequestLimits LargeFile { get; } = new() { MinBytesPerSecond = 16 * 1024, MinRateAfter = TimeSpan.FromSeconds(30) };

    /// <summary>Nothing received for this long fails the request; null for <see cref="WebRequestSettings.IdleTimeout"/>.</summary>
    public TimeSpan? IdleTimeout { get; init; }

    /// <summary>The request fails unless it is done this long after it was started; null for no deadline.</summary>
    public TimeSpan? Deadline { get; init; }

    /// <summary>
    /// From <see cref="MinRateAfter"/> after its start on, the request fails as soon as fewer bytes have
    /// arrived than this many for each second since its start; 0 for no minimum.
    /// </summary>
    public long MinBytesPerSecond { get; init; }

    /// <summary>How long a request runs before <see cref="MinBytesPerSecond"/> is held against it: connecting and a slow start are free.</summary>
    public TimeSpan MinRateAfter { get; init; }
}
