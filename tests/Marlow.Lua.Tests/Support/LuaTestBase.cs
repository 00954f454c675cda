using Marlow.Lua.Interop;
using Marlow.Lua.Runtime;
using Marlow.Lua.Tests.Fixtures;

namespace Marlow.Lua.Tests;

/// <summary>One environment per test, on the shared export list.</summary>
public abstract class LuaTestBase : IDisposable
{
    protected LuaTestBase()
    {
        Lua = TestExports.NewEnvironment();
    }

    protected LuaEnvironment Lua { get; }

    /// <summary>The first result of <c>return expression</c>.</summary>
    protected object? Eval(string expression) => Lua.DoString("return " + expression)[0];

    /// <summary>The message of the Lua error that <paramref name="code"/> raises.</summary>
    protected string ErrorOf(string code) => Assert.Throws<LuaScriptException>(() => Lua.DoString(code)).Message;

    public void Dispose()
    {
        Lua.Dispose();
        GC.SuppressFinalize(this);
    }
}
