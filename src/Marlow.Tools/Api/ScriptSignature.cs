using System.Reflection;
using Marlow.Lua.Binding;

namespace Marlow.Tools.Api;

/// <summary>One parameter as a script passes it.</summary>
internal sealed record ScriptParameter(string Name, string Type, bool Optional, bool Rest);

/// <summary>
/// How a script calls one host method or constructor: its parameters in order (out parameters are not
/// passed; a params array takes the remaining arguments) and what comes back (the result, then each out
/// and ref value).
/// </summary>
internal sealed record ScriptSignature(IReadOnlyList<ScriptParameter> Parameters, IReadOnlyList<string> Returns)
{
    public static ScriptSignature Of(MethodBase method, LuaTypeNames names)
    {
        var parameters = new List<ScriptParameter>();
        var returns = new List<string>();
        if (method is MethodInfo { ReturnType: var result } && result != typeof(void))
        {
            returns.Add(names.Of(result));
        }
        else if (method is ConstructorInfo constructor)
        {
            returns.Add(names.Of(constructor.DeclaringType!));
        }

        foreach (var p in method.GetParameters())
        {
            if (p.IsOut)
            {
                returns.Add(names.Of(p.ParameterType));
                continue;
            }

            if (p.ParameterType.IsByRef)
            {
                returns.Add(names.Of(p.ParameterType));
            }

            var rest = p.IsDefined(typeof(ParamArrayAttribute));
            var type = rest ? names.Of(p.ParameterType.GetElementType()!) : names.Of(p.ParameterType);
            parameters.Add(new ScriptParameter(LuaTypeNames.Identifier(p.Name ?? $"arg{p.Position + 1}"), type, p.IsOptional, rest));
        }

        return new ScriptSignature(parameters, returns);
    }

    /// <summary>"(a: number, b?: string, ...: integer)".</summary>
    public string ParameterList(string? self = null)
    {
        var items = Parameters.Select(p => p.Rest ? $"...: {p.Type}" : $"{p.Name}{(p.Optional ? "?" : "")}: {p.Type}");
        return "(" + string.Join(", ", self == null ? items : items.Prepend($"self: {self}")) + ")";
    }

    /// <summary>The function type LuaLS reads for an overload, "fun(self: X, a: number): string".</summary>
    public string FunctionType(string? self = null) =>
        "fun" + ParameterList(self) + (Returns.Count == 0 ? "" : ": " + string.Join(", ", Returns));

    /// <summary>The parameter names for a function definition, "a, b, ...".</summary>
    public string Names => string.Join(", ", Parameters.Select(p => p.Rest ? "..." : p.Name));
}
