namespace Engine;

/// <summary>
/// Replaces a file's whole content so that a crash or a failed write never leaves it torn: the
/// content goes to a temporary file in the same folder, is flushed to disk, and is then moved over
/// the target. On failure the temporary file is removed and the target keeps its old content.
/// </summary>
public static class AtomicFile
{
    /// <summary>Writes the content that writeContent puts into the stream; the folder must exist.</summary>
    public static void Write(string path, Action<Stream> writeContent)
    {
        ArgumentNullException.ThrowIfNull(writeContent);
        using var writer = Begin(path);
        writeContent(writer.Stream);
        writer.Commit();
    }

    public static void WriteAllBytes(string path, byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        Write(path, stream => stream.Write(data));
    }

    /// <summary>
    /// Opens the temporary file of a replacement that is written piece by piece (while a download
    /// arrives, for example) and committed later; the folder must exist.
    /// </summary>
    public static AtomicFileWriter Begin(string path) => new(path);
}

/// <summary>
/// A replacement of a file's content under way: written through <see cref="Stream"/>, flushed to disk
/// by <see cref="FlushToDisk"/> (on any thread), and moved over the target by <see cref="Commit"/>.
/// Disposed without a commit, it removes the temporary file and the target keeps its old content.
/// </summary>
public sealed class AtomicFileWriter : IDisposable
{
    private readonly FileStream _stream;
    private bool _flushed;
    private bool _done;

    internal AtomicFileWriter(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        TargetPath = path;
        TemporaryPath = path + "." + Guid.NewGuid().ToString("N")[..8] + ".tmp";
        _stream = new FileStream(TemporaryPath, FileMode.CreateNew, FileAccess.Write, FileShare.None);
    }

    public string TargetPath { get; }

    public string TemporaryPath { get; }

    public Stream Stream => _stream;

    /// <summary>Puts everything written so far on the disk; the slow part of a commit, so it may run ahead of it.</summary>
    public void FlushToDisk()
    {
        ObjectDisposedException.ThrowIf(_done, this);
        _stream.Flush(flushToDisk: true);
        _flushed = true;
    }

    /// <summary>Moves the content over the target; on failure the temporary file is gone and the target unchanged.</summary>
    public void Commit()
    {
        ObjectDisposedException.ThrowIf(_done, this);
        try
        {
            if (!_flushed)
            {
                FlushToDisk();
            }

            _stream.Dispose();
            File.Move(TemporaryPath, TargetPath, overwrite: true);
            _done = true;
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    public void Dispose()
    {
        if (_done)
        {
            return;
        }

        _done = true;
        try
        {
            _stream.Dispose();
            File.Delete(TemporaryPath);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // The original error is the one worth reporting; a stray temporary file is harmless.
        }
    }
}
