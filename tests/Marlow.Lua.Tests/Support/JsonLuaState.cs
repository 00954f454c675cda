using System.Text;
using KeraLua;
using Marlow.Lua.Interop;
using Marlow.Lua.Modules.RapidJson;
using LuaState = KeraLua.Lua;

namespace Marlow.Lua.Tests.RapidJson;

/// <summary>A plain Lua state with the standard libraries, the boundary and "rapidjson" registered.</summary>
internal sealed class JsonLuaState : IDisposable
{
    public JsonLuaState()
    {
        Lua = new LuaState();
        Lua.Encoding = Encoding.UTF8;
        Lua.OpenLibs();
        LuaBoundary.Install(Lua);
        RapidJsonModule.Register(Lua);
        Run("rapidjson = require 'rapidjson'");
    }

    public LuaState Lua { get; }

    /// <summary>Runs a chunk and returns how many results it left on the stack; throws on a Lua error.</summary>
    public int Run(string code)
    {
        Lua.SetTop(0);
        if (Lua.LoadString(code, "=test") != LuaStatus.OK || Lua.PCall(0, LuaMultiReturn, 0) != LuaStatus.OK)
        {
            var message = Lua.ToString(-1);
            Lua.SetTop(0);
            throw new InvalidOperationException(message);
        }

        return Lua.GetTop();
    }

    private const int LuaMultiReturn = -1;

    /// <summary>Runs a chunk and returns its first result as text.</summary>
    public string? RunString(string code)
    {
        Run(code);
        return Lua.Type(1) == LuaType.String ? Encoding.UTF8.GetString(Lua.ToBuffer(1, false)) : null;
    }

    /// <summary>Sets a global string (bytes as UTF-8) without quoting it into a chunk.</summary>
    public void SetGlobal(string name, string value)
    {
        Lua.PushBuffer(Encoding.UTF8.GetBytes(value));
        Lua.SetGlobal(name);
    }

    /// <summary>Calls <c>rapidjson.decode</c> on raw bytes and returns (value tree, error message).</summary>
    public (JsonTree? Value, string? Error) Decode(byte[] text)
    {
        Lua.SetTop(0);
        Lua.GetGlobal("rapidjson");
        Lua.GetField(-1, "decode");
        Lua.PushBuffer(text);
        if (Lua.PCall(1, 2, 0) != LuaStatus.OK)
        {
            throw new InvalidOperationException(Lua.ToString(-1));
        }

        if (Lua.IsNil(-2))
        {
            return (null, Lua.ToString(-1));
        }

        return (JsonTree.FromLua(Lua, Lua.AbsIndex(-2), NullValue()), null);
    }

    /// <summary>Sets global <paramref name="name"/> to the decoded form of <paramref name="text"/>.</summary>
    public void DecodeInto(string name, byte[] text)
    {
        Lua.SetTop(0);
        Lua.GetGlobal("rapidjson");
        Lua.GetField(-1, "decode");
        Lua.PushBuffer(text);
        if (Lua.PCall(1, 1, 0) != LuaStatus.OK)
        {
            throw new InvalidOperationException(Lua.ToString(-1));
        }

        Lua.SetGlobal(name);
        Lua.SetTop(0);
    }

    private Func<int, bool> NullValue() => index =>
    {
        Lua.GetGlobal("rapidjson");
        Lua.GetField(-1, "null");
        var equal = Lua.RawEqual(index, -1);
        Lua.Pop(2);
        return equal;
    };

    public void Dispose() => Lua.Dispose();
}
