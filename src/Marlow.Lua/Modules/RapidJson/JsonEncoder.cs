using Marlow.Lua.Modules.Shared;
using KeraLua;
using LuaState = KeraLua.Lua;

namespace Marlow.Lua.Modules.RapidJson;

/// <summary>
/// Writes a Lua value as JSON text. Tables become arrays when their <c>__jsontype</c> metafield says
/// "array", or when they have none and a positive length (or are empty and the option asks for it);
/// otherwise objects, of which only the string keys are written. Only raw access is used, so no
/// metamethod runs. A table met again on its own path is a cycle and fails, as does nesting deeper than
/// <see cref="RapidJsonModule.MaxDepth"/>.
/// </summary>
internal sealed class JsonEncoder
{
    private readonly LuaState _lua;
    private readonly JsonOutput _output;
    private readonly JsonEncodeOptions _options;
    private readonly int _nullIndex;
    private readonly HashSet<IntPtr> _path = [];
    private int _depth;

    private JsonEncoder(LuaState lua, JsonOutput output, JsonEncodeOptions options, int nullIndex)
    {
        _lua = lua;
        _output = output;
        _options = options;
        _nullIndex = nullIndex;
    }

    /// <summary>Encodes the value at absolute <paramref name="index"/>; throws <see cref="JsonEncodeException"/>.</summary>
    public static void Encode(LuaState lua, int index, JsonEncodeOptions options, int nullIndex, JsonOutput output)
    {
        new JsonEncoder(lua, output, options, nullIndex).WriteValue(index);
    }

    /// <summary>How a table would be written: true for an array. The table is at absolute <paramref name="index"/>.</summary>
    public static bool IsArray(LuaState lua, int index, bool emptyTableAsArray)
    {
        var declared = DeclaredType(lua, index);
        if (declared != null)
        {
            return declared.Value;
        }

        if (lua.RawLen(index) > 0)
        {
            return true;
        }

        if (!emptyTableAsArray)
        {
            return false;
        }

        lua.PushNil();
        if (lua.Next(index))
        {
            lua.Pop(2);
            return false;
        }

        return true;
    }

    // The __jsontype metafield: true for "array", false for "object", null when absent or anything else.
    private static bool? DeclaredType(LuaState lua, int index)
    {
        if (lua.GetMetaField(index, "__jsontype") == LuaType.Nil)
        {
            return null;
        }

        bool? result = null;
        if (lua.Type(-1) == LuaType.String)
        {
            var text = LuaStrings.Span(lua, -1);
            if (text.SequenceEqual("array"u8))
            {
                result = true;
            }
            else if (text.SequenceEqual("object"u8))
            {
                result = false;
            }
        }

        lua.Pop(1);
        return result;
    }

    private void WriteValue(int index)
    {
        switch (_lua.Type(index))
        {
            case LuaType.Nil:
                _output.Append("null"u8);
                break;
            case LuaType.Boolean:
                _output.Append(_lua.ToBoolean(index) ? "true"u8 : "false"u8);
                break;
            case LuaType.Number:
                WriteNumber(index);
                break;
            case LuaType.String:
                WriteString(LuaStrings.Span(_lua, index));
                break;
            case LuaType.Table:
                WriteTable(index);
                break;
            case LuaType.Function when _lua.RawEqual(index, _nullIndex):
                _output.Append("null"u8);
                break;
            default:
                throw new JsonEncodeException($"unsupported value type: {_lua.TypeName(_lua.Type(index))}");
        }
    }

    private void WriteNumber(int index)
    {
        if (_lua.IsInteger(index))
        {
            JsonNumberText.WriteInteger(_output, _lua.ToInteger(index));
            return;
        }

        var value = _lua.ToNumber(index);
        if (!double.IsFinite(value))
        {
            throw new JsonEncodeException($"cannot encode {(double.IsNaN(value) ? "NaN" : "infinity")} as a JSON number");
        }

        JsonNumberText.WriteDouble(_output, value);
    }

