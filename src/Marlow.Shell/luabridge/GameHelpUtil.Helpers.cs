using System.Security.Cryptography;
using System.Text;
using Marlow.Engine.Diagnostics;
using Marlow.Engine.Objects;

namespace Marlow.Shell.LuaBridge;

/// <summary>Paths, hashes, random numbers and parenting for the scripts.</summary>
public static partial class GameHelpUtil
{
    /// <summary>"0X" and the value in upper-case hexadecimal without leading zeros (255 gives 0XFF).</summary>
    public static string ConvertHex(long value) => "0X" + value.ToString("X");

    /// <summary>The text with every "(Clone)" removed; an empty or absent text as it came.</summary>
    public static string? RemoveCloneStr(string? s) => string.IsNullOrEmpty(s) ? s : s.Replace("(Clone)", "", StringComparison.Ordinal);

    public static bool IsWebUrl(string? path)
    {
        var lower = path?.ToLowerInvariant();
        return lower != null && (lower.StartsWith("http://", StringComparison.Ordinal) || lower.StartsWith("https://", StringComparison.Ordinal));
    }

    public static string ConvertWWWUrl(string url) => url;

    /// <summary>The last path component without its extension ("a/b/ui_main.ab" gives "ui_main"); none for an empty path.</summary>
    public static string? Path2BundleName(string? path)
    {
        if (string.IsNullOrEmpty(path))
        {
            return null;
        }

        if (path.EndsWith('/'))
        {
            path = path[..^1];
        }

        var name = path[(path.LastIndexOf('/') + 1)..];
        var dot = name.LastIndexOf('.');
        return dot > 0 ? name[..dot] : name;
    }

    /// <summary>The bytes as UTF-8 text (a leading byte-order mark skipped).</summary>
    public static string BundleBytes2String(byte[] bytes)
    {
        using var reader = new StreamReader(new MemoryStream(bytes), new UTF8Encoding(false), detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }

    /// <summary>A 32-bit integer of 4 bytes from a fresh time-seeded generator (little-endian).</summary>
    public static int GetRandom()
    {
        var bytes = new byte[4];
        new Random(unchecked((int)DateTime.Now.Ticks)).NextBytes(bytes);
        return BitConverter.ToInt32(bytes, 0);
    }

    /// <summary>The same from a cryptographic source.</summary>
    public static int GetRandom2() => BitConverter.ToInt32(RandomNumberGenerator.GetBytes(4), 0);

    /// <summary>MD5 of the file's bytes in lower-case hexadecimal; "" (logged) when it cannot be read.</summary>
    public static string GetMD5HashFromFile(string fileName)
    {
        try
        {
            return Util.md5file(fileName);
        }
        catch (Exception e)
        {
            Log.Error("GetMD5HashFromFile() fail,error:" + (e.InnerException ?? e).Message);
            return "";
        }
    }

    /// <summary>MD5 of the text's UTF-8 bytes; "" (logged) on failure.</summary>
    public static string GetMD5HashFromString(string? strvalue)
    {
        try
        {
            return Util.md5(strvalue ?? throw new ArgumentNullException(nameof(strvalue), "there is no text to hash"));
        }
        catch (Exception e)
        {
            Log.Error("GetMD5HashFromString() fail,error:" + e.Message);
            return "";
        }
    }

    /// <summary>
    /// Every file under <paramref name="folder"/> whose lower-cased extension is one of <paramref name="extensions"/>
    /// (given without the dot), lower-cased with "/" separators. On an error the files found so far (logged).
    /// </summary>
    public static List<string> GetAllExtFile(string folder, params string[] extensions)
    {
        var found = new List<string>();
        try
        {
            var wanted = extensions.Select(e => "." + e.ToLowerInvariant()).ToHashSet(StringComparer.Ordinal);
            foreach (var file in Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories))
            {
                if (wanted.Contains(Path.GetExtension(file).ToLowerInvariant()))
                {
                    found.Add(file.ToLowerInvariant().Replace('\\', '/'));
                }
            }
        }
        catch (Exception e)
        {
            Log.Error("GetAllExtFile Exception:" + e.Message);
        }

        return found;
    }

    /// <summary>A descriptor file's bytes through the script store.</summary>
    public static byte[]? LoadPBFile(string path) => LuaFileManager.Instance.LoadPBFile(path);

    /// <summary>Parents the child's transform under the parent's (local position at the origin when <paramref name="initPosition"/>); nothing when either is none.</summary>
    public static void SetParent(SceneObject? childObj, SceneObject? parentObj, bool initPosition = true)
    {
        if (childObj == null || parentObj == null)
        {
            return;
        }

        childObj.Transform.SetParent(parentObj.Transform);
        if (initPosition)
        {
            childObj.Transform.LocalPosition = Engine.Mathematics.Vector3.Zero;
        }
    }
}
