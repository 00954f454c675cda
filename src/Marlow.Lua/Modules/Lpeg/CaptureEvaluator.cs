using System.Runtime.CompilerServices;
using KeraLua;
using Marlow.Lua.Native;
using Marlow.Lua.Modules.Shared;

namespace Marlow.Lua.Modules.Lpeg;

/// <summary>
/// Builds Lua values from a capture list, after a match or when a match-time capture fires. Values are
/// pushed on the Lua stack; functions are called in protected mode so script errors pass through unchanged.
/// Every push that follows the values of nested captures checks the stack again: a check made before them
/// says nothing about the room left after them. A struct, used as one local per evaluation.
/// </summary>
internal unsafe partial struct CaptureEvaluator(MatchState match, CaptureRecord[] caps, int start)
{
    private const int MultipleResults = -1;

    private readonly KeraLua.Lua _lua = match.Lua;
    // Text buffers of finished string and substitution captures, for the next ones (made on first use).
    private Stack<ByteBuffer>? _buffers;
    private int _cap = start;
    private int _depth;

    /// <summary>Pushes the values of every capture up to the end of the list.</summary>
    public int PushAll()
    {
        var n = 0;
        while (!caps[_cap].IsClose)
        {
            n = PushInList(n);
        }

        return n;
    }

    /// <summary>Pushes the values nested in the current capture (the whole match when there are none).</summary>
    public int PushNestedValues(bool addWholeMatch)
    {
        // Every caller has checked the room for the one value a capture without nested ones gives.
        var open = caps[_cap];
        _cap++;
        if (!open.IsOpen)
        {
            match.PushSubject(open.Pos, open.Size - 1);
            return 1;
        }

        var n = 0;
        while (!caps[_cap].IsClose)
        {
            n = PushInList(n);
        }

        if (addWholeMatch || n == 0)
        {
            if (n > 0)
            {
                EnsureStack();
            }

            match.PushSubject(open.Pos, caps[_cap].Pos - open.Pos);
            n++;
        }

        _cap++;
        return n;
    }

    public static int FindOpen(CaptureRecord[] caps, int close)
    {
        var nested = 0;
        var i = close;
        while (true)
        {
            i--;
            if (caps[i].IsClose)
            {
                nested++;
            }
            else if (caps[i].IsOpen && nested-- == 0)
            {
                return i;
            }
        }
    }

    /// <summary>Pushes the current capture's values after <paramref name="n"/> values of the same list.</summary>
    private int PushInList(int n)
    {
        if (caps[_cap].Kind != CaptureKind.Accumulator)
        {
            return n + PushCapture();
        }

        if (n == 0)
        {
            throw NoPreviousValue();
        }

        Accumulate();
        return n;
    }

    private static LpegException NoPreviousValue() => new("no previous value for accumulator capture");

    /// <summary>Replaces the value on top of the stack with f(value, nested values...).</summary>
    private void Accumulate()
    {
        EnsureStack();
        match.PushValue(caps[_cap].Id);
        _lua.Insert(-2);
        var n = PushNestedValues(false);
        Call(n + 1, 1);
    }

    private void EnsureStack()
    {
        if (LuaApi.lua_checkstack(_lua.Handle, 4) == 0)
        {
            throw new LpegException("stack overflow (too many captures)");
        }
    }

    /// <summary>
    /// Before evaluating a capture nested in text captures, which have no nesting limit of their own: very
    /// deep nesting is refused before the host's stack runs out.
    /// </summary>
    private void EnsureNestingRoom()
    {
        EnsureStack();
        if (!RuntimeHelpers.TryEnsureSufficientExecutionStack())
        {
            throw new LpegException("subcapture nesting too deep");
        }
    }

    private void Call(int arguments, int results)
    {
        if (_lua.PCall(arguments, results, 0) != LuaStatus.OK)
        {
            throw ModuleErrors.PassOn(_lua);
        }
    }

    private void SkipCapture()
    {
        if (!caps[_cap].IsOpen)
        {
            _cap++;
            return;
        }

        var nested = 0;
        while (true)
        {
            _cap++;
            if (caps[_cap].IsClose)
            {
                if (nested-- == 0)
                {
                    _cap++;
                    return;
                }
            }
            else if (caps[_cap].IsOpen)
            {
                nested++;
            }
        }
    }

