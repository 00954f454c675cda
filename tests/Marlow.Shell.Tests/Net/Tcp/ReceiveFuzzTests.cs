using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using Marlow.Engine.Diagnostics;
using Marlow.Shell.Net;
using Xunit.Abstractions;

namespace Marlow.Shell.Tests.Net.Tcp;

/// <summary>
/// More than 10 MB of valid, mutated and random streams sent by a loopback peer into the client. What the client
/// hands to the scripts, and whether it drops the connection with RECPACKERROR, is checked against a plain model
/// of the framing rules; no exception may leave a network thread and memory must not grow from stream to stream.
/// </summary>
[Collection(TcpLoopback.Name)]
public sealed class ReceiveFuzzTests(ITestOutputHelper output)
{
    private const long TotalBytes = 10L * 1024 * 1024 + 1;

    private enum Kind { Valid, SplitHeaders, NegativeLength, HugeLength, WrongLength, Noise }

    [Fact]
    public void Streams_are_delivered_or_dropped_with_RECPACKERROR_as_the_framing_rules_say()
    {
        var random = new Random(4242);
        var chunk = Math.Max(ProbeReceiveBufferSize(), NetPacketParser.MinChunkSize);
        var ring = 2 * chunk;
        var networkErrors = new List<string>();
        Action<LogEntry> onLog = e =>
        {
            if (e.Level == LogLevel.Exception && e.Message.StartsWith("TCP", StringComparison.Ordinal))
            {
                lock (networkErrors)
                {
                    networkErrors.Add(e.Message);
                }
            }
        };
        Log.MessageReceived += onLog;
        try
        {
            using var peer = new LoopbackPeer();
            using var harness = new ClientHarness();
            long fed = 0;
            long baseline = 0;
            long delivered = 0;
            var outcomes = new Dictionary<Kind, int>();
            for (var streamNo = 0; fed < TotalBytes || streamNo < 60; streamNo++)
            {
                var kind = (Kind)(streamNo % 6);
                var stream = MakeStream(kind, random, chunk, ring);
                var model = FramingModel.Run(stream);
                var expectDrop = model.Error || model.Buffered > ring;
                var mayDrop = expectDrop || model.Buffered > chunk;

                harness.Statuses.Clear();
                harness.Sink.Calls.Clear();
                harness.Connect(peer.Port);
                var server = peer.Accept();
                Assert.True(harness.PumpUntil(() => harness.Client.IsActive), $"stream {streamNo}: not connected");
                var pieces = new Random(streamNo);
                Exception? sendError = null;
                var sending = new Thread(() =>
                {
                    try
                    {
                        SendInPieces(server, stream, pieces, kind == Kind.SplitHeaders);
                    }
                    catch (Exception e) when (e is SocketException or ObjectDisposedException)
                    {
                        // Expected once the client drops the connection.
                        sendError = e;
                    }
                });
                sending.Start();

                if (expectDrop)
                {
                    Assert.True(harness.PumpUntil(() => harness.Statuses.Contains(ConnectionStatus.RECPACKERROR)),
                        $"stream {streamNo} ({kind}): the connection was not dropped; statuses {string.Join(", ", harness.Statuses)}");
                    Assert.Equal([ConnectionStatus.TRY_CONNECTING, ConnectionStatus.CONNECTED, ConnectionStatus.CLOSED, ConnectionStatus.RECPACKERROR], harness.Statuses);
                }
                else
                {
                    Assert.True(sending.Join(TimeSpan.FromSeconds(20)), $"stream {streamNo}: the peer could not send");
                    Assert.Null(sendError);
                    Assert.True(harness.PumpUntil(() => harness.Sink.Calls.Count >= model.Packets.Count || harness.Statuses.Count > 2),
                        $"stream {streamNo} ({kind}): {harness.Sink.Calls.Count} of {model.Packets.Count} delivered");
                    harness.PumpFor(0.01);
                    if (!mayDrop)
                    {
                        Assert.Equal([ConnectionStatus.TRY_CONNECTING, ConnectionStatus.CONNECTED], harness.Statuses);
                        Assert.Equal(model.Packets.Count, harness.Sink.Calls.Count);
                    }
                }

                // Whatever happened, the scripts saw a prefix of what the stream holds, unchanged.
                Assert.InRange(harness.Sink.Calls.Count, 0, model.Packets.Count);
                for (var i = 0; i < harness.Sink.Calls.Count; i++)
                {
                    Assert.Equal(model.Packets[i].Type, harness.Sink.Calls[i].Id);
                    Assert.Equal(model.Packets[i].Para, harness.Sink.Calls[i].Code);
                    Assert.True(stream.AsSpan(model.Packets[i].Offset, model.Packets[i].Length).SequenceEqual(harness.Sink.Calls[i].Body),
                        $"stream {streamNo} ({kind}): body {i} differs");
                }

                harness.Client.DisConnect();
                server.Dispose();
                Assert.True(sending.Join(TimeSpan.FromSeconds(20)), $"stream {streamNo}: the peer's send did not end");

                delivered += harness.Sink.Calls.Count;
                outcomes[kind] = outcomes.GetValueOrDefault(kind) + (expectDrop ? 1 : 0);
                fed += stream.Length;
                if (streamNo == 11)
                {
                    baseline = GC.GetTotalMemory(forceFullCollection: true);
                }
            }

            harness.Sink.Calls.Clear();
            output.WriteLine($"{fed} bytes; streams dropped by kind: {string.Join(", ", outcomes.Select(o => $"{o.Key} {o.Value}"))}; delivered {delivered} packets");
            var grown = GC.GetTotalMemory(forceFullCollection: true) - baseline;
            Assert.True(fed >= TotalBytes);
            Assert.True(outcomes[Kind.NegativeLength] > 0 && outcomes[Kind.HugeLength] > 0, "the error streams were not all dropped");
            Assert.Equal(0, outcomes[Kind.Valid] + outcomes[Kind.SplitHeaders]);
            Assert.True(grown < 16 * 1024 * 1024, $"memory grew by {grown} bytes over the streams");
            Assert.Empty(networkErrors);
        }
        finally
        {
            Log.MessageReceived -= onLog;
        }
    }

