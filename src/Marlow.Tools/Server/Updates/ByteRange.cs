using System.Globalization;

namespace Marlow.Tools.Server.Updates;

/// <summary>What a Range header asks of a file of a known length.</summary>
public enum RangeKind
{
    /// <summary>No usable Range header: the whole file with 200.</summary>
    Whole,

    /// <summary>One satisfiable range: 206 with Content-Range.</summary>
    Partial,

    /// <summary>A range that starts at or past the end: 416.</summary>
    Unsatisfiable,
}

/// <summary>A single byte range resolved against a file length.</summary>
public readonly record struct ByteRange(RangeKind Kind, long Start, long Length)
{
    /// <summary>
    /// Reads "bytes=first-last", "bytes=first-" and "bytes=-suffix". A header that is absent, of another unit,
    /// malformed or asks for several ranges is ignored (the whole file), as HTTP allows.
    /// </summary>
    public static ByteRange Parse(string? header, long fileLength)
    {
        var whole = new ByteRange(RangeKind.Whole, 0, fileLength);
        if (string.IsNullOrWhiteSpace(header))
        {
            return whole;
        }

        var text = header.Trim();
        if (!text.StartsWith("bytes=", StringComparison.OrdinalIgnoreCase))
        {
            return whole;
        }

        var ranges = text[6..].Trim();
        var dash = ranges.IndexOf('-');
        if (ranges.Contains(',') || dash < 0)
        {
            return whole;
        }

        var firstText = ranges[..dash].Trim();
        var lastText = ranges[(dash + 1)..].Trim();
        var unsatisfiable = new ByteRange(RangeKind.Unsatisfiable, 0, 0);

        if (firstText.Length == 0)
        {
            // Suffix form: the last N bytes.
            if (!TryNumber(lastText, out var suffix))
            {
                return whole;
            }

            if (suffix == 0 || fileLength == 0)
            {
                return unsatisfiable;
            }

            var take = Math.Min(suffix, fileLength);
            return new ByteRange(RangeKind.Partial, fileLength - take, take);
        }

        if (!TryNumber(firstText, out var first))
        {
            return whole;
        }

        long last;
        if (lastText.Length == 0)
        {
            last = fileLength - 1;
        }
        else if (!TryNumber(lastText, out last) || last < first)
        {
            return whole;
        }

        if (first >= fileLength)
        {
            return unsatisfiable;
        }

        last = Math.Min(last, fileLength - 1);
        return new ByteRange(RangeKind.Partial, first, last - first + 1);
    }

    /// <summary>The Content-Range value for this range of a file of the given length.</summary>
    public string ContentRange(long fileLength) => Kind == RangeKind.Unsatisfiable
        ? string.Create(CultureInfo.InvariantCulture, $"bytes */{fileLength}")
        : string.Create(CultureInfo.InvariantCulture, $"bytes {Start}-{Start + Length - 1}/{fileLength}");

    private static bool TryNumber(string text, out long value) =>
        long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value);
}
