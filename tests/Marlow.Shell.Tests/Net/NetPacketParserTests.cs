using Marlow.Shell.Net;

namespace Marlow.Shell.Tests.Net;

public class NetPacketParserTests
{
    private readonly NetPacketParser _parser = new(1024);
    private readonly List<NetPacket> _delivered = new();

    private NetReceiveResult Receive(params byte[][] chunk) => _parser.Receive(chunk.SelectMany(c => c).ToArray(), _delivered.Add);

    [Fact]
    public void Two_packets_in_one_chunk_are_both_delivered_in_order_from_one_run()
    {
        Assert.Equal(NetReceiveResult.Ok, Receive(PacketBytes.Packet(1, [1, 2, 3], para: 7), PacketBytes.Packet(2, [4])));

        Assert.Equal(2, _delivered.Count);
        Assert.Equal((1u, 7u), (_delivered[0].header.type, _delivered[0].header.para));
        Assert.Equal([1, 2, 3], _delivered[0].dataBytes);
        Assert.Equal(2u, _delivered[1].header.type);
        Assert.Equal([4], _delivered[1].dataBytes);
        Assert.Null(_parser.packet);
        Assert.Equal(0, _parser.cb.getLength());
    }

    [Fact]
    public void A_header_alone_waits_for_its_body_in_a_later_chunk()
    {
        var body = Enumerable.Range(1, 10).Select(i => (byte)i).ToArray();

        Assert.Equal(NetReceiveResult.Ok, Receive(PacketBytes.Header(42, 10)));
        Assert.Empty(_delivered);
        Assert.Equal(10, _parser.packet?.header.packetlen);

        Assert.Equal(NetReceiveResult.Ok, Receive(body));
        Assert.Equal(body, Assert.Single(_delivered).dataBytes);
        Assert.Equal(42u, _delivered[0].header.type);
    }

    [Fact]
    public void A_zero_length_body_is_delivered_at_once_with_an_empty_body()
    {
        Assert.Equal(NetReceiveResult.Ok, Receive(PacketBytes.Header(5, 0), PacketBytes.Header(6, 0)[..20]));

        Assert.Empty(Assert.Single(_delivered).dataBytes);
        Assert.Null(_parser.packet);
        Assert.Equal(20, _parser.cb.getLength());
    }

    [Fact]
    public void Bytes_fed_one_at_a_time_give_the_same_packets()
    {
        byte[] stream = [.. PacketBytes.Packet(1, [9, 9]), .. PacketBytes.Packet(2, []), .. PacketBytes.Packet(3, new byte[100])];

        foreach (var b in stream)
        {
            Assert.Equal(NetReceiveResult.Ok, Receive([b]));
        }

        Assert.Equal([1u, 2u, 3u], _delivered.Select(p => p.header.type));
        Assert.Equal([2, 0, 100], _delivered.Select(p => p.dataBytes.Length));
    }

    [Fact]
    public void A_negative_length_is_a_framing_error_that_stays_until_reset()
    {
        Assert.Equal(NetReceiveResult.FramingError, Receive(PacketBytes.Packet(1, [1]), PacketBytes.Header(2, -1), PacketBytes.Packet(3, [3])));
        Assert.Single(_delivered);

        Assert.False(_parser.ParseReceiveData(_delivered.Add));
        Assert.Equal(NetReceiveResult.FramingError, Receive(PacketBytes.Packet(4, [4])));
        Assert.Single(_delivered);

        _parser.Reset();
        Assert.Equal(NetReceiveResult.Ok, Receive(PacketBytes.Packet(5, [5])));
        Assert.Equal(5u, _delivered[^1].header.type);
    }

    [Fact]
    public void A_chunk_that_does_not_fit_is_refused_whole()
    {
        Assert.Equal(NetReceiveResult.Ok, Receive(PacketBytes.Header(1, 900), new byte[500]));

        Assert.Equal(NetReceiveResult.NoRoom, Receive(new byte[525]));
        Assert.Equal(500, _parser.cb.getLength());

        Assert.Equal(NetReceiveResult.Ok, Receive(new byte[400]));
        Assert.Equal(900, Assert.Single(_delivered).dataBytes.Length);
    }

    [Fact]
    public void A_body_as_long_as_the_ring_buffer_is_received_and_a_longer_one_never_is()
    {
        // The header leaves the ring buffer as soon as it is parsed, so the whole room is there for the body.
        Assert.Equal(NetReceiveResult.Ok, Receive(PacketBytes.Header(1, 1024)));
        Assert.Equal(NetReceiveResult.Ok, Receive(new byte[1000]));
        Assert.Equal(NetReceiveResult.Ok, Receive(new byte[24]));
        Assert.Equal(1024, Assert.Single(_delivered).dataBytes.Length);

        Assert.Equal(NetReceiveResult.Ok, Receive(PacketBytes.Header(2, 1025)));
        Assert.Equal(NetReceiveResult.Ok, Receive(new byte[1000]));
        Assert.Equal(NetReceiveResult.NoRoom, Receive(new byte[25]));
        Assert.Single(_delivered);
    }

    [Theory]
    [InlineData(1000, 102400)]
    [InlineData(51200, 102400)]
    [InlineData(65536, 131072)]
    public void The_ring_buffer_holds_two_receive_chunks_of_at_least_51200_bytes(int chunkSize, int capacity) =>
        Assert.Equal(capacity, NetPacketParser.ForChunkSize(chunkSize).cb.buflen);
}
