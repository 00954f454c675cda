using Marlow.Lua.Interop;

namespace Marlow.Lua.Tests;

/// <summary>Errors in both directions, and host exceptions from every kind of member never unwinding native frames.</summary>
public class ErrorTests : LuaTestBase
{
    [Theory]
    [InlineData("Host.Calc.Divide(1, 0)", "chunk:1: Calc.Divide: DivideByZeroException: Attempted to divide by zero.")]
    [InlineData("Host.Calc.Add(1, 'x')", "chunk:1: bad argument #2 to 'Calc.Add' (number expected, got string)")]
    [InlineData("Host.Thrower():Method()", "chunk:1: Thrower.Method: InvalidOperationException: method failed")]
    public void AHostExceptionIsALuaErrorWithItsMessageAndPosition(string code, string message)
    {
        Assert.Equal(message, ErrorOf(code));
    }

    [Fact]
    public void ScriptsCanCatchHostErrorsWithPcall()
    {
        Assert.Equal(new object?[] { false, "Calc.Divide: DivideByZeroException: Attempted to divide by zero.", 2L },
            Lua.DoString("local ok, e = pcall(Host.Calc.Divide, 1, 0) return ok, e, Host.Calc.Divide(4, 2)"));
    }

    [Fact]
    public void TheHostSeesTheOriginalExceptionAsTheInnerOne()
    {
        var error = Assert.Throws<LuaScriptException>(() => Lua.DoString("local x = 1\nHost.Calc.Divide(x, 0)", "game/main.lua"));
        Assert.Equal("game/main.lua:2: Calc.Divide: DivideByZeroException: Attempted to divide by zero.", error.Message);
        Assert.IsType<DivideByZeroException>(error.InnerException);
        Assert.Contains("stack traceback:", error.StackTrace);
    }

    [Theory]
    [InlineData("return 1 +", "unexpected symbol near <eof>")]
    [InlineData("error({})", "(error object is a table value)")]
    [InlineData("error('plain', 0)", "plain")]
    [InlineData("local t = nil; return t.x", "attempt to index a nil value")]
    public void LuaErrorsReachTheHostAsScriptExceptions(string code, string message)
    {
        Assert.Contains(message, ErrorOf(code));
    }

    [Fact]
    public void ErrorsAreRaisedOnTheLuaSideOfEveryKindOfMember()
    {
        // Each line raises a host exception (or a conversion error) inside a different kind of member.
        const string Script = """
            local t = Host.Thrower()
            local kinds = {
              method = function() t:Method() end,
              getter = function() return t.Property end,
              setter = function() t.Property = 1 end,
              field = function() t.Narrow = 1000 end,
              constructor = function() Host.Thrower(true) end,
              operator = function() return t + t end,
              indexer = function() return t[1] end,
              indexerSet = function() t[1] = 2 end,
              eventAdd = function() t.Happened:Add(print) end,
              eventRemove = function() t.Happened:Remove(print) end,
              staticMethod = function() Host.Thrower.StaticMethod() end,
              staticGetter = function() return Host.Thrower.StaticProperty end,
              tostring = function() return tostring(t) end,
              conversion = function() Host.Calc.EchoByte(-1) end,
              callback = function() Host.Calc.Apply(function() error('in callback') end, 1, 2) end,
            }
            local failures, kindsSeen = 0, 0
            for _, run in pairs(kinds) do
              kindsSeen = kindsSeen + 1
              for i = 1, 1000 do
                local ok, message = pcall(run)
                if not ok and type(message) == 'string' then failures = failures + 1 end
              end
            end
            return kindsSeen, failures
            """;
        var results = Lua.DoString(Script);
        Assert.Equal(15L, results[0]);
        Assert.Equal(15_000L, results[1]);

        // The environment and the process are intact afterwards.
        Assert.Equal(3.0, Eval("Host.Calc.Add(1, 2)"));
        Lua.Tick();
    }

    [Fact]
    public void EveryKindOfMemberReportsItsOwnMessage()
    {
        Lua.DoString("t = Host.Thrower()");
        Assert.Contains("Thrower.Property: InvalidOperationException: getter failed", ErrorOf("return t.Property"));
        Assert.Contains("Thrower.Property: InvalidOperationException: setter failed", ErrorOf("t.Property = 1"));
        Assert.Contains("Thrower: InvalidOperationException: constructor failed", ErrorOf("Host.Thrower(true)"));
        Assert.Contains("Thrower.op_Addition: InvalidOperationException: operator failed", ErrorOf("return t + t"));
        Assert.Contains("Thrower[]: IndexOutOfRangeException: indexer failed", ErrorOf("return t[1]"));
        Assert.Contains("event add failed", ErrorOf("t.Happened:Add(print)"));
        Assert.Contains("Thrower.StaticMethod: ArgumentException: static method failed", ErrorOf("Host.Thrower.StaticMethod()"));
        Assert.Contains("__tostring: InvalidOperationException: tostring failed", ErrorOf("return tostring(t)"));
    }

    [Theory]
    [InlineData("return coroutine.wrap(function() return Host.Calc.Apply(function(a, b) return a + b end, 1, 2) end)()", 3.0)]
    [InlineData("local co = coroutine.create(function() Host.Calc.Divide(1, 0) end) local ok, e = coroutine.resume(co) return e", "chunk:1: Calc.Divide: DivideByZeroException: Attempted to divide by zero.")]
    [InlineData("local co = coroutine.wrap(function() coroutine.yield(Host.Calc.Add(1, 2)) return Host.Calc.Add(3, 4) end) return co() + co()", 10.0)]
    [InlineData("return select(2, pcall(Host.Calc.Apply, function() coroutine.yield() end, 1, 2)):match('attempt to yield') ~= nil", true)]
    public void HostCallsWorkInsideCoroutines(string code, object expected)
    {
        Assert.Equal(expected, Lua.DoString(code)[0]);
    }
}
