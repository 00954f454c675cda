using System.Security.Cryptography;
using System.Text;
using Marlow.Engine.Diagnostics;

namespace Marlow.Shell.HotUpdate;

/// <summary>
/// File helpers for the scripts: path joining, directory creation and deletion, MD5 digests and sizes.
/// Every operation catches and logs its own errors. Digests are 32 upper-case hexadecimal digits.
/// </summary>
public static class FileUtil
{
    /// <summary>path1 + "/" + path2 (separators already present are not looked at); an empty side gives the other.</summary>
    public static string PathCombine(string? path1, string? path2)
    {
        var a = string.IsNullOrEmpty(path1) ? "" : path1;
        var b = string.IsNullOrEmpty(path2) ? "" : path2;
        return a.Length > 0 && b.Length > 0 ? a + "/" + b : a + b;
    }

    public static string PathCombine(string? path1, string? path2, string? path3) => PathCombine(PathCombine(path1, path2), path3);

    /// <summary>
    /// Makes sure a directory exists; a name with a file extension stands for its directory. False, with the
    /// error logged, when it cannot be created.
    /// </summary>
    public static bool CreateDirectory(string fileOrPathName)
    {
        try
        {
            var directory = Path.HasExtension(fileOrPathName) ? Path.GetDirectoryName(fileOrPathName) : fileOrPathName;
            if (string.IsNullOrEmpty(directory))
            {
                return true;
            }

            Directory.CreateDirectory(directory);
            return true;
        }
        catch (Exception e)
        {
            Log.Error(e.ToString());
            return false;
        }
    }

    /// <summary>
    /// Deletes a directory with everything below it, read-only files included. Always true; a failure is
    /// logged as "DeleteDirectoryAndFiles: " and the message.
    /// </summary>
    public static bool DeleteDirectory(string url)
    {
        try
        {
            if (!Directory.Exists(url))
            {
                return true;
            }

            foreach (var file in Directory.GetFiles(url))
            {
                File.SetAttributes(file, FileAttributes.Normal);
                File.Delete(file);
            }

            Directory.Delete(url, recursive: true);
        }
        catch (Exception e)
        {
            Log.Error("DeleteDirectoryAndFiles: " + e.Message);
        }

        return true;
    }

    /// <summary>Digest of the message's UTF-8 bytes; "" for a missing message.</summary>
    public static string StringMD5(string? message) => message == null ? "" : Hex(MD5.HashData(Encoding.UTF8.GetBytes(message)));

    /// <summary>Digest of the stream's remaining content; "" for a missing stream.</summary>
    public static string GetMD5(Stream? stream) => stream == null ? "" : Hex(MD5.HashData(stream));

    /// <summary>Digest of a file's content (read while others may read it); "" when missing or unreadable (logged).</summary>
    public static string GetMD5(string path)
    {
        if (!File.Exists(path))
        {
            return "";
        }

        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            return GetMD5(stream);
        }
        catch (Exception e)
        {
            Log.Error($"Compute MD5 {path} Failed For {e.Message}");
            return "";
        }
    }

    /// <summary>Digest of bytes held in memory.</summary>
    public static string GetMD5(byte[] bytes) => Hex(MD5.HashData(bytes));

    /// <summary>A file's length in bytes (64-bit: files of 2 GiB and more count fully); 0 when missing or unreadable (logged).</summary>
    public static long GetFileSize(string path)
    {
        try
        {
            return File.Exists(path) ? new FileInfo(path).Length : 0;
        }
        catch (Exception e)
        {
            Log.Error($"GetFileSize {path}: {e.Message}");
            return 0;
        }
    }

    private static string Hex(byte[] digest) => Convert.ToHexString(digest);
}
