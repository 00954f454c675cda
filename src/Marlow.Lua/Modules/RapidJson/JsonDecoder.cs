using Marlow.Lua.Modules.Shared;
using System.Buffers;
using System.Globalization;
using LuaState = KeraLua.Lua;

namespace Marlow.Lua.Modules.RapidJson;

/// <summary>
/// Parses JSON text straight onto the Lua stack: objects and arrays become tables tagged with the shared
/// object and array metatables (so an empty array encodes back as <c>[]</c>), integers that fit 64 bits
/// become Lua integers and every other number a float, and <c>null</c> becomes the module's null value.
/// Strings are bytes; no UTF-8 validation is done beyond what escapes produce.
/// </summary>
internal sealed unsafe class JsonDecoder
{
    private readonly LuaState _lua;
    private readonly byte* _text;
    private readonly int _length;
    private readonly int _nullIndex;
    private readonly int _objectMetaIndex;
    private readonly int _arrayMetaIndex;
    private int _position;
    private byte[] _scratch = [];

    private JsonDecoder(LuaState lua, byte* text, int length, int nullIndex, int objectMetaIndex, int arrayMetaIndex)
    {
        _lua = lua;
        _text = text;
        _length = length;
        _nullIndex = nullIndex;
        _objectMetaIndex = objectMetaIndex;
        _arrayMetaIndex = arrayMetaIndex;
    }

    /// <summary>
    /// Parses a whole document and leaves its value on top of the stack. The three indices are absolute
    /// stack slots holding the null value and the object and array metatables. The text must stay alive
    /// (a Lua string on the stack, or pinned) for the duration of the call.
    /// </summary>
    public static void Decode(LuaState lua, ReadOnlySpan<byte> text, int nullIndex, int objectMetaIndex, int arrayMetaIndex)
    {
        fixed (byte* pointer = text)
        {
            var decoder = new JsonDecoder(lua, pointer, text.Length, nullIndex, objectMetaIndex, arrayMetaIndex);
            try
            {
                decoder.ParseDocument();
            }
            finally
            {
                if (decoder._scratch.Length > 0)
                {
                    ArrayPool<byte>.Shared.Return(decoder._scratch);
                }
            }
        }
    }

    private void ParseDocument()
    {
        SkipWhitespace();
        if (_position >= _length)
        {
            throw Error(JsonParseError.DocumentEmpty);
        }

        ParseValue(0);
        SkipWhitespace();
        if (_position < _length)
        {
            throw Error(JsonParseError.DocumentRootNotSingular);
        }
    }

    private void ParseValue(int depth)
    {
        if (_position >= _length)
        {
            throw Error(JsonParseError.ValueInvalid);
        }

        switch (_text[_position])
        {
            case (byte)'{':
                ParseObject(depth + 1);
                break;
            case (byte)'[':
                ParseArray(depth + 1);
                break;
            case (byte)'"':
                ParseString();
                break;
            case (byte)'n':
                ExpectLiteral("null"u8);
                _lua.PushCopy(_nullIndex);
                break;
            case (byte)'t':
                ExpectLiteral("true"u8);
                _lua.PushBoolean(true);
                break;
            case (byte)'f':
                ExpectLiteral("false"u8);
                _lua.PushBoolean(false);
                break;
            default:
                ParseNumber();
                break;
        }
    }

    private void ExpectLiteral(ReadOnlySpan<byte> literal)
    {
        if (_length - _position < literal.Length || !new ReadOnlySpan<byte>(_text + _position, literal.Length).SequenceEqual(literal))
        {
            throw Error(JsonParseError.ValueInvalid);
        }

        _position += literal.Length;
    }

    private void EnterContainer(int depth)
    {
        if (depth > RapidJsonModule.MaxDepth)
        {
            throw Error(JsonParseError.NestingTooDeep);
        }

        // A table, a key and a value per level, plus room for the metatable.
        if (!_lua.CheckStack(4))
        {
            throw Error(JsonParseError.NestingTooDeep);
        }
    }

    private void ParseObject(int depth)
    {
        EnterContainer(depth);
        _position++; // '{'
        _lua.NewTable();
        var table = _lua.GetTop();
        _lua.PushCopy(_objectMetaIndex);
        _lua.SetMetaTable(table);

        SkipWhitespace();
        if (_position < _length && _text[_position] == '}')
        {
            _position++;
            return;
        }

        while (true)
        {
            if (_position >= _length || _text[_position] != '"')
            {
                throw Error(JsonParseError.ObjectMissName);
            }

            ParseString();
            SkipWhitespace();
            if (_position >= _length || _text[_position] != ':')
            {
                throw Error(JsonParseError.ObjectMissColon);
            }

            _position++;
            SkipWhitespace();
            ParseValue(depth);
            _lua.RawSet(table);
            SkipWhitespace();
            if (_position < _length)
            {
                var c = _text[_position++];
                if (c == ',')
                {
                    SkipWhitespace();
                    continue;
                }

                if (c == '}')
                {
                    return;
                }

                _position--;
            }

            throw Error(JsonParseError.ObjectMissCommaOrCurlyBracket);
        }
    }

