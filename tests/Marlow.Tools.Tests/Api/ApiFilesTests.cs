using System.Text;
using System.Text.RegularExpressions;
using Marlow.Lua.Binding;
using Marlow.Lua.Runtime;
using Marlow.Shell.LuaBridge;
using Marlow.Tools.Api;

namespace Marlow.Tools.Tests.Api;

public sealed class ApiFilesTests
{
    private static readonly HostExports Exports = ExampleGenConfig.CreateExports();
    private static readonly IReadOnlyDictionary<string, string> Files = ApiFiles.Build(Exports);
    private static readonly string Host = Files["lua/host.lua"];
    private static readonly Dictionary<string, string> Blocks = SplitIntoBlocks(Host);

    [Fact]
    public void EveryMemberScriptsReachIsAnnotatedInItsClassOrAnAncestor()
    {
        var surface = Exports.Describe();
        var byType = surface.ToDictionary(t => t.Type);
        var missing = new List<string>();
        foreach (var type in surface)
        {
            foreach (var member in type.Members.Where(m => HostAnnotations.Reachable(type, m)))
            {
                var found = false;
                for (ScriptType? t = type; t != null && !found; t = t.Base != null && byType.TryGetValue(t.Base, out var b) ? b : null)
                {
                    found = Blocks.TryGetValue("Host." + t.Path, out var block) && Annotates(block, "Host." + t.Path, type.Type.IsEnum, member);
                }

                if (!found)
                {
                    missing.Add($"Host.{type.Path} {member.Kind} {member.Name}");
                }
            }
        }

        Assert.Empty(missing);
    }

    [Theory]
    [InlineData("Host.Vector3", "---@field x number")]
    [InlineData("Host.Vector3", "---@field magnitude number read-only")]
    [InlineData("Host.Vector3", "---@field zero Host.Vector3 static: on the class table; read-only")]
    [InlineData("Host.Vector3", "function Host.Vector3:Set(")]
    [InlineData("Host.Vector3", "function Host.Vector3.Dot(a, b) end")]
    [InlineData("Host.Vector3", "---@operator add(Host.Vector3): Host.Vector3")]
    [InlineData("Host.Color", "---@field r number")]
    [InlineData("Host.Rect", "---@field width number")]
    [InlineData("Host.Quaternion", "function Host.Quaternion.Euler(")]
    [InlineData("Host.GameEvent", "function Host.GameEvent.SendEvent(")]
    [InlineData("Host.Main_LoadingUI", "function Host.Main_LoadingUI:CtrLoadingObjActive(active) end")]
    [InlineData("Host.Transform", "---@field LocalPosition Host.Vector3")]
    [InlineData("Host.Image", "---@class Host.Image : Host.Graphic")]
    [InlineData("Host.Button", "---@field OnClick Host.UIEvent read-only")]
    [InlineData("Host.TouchPhase", "---@enum Host.TouchPhase")]
    [InlineData("Host.List_Int32", "---@field [integer] integer")]
    public void ScriptNamesAreTheOnesScriptsWrite(string type, string line)
    {
        Assert.Contains(line, Blocks[type], StringComparison.Ordinal);
    }

    [Fact]
    public void BlackListedAndNarrowedMembersAreAbsent()
    {
        Assert.DoesNotContain("EncryptKey", Blocks["Host.AppConfig"], StringComparison.Ordinal);
        Assert.DoesNotContain("UseClock", Blocks["Host.Time"], StringComparison.Ordinal);
        Assert.Contains("Decrypt2", Blocks["Host.XXTEA"], StringComparison.Ordinal);
        Assert.DoesNotContain("Encrypt(", Blocks["Host.XXTEA"], StringComparison.Ordinal);
    }

    [Fact]
    public void EveryAnnotationFileCompilesAndRunsAsLua()
    {
        using var syntax = new LuaSyntax();
        foreach (var (path, text) in Files.Where(f => f.Key.EndsWith(".lua", StringComparison.Ordinal)))
        {
            Assert.True(syntax.Check(Encoding.UTF8.GetBytes(text)) is null, $"{path}: {syntax.Check(Encoding.UTF8.GetBytes(text))}");
            using var lua = new LuaEnvironment();
            lua.DoString(text, path);
        }
    }

