using KeraLua;
using LuaState = KeraLua.Lua;

namespace Marlow.Lua.Modules.Lpeg;

/// <summary>lpeg.P, B, R, S, V, utfR, locale and the pattern operators.</summary>
internal static class PatternConstructors
{
    /// <summary>
    /// The pattern at the index, converting a string, number, boolean, table (grammar) or function in place.
    /// </summary>
    public static Pattern Get(LuaState lua, int index, string function)
    {
        if (LpegValues.ToPattern(lua, index) is { } pattern)
        {
            return pattern;
        }

        index = lua.AbsIndex(index);
        switch (lua.Type(index))
        {
            case LuaType.String:
                LpegValues.PushPattern(lua, Literal(LpegArguments.Bytes(lua, index, function)), []);
                break;
            case LuaType.Number:
                LpegValues.PushPattern(lua, ByteCount(LpegArguments.LooseInteger(lua, index)), []);
                break;
            case LuaType.Boolean:
                LpegValues.PushPattern(lua, lua.ToBoolean(index) ? Node.True : Node.False, []);
                break;
            case LuaType.Table:
                GrammarBuilder.Build(lua, index);
                break;
            case LuaType.Function:
                var id = LpegValues.NewId();
                LpegValues.PushPattern(lua, Node.RunTime(Node.True, id), [], [(id, index)]);
                break;
            default:
                throw LpegArguments.TypeError(lua, index, function, "lpeg-pattern");
        }

        lua.Replace(index);
        return LpegValues.ToPattern(lua, index)!;
    }

    private static Node Literal(ReadOnlySpan<byte> text)
    {
        if (text.Length == 0)
        {
            return Node.True;
        }

        var tree = Node.Char(text[^1]);
        for (var i = text.Length - 2; i >= 0; i--)
        {
            tree = Node.Seq(Node.Char(text[i]), tree);
        }

        return tree;
    }

    private static Node ByteCount(long n)
    {
        if (n == 0)
        {
            return Node.True;
        }

        var count = (int)Math.Min(Math.Abs(Math.Max(n, -int.MaxValue)), int.MaxValue);
        return n > 0 ? Node.Any(count) : Node.Not(Node.Any(count));
    }

    private static int Return(LuaState lua, int index)
    {
        lua.PushCopy(index);
        return 1;
    }

    public static int P(LuaState lua)
    {
        LpegArguments.CheckAny(lua, 1, "P");
        Get(lua, 1, "P");
        lua.SetTop(1);
        return 1;
    }

    public static int B(LuaState lua)
    {
        var pattern = Get(lua, 1, "B");
        var length = PatternAnalysis.FixedLength(pattern.Tree);
        if (length < 0)
        {
            throw LpegArguments.Error(lua, 1, "B", "pattern may not have fixed length");
        }

        if (PatternAnalysis.HasCaptures(pattern.Tree))
        {
            throw LpegArguments.Error(lua, 1, "B", "pattern have captures");
        }

        if (length > LpegLimits.MaxBehind)
        {
            throw LpegArguments.Error(lua, 1, "B", "pattern too long to look behind");
        }

        LpegValues.PushPattern(lua, Node.Behind(pattern.Tree, length), [1]);
        return 1;
    }

    public static int R(LuaState lua)
    {
        var set = new CharSet();
        var top = lua.GetTop();
        for (var i = 1; i <= top; i++)
        {
            var range = LpegArguments.Bytes(lua, i, "R");
            if (range.Length != 2)
            {
                throw LpegArguments.Error(lua, i, "R", "range must have two characters");
            }

            for (int c = range[0]; c <= range[1]; c++)
            {
                set.Add(c);
            }
        }

        LpegValues.PushPattern(lua, Node.MakeSet(set), []);
        return 1;
    }

    public static int S(LuaState lua)
    {
        var set = new CharSet();
        foreach (var c in LpegArguments.Bytes(lua, 1, "S"))
        {
            set.Add(c);
        }

        LpegValues.PushPattern(lua, Node.MakeSet(set), []);
        return 1;
    }

    public static int V(LuaState lua)
    {
        if (lua.IsNoneOrNil(1))
        {
            throw LpegArguments.Error(lua, 1, "V", "non-nil value expected");
        }

        var id = LpegValues.NewId();
        LpegValues.PushPattern(lua, Node.OpenCall(id), [], [(id, 1)]);
        return 1;
    }

    public static int UtfRange(LuaState lua)
    {
        var from = (ulong)LpegArguments.Integer(lua, 1, "utfR");
        var to = (ulong)LpegArguments.Integer(lua, 2, "utfR");
        if (from > to)
        {
            throw LpegArguments.Error(lua, 2, "utfR", "empty range");
        }

        Node tree;
        if (to <= 0x7F)
        {
            tree = Node.MakeSet(CharSet.Range((int)from, (int)to));
        }
        else if (to > LpegLimits.MaxCodePoint)
        {
            throw LpegArguments.Error(lua, 2, "utfR", "invalid code point");
        }
        else
        {
            tree = Node.Utf((int)from, (int)to);
        }

        LpegValues.PushPattern(lua, tree, []);
        return 1;
    }

