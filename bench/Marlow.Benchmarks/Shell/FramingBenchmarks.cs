using System.Buffers.Binary;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Marlow.Shell.Net;

namespace Marlow.Benchmarks.Shell;

/// <summary>
/// TCP framing of 32 KB bodies against a plain copy of the same bytes in receive-sized chunks: cutting a
/// received stream into packets, and building packets to send (header, check code, copy).
/// </summary>
[MemoryDiagnoser]
[Config(typeof(Config))]
public class FramingBenchmarks
{
    private const int BodyBytes = 32 * 1024;
    private const int Packets = 64;
    private const int StreamBytes = Packets * (32 + BodyBytes);

    private readonly NetFramingOptions _options = new("Q7mX2kR9vT4pL8sN3wB6yH1cZ5");
    private readonly byte[] _stream = new byte[StreamBytes];
    private readonly byte[] _copy = new byte[NetPacketParser.MinChunkSize];
    private readonly byte[][] _bodies = new byte[Packets][];
    private readonly NetPacketParser _parser = NetPacketParser.ForChunkSize(NetPacketParser.MinChunkSize);
    private readonly Action<NetPacket> _onPacket;
    private long _delivered;

    public FramingBenchmarks() => _onPacket = packet => _delivered += packet.dataBytes.Length;

    [GlobalSetup]
    public void Setup()
    {
        var random = new Random(7);
        for (var i = 0; i < Packets; i++)
        {
            var at = i * (32 + BodyBytes);
            BinaryPrimitives.WriteUInt32LittleEndian(_stream.AsSpan(at + 12), (uint)i);
            BinaryPrimitives.WriteInt32LittleEndian(_stream.AsSpan(at + 20), BodyBytes);
            random.NextBytes(_stream.AsSpan(at + 32, BodyBytes));
            _bodies[i] = _stream.AsSpan(at + 32, BodyBytes).ToArray();
        }
    }

    [Benchmark(Baseline = true)]
    public int CopyChunks()
    {
        var copied = 0;
        for (var at = 0; at < StreamBytes; at += _copy.Length)
        {
            var length = Math.Min(_copy.Length, StreamBytes - at);
            _stream.AsSpan(at, length).CopyTo(_copy);
            copied += length;
        }

        return copied;
    }

    [Benchmark]
    public long ParseChunks()
    {
        _parser.Reset();
        _delivered = 0;
        for (var at = 0; at < StreamBytes; at += NetPacketParser.MinChunkSize)
        {
            var length = Math.Min(NetPacketParser.MinChunkSize, StreamBytes - at);
            if (_parser.Receive(_stream.AsSpan(at, length), _onPacket) != NetReceiveResult.Ok)
            {
                throw new InvalidOperationException("the benchmark stream did not frame");
            }
        }

        return _delivered;
    }

    [Benchmark]
    public int BuildPackets()
    {
        var built = 0;
        foreach (var body in _bodies)
        {
            var header = new NetPacketHeader((uint)built, body.Length);
            header.MakeCode(body, _options);
            var packet = new byte[32 + body.Length];
            header.WriteTo(packet);
            body.CopyTo(packet, 32);
            built += packet.Length;
        }

        return built;
    }

    private sealed class Config : ManualConfig
    {
        public Config() => AddColumn(new ThroughputColumn(_ => StreamBytes));
    }
}
