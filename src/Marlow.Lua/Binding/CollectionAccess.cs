using System.Collections;
using System.Reflection;
using Marlow.Lua.Marshalling;
using Marlow.Lua.Native;
using Marlow.Lua.Runtime;

namespace Marlow.Lua.Binding;

/// <summary>
/// Element access for host arrays and lists: <c>list[1]</c> is the first element, <c>#list</c> the count.
/// An index outside 1..count reads nil; writing one past the end appends to a list (not an array).
/// String keys fall through to the type's members.
/// </summary>
internal static class CollectionAccess
{
    public static (HostFunction Get, HostFunction Set, HostFunction Length)? For(Type type, string name)
    {
        Type? element = null;
        string kind;
        if (type.IsArray && type.GetArrayRank() == 1)
        {
            element = type.GetElementType()!;
            kind = nameof(ArrayGet);
        }
        else if (type.GetInterfaces().Append(type).FirstOrDefault(i => i.IsGenericType && i.GetGenericTypeDefinition() == typeof(IList<>)) is { } list)
        {
            element = list.GetGenericArguments()[0];
            kind = nameof(ListGet);
        }
        else if (typeof(IList).IsAssignableFrom(type))
        {
            kind = nameof(UntypedGet);
        }
        else
        {
            return null;
        }

        return (
            new HostFunction($"{name}[]", Make(kind, element), 1),
            new HostFunction($"{name}[]", Make(kind.Replace("Get", "Set"), element), 1),
            new HostFunction($"#{name}", Make(kind.Replace("Get", "Length"), element), 1));
    }

    private static HostInvoker Make(string method, Type? element)
    {
        var info = typeof(CollectionAccess).GetMethod(method, BindingFlags.NonPublic | BindingFlags.Static)!;
        if (element is not null)
        {
            info = info.MakeGenericMethod(element);
        }

        return info.CreateDelegate<HostInvoker>();
    }

    private static bool TryPosition(IntPtr l, out long position)
    {
        if (LuaApi.lua_type(l, 2) == LuaApi.TypeNumber)
        {
            unsafe
            {
                int ok;
                position = LuaApi.lua_tointegerx(l, 2, &ok);
                return ok != 0;
            }
        }

        position = 0;
        return false;
    }

    private static int ArrayGet<T>(LuaEnvironment e, IntPtr l)
    {
        var array = LuaReadObjects.Self<T[]>(e, l, 1);
        if (TryPosition(l, out var position) && position >= 1 && position <= array.Length)
        {
            Pushers<T>.Push(e, l, array[position - 1]);
        }
        else
        {
            LuaApi.lua_pushnil(l);
        }

        return 1;
    }

    private static int ArraySet<T>(LuaEnvironment e, IntPtr l)
    {
        var array = LuaReadObjects.Self<T[]>(e, l, 1);
        if (!TryPosition(l, out var position) || position < 1 || position > array.Length)
        {
            throw new Interop.LuaRuntimeException($"index {LuaStrings.Describe(l, 2)} out of range 1..{array.Length}");
        }

        array[position - 1] = Readers<T>.Read(e, l, 3);
        return 0;
    }

    private static int ArrayLength<T>(LuaEnvironment e, IntPtr l)
    {
        LuaApi.lua_pushinteger(l, LuaReadObjects.Self<T[]>(e, l, 1).Length);
        return 1;
    }

    private static int ListGet<T>(LuaEnvironment e, IntPtr l)
    {
        var list = LuaReadObjects.Self<IList<T>>(e, l, 1);
        if (TryPosition(l, out var position) && position >= 1 && position <= list.Count)
        {
            Pushers<T>.Push(e, l, list[(int)position - 1]);
        }
        else
        {
            LuaApi.lua_pushnil(l);
        }

        return 1;
    }

    private static int ListSet<T>(LuaEnvironment e, IntPtr l)
    {
        var list = LuaReadObjects.Self<IList<T>>(e, l, 1);
        if (!TryPosition(l, out var position) || position < 1 || position > list.Count + 1)
        {
            throw new Interop.LuaRuntimeException($"index {LuaStrings.Describe(l, 2)} out of range 1..{list.Count + 1}");
        }

        var value = Readers<T>.Read(e, l, 3);
        if (position == list.Count + 1)
        {
            list.Add(value);
        }
        else
        {
            list[(int)position - 1] = value;
        }

        return 0;
    }

    private static int ListLength<T>(LuaEnvironment e, IntPtr l)
    {
        LuaApi.lua_pushinteger(l, LuaReadObjects.Self<IList<T>>(e, l, 1).Count);
        return 1;
    }

    private static int UntypedGet(LuaEnvironment e, IntPtr l)
    {
        var list = LuaReadObjects.Self<IList>(e, l, 1);
        if (TryPosition(l, out var position) && position >= 1 && position <= list.Count)
        {
            LuaPush.Any(e, l, list[(int)position - 1]);
        }
        else
        {
            LuaApi.lua_pushnil(l);
        }

        return 1;
    }

    private static int UntypedSet(LuaEnvironment e, IntPtr l)
    {
        var list = LuaReadObjects.Self<IList>(e, l, 1);
        if (!TryPosition(l, out var position) || position < 1 || position > list.Count + 1)
        {
            throw new Interop.LuaRuntimeException($"index {LuaStrings.Describe(l, 2)} out of range 1..{list.Count + 1}");
        }

        var value = LuaReadObjects.Any(e, l, 3);
        if (position == list.Count + 1)
        {
            list.Add(value);
        }
        else
        {
            list[(int)position - 1] = value;
        }

        return 0;
    }

    private static int UntypedLength(LuaEnvironment e, IntPtr l)
    {
        LuaApi.lua_pushinteger(l, LuaReadObjects.Self<IList>(e, l, 1).Count);
        return 1;
    }
}
