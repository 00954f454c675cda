using System.Text.RegularExpressions;
using Marlow.Lua.Modules;
using Marlow.Lua.Modules.Lpeg;
using Marlow.Lua.Modules.Protobuf;
using Marlow.Lua.Modules.RapidJson;
using Marlow.Lua.Runtime;

namespace Marlow.Lua.Tests;

public sealed class ModuleAnnotationTests
{
    public static TheoryData<string> Modules => ["lpeg", "rapidjson", "pb", "pb.slice", "pb.buffer", "pb.conv", "pb.io", "pb.unsafe"];

    [Theory]
    [MemberData(nameof(Modules))]
    public void EveryEntryOfTheModulesTableIsAnnotated(string module)
    {
        var annotations = Assert.Single(BuiltInAnnotations.All, a => a.Module == module);
        using var lua = new LuaEnvironment();
        LpegModule.Register(lua.State);
        ProtobufModule.Register(lua.State);
        RapidJsonModule.Register(lua.State);

        var entries = (string)lua.DoString($$"""
            local keys = {}
            for k, v in pairs(require('{{module}}')) do keys[#keys + 1] = k .. '=' .. type(v) end
            table.sort(keys)
            return table.concat(keys, ' ')
            """)[0]!;

        // The annotation file ends by returning the module's table, as the module does.
        var table = Regex.Match(annotations.Text, @"^return (\w+)\s*$", RegexOptions.Multiline | RegexOptions.RightToLeft).Groups[1].Value;
        Assert.NotEqual("", table);
        var missing = entries.Split(' ')
            .Select(e => e.Split('='))
            .Where(e => !annotations.Text.Contains(e[1] == "function" ? $"function {table}.{e[0]}(" : $"{table}.{e[0]} =", StringComparison.Ordinal))
            .Select(e => e[0])
            .ToList();
        Assert.Empty(missing);
    }

    [Fact]
    public void TheAnnotationFilesRunAsLua()
    {
        using var syntax = new LuaSyntax();
        foreach (var annotations in BuiltInAnnotations.All)
        {
            Assert.Null(syntax.Check(System.Text.Encoding.UTF8.GetBytes(annotations.Text)));
            using var lua = new LuaEnvironment();
            lua.DoString(annotations.Text, annotations.FileName);
        }
    }
}
