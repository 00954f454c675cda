using KeraLua;
using Marlow.Lua.Modules.Protobuf.LowLevel;
using Marlow.Lua.Modules.Protobuf.Wire;
using Marlow.Lua.Modules.Shared;
using LuaState = KeraLua.Lua;

namespace Marlow.Lua.Modules.Protobuf.Codec;

/// <summary>
/// What the "pb" modules of one Lua state share, however often they are required: the current
/// <see cref="PbState"/>, the options (which "pb.slice" and "pb.conv" honour too), the metatables of
/// decoded maps and arrays, and the regions "pb.unsafe" handed out.
/// </summary>
internal sealed class PbContext
{
    private const string RegistryKey = "marlow.pb.context";
    private const string MetatableName = "pb.Context";

    private PbState? _state;
    private WireWriter? _spareWriter;

    private PbContext()
    {
    }

    public PbOptions Options { get; } = new();

    /// <summary>Registry references of the metatables given to decoded maps and arrays ("*map", "*array"); 0 when none.</summary>
    public int MapMetatableRef { get; set; }

    public int ArrayMetatableRef { get; set; }

    /// <summary>Registry reference of the current state's userdata (0 until one is needed).</summary>
    public int StateRef { get; private set; }

    public UnsafeRegions Regions { get; } = new();

    public FieldNames Names { get; } = new();

    /// <summary>The context of this Lua state, made on first use.</summary>
    public static PbContext For(LuaState lua)
    {
        if (Find(lua) is { } existing)
        {
            return existing;
        }

        var context = new PbContext();
        if (lua.NewMetaTable(MetatableName))
        {
            ModuleTable.Add(lua, lua.GetTop(), "__gc", static l =>
            {
                ManagedUserData.Free(l, 1, MetatableName);
                return 0;
            });
        }

        lua.Pop(1);
        OpenStateMetatable(lua);
        ManagedUserData.Push(lua, context, MetatableName);
        lua.SetField((int)LuaRegistry.Index, RegistryKey);
        return context;
    }

    private static PbContext? Find(LuaState lua)
    {
        lua.GetField((int)LuaRegistry.Index, RegistryKey);
        var existing = ManagedUserData.Get<PbContext>(lua, -1, MetatableName);
        lua.Pop(1);
        return existing;
    }

    // pb.State values: s:setdefault() makes s current and returns the state it replaced. A state dropped
    // by every script gives its hooks and defaults back.
    private static void OpenStateMetatable(LuaState lua)
    {
        if (lua.NewMetaTable(PbState.MetatableName))
        {
            var meta = lua.GetTop();
            ModuleTable.Add(lua, meta, "__gc", static l =>
            {
                var state = ManagedUserData.Get<PbState>(l, 1, PbState.MetatableName);
                ManagedUserData.Free(l, 1, PbState.MetatableName);
                if (state != null && Find(l) is { } context && !context.IsCurrent(state))
                {
                    foreach (var type in state.Schema.RemoveAll())
                    {
                        PbRefs.Release(l, type);
                    }
                }

                return 0;
            });
            lua.CreateTable(0, 1);
            ModuleTable.Add(lua, lua.GetTop(), "setdefault", static l => For(l).Swap(l, 1, "setdefault"));
            lua.SetField(meta, "__index");
        }

        lua.Pop(1);
    }

    /// <summary>
    /// <c>pb.state(s)</c> and <c>s:setdefault()</c>: makes the state at <paramref name="index"/> current
    /// (nil drops the current one) and pushes the one it replaced.
    /// </summary>
    public int Swap(LuaState lua, int index, string function)
    {
        PushState(lua);
        var old = lua.GetTop();
        if (lua.IsNil(index))
        {
            DropState(lua);
        }
        else
        {
            var state = ManagedUserData.Get<PbState>(lua, index, PbState.MetatableName) ??
                        throw PbErrors.BadArgument(lua, index, function, "pb.State");
            SetState(lua, state, index);
        }

        lua.PushCopy(old);
        return 1;
    }

    /// <summary>The current state; after <c>pb.state(nil)</c> a new one is made when next needed.</summary>
    public PbState State(LuaState lua)
    {
        if (_state == null)
        {
            SetState(lua, new PbState(), userData: 0);
        }

        return _state!;
    }

    /// <summary>Pushes the current state's userdata (making the state first if need be).</summary>
    public void PushState(LuaState lua)
    {
        State(lua);
        lua.RawGetInteger(LuaRegistry.Index, StateRef);
    }

    /// <summary>Makes the state in the userdata at <paramref name="userData"/> current (0: a new userdata for it).</summary>
    private void SetState(LuaState lua, PbState state, int userData)
    {
        if (StateRef != 0)
        {
            lua.Unref(LuaRegistry.Index, StateRef);
        }

        if (userData == 0)
        {
            ManagedUserData.Push(lua, state, PbState.MetatableName);
        }
        else
        {
            lua.PushCopy(userData);
        }

        StateRef = lua.Ref(LuaRegistry.Index);
        _state = state;
    }

    private void DropState(LuaState lua)
    {
        if (StateRef != 0)
        {
            lua.Unref(LuaRegistry.Index, StateRef);
        }

        StateRef = 0;
        _state = null;
    }

    /// <summary>
    /// An empty writer for one encode, given back with <see cref="ReturnWriter"/>. A hook that encodes
    /// while an encode runs gets a writer of its own.
    /// </summary>
    public WireWriter RentWriter()
    {
        var writer = _spareWriter ?? new WireWriter(256);
        _spareWriter = null;
        writer.Clear();
        return writer;
    }

    public void ReturnWriter(WireWriter writer)
    {
        writer.Clear();
        if (writer.Capacity <= 64 * 1024)
        {
            _spareWriter = writer;
        }
    }

    /// <summary>Whether <paramref name="state"/> is the current one.</summary>
    public bool IsCurrent(PbState state) => ReferenceEquals(_state, state);
}
