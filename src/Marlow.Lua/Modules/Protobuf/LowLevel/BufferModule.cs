using Marlow.Lua.Modules.Shared;
using System.Text;
using LuaState = KeraLua.Lua;

namespace Marlow.Lua.Modules.Protobuf.LowLevel;

/// <summary>
/// "pb.buffer": <c>new</c>, <c>delete</c>, <c>reset</c>, <c>tohex</c>, <c>result</c>, <c>pack</c>, and
/// <c>#</c> / <c>tostring</c> on buffer values. The module table doubles as the methods table.
/// </summary>
internal static class BufferModule
{
    public static void Open(LuaState lua)
    {
        lua.CreateTable(0, 8);
        var module = lua.GetTop();
        ModuleTable.Add(lua, module, "new", New);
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

    // buffer.new(...) -> a buffer holding the concatenation of the arguments
    private static int New(LuaState lua)
    {
        var top = LuaArgs.LastNonNil(lua, 1);
        var buffer = Push(lua);
        Append(lua, buffer, 1, top, "new");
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

    private static ReadOnlySpan<byte> Range(LuaState lua, PbBuffer buffer, string function)
    {
        var written = buffer.Writer.Written;
        var (start, count) = LuaRange.Resolve(LuaArgs.OptInteger(lua, 2, function, 1), LuaArgs.OptInteger(lua, 3, function, -1), written.Length);
        return written.Slice(start, count);
    }

    private static int ToHex(LuaState lua)
    {
        lua.PushString(Hex.Format(Range(lua, Self(lua), "tohex")));
        return 1;
    }

    private static int Result(LuaState lua)
    {
        LuaStrings.Push(lua, Range(lua, Self(lua), "result"));
        return 1;
    }

    // b:pack(fmt, ...) -> b
    private static int Pack(LuaState lua)
    {
        var buffer = Self(lua);
        var format = LuaArgs.String(lua, 2, "pack");
        var before = buffer.Writer.Count;
        try
        {
            PackFormat.Pack(lua, buffer.Writer, format, 3);
        }
        catch
        {
            buffer.Writer.Truncate(before);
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