    private void WriteTable(int index)
    {
        if (++_depth > RapidJsonModule.MaxDepth)
        {
            throw new JsonEncodeException($"nesting too deep: more than {RapidJsonModule.MaxDepth} levels");
        }

        var identity = _lua.ToPointer(index);
        if (!_path.Add(identity))
        {
            throw new JsonEncodeException("reference cycle: a table contains itself");
        }

        if (!_lua.CheckStack(6))
        {
            throw new JsonEncodeException("Lua stack exhausted while encoding");
        }

        if (IsArray(_lua, index, _options.EmptyTableAsArray))
        {
            WriteArray(index);
        }
        else if (_options.SortKeys)
        {
            WriteSortedObject(index);
        }
        else
        {
            WriteObject(index);
        }

        _path.Remove(identity);
        _depth--;
    }

    private void WriteArray(int index)
    {
        var length = (long)_lua.RawLen(index);
        _output.Append((byte)'[');
        for (long i = 1; i <= length; i++)
        {
            if (i > 1)
            {
                _output.Append((byte)',');
            }

            NewLine();
            _lua.RawGetInteger(index, i);
            WriteValue(_lua.GetTop());
            _lua.Pop(1);
        }

        if (length > 0)
        {
            _depth--;
            NewLine();
            _depth++;
        }

        _output.Append((byte)']');
    }

    private void WriteObject(int index)
    {
        _output.Append((byte)'{');
        var count = 0;
        _lua.PushNil();
        while (_lua.Next(index))
        {
            // Key at -2, value at -1. Only string keys are written; never convert a key in place.
            if (_lua.Type(-2) == LuaType.String)
            {
                WriteMember(count++, -2);
            }

            _lua.Pop(1);
        }

        CloseObject(count);
    }

    private void WriteSortedObject(int index)
    {
        var keys = new List<byte[]>();
        _lua.PushNil();
        while (_lua.Next(index))
        {
            if (_lua.Type(-2) == LuaType.String)
            {
                keys.Add(LuaStrings.Span(_lua, -2).ToArray());
            }

            _lua.Pop(1);
        }

        keys.Sort(static (a, b) => a.AsSpan().SequenceCompareTo(b));
        _output.Append((byte)'{');
        for (var i = 0; i < keys.Count; i++)
        {
            LuaStrings.Push(_lua, keys[i]);
            _lua.PushCopy(-1);
            _lua.RawGet(index);
            WriteMember(i, -2);
            _lua.Pop(2);
        }

        CloseObject(keys.Count);
    }

    // Writes one member whose key is at keyIndex (relative) and value on top of the stack.
    private void WriteMember(int position, int keyIndex)
    {
        if (position > 0)
        {
            _output.Append((byte)',');
        }

        NewLine();
        WriteString(LuaStrings.Span(_lua, keyIndex));
        _output.Append(_options.Pretty ? ": "u8 : ":"u8);
        WriteValue(_lua.GetTop());
    }

    private void CloseObject(int count)
    {
        if (count > 0)
        {
            _depth--;
            NewLine();
            _depth++;
        }

        _output.Append((byte)'}');
    }

    private void NewLine()
    {
        if (!_options.Pretty)
        {
            return;
        }

        _output.Append((byte)'\n');
        var indent = _output.GetSpan(_depth * 4)[..(_depth * 4)];
        indent.Fill((byte)' ');
        _output.Advance(indent.Length);
    }

    private static ReadOnlySpan<byte> HexDigits => "0123456789ABCDEF"u8;

    private void WriteString(ReadOnlySpan<byte> text)
    {
        _output.Append((byte)'"');
        var runStart = 0;
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (c >= 0x20 && c != '"' && c != '\\')
            {
                continue;
            }

            _output.Append(text[runStart..i]);
            runStart = i + 1;
            switch (c)
            {
                case (byte)'"': _output.Append("\\\""u8); break;
                case (byte)'\\': _output.Append("\\\\"u8); break;
                case (byte)'\b': _output.Append("\\b"u8); break;
                case (byte)'\f': _output.Append("\\f"u8); break;
                case (byte)'\n': _output.Append("\\n"u8); break;
                case (byte)'\r': _output.Append("\\r"u8); break;
                case (byte)'\t': _output.Append("\\t"u8); break;
                default:
                    _output.Append("\\u00"u8);
                    _output.Append(HexDigits[c >> 4]);
                    _output.Append(HexDigits[c & 0xF]);
                    break;
            }
        }

        _output.Append(text[runStart..]);
        _output.Append((byte)'"');
    }
}
