using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using Marlow.Shell.Net;

namespace Marlow.Shell.Tests.Net.Tcp;

/// <summary>Packets between the socket and the scripts: order, drops on disconnect, the function cache, and sending.</summary>
[Collection(TcpLoopback.Name)]
public sealed class PacketDeliveryTests
{
    private const string Salt = "TESTSALT0123456789abcdefgh";

    [Fact]
    public void Packets_reach_the_script_function_in_order_whatever_the_chunking()
    {
        using var peer = new LoopbackPeer();
        using var harness = new ClientHarness();
        harness.Connect(peer.Port);
        var server = peer.Accept();
        Assert.True(harness.PumpUntil(() => harness.Client.IsActive));

        var random = new Random(5);
        var sent = Enumerable.Range(0, 300)
            .Select(i => ((uint)(1000 + i), RandomBody(random, random.Next(10) == 0 ? 0 : random.Next(1, 6000)), (uint)random.Next()))
            .ToList();
        var stream = sent.SelectMany(p => PacketBytes.Packet(p.Item1, p.Item2, p.Item3)).ToArray();
        SendInPieces(server, stream, random);

        Assert.True(harness.PumpUntil(() => harness.Sink.Calls.Count == sent.Count), $"{harness.Sink.Calls.Count} of {sent.Count} delivered");
        for (var i = 0; i < sent.Count; i++)
        {
            Assert.Equal(sent[i].Item1, harness.Sink.Calls[i].Id);
            Assert.Equal(sent[i].Item3, harness.Sink.Calls[i].Code);
            Assert.Equal(sent[i].Item2, harness.Sink.Calls[i].Body);
        }

        Assert.Equal(1, harness.Sink.Lookups);
        harness.Client.DisConnect();
        harness.PumpFor(0.05);
        Assert.Equal(1, harness.Sink.Releases);
    }

    public static TheoryData<string> Disconnects => new() { "script, before CONNECTED is handled", "script, while active", "peer closes, while active" };

    [Theory]
    [MemberData(nameof(Disconnects))]
    public void Packets_queued_before_a_disconnect_are_not_delivered_after_it(string disconnect)
    {
        using var peer = new LoopbackPeer();
        using var harness = new ClientHarness();
        harness.Connect(peer.Port);
        var server = peer.Accept();
        if (disconnect.EndsWith("while active"))
        {
            Assert.True(harness.PumpUntil(() => harness.Client.IsActive));
        }

        // Queued on the network thread while the main thread runs no frame.
        server.Send([.. PacketBytes.Packet(1, [1]), .. PacketBytes.Packet(2, [2]), .. PacketBytes.Packet(3, [3])]);
        Assert.True(SpinWait.SpinUntil(() => harness.Client.m_receivePackage.Count == 3, 5000));
        if (disconnect.StartsWith("peer"))
        {
            server.Shutdown(SocketShutdown.Send);
            Assert.True(SpinWait.SpinUntil(() => harness.Tcp.Status == ConnectionStatus.RECPACKERROR, 5000));
        }
        else
        {
            harness.Client.DisConnect();
        }

        harness.PumpFor(0.1);
        Assert.Empty(harness.Sink.Calls);
        Assert.False(harness.Client.IsActive);
        Assert.Equal(0, harness.Client.m_receivePackage.Count);
    }

    [Fact]
    public void Packets_arriving_while_the_scripts_define_no_function_are_dropped_and_the_function_is_looked_up_again()
    {
        using var peer = new LoopbackPeer();
        using var harness = new ClientHarness();
        harness.Sink.Defined = false;
        harness.Connect(peer.Port);
        var server = peer.Accept();
        Assert.True(harness.PumpUntil(() => harness.Client.IsActive));

        server.Send([.. PacketBytes.Packet(1, [1]), .. PacketBytes.Packet(2, [2])]);
        Assert.True(harness.PumpUntil(() => harness.Sink.Lookups == 2));
        harness.Sink.Defined = true;
        server.Send(PacketBytes.Packet(3, [3]));
        Assert.True(harness.PumpUntil(() => harness.Sink.Calls.Count == 1));

        Assert.Equal(3u, harness.Sink.Calls[0].Id);
        Assert.Equal(0, harness.Client.m_receivePackage.Count);
    }

    [Fact]
    public void A_new_script_sink_replaces_the_function_found_in_the_old_one()
    {
        using var peer = new LoopbackPeer();
        using var harness = new ClientHarness();
        harness.Connect(peer.Port);
        var server = peer.Accept();
        Assert.True(harness.PumpUntil(() => harness.Client.IsActive));
        server.Send(PacketBytes.Packet(1, [1]));
        Assert.True(harness.PumpUntil(() => harness.Sink.Calls.Count == 1));

        var restarted = new RecordingScriptSink();
        harness.Client.ScriptSink = restarted;
        server.Send(PacketBytes.Packet(2, [2]));
        Assert.True(harness.PumpUntil(() => restarted.Calls.Count == 1));

        Assert.Equal(1, harness.Sink.Releases);
        Assert.Single(harness.Sink.Calls);
        Assert.Equal(2u, restarted.Calls[0].Id);
    }

