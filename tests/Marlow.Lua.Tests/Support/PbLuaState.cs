using System.Text;
using Google.Protobuf;
using Google.Protobuf.Reflection;
using KeraLua;
using Marlow.Lua.Interop;
using Marlow.Lua.Modules.Protobuf;
using Marlow.Lua.Tests.Protobuf.Generated;
using Marlow.Lua.Tests.Protobuf.Generated.Ext;
using Marlow.Lua.Tests.Protobuf.Generated2;
using LuaState = KeraLua.Lua;

namespace Marlow.Lua.Tests.Protobuf;

/// <summary>
/// A plain Lua state with the standard libraries, the boundary and "pb" registered, the test schemas
/// loaded and the global <c>pb</c> set. The globals <c>schema3</c> (the proto3 test file), <c>ext_base</c>, <c>ext_more</c> and
/// <c>descriptor</c> hold the descriptor sets of the extension files and of descriptor.proto (not
/// loaded), and <c>fails(f, ...)</c> returns the error <c>f(...)</c> raises.
/// </summary>
internal sealed class PbLuaState : IDisposable
{
    public PbLuaState(bool loadSchemas = true)
    {
        Lua = new LuaState();
        Lua.Encoding = Encoding.UTF8;
        Lua.OpenLibs();
        LuaBoundary.Install(Lua);
        ProtobufModule.Register(Lua);
        Run("""
            pb = require 'pb'
            function fails(f, ...)
              local ok, err = pcall(f, ...)
              assert(not ok, 'no error raised')
              return err
            end
            """);
        SetBytes("schema3", DescriptorSet(Differential3Reflection.Descriptor));
        SetBytes("ext_base", DescriptorSet(ExtBaseReflection.Descriptor));
        SetBytes("ext_more", DescriptorSet(ExtMoreReflection.Descriptor));
        SetBytes("descriptor", DescriptorSet(Google.Protobuf.Reflection.DescriptorReflection.Descriptor));
        if (loadSchemas)
        {
            SetBytes("schema", DescriptorSet(Differential3Reflection.Descriptor, Differential2Reflection.Descriptor));
            Run("assert(pb.load(schema))");
        }
    }

    public LuaState Lua { get; }

    /// <summary>A binary FileDescriptorSet of the given files, as <c>protoc -o</c> writes it.</summary>
    public static byte[] DescriptorSet(params FileDescriptor[] files)
    {
        var set = new FileDescriptorSet();
        foreach (var file in files)
        {
            set.File.Add(FileDescriptorProto.Parser.ParseFrom(file.SerializedData));
        }

        return set.ToByteArray();
    }

    /// <summary>Runs a chunk and returns how many results it left; throws with the Lua message on error.</summary>
    public int Run(string code)
    {
        Lua.SetTop(0);
        if (Lua.LoadString(code, "=test") != LuaStatus.OK || Lua.PCall(0, -1, 0) != LuaStatus.OK)
        {
            var message = Lua.ToString(-1);
            Lua.SetTop(0);
            throw new LuaScriptException(message);
        }

        return Lua.GetTop();
    }

    /// <summary>Runs a chunk and returns its first result's bytes.</summary>
    public byte[] RunBytes(string code)
    {
        Run(code);
        Assert.Equal(LuaType.String, Lua.Type(1));
        return Lua.ToBuffer(1, false);
    }

    public string? RunString(string code)
    {
        Run(code);
        return Lua.Type(1) == LuaType.String ? Encoding.UTF8.GetString(Lua.ToBuffer(1, false)) : Lua.ToString(1);
    }

    public void SetBytes(string name, byte[] bytes)
    {
        Lua.PushBuffer(bytes);
        Lua.SetGlobal(name);
    }

    public void Dispose() => Lua.Dispose();
}

internal sealed class LuaScriptException(string message) : Exception(message);
