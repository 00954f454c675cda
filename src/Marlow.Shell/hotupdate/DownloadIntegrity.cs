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
}
