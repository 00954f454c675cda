using System.Reflection;
using Marlow.Lua.Runtime;

namespace Marlow.Lua.Marshalling;

internal delegate T LuaReader<out T>(LuaEnvironment environment, IntPtr l, int index);

/// <summary>The reader of each host type, built once per type.</summary>
internal static class Readers<T>
{
    public static readonly LuaReader<T> Read = (LuaReader<T>)ReaderMethods.For(typeof(T)).CreateDelegate(typeof(LuaReader<T>));
}

/// <summary>Chooses the static reader method for a host type; compiled bindings call it directly.</summary>
internal static class ReaderMethods
{
    private static readonly Type Primitive = typeof(LuaRead);
    private static readonly Type Objects = typeof(LuaReadObjects);

    public static MethodInfo For(Type type)
    {
        var marshal = MarshalType.Of(type);
        return marshal.Kind switch
        {
            ValueKind.Boolean => Get(Primitive, nameof(LuaRead.Boolean)),
            ValueKind.Float => Get(Primitive, type == typeof(float) ? nameof(LuaRead.Single) : nameof(LuaRead.Double)),
            ValueKind.Decimal => Get(Primitive, nameof(LuaRead.Decimal)),
            ValueKind.Integer => Get(Primitive, Type.GetTypeCode(type).ToString()),
            ValueKind.String => Get(Primitive, nameof(LuaRead.String)),
            ValueKind.Bytes => Get(Primitive, nameof(LuaRead.Bytes)),
            ValueKind.Pointer => Get(Primitive, nameof(LuaRead.Pointer)),
            ValueKind.Object => Get(Objects, nameof(LuaReadObjects.Any)),
            ValueKind.LuaFunction => Get(Objects, nameof(LuaReadObjects.Function)),
            ValueKind.LuaTable => Get(Objects, nameof(LuaReadObjects.Table)),
            ValueKind.LuaValue => Get(Objects, nameof(LuaReadObjects.Value)),
            ValueKind.Enum => Generic(nameof(LuaReadObjects.Enum), type),
            ValueKind.Nullable => Generic(nameof(LuaReadObjects.Nullable), marshal.Element!),
            ValueKind.Delegate => Generic(nameof(LuaReadObjects.Delegate), type),
            ValueKind.Array => Generic(nameof(LuaReadObjects.Array), marshal.Element!),
            ValueKind.List when marshal.IsFilledClass => Generic(nameof(LuaReadObjects.Collection), type, marshal.Element!),
            ValueKind.List when type.GetGenericTypeDefinition() == typeof(List<>) =>
                Generic(nameof(LuaReadObjects.List), marshal.Element!),
            ValueKind.List => Generic(nameof(LuaReadObjects.ListInterface), type, marshal.Element!),
            ValueKind.Dictionary when marshal.IsFilledClass => Generic(nameof(LuaReadObjects.Map), type, marshal.Key!, marshal.Element!),
            ValueKind.Dictionary when type.GetGenericTypeDefinition() == typeof(Dictionary<,>) =>
                Generic(nameof(LuaReadObjects.Dictionary), marshal.Key!, marshal.Element!),
            ValueKind.Dictionary => Generic(nameof(LuaReadObjects.DictionaryInterface), type, marshal.Key!, marshal.Element!),
            ValueKind.HostStruct => Generic(nameof(LuaReadObjects.Struct), type),
            ValueKind.HostType => Get(Objects, nameof(LuaReadObjects.TypeOf)),
            _ => Generic(nameof(LuaReadObjects.Object), type),
        };
    }

    private static MethodInfo Get(Type owner, string name) =>
        owner.GetMethod(name, BindingFlags.Public | BindingFlags.Static) ?? throw new MissingMethodException(owner.Name, name);

    private static MethodInfo Generic(string name, params Type[] arguments) => Get(Objects, name).MakeGenericMethod(arguments);
}
