using Marlow.Lua.Modules.Shared;
using KeraLua;
using Marlow.Lua.Interop;
using LuaState = KeraLua.Lua;

namespace Marlow.Lua.Modules.RapidJson;

/// <summary>
/// One opened "rapidjson" module: the object and array metatables, kept in the registry, the bodies of
/// the module functions and the conversions the document types share. Values that cannot be encoded,
/// files that cannot be opened and bad arguments raise errors; text that is not JSON gives <c>nil</c> plus
/// a message.
/// </summary>
internal sealed class JsonModuleState
{
    /// <summary>Raised when a file cannot be opened for reading or writing.</summary>
    public const string OpenFailed = "error while open file";

    private static ReadOnlySpan<byte> Utf8ByteOrderMark => [0xEF, 0xBB, 0xBF];

    private readonly int _objectMetaRef;
    private readonly int _arrayMetaRef;

    public JsonModuleState(LuaState lua)
    {
        _objectMetaRef = MakeMetatable(lua, "object");
        _arrayMetaRef = MakeMetatable(lua, "array");
    }

    private static int MakeMetatable(LuaState lua, string kind)
    {
        lua.CreateTable(0, 1);
        lua.PushString(kind);
        lua.SetField(-2, "__jsontype");
        return lua.Ref(LuaRegistry.Index);
    }

    /// <summary>
    /// Pushes <c>rapidjson.null</c>: the light userdata NULL, the same value in every Lua state, which is
    /// never equal to a table, string or function.
    /// </summary>
    public static void PushNull(LuaState lua) => lua.PushLightUserData(IntPtr.Zero);

    // rapidjson.encode(value [, option]) -> string
    public int Encode(LuaState lua)
    {
        var options = ReadOptions(lua, 2, "encode");
        using var output = new JsonOutput();
        WriteText(lua, 1, options, output);
        LuaStrings.Push(lua, output.Written);
        return 1;
    }

    // rapidjson.dump(value, filename [, option]) -> true
    public int Dump(LuaState lua)
    {
        var path = JsonArgs.Text(lua, 2, "dump");
        var options = ReadOptions(lua, 3, "dump");
        using var output = new JsonOutput();
        WriteText(lua, 1, options, output);
        WriteFile(path, output.Written);
        lua.PushBoolean(true);
        return 1;
    }

    /// <summary>Writes the Lua value at <paramref name="index"/> as JSON text; raises when it has no JSON form.</summary>
    public static void WriteText(LuaState lua, int index, JsonEncodeOptions options, JsonOutput output)
    {
        if (lua.GetTop() < index)
        {
            lua.SetTop(index);
        }

        var top = lua.GetTop();
        PushNull(lua);
        try
        {
            LuaValueWalker<JsonTextWriter>.Walk(lua, index, options, top + 1, new JsonTextWriter(output, options.Pretty));
        }
        catch (JsonEncodeException e)
        {
            throw new LuaRuntimeException(e.Message);
        }
        finally
        {
            lua.SetTop(top);
        }
    }

    /// <summary>The JSON tree of the Lua value at <paramref name="index"/>; raises when it has no JSON form.</summary>
    public static JsonNode ToTree(LuaState lua, int index)
    {
        var top = lua.GetTop();
        PushNull(lua);
        try
        {
            return LuaValueWalker<JsonTreeBuilder>.Walk(lua, index, JsonEncodeOptions.Default, top + 1, new JsonTreeBuilder()).Result;
        }
        catch (JsonEncodeException e)
        {
            throw new LuaRuntimeException(e.Message);
        }
        finally
        {
            lua.SetTop(top);
        }
    }

    /// <summary>Parses text into a tree; throws <see cref="JsonParseException"/>.</summary>
    public static JsonNode ParseTree(ReadOnlySpan<byte> text)
    {
        var builder = new JsonTreeBuilder();
        JsonParser<JsonTreeBuilder>.Parse(text, builder);
        return builder.Result;
    }

    /// <summary>Pushes the Lua value of a tree, tables tagged as decoded tables are.</summary>
    public void PushTree(LuaState lua, JsonNode node)
    {
        var top = PushBuilderSlots(lua);
        var builder = new LuaValueBuilder(lua, top + 1, top + 2, top + 3);
        try
        {
            JsonTreeWalker.Walk(node, ref builder);
        }
        catch (JsonEncodeException e)
        {
            lua.SetTop(top);
            throw new LuaRuntimeException(e.Message);
        }

        lua.Replace(top + 1);
        lua.SetTop(top + 1);
    }

    // rapidjson.decode(text) -> value | nil, message
    public int Decode(LuaState lua)
    {
        // A number argument is converted to its text in place, as the string functions do.
        return DecodeText(lua, JsonArgs.Bytes(lua, 1, "decode"));
    }

    // rapidjson.load(filename) -> value | nil, message
    public int Load(LuaState lua) => DecodeText(lua, ReadFile(JsonArgs.Text(lua, 1, "load")));

