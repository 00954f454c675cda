using Marlow.Lua.Runtime;

namespace Marlow.Shell.LuaBridge;

/// <summary>A script table with the functions GetPlayerId and GetName, called as methods (the table first).</summary>
public sealed class LuaUserData(LuaTableRef table) : IUserData
{
    public LuaTableRef Table { get; } = table;

    public object? GetPlayerId() => Call("GetPlayerId");

    public string? GetName() => Call("GetName")?.ToString();

    private object? Call(string name) =>
        Table[name] is LuaFunctionRef function
            ? function.Invoke(Table) is { Length: > 0 } results ? results[0] : null
            : throw new InvalidOperationException($"HostGetMyData has no function {name}");
}
