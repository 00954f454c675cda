using System.Collections;
using System.Reflection;
using Marlow.Lua.Binding;
using Marlow.Lua.Runtime;

namespace Marlow.Tools.Api;

/// <summary>
/// The Lua language server's name for what scripts get or pass where the host has a type: numbers,
/// strings, booleans, byte arrays as strings, exported types as their class ("Host.Vector3"), delegates as
/// functions, arrays and lists as arrays, maps as tables, anything else as any (an opaque handle).
/// </summary>
internal sealed class LuaTypeNames(HostExports exports)
{
    private static readonly HashSet<string> Keywords =
    [
        "and", "break", "do", "else", "elseif", "end", "false", "for", "function", "goto", "if", "in",
        "local", "nil", "not", "or", "repeat", "return", "then", "true", "until", "while",
    ];

    /// <summary>The class name of an exported type: "Host." and its place under Host.</summary>
    public string ClassName(Type type) => "Host." + exports.PathOf(type);

    public string Of(Type type)
    {
        if (type.IsByRef)
        {
            type = type.GetElementType()!;
        }

        if (Nullable.GetUnderlyingType(type) is { } inner)
        {
            return Of(inner) + "?";
        }

        if (exports.IsExported(type))
        {
            return ClassName(type);
        }

        switch (Type.GetTypeCode(type))
        {
            case TypeCode.Boolean:
                return "boolean";
            case TypeCode.SByte or TypeCode.Byte or TypeCode.Int16 or TypeCode.UInt16 or TypeCode.Int32 or TypeCode.UInt32 or TypeCode.Int64 or TypeCode.UInt64:
                return "integer";
            case TypeCode.Single or TypeCode.Double or TypeCode.Decimal:
                return "number";
            case TypeCode.String or TypeCode.Char:
                return "string";
        }

        if (type == typeof(void))
        {
            return "nil";
        }

        if (type == typeof(byte[]))
        {
            return "string";
        }

        if (type == typeof(object))
        {
            return "any";
        }

        if (type == typeof(LuaFunctionRef) || typeof(Delegate) == type || typeof(MulticastDelegate) == type)
        {
            return "function";
        }

        if (type == typeof(LuaTableRef))
        {
            return "table";
        }

        if (type == typeof(Type))
        {
            return "table";
        }

        if (typeof(Delegate).IsAssignableFrom(type) && type.GetMethod("Invoke") is { } invoke)
        {
            return Function(invoke);
        }

        if (type.IsArray)
        {
            return Element(type.GetElementType()!) + "[]";
        }

        if (MapTypes(type) is { } map)
        {
            return $"table<{Of(map.Key)}, {Of(map.Value)}>";
        }

        if (SequenceElement(type) is { } element)
        {
            return Element(element) + "[]";
        }

        // Values of a type off the list look like their nearest exported base class or interface.
        for (var b = type.BaseType; b != null && b != typeof(object); b = b.BaseType)
        {
            if (exports.IsExported(b))
            {
                return ClassName(b);
            }
        }

        return type.GetInterfaces().FirstOrDefault(exports.IsExported) is { } face ? ClassName(face) : "any";
    }

    /// <summary>A function type, "fun(a: integer, b: string): boolean".</summary>
    public string Function(MethodInfo invoke)
    {
        var parameters = string.Join(", ", invoke.GetParameters().Select(p => $"{Identifier(p.Name ?? "arg")}: {Of(p.ParameterType)}"));
        return invoke.ReturnType == typeof(void) ? $"fun({parameters})" : $"fun({parameters}): {Of(invoke.ReturnType)}";
    }

    /// <summary>A parameter name that is a Lua name (a keyword gets a trailing "_").</summary>
    public static string Identifier(string name) => Keywords.Contains(name) ? name + "_" : name;

    /// <summary>Whether scripts can write the name after a dot.</summary>
    public static bool IsLuaName(string name) =>
        name.Length > 0 && (char.IsAsciiLetter(name[0]) || name[0] == '_') && name.All(c => char.IsAsciiLetterOrDigit(c) || c == '_') && !Keywords.Contains(name);

    private string Element(Type type)
    {
        var name = Of(type);
        return name.StartsWith("fun(", StringComparison.Ordinal) || name.EndsWith('?') ? $"({name})" : name;
    }

    private static (Type Key, Type Value)? MapTypes(Type type)
    {
        foreach (var face in type.GetInterfaces().Append(type))
        {
            if (face.IsGenericType && face.GetGenericTypeDefinition() is var d && (d == typeof(IDictionary<,>) || d == typeof(IReadOnlyDictionary<,>)))
            {
                var args = face.GetGenericArguments();
                return (args[0], args[1]);
            }
        }

        return null;
    }

    private static Type? SequenceElement(Type type)
    {
        if (type == typeof(string) || !typeof(IEnumerable).IsAssignableFrom(type))
        {
            return null;
        }

        return type.GetInterfaces().Append(type)
            .FirstOrDefault(i => i.IsGenericType && i.GetGenericTypeDefinition() == typeof(IEnumerable<>))?.GetGenericArguments()[0];
    }
}
