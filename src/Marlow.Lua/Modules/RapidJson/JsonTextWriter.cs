/*
 * Turns a stream of JSON events into UTF-8 text appended to a JsonOutput. Start calls raise the
 * depth and end calls lower it, while Separate and Close use that depth and the position or count
 * given by the producer to place commas, line breaks and indents. The events must therefore arrive
 * properly nested, with positions counted from 0. The depth lives in the struct itself, so a
 * producer has to keep using one instance, not copies.
 */
namespace Marlow.Lua.Modules.RapidJson;

/// <summary>
/// Writes JSON text: compact, or pretty with four spaces per level, one member or element per line,
/// <c>": "</c> after names and empty containers as <c>[]</c> / <c>{}</c>. Strings are written as their bytes
/// with <c>"</c>, <c>\</c> and control characters escaped.
/// </summary>
internal struct JsonTextWriter(JsonOutput output, bool pretty) : IJsonHandler
{
    /// <summary>
    /// Number of containers open now; members and elements are indented by this many levels.
    /// </summary>
    private int _depth;

    public readonly void Null() => output.Append("null"u8);

    public readonly void Boolean(bool value) => output.Append(value ? "true"u8 : "false"u8);

    public readonly void Integer(long value) => JsonNumberText.WriteInteger(output, value);

    public readonly void Unsigned(ulong value) => JsonNumberText.WriteUnsigned(output, value);

    /// <summary>A finite double, always with a fraction or exponent (<c>1.0</c>); the producer rejects NaN and infinities.</summary>
    public readonly void Double(double value) => JsonNumberText.WriteDouble(output, value);

    public readonly void String(ReadOnlySpan<byte> text) => WriteString(output, text);

    public bool StartObject()
    {
        output.Append((byte)'{');
        _depth++;
        return true;
    }

    public readonly void Key(ReadOnlySpan<byte> name, int position)
    {
        // Position 0 gets no comma, so a producer that skips members must number only those it
        // reports.
        Separate(position);
        WriteString(output, name);
        output.Append(pretty ? ": "u8 : ":"u8);
    }

    public readonly void EndMember()
    {
    }

    public void EndObject(int count) => Close(count, (byte)'}');

    public bool StartArray()
    {
        output.Append((byte)'[');
        _depth++;
        return true;
    }

    public readonly void BeginElement(long index) => Separate(index);

    public readonly void EndElement(long count)
    {
    }

    public void EndArray(long count) => Close(count, (byte)']');

    private readonly void Separate(long position)
    {
        if (position > 0)
        {
            output.Append((byte)',');
        }

        NewLine(_depth);
    }

    private void Close(long count, byte bracket)
    {
        // Lowered first, so the bracket lines up with the line that opened the container. With
        // count 0 no line break is written, which gives [] even in pretty mode.
        _depth--;
        if (count > 0)
        {
            NewLine(_depth);
        }

        output.Append(bracket);
    }

    private readonly void NewLine(int depth)
    {
        if (!pretty)
        {
            return;
        }

        output.Append((byte)'\n');
        // The slice limits Fill and Advance to exactly the indent, even if the span handed out is
        // longer.
        var indent = output.GetSpan(depth * 4)[..(depth * 4)];
        indent.Fill((byte)' ');
        output.Advance(indent.Length);
    }

    /// <summary>
    /// Copies unescaped bytes in runs: for a"b the quote at index 1 flushes a, writes the escape
    /// and moves runStart to 2, and the final append writes b. Bytes from 0x80 up pass through
    /// unchanged, so multi-byte characters stay whole.
    /// </summary>
    private static void WriteString(JsonOutput output, ReadOnlySpan<byte> text)
    {
        output.Append((byte)'"');
        var runStart = 0;
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (c >= 0x20 && c != '"' && c != '\\')
            {
                continue;
            }

            output.Append(text[runStart..i]);
            runStart = i + 1;
            switch (c)
            {
                case (byte)'"': output.Append("\\\""u8); break;
                case (byte)'\\': output.Append("\\\\"u8); break;
                case (byte)'\b': output.Append("\\b"u8); break;
                case (byte)'\f': output.Append("\\f"u8); break;
                case (byte)'\n': output.Append("\\n"u8); break;
                case (byte)'\r': output.Append("\\r"u8); break;
                case (byte)'\t': output.Append("\\t"u8); break;
                default:
                    output.Append("\\u00"u8);
                    output.Append(JsonHex.Digits[c >> 4]);
                    output.Append(JsonHex.Digits[c & 0xF]);
                    break;
            }
        }

        output.Append(text[runStart..]);
        output.Append((byte)'"');
    }
}
