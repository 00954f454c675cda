using System.Buffers;
using System.Globalization;

namespace Marlow.Lua.Modules.RapidJson;

/// <summary>
/// Parses JSON text and reports each value to a handler, which builds Lua values on the stack or a
/// <see cref="JsonNode"/> tree. Integers that fit 64 bits signed are reported as integers, larger ones
/// that fit unsigned as unsigned, every other number as a double. Strings are bytes; no UTF-8 validation
/// is done beyond what escapes produce. Nesting deeper than <see cref="RapidJsonModule.MaxDepth"/> is
/// refused, which keeps every later walk of the value within the stack.
/// </summary>
internal sealed unsafe class JsonParser<THandler> where THandler : IJsonHandler
{
    private readonly byte* _text;
    private readonly int _length;
    private THandler _handler;
    private int _position;
    private byte[] _scratch = [];

    private JsonParser(byte* text, int length, THandler handler)
    {
        _text = text;
        _length = length;
        _handler = handler;
    }

    /// <summary>
    /// Parses a whole document into <paramref name="handler"/>; throws <see cref="JsonParseException"/>.
    /// The text must stay alive (a Lua string on the stack, or managed memory) for the duration of the call.
    /// </summary>
    public static void Parse(ReadOnlySpan<byte> text, THandler handler)
    {
        fixed (byte* pointer = text)
        {
            var parser = new JsonParser<THandler>(pointer, text.Length, handler);
            try
            {
                parser.ParseDocument();
            }
            finally
            {
                if (parser._scratch.Length > 0)
                {
                    ArrayPool<byte>.Shared.Return(parser._scratch);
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
                ParseString(-1);
                break;
            case (byte)'n':
                ExpectLiteral("null"u8);
                _handler.Null();
                break;
            case (byte)'t':
                ExpectLiteral("true"u8);
                _handler.Boolean(true);
                break;
            case (byte)'f':
                ExpectLiteral("false"u8);
                _handler.Boolean(false);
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
    }

    private void ParseObject(int depth)
    {
        EnterContainer(depth);
        _position++; // '{'
        if (!_handler.StartObject())
        {
            throw Error(JsonParseError.NestingTooDeep);
        }

        SkipWhitespace();
        if (_position < _length && _text[_position] == '}')
        {
            _position++;
            _handler.EndObject(0);
            return;
        }

        var count = 0;
        while (true)
        {
            if (_position >= _length || _text[_position] != '"')
            {
                throw Error(JsonParseError.ObjectMissName);
            }

            ParseString(count);
            SkipWhitespace();
            if (_position >= _length || _text[_position] != ':')
            {
                throw Error(JsonParseError.ObjectMissColon);
            }

            _position++;
            SkipWhitespace();
            ParseValue(depth);
            _handler.EndMember();
            count++;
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
                    _handler.EndObject(count);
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
        if (!_handler.StartArray())
        {
            throw Error(JsonParseError.NestingTooDeep);
        }

        SkipWhitespace();
        if (_position < _length && _text[_position] == ']')
        {
            _position++;
            _handler.EndArray(0);
            return;
        }

        long index = 0;
        while (true)
        {
            _handler.BeginElement(index);
            ParseValue(depth);
            _handler.EndElement(++index);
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
                    _handler.EndArray(index);
                    return;
                }

                _position--;
            }

            throw Error(JsonParseError.ArrayMissCommaOrSquareBracket);
        }
    }

    // A value string when keyPosition is negative, else the name of the object member at that position.
    private void ParseString(int keyPosition)
    {
        var start = ++_position; // past '"'
        // Fast path: no escapes, push the bytes straight from the text.
        while (_position < _length)
        {
            var c = _text[_position];
            if (c == '"')
            {
                Deliver(new ReadOnlySpan<byte>(_text + start, _position - start), keyPosition);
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

        ParseEscapedString(start, keyPosition);
    }

    private void Deliver(ReadOnlySpan<byte> text, int keyPosition)
    {
        if (keyPosition < 0)
        {
            _handler.String(text);
        }
        else
        {
            _handler.Key(text, keyPosition);
        }
    }

    private void ParseEscapedString(int start, int keyPosition)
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
                Deliver(_scratch.AsSpan(0, count), keyPosition);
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
            var digit = JsonHex.Value(_text[_position]);
            if (digit < 0)
            {
                throw Error(JsonParseError.StringUnicodeEscapeInvalidHex);
            }

            value = (value << 4) | digit;
            _position++;
        }

        return value;
    }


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
            if (!negative)
            {
                if (magnitude <= long.MaxValue)
                {
                    _handler.Integer((long)magnitude);
                }
                else
                {
                    _handler.Unsigned(magnitude);
                }

                return;
            }

            if (magnitude <= (ulong)long.MaxValue + 1)
            {
                _handler.Integer((long)(0 - magnitude));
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

        _handler.Double(value);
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