    private int PushCapture()
    {
        EnsureStack();
        if (++_depth > LpegLimits.MaxCaptureNesting)
        {
            throw new LpegException("subcapture nesting too deep");
        }

        var record = caps[_cap];
        int count;
        switch (record.Kind)
        {
            case CaptureKind.Position:
                _lua.PushInteger(record.Pos + 1);
                _cap++;
                count = 1;
                break;
            case CaptureKind.Const:
                match.PushValue(record.Id);
                _cap++;
                count = 1;
                break;
            case CaptureKind.Arg:
                _cap++;
                match.PushExtraArgument(record.Id);
                count = 1;
                break;
            case CaptureKind.Simple:
                count = PushNestedValues(true);
                if (count > 1)
                {
                    _lua.Insert(-count);
                }

                break;
            case CaptureKind.Runtime:
                _lua.PushCopy(record.Id);
                _cap++;
                count = 1;
                break;
            case CaptureKind.String:
            case CaptureKind.Subst:
            {
                _buffers ??= new Stack<ByteBuffer>();
                var buffer = _buffers.Count > 0 ? _buffers.Pop() : new ByteBuffer();
                buffer.Clear();
                if (record.Kind == CaptureKind.String)
                {
                    StringCapture(buffer);
                }
                else
                {
                    SubstCapture(buffer);
                }

                buffer.Push(_lua);
                _buffers.Push(buffer);
                count = 1;
                break;
            }

            case CaptureKind.Group:
                if (record.Id == 0)
                {
                    count = PushNestedValues(false);
                }
                else
                {
                    SkipCapture();
                    count = 0;
                }

                break;
            case CaptureKind.Backref:
                count = BackrefCapture();
                break;
            case CaptureKind.Table:
                count = TableCapture();
                break;
            case CaptureKind.Function:
                count = FunctionCapture();
                break;
            case CaptureKind.Num:
                count = NumberedCapture();
                break;
            case CaptureKind.Query:
                count = QueryCapture();
                break;
            case CaptureKind.Fold:
                count = FoldCapture();
                break;
            case CaptureKind.Accumulator:
                throw NoPreviousValue();
            default:
                throw new InvalidOperationException("bad capture kind " + record.Kind);
        }

        _depth--;
        return count;
    }

    private void PushOneNestedValue()
    {
        var n = PushNestedValues(false);
        if (n > 1)
        {
            _lua.Pop(n - 1);
        }
    }

    /// <summary>The most recent complete, outermost group with the name on top of the stack (popped).</summary>
    private int FindBack(int current)
    {
        var i = current;
        while (i-- > 0)
        {
            if (caps[i].IsClose)
            {
                i = FindOpen(caps, i);
            }
            else if (caps[i].IsOpen)
            {
                continue; // an enclosing capture, still open here
            }

            if (caps[i].Kind == CaptureKind.Group && caps[i].Id != 0)
            {
                match.PushValue(caps[i].Id);
                var same = _lua.RawEqual(-2, -1);
                _lua.Pop(1);
                if (same)
                {
                    _lua.Pop(1);
                    return i;
                }
            }
        }

        throw new LpegException($"back reference '{LpegValues.Describe(_lua, -1)}' not found");
    }

    private int BackrefCapture()
    {
        var current = _cap;
        match.PushValue(caps[current].Id);
        _cap = FindBack(current);
        var n = PushNestedValues(false);
        _cap = current + 1;
        return n;
    }

    private int TableCapture()
    {
        _lua.NewTable();
        var table = _lua.GetTop();
        if (!caps[_cap].IsOpen)
        {
            _cap++;
            return 1;
        }

        _cap++;
        var n = 0;
        while (!caps[_cap].IsClose)
        {
            var record = caps[_cap];
            if (record.Kind == CaptureKind.Group && record.Id != 0)
            {
                match.PushValue(record.Id);
                PushOneNestedValue();
                LpegValues.RawSetChecked(_lua, table);
            }
            else if (record.Kind == CaptureKind.Accumulator)
            {
                if (n == 0)
                {
                    throw NoPreviousValue();
                }

                _lua.RawGetInteger(table, n);
                Accumulate();
                _lua.RawSetInteger(table, n);
            }
            else
            {
                var k = PushCapture();
                for (var i = k; i > 0; i--)
                {
                    _lua.RawSetInteger(table, n + i);
                }

                n += k;
            }
        }

        _cap++;
        return 1;
    }

    private int FunctionCapture()
    {
        var baseTop = _lua.GetTop();
        match.PushValue(caps[_cap].Id);
        var n = PushNestedValues(false);
        Call(n, MultipleResults);
        return _lua.GetTop() - baseTop;
    }

    private int NumberedCapture()
    {
        var index = caps[_cap].Id;
        if (index == 0)
        {
            SkipCapture();
            return 0;
        }

        var n = PushNestedValues(false);
        if (n < index)
        {
            throw new LpegException($"no capture '{index}'");
        }

        EnsureStack();
        _lua.PushCopy(-(n - index + 1));
        _lua.Replace(-(n + 1));
        _lua.Pop(n - 1);
        return 1;
    }

    private int QueryCapture()
    {
        var id = caps[_cap].Id;
        PushOneNestedValue();
        EnsureStack();
        match.PushValue(id);
        _lua.Insert(-2);
        match.IndexTable();
        if (_lua.IsNil(-1))
        {
            _lua.Pop(1);
            return 0;
        }

        return 1;
    }

    private int FoldCapture()
    {
        var id = caps[_cap].Id;
        var open = caps[_cap].IsOpen;
        _cap++;
        int n;
        if (!open || caps[_cap].IsClose || (n = PushCapture()) == 0)
        {
            throw new LpegException("no initial value for fold capture");
        }

        if (n > 1)
        {
            _lua.Pop(n - 1);
        }

        while (!caps[_cap].IsClose)
        {
            if (caps[_cap].Kind == CaptureKind.Accumulator)
            {
                Accumulate();
                continue;
            }

            match.PushValue(id);
            _lua.Insert(-2);
            var k = PushCapture();
            Call(k + 1, 1);
        }

        _cap++;
        return 1;
    }
}
