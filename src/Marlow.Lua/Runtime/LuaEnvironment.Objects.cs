using Marlow.Lua.Binding;
using Marlow.Lua.Marshalling;
using Marlow.Lua.Native;

namespace Marlow.Lua.Runtime;

public sealed partial class LuaEnvironment
{
    /// <summary>
    /// Pushes a host object as userdata. A reference object already held by Lua gets its existing userdata
    /// (so <c>==</c> holds); a struct is copied into a new one.
    /// </summary>
    internal unsafe void PushObject(IntPtr l, object value)
    {
        LuaApi.lua_checkstack(l, 4);
        var type = value.GetType();
        var isReference = !type.IsValueType;
        if (!isReference && InlineStruct.For(type) is { } inline)
        {
            inline.PushBoxed(this, l, value);
            return;
        }

        if (isReference && Objects.TryGetSlot(value, out var existing))
        {
            LuaApi.lua_rawgeti(l, LuaApi.RegistryIndex, _objectCacheRef);
            if (LuaApi.lua_rawgeti(l, -1, existing) == LuaApi.TypeUserdata)
            {
                LuaApi.lua_rotate(l, -2, 1);
                LuaApi.lua_settop(l, -2);
                return;
            }

            // Collected but not yet finalized: a new userdata takes over the identity.
            LuaApi.lua_settop(l, -3);
        }

        var metatable = MetatableFor(type);
        var slot = Objects.Add(value, isReference);
        var block = (ObjectHeader*)LuaApi.lua_newuserdatauv(l, (nuint)sizeof(ObjectHeader), 0);
        block->Magic = ObjectHeader.Tag;
        block->Slot = slot;
        block->Reserved = 0;
        LuaApi.lua_rawgeti(l, LuaApi.RegistryIndex, metatable);
        LuaApi.lua_setmetatable(l, -2);
        if (isReference)
        {
            LuaApi.lua_rawgeti(l, LuaApi.RegistryIndex, _objectCacheRef);
            LuaApi.lua_pushvalue(l, -2);
            LuaApi.lua_rawseti(l, -2, slot);
            LuaApi.lua_settop(l, -2);
        }
    }

    /// <summary>Pushes a struct without references as a userdata holding its bytes (no box, no slot, no finalizer).</summary>
    internal unsafe void PushInline<T>(IntPtr l, T value)
        where T : struct
    {
        var inline = InlineStruct<T>.Instance!;
        LuaApi.lua_checkstack(l, 2);
        var block = (InlineHeader*)LuaApi.lua_newuserdatauv(l, (nuint)InlineStruct<T>.BlockSize, 0);
        block->Magic = InlineHeader.Tag;
        block->TypeId = inline.Id;
        InlineStruct<T>.Write((byte*)(block + 1), value);
        var metatables = _inlineMetatables;
        var metatable = inline.Id < metatables.Length && metatables[inline.Id] != 0 ? metatables[inline.Id] : InlineMetatable(inline);
        LuaApi.lua_rawgeti(l, LuaApi.RegistryIndex, metatable);
        LuaApi.lua_setmetatable(l, -2);
    }

    /// <summary>The inline struct at <paramref name="index"/>: its type and a pointer to its bytes.</summary>
    internal unsafe bool TryGetInline(IntPtr l, int index, out InlineStruct? inline, out byte* value)
    {
        // A light userdata may point anywhere, but its length is 0: only a full userdata's block is read.
        var block = (InlineHeader*)LuaApi.lua_touserdata(l, index);
        if (block != null && LuaApi.lua_rawlen(l, index) is var length && length >= (ulong)sizeof(InlineHeader) &&
            block->Magic == InlineHeader.Tag && InlineStruct.TryById(block->TypeId) is { } found &&
            length == (ulong)(sizeof(InlineHeader) + found.Size))
        {
            inline = found;
            value = (byte*)(block + 1);
            return true;
        }

        inline = null;
        value = null;
        return false;
    }

    /// <summary>The host type of the value behind the userdata at <paramref name="index"/>, without boxing a struct.</summary>
    internal unsafe Type? HostTypeAt(IntPtr l, int index)
    {
        if (TryGetSlot(l, index, out var slot))
        {
            return Objects[slot]?.GetType();
        }

        return TryGetInline(l, index, out var inline, out _) ? inline!.Type : null;
    }

