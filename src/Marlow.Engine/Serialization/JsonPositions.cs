using System.Text;
using System.Text.Json;

namespace Marlow.Engine.Serialization;

/// <summary>
/// Where each value of a JSON text starts, by its path ("objects[0].components[1].fields.speed"): the line
/// and column (both from 1, columns counted in characters) of the member's name, or of an array element's
/// first character. Lets a checker that walks the parsed document point at the text a person edits.
/// </summary>
public sealed class JsonPositions
{
    private static readonly JsonReaderOptions Options = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    private readonly Dictionary<string, long> _offsets = new(StringComparer.Ordinal);
    private readonly byte[] _bytes;
    private readonly List<long> _lineStarts = [0];

    private JsonPositions(byte[] bytes)
    {
        _bytes = bytes;
        for (var i = 0; i < bytes.Length; i++)
        {
            if (bytes[i] == (byte)'\n')
            {
                _lineStarts.Add(i + 1);
            }
        }
    }

    /// <summary>Indexes as much of the text as is valid JSON; positions after a syntax error are not known.</summary>
    public static JsonPositions Of(byte[] bytes)
    {
        var positions = new JsonPositions(bytes);
        try
        {
            positions.Index();
        }
        catch (JsonException)
        {
            // Paths before the error keep their positions; the reader reports the error itself.
        }

        return positions;
    }

    /// <summary>
    /// The line and column of the value at <paramref name="path"/>, or of its nearest enclosing value that
    /// is known; line 1, column 1 when none is.
    /// </summary>
    public (int Line, int Column) Find(string path)
    {
        for (var p = path; ; p = Parent(p))
        {
            if (_offsets.TryGetValue(p, out var offset))
            {
                return LineAndColumn(offset);
            }

            if (p.Length == 0)
            {
                return (1, 1);
            }
        }
    }

    /// <summary>The line and column of a byte offset of the text.</summary>
    public (int Line, int Column) LineAndColumn(long offset)
    {
        offset = Math.Clamp(offset, 0, _bytes.Length);
        var line = _lineStarts.BinarySearch(offset);
        if (line < 0)
        {
            line = ~line - 1;
        }

        var start = (int)_lineStarts[line];
        var column = Encoding.UTF8.GetCharCount(_bytes, start, (int)offset - start) + 1;
        return (line + 1, column);
    }

    /// <summary>The line and column of a position the JSON parser reports: a line (from 0) and a byte of that line (from 0).</summary>
    public (int Line, int Column) AtByteInLine(long line, long byteInLine)
    {
        if (line < 0 || line >= _lineStarts.Count)
        {
            return (1, 1);
        }

        // The parser reads after a byte-order mark, so the first line's bytes count from there.
        var bom = line == 0 && _bytes.Length >= 3 && _bytes[0] == 0xEF && _bytes[1] == 0xBB && _bytes[2] == 0xBF ? 3 : 0;
        return LineAndColumn(_lineStarts[(int)line] + bom + byteInLine);
    }

    /// <summary>The path one level up: "a.b[2]" → "a.b" → "a" → "".</summary>
    public static string Parent(string path)
    {
        var cut = Math.Max(path.LastIndexOf('.'), path.LastIndexOf('['));
        return cut <= 0 ? "" : path[..cut];
    }

    private void Index()
    {
        var reader = new Utf8JsonReader(SkipByteOrderMark(_bytes), Options);
        var offsetBase = _bytes.Length >= 3 && _bytes[0] == 0xEF && _bytes[1] == 0xBB && _bytes[2] == 0xBF ? 3 : 0;

        // One frame per open container: its path, whether it is an array, and the next element's index.
        var stack = new Stack<(string Path, bool IsArray, int Next)>();
        string? pendingName = null;
        while (reader.Read())
        {
            var offset = reader.TokenStartIndex + offsetBase;
            switch (reader.TokenType)
            {
                case JsonTokenType.PropertyName:
                {
                    var parent = stack.Peek().Path;
                    pendingName = (parent.Length == 0 ? "" : parent + ".") + reader.GetString();
                    _offsets.TryAdd(pendingName, offset);
                    continue;
                }

                case JsonTokenType.EndObject:
                case JsonTokenType.EndArray:
                    stack.Pop();
                    continue;
            }

            // A value: a member's (its name was indexed), an array element, or the document itself.
            string path;
            if (pendingName != null)
            {
                path = pendingName;
                pendingName = null;
            }
            else if (stack.Count > 0 && stack.Peek().IsArray)
            {
                var frame = stack.Pop();
                path = $"{frame.Path}[{frame.Next}]";
                stack.Push(frame with { Next = frame.Next + 1 });
                _offsets.TryAdd(path, offset);
            }
            else
            {
                path = "";
                _offsets.TryAdd(path, offset);
            }

            if (reader.TokenType is JsonTokenType.StartObject or JsonTokenType.StartArray)
            {
                stack.Push((path, reader.TokenType == JsonTokenType.StartArray, 0));
            }
        }
    }

    private static ReadOnlySpan<byte> SkipByteOrderMark(byte[] bytes) =>
        bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF ? bytes.AsSpan(3) : bytes;
}
