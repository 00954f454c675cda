using KeraLua;
using LuaState = KeraLua.Lua;

namespace Marlow.Lua.Modules.Lpeg;

/// <summary>
/// The built-in module "lpeg": parsing expression grammars for scripts, behaving as LPeg 1.1 does.
/// </summary>
public static class LpegModule
{
    public const string ModuleName = "lpeg";

    public const string Version = "1.1.0";

    private static readonly (string Name, int Body)[] Functions =
    [
        ("match", LpegGate.Add(MatchFunction.Match)),
        ("type", LpegGate.Add(MatchFunction.Type)),
        ("setmaxstack", LpegGate.Add(MatchFunction.SetMaxStack)),
        ("P", LpegGate.Add(PatternConstructors.P)),
        ("B", LpegGate.Add(PatternConstructors.B)),
        ("R", LpegGate.Add(PatternConstructors.R)),
        ("S", LpegGate.Add(PatternConstructors.S)),
        ("V", LpegGate.Add(PatternConstructors.V)),
        ("utfR", LpegGate.Add(PatternConstructors.UtfRange)),
        ("locale", LpegGate.Add(PatternConstructors.Locale)),
        ("C", LpegGate.Add(CaptureConstructors.Simple)),
        ("Carg", LpegGate.Add(CaptureConstructors.Argument)),
        ("Cb", LpegGate.Add(CaptureConstructors.Back)),
        ("Cc", LpegGate.Add(CaptureConstructors.Constant)),
        ("Cf", LpegGate.Add(CaptureConstructors.Fold)),
        ("Cg", LpegGate.Add(CaptureConstructors.Group)),
        ("Cp", LpegGate.Add(CaptureConstructors.Position)),
        ("Cs", LpegGate.Add(CaptureConstructors.Substitution)),
        ("Ct", LpegGate.Add(CaptureConstructors.Table)),
        ("Cmt", LpegGate.Add(CaptureConstructors.MatchTime)),
    ];

    private static readonly (string Name, int Body)[] Metamethods =
    [
        ("__add", LpegGate.Add(PatternConstructors.Choice)),
        ("__sub", LpegGate.Add(PatternConstructors.Difference)),
        ("__mul", LpegGate.Add(PatternConstructors.Sequence)),
        ("__div", LpegGate.Add(CaptureConstructors.Divide)),
        ("__mod", LpegGate.Add(CaptureConstructors.Accumulate)),
        ("__pow", LpegGate.Add(PatternConstructors.Repetition)),
        ("__len", LpegGate.Add(PatternConstructors.AndPredicate)),
        ("__unm", LpegGate.Add(PatternConstructors.NotPredicate)),
        ("__gc", LpegGate.Add(Collect)),
    ];

    private static readonly int OpenBody = LpegGate.Add(OpenForRequire);

    /// <summary>
    /// Pushes the module table. The pattern metatable is created once per state; its __index is the module
    /// table, so patterns have every module function as a method (p:match(s)).
    /// </summary>
    public static void Open(LuaState state)
    {
        state.NewMetaTable(LpegValues.PatternTypeName);
        var metatable = state.GetTop();
        foreach (var (name, body) in Metamethods)
        {
            LpegGate.Push(state, body);
            state.SetField(metatable, name);
        }

        state.CreateTable(0, Functions.Length + 1);
        foreach (var (name, body) in Functions)
        {
            LpegGate.Push(state, body);
            state.SetField(-2, name);
        }

        state.PushString(Version);
        state.SetField(-2, "version");
        state.PushCopy(-1);
        state.SetField(metatable, "__index");
        state.Remove(metatable);
    }

    /// <summary>Makes <c>require "lpeg"</c> open the module (package.preload["lpeg"]).</summary>
    public static void Register(LuaState state)
    {
        state.GetSubTable((int)LuaRegistry.Index, "_PRELOAD");
        LpegGate.Push(state, OpenBody);
        state.SetField(-2, ModuleName);
        state.Pop(1);
    }

    private static int OpenForRequire(LuaState state)
    {
        Open(state);
        return 1;
    }

    private static int Collect(LuaState state)
    {
        LpegValues.Release(state, 1);
        return 0;
    }
}