    private int DecodeText(LuaState lua, ReadOnlySpan<byte> text)
    {
        var top = PushBuilderSlots(lua);
        try
        {
            JsonParser<LuaValueBuilder>.Parse(text, new LuaValueBuilder(lua, top + 1, top + 2, top + 3));
        }
        catch (JsonParseException e)
        {
            lua.SetTop(top);
            lua.PushNil();
            LuaStrings.PushUtf8(lua, e.Message);
            return 2;
        }

        lua.Replace(top + 1);
        lua.SetTop(top + 1);
        return 1;
    }

    // Pushes the null value and the object and array metatables; returns the top before them.
    private int PushBuilderSlots(LuaState lua)
    {
        var top = lua.GetTop();
        PushNull(lua);
        lua.RawGetInteger(LuaRegistry.Index, _objectMetaRef);
        lua.RawGetInteger(LuaRegistry.Index, _arrayMetaRef);
        return top;
    }

    /// <summary>A file's bytes without a UTF-8 byte-order mark; raises when it cannot be read.</summary>
    public static byte[] ReadFile(string path)
    {
        byte[] text;
        try
        {
            text = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new LuaRuntimeException(OpenFailed);
        }

        return text.AsSpan().StartsWith(Utf8ByteOrderMark) ? text[3..] : text;
    }

    /// <summary>Writes a file whole; raises when it cannot be opened.</summary>
    public static void WriteFile(string path, ReadOnlySpan<byte> bytes)
    {
        try
        {
            using var file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read);
            file.Write(bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new LuaRuntimeException(OpenFailed);
        }
    }

    // rapidjson.object([t]) / rapidjson.array([t]) -> t tagged for encoding
    public int Object(LuaState lua) => Tag(lua, _objectMetaRef, _arrayMetaRef, "object");

    public int Array(LuaState lua) => Tag(lua, _arrayMetaRef, _objectMetaRef, "array");

    private static int Tag(LuaState lua, int wantedRef, int otherRef, string kind)
    {
        if (lua.IsNoneOrNil(1))
        {
            lua.SetTop(0);
            lua.NewTable();
            lua.RawGetInteger(LuaRegistry.Index, wantedRef);
            lua.SetMetaTable(1);
            return 1;
        }

        if (lua.Type(1) != LuaType.Table)
        {
            throw JsonArgs.Bad(lua, 1, kind, "table");
        }

        lua.SetTop(1);
        if (!lua.GetMetaTable(1))
        {
            lua.RawGetInteger(LuaRegistry.Index, wantedRef);
            lua.SetMetaTable(1);
            return 1;
        }

        // The shared metatables are never edited: a table carrying the other one is switched over.
        lua.RawGetInteger(LuaRegistry.Index, otherRef);
        var shared = lua.RawEqual(-1, -2);
        lua.Pop(1);
        lua.RawGetInteger(LuaRegistry.Index, wantedRef);
        shared |= lua.RawEqual(-1, -2);
        if (shared)
        {
            lua.SetMetaTable(1);
            lua.Pop(1);
            return 1;
        }

        lua.Pop(1);
        lua.PushString("__jsontype");
        lua.PushString(kind);
        lua.RawSet(-3);
        lua.Pop(1);
        return 1;
    }

    // rapidjson.isobject(v) / rapidjson.isarray(v): whether encode would write v as an object / array.
    public int IsObject(LuaState lua)
    {
        lua.PushBoolean(lua.Type(1) == LuaType.Table && !JsonTableShape.IsArray(lua, 1, false));
        return 1;
    }

    public int IsArray(LuaState lua)
    {
        lua.PushBoolean(lua.Type(1) == LuaType.Table && JsonTableShape.IsArray(lua, 1, false));
        return 1;
    }

    /// <summary>
    /// The option table at <paramref name="index"/> (none or nil for the defaults): <c>pretty</c>,
    /// <c>sort_keys</c>, <c>empty_table_as_array</c> and <c>max_depth</c>. A depth beyond
    /// <see cref="RapidJsonModule.MaxDepth"/> is held to it.
    /// </summary>
    public static JsonEncodeOptions ReadOptions(LuaState lua, int index, string function, int shown = 0)
    {
        if (lua.IsNoneOrNil(index))
        {
            return JsonEncodeOptions.Default;
        }

        if (lua.Type(index) != LuaType.Table)
        {
            throw JsonArgs.Bad(lua, index, function, "table", shown);
        }

        lua.PushString("max_depth");
        lua.RawGet(index);
        var depth = lua.ToIntegerX(-1) ?? JsonEncodeOptions.DefaultMaxDepth;
        lua.Pop(1);
        return new JsonEncodeOptions(
            Pretty: RawFlag(lua, index, "pretty"),
            SortKeys: RawFlag(lua, index, "sort_keys"),
            EmptyTableAsArray: RawFlag(lua, index, "empty_table_as_array"),
            MaxDepth: (int)Math.Clamp(depth, 0, RapidJsonModule.MaxDepth));
    }

    private static bool RawFlag(LuaState lua, int table, string key)
    {
        lua.PushString(key);
        lua.RawGet(table);
        var value = lua.ToBoolean(-1);
        lua.Pop(1);
        return value;
    }
}
