namespace Reports;

/// <summary>
/// At most N batches a second from one client address (a fixed one-second window per address). A
/// Player sends a batch at a start or two, so even a carrier NAT with many devices behind one
/// address stays far below the cap, while a client in a loop is answered 429 at once and its
/// batches are never parsed or stored.
/// </summary>
public sealed class ClientRateLimit(int perSecond, TimeProvider clock)
{
    private readonly Dictionary<string, int> _counts = new(StringComparer.Ordinal);
    private long _window = long.MinValue;

    public int PerSecond { get; } = perSecond;

    /// <summary>Counts one request of <paramref name="client"/>; false when it is over the cap.</summary>
    public bool TryTake(string client)
    {
        var window = clock.GetUtcNow().ToUnixTimeSeconds();
        lock (_counts)
        {
            if (window != _window)
            {
                // A new second forgets every client, so the table never outgrows one second's clients.
                _counts.Clear();
                _window = window;
            }

            var count = _counts.GetValueOrDefault(client) + 1;
            _counts[client] = count;
            return count <= PerSecond;
        }
    }
}
