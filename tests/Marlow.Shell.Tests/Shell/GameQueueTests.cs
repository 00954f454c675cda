namespace Marlow.Shell.Tests.Shell;

public class GameQueueTests
{
    [Fact]
    public void Items_come_out_first_in_first_out_and_Get_on_an_empty_queue_is_an_error()
    {
        var queue = new GameQueue();
        queue.Add(1);
        queue.Add("two");
        queue.Add(null);

        Assert.Equal(3, queue.Count);
        Assert.Equal(1, queue.Get());
        Assert.Equal("two", queue.Get<string>());
        Assert.Null(queue.Get<string>());
        Assert.Throws<InvalidOperationException>(() => queue.Get());
        Assert.Throws<InvalidOperationException>(() => queue.Get<int>());
    }

    [Fact]
    public void The_typed_Get_refuses_an_item_of_another_type_and_still_removes_it()
    {
        var queue = new GameQueue();
        queue.Add("text");
        queue.Add(null);
        queue.Add(5);

        Assert.Throws<InvalidCastException>(() => queue.Get<Version>());
        Assert.Throws<InvalidCastException>(() => queue.Get<int>());
        Assert.Equal(5, queue.Get<int>());
        Assert.Equal(0, queue.Count);
    }

    [Fact]
    public void Clear_empties_the_queue()
    {
        var queue = new GameQueue();
        queue.Add(1);
        queue.Add(2);

        queue.Clear();

        Assert.Equal(0, queue.Count);
    }

    [Fact]
    public async Task Items_added_by_two_threads_keep_each_producers_order()
    {
        const int perProducer = 50_000;
        var queue = new GameQueue();
        var producers = Enumerable.Range(0, 2).Select(p => Task.Run(() =>
        {
            for (var i = 0; i < perProducer; i++)
            {
                queue.Add((p, i));
            }
        })).ToArray();
        await Task.WhenAll(producers);

        var next = new int[2];
        while (queue.Count > 0)
        {
            var (p, i) = queue.Get<(int, int)>();
            Assert.Equal(next[p]++, i);
        }

        Assert.Equal([perProducer, perProducer], next);
    }
}
