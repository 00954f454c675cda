using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Google.Protobuf;
using Google.Protobuf.Reflection;
using KeraLua;
using Marlow.Benchmarks.Protobuf.Messages;
using Marlow.Lua.Interop;
using Marlow.Lua.Modules.Protobuf;
using LuaState = KeraLua.Lua;

namespace Marlow.Benchmarks.Protobuf;

/// <summary>
/// "pb" encoding a Lua table and decoding bytes back into one, against Google.Protobuf's generated code
/// serializing and parsing the same message, in one run (the Ratio column is ours / Google.Protobuf's).
/// The Lua side loops inside Lua, so each operation includes one call into "pb" from a script.
/// </summary>
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
[MemoryDiagnoser]
public class PbBenchmarks
{
    private const int Operations = 1000;
    private const string TypeName = "marlow.bench.PlayerState";

    private LuaState _lua = null!;
    private int _encodeLoop;
    private int _decodeLoop;
    private PlayerState _message = null!;
    private byte[] _bytes = [];

    [GlobalSetup]
    public void Setup()
    {
        _message = new PlayerState
        {
            Uid = 90_000_000_123, Nick = "勇者 Marlow", Level = 57, Gold = 12_345.5, Online = true,
            Kind = PlayerState.Types.Kind.Hero,
        };
        for (var i = 0; i < 8; i++)
        {
            _message.Items.Add(new Item { Id = 1000 + i, Name = "item " + i, Count = 1L << (20 + i), Tags = { i, i * 3, 70000 } });
        }

        foreach (var stat in new[] { "hp", "mp", "atk", "def", "spd" })
        {
            _message.Stats[stat] = stat.Length * 111;
        }

        _bytes = _message.ToByteArray();

        _lua = new LuaState { Encoding = System.Text.Encoding.UTF8 };
        _lua.OpenLibs();
        LuaBoundary.Install(_lua);
        ProtobufModule.Register(_lua);
        var set = new FileDescriptorSet();
        set.File.Add(FileDescriptorProto.Parser.ParseFrom(PlayerReflection.Descriptor.SerializedData));
        _lua.PushBuffer(set.ToByteArray());
        _lua.SetGlobal("schema");
        _lua.PushBuffer(_bytes);
        _lua.SetGlobal("bytes");
        Run("pb = require 'pb'; assert(pb.load(schema))");
        Run($"message = pb.decode('{TypeName}', bytes)");

        // The table pb builds encodes back to the same message: both sides do the same work (map entries
        // may come in another order).
        Run($"encoded = pb.encode('{TypeName}', message)");
        _lua.GetGlobal("encoded");
        var encoded = _lua.ToBuffer(-1, false);
        _lua.Pop(1);
        if (!PlayerState.Parser.ParseFrom(encoded).Equals(_message) || encoded.Length != _bytes.Length)
        {
            throw new InvalidOperationException("pb's encoding differs from Google.Protobuf's");
        }

        _encodeLoop = Loop($"local encode, t = pb.encode, message for i = 1, {Operations} do encode('{TypeName}', t) end");
        _decodeLoop = Loop($"local decode, b = pb.decode, bytes for i = 1, {Operations} do decode('{TypeName}', b) end");
    }

    [GlobalCleanup]
    public void Cleanup() => _lua.Dispose();

    [Benchmark(Baseline = true, OperationsPerInvoke = Operations)]
    [BenchmarkCategory("encode")]
    public int GoogleProtobufSerialize()
    {
        var total = 0;
        for (var i = 0; i < Operations; i++)
        {
            total += _message.ToByteArray().Length;
        }

        return total;
    }

    [Benchmark(OperationsPerInvoke = Operations)]
    [BenchmarkCategory("encode")]
    public void PbEncode() => Call(_encodeLoop);

    [Benchmark(Baseline = true, OperationsPerInvoke = Operations)]
    [BenchmarkCategory("decode")]
    public int GoogleProtobufParse()
    {
        var total = 0;
        for (var i = 0; i < Operations; i++)
        {
            total += PlayerState.Parser.ParseFrom(_bytes).Level;
        }

        return total;
    }

    [Benchmark(OperationsPerInvoke = Operations)]
    [BenchmarkCategory("decode")]
    public void PbDecode() => Call(_decodeLoop);

    private void Call(int loop)
    {
        _lua.RawGetInteger(LuaRegistry.Index, loop);
        if (_lua.PCall(0, 0, 0) != LuaStatus.OK)
        {
            throw new InvalidOperationException(_lua.ToString(-1));
        }
    }

    private int Loop(string code)
    {
        if (_lua.LoadString(code, "=bench") != LuaStatus.OK)
        {
            throw new InvalidOperationException(_lua.ToString(-1));
        }

        return _lua.Ref(LuaRegistry.Index);
    }

    private void Run(string code)
    {
        if (_lua.LoadString(code, "=bench") != LuaStatus.OK || _lua.PCall(0, 0, 0) != LuaStatus.OK)
        {
            throw new InvalidOperationException(_lua.ToString(-1));
        }
    }
}
