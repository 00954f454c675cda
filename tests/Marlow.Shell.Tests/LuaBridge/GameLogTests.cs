/*
 * Exercises GameLog, a component that collects logged errors and exceptions and raises a G_GameLog
 * event for them. The constructor attaches the component, registers a handler that notes the
 * thread it runs on, and runs one frame so that the component is subscribed. After that, lines
 * from the main thread enter errorLog at once, while those from other threads wait until the next
 * frame. Tests therefore join their threads, run a frame and only then check the list, the events
 * and the drop count.
 */
using Marlow.Engine.Diagnostics;
using Marlow.Engine.Objects;
using Marlow.Shell.LuaBridge;

namespace Marlow.Shell.Tests.LuaBridge;

[Collection(RunAlone.Name)]
public sealed class GameLogTests : IDisposable
{
    private readonly ShellWorld _world = new();
    /// <summary>
    /// Gets one thread id per event, so its count is the number of events and its values tell where
    /// the handlers ran.
    /// </summary>
    private readonly List<int> _eventThreads = [];
    private readonly GameLog _log;

    public GameLogTests()
    {
        _log = new SceneObject("GameManager").AddComponent<GameLog>();
        GameEvent.RegisterEvent("test", GameEventType.G_GameLog, _ => _eventThreads.Add(Environment.CurrentManagedThreadId));
        _world.Host.RunFrames(1); // started: subscribed
    }

    public void Dispose() => _world.Dispose();

    [Fact]
    public void Errors_and_exceptions_of_8_threads_are_captured_once_each_and_told_on_the_main_thread()
    {
        var mainThread = Environment.CurrentManagedThreadId;
        var threads = Enumerable.Range(0, 8).Select(t => new Thread(() =>
        {
            for (var i = 0; i < 60; i++)
            {
                Log.Error($"error {t}/{i}");
                Log.Info($"info {t}/{i}");
                Log.Warning($"warning {t}/{i}");
                // True for i = 0, 10, 20, 30, 40 and 50, so each thread logs 6 exceptions besides
                // its 60 errors. That makes 66 captured lines per thread and 528 in all; the info
                // and warning lines must not be captured.
                if (i % 10 == 0)
                {
                    Log.Exception($"thread {t}", new InvalidOperationException($"exception {t}/{i}"));
                }
            }
        })).ToList();
        threads.ForEach(t => t.Start());
        // All threads must have finished before the frame runs, or lines written later would miss
        // the counts below.
        threads.ForEach(t => t.Join());

        Assert.Empty(_log.errorLog); // other threads' lines wait for the main thread
        _world.Host.RunFrames(1);

        Assert.Equal(8 * 66, _log.errorLog.Count);
        // Every message is unique, so fewer distinct texts than entries would mean that a line was
        // captured twice.
        Assert.Equal(8 * 66, _log.errorLog.Select(e => e.condition).Distinct().Count());
        Assert.Equal(8 * 60, _log.errorLog.Count(e => e.type == 0 && e.condition.StartsWith("error ")));
        Assert.All(_log.errorLog.Where(e => e.type == 4), e => Assert.Contains("InvalidOperationException: exception", e.condition));
        // These exceptions are created but never thrown, so their own StackTrace is null; the
        // trace stored here has to come from the logging side.
        Assert.All(_log.errorLog.Where(e => e.type == 4), e => Assert.NotEqual("", e.stacktrace));
        // The order between threads is not fixed, so the order is checked for one thread at a
        // time.
        for (var t = 0; t < 8; t++)
        {
            // Each thread's own lines stay in the order it wrote them.
            var own = _log.errorLog.Where(e => e.condition.StartsWith($"error {t}/")).Select(e => int.Parse(e.condition.Split('/')[1])).ToList();
            Assert.Equal(Enumerable.Range(0, 60), own);
        }

        Assert.Equal(8 * 66, _eventThreads.Count);
        Assert.All(_eventThreads, id => Assert.Equal(mainThread, id));
        // 528 entries stay below the default bound of 1000, so nothing may be dropped.
        Assert.Equal(0, _log.droppedCount);
    }

    [Fact]
    public void The_list_keeps_the_newest_entries_within_its_bound_and_counts_the_drops()
    {
        _log.MaxEntries = 50;
        var worker = new Thread(() =>
        {
            for (var i = 0; i < 80; i++)
            {
                Log.Error($"worker {i}");
            }
        });
        worker.Start();
        worker.Join();
        for (var i = 0; i < 40; i++)
        {
            Log.Error($"main {i}");
        }

        // The worker finished first, yet its 80 lines are still waiting; only the 40 main-thread
        // lines are in.
        Assert.Equal(40, _log.errorLog.Count); // the main thread's lines go in at once
        _world.Host.RunFrames(1);

        Assert.Equal(50, _log.errorLog.Count);
        // 40 + 80 = 120 lines against a bound of 50 leaves 70 dropped. What remains is the
        // worker's last 50, numbers 30 to 79.
        Assert.Equal(70, _log.droppedCount);
        // The other thread's lines arrive last, so they are the newest.
        Assert.Equal(Enumerable.Range(30, 50).Select(i => $"worker {i}"), _log.errorLog.Select(e => e.condition));
        // Dropped entries still raise their event, so the handler runs for all 120 lines.
        Assert.Equal(120, _eventThreads.Count);

        _log.ClearLog();
        Assert.Empty(_log.errorLog);
    }

    [Fact]
    public void A_handler_that_logs_an_error_is_not_re_entered_and_the_bound_is_a_setting()
    {
        var calls = 0;
        // The handler logs on its first three calls and stays quiet on the fourth, which ends the
        // chain: 1 + 3 entries and 4 calls. The four frames leave time for events that are put off
        // instead of being raised inside the running handler.
        GameEvent.RegisterEvent("again", GameEventType.G_GameLog, _ =>
        {
            if (calls++ < 3)
            {
                Log.Error("logged by the handler");
            }
        });
        Log.Error("first");
        _world.Host.RunFrames(4);

        Assert.Equal(4, calls);
        Assert.Equal(["first", "logged by the handler", "logged by the handler", "logged by the handler"], _log.errorLog.Select(e => e.condition));
        Assert.Equal(GameLog.DefaultMaxEntries, _log.MaxEntries);
        Assert.Equal(1000, GameLog.DefaultMaxEntries);

        // The bound comes from the settings and is in place as soon as the component is added,
        // with no frame run.
        using var world = new ShellWorld("""{ "shell": { "gameLog": { "maxEntries": 7 } } }""");
        Assert.Equal(7, new SceneObject("GameManager").AddComponent<GameLog>().MaxEntries);
    }
}
