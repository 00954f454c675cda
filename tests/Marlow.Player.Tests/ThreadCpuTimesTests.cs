using Marlow.Player.Tests.Support;

namespace Marlow.Player.Tests;

/// <summary>Each thread's CPU time from /proc: the stat line's fields, and a busy thread found by its name with the time it spent.</summary>
public sealed class ThreadCpuTimesTests
{
    [Theory]
    [InlineData("4242 (.NET TP Worker) S 1 2 3 4 5 6 7 8 9 10 120 30 0 0 20 0 1", ".NET TP Worker", 150)]
    [InlineData("7 (a (b) c) R 1 2 3 4 5 6 7 8 9 10 5 6 100 200 20 0 1", "a (b) c", 11)] // a name with parentheses; children's times left out
    [InlineData("9 () S 1 2 3 4 5 6 7 8 9 10 0 0", "", 0)]
    public void A_stat_line_gives_the_thread_name_and_its_user_and_system_ticks(string stat, string name, long ticks) =>
        Assert.Equal((name, ticks), ThreadCpuTimes.Parse(stat));

    [Theory]
    [InlineData("")]
    [InlineData("12 no name here S 1 2 3")]
    [InlineData("12 (short) S 1 2 3")]
    [InlineData("12 (bad) S 1 2 3 4 5 6 7 8 9 10 x 3")]
    public void A_damaged_stat_line_gives_nothing(string stat) => Assert.Null(ThreadCpuTimes.Parse(stat));

    [LinuxFact("the threads of /proc/self/task")]
    public void A_busy_thread_shows_under_its_name_with_the_time_it_spent_and_the_main_thread_as_main()
    {
        const double busyMilliseconds = 300;
        using var spun = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();
        var before = ThreadCpuTimes.Read();
        var busy = new Thread(() =>
        {
            // Spins until it has itself spent the time on a CPU, however loaded the machine is; then stays alive to be read.
            var start = FrameCost.ThreadCpuMilliseconds()!.Value;
            while (FrameCost.ThreadCpuMilliseconds()!.Value - start < busyMilliseconds)
            {
            }

            spun.Set();
            release.Wait();
        }) { Name = "cpu-burner-test" };
        busy.Start();
        try
        {
            Assert.True(spun.Wait(TimeSpan.FromSeconds(60)), "the busy thread did not spend its time");
            var after = ThreadCpuTimes.Read();
            var between = ThreadCpuTimes.Between(before, after);

            Assert.Contains("main", after.Keys);
            var burner = Assert.Single(between, t => t.Name == "cpu-burner-test");
            // The kernel counts in ticks of 10 ms: the reading may lag the thread's own clock by a tick or two.
            Assert.InRange(burner.Milliseconds, busyMilliseconds - 30, busyMilliseconds + 60);
            Assert.All(between, t => Assert.True(t.Milliseconds > 0, t.Name));
        }
        finally
        {
            release.Set();
            busy.Join();
        }
    }
}
