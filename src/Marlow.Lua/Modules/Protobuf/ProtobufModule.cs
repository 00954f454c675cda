using Marlow.Lua.Modules.Shared;
using Marlow.Lua.Interop;
using Marlow.Lua.Modules.Protobuf.Codec;
using Marlow.Lua.Modules.Protobuf.LowLevel;
using LuaState = KeraLua.Lua;

namespace Marlow.Lua.Modules.Protobuf;

/// <summary>
/// The built-in "pb" module and its submodules "pb.slice", "pb.buffer", "pb.conv", "pb.io" and
/// "pb.unsafe". <c>pb.load</c> takes a binary FileDescriptorSet; <c>pb.encode</c> / <c>pb.decode</c>
/// convert between Lua tables and the wire format, byte for byte as other protobuf encoders write the
/// same message. All the modules opened in one Lua state share its types and options.
/// </summary>
public static class ProtobufModule
{
    public const string Name = "pb";

    /// <summary>Puts the loaders of "pb" and its submodules into <c>package.preload</c>.</summary>
    public static void Register(LuaState lua)
    {
        ModuleTable.Preload(lua, Name, Loaders.Pb);
        ModuleTable.Preload(lua, "pb.slice", Loaders.Slice);
        ModuleTable.Preload(lua, "pb.buffer", Loaders.Buffer);
        ModuleTable.Preload(lua, "pb.conv", Loaders.Conv);
        ModuleTable.Preload(lua, "pb.io", Loaders.Io);
        ModuleTable.Preload(lua, "pb.unsafe", Loaders.Unsafe);
    }

    /// <summary>Pushes a "pb" module table.</summary>
    public static void Open(LuaState lua)
    {
        LuaBoundary.Install(lua);
        var context = PbContext.For(lua);

        // Slices and buffers are accepted as data, so their metatables must exist.
        SliceModule.Open(lua, context);
        BufferModule.Open(lua);
        lua.Pop(2);

        lua.CreateTable(0, 24);
        new PbFunctions(context).AddTo(lua, lua.GetTop());
    }

    /// <summary>Pushes the "pb.slice" module table.</summary>
    public static void OpenSlice(LuaState lua)
    {
        LuaBoundary.Install(lua);
        SliceModule.Open(lua, PbContext.For(lua));
    }

    /// <summary>Pushes the "pb.buffer" module table.</summary>
    public static void OpenBuffer(LuaState lua)
    {
        LuaBoundary.Install(lua);
        BufferModule.Open(lua);
    }

    /// <summary>Pushes the "pb.conv" module table.</summary>
    public static void OpenConv(LuaState lua)
    {
        LuaBoundary.Install(lua);
        ConvModule.Open(lua, PbContext.For(lua).Options);
    }

    /// <summary>Pushes the "pb.unsafe" module table.</summary>
    public static void OpenUnsafe(LuaState lua)
    {
        LuaBoundary.Install(lua);
        var context = PbContext.For(lua);
        SliceModule.Open(lua, context);
        lua.Pop(1);
        UnsafeModule.Open(lua, context);
    }

    /// <summary>Pushes the "pb.io" module table.</summary>
    public static void OpenIo(LuaState lua)
    {
        LuaBoundary.Install(lua);
        IoModule.Open(lua);
    }

    // One loader of each for every state, as the functions a module table holds are made when it opens.
    private static class Loaders
    {
        public static readonly ModuleFunction Pb = ModuleTable.Loader(Open);
        public static readonly ModuleFunction Slice = ModuleTable.Loader(OpenSlice);
        public static readonly ModuleFunction Buffer = ModuleTable.Loader(OpenBuffer);
        public static readonly ModuleFunction Conv = ModuleTable.Loader(OpenConv);
        public static readonly ModuleFunction Io = ModuleTable.Loader(OpenIo);
        public static readonly ModuleFunction Unsafe = ModuleTable.Loader(OpenUnsafe);
    }
}
