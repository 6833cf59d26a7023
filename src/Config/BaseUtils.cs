using System.IO.Enumeration;
using System.Text;
using Engine;

namespace Config;

/// <summary>Byte-order marks, forced file operations and scene-object paths.</summary>
public static class BaseUtils
{
    private const int FullPathDepth = 30;

    private static readonly StringBuilder[] gTextBuilder = [new(), new(), new(), new()];
    private static int gTextIndex;

    /// <summary>src without a leading UTF-8 mark; the same array when there is none (or src is only the mark).</summary>
    public static byte[]? DeleteBom(byte[]? src)
    {
        if (src == null)
        {
            return null;
        }

        if (src.Length < 4)
        {
            return src;
        }

        if (src[0] == 0xEF && src[1] == 0xBB && src[2] == 0xBF)
        {
            return src[3..];
        }

        return src;
    }

    public static string TrimBom2Utf8(byte[] src)
    {
        ArgumentNullException.ThrowIfNull(src);
        return Encoding.UTF8.GetString(DeleteBom(src)!);
    }

    /// <summary>True when no file remains at filename; a failure is logged with the error's full description.</summary>
    public static bool ForceDeleteFile(string filename)
    {
        ArgumentNullException.ThrowIfNull(filename);
        return UnlockExisting(filename, File.Delete);
    }

    /// <summary>
    /// Replaces the file's content with data, creating missing folders. The old content stays
    /// until the new one is complete on disk, so a failure or crash never leaves a torn file.
    /// </summary>
    public static bool ForceWriteAllBytes(string filename, byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        return ForceWrite(filename, stream => stream.Write(data));
    }

    /// <summary>ForceWriteAllBytes with the content written by writeContent.</summary>
    internal static bool ForceWrite(string filename, Action<Stream> writeContent)
    {
        ArgumentNullException.ThrowIfNull(filename);
        if (!PrepareReplace(filename))
        {
            return false;
        }

        try
        {
            var folder = Path.GetDirectoryName(filename);
            if (!string.IsNullOrEmpty(folder) && !Directory.Exists(folder))
            {
                Directory.CreateDirectory(folder);
            }

            AtomicFile.Write(filename, writeContent);
            return true;
        }
        catch (Exception ex) when (IsFileSystemError(ex))
        {
            Log.Error(ex.ToString());
            return false;
        }
    }

    /// <summary>
    /// ForceWriteAllBytes for content that was written while it arrived (a download saved on the way):
    /// puts the saved file in place. A failed save is reported here, as a failed write would be.
    /// </summary>
    public static bool ForceCommit(string filename, AtomicFileWriter? saved, Exception? saveError)
    {
        ArgumentNullException.ThrowIfNull(filename);
        if (saved == null)
        {
            Log.Error(saveError?.ToString() ?? "Nothing was saved for " + filename);
            return false;
        }

        if (!PrepareReplace(filename))
        {
            saved.Dispose();
            return false;
        }

        try
        {
            saved.Commit();
            return true;
        }
        catch (Exception ex) when (IsFileSystemError(ex))
        {
            Log.Error(ex.ToString());
            return false;
        }
    }

    /// <summary>
    /// How many of the files directly inside pathname whose names match the pattern were deleted: "*"
    /// stands for any run of characters, "?" for exactly one, compared case-sensitively. A pattern with a
    /// path separator would reach outside the folder: it is refused, and nothing is deleted.
    /// </summary>
    public static int ForceDeleteFiles(string pathname, string filename)
    {
        ArgumentNullException.ThrowIfNull(pathname);
        ArgumentNullException.ThrowIfNull(filename);
        if (filename.Contains('/') || filename.Contains('\\'))
        {
            Log.Error("ForceDeleteFiles: the pattern " + filename + " names a path, not files of " + pathname + "; nothing deleted");
            return 0;
        }

        if (!Directory.Exists(pathname))
        {
            return 0;
        }

        var deleted = 0;
        // Not the listing's own pattern: its Windows-style matching lets "a?.log" match "a.log" too.
        foreach (var file in Directory.GetFiles(pathname).Where(f => FileSystemName.MatchesSimpleExpression(filename, Path.GetFileName(f), ignoreCase: false)))
        {
            if (ForceDeleteFile(file))
            {
                deleted++;
            }
        }

        return deleted;
    }

    /// <summary>True only for an absent reference; a destroyed but still referenced object is not null.</summary>
    public static bool IsNull(object? obj) => obj is null;

    public static string GetFullPathName(GameObject? go) => GetPathName(go, FullPathDepth);

    /// <summary>The names from the highest ancestor reached down to go, at most lv - 1 of them, joined by "/".</summary>
    public static string GetPathName(GameObject? go, int lv)
    {
        if (go == null || !go.IsAlive)
        {
            return string.Empty;
        }

        gTextIndex++;
        var builder = gTextBuilder[gTextIndex & 3];
        builder.Clear();
        var node = go;
        for (var i = 1; node != null && i < lv; i++)
        {
            if (builder.Length == 0)
            {
                builder.Append(node.Name);
            }
            else
            {
                builder.Insert(0, node.Name + "/");
            }

            node = node.Parent;
        }

        return builder.ToString();
    }

    /// <summary>
    /// The direct child of parent named str, inactive or not; each "/" in str walks one level down. No deeper
    /// search and never parent itself: a null or destroyed parent has none.
    /// </summary>
    public static GameObject? GetChildByName(GameObject? parent, string str)
    {
        ArgumentNullException.ThrowIfNull(str);
        if (parent == null || !parent.IsAlive)
        {
            return null;
        }

        return parent.FindChild(str);
    }

    /// <summary>
    /// Makes an existing target replaceable (normal attributes); true when there is none or it is done.
    /// A failure is logged with the error's full description.
    /// </summary>
    internal static bool PrepareReplace(string filename) => UnlockExisting(filename, static _ => { });

    /// <summary>
    /// Resets an existing file's attributes, then does the rest to it; true when there is none or all is done.
    /// A failure is logged with the error's full description.
    /// </summary>
    private static bool UnlockExisting(string filename, Action<string> then)
    {
        if (!File.Exists(filename))
        {
            return true;
        }

        try
        {
            ResetAttributes(filename);
            then(filename);
            return true;
        }
        catch (Exception ex) when (IsFileSystemError(ex))
        {
            Log.Error(ex.ToString());
            return false;
        }
    }

    /// <summary>Clears every attribute; a symbolic link is left alone, as resetting it would change its target.</summary>
    internal static void ResetAttributes(string path)
    {
        if (IsLink(path))
        {
            return;
        }

        File.SetAttributes(path, FileAttributes.Normal);
    }

    internal static bool IsLink(string path) => new FileInfo(path).LinkTarget != null;

    internal static bool IsFileSystemError(Exception ex) =>
        ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException;
}
