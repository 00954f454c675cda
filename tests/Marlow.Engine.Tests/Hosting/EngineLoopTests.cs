/*
 * Checks the frame loop through one shared event log. Hooks, posted callbacks, routines and the
 * callbacks of a Probe component write to Events; the test host then runs whole frames and the log
 * is compared with the expected order. Registration and posting come before the frames are run,
 * since nothing is logged by them until a frame executes. Failing hooks, frame counting and
 * shutdown are covered the same way.
 */
using System.Collections;
using Marlow.Engine.Hosting;
using Marlow.Engine.Objects;
using Marlow.Engine.Routines;
using Marlow.Engine.Timing;

namespace Marlow.Engine.Tests.Hosting;

public class EngineLoopTests : EngineTest
{
    [Fact]
    public void A_frame_runs_its_phases_in_order()
    {
        // The expected list holds one FixedUpdate and one hook.FixedStep, so the fixed step must
        // fit exactly once into the host's frame.
        Time.FixedDeltaTime = 1f / 60f;
        foreach (var phase in Enum.GetValues<FramePhase>())
        {
            EngineLoop.AddPhase(phase, () => Events.Add($"hook.{phase}"));
        }

        MainThread.Post(() => Events.Add("posted"));
        var obj = new SceneObject("p");
        var probe = obj.AddComponent<Probe>();
        probe.StartRoutine(Mark("routine.frame", null));
        probe.OnStart = p =>
        {
            p.StartRoutine(Mark("routine.end", WaitForEndOfFrame.Instance));
            // Destruction is deferred: OnDisable and OnDestroy show up after routine.end, so the
            // component still gets its updates and finishes both routines in this frame.
            SceneObject.Destroy(p);
        };
        // Drops whatever setting up the probe logged, leaving the list below to the frame alone.
        Events.Clear();

        Host.RunFrames(1);

        Assert.Equal(
            [
                "posted", "hook.FrameStart", "p.Start", "p.FixedUpdate", "hook.FixedStep", "hook.Input", "p.Update",
                "routine.frame", "hook.Animation", "p.LateUpdate", "hook.Render", "routine.end", "p.OnDisable", "p.OnDestroy", "hook.FrameEnd",
            ],
            Events.All);
    }

    [Fact]
    public void Hooks_run_by_order_then_by_registration_and_can_be_removed()
    {
        EngineLoop.AddPhase(FramePhase.Input, () => Events.Add("late"), order: 10);
        var removed = EngineLoop.AddPhase(FramePhase.Input, () => Events.Add("removed"));
        // Given no order, this hook lands between -5 and 10.
        EngineLoop.AddPhase(FramePhase.Input, () => Events.Add("first"));
        EngineLoop.AddPhase(FramePhase.Input, () => Events.Add("early"), order: -5);

        removed.Dispose();
        Host.RunFrames(1);

        Assert.Equal(["early", "first", "late"], Events.All);
    }

    [Fact]
    public void A_failing_hook_is_logged_and_the_frame_goes_on()
    {
        EngineLoop.AddPhase(FramePhase.Input, () => throw new InvalidOperationException("hook broke"));
        new SceneObject("p").AddComponent<Probe>();

        Host.RunFrames(2);

        // Two updates and two log entries in two frames: the throwing hook neither stops later
        // phases nor gets unregistered.
        Assert.Equal(2, Events.Of("p").Count(e => e == "Update"));
        Assert.Equal(2, Logged.Count(e => e.Message.Contains("hook broke")));
    }

    [Fact]
    public void Work_posted_from_another_thread_runs_at_the_start_of_the_next_frame()
    {
        // The frame count is read when the callback runs, not when it is posted, so "ran@0" proves
        // it ran inside the first frame.
        var worker = new Thread(() => MainThread.Post(() => Events.Add($"ran@{Time.FrameCount}")));
        worker.Start();
        worker.Join();
        Assert.Empty(Events.All);

        Host.RunFrames(1);

        Assert.Equal(["ran@0"], Events.All);
    }

    [Fact]
    public void Run_until_stops_when_the_condition_holds_or_gives_up()
    {
        Assert.True(Host.RunUntil(() => Time.FrameCount == 7));
        Assert.Equal(7, Time.FrameCount);
        // The five frames spent before giving up still count: 7 + 5 = 12.
        Assert.False(Host.RunUntil(() => false, maxFrames: 5));
        Assert.Equal(12, Time.FrameCount);
    }

    [Fact]
    public void Shutting_down_destroys_every_object_surviving_ones_included()
    {
        var keeper = new SceneObject("keeper");
        keeper.AddComponent<Probe>();
        keeper.MarkSurvivesSceneChange();
        new SceneObject("plain").AddComponent<Probe>();

        EngineLoop.Shutdown();

        Assert.Equal("OnDestroy", Events.Of("keeper")[^1]);
        Assert.Equal("OnDestroy", Events.Of("plain")[^1]);
        Assert.True(keeper.IsDestroyed);
    }

    private static IEnumerator Mark(string name, object? wait)
    {
        // Logs nothing until the loop resumes the routine, so the name's place in the log shows
        // when the wait ended.
        yield return wait;
        Events.Add(name);
    }
}
