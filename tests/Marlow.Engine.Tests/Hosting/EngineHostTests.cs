/*
 * Checks how the engine host runs frames and how it shuts down. Run is given a frame budget, a
 * stop hook and a frame-end hook, and the test counts the calls to each. The disposal test uses a
 * component that records the current render host as it is destroyed, to prove the order of the
 * teardown.
 */
using Marlow.Engine.Hosting;
using Marlow.Engine.Objects;
using Marlow.Engine.Rendering;
using Marlow.Engine.Rendering.Headless;

namespace Marlow.Engine.Tests.Hosting;

public sealed class EngineHostTests
{
    // budget, the frame after which the stop hook says stop (null: never), how the run ends, frames run.
    [Theory]
    [InlineData(3, null, RunEnd.FrameBudgetSpent, 3)]
    [InlineData(5, 2, RunEnd.Stopped, 2)]
    [InlineData(null, 4, RunEnd.Stopped, 4)]
    [InlineData(null, 0, RunEnd.Stopped, 0)]
    [InlineData(0, null, RunEnd.FrameBudgetSpent, 0)]
    public void A_run_ends_at_the_budget_or_when_its_stop_hook_asks_and_calls_the_frame_end_hook_after_each_frame(
        int? budget, int? stopAfter, RunEnd expected, int frames)
    {
        using var host = new EngineHost();
        var asked = 0;
        var ended = 0;

        var end = host.Run(budget, () =>
        {
            asked++;
            // With a null stopAfter this comparison is false for each frame count, so only the
            // budget can end the run.
            return host.FramesRun == stopAfter;
        }, () => ended++);

        Assert.Equal((expected, frames, frames), (end, host.FramesRun, ended));
        // The hook is asked before each frame. Stopping after 2 means asking at 0, 1 and 2, one
        // more than the frames run; a spent budget ends the run without asking again.
        Assert.Equal(expected == RunEnd.Stopped ? frames + 1 : frames, asked);
    }

    [Fact]
    public void Disposing_ends_the_world_while_the_back_end_is_attached_then_detaches_it()
    {
        var host = new EngineHost();
        var render = host.Attach(new HeadlessRenderBackend(64, 32));
        var witness = new SceneObject("witness").AddComponent<Witness>();
        host.RunFrames(1);

        host.Dispose();

        // A null here would mean the back end was detached before the objects were destroyed.
        Assert.Same(render, witness.DrawingWhenDestroyed);
        Assert.Null(RenderHost.Current);
    }

    private sealed class Witness : Behaviour
    {
        public RenderHost? DrawingWhenDestroyed;

        protected override void OnDestroy() => DrawingWhenDestroyed = RenderHost.Current;
    }
}
