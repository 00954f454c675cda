using KeraLua;
using LuaState = KeraLua.Lua;

namespace Marlow.Lua.Modules.Lpeg;

/// <summary>lpeg.C, Carg, Cb, Cc, Cf, Cg, Cp, Cs, Ct, Cmt and the capture operators / and %.</summary>
internal static class CaptureConstructors
{
    private static int Capture(LuaState lua, CaptureKind kind, string function)
    {
        var p = PatternConstructors.Get(lua, 1, function).Tree;
        LpegValues.PushPattern(lua, Node.Capture(kind, p, 0), [1]);
        return 1;
    }

    /// <summary>A capture of pattern 1 that refers to the Lua value at <paramref name="valueIndex"/>.</summary>
    private static int CaptureWithValue(LuaState lua, CaptureKind kind, string function, int valueIndex)
    {
        var p = PatternConstructors.Get(lua, 1, function).Tree;
        var id = LpegValues.NewId();
        LpegValues.PushPattern(lua, Node.Capture(kind, p, id), [1], [(id, valueIndex)]);
        return 1;
    }

    public static int Simple(LuaState lua) => Capture(lua, CaptureKind.Simple, "C");

    public static int Table(LuaState lua) => Capture(lua, CaptureKind.Table, "Ct");

    public static int Substitution(LuaState lua) => Capture(lua, CaptureKind.Subst, "Cs");

    public static int Group(LuaState lua)
    {
        if (lua.IsNoneOrNil(2))
        {
            return Capture(lua, CaptureKind.Group, "Cg");
        }

        return CaptureWithValue(lua, CaptureKind.Group, "Cg", 2);
    }

    public static int Fold(LuaState lua)
    {
        LpegArguments.CheckFunction(lua, 2, "Cf");
        return CaptureWithValue(lua, CaptureKind.Fold, "Cf", 2);
    }

    public static int MatchTime(LuaState lua)
    {
        LpegArguments.CheckFunction(lua, 2, "Cmt");
        var p = PatternConstructors.Get(lua, 1, "Cmt").Tree;
        var id = LpegValues.NewId();
        LpegValues.PushPattern(lua, Node.RunTime(p, id), [1], [(id, 2)]);
        return 1;
    }

    public static int Position(LuaState lua)
    {
        LpegValues.PushPattern(lua, Node.Capture(CaptureKind.Position, Node.True, 0), []);
        return 1;
    }

    public static int Back(LuaState lua)
    {
        LpegArguments.CheckAny(lua, 1, "Cb");
        var id = LpegValues.NewId();
        LpegValues.PushPattern(lua, Node.Capture(CaptureKind.Backref, Node.True, id), [], [(id, 1)]);
        return 1;
    }

    public static int Argument(LuaState lua)
    {
        var n = LpegArguments.Integer(lua, 1, "Carg");
        if (n <= 0 || n > LpegLimits.MaxArgIndex)
        {
            throw LpegArguments.Error(lua, 1, "Carg", "invalid argument index");
        }

        LpegValues.PushPattern(lua, Node.Capture(CaptureKind.Arg, Node.True, (int)n), []);
        return 1;
    }

    public static int Constant(LuaState lua)
    {
        var count = lua.GetTop();
        if (count == 0)
        {
            LpegValues.PushPattern(lua, Node.True, []);
            return 1;
        }

        var values = new (int Id, int Index)[count];
        for (var i = 0; i < count; i++)
        {
            values[i] = (LpegValues.NewId(), i + 1);
        }

        var tree = Node.Capture(CaptureKind.Const, Node.True, values[^1].Id);
        for (var i = count - 2; i >= 0; i--)
        {
            tree = Node.Seq(Node.Capture(CaptureKind.Const, Node.True, values[i].Id), tree);
        }

        if (count > 1)
        {
            tree = Node.Capture(CaptureKind.Group, tree, 0);
        }

        LpegValues.PushPattern(lua, tree, [], values);
        return 1;
    }

    /// <summary>patt / string, number, table or function.</summary>
    public static int Divide(LuaState lua)
    {
        var p = PatternConstructors.Get(lua, 1, "div").Tree;
        switch (lua.Type(2))
        {
            case LuaType.String:
                return CaptureWithValue(lua, CaptureKind.String, "div", 2);
            case LuaType.Table:
                return CaptureWithValue(lua, CaptureKind.Query, "div", 2);
            case LuaType.Function:
                return CaptureWithValue(lua, CaptureKind.Function, "div", 2);
            case LuaType.Number:
                var n = LpegArguments.LooseInteger(lua, 2);
                if (n < 0 || n > short.MaxValue)
                {
                    throw LpegArguments.Error(lua, 1, "div", "invalid number");
                }

                LpegValues.PushPattern(lua, Node.Capture(CaptureKind.Num, p, (int)n), [1]);
                return 1;
            default:
                throw LpegArguments.Error(lua, 2, "div", "invalid replacement value");
        }
    }

    /// <summary>patt % function: the accumulator capture.</summary>
    public static int Accumulate(LuaState lua)
    {
        LpegArguments.CheckFunction(lua, 2, "mod");
        return CaptureWithValue(lua, CaptureKind.Accumulator, "mod", 2);
    }
}
