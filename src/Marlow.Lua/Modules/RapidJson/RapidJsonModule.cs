using Marlow.Lua.Modules.Shared;
using Marlow.Lua.Interop;
using LuaState = KeraLua.Lua;

namespace Marlow.Lua.Modules.RapidJson;

/// <summary>
/// The built-in "rapidjson" module: <c>encode</c>, <c>decode</c>, <c>load</c>, <c>dump</c>, <c>null</c>,
/// <c>object</c>, <c>array</c>, <c>isobject</c>, <c>isarray</c>, <c>Document</c>, <c>SchemaDocument</c> and
/// <c>SchemaValidator</c>. Text that is not JSON comes back as <c>nil</c> plus a message; values that
/// cannot be encoded, files that cannot be opened and wrong argument types raise errors.
/// </summary>
public static class RapidJsonModule
{
    /// <summary>The module name scripts pass to <c>require</c>.</summary>
    public const string Name = "rapidjson";

    /// <summary>
    /// Deepest nesting of arrays and objects any JSON value here may have: decoded, parsed into a document,
    /// or encoded (whatever <c>max_depth</c> asks for).
    /// </summary>
    public const int MaxDepth = 1000;

    private static readonly ModuleFunction Loader = ModuleTable.Loader(Open);

    /// <summary>Puts the module's loader into <c>package.preload</c> so <c>require "rapidjson"</c> opens it.</summary>
    public static void Register(LuaState lua)
    {
        ModuleTable.Preload(lua, Name, Loader);
    }

    /// <summary>Builds a fresh module table for this state and leaves it on the stack.</summary>
    public static void Open(LuaState lua)
    {
        LuaBoundary.Install(lua);
        var state = new JsonModuleState(lua);

        lua.CreateTable(0, 16);
        var module = lua.GetTop();
        ModuleTable.Add(lua, module, "encode", state.Encode);
        ModuleTable.Add(lua, module, "decode", state.Decode);
        ModuleTable.Add(lua, module, "load", state.Load);
        ModuleTable.Add(lua, module, "dump", state.Dump);
        ModuleTable.Add(lua, module, "object", state.Object);
        ModuleTable.Add(lua, module, "array", state.Array);
        ModuleTable.Add(lua, module, "isobject", state.IsObject);
        ModuleTable.Add(lua, module, "isarray", state.IsArray);
        JsonDocumentType.Register(lua, module, state);
        JsonSchemaTypesModule.Register(lua, module);
        JsonModuleState.PushNull(lua);
        lua.SetField(module, "null");
        lua.PushString(Name);
        lua.SetField(module, "_NAME");
        lua.PushString("scm");
        lua.SetField(module, "_VERSION");
    }
}
