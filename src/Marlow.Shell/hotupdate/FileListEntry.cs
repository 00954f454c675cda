using System.Globalization;

namespace Marlow.Shell.HotUpdate;

/// <summary>
/// One line of "files.txt": path|md5|size. The path lies below the cache root and begins with "/"; its
/// part after the last "/" is the bare name. Shared by the manifest reader and the packer.
/// </summary>
public readonly record struct FileListEntry(string Path, string Md5, long Size)
{
    /// <summary>The part of the path after its last "/".</summary>
    public string BareName => Path[(Path.LastIndexOf('/') + 1)..];

    /// <summary>The entry of a file stored in the download directory: "/Android/" + the bare name.</summary>
    public static FileListEntry ForDownload(string bareName, string md5, long size) => new("/" + AppConfig.OsDir + "/" + bareName, md5, size);

    /// <summary>
    /// Reads one non-empty line. The path and tag are trimmed; a size that does not parse counts as 0. A line
    /// with fewer than three fields gives false.
    /// </summary>
    public static bool TryParse(string line, out FileListEntry entry) => TryParse(line.AsSpan(), out entry);

    /// <summary>The same from a line of a larger text, making strings only of the path and the tag.</summary>
    public static bool TryParse(ReadOnlySpan<char> line, out FileListEntry entry)
    {
        var first = line.IndexOf('|');
        var second = first < 0 ? -1 : line[(first + 1)..].IndexOf('|');
        if (second < 0)
        {
            entry = default;
            return false;
        }

        second += first + 1;
        var sizeField = line[(second + 1)..];
        var third = sizeField.IndexOf('|');
        if (third >= 0)
        {
            sizeField = sizeField[..third];
        }

        var size = long.TryParse(sizeField, NumberStyles.Integer, CultureInfo.InvariantCulture, out var parsed) ? parsed : 0;
        entry = new FileListEntry(line[..first].Trim().ToString(), line[(first + 1)..second].Trim().ToString(), size);
        return true;
    }

    /// <summary>The non-empty lines of a manifest text as ranges of it (see <see cref="Lines"/>), without a string per line.</summary>
    public static IEnumerable<Range> LineRanges(string text)
    {
        var start = 0;
        while (start <= text.Length)
        {
            var end = text.IndexOf('\n', start);
            if (end < 0)
            {
                end = text.Length;
            }

            if (!text.AsSpan(start, end - start).IsWhiteSpace())
            {
                yield return new Range(start, end);
            }

            start = end + 1;
        }
    }

    /// <summary>The entry as a line of the file list (without the line feed).</summary>
    public string ToLine() => Path + "|" + Md5 + "|" + Size.ToString(CultureInfo.InvariantCulture);

    /// <summary>The non-empty lines of a manifest text (lines end with a line feed; a line of blanks, such as a lone carriage return, counts as empty).</summary>
    public static IEnumerable<string> Lines(string text) => text.Split('\n').Where(l => !string.IsNullOrWhiteSpace(l));
}
