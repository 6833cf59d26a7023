namespace Engine;

/// <summary>
/// Text resources packaged with the application, addressed by a relative path without extension:
/// "Language/cn" is the UTF-8 file "Language/cn.txt" below the packaged data directory.
/// </summary>
public static class PackagedResources
{
    public const string TextExtension = ".txt";

    /// <summary>
    /// The whole text of the resource at path, or null when there is none. A leading byte-order mark
    /// is dropped; line ends are kept as stored. A path that is rooted or steps outside the packaged
    /// data ("..", ".", empty pieces, backslashes) names no resource.
    /// </summary>
    public static string? LoadText(string path) => LoadText(World.Current.Device.PackagedDataPath, path);

    /// <summary>LoadText, and no resource (with a warning) when its file holds more than maxBytes.</summary>
    public static string? LoadText(string path, int maxBytes) => LoadText(World.Current.Device.PackagedDataPath, path, maxBytes);

    public static string? LoadText(string packagedDataPath, string path, int maxBytes = int.MaxValue)
    {
        ArgumentNullException.ThrowIfNull(packagedDataPath);
        ArgumentNullException.ThrowIfNull(path);
        var file = FilePath(packagedDataPath, path);
        if (file == null || !File.Exists(file))
        {
            return null;
        }

        try
        {
            var bytes = CappedFile.ReadAllBytes(file, maxBytes);
            using var reader = new StreamReader(new MemoryStream(bytes, writable: false), System.Text.Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
            return reader.ReadToEnd();
        }
        catch (ContentTooLargeException ex)
        {
            Log.Warning("Text resource " + path + ": " + ex.Message);
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>The file that holds the resource at path, or null when path names no resource.</summary>
    public static string? FilePath(string packagedDataPath, string path)
    {
        ArgumentNullException.ThrowIfNull(packagedDataPath);
        ArgumentNullException.ThrowIfNull(path);
        if (!IsResourcePath(path))
        {
            return null;
        }

        return Path.Combine(packagedDataPath, path.Replace('/', Path.DirectorySeparatorChar) + TextExtension);
    }

    private static bool IsResourcePath(string path)
    {
        if (path.Length == 0 || path.Contains('\\') || path.Contains('\0') || path.Contains(':'))
        {
            return false;
        }

        foreach (var piece in path.Split('/'))
        {
            if (piece.Length == 0 || piece == "." || piece == "..")
            {
                return false;
            }
        }

        return true;
    }
}
