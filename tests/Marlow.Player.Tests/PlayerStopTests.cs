/*
 * Checks both sides of PlayerStop's 200 ms limit, using an exit callback that records the call so
 * the test process survives. One test lets the limit pass and expects exit code 1 and a log line;
 * the other disposes the stop in time and expects no call.
 */
using Marlow.Engine.Diagnostics;

namespace Marlow.Player.Tests;

/// <summary>The stop's time limit: a stop that hangs ends the process anyway, and says so; a finished one does not.</summary>
public sealed class PlayerStopTests
{
    [Fact]
    public async Task A_stop_that_does_not_finish_in_time_exits_anyway_and_says_so()
    {
        var exited = new TaskCompletionSource<int>();
        var lines = new List<string>();
        void Record(LogEntry e)
        {
            if (e.Message.Contains("hung on purpose", StringComparison.Ordinal))
            {
                // The handler can run on a different thread from the test's, and List is not
                // thread-safe.
                lock (lines)
                {
                    lines.Add(e.Message);
                }
            }
        }

        Log.MessageReceived += Record;
        try
        {
            using var stop = new PlayerStop(TimeSpan.FromMilliseconds(200), exited.SetResult);
            stop.Request("hung on purpose");
            // A second request must not replace the first one's reason.
            stop.Request("a later request");

            Assert.Equal(1, await exited.Task.WaitAsync(TimeSpan.FromSeconds(10)));
            Assert.Equal("hung on purpose", stop.Reason);
        }
        finally
        {
            Log.MessageReceived -= Record;
        }

        lock (lines)
        {
            Assert.Contains(lines, l => l.Contains("did not finish within 0.2 s; exiting anyway", StringComparison.Ordinal));
        }
    }

    [Fact]
    public void A_stop_that_finishes_in_time_does_not_exit()
    {
        var exited = false;
        var stop = new PlayerStop(TimeSpan.FromMilliseconds(200), _ => exited = true);
        stop.Request("the window was closed");

        stop.Dispose();
        // Waits well past the 200 ms limit, so a timer that survived Dispose would have fired by
        // now.
        Thread.Sleep(500);

        Assert.False(exited);
    }
}
