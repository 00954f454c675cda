using Marlow.Lua.Modules.Shared;
using KeraLua;
using Marlow.Lua.Interop;
using Marlow.Lua.Modules.Protobuf.LowLevel;
using LuaState = KeraLua.Lua;

namespace Marlow.Lua.Modules.RapidJson;

/// <summary>The JSON value a <c>rapidjson.Document</c> holds (null until something is parsed or set).</summary>
internal sealed class JsonDocumentBox
{
    public JsonNode Root { get; set; } = JsonNode.Null();
}

/// <summary>
/// <c>rapidjson.Document([text | table])</c> and its methods: <c>parse</c>, <c>parseFile</c>, <c>get</c>,
/// <c>set</c>, <c>stringify</c> and <c>save</c>. The document keeps members in the order they were parsed
/// or added; <c>get</c> returns Lua values as <c>decode</c> does.
/// </summary>
internal static class JsonDocumentType
{
    public const string MetatableName = "rapidjson.Document";

    /// <summary>Creates the metatable (once per Lua state) and sets <c>Document</c> in the module table.</summary>
    public static void Register(LuaState lua, int module, JsonModuleState state)
    {
        if (lua.NewMetaTable(MetatableName))
        {
            var meta = lua.GetTop();
            ModuleTable.Add(lua, meta, "__gc", static l =>
            {
                ManagedUserData.Free(l, 1, MetatableName);
                return 0;
            });
            lua.CreateTable(0, 6);
            var methods = lua.GetTop();
            ModuleTable.Add(lua, methods, "parse", Parse);
            ModuleTable.Add(lua, methods, "parseFile", ParseFile);
            ModuleTable.Add(lua, methods, "get", l => Get(l, state));
            ModuleTable.Add(lua, methods, "set", Set);
            ModuleTable.Add(lua, methods, "stringify", Stringify);
            ModuleTable.Add(lua, methods, "save", Save);
            lua.SetField(meta, "__index");
        }

        lua.Pop(1);
        ModuleTable.Add(lua, module, "Document", New);
    }

    /// <summary>The document at <paramref name="index"/>, or null when the value is not one.</summary>
    public static JsonDocumentBox? At(LuaState lua, int index) => ManagedUserData.Get<JsonDocumentBox>(lua, index, MetatableName);

    // rapidjson.Document([s | t]): a string is parsed (a document that fails to parse holds null), a table converted.
    private static int New(LuaState lua)
    {
        var box = new JsonDocumentBox();
        switch (lua.Type(1))
        {
            case LuaType.None:
                break;
            case LuaType.String:
                box.Root = TryParse(LuaStrings.Span(lua, 1), out _) ?? JsonNode.Null();
                break;
            case LuaType.Table:
                box.Root = JsonModuleState.ToTree(lua, 1);
                break;
            default:
                throw JsonArgs.Bad(lua, 1, "Document", "none, string or table");
        }

        ManagedUserData.Push(lua, box, MetatableName);
        return 1;
    }

    // document:parse(s) -> true | nil, message
    private static int Parse(LuaState lua)
    {
        var box = JsonArgs.Self<JsonDocumentBox>(lua, MetatableName, "parse");
        return Load(lua, box, JsonArgs.Bytes(lua, 2, "parse", shown: 1));
    }

    // document:parseFile(filename) -> true | nil, message
    private static int ParseFile(LuaState lua)
    {
        var box = JsonArgs.Self<JsonDocumentBox>(lua, MetatableName, "parseFile");
        return Load(lua, box, JsonModuleState.ReadFile(JsonArgs.Text(lua, 2, "parseFile", shown: 1)));
    }

    private static int Load(LuaState lua, JsonDocumentBox box, ReadOnlySpan<byte> text)
    {
        var parsed = TryParse(text, out var error);
        box.Root = parsed ?? JsonNode.Null();
        if (parsed == null)
        {
            lua.PushNil();
            LuaStrings.PushUtf8(lua, error);
            return 2;
        }

        lua.PushBoolean(true);
        return 1;
    }

    private static JsonNode? TryParse(ReadOnlySpan<byte> text, out string error)
    {
        try
        {
            error = "";
            return JsonModuleState.ParseTree(text);
        }
        catch (JsonParseException e)
        {
            error = e.Message;
            return null;
        }
    }

    // document:get(pointer [, default]) -> value | default | nil
    private static int Get(LuaState lua, JsonModuleState state)
    {
        var box = JsonArgs.Self<JsonDocumentBox>(lua, MetatableName, "get");
        var found = Pointer(lua, "get").Find(box.Root);
        if (found != null)
        {
            state.PushTree(lua, found);
        }
        else if (lua.GetTop() < 3)
        {
            lua.PushNil();
        }
        else
        {
            lua.PushCopy(3);
        }

        return 1;
    }

    // document:set(pointer, value): missing parents are created.
    private static int Set(LuaState lua)
    {
        var box = JsonArgs.Self<JsonDocumentBox>(lua, MetatableName, "set");
        var pointer = Pointer(lua, "set");
        if (lua.GetTop() < 3)
        {
            lua.SetTop(3);
        }

        var value = JsonModuleState.ToTree(lua, 3);
        if (pointer.Count + value.Depth() > RapidJsonModule.MaxDepth)
        {
            throw new LuaRuntimeException(JsonEncodeException.NestedTooDeep);
        }

        try
        {
            pointer.Create(box.Root).Assign(value);
        }
        catch (JsonPointerException e)
        {
            throw new LuaRuntimeException(e.Message);
        }

        return 0;
    }

    // document:stringify([option]) -> string
    private static int Stringify(LuaState lua)
    {
        var box = JsonArgs.Self<JsonDocumentBox>(lua, MetatableName, "stringify");
        var options = JsonModuleState.ReadOptions(lua, 2, "stringify", shown: 1);
        using var output = Write(box, options);
        LuaStrings.Push(lua, output.Written);
        return 1;
    }

    // document:save(filename [, option])
    private static int Save(LuaState lua)
    {
        var box = JsonArgs.Self<JsonDocumentBox>(lua, MetatableName, "save");
        var path = JsonArgs.Text(lua, 2, "save", shown: 1);
        var options = JsonModuleState.ReadOptions(lua, 3, "save", shown: 2);
        using var output = Write(box, options);
        JsonModuleState.WriteFile(path, output.Written);
        return 0;
    }

    private static JsonOutput Write(JsonDocumentBox box, JsonEncodeOptions options)
    {
        var output = new JsonOutput();
        var writer = new JsonTextWriter(output, options.Pretty);
        JsonTreeWalker.Walk(box.Root, ref writer);
        return output;
    }

    private static JsonPointer Pointer(LuaState lua, string method) =>
        JsonPointer.Parse(JsonArgs.Bytes(lua, 2, method, shown: 1))
        ?? throw new LuaRuntimeException($"bad argument #1 to '{method}' (invalid JSON pointer)");
}