    /// <summary>Whether the value at <paramref name="index"/> is a host-object userdata; its slot if so.</summary>
    internal unsafe bool TryGetSlot(IntPtr l, int index, out int slot)
    {
        // Light userdata have a pointer too but a length of 0, so only a full userdata's block is read.
        var block = (ObjectHeader*)LuaApi.lua_touserdata(l, index);
        if (block != null && LuaApi.lua_rawlen(l, index) >= (ulong)sizeof(ObjectHeader) && block->Magic == ObjectHeader.Tag)
        {
            slot = block->Slot;
            return true;
        }

        slot = 0;
        return false;
    }

    /// <summary>The host object behind the userdata at <paramref name="index"/> (a boxed copy for an inline struct).</summary>
    internal unsafe bool TryGetObject(IntPtr l, int index, out object? value)
    {
        if (TryGetSlot(l, index, out var slot))
        {
            value = Objects[slot];
            return value is not null;
        }

        if (TryGetInline(l, index, out var inline, out var bytes))
        {
            value = inline!.Box(bytes);
            return true;
        }

        value = null;
        return false;
    }

    internal object? ToObject(IntPtr l, int index) => TryGetObject(l, index, out var value) ? value : null;

    /// <summary>Called by <c>__gc</c>.</summary>
    internal unsafe void ReleaseUserdata(IntPtr l, int index)
    {
        if (TryGetSlot(l, index, out var slot))
        {
            Objects.Free(slot);
            ((ObjectHeader*)LuaApi.lua_touserdata(l, index))->Magic = 0;
        }
    }

    /// <summary>A host reference to the value at <paramref name="index"/>.</summary>
    internal LuaRef NewRef(IntPtr l, int index)
    {
        var type = LuaApi.lua_type(l, index);
        var identity = LuaApi.lua_topointer(l, index);
        LuaApi.lua_pushvalue(l, index);
        var reference = LuaApi.luaL_ref(l, LuaApi.RegistryIndex);
        return type switch
        {
            LuaApi.TypeFunction => new LuaFunctionRef(this, reference, identity),
            LuaApi.TypeTable => new LuaTableRef(this, reference, identity),
            _ => new LuaRef(this, reference, identity),
        };
    }

    /// <summary>A delegate made from a Lua function goes back as that function; any other as a callable userdata.</summary>
    internal void PushDelegate(IntPtr l, Delegate value)
    {
        if (Delegates.TryGetFunction(value, out var function) && !function.IsReleased)
        {
            function.PushTo(this, l);
        }
        else
        {
            PushObject(l, value);
        }
    }

    private int InlineMetatable(InlineStruct inline)
    {
        if (inline.Id >= _inlineMetatables.Length)
        {
            Array.Resize(ref _inlineMetatables, Math.Max(inline.Id + 1, _inlineMetatables.Length * 2));
        }

        return _inlineMetatables[inline.Id] = MetatableFor(inline.Type);
    }

    private int MetatableFor(Type type)
    {
        if (_metatableByType.TryGetValue(type, out var reference))
        {
            return reference;
        }

        var binding = Exports.BindingFor(type);
        if (!_metatables.TryGetValue(binding.Id, out reference))
        {
            reference = CreateMetatable(binding);
            _metatables[binding.Id] = reference;
        }

        _metatableByType[type] = reference;
        return reference;
    }

    private int CreateMetatable(TypeBinding binding)
    {
        var l = Handle;
        var top = LuaApi.lua_gettop(l);
        LuaApi.lua_checkstack(l, 12);
        LuaApi.lua_createtable(l, 0, binding.Metamethods.Count + 4);
        var metatable = top + 1;
        foreach (var (name, function) in binding.Metamethods)
        {
            SetField(l, name, function);
        }

        PushFunctionTable(l, binding.Methods);
        var methods = top + 2;
        MemberAccess.PushIdTable(l, binding.Getters);
        var getters = top + 3;
        MemberAccess.PushIdTable(l, binding.Setters);
        var setters = top + 4;

        // Method lookups stay in Lua: a type without properties or indexer has its method table as __index.
        LuaStrings.Push(l, "__index");
        if (binding.NeedsIndexFunction)
        {
            MemberAccess.PushIndex(l, this, binding, methods, getters);
        }
        else
        {
            LuaApi.lua_pushvalue(l, methods);
        }

        LuaApi.lua_rawset(l, metatable);
        LuaStrings.Push(l, "__newindex");
        MemberAccess.PushNewIndex(l, this, binding, methods, getters, setters);
        LuaApi.lua_rawset(l, metatable);
        LuaStrings.Push(l, "__name");
        LuaStrings.Push(l, binding.Name);
        LuaApi.lua_rawset(l, metatable);
        LuaStrings.Push(l, "__metatable");
        LuaStrings.Push(l, binding.Name);
        LuaApi.lua_rawset(l, metatable);

        LuaApi.lua_settop(l, metatable);
        var reference = LuaApi.luaL_ref(l, LuaApi.RegistryIndex);
        LuaApi.lua_settop(l, top);
        return reference;
    }

