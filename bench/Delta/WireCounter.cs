using System.Net;
using System.Net.Sockets;

namespace Delta;

/// <summary>
/// A TCP relay on 127.0.0.1 in front of a server, counting the bytes that pass each way: what a
/// download costs on the wire, requests and headers included.
/// </summary>
internal sealed class WireCounter : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly int _target;
    private readonly CancellationTokenSource _stop = new();
    private long _sent;
    private long _received;

    public WireCounter(int targetPort)
    {
        _target = targetPort;
        _listener.Start();
        _ = AcceptAsync();
    }

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    /// <summary>Bytes from the client to the server and back since the last reset.</summary>
    public long Total => Interlocked.Read(ref _sent) + Interlocked.Read(ref _received);

    public void Reset()
    {
        Interlocked.Exchange(ref _sent, 0);
        Interlocked.Exchange(ref _received, 0);
    }

    private async Task AcceptAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token).ConfigureAwait(false);
            }
            catch (Exception ex) when (ex is OperationCanceledException or ObjectDisposedException or SocketException)
            {
                return;
            }

            _ = RelayAsync(client);
        }
    }

    private async Task RelayAsync(TcpClient client)
    {
        using (client)
        using (var server = new TcpClient())
        {
            await server.ConnectAsync(IPAddress.Loopback, _target).ConfigureAwait(false);
            var up = CopyAsync(client.GetStream(), server.GetStream(), isRequest: true);
            var down = CopyAsync(server.GetStream(), client.GetStream(), isRequest: false);
            await Task.WhenAny(up, down).ConfigureAwait(false);
        }
    }

    private async Task CopyAsync(Stream from, Stream to, bool isRequest)
    {
        var buffer = new byte[1 << 20];
        try
        {
            int read;
            while ((read = await from.ReadAsync(buffer, _stop.Token).ConfigureAwait(false)) > 0)
            {
                Interlocked.Add(ref isRequest ? ref _sent : ref _received, read);
                await to.WriteAsync(buffer.AsMemory(0, read), _stop.Token).ConfigureAwait(false);
            }
        }
        catch (Exception ex) when (ex is IOException or OperationCanceledException or ObjectDisposedException)
        {
            // The other side closed: the relay of this connection is over.
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        _stop.Dispose();
    }
}
