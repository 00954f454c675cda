namespace Marlow.Lua.Binding;

/// <summary>The names host types have in scripts.</summary>
internal static class LuaNames
{
    /// <summary><c>Vector3</c>; generic types spell out their arguments: <c>List_Int32</c>.</summary>
    public static string Of(Type type)
    {
        if (!type.IsGenericType)
        {
            return type.Name;
        }

        var name = type.Name[..type.Name.IndexOf('`', StringComparison.Ordinal)];
        return name + "_" + string.Join("_", type.GetGenericArguments().Select(Of));
    }
}
