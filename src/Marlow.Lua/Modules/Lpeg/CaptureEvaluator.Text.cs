using Marlow.Lua.Native;
namespace Marlow.Lua.Modules.Lpeg;

/// <summary>String captures (patt / "text with %n") and substitution captures (Cs): values built as text.</summary>
internal unsafe partial struct CaptureEvaluator
{
    private struct StringPiece
    {
        public bool IsText;
        public int Start;
        public int End;
        public int Cap;
    }

    /// <summary>
    /// What "%n" can refer to: piece 0 is the whole match; nested simple captures become text pieces (their
    /// own nested ones follow them), other captures are kept to be evaluated only if a "%n" names them.
    /// </summary>
    private int StringPieces(Span<StringPiece> pieces, int n)
    {
        var k = n++;
        pieces[k].IsText = true;
        pieces[k].Start = caps[_cap].Pos;
        if (caps[_cap++].IsOpen)
        {
            while (!caps[_cap].IsClose)
            {
                if (n >= LpegLimits.MaxStringCaptures)
                {
                    SkipCapture();
                }
                else if (caps[_cap].Kind == CaptureKind.Simple)
                {
                    n = StringPieces(pieces, n);
                }
                else
                {
                    pieces[n].IsText = false;
                    pieces[n].Cap = _cap;
                    SkipCapture();
                    n++;
                }
            }

            _cap++;
        }

        pieces[k].End = caps[_cap - 1].End;
        return n;
    }

    private void StringCapture(ByteBuffer buffer)
    {
        EnsureNestingRoom();
        match.PushValue(caps[_cap].Id);
        var formatSlot = _lua.GetTop();
        nuint formatLength;
        var format = LuaApi.lua_tolstring(_lua.Handle, formatSlot, &formatLength);
        Span<StringPiece> pieces = stackalloc StringPiece[LpegLimits.MaxStringCaptures];
        var count = StringPieces(pieces, 0) - 1;
        var length = (int)formatLength;
        for (var i = 0; i < length; i++)
        {
            if (format[i] != '%')
            {
                buffer.Add(format[i]);
                continue;
            }

            // A '%' at the very end takes the string's terminating zero, as LPeg does.
            var c = format[++i];
            if (c < '0' || c > '9')
            {
                buffer.Add(c);
                continue;
            }

            var index = c - '0';
            if (index > count)
            {
                throw new LpegException($"invalid capture index ({index})");
            }

            if (pieces[index].IsText)
            {
                match.AddSubject(buffer, pieces[index].Start, pieces[index].End - pieces[index].Start);
            }
            else
            {
                var saved = _cap;
                _cap = pieces[index].Cap;
                if (AddOneString(buffer, "capture") == 0)
                {
                    throw new LpegException($"no values in capture index {index}");
                }

                _cap = saved;
            }
        }

        _lua.SetTop(formatSlot - 1);
    }

    private void SubstCapture(ByteBuffer buffer)
    {
        EnsureNestingRoom();
        var current = caps[_cap].Pos;
        if (!caps[_cap].IsOpen)
        {
            match.AddSubject(buffer, current, caps[_cap].Size - 1);
        }
        else
        {
            _cap++;
            while (!caps[_cap].IsClose)
            {
                var next = caps[_cap].Pos;
                match.AddSubject(buffer, current, next - current);
                current = AddOneString(buffer, "replacement") > 0 ? caps[_cap - 1].End : next;
            }

            match.AddSubject(buffer, current, caps[_cap].Pos - current);
        }

        _cap++;
    }

    /// <summary>Appends the first value of the current capture as text; returns how many values it had.</summary>
    private int AddOneString(ByteBuffer buffer, string what)
    {
        switch (caps[_cap].Kind)
        {
            case CaptureKind.String:
                StringCapture(buffer);
                return 1;
            case CaptureKind.Subst:
                SubstCapture(buffer);
                return 1;
        }

        var n = PushCapture();
        if (n == 0)
        {
            return 0;
        }

        if (n > 1)
        {
            _lua.Pop(n - 1);
        }

        if (!_lua.IsStringOrNumber(-1))
        {
            throw new LpegException($"invalid {what} value (a {_lua.TypeName(-1)})");
        }

        nuint length;

        var text = LuaApi.lua_tolstring(_lua.Handle, -1, &length);
        buffer.Add(text, (int)length);
        _lua.Pop(1);
        return n;
    }
}