    [Fact]
    public void A_function_that_throws_is_logged_and_the_packets_after_it_still_arrive()
    {
        using var peer = new LoopbackPeer();
        using var harness = new ClientHarness();
        var sink = new ThrowingOnFirstSink();
        harness.Client.ScriptSink = sink;
        harness.Connect(peer.Port);
        var server = peer.Accept();
        Assert.True(harness.PumpUntil(() => harness.Client.IsActive));

        server.Send([.. PacketBytes.Packet(1, [1]), .. PacketBytes.Packet(2, [2])]);
        Assert.True(harness.PumpUntil(() => sink.Ids.Count == 2));
        Assert.Equal([1u, 2u], sink.Ids);
    }

    [Fact]
    public void SendMessage_before_CONNECTED_is_handled_returns_false_and_sends_nothing()
    {
        using var peer = new LoopbackPeer();
        using var harness = new ClientHarness();
        harness.Connect(peer.Port);
        var server = peer.Accept();
        Assert.Equal(ConnectionStatus.CONNECTED, harness.Tcp.Status);

        Assert.False(harness.Client.SendMessage(PacketBytes.Packet(1, [9, 9])));
        Assert.True(harness.PumpUntil(() => harness.Client.IsActive));
        Assert.True(harness.Client.SendMessage(PacketBytes.Packet(2, [7])));

        var received = LoopbackPeer.ReadExactly(server, 33);
        Assert.Equal(2u, BitConverter.ToUInt32(received, 12));
        Assert.Equal(7, received[32]);
        Thread.Sleep(50);
        Assert.Equal(0, server.Available);
    }

    [Fact]
    public void The_manager_frames_what_it_sends_with_the_header_and_a_check_code_the_server_can_verify()
    {
        using var peer = new LoopbackPeer();
        var manager = new NetWorkManager { Reachability = new SettableReachability(), Events = new GameEventBase(), FramingOptions = new NetFramingOptions(Salt) };
        manager.OnStart();
        manager.Connect("127.0.0.1", peer.Port);
        var server = peer.Accept();
        Assert.True(Frames.PumpUntil(manager.OnUpdate, () => manager.simpleClient!.IsActive));
        var body = Encoding.UTF8.GetBytes("login:玩家");

        Assert.True(manager.SendMessage(1001, body));
        var packet = LoopbackPeer.ReadExactly(server, 32 + body.Length);

        Assert.Equal(1001u, BitConverter.ToUInt32(packet, 12));
        Assert.Equal(body.Length, BitConverter.ToInt32(packet, 20));
        Assert.Equal(1204, BitConverter.ToUInt16(packet, 8));
        Assert.Equal(body, packet[32..]);
        var time = BitConverter.ToInt32(packet, 28);
        Assert.InRange(time, 1, 0x7FFFFFFD);
        Assert.Equal(IndependentCheckCode(body, time), BitConverter.ToInt32(packet, 24));
        manager.DisConnect();
    }

    [Fact]
    public void ReConnet_closes_and_connects_again_to_the_remembered_host_and_port()
    {
        using var peer = new LoopbackPeer();
        var bus = new GameEventBase();
        var statuses = new List<int>();
        bus.RegisterEvent("test", GameEventType.G_NetStatus, args => statuses.Add((int)args[0]));
        var manager = new NetWorkManager { Reachability = new SettableReachability(), Events = bus };
        manager.OnStart();
        manager.Connect("127.0.0.1", peer.Port);
        var first = peer.Accept();
        Assert.True(Frames.PumpUntil(manager.OnUpdate, () => statuses.Count == 2));

        manager.ReConnet();
        peer.Accept();
        Assert.True(Frames.PumpUntil(manager.OnUpdate, () => statuses.Count == 4));
        Frames.PumpUntil(manager.OnUpdate, () => false, 0.1);

        // The connect clears the queues after the disconnect queued CLOSED, so the scripts see only the new attempt.
        Assert.Equal([1, 2, 1, 2], statuses);
        first.ReceiveTimeout = 5000;
        Assert.Equal(0, first.Receive(new byte[1]));
        manager.DisConnect();
    }

    private static int IndependentCheckCode(byte[] body, int time)
    {
        var key = MD5.HashData(Encoding.UTF8.GetBytes(Salt + time));
        var digest = MD5.HashData([.. body, .. key]);
        return int.Parse(string.Concat(digest[12..16].Select(b => (char)('0' + b % 10))));
    }

    private static byte[] RandomBody(Random random, int length)
    {
        var body = new byte[length];
        random.NextBytes(body);
        return body;
    }

    private static void SendInPieces(Socket server, byte[] stream, Random random)
    {
        for (var at = 0; at < stream.Length;)
        {
            var length = Math.Min(stream.Length - at, random.Next(3) == 0 ? random.Next(1, 40) : random.Next(1, 20000));
            server.Send(stream, at, length, SocketFlags.None);
            at += length;
        }
    }

    private sealed class ThrowingOnFirstSink : INetScriptSink, INetPacketFunction
    {
        public readonly List<uint> Ids = new();

        public INetPacketFunction FindPacketFunction() => this;

        public void Call(uint msgId, byte[] body, uint resultCode)
        {
            Ids.Add(msgId);
            if (Ids.Count == 1)
            {
                throw new InvalidOperationException("a Lua error");
            }
        }

        public void Release()
        {
        }
    }
}
