using System.Reflection;
using Marlow.Lua.Runtime;

namespace Marlow.Lua.Marshalling;

internal delegate void LuaPusher<in T>(LuaEnvironment environment, IntPtr l, T value);

/// <summary>The pusher of each host type, built once per type.</summary>
internal static class Pushers<T>
{
    public static readonly LuaPusher<T> Push = (LuaPusher<T>)PusherMethods.For(typeof(T)).CreateDelegate(typeof(LuaPusher<T>));
}

/// <summary>Chooses the static pusher method for a host type; compiled bindings call it directly.</summary>
internal static class PusherMethods
{
    private static readonly Type Owner = typeof(LuaPush);

    public static MethodInfo For(Type type)
    {
        var marshal = MarshalType.Of(type);
        return marshal.Kind switch
        {
            ValueKind.Boolean => Get(nameof(LuaPush.Boolean)),
            ValueKind.Float => Get(type == typeof(float) ? nameof(LuaPush.Single) : nameof(LuaPush.Double)),
            ValueKind.Decimal => Get(nameof(LuaPush.Decimal)),
            ValueKind.Integer => Get(Type.GetTypeCode(type).ToString()),
            ValueKind.String => Get(nameof(LuaPush.String)),
            ValueKind.Bytes => Get(nameof(LuaPush.Bytes)),
            ValueKind.Pointer => Get(nameof(LuaPush.Pointer)),
            ValueKind.Object => Get(nameof(LuaPush.Any)),
            ValueKind.Enum => Get(nameof(LuaPush.Enum)).MakeGenericMethod(type),
            ValueKind.Nullable => Get(nameof(LuaPush.Nullable)).MakeGenericMethod(marshal.Element!),
            ValueKind.Delegate => Get(nameof(LuaPush.Delegate)).MakeGenericMethod(type),
            ValueKind.LuaFunction or ValueKind.LuaTable or ValueKind.LuaValue => Get(nameof(LuaPush.Reference)).MakeGenericMethod(type),
            ValueKind.HostStruct => Get(nameof(LuaPush.Struct)).MakeGenericMethod(type),
            _ => Get(nameof(LuaPush.Object)).MakeGenericMethod(type),
        };
    }

    private static MethodInfo Get(string name) =>
        Owner.GetMethod(name, BindingFlags.Public | BindingFlags.Static) ?? throw new MissingMethodException(Owner.Name, name);
}
