using System.Security.Cryptography;
using System.Text;
using Engine;

namespace Config;

/// <summary>
/// File, byte and device helpers of the launcher. Folder operations never follow a symbolic link
/// to a folder: the link itself is removed or left, and nothing outside the folder is touched.
/// </summary>
public static class BaseHelper
{
    private static readonly UTF8Encoding s_utf8NoBom = new(encoderShouldEmitUTF8Identifier: false);

    public static byte[]? DeleteBom(byte[]? src) => BaseUtils.DeleteBom(src);

    public static string TrimBom2Utf8(byte[] src) => BaseUtils.TrimBom2Utf8(src);

    public static bool ForceDeleteFile(string filename) => BaseUtils.ForceDeleteFile(filename);

    public static bool ForceWriteAllBytes(string filename, byte[] data) => BaseUtils.ForceWriteAllBytes(filename, data);

    public static bool ForceCommit(string filename, AtomicFileWriter? saved, Exception? saveError) => BaseUtils.ForceCommit(filename, saved, saveError);

    public static int ForceDeleteFiles(string pathname, string filename) => BaseUtils.ForceDeleteFiles(pathname, filename);

    /// <summary>The MD5 of all bytes as 32 lower-case hexadecimal digits.</summary>
    public static string GenerateMd5ByBytes(byte[]? buffers)
    {
        if (buffers == null)
        {
            Log.Error("GenerateMd5ByBytes Error buffers is null");
            return string.Empty;
        }

        return Convert.ToHexStringLower(MD5.HashData(buffers));
    }

    /// <summary>
    /// Scrambles or unscrambles buff in place: steps of keys[i] bytes, walking the table back and
    /// forth, each reached byte XORed with the low 8 bits of its step. Applying it twice restores buff.
    /// </summary>
    public static byte[] XorByteData(byte[] buff, int[] keys)
    {
        ArgumentNullException.ThrowIfNull(buff);
        if (buff.Length == 0)
        {
            return buff;
        }

        new ScrambleCursor(keys).Apply(buff);
        return buff;
    }

    public static string NormalizePath(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        return path.Replace('\\', '/');
    }

    /// <summary>
    /// Replaces the file's content with data as UTF-8 without a mark; the folder must exist. The old
    /// content stays until the new one is complete on disk.
    /// </summary>
    public static bool ForceWriteAllText(string filename, string data)
    {
        ArgumentNullException.ThrowIfNull(filename);
        ArgumentNullException.ThrowIfNull(data);
        if (!BaseUtils.PrepareReplace(filename))
        {
            return false;
        }

        try
        {
            AtomicFile.WriteAllBytes(filename, s_utf8NoBom.GetBytes(data));
            return true;
        }
        catch (Exception ex) when (BaseUtils.IsFileSystemError(ex))
        {
            Log.Error("WriteFail: " + filename);
            return false;
        }
    }

    /// <summary>How many files of the whole tree were deleted; folders stay, linked folders are not entered.</summary>
    public static int ClearDirFiles(string pathname)
    {
        ArgumentNullException.ThrowIfNull(pathname);
        return FolderTree(pathname).Sum(folder => Directory.GetFiles(folder, "*.*").Count(BaseUtils.ForceDeleteFile));
    }

    /// <summary>Resets the folder, its files and its subfolders to normal attributes, depth first.</summary>
    public static void ClearReadOnlyByDirectory(string pathname)
    {
        ArgumentNullException.ThrowIfNull(pathname);
        foreach (var folder in FolderTree(pathname))
        {
            BaseUtils.ResetAttributes(folder);
            foreach (var file in Directory.GetFiles(folder))
            {
                BaseUtils.ResetAttributes(file);
            }
        }
    }

    /// <summary>
    /// The folder and every folder below it, each before its subfolders. A missing folder yields nothing,
    /// and a linked folder is neither yielded nor entered.
    /// </summary>
    private static IEnumerable<string> FolderTree(string pathname)
    {
        if (!Directory.Exists(pathname) || BaseUtils.IsLink(pathname))
        {
            yield break;
        }

        yield return pathname;
        foreach (var folder in Directory.GetDirectories(pathname))
        {
            foreach (var below in FolderTree(folder))
            {
                yield return below;
            }
        }
    }

    public static void MakeFileDirValid(string filename)
    {
        ArgumentNullException.ThrowIfNull(filename);
        MakDirValid(Path.GetDirectoryName(filename));
    }

    /// <summary>True when the folder exists afterwards; missing parents are created too.</summary>
    public static bool MakDirValid(string? dir)
    {
        if (string.IsNullOrEmpty(dir))
        {
            Log.Error("MakeDirValidFail1, Empty");
            return false;
        }

        if (Directory.Exists(dir))
        {
            return true;
        }

        try
        {
            Directory.CreateDirectory(dir);
            return true;
        }
        catch (Exception ex) when (BaseUtils.IsFileSystemError(ex))
        {
            Log.Error("MakeDirValidFail2: " + dir + ", " + ex);
            return false;
        }
    }

    /// <summary>Deletes the folder's files one by one (read-only ones too), then its subfolders, then the folder.</summary>
    public static void ForceDeleteDirectory(string dir)
    {
        if (string.IsNullOrEmpty(dir) || !Directory.Exists(dir))
        {
            return;
        }

        // A link to a folder goes as a link: what it points at is not ours to empty.
        if (!BaseUtils.IsLink(dir))
        {
            foreach (var file in Directory.GetFiles(dir))
            {
                BaseUtils.ForceDeleteFile(file);
            }

            foreach (var folder in Directory.GetDirectories(dir))
            {
                ForceDeleteDirectory(folder);
            }
        }

        DeleteDirectory(dir);
    }

    public static void DeleteDirectory(string dir)
    {
        ArgumentNullException.ThrowIfNull(dir);
        if (!Directory.Exists(dir))
        {
            return;
        }

        try
        {
            BaseUtils.ResetAttributes(dir);
            Directory.Delete(dir, recursive: true);
        }
        catch (Exception ex) when (BaseUtils.IsFileSystemError(ex))
        {
            Log.Warning("Del: " + dir + " Fail.\n\n" + ex);
        }
    }

    /// <summary>Packaged files are read through the engine on this platform, never directly.</summary>
    public static string ReadStreamingAssetText(string filename) => string.Empty;

    /// <summary>Packaged files are read through the engine on this platform, never directly.</summary>
    public static byte[]? ReadStreamingAssetByte(string filename, bool delBom) => null;

    public static double GetScreenWidth() => Device.ScreenWidth;

    public static double GetScreenHeight() => Device.ScreenHeight;

    public static bool CheckIsMobile() => true;
}
