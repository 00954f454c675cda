namespace Marlow.Shell.Tests.Shell;

public class ThreadSafeQueueTests
{
    [Fact]
    public void Items_come_out_first_in_first_out_and_an_empty_queue_gives_none()
    {
        var queue = new ThreadSafeQueue<string>();
        queue.Enqueue("a");
        queue.Enqueue("b");

        Assert.Equal(2, queue.Count);
        Assert.Equal("a", queue.Dequeue());
        Assert.Equal("b", queue.Dequeue());
        Assert.Null(queue.Dequeue());
        Assert.False(queue.TryDequeue(out _));
        Assert.Equal(0, queue.Count);
    }

    [Fact]
    public void Peek_leaves_the_item_in_place_and_is_an_error_on_an_empty_queue()
    {
        var queue = ThreadSafeQueue<int>.InitFromArray([7, 8]);

        Assert.Equal(7, queue.Peek());
        Assert.Equal(2, queue.Count);

        queue.Clear();
        Assert.Throws<InvalidOperationException>(() => queue.Peek());
    }

    [Fact]
    public void CopyToArray_is_a_snapshot_that_leaves_the_queue_unchanged()
    {
        var queue = ThreadSafeQueue<int>.InitFromArray([1, 2, 3]);

        var copy = queue.CopyToArray();
        queue.Enqueue(4);

        Assert.Equal([1, 2, 3], copy);
        Assert.Equal([1, 2, 3, 4], queue.CopyToArray());
        Assert.Empty(new ThreadSafeQueue<int>().CopyToArray());
    }

    [Fact]
    public void Items_added_by_several_threads_keep_each_producers_order_with_none_lost_while_a_consumer_drains()
    {
        const int producers = 4;
        const int perProducer = 50_000;
        var queue = new ThreadSafeQueue<(int Producer, int Seq)>();
        var received = new List<(int Producer, int Seq)>();
        using var start = new Barrier(producers + 1);
        var threads = Enumerable.Range(0, producers).Select(p => new Thread(() =>
        {
            start.SignalAndWait();
            for (var i = 0; i < perProducer; i++)
            {
                queue.Enqueue((p, i));
            }
        })).ToArray();
        foreach (var thread in threads)
        {
            thread.Start();
        }

        start.SignalAndWait();
        while (received.Count < producers * perProducer)
        {
            if (queue.TryDequeue(out var item))
            {
                received.Add(item);
            }
        }

        foreach (var thread in threads)
        {
            thread.Join();
        }

        Assert.Equal(0, queue.Count);
        for (var p = 0; p < producers; p++)
        {
            Assert.Equal(Enumerable.Range(0, perProducer), received.Where(r => r.Producer == p).Select(r => r.Seq));
        }
    }

    [Fact]
    public void Batches_keep_their_order_among_single_items_and_DequeueAll_empties_the_queue_into_the_list()
    {
        var queue = new ThreadSafeQueue<int>();
        queue.Enqueue(1);
        queue.EnqueueRange([2, 3, 4]);
        queue.EnqueueRange([]);
        queue.Enqueue(5);
        var taken = new List<int> { 0 };

        var moved = queue.DequeueAll(taken);

        Assert.Equal(5, moved);
        Assert.Equal([0, 1, 2, 3, 4, 5], taken);
        Assert.Equal(0, queue.Count);
        Assert.Equal(0, queue.DequeueAll(taken));
        Assert.Equal(6, taken.Count);
    }
}
