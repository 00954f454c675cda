
namespace Marlow.Lua.Tests.Lpeg;

/// <summary>A fact that needs lua-lpeg's "re" module file.</summary>
public sealed class InstalledReModuleFactAttribute() : SystemPackageFactAttribute(DebianLpeg.MissingReModule);

/// <summary>
/// The pure-Lua "re" module that lua-lpeg installs, loaded from its installed path into our Lua state, built
/// entirely on our lpeg module.
/// </summary>
public sealed class ReModuleTests : IDisposable
{
    private readonly LuaSession _lua = new();

    public ReModuleTests()
    {
        if (DebianLpeg.ReModulePath is { } path)
        {
            _lua.Run($"re = dofile({RandomPatternGenerator.LuaString(path)})");
        }
    }

    public void Dispose() => _lua.Dispose();

    [InstalledReModuleFact]
    public void ReCompilesItsSyntaxIntoWorkingPatterns()
    {
        (string Expression, string Expected)[] cases =
        [
            ("re.match('hello world', '{%w+}')", "ok 1:\"hello\""),
            ("re.find('the number 423 is odd', '[0-9]+')", "ok 2:12 14"),
            ("re.gsub('hello World', '[aeiou]', '.')", "ok 1:\"h.ll. W.rld\""),
            ("re.gsub('a1b22c333', '%d+', '<%0>')", "ok 1:\"a<1>b<22>c<333>\""),
            ("re.match('a,b,c', \"{| {[^,]+} (',' {[^,]+})* |}\")", "ok 1:{[1]=\"a\",[2]=\"b\",[3]=\"c\"}"),
            ("re.compile[[ balanced <- '(' ([^()] / balanced)* ')' ]]:match('(a(b)((c)))x')", "ok 1:12"),
            ("re.match('key = value', \"{| {:k: %a+ :} %s* '=' %s* {:v: %a+ :} |}\")", "ok 1:{[\"k\"]=\"key\",[\"v\"]=\"value\"}"),
            ("re.compile(\"{| ({%d} -> num) (',' ({%d} -> num))* |}\", { num = tonumber }):match('1,2,3')", "ok 1:{[1]=1,[2]=2,[3]=3}"),
            ("re.match('abc', \"{.} -> '%1%1' .\")", "ok 1:\"aa\""),
            ("re.compile('%s* {%a} => check', { check = function(s, i, c) return i, c:upper() end }):match('  x')", "ok 1:\"X\""),
            ("re.compile('({ \\'x\\' } { \\'y\\' }) -> cat', { cat = function(a, b) return a .. b end }):match('xyz')", "ok 1:\"xy\""),
            ("re.match('[==[ text ]==]', \"'[' {:eq: '='* :} '[' {(!(']' =eq ']') .)*} ']' =eq ']'\")", "ok 1:\" text \""),
            ("re.match('ab', '[a-c]+ !.')", "ok 1:3"),
            ("re.match('aabe', \"('aa' 'bc'? / 'aab') 'e'\")", "ok 1:nil"),
            ("re.match('aabce', \"('aa' 'bc'? / 'aab') 'e'\")", "ok 1:6"),
        ];
        foreach (var (expression, expected) in cases)
        {
            Assert.Equal((expression, expected), (expression, _lua.Eval(expression)));
        }
    }

    [InstalledReModuleFact]
    public void SyntaxErrorsAreReported() =>
        Assert.StartsWith("error pattern error near", _lua.Eval("re.compile('{ %a+ ')"));
}