    public static int Locale(LuaState lua)
    {
        if (lua.IsNoneOrNil(1))
        {
            lua.CreateTable(0, 12);
        }
        else if (lua.Type(1) != LuaType.Table)
        {
            throw LpegArguments.TypeError(lua, 1, "locale", "table");
        }
        else
        {
            lua.SetTop(1);
        }

        var table = lua.GetTop();
        foreach (var (name, member) in CharacterClasses)
        {
            var set = new CharSet();
            for (var c = 0; c < 256; c++)
            {
                if (member(c))
                {
                    set.Add(c);
                }
            }

            lua.PushString(name);
            LpegValues.PushPattern(lua, Node.MakeSet(set), []);
            lua.RawSet(table);
        }

        return 1;
    }

    // The classes of the "C" locale, which is what a Lua state uses unless a script changes it.
    private static readonly (string Name, Func<int, bool> Member)[] CharacterClasses =
    [
        ("alnum", c => IsDigit(c) || IsAlpha(c)),
        ("alpha", IsAlpha),
        ("cntrl", c => c < 32 || c == 127),
        ("digit", IsDigit),
        ("graph", c => c > 32 && c < 127),
        ("lower", c => c is >= 'a' and <= 'z'),
        ("print", c => c >= 32 && c < 127),
        ("punct", c => c > 32 && c < 127 && !IsDigit(c) && !IsAlpha(c)),
        ("space", c => c == ' ' || (c >= '\t' && c <= '\r')),
        ("upper", c => c is >= 'A' and <= 'Z'),
        ("xdigit", c => IsDigit(c) || c is >= 'a' and <= 'f' || c is >= 'A' and <= 'F'),
    ];

    private static bool IsDigit(int c) => c is >= '0' and <= '9';

    private static bool IsAlpha(int c) => c is >= 'a' and <= 'z' or >= 'A' and <= 'Z';

    public static int Choice(LuaState lua)
    {
        var p1 = Get(lua, 1, "add").Tree;
        var p2 = Get(lua, 2, "add").Tree;
        if (PatternAnalysis.ToCharSet(p1, out var s1) && PatternAnalysis.ToCharSet(p2, out var s2))
        {
            LpegValues.PushPattern(lua, Node.MakeSet(CharSet.Union(s1, s2)), []);
            return 1;
        }

        if (p2.Tag == NodeTag.False || PatternAnalysis.NoFail(p1))
        {
            return Return(lua, 1);
        }

        if (p1.Tag == NodeTag.False)
        {
            return Return(lua, 2);
        }

        LpegValues.PushPattern(lua, Node.Choice(p1, p2), [1, 2]);
        return 1;
    }

    public static int Sequence(LuaState lua)
    {
        var p1 = Get(lua, 1, "mul").Tree;
        var p2 = Get(lua, 2, "mul").Tree;
        if (p1.Tag == NodeTag.False || p2.Tag == NodeTag.True)
        {
            return Return(lua, 1);
        }

        if (p1.Tag == NodeTag.True)
        {
            return Return(lua, 2);
        }

        LpegValues.PushPattern(lua, Node.Seq(p1, p2), [1, 2]);
        return 1;
    }

    public static int Difference(LuaState lua)
    {
        var p1 = Get(lua, 1, "sub").Tree;
        var p2 = Get(lua, 2, "sub").Tree;
        if (PatternAnalysis.ToCharSet(p1, out var s1) && PatternAnalysis.ToCharSet(p2, out var s2))
        {
            LpegValues.PushPattern(lua, Node.MakeSet(CharSet.Difference(s1, s2)), []);
            return 1;
        }

        LpegValues.PushPattern(lua, Node.Seq(Node.Not(p2), p1), [1, 2]);
        return 1;
    }

    public static int Repetition(LuaState lua)
    {
        var p = Get(lua, 1, "pow").Tree;
        var n = LpegArguments.Integer(lua, 2, "pow");
        if (Math.Abs(Math.Max(n, -LpegLimits.MaxRepetition - 1L)) > LpegLimits.MaxRepetition)
        {
            throw new LpegException("pattern too big");
        }

        Node tree;
        if (n >= 0)
        {
            if (PatternAnalysis.Nullable(p))
            {
                throw new LpegException("loop body may accept empty string");
            }

            tree = Node.Rep(p);
            for (var i = 0; i < n; i++)
            {
                tree = Node.Seq(p, tree);
            }
        }
        else
        {
            tree = Node.Choice(p, Node.True);
            for (var i = 1; i < -n; i++)
            {
                tree = Node.Choice(Node.Seq(p, tree), Node.True);
            }
        }

        LpegValues.PushPattern(lua, tree, [1]);
        return 1;
    }

    public static int NotPredicate(LuaState lua)
    {
        var p = Get(lua, 1, "unm").Tree;
        LpegValues.PushPattern(lua, Node.Not(p), [1]);
        return 1;
    }

    public static int AndPredicate(LuaState lua)
    {
        var p = Get(lua, 1, "len").Tree;
        LpegValues.PushPattern(lua, Node.And(p), [1]);
        return 1;
    }
}
