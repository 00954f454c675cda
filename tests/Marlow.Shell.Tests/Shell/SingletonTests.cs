namespace Marlow.Shell.Tests.Shell;

public sealed class SingletonTests
{
    [Fact]
    public void ThreadsRacingForTheFirstInstanceAllGetTheOneCreatedOnce()
    {
        using var start = new Barrier(8);
        var seen = new SlowToMake[8];
        var threads = Enumerable.Range(0, 8).Select(i => new Thread(() =>
        {
            start.SignalAndWait();
            seen[i] = SlowToMake.Instance;
        })).ToArray();

        foreach (var thread in threads)
        {
            thread.Start();
        }

        foreach (var thread in threads)
        {
            thread.Join();
        }

        Assert.Equal(1, SlowToMake.Constructed);
        Assert.All(seen, s => Assert.Same(seen[0], s));
    }

    [Fact]
    public void EachTypeHasItsOwnInstance()
    {
        Assert.NotSame((object)First.Instance, Second.Instance);
        Assert.Same(First.Instance, First.Instance);
    }

    private sealed class SlowToMake : Singleton<SlowToMake>
    {
        private static int _constructed;

        public SlowToMake()
        {
            Interlocked.Increment(ref _constructed);
            // Long enough for every racing thread to find the instance still missing.
            Thread.Sleep(50);
        }

        public static int Constructed => Volatile.Read(ref _constructed);
    }

    private sealed class First : Singleton<First>;

    private sealed class Second : Singleton<Second>;
}
