using System.Security.Cryptography;
using System.Text;
using Marlow.Engine.Diagnostics;
using Marlow.Shell.Net;

namespace Marlow.Shell.Tests.Net;

public class NetPacketHeaderTests
{
    private static readonly NetFramingOptions Options = new("abcdefghijklmnopqrstuvwxy0");

    [Fact]
    public void A_five_byte_body_with_id_1001_gives_the_agreed_37_bytes()
    {
        byte[] body = [1, 2, 3, 4, 5];
        var header = new NetPacketHeader(1001, body.Length);
        header.MakeCode(body, Options);

        var packet = header.ToBytes().Concat(body).ToArray();

        Assert.Equal(37, packet.Length);
        Assert.Equal([0xB4, 0x04], packet[8..10]);
        Assert.Equal([0xE9, 0x03, 0x00, 0x00], packet[12..16]);
        Assert.Equal([0x05, 0x00, 0x00, 0x00], packet[20..24]);
        Assert.All(packet[0..8].Concat(packet[10..12]).Concat(packet[16..20]), b => Assert.Equal(0, b));
        Assert.Equal(header.md5Code, BitConverter.ToInt32(packet, 24));
        Assert.Equal(header.time, BitConverter.ToInt32(packet, 28));
        Assert.Equal(body, packet[32..]);
    }

    [Fact]
    public void Both_constructors_set_origin_1204_and_leave_the_rest_zero()
    {
        var empty = new NetPacketHeader();
        var sized = new NetPacketHeader(7, 9);

        Assert.Equal((ushort)1204, empty.origin);
        Assert.Equal((0u, 0u, 0, 0u), (empty.type, empty.magic, empty.packetlen, empty.para));
        Assert.Equal((7u, 9, (ushort)1204, 0, 0), (sized.type, sized.packetlen, sized.origin, sized.md5Code, sized.time));
    }

    [Fact]
    public void ToHeader_reads_every_field_but_the_session_id_little_endian()
    {
        var bytes = Convert.FromHexString(
            "78563412" + "FFFFFFFF" + "B404" + "0102" + "E9030000" + "FEFFFFFF" + "F6FFFFFF" + "0F270000" + "FFFFFF7F");
        var before = NetPacketHeader.sessionid;
        var header = new NetPacketHeader();

        Assert.True(header.ToHeader(bytes.Concat(new byte[] { 0xAA }).ToArray()));

        Assert.Equal(0x12345678u, header.magic);
        Assert.Equal((ushort)1204, header.origin);
        Assert.Equal((ushort)0x0201, header.reserved);
        Assert.Equal(1001u, header.type);
        Assert.Equal(0xFFFFFFFEu, header.para);
        Assert.Equal(-10, header.packetlen);
        Assert.Equal(9999, header.md5Code);
        Assert.Equal(int.MaxValue, header.time);
        Assert.Equal(before, NetPacketHeader.sessionid);
    }

    [Theory]
    [InlineData(-1, "UnpackHeader para error! buf is null")]
    [InlineData(0, "UnpackHeader para error! buf length = 0")]
    [InlineData(31, "UnpackHeader para error! buf length = 31")]
    public void ToHeader_of_less_than_32_bytes_is_refused_with_a_log_line(int length, string line)
    {
        var header = new NetPacketHeader(5, 5);
        using var log = new LogCapture();

        Assert.False(header.ToHeader(length < 0 ? null : Enumerable.Repeat((byte)0xFF, length).ToArray()));

        Assert.Equal(line, Assert.Single(log.Entries).Message);
        Assert.Equal(LogLevel.Error, log.Entries[0].Level);
        Assert.Equal((5u, 5), (header.type, header.packetlen));
    }

    [Theory]
    [InlineData("000000000000000000000000" + "0a042a11", 427)]
    [InlineData("000000000000000000000000" + "ffffffff", 5555)]
    [InlineData("ffffffffffffffffffffffff" + "00000000", 0)]
    [InlineData("000000000000000000000000" + "09131d27", 9999)]
    [InlineData("00000000000000000000000000000001" + "zz", 1)]
    public void The_code_of_a_digest_takes_bytes_12_to_15_modulo_10(string digest, int code) =>
        Assert.Equal(code, NetPacketHeader.MakeCode(digest));

    [Theory]
    [InlineData("0123")]
    [InlineData("000000000000000000000000zz000000")]
    public void A_digest_that_is_too_short_or_not_hexadecimal_is_a_format_error(string digest) =>
        Assert.Throws<FormatException>(() => NetPacketHeader.MakeCode(digest));

    [Fact]
    public void MakeCode_picks_a_nonce_in_range_and_the_code_the_server_recomputes()
    {
        var random = new Random(5);
        for (var i = 0; i < 200; i++)
        {
            var body = new byte[random.Next(0, 300)];
            random.NextBytes(body);
            var header = new NetPacketHeader(1, body.Length);

            header.MakeCode(body, Options);

            Assert.InRange(header.time, 1, 0x7FFFFFFE - 1);
            Assert.Equal(ServerSideCode(body, header.time, Options.CheckSalt), header.md5Code);
        }
    }

    [Fact]
    public void The_digest_depends_on_the_salt_and_the_nonce()
    {
        byte[] body = [9, 8, 7];

        var digest = NetPacketHeader.CalculateMd5(body, 12345, Options);

        Assert.Matches("^[0-9a-f]{32}$", digest);
        Assert.NotEqual(digest, NetPacketHeader.CalculateMd5(body, 12346, Options));
        Assert.NotEqual(digest, NetPacketHeader.CalculateMd5(body, 12345, new NetFramingOptions("another salt")));
    }

    // The server's side of the check, written out the long way.
    private static int ServerSideCode(byte[] body, int time, string salt)
    {
        using var md5 = MD5.Create();
        var saltKey = md5.ComputeHash(Encoding.UTF8.GetBytes(salt + time));
        var digest = md5.ComputeHash(body.Concat(saltKey).ToArray());
        var text = string.Concat(digest.Select(b => b.ToString("x2")));
        var digits = "";
        foreach (var position in new[] { 24, 26, 28, 30 })
        {
            digits += Convert.ToInt32(text.Substring(position, 2), 16) % 10;
        }

        return int.Parse(digits);
    }
}
