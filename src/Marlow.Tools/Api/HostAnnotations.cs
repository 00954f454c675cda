using System.Globalization;
using System.Reflection;
using System.Text;
using Marlow.Lua.Binding;

namespace Marlow.Tools.Api;

/// <summary>
/// Writes the Lua language server's annotations ("meta" file) of everything scripts reach under the global
/// <c>Host</c>: one class per exported type with its fields, events, indexer, operators and constructor
/// overloads, a function per method (further overloads as <c>---@overload</c>), enums as <c>---@enum</c>
/// tables. A type derived from another exported type names it as its parent and lists only what it adds.
/// </summary>
internal sealed class HostAnnotations(HostExports exports, IReadOnlyList<ScriptType> surface)
{
    /// <summary>The metamethods the annotation language has operators for, by their names there.</summary>
    private static readonly Dictionary<string, string> Operators = new()
    {
        ["__add"] = "add",
        ["__sub"] = "sub",
        ["__mul"] = "mul",
        ["__div"] = "div",
        ["__mod"] = "mod",
        ["__unm"] = "unm",
    };

    private readonly LuaTypeNames _names = new(exports);
    private readonly Dictionary<Type, ScriptType> _byType = surface.ToDictionary(t => t.Type);

    public string Write()
    {
        var text = new StringBuilder();
        text.AppendLine("---@meta");
        text.AppendLine("-- Editor annotations of what scripts reach under the global Host: every type of the export list, by the");
        text.AppendLine("-- names scripts write. Made by \"marlow api\" from the player's own bindings; write it again, do not edit.");
        text.AppendLine();
        text.AppendLine("---An event of a host object or class: Lua functions added as handlers are called with its arguments.");
        text.AppendLine("---@class HostEvent");
        text.AppendLine("local HostEvent = {}");
        text.AppendLine();
        text.AppendLine("---@param handler function");
        text.AppendLine("function HostEvent:Add(handler) end");
        text.AppendLine();
        text.AppendLine("---@param handler function");
        text.AppendLine("function HostEvent:Remove(handler) end");
        text.AppendLine();
        text.AppendLine("---The host types scripts may use, by name: `Host.Vector3(1, 2, 3)`, `Host.GameEvent.SendEvent(7000, {15})`.");
        text.AppendLine("---@class Host");
        text.AppendLine("Host = {}");

        // A nested type's table lives in its declaring type's, so declaring types come first.
        foreach (var type in surface.OrderBy(t => t.Path.Count(c => c == '.')))
        {
            text.AppendLine();
            if (type.Type.IsEnum)
            {
                WriteEnum(text, type);
            }
            else
            {
                WriteClass(text, type);
            }
        }

        return text.ToString();
    }

    /// <summary>The members a type shows itself: those its exported ancestors do not already have.</summary>
    public IEnumerable<ScriptMember> OwnMembers(ScriptType type)
    {
        var inherited = new HashSet<string>(StringComparer.Ordinal);
        for (var b = type.Base; b != null && _byType.TryGetValue(b, out var parent); b = parent.Base)
        {
            inherited.UnionWith(parent.Members.Where(m => m.Kind != ScriptMemberKind.Constructor).Select(Key));
        }

        return type.Members.Where(m => !inherited.Contains(Key(m)));
    }

    /// <summary>
    /// Whether scripts can reach the member: enum values reach them as integers and a static class has no
    /// instances, so of those only the class table's members apply.
    /// </summary>
    public static bool Reachable(ScriptType type, ScriptMember member) =>
        !(type.Type.IsEnum || (type.Type.IsAbstract && type.Type.IsSealed)) ||
        member.Kind is ScriptMemberKind.Constant or ScriptMemberKind.StaticMethod or ScriptMemberKind.StaticField or ScriptMemberKind.StaticEvent;

    private static string Key(ScriptMember m) => $"{(m.Kind is ScriptMemberKind.StaticMethod or ScriptMemberKind.StaticField or ScriptMemberKind.StaticEvent or ScriptMemberKind.Constant ? "static" : "instance")}|{m.Name}";

