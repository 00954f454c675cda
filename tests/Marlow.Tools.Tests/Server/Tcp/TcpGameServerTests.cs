using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Marlow.Engine.Configuration;
using Marlow.Shell.Net;
using Marlow.Tools.Server.Tcp;

namespace Marlow.Tools.Tests.Server.Tcp;

public sealed class TcpGameServerTests : IDisposable
{
    private static readonly NetFramingOptions Framing = new("DEVSALT0123456789abcdefghi");
    private readonly TcpGameServer _server = new(new TcpGameServerOptions(IPAddress.Loopback, 0, Framing, 1001, 1002));

    public TcpGameServerTests() => _server.Start();

    public void Dispose() => _server.Stop();

    [Fact]
    public void The_game_client_logs_in_and_gets_every_other_message_echoed_with_result_code_0()
    {
        using var client = new GameServerClient(Framing);
        client.Connect(_server.Port);
        var received = new List<uint>();
        _server.PacketReceived += (_, packet) =>
        {
            lock (received)
            {
                received.Add(packet.header.type);
            }
        };

        Assert.True(client.Manager.SendMessage(1001, Encoding.UTF8.GetBytes("{\"user\":\"玩家\"}")));
        Assert.True(client.Manager.SendMessage(1005, [1, 2, 3]));
        Assert.True(client.Manager.SendMessage(1006, []));
        Assert.True(client.PumpUntil(() => client.Packets.Count == 3));

        Assert.Equal(1002u, client.Packets[0].Id);
        Assert.Matches("""^\{"code":0,"session":\d+\}$""", Encoding.UTF8.GetString(client.Packets[0].Body));
        Assert.Equal((1005u, "010203", 0u), Hex(client.Packets[1]));
        Assert.Equal((1006u, "", 0u), Hex(client.Packets[2]));
        Assert.Equal([1001u, 1005u, 1006u], received);
        Assert.Equal(0, _server.RejectedPackets);
    }

    public static TheoryData<string, Func<byte[]>> BadPackets => new()
    {
        { "wrong check code", () => SignedPacket(7, [1, 2], code => code + 1) },
        { "nonce out of range", () => WithNonce(SignedPacket(7, [1, 2], code => code), 0) },
        { "check code made with another salt", () => PacketCheck.Build(7, [1, 2], 0, new NetFramingOptions("OTHERSALT0123456789abcdefg")) },
        { "negative body length", () => NegativeLength(SignedPacket(7, [1, 2], code => code)) },
    };

    [Theory]
    [InlineData(int.MinValue, false)]
    [InlineData(-1, false)]
    [InlineData(0, false)]
    [InlineData(1, true)]
    [InlineData(NetPacketHeader.MaxNonce - 1, true)]
    [InlineData(NetPacketHeader.MaxNonce, false)]
    [InlineData(int.MaxValue, false)]
    public void The_nonce_lies_from_1_to_below_the_maximum_even_when_the_code_was_made_for_it(int nonce, bool valid)
    {
        byte[] body = [1, 2];
        var header = new NetPacketHeader(7, body.Length) { time = nonce };
        header.md5Code = NetPacketHeader.MakeCode(NetPacketHeader.CalculateMd5(body, nonce, Framing));

        Assert.Equal(valid, PacketCheck.IsValid(new NetPacket(header, body), Framing));
    }

    [Theory]
    [MemberData(nameof(BadPackets))]
    public void A_packet_that_fails_the_check_or_the_framing_closes_its_connection_unanswered(string why, Func<byte[]> packet)
    {
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        socket.Connect(IPAddress.Loopback, _server.Port);
        socket.ReceiveTimeout = 5000;

        socket.Send(packet());

        Assert.True(0 == socket.Receive(new byte[64]), why);
        var expectRejected = why != "negative body length";
        Assert.Equal(expectRejected ? 1 : 0, _server.RejectedPackets);
    }

    [Fact]
    public async Task A_push_reaches_every_connected_client()
    {
        using var first = new GameServerClient(Framing);
        using var second = new GameServerClient(Framing);
        first.Connect(_server.Port);
        second.Connect(_server.Port);
        Assert.True(SpinWait.SpinUntil(() => _server.Sessions.Count == 2, 5000));

        var reached = await _server.PushAsync(3000, Encoding.UTF8.GetBytes("公告"), para: 5);

        Assert.Equal(2, reached);
        foreach (var client in new[] { first, second })
        {
            Assert.True(client.PumpUntil(() => client.Packets.Count == 1));
            Assert.Equal((3000u, Convert.ToHexString(Encoding.UTF8.GetBytes("公告")), 5u), Hex(client.Packets[0]));
        }
    }

    [Fact]
    public void After_Stop_the_clients_are_closed_and_the_port_refuses()
    {
        using var client = new GameServerClient(Framing);
        client.Connect(_server.Port);

        _server.Stop();

        Assert.True(client.PumpUntil(() => client.Statuses.Contains(ConnectionStatus.RECPACKERROR)));
        using var late = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        Assert.Throws<SocketException>(() => late.Connect(IPAddress.Loopback, _server.Port));
        Assert.Throws<InvalidOperationException>(() => _server.Start());
    }

    public static TheoryData<string, string?> SettingsCases => new()
    {
        { """{"shell":{"net":{"checkSalt":"S"}}}""", null },
        { """{"shell":{"net":{"checkSalt":"S"}},"tools":{"tcpGameServer":{"host":"localhost"}}}""", "tools.tcpGameServer.host" },
        { """{"shell":{"net":{"checkSalt":"S"}},"tools":{"tcpGameServer":{"port":70000}}}""", "tools.tcpGameServer.port" },
        { """{"tools":{"tcpGameServer":{"port":1}}}""", "shell.net.checkSalt" },
    };

    [Theory]
    [MemberData(nameof(SettingsCases))]
    public void Options_come_from_the_settings_and_bad_values_are_named(string json, string? badKey)
    {
        var settings = Settings.FromJson(json);

        if (badKey == null)
        {
            var options = TcpGameServerOptions.FromSettings(settings);
            Assert.Equal((IPAddress.Loopback, 0, 1001u, 1002u), (options.Address, options.Port, options.LoginMessageId, options.LoginReplyId));
        }
        else
        {
            Assert.Contains(badKey, Assert.Throws<SettingsException>(() => TcpGameServerOptions.FromSettings(settings)).Message);
        }
    }

    private static (uint, string, uint) Hex((uint Id, byte[] Body, uint Code) packet) => (packet.Id, Convert.ToHexString(packet.Body), packet.Code);

    private static byte[] SignedPacket(uint type, byte[] body, Func<int, int> code)
    {
        var bytes = PacketCheck.Build(type, body, 0, Framing);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(24), code(BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(24))));
        return bytes;
    }

    private static byte[] WithNonce(byte[] packet, int time)
    {
        BinaryPrimitives.WriteInt32LittleEndian(packet.AsSpan(28), time);
        return packet;
    }

    private static byte[] NegativeLength(byte[] packet)
    {
        BinaryPrimitives.WriteInt32LittleEndian(packet.AsSpan(20), -2);
        return packet;
    }
}
