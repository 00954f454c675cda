using Marlow.Lua.Modules.Shared;
using KeraLua;
using Marlow.Lua.Interop;
using LuaState = KeraLua.Lua;

namespace Marlow.Lua.Modules.RapidJson;

/// <summary>
/// One opened "rapidjson" module: its null value and the object and array metatables, kept in the
/// registry, and the bodies of the module functions.
/// </summary>
internal sealed class JsonModuleState
{
    private readonly int _nullRef;
    private readonly int _objectMetaRef;
    private readonly int _arrayMetaRef;

    public JsonModuleState(LuaState lua)
    {
        // null is a function value that nothing else can be equal to.
        LuaBoundary.PushFunction(lua, static _ => 0);
        _nullRef = lua.Ref(LuaRegistry.Index);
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

    public void PushNull(LuaState lua) => lua.RawGetInteger(LuaRegistry.Index, _nullRef);

    // rapidjson.encode(value [, option]) -> string | nil, message
    public int Encode(LuaState lua)
    {
        var options = ReadOptions(lua, 2, "encode");
        using var output = new JsonOutput();
        if (!TryEncode(lua, options, output, out var error))
        {
            lua.PushNil();
            LuaStrings.PushUtf8(lua, error);
            return 2;
        }

        LuaStrings.Push(lua, output.Written);
        return 1;
    }

    // rapidjson.dump(value, filename [, option]) -> true | false, message
    public int Dump(LuaState lua)
    {
        var path = RequireString(lua, 2, "dump");
        var options = ReadOptions(lua, 3, "dump");
        using var output = new JsonOutput();
        if (!TryEncode(lua, options, output, out var error))
        {
            lua.PushBoolean(false);
            LuaStrings.PushUtf8(lua, error);
            return 2;
        }

        try
        {
            using var file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read);
            file.Write(output.Written);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            lua.PushBoolean(false);
            LuaStrings.PushUtf8(lua, $"{path}: {e.Message}");
            return 2;
        }

        lua.PushBoolean(true);
        return 1;
    }

    private bool TryEncode(LuaState lua, JsonEncodeOptions options, JsonOutput output, out string error)
    {
        if (lua.GetTop() < 1)
        {
            lua.PushNil();
        }

        var top = lua.GetTop();
        PushNull(lua);
        var nullIndex = lua.GetTop();
        try
        {
            JsonEncoder.Encode(lua, 1, options, nullIndex, output);
            error = "";
            return true;
        }
        catch (JsonEncodeException e)
        {
            error = e.Message;
            return false;
        }
        finally
        {
            lua.SetTop(top);
        }
    }

    // rapidjson.decode(text) -> value | nil, message
    public int Decode(LuaState lua)
    {
        var type = lua.Type(1);
        if (type != LuaType.String && type != LuaType.Number)
        {
            throw new LuaRuntimeException($"bad argument #1 to 'decode' (string expected, got {TypeName(lua, 1)})");
        }

        // A number argument is converted to its text in place, as the string functions do.
        return DecodeText(lua, LuaStrings.Span(lua, 1));
    }

    // rapidjson.load(filename) -> value | nil, message
    public int Load(LuaState lua)
    {
        var path = RequireString(lua, 1, "load");
        byte[] text;
        try
        {
            text = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            lua.PushNil();
            LuaStrings.PushUtf8(lua, $"{path}: {e.Message}");
            return 2;
        }

        return DecodeText(lua, text);
    }

    private int DecodeText(LuaState lua, ReadOnlySpan<byte> text)
    {
        var top = lua.GetTop();
        PushNull(lua);
        lua.RawGetInteger(LuaRegistry.Index, _objectMetaRef);
        lua.RawGetInteger(LuaRegistry.Index, _arrayMetaRef);
        try
        {
            JsonDecoder.Decode(lua, text, top + 1, top + 2, top + 3);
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
            throw new LuaRuntimeException($"bad argument #1 to '{kind}' (table expected, got {TypeName(lua, 1)})");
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
        lua.PushBoolean(lua.Type(1) == LuaType.Table && !JsonEncoder.IsArray(lua, 1, false));
        return 1;
    }

    public int IsArray(LuaState lua)
    {
        lua.PushBoolean(lua.Type(1) == LuaType.Table && JsonEncoder.IsArray(lua, 1, false));
        return 1;
    }

    private static JsonEncodeOptions ReadOptions(LuaState lua, int index, string function)
    {
        if (lua.IsNoneOrNil(index))
        {
            return default;
        }

        if (lua.Type(index) != LuaType.Table)
        {
            throw new LuaRuntimeException($"bad argument #{index} to '{function}' (table expected, got {TypeName(lua, index)})");
        }

        return new JsonEncodeOptions(
            Pretty: RawFlag(lua, index, "pretty"),
            SortKeys: RawFlag(lua, index, "sort_keys"),
            EmptyTableAsArray: RawFlag(lua, index, "empty_table_as_array"));
    }

    private static bool RawFlag(LuaState lua, int table, string key)
    {
        lua.PushString(key);
        lua.RawGet(table);
        var value = lua.ToBoolean(-1);
        lua.Pop(1);
        return value;
    }

    private static string RequireString(LuaState lua, int index, string function)
    {
        var type = lua.Type(index);
        if (type != LuaType.String && type != LuaType.Number)
        {
            throw new LuaRuntimeException($"bad argument #{index} to '{function}' (string expected, got {TypeName(lua, index)})");
        }

        return LuaStrings.ToUtf8(lua, index);
    }

    private static string TypeName(LuaState lua, int index) =>
        lua.Type(index) == LuaType.None ? "no value" : lua.TypeName(lua.Type(index));
}
