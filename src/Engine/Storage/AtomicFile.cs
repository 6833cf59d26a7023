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
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(writeContent);
        var temporary = path + "." + Guid.NewGuid().ToString("N")[..8] + ".tmp";
        try
        {
            using (var stream = new FileStream(temporary, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                writeContent(stream);
                stream.Flush(flushToDisk: true);
            }

            File.Move(temporary, path, overwrite: true);
        }
        catch
        {
            TryDelete(temporary);
            throw;
        }
    }

    public static void WriteAllBytes(string path, byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        Write(path, stream => stream.Write(data));
    }

    private static void TryDelete(string temporary)
    {
        try
        {
            File.Delete(temporary);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // The original error is the one worth reporting; a stray temporary file is harmless.
        }
    }
}