    private void ParseArray(int depth)
    {
        EnterContainer(depth);
        _position++; // '['
        _lua.NewTable();
        var table = _lua.GetTop();
        _lua.PushCopy(_arrayMetaIndex);
        _lua.SetMetaTable(table);

        SkipWhitespace();
        if (_position < _length && _text[_position] == ']')
        {
            _position++;
            return;
        }

        long index = 0;
        while (true)
        {
            ParseValue(depth);
            _lua.RawSetInteger(table, ++index);
            SkipWhitespace();
            if (_position < _length)
            {
                var c = _text[_position++];
                if (c == ',')
                {
                    SkipWhitespace();
                    continue;
                }

                if (c == ']')
                {
                    return;
                }

                _position--;
            }

            throw Error(JsonParseError.ArrayMissCommaOrSquareBracket);
        }
    }

    private void ParseString()
    {
        var start = ++_position; // past '"'
        // Fast path: no escapes, push the bytes straight from the text.
        while (_position < _length)
        {
            var c = _text[_position];
            if (c == '"')
            {
                LuaStrings.Push(_lua, new ReadOnlySpan<byte>(_text + start, _position - start));
                _position++;
                return;
            }

            if (c == '\\' || c < 0x20)
            {
                break;
            }

            _position++;
        }

        if (_position >= _length)
        {
            throw Error(JsonParseError.StringMissQuotationMark);
        }

        ParseEscapedString(start);
    }

    private void ParseEscapedString(int start)
    {
        var count = _position - start;
        EnsureScratch(count + 16);
        new ReadOnlySpan<byte>(_text + start, count).CopyTo(_scratch);

        while (true)
        {
            if (_position >= _length)
            {
                throw Error(JsonParseError.StringMissQuotationMark);
            }

            var c = _text[_position];
            if (c == '"')
            {
                _position++;
                LuaStrings.Push(_lua, _scratch.AsSpan(0, count));
                return;
            }

            if (c < 0x20)
            {
                throw Error(JsonParseError.StringInvalidEncoding);
            }

            EnsureScratch(count + 4);
            if (c != '\\')
            {
                _scratch[count++] = c;
                _position++;
                continue;
            }

            var escapeAt = _position;
            _position++;
            if (_position >= _length)
            {
                throw Error(JsonParseError.StringMissQuotationMark);
            }

            var e = _text[_position++];
            switch (e)
            {
                case (byte)'"': _scratch[count++] = (byte)'"'; break;
                case (byte)'\\': _scratch[count++] = (byte)'\\'; break;
                case (byte)'/': _scratch[count++] = (byte)'/'; break;
                case (byte)'b': _scratch[count++] = (byte)'\b'; break;
                case (byte)'f': _scratch[count++] = (byte)'\f'; break;
                case (byte)'n': _scratch[count++] = (byte)'\n'; break;
                case (byte)'r': _scratch[count++] = (byte)'\r'; break;
                case (byte)'t': _scratch[count++] = (byte)'\t'; break;
                case (byte)'u':
                    count += WriteUtf8(_scratch.AsSpan(count), ReadUnicodeEscape());
                    break;
                default:
                    _position = escapeAt;
                    throw Error(JsonParseError.StringEscapeInvalid);
            }
        }
    }

    // Reads the hex digits after "\u" (and a following low surrogate escape) and returns the code point.
    private int ReadUnicodeEscape()
    {
        var unit = ReadHex4();
        if (unit is >= 0xDC00 and <= 0xDFFF)
        {
            throw Error(JsonParseError.StringUnicodeSurrogateInvalid);
        }

        if (unit is < 0xD800 or > 0xDBFF)
        {
            return unit;
        }

        if (_length - _position < 2 || _text[_position] != '\\' || _text[_position + 1] != 'u')
        {
            throw Error(JsonParseError.StringUnicodeSurrogateInvalid);
        }

        _position += 2;
        var low = ReadHex4();
        if (low is < 0xDC00 or > 0xDFFF)
        {
            throw Error(JsonParseError.StringUnicodeSurrogateInvalid);
        }

        return 0x10000 + ((unit - 0xD800) << 10) + (low - 0xDC00);
    }

