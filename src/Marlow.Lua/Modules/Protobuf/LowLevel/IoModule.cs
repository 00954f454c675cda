using Marlow.Lua.Modules.Shared;
using KeraLua;
using LuaState = KeraLua.Lua;

namespace Marlow.Lua.Modules.Protobuf.LowLevel;

/// <summary>
/// "pb.io": binary reads and writes. <c>read([file])</c> reads a whole file (standard input without a
/// name); <c>write(...)</c> writes to standard output; <c>dump(file, ...)</c> writes a file. Failures
/// return nil and a message.
/// </summary>
internal static class IoModule
{
    public static void Open(LuaState lua)
    {
        lua.CreateTable(0, 3);
        var module = lua.GetTop();
        ModuleTable.Add(lua, module, "read", Read);
        ModuleTable.Add(lua, module, "write", Write);
        ModuleTable.Add(lua, module, "dump", Dump);
    }

    private static int Read(LuaState lua)
    {
        try
        {
            byte[] data;
            if (lua.IsNoneOrNil(1))
            {
                using var input = Console.OpenStandardInput();
                using var copy = new MemoryStream();
                input.CopyTo(copy);
                data = copy.ToArray();
            }
            else
            {
                data = File.ReadAllBytes(LuaArgs.String(lua, 1, "read"));
            }

            LuaStrings.Push(lua, data);
            return 1;
        }
        catch (Exception e) when (IsIoError(e))
        {
            return Failure(lua, e);
        }
    }

    private static int Write(LuaState lua)
    {
        var parts = Parts(lua, 1, "write");
        try
        {
            using var output = Console.OpenStandardOutput();
            foreach (var part in parts)
            {
                output.Write(part);
            }

            output.Flush();
        }
        catch (Exception e) when (IsIoError(e))
        {
            return Failure(lua, e);
        }

        lua.PushBoolean(true);
        return 1;
    }

    private static int Dump(LuaState lua)
    {
        var path = LuaArgs.String(lua, 1, "dump");
        var parts = Parts(lua, 2, "dump");
        try
        {
            using var file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read);
            foreach (var part in parts)
            {
                file.Write(part);
            }
        }
        catch (Exception e) when (IsIoError(e))
        {
            return Failure(lua, e);
        }

        lua.PushBoolean(true);
        return 1;
    }

    private static List<byte[]> Parts(LuaState lua, int first, string function)
    {
        var parts = new List<byte[]>();
        var last = LuaArgs.LastNonNil(lua, first);
        for (var i = first; i <= last; i++)
        {
            parts.Add(LuaArgs.Data(lua, i, function).ToArray());
        }

        return parts;
    }

    private static bool IsIoError(Exception e) => e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException;

    private static int Failure(LuaState lua, Exception e)
    {
        lua.PushNil();
        LuaStrings.PushUtf8(lua, e.Message);
        return 2;
    }
}
