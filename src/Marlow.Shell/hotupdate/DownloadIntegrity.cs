using System.Security.Cryptography;

namespace Marlow.Shell.HotUpdate;

/// <summary>
/// The integrity rule of downloaded files. The file list's tag is normally the file's MD5; when it is one
/// (32 hexadecimal digits) the bytes on disk must have that digest, because the game runs the scripts it
/// downloads and a damaged or altered file must never count as installed. Any other tag is only a version
/// name and is not checked.
/// </summary>
public static class DownloadIntegrity
{
    /// <summary>Whether the tag is an MD5 digest written as 32 hexadecimal digits (either case).</summary>
    public static bool IsMd5Tag(string? tag) => tag is { Length: 32 } && tag.All(char.IsAsciiHexDigit);

    /// <summary>Whether a finished digest equals the tag, ignoring case.</summary>
    public static bool Matches(ReadOnlySpan<byte> digest, string tag) =>
        Convert.ToHexString(digest).Equals(tag, StringComparison.OrdinalIgnoreCase);

    /// <summary>Hashes the first <paramref name="length"/> bytes of an open file into <paramref name="hash"/>; false when it is shorter.</summary>
    public static bool AppendPrefix(IncrementalHash hash, FileStream file, long length)
    {
        var buffer = new byte[64 * 1024];
        file.Position = 0;
        var left = length;
        while (left > 0)
        {
            var read = file.Read(buffer, 0, (int)Math.Min(buffer.Length, left));
            if (read == 0)
            {
                return false;
            }

            hash.AppendData(buffer, 0, read);
            left -= read;
        }

        return true;
    }
}
