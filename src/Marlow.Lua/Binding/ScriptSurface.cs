using System.Reflection;

namespace Marlow.Lua.Binding;

/// <summary>How scripts reach a member of an exported type.</summary>
public enum ScriptMemberKind
{
    /// <summary>Calling the class table: <c>Host.Vector3(1, 2, 3)</c>.</summary>
    Constructor,

    /// <summary><c>obj:Method(...)</c>.</summary>
    Method,

    /// <summary><c>Host.Type.Method(...)</c>.</summary>
    StaticMethod,

    /// <summary>A field or property of an instance: <c>obj.name</c>.</summary>
    Field,

    /// <summary>A static field or property: <c>Host.Type.name</c>.</summary>
    StaticField,

    /// <summary>A constant or enum member on the class table.</summary>
    Constant,

    /// <summary><c>obj.onClick:Add(fn)</c>.</summary>
    Event,

    /// <summary><c>Host.Type.onChanged:Add(fn)</c>.</summary>
    StaticEvent,

    /// <summary><c>obj[key]</c>.</summary>
    Indexer,

    /// <summary>An arithmetic or comparison operator; the name is its metamethod (<c>__add</c>).</summary>
    Operator,
}

/// <summary>One member as scripts see it: the name they write, how they reach it, and the host members behind it.</summary>
/// <param name="Sources">The overloads, the property or field, or the event; empty for what the binding itself adds (collection access).</param>
/// <param name="Value">A constant's value as scripts get it (enum members as integers).</param>
public sealed record ScriptMember(string Name, ScriptMemberKind Kind, IReadOnlyList<MemberInfo> Sources, bool Readable = true, bool Writable = false, object? Value = null);

/// <summary>One exported type as scripts see it.</summary>
/// <param name="Path">Its place under <c>Host</c>: "Vector3", or "Outer.Inner" for a nested type.</param>
/// <param name="Base">The nearest base class that is exported too, whose members it shares.</param>
/// <param name="ElementType">For arrays and lists, what <c>obj[i]</c> (from 1) gives.</param>
public sealed record ScriptType(Type Type, string Path, Type? Base, IReadOnlyList<ScriptMember> Members, Type? ElementType = null);

/// <summary>The surface an export list gives scripts, read from the bindings themselves so that it cannot drift from them.</summary>
internal static class ScriptSurface
{
    public static ScriptType Describe(HostExports exports, Type type, string path)
    {
        var binding = exports.BindingFor(type);
        var members = new List<ScriptMember>();
        if (binding.Constructor is { } constructor)
        {
            members.Add(new ScriptMember(binding.Name, ScriptMemberKind.Constructor, constructor.Sources));
        }

        foreach (var (name, function) in binding.StaticMethods)
        {
            members.Add(new ScriptMember(name, ScriptMemberKind.StaticMethod, function.Sources));
        }

        foreach (var (name, function) in binding.Methods)
        {
            members.Add(new ScriptMember(name, ScriptMemberKind.Method, function.Sources));
        }

        AddFields(members, binding.StaticGetters, binding.StaticSetters, ScriptMemberKind.StaticField, ScriptMemberKind.StaticEvent);
        AddFields(members, binding.Getters, binding.Setters, ScriptMemberKind.Field, ScriptMemberKind.Event);
        foreach (var (name, value) in binding.Constants)
        {
            members.Add(new ScriptMember(name, ScriptMemberKind.Constant, [], Value: value));
        }

        Type? element = null;
        if (binding.IndexGet is { } indexer)
        {
            members.Add(new ScriptMember("[]", ScriptMemberKind.Indexer, indexer.Sources, Writable: binding.IndexSet != null));
            if (indexer.Sources.Count == 0)
            {
                element = type.IsArray ? type.GetElementType() : ListElement(type);
            }
        }

        foreach (var (name, function) in binding.Metamethods.Where(m => m.Value.Sources.Count > 0))
        {
            members.Add(new ScriptMember(name, ScriptMemberKind.Operator, function.Sources));
        }

        var baseType = type.BaseType;
        while (baseType != null && !exports.IsExported(baseType))
        {
            baseType = baseType.BaseType;
        }

        return new ScriptType(type, path, baseType, members, element);
    }

    private static void AddFields(List<ScriptMember> members, Dictionary<string, HostFunction> getters, Dictionary<string, HostFunction> setters, ScriptMemberKind field, ScriptMemberKind @event)
    {
        foreach (var (name, getter) in getters)
        {
            if (getter.Sources is [EventInfo])
            {
                members.Add(new ScriptMember(name, @event, getter.Sources));
                continue;
            }

            members.Add(new ScriptMember(name, field, getter.Sources, Writable: setters.ContainsKey(name)));
        }

        foreach (var (name, setter) in setters.Where(s => !getters.ContainsKey(s.Key)))
        {
            members.Add(new ScriptMember(name, field, setter.Sources, Readable: false, Writable: true));
        }
    }

    private static Type? ListElement(Type type) =>
        type.GetInterfaces().Append(type)
            .FirstOrDefault(i => i.IsGenericType && i.GetGenericTypeDefinition() == typeof(IList<>))?.GetGenericArguments()[0];
}
