using Marlow.Lua.Native;
using Marlow.Lua.Runtime;

namespace Marlow.Lua.Marshalling;

/// <summary>
/// How well a Lua argument fits a host parameter type, for choosing among overloads: 0 does not fit,
/// higher fits better (an exact Lua type beats a conversion, an integer prefers an integer parameter).
/// </summary>
internal static unsafe class ArgumentScore
{
    public const int None = 0;

    public static int Of(MarshalType type, LuaEnvironment e, IntPtr l, int i)
    {
        var luaType = LuaApi.lua_type(l, i);
        switch (luaType)
        {
            case LuaApi.TypeNil:
            case LuaApi.TypeNone:
                return type.AcceptsNil ? (type.Kind == ValueKind.Object ? 2 : 5) : None;
            case LuaApi.TypeBoolean:
                return type.Kind switch
                {
                    ValueKind.Boolean => 10,
                    ValueKind.Object => 2,
                    ValueKind.Nullable => Of(MarshalType.Of(type.Element!), e, l, i),
                    _ => None,
                };
            case LuaApi.TypeNumber:
                return Number(type, e, l, i);
            case LuaApi.TypeString:
                return type.Kind switch
                {
                    ValueKind.String => 10,
                    ValueKind.Bytes => 9,
                    ValueKind.Enum => 4,
                    ValueKind.Object => 2,
                    _ => None,
                };
            case LuaApi.TypeTable:
                return type.Kind switch
                {
                    ValueKind.LuaTable => 10,
                    ValueKind.Array or ValueKind.List or ValueKind.Dictionary => 8,
                    ValueKind.HostType when e.ClassTypeAt(l, i) is not null => 10,
                    ValueKind.LuaValue => 3,
                    ValueKind.Object => 2,
                    _ => None,
                };
            case LuaApi.TypeFunction:
                return type.Kind switch
                {
                    ValueKind.LuaFunction => 10,
                    ValueKind.HostClass when e.Exports.FunctionAdapter(type.Type) is not null => 10,
                    ValueKind.Delegate => 9,
                    ValueKind.LuaValue => 3,
                    ValueKind.Object => 2,
                    _ => None,
                };
            case LuaApi.TypeLightUserdata:
                return type.Kind switch
                {
                    ValueKind.Pointer => 10,
                    ValueKind.Object => 2,
                    _ => None,
                };
            case LuaApi.TypeUserdata:
                return Userdata(type, e, l, i);
            default:
                return type.Kind is ValueKind.LuaValue or ValueKind.Object ? 2 : None;
        }
    }

    private static int Number(MarshalType type, LuaEnvironment e, IntPtr l, int i)
    {
        var isInteger = LuaApi.lua_isinteger(l, i) != 0;
        switch (type.Kind)
        {
            case ValueKind.Integer:
            case ValueKind.Enum:
                var range = type.Kind == ValueKind.Enum ? MarshalType.Of(Enum.GetUnderlyingType(type.Type)) : type;
                var number = LuaApi.lua_tonumberx(l, i, null);
                if (number < range.Min || number > range.Max || Math.Floor(number) != number)
                {
                    return None;
                }

                // A character code fits only when no numeric overload does: writer:Write(66) writes "66", not "B".
                if (type.Type == typeof(char))
                {
                    return isInteger ? 5 : 3;
                }

                return isInteger ? (type.Kind == ValueKind.Enum ? 9 : 10) : 6;
            case ValueKind.Float:
                return isInteger ? 8 : (type.Type == typeof(double) ? 10 : 9);
            case ValueKind.Decimal:
                return 7;
            case ValueKind.Nullable:
                return Number(MarshalType.Of(type.Element!), e, l, i);
            case ValueKind.Object:
                return 2;
            case ValueKind.String:
                return 1;
            default:
                return None;
        }
    }

    private static int Userdata(MarshalType type, LuaEnvironment e, IntPtr l, int i)
    {
        if (e.HostTypeAt(l, i) is not { } actual)
        {
            return type.Kind is ValueKind.LuaValue or ValueKind.Object ? 2 : None;
        }

        var target = type.Kind == ValueKind.Nullable ? type.Element! : type.Type;
        if (actual == target)
        {
            return 10;
        }

        if (type.Kind == ValueKind.Object)
        {
            return 3;
        }

        if (!target.IsAssignableFrom(actual))
        {
            return None;
        }

        // Nearer base types fit better than distant ones.
        var depth = 0;
        for (var t = actual; t is not null && t != target; t = t.BaseType)
        {
            depth++;
        }

        return Math.Max(4, 9 - depth);
    }
}