    [Fact]
    public void TheReferenceHasEveryTypeAndEveryBuiltInModule()
    {
        var reference = Files["reference.md"];
        foreach (var type in Exports.Describe())
        {
            Assert.Contains($"### Host.{type.Path}\n", reference.ReplaceLineEndings("\n"), StringComparison.Ordinal);
        }

        foreach (var module in new[] { "lpeg", "rapidjson", "pb", "pb.slice", "pb.buffer", "pb.conv", "pb.io", "pb.unsafe" })
        {
            Assert.Contains($"### require('{module}')", reference, StringComparison.Ordinal);
        }

        Assert.Contains("| `obj:Set(x: number, y: number, z: number)` | method |", reference, StringComparison.Ordinal);
        Assert.Contains("| `lpeg.match(pattern, subject, init, ...)` |", reference, StringComparison.Ordinal);
    }

    [Fact]
    public void TheComponentReferenceNamesEachFieldAndTheFormOfItsValue()
    {
        var components = Files["components.md"];

        Assert.Contains("`\"type\": \"Marlow.Shell.LuaBridge.LuaComponent\"`", components, StringComparison.Ordinal);
        Assert.Contains("| `m_LuaScriptFile` | string |", components, StringComparison.Ordinal);
        Assert.Contains("| `sprite` | {\"asset\": \"path\"} of a Sprite, or {\"atlas\": \"name\", \"sprite\": \"name\"} |", components, StringComparison.Ordinal);
        Assert.Contains("| `renderMode` | one of \"ScreenSpaceOverlay\", \"ScreenSpaceCamera\", \"WorldSpace\", or a number |", components, StringComparison.Ordinal);
        Assert.DoesNotContain("Marlow.Player", components, StringComparison.Ordinal);
    }

    [Fact]
    public void TheComponentReferenceOfTheDocsIsTheOneTheReaderGivesNow()
    {
        var committed = Marlow.TestSupport.RepositoryFiles.Path("docs", "reference", ApiFiles.ComponentsFile);

        Assert.True(
            File.ReadAllText(committed).ReplaceLineEndings("\n") == Files[ApiFiles.ComponentsFile].ReplaceLineEndings("\n"),
            $"{committed} is out of date with the component types: write it again with \"marlow api --out DIR\" and copy DIR/{ApiFiles.ComponentsFile} over it");
    }

    private static bool Annotates(string block, string owner, bool isEnum, ScriptMember member)
    {
        var name = member.Name;
        var quoted = HostAnnotations.Literal(name);
        return member.Kind switch
        {
            ScriptMemberKind.Method => block.Contains($"function {owner}:{name}(", StringComparison.Ordinal) || block.Contains($"{owner}[{quoted}] = function(self", StringComparison.Ordinal),
            ScriptMemberKind.StaticMethod => block.Contains($"function {owner}.{name}(", StringComparison.Ordinal) || block.Contains($"{owner}[{quoted}] = function(", StringComparison.Ordinal),
            ScriptMemberKind.Constant when isEnum => Regex.IsMatch(block, $@"^    (?:{Regex.Escape(name)}|\[{Regex.Escape(quoted)}\]) = ", RegexOptions.Multiline),
            ScriptMemberKind.Field or ScriptMemberKind.StaticField or ScriptMemberKind.Event or ScriptMemberKind.StaticEvent or ScriptMemberKind.Constant =>
                block.Contains($"---@field {name} ", StringComparison.Ordinal) || block.Contains($"---@field [{quoted}] ", StringComparison.Ordinal),
            ScriptMemberKind.Constructor => block.Contains("---@overload fun(", StringComparison.Ordinal),
            ScriptMemberKind.Indexer => block.Contains("---@field [", StringComparison.Ordinal),
            ScriptMemberKind.Operator => name is "__eq" or "__lt" or "__le"
                ? block.Contains("---Compares with ", StringComparison.Ordinal)
                : block.Contains("---@operator ", StringComparison.Ordinal) || !OperatorTakesTheTypeFirst(member),
            _ => false,
        };
    }

    // "2 * v" has the number first, which the annotation language cannot say; such an overload alone is not written.
    private static bool OperatorTakesTheTypeFirst(ScriptMember member) =>
        member.Name == "__unm" || member.Sources.OfType<System.Reflection.MethodInfo>().Any(m => m.GetParameters()[0].ParameterType == m.DeclaringType);

    // Each type's annotations begin with the line naming its C# type; the block is named by its class or enum.
    private static Dictionary<string, string> SplitIntoBlocks(string text)
    {
        var blocks = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var block in Regex.Split(text.ReplaceLineEndings("\n"), @"^(?=---C# )", RegexOptions.Multiline))
        {
            var name = Regex.Match(block, @"^---@(?:class|enum) ([\w.]+)", RegexOptions.Multiline);
            if (name.Success && block.StartsWith("---C# ", StringComparison.Ordinal))
            {
                blocks[name.Groups[1].Value] = block;
            }
        }

        return blocks;
    }
}
