/*
 * Entry points that read their arguments from a Lua stack, push results and return how many they
 * pushed. Match turns the subject and init into a byte pointer and an offset, compiles the pattern
 * when it has no program yet, and runs that program on a rented Matcher whose State carries the
 * Lua side of the call. SetMaxStack stores a limit in the Lua registry, and Match reads it back
 * through MaxStack for each run.
 */
using KeraLua;
using LuaState = KeraLua.Lua;
using Marlow.Lua.Native;

namespace Marlow.Lua.Modules.Lpeg;

/// <summary>lpeg.match, lpeg.type and lpeg.setmaxstack.</summary>
internal static unsafe class MatchFunction
{
    private const string MaxStackKey = "lpeg-maxstack";

    public static int Match(LuaState lua)
    {
        var pattern = PatternConstructors.Get(lua, 1, "match");
        if (!lua.IsStringOrNumber(2))
        {
            throw LpegArguments.TypeError(lua, 2, "match", "string");
        }

        nuint subjectLength;

        var subject = LuaApi.lua_tolstring(lua.Handle, 2, &subjectLength);
        // Refusing int.MaxValue itself leaves room for pos + 1 and for capture sizes stored as
        // length + 1.
        if (subjectLength >= int.MaxValue)
        {
            throw new LpegException("subject too long");
        }

        var length = (int)subjectLength;
        var init = lua.IsNoneOrNil(3) ? 1 : LpegArguments.Integer(lua, 3, "match");
        // Turns Lua's 1-based init into a 0-based offset kept within the subject. With length 5,
        // init 2 gives 1, 9 gives 5, -2 gives 3 and -9 gives 0.
        var start = init > 0
            ? (int)Math.Min(init - 1, length)
            : (init >= -length ? length + (int)init : 0);

        // Read before GetIndexedUserValue pushes the value table (or nil), whose slot is therefore
        // argumentTop + 1. RuleName pops what it pushes, so compiling does not shift that slot.
        var argumentTop = lua.GetTop();
        var program = pattern.Program ?? Compile(lua, pattern);
        var hasValues = lua.GetIndexedUserValue(1, 1) == (int)LuaType.Table;
        var matcher = Matcher.Rent();
        try
        {
            var state = matcher.State;
            state.Start(lua, subject, argumentTop, argumentTop + 1, hasValues, MaxStack(lua));
            var end = matcher.Run(program, subject, length, start, state);
            if (end < 0)
            {
                lua.PushNil();
                return 1;
            }

            return state.PushCaptures(matcher, end);
        }
        finally
        {
            Matcher.Return(matcher);
        }
    }

    // Apart from Match, so that its lambda's closure is made only when a pattern is compiled.
    private static MatchProgram Compile(LuaState lua, Pattern pattern) =>
        pattern.Program = Compiler.Compile(pattern.Tree, id => RuleName(lua, id));

    /// <summary>The name of an unresolved rule reference in the pattern being matched (argument 1).</summary>
    private static string RuleName(LuaState lua, int id)
    {
        lua.GetIndexedUserValue(1, 1);
        lua.RawGetInteger(-1, id);
        var name = LpegValues.Describe(lua, -1);
        lua.Pop(2);
        return name;
    }

    public static int Type(LuaState lua)
    {
        if (LpegValues.ToPattern(lua, 1) is not null)
        {
            lua.PushString("pattern");
        }
        else
        {
            lua.PushNil();
        }

        return 1;
    }

    public static int SetMaxStack(LuaState lua)
    {
        var limit = LpegArguments.Integer(lua, 1, "setmaxstack");
        if (limit <= 0 || limit > int.MaxValue / 16)
        {
            throw LpegArguments.Error(lua, 1, "setmaxstack", "out of range");
        }

        lua.PushInteger(limit);
        lua.SetField((int)LuaRegistry.Index, MaxStackKey);
        return 0;
    }

    public static int MaxStack(LuaState lua)
    {
        // An unset key reads as nil, which ToIntegerX turns into null, so the default applies.
        lua.GetField(LuaRegistry.Index, MaxStackKey);
        var limit = lua.ToIntegerX(-1);
        lua.Pop(1);
        return (int)(limit ?? LpegLimits.DefaultMaxStack);
    }
}