    private static int ProbeReceiveBufferSize()
    {
        using var probe = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        probe.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return probe.ReceiveBufferSize;
    }

    private static byte[] MakeStream(Kind kind, Random random, int chunk, int ring)
    {
        if (kind == Kind.Noise)
        {
            var noise = new byte[random.Next(1, 400_000)];
            random.NextBytes(noise);
            return noise;
        }

        var packets = new List<byte[]>();
        var count = kind == Kind.SplitHeaders ? random.Next(5, 40) : random.Next(20, 200);
        for (var i = 0; i < count; i++)
        {
            // Bodies stay below one receive chunk less a header, the largest that always fits; streams cut into
            // header-sized pieces keep to small bodies so that they are sent in reasonable time.
            var length = kind == Kind.SplitHeaders ? random.Next(0, 200) : random.Next(20) switch { 0 => 0, < 15 => random.Next(1, 400), < 19 => random.Next(400, 10_000), _ => random.Next(10_000, chunk - 32) };
            var body = new byte[length];
            random.NextBytes(body);
            packets.Add(PacketBytes.Packet((uint)random.Next(), body, (uint)random.Next()));
        }

        var victim = packets[random.Next(packets.Count)];
        switch (kind)
        {
            case Kind.NegativeLength:
                BinaryPrimitives.WriteInt32LittleEndian(victim.AsSpan(20), random.Next(int.MinValue, 0));
                break;
            case Kind.HugeLength:
                BinaryPrimitives.WriteInt32LittleEndian(victim.AsSpan(20), random.Next(ring, int.MaxValue));
                packets.Add(new byte[ring + chunk]);
                break;
            case Kind.WrongLength:
                BinaryPrimitives.WriteInt32LittleEndian(victim.AsSpan(20), random.Next(0, 5000));
                break;
        }

        return packets.SelectMany(p => p).ToArray();
    }

    private static void SendInPieces(Socket server, byte[] stream, Random random, bool splitHeaders)
    {
        for (var at = 0; at < stream.Length;)
        {
            var length = splitHeaders ? random.Next(1, 32) : random.Next(3) == 0 ? random.Next(1, 64) : random.Next(1, 70_000);
            length = Math.Min(length, stream.Length - at);
            server.Send(stream, at, length, SocketFlags.None);
            at += length;
            if (splitHeaders)
            {
                // Lets the client receive the piece on its own before the next one comes.
                Thread.Sleep(1);
            }
        }
    }

    /// <summary>The framing rules over the whole stream at once, with no buffer limit.</summary>
    private sealed class FramingModel
    {
        public readonly List<(uint Type, uint Para, int Offset, int Length)> Packets = new();

        /// <summary>A negative body length was met.</summary>
        public bool Error { get; private set; }

        /// <summary>Bytes left over at the end, waiting for the rest of a packet.</summary>
        public long Buffered { get; private set; }

        public static FramingModel Run(byte[] stream)
        {
            var model = new FramingModel();
            var at = 0;
            while (true)
            {
                if (stream.Length - at < 32)
                {
                    model.Buffered = stream.Length - at;
                    return model;
                }

                var length = BitConverter.ToInt32(stream, at + 20);
                if (length < 0)
                {
                    model.Error = true;
                    return model;
                }

                if (stream.Length - at - 32 < length)
                {
                    model.Buffered = stream.Length - at;
                    return model;
                }

                model.Packets.Add((BitConverter.ToUInt32(stream, at + 12), BitConverter.ToUInt32(stream, at + 16), at + 32, length));
                at += 32 + length;
            }
        }
    }
}
