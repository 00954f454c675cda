using System.Reflection;

namespace Marlow.Lua.Binding;

/// <summary>
/// Members kept from scripts. Each entry is a type name, a member name and, to exclude only one overload,
/// its parameter type names (each compared with the type's name or full name).
/// </summary>
public sealed class BlackList
{
    private readonly List<string[]> _entries = [];

    public static BlackList Empty { get; } = new();

    public void Add(IReadOnlyList<string> entry)
    {
        if (entry.Count < 2)
        {
            throw new ArgumentException("a black-list entry names a type and a member", nameof(entry));
        }

        _entries.Add([.. entry]);
    }

    public bool Excludes(Type type, MemberInfo member)
    {
        foreach (var entry in _entries)
        {
            if (!NameMatches(entry[0], type) || entry[1] != member.Name)
            {
                continue;
            }

            if (entry.Length == 2)
            {
                return true;
            }

            if (member is MethodBase method)
            {
                var parameters = method.GetParameters();
                if (parameters.Length == entry.Length - 2 &&
                    parameters.Select((p, k) => NameMatches(entry[k + 2], p.ParameterType)).All(match => match))
                {
                    return true;
                }
            }
        }

        return false;
    }

    private static bool NameMatches(string name, Type type) =>
        name == type.Name || name == type.FullName || name == LuaNames.Of(type);
}
