using System.Buffers.Binary;
using Marlow.Shell.Net;

namespace Marlow.Shell.Tests.Net;

/// <summary>
/// Feeds more than 10 MB of valid, mutated and random streams, cut into chunks at random points, through the
/// parser and through a plain model of the framing rules, and compares what each delivers and when each gives up.
/// </summary>
public class NetPacketParserFuzzTests
{
    private const int ChunkSize = NetPacketParser.MinChunkSize;
    private const int Capacity = 2 * ChunkSize;
    private const long TotalBytes = 10L * 1024 * 1024 + 1;

    private enum Mutation { None, NegativeLength, HugeLength, WrongLength, InsertedBytes, DroppedBytes, TruncatedEnd, RandomBytes }

    [Fact]
    public void The_parser_agrees_with_the_model_never_throws_and_allocates_only_for_delivered_packets()
    {
        var random = new Random(20240611);
        long fed = 0;
        long parserAllocated = 0;
        long deliveredBytes = 0;
        long deliveredPackets = 0;
        var outcomes = new Dictionary<Mutation, HashSet<NetReceiveResult>>();
        var delivered = new List<NetPacket>();
        var expected = new List<(uint Type, uint Para, byte[] Body)>();
        for (var streamNo = 0; fed < TotalBytes; streamNo++)
        {
            var mutation = (Mutation)(streamNo % 8);
            var stream = MakeStream(random, mutation);
            var parser = new NetPacketParser(Capacity);
            var model = new FramingModel(Capacity);
            var result = NetReceiveResult.Ok;
            for (var at = 0; at < stream.Length && result == NetReceiveResult.Ok;)
            {
                var length = Math.Min(stream.Length - at, NextChunkLength(random));
                var chunk = stream.AsSpan(at, length);
                at += length;
                fed += length;

                delivered.Clear();
                expected.Clear();
                var before = GC.GetAllocatedBytesForCurrentThread();
                result = parser.Receive(chunk, delivered.Add);
                parserAllocated += GC.GetAllocatedBytesForCurrentThread() - before;
                var modelResult = model.Feed(chunk, expected);

                Assert.Equal(modelResult, result);
                Assert.Equal(expected.Count, delivered.Count);
                for (var i = 0; i < expected.Count; i++)
                {
                    Assert.Equal(expected[i].Type, delivered[i].header.type);
                    Assert.Equal(expected[i].Para, delivered[i].header.para);
                    Assert.True(expected[i].Body.AsSpan().SequenceEqual(delivered[i].dataBytes), $"stream {streamNo}: body {i} differs");
                    deliveredBytes += delivered[i].dataBytes.Length;
                }

                deliveredPackets += delivered.Count;
                Assert.InRange(parser.cb.getLength(), 0, Capacity);
            }

            outcomes.TryAdd(mutation, new HashSet<NetReceiveResult>());
            outcomes[mutation].Add(result);
            switch (mutation)
            {
                case Mutation.None:
                case Mutation.TruncatedEnd:
                    Assert.Equal(NetReceiveResult.Ok, result);
                    break;
                case Mutation.NegativeLength:
                    Assert.Equal(NetReceiveResult.FramingError, result);
                    break;
                case Mutation.HugeLength:
                    Assert.Equal(NetReceiveResult.NoRoom, result);
                    break;
            }
        }

        Assert.True(fed >= TotalBytes);
        Assert.True(deliveredPackets > 2_000, $"only {deliveredPackets} packets delivered");
        Assert.Contains(NetReceiveResult.FramingError, outcomes[Mutation.RandomBytes].Concat(outcomes[Mutation.InsertedBytes]));
        // Bodies, packet records and the callback list are all the parser may allocate; nothing grows with the
        // lengths that lying headers announce.
        Assert.True(parserAllocated <= deliveredBytes + deliveredPackets * 256 + 1024 * 1024,
            $"parser allocated {parserAllocated} bytes for {deliveredPackets} packets with {deliveredBytes} body bytes");
    }

    private static int NextChunkLength(Random random) => random.Next(4) switch
    {
        0 => random.Next(1, 40),
        1 => random.Next(1, 600),
        2 => random.Next(1, 8000),
        _ => random.Next(1, ChunkSize + 1),
    };

    private static byte[] MakeStream(Random random, Mutation mutation)
    {
        if (mutation == Mutation.RandomBytes)
        {
            var noise = new byte[random.Next(1, 300_000)];
            random.NextBytes(noise);
            return noise;
        }

        var packets = new List<byte[]>();
        var count = random.Next(5, 120);
        for (var i = 0; i < count; i++)
        {
            var body = new byte[random.Next(20) switch { 0 => 0, < 16 => random.Next(1, 300), < 19 => random.Next(300, 8000), _ => random.Next(8000, Capacity - 32 - ChunkSize) }];
            random.NextBytes(body);
            packets.Add(PacketBytes.Packet((uint)random.Next(), body, (uint)random.Next()));
        }

        var target = random.Next(packets.Count);
        var victim = packets[target];
        switch (mutation)
        {
            case Mutation.NegativeLength:
                BinaryPrimitives.WriteInt32LittleEndian(victim.AsSpan(20), random.Next(int.MinValue, 0));
                break;
            case Mutation.HugeLength:
                BinaryPrimitives.WriteInt32LittleEndian(victim.AsSpan(20), random.Next(Capacity - 31, int.MaxValue));
                // Enough bytes after it to overflow the ring buffer whatever the chunking.
                packets.Add(new byte[Capacity + ChunkSize]);
                break;
            case Mutation.WrongLength:
                BinaryPrimitives.WriteInt32LittleEndian(victim.AsSpan(20), random.Next(0, 5000));
                break;
            case Mutation.InsertedBytes:
                var junk = new byte[random.Next(1, 64)];
                random.NextBytes(junk);
                packets.Insert(target, junk);
                break;
            case Mutation.DroppedBytes:
                packets[target] = victim[random.Next(1, Math.Min(victim.Length, 40))..];
                break;
            case Mutation.TruncatedEnd:
                packets.Add(PacketBytes.Header(1, 100)[..random.Next(1, 32)]);
                break;
        }

        return packets.SelectMany(p => p).ToArray();
    }

    /// <summary>The framing rules written out plainly over a growable list.</summary>
    private sealed class FramingModel(int capacity)
    {
        private readonly List<byte> _bytes = new();
        private (uint Type, uint Para, int Length)? _pending;

        public NetReceiveResult Feed(ReadOnlySpan<byte> chunk, List<(uint, uint, byte[])> output)
        {
            if (_bytes.Count + chunk.Length > capacity)
            {
                return NetReceiveResult.NoRoom;
            }

            _bytes.AddRange(chunk);
            while (true)
            {
                if (_pending == null)
                {
                    if (_bytes.Count < 32)
                    {
                        return NetReceiveResult.Ok;
                    }

                    var header = Take(32);
                    _pending = (BitConverter.ToUInt32(header, 12), BitConverter.ToUInt32(header, 16), BitConverter.ToInt32(header, 20));
                    if (_pending.Value.Length < 0)
                    {
                        return NetReceiveResult.FramingError;
                    }
                }

                if (_bytes.Count < _pending.Value.Length)
                {
                    return NetReceiveResult.Ok;
                }

                output.Add((_pending.Value.Type, _pending.Value.Para, Take(_pending.Value.Length)));
                _pending = null;
            }
        }

        private byte[] Take(int count)
        {
            var taken = _bytes.GetRange(0, count).ToArray();
            _bytes.RemoveRange(0, count);
            return taken;
        }
    }
}
