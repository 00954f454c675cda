using System.Text;

namespace Marlow.Lua.Modules.RapidJson;

/// <summary>
/// A JSON Pointer (RFC 6901): <c>""</c> is the whole document, <c>"/a/0"</c> member "a" then element 0,
/// with <c>~0</c> for "~" and <c>~1</c> for "/" in names. The URI fragment form <c>"#/a%20b"</c> is read
/// too (its characters outside the unreserved set must be percent-encoded). A token of decimal digits
/// without a leading zero also names an array element; "-" names the position after an array's last
/// element when writing.
/// </summary>
internal sealed class JsonPointer
{
    private const uint NoIndex = uint.MaxValue;

    /// <summary>How many nulls one write may add to pad an array up to its index.</summary>
    public const int MaxPadding = 65536;

    private readonly List<(byte[] Name, uint Index)> _tokens;

    private JsonPointer(List<(byte[] Name, uint Index)> tokens) => _tokens = tokens;

    public int Count => _tokens.Count;

    /// <summary>Parses a pointer; null when the text is not a valid pointer.</summary>
    public static JsonPointer? Parse(ReadOnlySpan<byte> text)
    {
        var tokens = new List<(byte[], uint)>();
        if (text.IsEmpty)
        {
            return new JsonPointer(tokens);
        }

        var fragment = text[0] == '#';
        if (fragment)
        {
            text = text[1..];
        }

        var token = new List<byte>();
        var i = 0;
        while (i < text.Length)
        {
            if (text[i] != '/')
            {
                return null;
            }

            i++;
            token.Clear();
            while (i < text.Length && text[i] != '/')
            {
                var c = text[i];
                if (fragment && c == '%')
                {
                    if (i + 2 >= text.Length || JsonHex.Value(text[i + 1]) < 0 || JsonHex.Value(text[i + 2]) < 0)
                    {
                        return null;
                    }

                    c = (byte)((JsonHex.Value(text[i + 1]) << 4) | JsonHex.Value(text[i + 2]));
                    i += 3;
                }
                else
                {
                    if (fragment && NeedsPercentEncoding(c))
                    {
                        return null;
                    }

                    i++;
                }

                if (c == '~')
                {
                    if (i >= text.Length || (text[i] != '0' && text[i] != '1'))
                    {
                        return null;
                    }

                    c = text[i] == '0' ? (byte)'~' : (byte)'/';
                    i++;
                }

                token.Add(c);
            }

            var name = token.ToArray();
            tokens.Add((name, IndexOf(name)));
        }

        return new JsonPointer(tokens);
    }

    /// <summary>The value the pointer names in <paramref name="root"/>, or null when there is none.</summary>
    public JsonNode? Find(JsonNode root)
    {
        var node = root;
        foreach (var (name, index) in _tokens)
        {
            switch (node.Kind)
            {
                case JsonKind.Object:
                    var member = node.Find(name);
                    if (member == null)
                    {
                        return null;
                    }

                    node = member;
                    break;
                case JsonKind.Array when index != NoIndex && index < node.Items.Count:
                    node = node.Items[(int)index];
                    break;
                default:
                    return null;
            }
        }

        return node;
    }

    /// <summary>
    /// The value the pointer names in <paramref name="root"/>, created when missing: a missing member is
    /// added (null), an array is padded with nulls up to the index (at most <see cref="MaxPadding"/>), "-"
    /// appends, and a value on the way that is neither array nor object becomes an array (for an index
    /// token) or an object. Throws <see cref="JsonPointerException"/>.
    /// </summary>
    public JsonNode Create(JsonNode root)
    {
        var node = root;
        foreach (var (name, index) in _tokens)
        {
            if (node.Kind == JsonKind.Array && name is [(byte)'-'])
            {
                var appended = JsonNode.Null();
                node.Items.Add(appended);
                node = appended;
                continue;
            }

            if (index == NoIndex && node.Kind != JsonKind.Object)
            {
                node.BecomeObject();
            }
            else if (node.Kind is not (JsonKind.Array or JsonKind.Object))
            {
                node.BecomeArray();
            }

            if (node.Kind == JsonKind.Array)
            {
                if (index >= (long)node.Items.Count + MaxPadding)
                {
                    throw new JsonPointerException($"array index {index} too far past the end ({node.Items.Count} elements)");
                }

                while (node.Items.Count <= index)
                {
                    node.Items.Add(JsonNode.Null());
                }

                node = node.Items[(int)index];
                continue;
            }

            var member = node.Find(name);
            if (member == null)
            {
                member = JsonNode.Null();
                node.Members.Add(new JsonMember(name, member));
            }

            node = member;
        }

        return node;
    }

    /// <summary>Appends one token in URI fragment form ("/" and the escaped, percent-encoded name).</summary>
    public static void AppendFragmentToken(StringBuilder text, ReadOnlySpan<byte> name)
    {
        text.Append('/');
        foreach (var c in name)
        {
            if (c == '~')
            {
                text.Append("~0");
            }
            else if (c == '/')
            {
                text.Append("~1");
            }
            else if (NeedsPercentEncoding(c))
            {
                text.Append('%').Append((char)JsonHex.Digits[c >> 4]).Append((char)JsonHex.Digits[c & 0xF]);
            }
            else
            {
                text.Append((char)c);
            }
        }
    }

    // Element indices are decimal without a leading zero and below the 32-bit limit arrays can reach.
    private static uint IndexOf(byte[] name)
    {
        if (name.Length == 0 || name.Length > 10 || (name[0] == '0' && name.Length > 1))
        {
            return NoIndex;
        }

        ulong value = 0;
        foreach (var c in name)
        {
            if (c is < (byte)'0' or > (byte)'9')
            {
                return NoIndex;
            }

            value = value * 10 + (ulong)(c - '0');
        }

        return value < int.MaxValue ? (uint)value : NoIndex;
    }

    private static bool NeedsPercentEncoding(byte c) =>
        !(c is >= (byte)'0' and <= (byte)'9' or >= (byte)'A' and <= (byte)'Z' or >= (byte)'a' and <= (byte)'z'
            or (byte)'-' or (byte)'.' or (byte)'_' or (byte)'~');

}

/// <summary>A pointer write that would build an unreasonable value.</summary>
internal sealed class JsonPointerException(string message) : Exception(message);