    private int ReadHex4()
    {
        if (_length - _position < 4)
        {
            throw Error(JsonParseError.StringUnicodeEscapeInvalidHex);
        }

        var value = 0;
        for (var i = 0; i < 4; i++)
        {
            var digit = HexValue(_text[_position]);
            if (digit < 0)
            {
                throw Error(JsonParseError.StringUnicodeEscapeInvalidHex);
            }

            value = (value << 4) | digit;
            _position++;
        }

        return value;
    }

    private static int HexValue(byte c) => c switch
    {
        >= (byte)'0' and <= (byte)'9' => c - '0',
        >= (byte)'a' and <= (byte)'f' => c - 'a' + 10,
        >= (byte)'A' and <= (byte)'F' => c - 'A' + 10,
        _ => -1,
    };

    private static int WriteUtf8(Span<byte> target, int codePoint)
    {
        if (codePoint < 0x80)
        {
            target[0] = (byte)codePoint;
            return 1;
        }

        if (codePoint < 0x800)
        {
            target[0] = (byte)(0xC0 | (codePoint >> 6));
            target[1] = (byte)(0x80 | (codePoint & 0x3F));
            return 2;
        }

        if (codePoint < 0x10000)
        {
            target[0] = (byte)(0xE0 | (codePoint >> 12));
            target[1] = (byte)(0x80 | ((codePoint >> 6) & 0x3F));
            target[2] = (byte)(0x80 | (codePoint & 0x3F));
            return 3;
        }

        target[0] = (byte)(0xF0 | (codePoint >> 18));
        target[1] = (byte)(0x80 | ((codePoint >> 12) & 0x3F));
        target[2] = (byte)(0x80 | ((codePoint >> 6) & 0x3F));
        target[3] = (byte)(0x80 | (codePoint & 0x3F));
        return 4;
    }

    private void EnsureScratch(int size)
    {
        if (_scratch.Length >= size)
        {
            return;
        }

        var bigger = ArrayPool<byte>.Shared.Rent(Math.Max(size, _scratch.Length * 2));
        _scratch.AsSpan().CopyTo(bigger);
        if (_scratch.Length > 0)
        {
            ArrayPool<byte>.Shared.Return(_scratch);
        }

        _scratch = bigger;
    }

    private void ParseNumber()
    {
        var start = _position;
        var negative = false;
        if (_text[_position] == '-')
        {
            negative = true;
            _position++;
        }

        if (_position >= _length || !IsDigit(_text[_position]))
        {
            throw Error(JsonParseError.ValueInvalid);
        }

        // Integer part: accumulate while it fits, remembering whether it still does.
        ulong magnitude = 0;
        var fits = true;
        if (_text[_position] == '0')
        {
            _position++;
        }
        else
        {
            while (_position < _length && IsDigit(_text[_position]))
            {
                var digit = (ulong)(_text[_position] - '0');
                if (fits && magnitude > (ulong.MaxValue - digit) / 10)
                {
                    fits = false;
                }
                else if (fits)
                {
                    magnitude = magnitude * 10 + digit;
                }

                _position++;
            }
        }

        var isFloat = false;
        if (_position < _length && _text[_position] == '.')
        {
            isFloat = true;
            _position++;
            if (_position >= _length || !IsDigit(_text[_position]))
            {
                throw Error(JsonParseError.NumberMissFraction);
            }

            while (_position < _length && IsDigit(_text[_position]))
            {
                _position++;
            }
        }

        if (_position < _length && (_text[_position] == 'e' || _text[_position] == 'E'))
        {
            isFloat = true;
            _position++;
            if (_position < _length && (_text[_position] == '+' || _text[_position] == '-'))
            {
                _position++;
            }

            if (_position >= _length || !IsDigit(_text[_position]))
            {
                throw Error(JsonParseError.NumberMissExponent);
            }

            while (_position < _length && IsDigit(_text[_position]))
            {
                _position++;
            }
        }

        if (!isFloat && fits)
        {
            if (!negative && magnitude <= long.MaxValue)
            {
                _lua.PushInteger((long)magnitude);
                return;
            }

            if (negative && magnitude <= (ulong)long.MaxValue + 1)
            {
                _lua.PushInteger((long)(0 - magnitude));
                return;
            }
        }

        var token = new ReadOnlySpan<byte>(_text + start, _position - start);
        var value = double.Parse(token, NumberStyles.Float, CultureInfo.InvariantCulture);
        if (double.IsInfinity(value))
        {
            _position = start;
            throw Error(JsonParseError.NumberTooBig);
        }

        _lua.PushNumber(value);
    }

    private static bool IsDigit(byte c) => (uint)(c - '0') <= 9;

    private void SkipWhitespace()
    {
        while (_position < _length)
        {
            var c = _text[_position];
            if (c != ' ' && c != '\n' && c != '\r' && c != '\t')
            {
                return;
            }

            _position++;
        }
    }

    private JsonParseException Error(JsonParseError error) => new(error, _position);
}
