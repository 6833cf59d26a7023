namespace Engine;

/// <summary>A file or answer that holds more bytes than its reader accepts.</summary>
public sealed class ContentTooLargeException : IOException
{
    public ContentTooLargeException(string what, long cap)
        : base($"{what} is larger than the cap of {cap} bytes")
    {
        Cap = cap;
    }

    public long Cap { get; }
}

/// <summary>Whole-file (and whole-stream) reads with a size cap, for contents whose size an outsider can choose.</summary>
public static class CappedFile
{
    /// <summary>
    /// All bytes of the file; a <see cref="ContentTooLargeException"/> when it holds more than maxBytes.
    /// The cap is checked while reading, so a file that grows meanwhile is caught too.
    /// </summary>
    public static byte[] ReadAllBytes(string path, int maxBytes)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentOutOfRangeException.ThrowIfNegative(maxBytes);
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1);
        return ReadAll(stream, path, maxBytes);
    }

    /// <summary>All bytes of an open file, under the cap of <see cref="ReadAllBytes"/>.</summary>
    internal static byte[] ReadAll(FileStream stream, string path, int maxBytes)
    {
        var length = stream.CanSeek ? stream.Length : -1;
        if (length > maxBytes)
        {
            throw new ContentTooLargeException($"{path} ({length} bytes)", maxBytes);
        }

        return ReadToEnd(stream, length >= 0 ? length + 1 : Math.Min(maxBytes + 1L, 81920), maxBytes, () => new ContentTooLargeException(path, maxBytes));
    }

    /// <summary>
    /// The stream's bytes to its end, read into room for firstCapacity bytes that doubles as needed.
    /// tooLarge is thrown once more than maxBytes have arrived, whatever the stream declared;
    /// afterRead sees the running count after every read, for a cap of its own.
    /// </summary>
    internal static byte[] ReadToEnd(Stream stream, long firstCapacity, int maxBytes, Func<Exception> tooLarge, Action<int>? afterRead = null)
    {
        var buffer = new byte[firstCapacity];
        var count = 0;
        while (true)
        {
            if (count == buffer.Length)
            {
                if (count > maxBytes)
                {
                    throw tooLarge();
                }

                Array.Resize(ref buffer, (int)Math.Min(maxBytes + 1L, buffer.Length * 2L));
            }

            var read = stream.Read(buffer, count, buffer.Length - count);
            if (read == 0)
            {
                break;
            }

            count += read;
            afterRead?.Invoke(count);
        }

        if (count > maxBytes)
        {
            throw tooLarge();
        }

        Array.Resize(ref buffer, count);
        return buffer;
    }
}
