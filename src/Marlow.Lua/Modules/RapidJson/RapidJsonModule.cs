using Marlow.Lua.Modules.Shared;
using KeraLua;
using Marlow.Lua.Interop;
using LuaState = KeraLua.Lua;

namespace Marlow.Lua.Modules.RapidJson;

/// <summary>
/// The built-in "rapidjson" module: <c>encode</c>, <c>decode</c>, <c>load</c>, <c>dump</c>, <c>null</c>,
/// <c>object</c>, <c>array</c>, <c>isobject</c>, <c>isarray</c>. Decode failures and values that cannot be
/// encoded come back as <c>nil</c> plus a message; wrong argument types raise errors.
/// </summary>
public static class RapidJsonModule
{
    /// <summary>The module name scripts pass to <c>require</c>.</summary>
    public const string Name = "rapidjson";

    /// <summary>Deepest nesting of arrays and objects accepted by decode and produced by encode.</summary>
    public const int MaxDepth = 1000;

    /// <summary>Puts the module's loader into <c>package.preload</c> so <c>require "rapidjson"</c> opens it.</summary>
    public static void Register(LuaState lua)
    {
        LuaBoundary.Install(lua);
        PreloadTable.Push(lua);
        LuaBoundary.PushFunction(lua, static l =>
        {
            Open(l);
            return 1;
        });
        lua.SetField(-2, Name);
        lua.Pop(1);
    }

    /// <summary>Builds a fresh module table for this state and leaves it on the stack.</summary>
    public static void Open(LuaState lua)
    {
        LuaBoundary.Install(lua);
        var state = new JsonModuleState(lua);

        lua.CreateTable(0, 12);
        var module = lua.GetTop();
        Add(lua, module, "encode", state.Encode);
        Add(lua, module, "decode", state.Decode);
        Add(lua, module, "load", state.Load);
        Add(lua, module, "dump", state.Dump);
        Add(lua, module, "object", state.Object);
        Add(lua, module, "array", state.Array);
        Add(lua, module, "isobject", state.IsObject);
        Add(lua, module, "isarray", state.IsArray);
        state.PushNull(lua);
        lua.SetField(module, "null");
        lua.PushString(Name);
        lua.SetField(module, "_NAME");
        lua.PushString("scm");
        lua.SetField(module, "_VERSION");
    }

    private static void Add(LuaState lua, int module, string name, Func<LuaState, int> body)
    {
        LuaBoundary.PushFunction(lua, body);
        lua.SetField(module, name);
    }
}
