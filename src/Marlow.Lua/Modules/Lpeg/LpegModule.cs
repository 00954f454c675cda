using Marlow.Lua.Modules.Shared;
using LuaState = KeraLua.Lua;

namespace Marlow.Lua.Modules.Lpeg;

/// <summary>
/// The built-in module "lpeg": parsing expression grammars for scripts, behaving as LPeg 1.1 does.
/// </summary>
public static class LpegModule
{
    public const string ModuleName = "lpeg";

    public const string Version = "1.1.0";

    private static readonly (string Name, ModuleFunction Function)[] Functions =
    [
        ("match", Function(MatchFunction.Match)),
        ("type", Function(MatchFunction.Type)),
        ("setmaxstack", Function(MatchFunction.SetMaxStack)),
        ("P", Function(PatternConstructors.P)),
        ("B", Function(PatternConstructors.B)),
        ("R", Function(PatternConstructors.R)),
        ("S", Function(PatternConstructors.S)),
        ("V", Function(PatternConstructors.V)),
        ("utfR", Function(PatternConstructors.UtfRange)),
        ("locale", Function(PatternConstructors.Locale)),
        ("C", Function(CaptureConstructors.Simple)),
        ("Carg", Function(CaptureConstructors.Argument)),
        ("Cb", Function(CaptureConstructors.Back)),
        ("Cc", Function(CaptureConstructors.Constant)),
        ("Cf", Function(CaptureConstructors.Fold)),
        ("Cg", Function(CaptureConstructors.Group)),
        ("Cp", Function(CaptureConstructors.Position)),
        ("Cs", Function(CaptureConstructors.Substitution)),
        ("Ct", Function(CaptureConstructors.Table)),
        ("Cmt", Function(CaptureConstructors.MatchTime)),
    ];

    private static readonly (string Name, ModuleFunction Function)[] Metamethods =
    [
        ("__add", Function(PatternConstructors.Choice)),
        ("__sub", Function(PatternConstructors.Difference)),
        ("__mul", Function(PatternConstructors.Sequence)),
        ("__div", Function(CaptureConstructors.Divide)),
        ("__mod", Function(CaptureConstructors.Accumulate)),
        ("__pow", Function(PatternConstructors.Repetition)),
        ("__len", Function(PatternConstructors.AndPredicate)),
        ("__unm", Function(PatternConstructors.NotPredicate)),
        ("__gc", Function(Collect)),
    ];

    private static readonly ModuleFunction Loader = Function(OpenForRequire);

    /// <summary>
    /// Pushes the module table. The pattern metatable is created once per state; its __index is the module
    /// table, so patterns have every module function as a method (p:match(s)).
    /// </summary>
    public static void Open(LuaState state)
    {
        state.NewMetaTable(LpegValues.PatternTypeName);
        var metatable = state.GetTop();
        ModuleTable.AddAll(state, metatable, Metamethods);
        state.CreateTable(0, Functions.Length + 1);
        ModuleTable.AddAll(state, state.GetTop(), Functions);

        state.PushString(Version);
        state.SetField(-2, "version");
        state.PushCopy(-1);
        state.SetField(metatable, "__index");
        state.Remove(metatable);
    }

    /// <summary>Makes <c>require "lpeg"</c> open the module (package.preload["lpeg"]).</summary>
    public static void Register(LuaState state) => ModuleTable.Preload(state, ModuleName, Loader);

    /// <summary>
    /// LPeg's functions: its own errors point at the caller, errors of script functions inside captures pass
    /// through unchanged, and a fault of the module itself says it is LPeg's.
    /// </summary>
    private static ModuleFunction Function(Func<LuaState, int> body) => new(body, "lpeg: ");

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