    private void WriteEnum(StringBuilder text, ScriptType type)
    {
        var name = _names.ClassName(type.Type);
        text.AppendLine($"---C# {type.Type.FullName}, an enumeration: its members are integers.");
        text.AppendLine($"---@enum {name}");
        text.AppendLine($"{name} = {{");
        foreach (var constant in type.Members.Where(m => m.Kind == ScriptMemberKind.Constant))
        {
            text.AppendLine($"    {TableKey(constant.Name)} = {Literal(constant.Value)},");
        }

        text.AppendLine("}");
        foreach (var member in type.Members.Where(m => Reachable(type, m) && m.Kind == ScriptMemberKind.StaticMethod))
        {
            WriteFunction(text, name, member, isStatic: true);
        }
    }

    private void WriteClass(StringBuilder text, ScriptType type)
    {
        var name = _names.ClassName(type.Type);
        var own = OwnMembers(type).Where(m => Reachable(type, m)).ToList();
        var kind = type.Type.IsValueType ? "a value type (copied in and out)" : type.Type.IsInterface ? "an interface" : type.Type.IsAbstract && type.Type.IsSealed ? "a static class" : "a class";
        text.AppendLine($"---C# {type.Type.FullName}, {kind}.");
        var comparisons = own.Where(m => m.Kind == ScriptMemberKind.Operator && m.Name is "__eq" or "__lt" or "__le").Select(m => m.Name switch { "__eq" => "==", "__lt" => "<", _ => "<=" }).ToList();
        if (comparisons.Count > 0)
        {
            text.AppendLine($"---Compares with {string.Join(", ", comparisons)}.");
        }

        text.AppendLine(type.Base != null && _byType.ContainsKey(type.Base) ? $"---@class {name} : {_names.ClassName(type.Base)}" : $"---@class {name}");
        foreach (var member in own.Where(m => m.Kind is ScriptMemberKind.Field or ScriptMemberKind.StaticField or ScriptMemberKind.Event or ScriptMemberKind.StaticEvent or ScriptMemberKind.Constant))
        {
            text.AppendLine($"---@field {FieldKey(member.Name)} {FieldType(member)}{FieldNote(member)}");
        }

        foreach (var member in own.Where(m => m.Kind == ScriptMemberKind.Indexer))
        {
            var (key, value) = IndexerTypes(type, member);
            text.AppendLine($"---@field [{key}] {value}");
        }

        foreach (var member in own.Where(m => m.Kind == ScriptMemberKind.Operator && Operators.ContainsKey(m.Name)))
        {
            foreach (var method in member.Sources.OfType<MethodInfo>())
            {
                var parameters = method.GetParameters();
                if (member.Name == "__unm")
                {
                    text.AppendLine($"---@operator unm: {_names.Of(method.ReturnType)}");
                }
                else if (parameters.Length == 2 && parameters[0].ParameterType == type.Type)
                {
                    text.AppendLine($"---@operator {Operators[member.Name]}({_names.Of(parameters[1].ParameterType)}): {_names.Of(method.ReturnType)}");
                }
            }
        }

        var constructor = type.Members.FirstOrDefault(m => m.Kind == ScriptMemberKind.Constructor);
        var constructors = constructor == null ? [] : ConstructorSignatures(type, constructor);
        foreach (var signature in constructors)
        {
            text.AppendLine($"---@overload {signature.FunctionType()}");
        }

        text.AppendLine($"{name} = {{}}");
        if (constructor != null && !type.Members.Any(m => m.Name == "New" && m.Kind != ScriptMemberKind.Constructor))
        {
            // The class table's New does what calling it does.
            WriteOverloads(text, name, "New", constructors, isStatic: true);
        }

        foreach (var member in own.Where(m => m.Kind is ScriptMemberKind.StaticMethod or ScriptMemberKind.Method))
        {
            WriteFunction(text, name, member, member.Kind == ScriptMemberKind.StaticMethod);
        }
    }

    private List<ScriptSignature> ConstructorSignatures(ScriptType type, ScriptMember constructor)
    {
        var signatures = constructor.Sources.OfType<MethodBase>().Select(m => ScriptSignature.Of(m, _names)).ToList();

        // A value type can always be made without arguments.
        if (type.Type.IsValueType && signatures.All(s => s.Parameters.Count > 0))
        {
            signatures.Insert(0, new ScriptSignature([], [_names.ClassName(type.Type)]));
        }

        return signatures;
    }

    private void WriteFunction(StringBuilder text, string owner, ScriptMember member, bool isStatic) =>
        WriteOverloads(text, owner, member.Name, member.Sources.OfType<MethodBase>().Select(m => ScriptSignature.Of(m, _names)).ToList(), isStatic);

