using System.Text;

namespace Engine.Web;

/// <summary>
/// Runs one GET through a client built like the one every request uses, over a connection held in
/// memory that answers it at once: the first real request then finds the HTTP stack's code compiled
/// and its types loaded (about 100 ms of a start-up). No socket is opened, nothing is sent anywhere.
/// </summary>
public static class HttpWarmUp
{
    private static readonly byte[] s_answer = Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Length: 2\r\nConnection: close\r\n\r\nok");

    /// <summary>
    /// Starts the GET off the calling thread. The task ends true once the answer was read; false
    /// (never an exception) leaves the first real request only as slow as it was.
    /// </summary>
    public static Task<bool> Start() => Task.Run(async () =>
    {
        try
        {
            using var client = WebRequest.CreateClient((_, _) => ValueTask.FromResult<Stream>(new AnsweringStream(s_answer)));
            using var response = await client.GetAsync(new Uri("http://127.0.0.1/"), HttpCompletionOption.ResponseHeadersRead).ConfigureAwait(false);
            var body = await response.Content.ReadAsStreamAsync().ConfigureAwait(false);
            await using (body.ConfigureAwait(false))
            {
                var buffer = new byte[16];
                var received = 0;
                int read;
                while ((read = await body.ReadAsync(buffer).ConfigureAwait(false)) > 0)
                {
                    received += read;
                }

                return response.IsSuccessStatusCode && received == 2;
            }
        }
        catch (Exception ex) when (ex is HttpRequestException or IOException)
        {
            return false;
        }
    });

    /// <summary>A connection that takes whatever is written and reads back a fixed answer.</summary>
    private sealed class AnsweringStream(byte[] answer) : Stream
    {
        private int _position;

        public override bool CanRead => true;

        public override bool CanSeek => false;

        public override bool CanWrite => true;

        public override long Length => throw new NotSupportedException();

        public override long Position
        {
            get => throw new NotSupportedException();
            set => throw new NotSupportedException();
        }

        public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

        public override int Read(Span<byte> buffer)
        {
            var count = Math.Min(buffer.Length, answer.Length - _position);
            answer.AsSpan(_position, count).CopyTo(buffer);
            _position += count;
            return count;
        }

        /// <summary>Answers later, as a network does, so that the client's code for a read that waits is compiled too.</summary>
        public override async ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default)
        {
            await Task.Yield();
            return Read(buffer.Span);
        }

        public override Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
            Task.FromResult(Read(buffer, offset, count));

        public override void Write(byte[] buffer, int offset, int count)
        {
        }

        public override ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default) => ValueTask.CompletedTask;

        public override Task WriteAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) => Task.CompletedTask;

        public override void Flush()
        {
        }

        public override Task FlushAsync(CancellationToken cancellationToken) => Task.CompletedTask;

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

        public override void SetLength(long value) => throw new NotSupportedException();
    }
}
