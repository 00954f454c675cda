using KeraLua;
using Marlow.Lua.Native;
using Marlow.Lua.Modules.Shared;

namespace Marlow.Lua.Modules.Lpeg;

/// <summary>
/// The Lua side of one call to <c>match</c>: subject, value table, extra arguments, and the values that
/// match-time captures left on the Lua stack (dropped again when the machine backtracks over them).
/// </summary>
internal sealed unsafe class MatchState
{
    /// <summary>Stack slots of match's fixed arguments: pattern, subject, init.</summary>
    public const int FixedArguments = 3;

    public const int SubjectIndex = 2;

    /// <summary>Sets the state up for a new call (each matcher keeps one state for its calls).</summary>
    public void Start(KeraLua.Lua lua, byte* subject, int argumentTop, int valueTable, bool hasValueTable, int maxStack)
    {
        Lua = lua;
        Subject = subject;
        ArgumentTop = argumentTop;
        ValueTable = valueTable;
        HasValueTable = hasValueTable;
        MaxStack = maxStack;
        DynamicCount = 0;
    }

    /// <summary>Lets go of the call's Lua state and subject once the call is over.</summary>
    public void Finish()
    {
        Lua = null!;
        Subject = null;
    }

    public KeraLua.Lua Lua { get; private set; } = null!;

    public byte* Subject { get; private set; }

    /// <summary>Stack top when match was called: extra arguments are the slots above the fixed ones.</summary>
    public int ArgumentTop { get; private set; }

    public int ValueTable { get; private set; }

    public bool HasValueTable { get; private set; }

    public int MaxStack { get; private set; }

    /// <summary>Match-time capture values currently kept on the Lua stack.</summary>
    public int DynamicCount { get; private set; }

    public void PushValue(int id)
    {
        if (HasValueTable)
        {
            Lua.RawGetInteger(ValueTable, id);
        }
        else
        {
            Lua.PushNil();
        }
    }

    public void PushSubject(int start, int length) =>
        LuaApi.lua_pushlstring(Lua.Handle, Subject + start, (nuint)Math.Max(0, length));

    public void AddSubject(ByteBuffer buffer, int start, int length) => buffer.Add(Subject + start, length);

    public void PushExtraArgument(int n)
    {
        if (n + FixedArguments > ArgumentTop)
        {
            throw new LpegException($"reference to absent extra argument #{n}");
        }

        Lua.PushCopy(n + FixedArguments);
    }

    /// <summary>With a table and a key on top, replaces both by table[key] (metamethods honoured, protected).</summary>
    public void IndexTable()
    {
        if (Lua.Type(-2) != LuaType.Table)
        {
            throw new InvalidOperationException("query capture without its table");
        }

        if (Lua.GetMetaTable(-2))
        {
            Lua.Pop(1);
            LpegValues.ProtectedIndex(Lua);
        }
        else
        {
            Lua.RawGet(-2);
            Lua.Remove(-2);
        }
    }

    /// <summary>Removes the stack values of runtime captures in [from, to) of the list.</summary>
    public void DropDynamic(CaptureRecord[] caps, int from, int to)
    {
        var lowest = int.MaxValue;
        var count = 0;
        for (var i = from; i < to; i++)
        {
            if (caps[i].Kind == CaptureKind.Runtime)
            {
                count++;
                lowest = Math.Min(lowest, caps[i].Id);
            }
        }

        if (count > 0)
        {
            Lua.SetTop(lowest - 1);
            DynamicCount -= count;
        }
    }

    /// <summary>
    /// Fires a match-time capture that just matched its pattern: calls its function with the subject, the
    /// position and the nested capture values. Returns the new position, or -1 when the function rejects.
    /// </summary>
    public int RunTimeCapture(Matcher matcher, ref int captop, int pos, int length)
    {
        var close = captop;
        matcher.EnsureCaptures(close + 1);
        var caps = matcher.Captures;
        caps[close] = new CaptureRecord { Kind = CaptureKind.Close, Pos = pos, Size = 1 };
        var open = CaptureEvaluator.FindOpen(caps, close);
        var groupStart = caps[open].Pos;
        var firstDynamic = 0;
        var nestedDynamic = 0;
        for (var i = open + 1; i < close; i++)
        {
            if (caps[i].Kind == CaptureKind.Runtime)
            {
                nestedDynamic++;
                firstDynamic = firstDynamic == 0 ? caps[i].Id : Math.Min(firstDynamic, caps[i].Id);
            }
        }

        var oldTop = Lua.GetTop();
        if (!Lua.CheckStack(4))
        {
            throw new LpegException("stack overflow (too many runtime captures)");
        }

        PushValue(caps[open].Id);
        Lua.PushCopy(SubjectIndex);
        Lua.PushInteger(pos + 1);
        var n = new CaptureEvaluator(this, caps, open).PushNestedValues(false);
        if (Lua.PCall(n + 2, -1, 0) != LuaStatus.OK)
        {
            throw ModuleErrors.PassOn(Lua);
        }

        if (firstDynamic > 0)
        {
            // The nested values were consumed by the call.
            var removed = oldTop - firstDynamic + 1;
            Lua.Rotate(firstDynamic, -removed);
            Lua.Pop(removed);
            DynamicCount -= nestedDynamic;
            oldTop -= removed;
        }

        captop = open;
        var first = oldTop + 1;
        if (Lua.GetTop() < first || !Lua.ToBoolean(first))
        {
            Lua.SetTop(oldTop);
            return -1;
        }

        int next;
        if (Lua.IsBoolean(first))
        {
            next = pos;
        }
        else
        {
            var position = Lua.ToIntegerX(first);
            if (position is not { } p || p - 1 < pos || p - 1 > length)
            {
                throw new LpegException("invalid position returned by match-time capture");
            }

            next = (int)(p - 1);
        }

        Lua.Remove(first);
        var values = Lua.GetTop() - oldTop;
        if (values > LpegLimits.MaxMatchTimeResults)
        {
            throw new LpegException("too many results in match-time capture");
        }

        if (values > 0)
        {
            matcher.EnsureCaptures(captop + values + 3);
            caps = matcher.Captures;
            caps[captop++] = new CaptureRecord { Kind = CaptureKind.Group, Pos = groupStart, Size = 0, Id = 0 };
            for (var i = 0; i < values; i++)
            {
                caps[captop++] = new CaptureRecord { Kind = CaptureKind.Runtime, Pos = next, Size = 1, Id = first + i };
            }

            caps[captop++] = new CaptureRecord { Kind = CaptureKind.Close, Pos = next, Size = 1 };
            DynamicCount += values;
        }

        return next;
    }

    /// <summary>Pushes the values of a finished match (or its end position when there are none).</summary>
    public int PushCaptures(Matcher matcher, int end)
    {
        var n = matcher.CaptureCount == 0 ? 0 : new CaptureEvaluator(this, matcher.Captures, 0).PushAll();
        if (n == 0)
        {
            Lua.PushInteger(end + 1);
            n = 1;
        }

        return n;
    }
}
