using Marlow.Engine.Diagnostics;
using Marlow.Engine.Routines;
using Marlow.Shell.Device;

namespace Marlow.Shell.Tests.Device;

[Collection(RunAlone.Name)]
public sealed class DialogAndActionTests : IDisposable
{
    private readonly DeviceFixture _world = new();

    public void Dispose() => _world.Dispose();

    [Theory]
    [InlineData("DialogSure", "sure")]
    [InlineData("DialogCancel", "cancel")]
    public void A_dialog_button_runs_its_own_action_once_and_clears_both(string message, string expected)
    {
        var ran = new List<string>();
        _world.Util.dialogSure = () => ran.Add("sure");
        _world.Util.dialogCancel = () => ran.Add("cancel");

        DeviceInteract.DeliverNativeMessage(message, "");
        DeviceInteract.DeliverNativeMessage("DialogSure", "");
        DeviceInteract.DeliverNativeMessage("DialogCancel", "");

        Assert.Equal([expected], ran);
        Assert.Null(_world.Util.dialogSure);
        Assert.Null(_world.Util.dialogCancel);
    }

    [Fact]
    public void A_dialog_action_that_throws_still_clears_both_actions()
    {
        _world.Util.dialogSure = () => throw new InvalidOperationException("broken button");
        _world.Util.dialogCancel = () => { };
        using var log = new LogCapture();

        DeviceInteract.DeliverNativeMessage("DialogSure", "");

        Assert.Null(_world.Util.dialogSure);
        Assert.Null(_world.Util.dialogCancel);
        Assert.Contains(log.Entries, e => e.Level >= LogLevel.Error && e.Message.Contains("broken button"));
    }

    [Fact]
    public void Three_actions_queued_from_another_thread_run_on_three_successive_frames_in_order()
    {
        var runs = new List<(string Name, int Frame, bool OnMain)>();
        var worker = new Thread(() =>
        {
            foreach (var name in new[] { "a", "b", "c" })
            {
                _world.Bridge.RunInMainThread(() => runs.Add((name, _world.Host.FramesRun, MainThread.IsCurrent)));
            }
        });
        worker.Start();
        worker.Join();
        Assert.Empty(runs);

        _world.Host.RunFrames(4);

        Assert.Equal([("a", 0, true), ("b", 1, true), ("c", 2, true)], runs);
    }

    [Fact]
    public void An_action_that_throws_is_logged_and_the_next_one_runs_in_the_next_frame()
    {
        var ran = false;
        _world.Bridge.RunInMainThread(() => throw new InvalidOperationException("action failed"));
        _world.Bridge.RunInMainThread(() => ran = true);
        using var log = new LogCapture();

        _world.Host.RunFrames(1);
        Assert.False(ran);
        _world.Host.RunFrames(1);

        Assert.True(ran);
        Assert.Contains(log.Entries, e => e.Level >= LogLevel.Error && e.Message.Contains("action failed"));
    }

    [Fact]
    public void Many_threads_queueing_at_once_lose_no_action()
    {
        const int threads = 8, each = 50;
        var count = 0;
        var workers = Enumerable.Range(0, threads).Select(_ => new Thread(() =>
        {
            for (var i = 0; i < each; i++)
            {
                _world.Bridge.RunInMainThread(() => count++);
            }
        })).ToList();
        workers.ForEach(w => w.Start());
        workers.ForEach(w => w.Join());

        _world.Host.RunFrames(threads * each + 5);

        Assert.Equal(threads * each, count);
    }
}