    private void WriteOverloads(StringBuilder text, string owner, string name, List<ScriptSignature> overloads, bool isStatic)
    {
        if (overloads.Count == 0)
        {
            overloads.Add(new ScriptSignature([], []));
        }

        var first = overloads.OrderBy(o => o.Parameters.Count).First();
        text.AppendLine();
        foreach (var parameter in first.Parameters)
        {
            text.AppendLine(parameter.Rest ? $"---@param ... {parameter.Type}" : $"---@param {parameter.Name}{(parameter.Optional ? "?" : "")} {parameter.Type}");
        }

        foreach (var result in first.Returns)
        {
            text.AppendLine($"---@return {result}");
        }

        foreach (var other in overloads.Where(o => o != first))
        {
            text.AppendLine($"---@overload {other.FunctionType(isStatic ? null : owner)}");
        }

        if (LuaTypeNames.IsLuaName(name))
        {
            text.AppendLine(isStatic ? $"function {owner}.{name}({first.Names}) end" : $"function {owner}:{name}({first.Names}) end");
        }
        else
        {
            var names = isStatic ? first.Names : string.Join(", ", new[] { "self", first.Names }.Where(n => n.Length > 0));
            text.AppendLine($"{owner}[{Literal(name)}] = function({names}) end");
        }
    }

    private string FieldType(ScriptMember member) => member.Kind switch
    {
        ScriptMemberKind.Event or ScriptMemberKind.StaticEvent => "HostEvent",
        ScriptMemberKind.Constant => member.Value switch
        {
            string => "string",
            bool => "boolean",
            float or double or decimal => "number",
            null => "nil",
            _ => "integer",
        },
        _ => member.Sources.FirstOrDefault() switch
        {
            PropertyInfo p => _names.Of(p.PropertyType),
            FieldInfo f => _names.Of(f.FieldType),
            _ => "integer", // the length the binding adds to arrays and lists
        },
    };

    private string FieldNote(ScriptMember member)
    {
        var notes = new List<string>();
        if (member.Kind is ScriptMemberKind.StaticField or ScriptMemberKind.StaticEvent)
        {
            notes.Add("static: on the class table");
        }

        if (member.Kind == ScriptMemberKind.Constant)
        {
            notes.Add("constant " + Literal(member.Value));
        }
        else if (member.Kind is ScriptMemberKind.Field or ScriptMemberKind.StaticField && !member.Writable)
        {
            notes.Add("read-only");
        }
        else if (member.Kind is ScriptMemberKind.Field or ScriptMemberKind.StaticField && !member.Readable)
        {
            notes.Add("write-only");
        }

        if (member.Kind is ScriptMemberKind.Event or ScriptMemberKind.StaticEvent && member.Sources.FirstOrDefault() is EventInfo { EventHandlerType: { } handler } &&
            handler.GetMethod("Invoke") is { } invoke)
        {
            notes.Add("handlers: " + _names.Function(invoke));
        }

        return notes.Count == 0 ? "" : " " + string.Join("; ", notes);
    }

    private (string Key, string Value) IndexerTypes(ScriptType type, ScriptMember member)
    {
        if (member.Sources.FirstOrDefault() is PropertyInfo indexer && indexer.GetIndexParameters() is [var key])
        {
            return (_names.Of(key.ParameterType), _names.Of(indexer.PropertyType));
        }

        return ("integer", type.ElementType == null ? "any" : _names.Of(type.ElementType));
    }

    private static string FieldKey(string name) => LuaTypeNames.IsLuaName(name) ? name : $"[{Literal(name)}]";

    private static string TableKey(string name) => LuaTypeNames.IsLuaName(name) ? name : $"[{Literal(name)}]";

    internal static string Literal(object? value) => value switch
    {
        null => "nil",
        string s => "\"" + s.Replace("\\", "\\\\").Replace("\"", "\\\"").Replace("\n", "\\n").Replace("\r", "\\r") + "\"",
        bool b => b ? "true" : "false",
        char c => Literal(c.ToString()),
        float f => Number(f),
        double d => Number(d),
        IFormattable n => n.ToString(null, CultureInfo.InvariantCulture),
        _ => Literal(value.ToString()),
    };

    private static string Number(double d) =>
        double.IsNaN(d) ? "0/0" : double.IsPositiveInfinity(d) ? "math.huge" : double.IsNegativeInfinity(d) ? "-math.huge" : d.ToString("R", CultureInfo.InvariantCulture);
}