    /// <summary>The type whose class table is at <paramref name="index"/>, or null for any other value.</summary>
    internal Type? ClassTypeAt(IntPtr l, int index) =>
        LuaApi.lua_type(l, index) == LuaApi.TypeTable ? _classTypes.GetValueOrDefault(LuaApi.lua_topointer(l, index)) : null;

    /// <summary>Pushes the class table of an exported type, creating it on first use.</summary>
    internal void PushClassTable(IntPtr l, TypeBinding binding)
    {
        if (!_classTables.TryGetValue(binding.Id, out var reference))
        {
            reference = CreateClassTable(binding);
            _classTables[binding.Id] = reference;
        }

        LuaApi.lua_rawgeti(l, LuaApi.RegistryIndex, reference);
    }

    private int CreateClassTable(TypeBinding binding)
    {
        var l = Handle;
        var top = LuaApi.lua_gettop(l);
        LuaApi.lua_checkstack(l, 12);
        PushHelper(l, "class");
        PushFunctionTable(l, binding.StaticMethods);
        foreach (var (name, value) in binding.Constants)
        {
            LuaStrings.Push(l, name);
            LuaPush.Any(this, l, value);
            LuaApi.lua_rawset(l, -3);
        }

        PushFunctionTable(l, binding.StaticGetters);
        PushFunctionTable(l, binding.StaticSetters);
        binding.Resolver ??= NestedResolver(binding);
        HostFunctions.Push(l, this, binding.Resolver);
        PushOptional(l, binding.Constructor);
        LuaStrings.Push(l, binding.Name);
        CallHelper(l, 6, 1);
        _classTypes[LuaApi.lua_topointer(l, -1)] = binding.Type;
        var reference = LuaApi.luaL_ref(l, LuaApi.RegistryIndex);
        LuaApi.lua_settop(l, top);
        return reference;
    }

    private static HostFunction NestedResolver(TypeBinding binding)
    {
        return new HostFunction($"{binding.Name}.?", (e, l) =>
        {
            if (LuaApi.lua_type(l, 1) == LuaApi.TypeString &&
                e.Exports.FindNested(binding.Type, LuaStrings.ReadString(l, 1)) is { } nested)
            {
                e.PushClassTable(l, e.Exports.BindingFor(nested));
                return 1;
            }

            LuaApi.lua_pushnil(l);
            return 1;
        });
    }

    private void InstallHost()
    {
        var l = Handle;
        PushHelper(l, "host");
        HostFunctions.Push(l, this, HostResolver);
        CallHelper(l, 1, 1);
        LuaApi.lua_pushvalue(l, -1);
        _hostTableRef = LuaApi.luaL_ref(l, LuaApi.RegistryIndex);
        SetGlobalFromStack(l, "Host");
    }

    private int _hostTableRef;

    // Host.Name: the class table of the exported type of that name, stored in Host so later lookups are plain reads.
    private static readonly HostFunction HostResolver = new("Host.?", (e, l) =>
    {
        if (LuaApi.lua_type(l, 1) != LuaApi.TypeString ||
            e.Exports.FindTopLevel(LuaStrings.ReadString(l, 1)) is not { } type)
        {
            LuaApi.lua_pushnil(l);
            return 1;
        }

        e.PushClassTable(l, e.Exports.BindingFor(type));
        e.PushHostTable(l);
        LuaApi.lua_pushvalue(l, 1);
        LuaApi.lua_pushvalue(l, -3);
        LuaApi.lua_rawset(l, -3);
        LuaApi.lua_settop(l, -2);
        return 1;
    });

    private void PushHostTable(IntPtr l) => LuaApi.lua_rawgeti(l, LuaApi.RegistryIndex, _hostTableRef);

    private void PushFunctionTable(IntPtr l, Dictionary<string, HostFunction> functions)
    {
        LuaApi.lua_createtable(l, 0, functions.Count);
        foreach (var (name, function) in functions)
        {
            SetField(l, name, function);
        }
    }

    private void SetField(IntPtr l, string name, HostFunction function)
    {
        LuaStrings.Push(l, name);
        HostFunctions.Push(l, this, function);
        LuaApi.lua_rawset(l, -3);
    }

    private void PushOptional(IntPtr l, HostFunction? function)
    {
        if (function is null)
        {
            LuaApi.lua_pushnil(l);
        }
        else
        {
            HostFunctions.Push(l, this, function);
        }
    }
}
