using Marlow.Shell.Net;

namespace Marlow.Shell.Tests.Net;

public class CycleBufTests
{
    [Fact]
    public void A_buffer_of_8_holding_6_refuses_3_more_then_takes_them_wrapping_after_4_are_read()
    {
        var ring = new CycleBuf(8);
        Assert.True(ring.addBuf([1, 2, 3, 4, 5, 6]));

        Assert.False(ring.addBuf([7, 8, 9]));
        Assert.Equal(6, ring.getLength());

        var front = new byte[4];
        Assert.Equal(4, ring.getBuf(front));
        Assert.Equal([1, 2, 3, 4], front);

        Assert.True(ring.addBuf([7, 8, 9]));
        Assert.Equal(1, ring.r);
        var rest = new byte[10];
        Assert.Equal(5, ring.getBuf(rest));
        Assert.Equal([5, 6, 7, 8, 9], rest[..5]);
        Assert.Equal(0, ring.getLength());
    }

    [Fact]
    public void Indices_that_stop_exactly_at_the_end_go_on_at_zero()
    {
        var ring = new CycleBuf(8);
        Assert.True(ring.addBuf(Enumerable.Range(1, 8).Select(i => (byte)i).ToArray()));
        Assert.Equal(8, ring.r);
        Assert.Equal(8, ring.getBuf(new byte[8]));
        Assert.Equal(8, ring.l);

        Assert.True(ring.addBuf([20, 21, 22]));
        var output = new byte[3];
        Assert.Equal(3, ring.getBuf(output));

        Assert.Equal([20, 21, 22], output);
        Assert.Equal((3, 3, 0), (ring.l, ring.r, ring.getLength()));
    }

    [Fact]
    public void A_part_of_a_source_array_is_appended_and_bad_ranges_write_nothing()
    {
        var ring = new CycleBuf(8);
        byte[] source = [10, 11, 12, 13, 14];

        Assert.True(ring.addBuf(source, 1, 3));
        Assert.False(ring.addBuf(source, 3, 3));
        Assert.False(ring.addBuf(source, -1, 2));
        Assert.False(ring.addBuf(source, 0, -1));
        Assert.False(ring.addBuf(null, 0, 0));
        Assert.False(ring.addBuf(null));

        var output = new byte[8];
        Assert.Equal(3, ring.getBuf(output));
        Assert.Equal([11, 12, 13], output[..3]);
    }

    [Fact]
    public void Reads_and_writes_wrapping_many_times_keep_the_byte_order()
    {
        var ring = new CycleBuf(13);
        var random = new Random(3);
        byte next = 0;
        byte expected = 0;
        for (var step = 0; step < 10_000; step++)
        {
            var chunk = new byte[random.Next(0, 14)];
            if (ring.getLength() + chunk.Length <= 13)
            {
                for (var i = 0; i < chunk.Length; i++)
                {
                    chunk[i] = next++;
                }

                Assert.True(ring.addBuf(chunk));
            }
            else
            {
                Assert.False(ring.addBuf(chunk));
            }

            var output = new byte[random.Next(0, 14)];
            var taken = ring.getBuf(output);
            for (var i = 0; i < taken; i++)
            {
                Assert.Equal(expected++, output[i]);
            }
        }
    }
}
