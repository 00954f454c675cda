using Marlow.Lua.Modules.Shared;
using KeraLua;
using LuaState = KeraLua.Lua;

namespace Marlow.Lua.Modules.RapidJson;

/// <summary>
/// Walks a Lua value and reports it to a handler as JSON (to text for <c>encode</c>, to a tree for a
/// <c>Document</c>). A table is an array when its <c>__jsontype</c> metafield is "array", when it has no such
/// metafield and a positive length, or when it is empty and the option asks for it; otherwise an object, of
/// which only the string keys are written. Floats holding a whole number in the 64-bit range are written as
/// integers. Only raw access is used, so no metamethod runs. Failures throw <see cref="JsonEncodeException"/>
/// with the library's texts; a table cycle ends as nesting deeper than the depth limit.
/// </summary>
internal sealed class LuaValueWalker<THandler> where THandler : IJsonHandler
{
    private readonly LuaState _lua;
    private readonly JsonEncodeOptions _options;
    private readonly int _nullIndex;
    private THandler _handler;
    private int _depth;

    private LuaValueWalker(LuaState lua, JsonEncodeOptions options, int nullIndex, THandler handler)
    {
        _lua = lua;
        _options = options;
        _nullIndex = nullIndex;
        _handler = handler;
    }

    /// <summary>Walks the value at absolute <paramref name="index"/>; <paramref name="nullIndex"/> holds the null value.</summary>
    public static THandler Walk(LuaState lua, int index, JsonEncodeOptions options, int nullIndex, THandler handler)
    {
        var walker = new LuaValueWalker<THandler>(lua, options, nullIndex, handler);
        walker.WriteValue(index);
        return walker._handler;
    }

    private void WriteValue(int index)
    {
        switch (_lua.Type(index))
        {
            case LuaType.Nil:
                _handler.Null();
                break;
            case LuaType.Boolean:
                _handler.Boolean(_lua.ToBoolean(index));
                break;
            case LuaType.Number:
                WriteNumber(index);
                break;
            case LuaType.String:
                _handler.String(LuaStrings.Span(_lua, index));
                break;
            case LuaType.Table:
                WriteTable(index);
                break;
            case LuaType.LightUserData when _lua.RawEqual(index, _nullIndex):
                _handler.Null();
                break;
            default:
                throw new JsonEncodeException(JsonEncodeException.BadTypePrefix + _lua.TypeName(_lua.Type(index)));
        }
    }

    private void WriteNumber(int index)
    {
        if (_lua.IsInteger(index))
        {
            _handler.Integer(_lua.ToInteger(index));
            return;
        }

        var value = _lua.ToNumber(index);
        if (JsonNumberText.IsWholeInt64(value))
        {
            _handler.Integer((long)value);
        }
        else if (double.IsFinite(value))
        {
            _handler.Double(value);
        }
        else
        {
            throw new JsonEncodeException(JsonEncodeException.BadDouble);
        }
    }

    private void WriteTable(int index)
    {
        if (++_depth > _options.MaxDepth || !_lua.CheckStack(6))
        {
            throw new JsonEncodeException(JsonEncodeException.NestedTooDeep);
        }

        if (JsonTableShape.IsArray(_lua, index, _options.EmptyTableAsArray))
        {
            WriteArray(index);
        }
        else if (_options.SortKeys)
        {
            WriteSortedObject(index);
        }
        else
        {
            WriteObject(index);
        }

        _depth--;
    }

    private void WriteArray(int index)
    {
        var length = (long)_lua.RawLen(index);
        _handler.StartArray();
        for (long i = 0; i < length; i++)
        {
            _handler.BeginElement(i);
            _lua.RawGetInteger(index, i + 1);
            WriteValue(_lua.GetTop());
            _lua.Pop(1);
            _handler.EndElement(i + 1);
        }

        _handler.EndArray(length);
    }

    private void WriteObject(int index)
    {
        _handler.StartObject();
        var count = 0;
        _lua.PushNil();
        while (_lua.Next(index))
        {
            // Key at -2, value at -1. Only string keys are written; never convert a key in place.
            if (_lua.Type(-2) == LuaType.String)
            {
                _handler.Key(LuaStrings.Span(_lua, -2), count++);
                WriteValue(_lua.GetTop());
                _handler.EndMember();
            }

            _lua.Pop(1);
        }

        _handler.EndObject(count);
    }

    private void WriteSortedObject(int index)
    {
        var keys = new List<byte[]>();
        _lua.PushNil();
        while (_lua.Next(index))
        {
            if (_lua.Type(-2) == LuaType.String)
            {
                keys.Add(LuaStrings.Span(_lua, -2).ToArray());
            }

            _lua.Pop(1);
        }

        keys.Sort(static (a, b) => a.AsSpan().SequenceCompareTo(b));
        _handler.StartObject();
        for (var i = 0; i < keys.Count; i++)
        {
            _handler.Key(keys[i], i);
            LuaStrings.Push(_lua, keys[i]);
            _lua.RawGet(index);
            WriteValue(_lua.GetTop());
            _lua.Pop(1);
            _handler.EndMember();
        }

        _handler.EndObject(keys.Count);
    }
}
