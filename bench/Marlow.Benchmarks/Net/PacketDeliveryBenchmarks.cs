using System.Net;
using System.Net.Sockets;
using BenchmarkDotNet.Attributes;
using KeraLua;
using Marlow.Shell.Net;
using LuaState = KeraLua.Lua;

namespace Marlow.Benchmarks.Net;

/// <summary>
/// Packets with 64-byte bodies written by a loopback sender, per packet: a plain socket drain of the same byte
/// stream (the baseline), the TCP client delivering every packet to a script sink that counts, and the same to
/// a Lua function called through the Lua API as the Lua host would call "CSToLuaSendNetMsg". The client side
/// runs its per-frame step in a loop on the benchmark thread, as the main thread would.
/// </summary>
[MemoryDiagnoser]
public class PacketDeliveryBenchmarks
{
    private const int Packets = 20_000;
    private const int BodyBytes = 64;

    private readonly byte[] _stream = new byte[Packets * (32 + BodyBytes)];
    private readonly byte[] _drainBuffer = new byte[NetPacketParser.MinChunkSize];
    private readonly CountingSink _counting = new();
    private Socket? _listener;
    private Socket? _plainSender;
    private Socket? _plainReceiver;
    private Socket? _clientSender;
    private SimpleClient? _client;
    private LuaSink? _lua;

    [GlobalSetup]
    public void Setup()
    {
        var random = new Random(64);
        var header = new NetPacketHeader(0, BodyBytes);
        for (var i = 0; i < Packets; i++)
        {
            var at = i * (32 + BodyBytes);
            header.type = (uint)(1000 + i % 50);
            header.WriteTo(_stream.AsSpan(at));
            random.NextBytes(_stream.AsSpan(at + 32, BodyBytes));
        }

        _listener = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        _listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        _listener.Listen(4);
        var port = ((IPEndPoint)_listener.LocalEndPoint!).Port;

        _plainReceiver = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        _plainReceiver.Connect(IPAddress.Loopback, port);
        _plainSender = _listener.Accept();

        _client = new SimpleClient(new AlwaysReachable());
        _client.Connect("127.0.0.1", port, _ => { });
        _clientSender = _listener.Accept();
        _client.UpdateNetwork(0);
        if (!_client.IsActive)
        {
            throw new InvalidOperationException("the benchmark client did not connect");
        }

        _lua = new LuaSink();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _client?.DisConnect();
        _plainSender?.Dispose();
        _plainReceiver?.Dispose();
        _clientSender?.Dispose();
        _listener?.Dispose();
        _lua?.Dispose();
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Packets)]
    public long PlainSocketDrain()
    {
        var sending = Task.Run(() => _plainSender!.Send(_stream));
        long drained = 0;
        while (drained < _stream.Length)
        {
            drained += _plainReceiver!.Receive(_drainBuffer);
        }

        sending.Wait();
        return drained;
    }

    [Benchmark(OperationsPerInvoke = Packets)]
    public long ClientToScriptSink() => Deliver(_counting);

    [Benchmark(OperationsPerInvoke = Packets)]
    public long ClientToLuaFunction() => Deliver(_lua!);

    private long Deliver(ICountingSink sink)
    {
        _client!.ScriptSink = sink;
        sink.Count = 0;
        var sending = Task.Run(() => _clientSender!.Send(_stream));
        while (sink.Count < Packets)
        {
            _client.UpdateNetwork(0);
            if (!_client.IsActive)
            {
                throw new InvalidOperationException("the benchmark connection dropped");
            }
        }

        sending.Wait();
        return sink.Count;
    }

    private interface ICountingSink : INetScriptSink
    {
        long Count { get; set; }
    }

    private sealed class AlwaysReachable : INetReachability
    {
        public NetworkReachability Current => NetworkReachability.ReachableViaLocalAreaNetwork;
    }

    private sealed class CountingSink : ICountingSink, INetPacketFunction
    {
        public long Count { get; set; }

        public INetPacketFunction FindPacketFunction() => this;

        public void Call(uint msgId, byte[] body, uint resultCode) => Count++;

        public void Release()
        {
        }
    }

    /// <summary>A Lua state whose global "CSToLuaSendNetMsg" counts its calls, called with the message id, the body as a string and the result code.</summary>
    private sealed class LuaSink : ICountingSink, INetPacketFunction, IDisposable
    {
        private readonly LuaState _state = new();
        private readonly int _function;

        public LuaSink()
        {
            _state.DoString("received = 0; function CSToLuaSendNetMsg(id, body, code) received = received + #body end");
            _state.GetGlobal(INetScriptSink.PacketFunctionName);
            _function = _state.Ref(LuaRegistry.Index);
        }

        public long Count { get; set; }

        public INetPacketFunction FindPacketFunction() => this;

        public void Call(uint msgId, byte[] body, uint resultCode)
        {
            _state.RawGetInteger(LuaRegistry.Index, _function);
            _state.PushInteger(msgId);
            _state.PushBuffer(body);
            _state.PushInteger(resultCode);
            if (_state.PCall(3, 0, 0) != LuaStatus.OK)
            {
                throw new InvalidOperationException(_state.ToString(-1));
            }

            Count++;
        }

        public void Release()
        {
        }

        public void Dispose() => _state.Dispose();
    }
}
