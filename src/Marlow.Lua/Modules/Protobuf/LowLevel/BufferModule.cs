using Marlow.Lua.Modules.Shared;
using System.Text;
using LuaState = KeraLua.Lua;

namespace Marlow.Lua.Modules.Protobuf.LowLevel;

/// <summary>
/// "pb.buffer": <c>new</c> (also calling the module), <c>delete</c>, <c>reset</c>, <c>tohex</c>,
/// <c>result</c>, <c>pack</c>, and <c>#</c> / <c>tostring</c> on buffer values. The module table doubles
/// as the methods table; called with something other than a buffer first, <c>pack</c> returns the packed
/// string and <c>tohex</c> / <c>result</c> read a string or slice.
/// </summary>
internal static class BufferModule
{
    public static void Open(LuaState lua)
    {
        lua.CreateTable(0, 8);
        var module = lua.GetTop();
        ModuleTable.Add(lua, module, "new", static l => New(l, 1));
        ModuleTable.Add(lua, module, "delete", Delete);
        ModuleTable.Add(lua, module, "reset", Reset);
        ModuleTable.Add(lua, module, "tohex", ToHex);
        ModuleTable.Add(lua, module, "result", Result);
        ModuleTable.Add(lua, module, "pack", Pack);

        if (lua.NewMetaTable(PbBuffer.MetatableName))
        {
            var meta = lua.GetTop();
            ModuleTable.Add(lua, meta, "__gc", static l =>
            {
                ManagedUserData.Free(l, 1, PbBuffer.MetatableName);
                return 0;
            });
            ModuleTable.Add(lua, meta, "__len", static l =>
            {
                l.PushInteger(Self(l).Writer.Count);
                return 1;
            });
            ModuleTable.Add(lua, meta, "__tostring", static l =>
            {
                l.PushString($"pb.Buffer: 0x{System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(Self(l)):x8}");
                return 1;
            });
        }

        lua.PushCopy(module);
        lua.SetField(-2, "__index");
        lua.Pop(1);

        lua.CreateTable(0, 1);
        ModuleTable.Add(lua, lua.GetTop(), "__call", static l => New(l, 2));
        lua.SetMetaTable(module);
    }

    public static PbBuffer Self(LuaState lua) =>
        ManagedUserData.Get<PbBuffer>(lua, 1, PbBuffer.MetatableName) ?? throw PbErrors.BadArgument(lua, 1, "buffer", "pb.Buffer");

    /// <summary>Pushes a new, empty buffer value and returns it.</summary>
    public static PbBuffer Push(LuaState lua)
    {
        var buffer = new PbBuffer();
        ManagedUserData.Push(lua, buffer, PbBuffer.MetatableName);
        return buffer;
    }

    // buffer.new(...) and buffer(...) -> a buffer holding the concatenation of the arguments
    private static int New(LuaState lua, int first)
    {
        var top = LuaArgs.LastNonNil(lua, first);
        var buffer = Push(lua);
        Append(lua, buffer, first, top, "new");
        return 1;
    }

    private static void Append(LuaState lua, PbBuffer buffer, int first, int last, string function)
    {
        for (var i = first; i <= last; i++)
        {
            buffer.Writer.WriteRaw(LuaArgs.Data(lua, i, function));
        }
    }

    private static int Delete(LuaState lua)
    {
        Self(lua).Writer.Reset();
        return 0;
    }

    // b:reset(...) -> b, holding the concatenation of the arguments
    private static int Reset(LuaState lua)
    {
        var buffer = Self(lua);
        var top = LuaArgs.LastNonNil(lua, 2);
        // Read the arguments first: one of them may be this buffer.
        var parts = new List<byte[]>();
        for (var i = 2; i <= top; i++)
        {
            parts.Add(LuaArgs.Data(lua, i, "reset").ToArray());
        }

        buffer.Writer.Reset();
        foreach (var part in parts)
        {
            buffer.Writer.WriteRaw(part);
        }

        lua.SetTop(1);
        return 1;
    }

    // The bytes of a buffer, or of any data given in its place, from i to j.
    private static ReadOnlySpan<byte> Range(LuaState lua, string function)
    {
        var data = LuaArgs.Data(lua, 1, function);
        var (start, count) = LuaRange.Resolve(LuaArgs.OptInteger(lua, 2, function, 1), LuaArgs.OptInteger(lua, 3, function, -1), data.Length);
        return data.Slice(start, count);
    }

    private static int ToHex(LuaState lua)
    {
        lua.PushString(Hex.Format(Range(lua, "tohex")));
        return 1;
    }

    private static int Result(LuaState lua)
    {
        LuaStrings.Push(lua, Range(lua, "result"));
        return 1;
    }

    // b:pack(fmt, ...) -> b;  buffer.pack(fmt, ...) -> the packed bytes as a string
    private static int Pack(LuaState lua)
    {
        var buffer = ManagedUserData.Get<PbBuffer>(lua, 1, PbBuffer.MetatableName);
        if (buffer == null)
        {
            var scratch = new Wire.WireWriter(64);
            PackFormat.Pack(lua, scratch, LuaArgs.String(lua, 1, "pack"), 2);
            LuaStrings.Push(lua, scratch.Written);
            return 1;
        }

        // A failed pack leaves the buffer as it was; '#' may have changed bytes before the new ones.
        var format = LuaArgs.String(lua, 2, "pack");
        var before = buffer.Writer.Count;
        var snapshot = format.Contains('#') ? buffer.Writer.Written.ToArray() : null;
        try
        {
            PackFormat.Pack(lua, buffer.Writer, format, 3);
        }
        catch
        {
            buffer.Writer.Truncate(before);
            if (snapshot != null)
            {
                buffer.Writer.Clear();
                buffer.Writer.WriteRaw(snapshot);
            }

            throw;
        }

        lua.SetTop(1);
        return 1;
    }
}

/// <summary>Hex text for debugging: "0A 03 61 62 63".</summary>
internal static class Hex
{
    public static string Format(ReadOnlySpan<byte> bytes)
    {
        var text = new StringBuilder(bytes.Length * 3);
        for (var i = 0; i < bytes.Length; i++)
        {
            if (i > 0)
            {
                text.Append(' ');
            }

            text.Append(bytes[i].ToString("X2", System.Globalization.CultureInfo.InvariantCulture));
        }

        return text.ToString();
    }

    /// <summary>Reads hex digit pairs, ignoring whitespace; null when something else is found or a digit is left over.</summary>
    public static byte[]? Parse(ReadOnlySpan<byte> text)
    {
        var result = new List<byte>(text.Length / 2);
        var high = -1;
        foreach (var c in text)
        {
            if (c is (byte)' ' or (byte)'\t' or (byte)'\r' or (byte)'\n')
            {
                continue;
            }

            var digit = c switch
            {
                >= (byte)'0' and <= (byte)'9' => c - '0',
                >= (byte)'a' and <= (byte)'f' => c - 'a' + 10,
                >= (byte)'A' and <= (byte)'F' => c - 'A' + 10,
                _ => -1,
            };
            if (digit < 0)
            {
                return null;
            }

            if (high < 0)
            {
                high = digit;
            }
            else
            {
                result.Add((byte)((high << 4) | digit));
                high = -1;
            }
        }

        return high < 0 ? result.ToArray() : null;
    }
}
