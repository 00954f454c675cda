using Marlow.Lua.Modules.Shared;
using KeraLua;
using Marlow.Lua.Modules.Protobuf.Schema;
using LuaState = KeraLua.Lua;

namespace Marlow.Lua.Modules.Protobuf.Codec;

/// <summary>The keys of a map table in a stable order, for "encode_order": numbers, then strings, then booleans.</summary>
internal static class MapKeys
{
    public readonly record struct Key(LuaType Type, bool IsInteger, long Integer, double Number, byte[]? Text) : IComparable<Key>
    {
        public void Push(LuaState lua)
        {
            switch (Type)
            {
                case LuaType.Boolean: lua.PushBoolean(Integer != 0); break;
                case LuaType.String: LuaStrings.Push(lua, Text); break;
                case LuaType.Number when IsInteger: lua.PushInteger(Integer); break;
                default: lua.PushNumber(Number); break;
            }
        }

        public int CompareTo(Key other)
        {
            var byKind = Rank(Type).CompareTo(Rank(other.Type));
            if (byKind != 0)
            {
                return byKind;
            }

            return Type switch
            {
                LuaType.String => Text.AsSpan().SequenceCompareTo(other.Text),
                LuaType.Number when IsInteger && other.IsInteger => Integer.CompareTo(other.Integer),
                LuaType.Number => AsDouble.CompareTo(other.AsDouble),
                _ => Integer.CompareTo(other.Integer),
            };
        }

        private double AsDouble => IsInteger ? Integer : Number;

        private static int Rank(LuaType type) => type switch
        {
            LuaType.Number => 0,
            LuaType.String => 1,
            _ => 2,
        };
    }

    public static List<Key> Sorted(LuaState lua, int map, PbFieldType keyType)
    {
        var keys = new List<Key>();
        lua.PushNil();
        while (lua.Next(map))
        {
            lua.Pop(1);
            keys.Add(lua.Type(-1) switch
            {
                LuaType.Number when lua.IsInteger(-1) => new Key(LuaType.Number, true, lua.ToInteger(-1), 0, null),
                LuaType.Number => new Key(LuaType.Number, false, 0, lua.ToNumber(-1), null),
                LuaType.String => new Key(LuaType.String, false, 0, 0, LuaStrings.Span(lua, -1).ToArray()),
                LuaType.Boolean => new Key(LuaType.Boolean, false, lua.ToBoolean(-1) ? 1 : 0, 0, null),
                _ => throw new PbEncodeException(
                    $"invalid map key of type {PbErrors.TypeName(lua, -1)} for key type {PbFieldTypes.Name(keyType)}"),
            });
        }

        keys.Sort();
        return keys;
    }
}
