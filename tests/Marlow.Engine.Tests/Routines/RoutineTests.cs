/*
 * Checks when a routine's iterator runs within an engine frame and what ends it. Nearly all tests
 * start small iterators on a RoutineHost behaviour, advance simulated frames of 0.1 seconds with
 * Host.RunFrames, then read the shared Events list or the routine's State. Steps stamps its
 * entries with the frame number, so an expected string such as "r:0@3" fixes both the order and
 * the frame of a resume. StartRoutine itself runs an iterator up to its first real wait, which is
 * why entries with frame 0 exist before a frame has run.
 */
using System.Collections;
using Marlow.Engine.Hosting;
using Marlow.Engine.Objects;
using Marlow.Engine.Routines;
using Marlow.Engine.Timing;

namespace Marlow.Engine.Tests.Routines;

public class RoutineTests : EngineTest
{
    /// <summary>
    /// Its Update and LateUpdate entries begin with "host", and some tests filter on that prefix,
    /// so a routine given a name starting with "host" would vanish from their lists.
    /// </summary>
    private readonly RoutineHost _host;

    public RoutineTests()
        : base(frameStep: 0.1f)
    {
        _host = new SceneObject("host").AddComponent<RoutineHost>();
    }

    /// <summary>
    /// Logs a start entry, then one entry after each yielded value has been waited for, so "r:1@2"
    /// means that the wait on yields[1] ended in frame 2. With no values it finishes on its first
    /// run.
    /// </summary>
    private static IEnumerator Steps(string name, params object?[] yields)
    {
        Events.Add($"{name}:start@{Time.FrameCount}");
        for (var i = 0; i < yields.Length; i++)
        {
            yield return yields[i];
            Events.Add($"{name}:{i}@{Time.FrameCount}");
        }
    }

    /// <summary>
    /// The second wait ends in frame 2 and the iterator finishes in that same step, so frame 3
    /// holds just the two host entries.
    /// </summary>
    [Fact]
    public void A_routine_runs_at_once_to_its_first_yield_and_then_between_update_and_late_update()
    {
        var routine = _host.StartRoutine(Steps("r", null, null));
        Assert.Equal(["r:start@0"], Events.All);

        Host.RunFrames(3);

        Assert.Equal(["r:start@0", "host.Update", "r:0@1", "host.LateUpdate", "host.Update", "r:1@2", "host.LateUpdate", "host.Update", "host.LateUpdate"], Events.All);
        Assert.Equal(RoutineState.Finished, routine.State);
    }

    /// <summary>
    /// At 0.1 seconds a frame, 0.3 seconds take 3 frames at scale 1; at scale 0.5 each frame adds
    /// 0.05, so 6 are needed. A wait of zero seconds still gives up the rest of the current run and
    /// resumes in frame 1.
    /// </summary>
    [Theory]
    [InlineData(0.3f, 1f, 3)]
    [InlineData(0.3f, 0.5f, 6)]
    [InlineData(0f, 1f, 1)]
    public void Waiting_seconds_counts_scaled_time(float seconds, float timeScale, int resumeFrame)
    {
        Time.TimeScale = timeScale;
        _host.StartRoutine(Steps("r", new WaitForSeconds(seconds)));

        Host.RunFrames(10);

        Assert.Contains($"r:0@{resumeFrame}", Events.All);
    }

    [Fact]
    public void Waiting_real_seconds_ignores_a_stopped_time_scale()
    {
        // At scale 0 scaled time stands still, so the second routine stays in its wait for all 10
        // frames while the real-time one is due after 3 steps of 0.1.
        Time.TimeScale = 0f;
        _host.StartRoutine(Steps("real", new WaitForSecondsRealtime(0.3f)));
        _host.StartRoutine(Steps("scaled", new WaitForSeconds(0.3f)));

        Host.RunFrames(10);

        Assert.Contains("real:0@3", Events.All);
        Assert.DoesNotContain(Events.All, e => e.StartsWith("scaled:0", StringComparison.Ordinal));
    }

    [Fact]
    public void End_of_frame_resumes_after_late_update_and_rendering_in_the_same_frame()
    {
        using var render = EngineLoop.AddPhase(FramePhase.Render, () => Events.Add("render"));
        // Starting from inside Update puts the first wait in the middle of frame 1, which lets it
        // end in that frame. The second wait begins during the end-of-frame step and must hold
        // until frame 2, not be satisfied by the step already running.
        _host.OnUpdateOnce = () => _host.StartRoutine(Steps("r", WaitForEndOfFrame.Instance, WaitForEndOfFrame.Instance));

        Host.RunFrames(2);

        Assert.Equal(
            ["host.Update", "r:start@1", "host.LateUpdate", "render", "r:0@1", "host.Update", "host.LateUpdate", "render", "r:1@2"],
            Events.All);
    }

    [Fact]
    public void Wait_until_and_wait_while_check_their_condition_every_frame()
    {
        var open = false;
        // The condition is false for frames 1 to 3 and flips between frames, so frame 4 is the
        // first that can see it. The "already" routine shows that a condition true at the start
        // costs no frame: it passes inside StartRoutine.
        _host.StartRoutine(Steps("until", new WaitUntil(() => open)));
        _host.StartRoutine(Steps("while", new WaitWhile(() => !open)));
        _host.StartRoutine(Steps("already", new WaitUntil(() => true)));
        Assert.Contains("already:0@0", Events.All);

        Host.RunFrames(3);
        open = true;
        Host.RunFrames(1);

        Assert.Contains("until:0@4", Events.All);
        Assert.Contains("while:0@4", Events.All);
    }

    [Fact]
    public void A_nested_iterator_runs_inside_and_the_outer_goes_on_in_the_frame_it_ends()
    {
        // The inner iterator ends on its second resume in frame 2, and the outer logs its own step
        // in that frame without losing one to the hand-over. Its following null then waits until
        // frame 3.
        _host.StartRoutine(Steps("outer", Steps("inner", null, null), null));

        Host.RunFrames(4);

        Assert.Equal(
            ["outer:start@0", "inner:start@0", "inner:0@1", "inner:1@2", "outer:0@2", "outer:1@3"],
            Events.All.Where(e => !e.StartsWith("host", StringComparison.Ordinal)));
    }

    [Fact]
    public void Waiting_for_another_routine_resumes_as_soon_as_it_ends()
    {
        var child = _host.StartRoutine(Steps("child", new WaitForSeconds(0.2f)));
        _host.StartRoutine(Steps("parent", child));
        // "instant" yields nothing, so it has finished before the outer StartRoutine call is made.
        // Waiting for a finished routine goes straight on, which gives "done:0@0".
        var done = _host.StartRoutine(Steps("done", _host.StartRoutine(Steps("instant"))));

        Host.RunFrames(3);

        var lines = Events.All.ToList();
        Assert.Contains("child:0@2", lines);
        // Adjacent positions in the list show that the parent resumes directly after the child's
        // last entry, with no host callback or other routine between them.
        Assert.Equal(lines.IndexOf("child:0@2") + 1, lines.IndexOf("parent:0@2"));
        Assert.Contains("done:0@0", lines);
        Assert.True(done.IsDone);
    }

    [Fact]
    public void Waiting_for_an_asynchronous_operation_resumes_the_frame_after_it_is_done()
    {
        var operation = new TestOperation();
        _host.StartRoutine(Steps("r", operation));
        Host.RunFrames(2);
        Assert.DoesNotContain(Events.All, e => e.StartsWith("r:0", StringComparison.Ordinal));

        // Completion comes from another thread, and Join guarantees that it is marked before the
        // next frame begins. With two frames already run, the resume must fall in frame 3.
        var worker = new Thread(operation.Finish);
        worker.Start();
        worker.Join();
        Host.RunFrames(1);

        Assert.Contains("r:0@3", Events.All);
    }

    [Fact]
    public void Stopping_ends_one_or_all_routines_and_runs_their_finally_blocks()
    {
        var one = _host.StartRoutine(Guarded("one"));
        var two = _host.StartRoutine(Guarded("two"));
        var three = _host.StartRoutine(Guarded("three"));

        // Stopped before a frame has run, this routine never ticks, yet its cleanup entry appears,
        // because StartRoutine had already taken it inside the try block. The other two tick once
        // in frame 1 and clean up in start order; the two later frames would expose a routine that
        // kept running.
        _host.StopRoutine(one);
        Host.RunFrames(1);
        _host.StopAllRoutines();
        Host.RunFrames(2);

        Assert.Equal(RoutineState.Stopped, one.State);
        Assert.Equal(RoutineState.Stopped, two.State);
        Assert.Equal(RoutineState.Stopped, three.State);
        Assert.Equal(["one:cleanup", "two:tick", "three:tick", "two:cleanup", "three:cleanup"], Events.All.Where(e => !e.StartsWith("host", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData("destroy")]
    [InlineData("deactivate")]
    [InlineData("deactivate parent")]
    public void Routines_end_when_their_object_is_destroyed_or_becomes_inactive(string how)
    {
        var parent = new SceneObject("parent");
        // The parent is there for the third case, where the host's own active flag is untouched
        // and the routine must end because an ancestor became inactive.
        _host.Transform.SetParent(parent.Transform);
        var routine = _host.StartRoutine(Forever());

        switch (how)
        {
            case "destroy":
                SceneObject.Destroy(_host.SceneObject);
                break;
            case "deactivate":
                _host.SceneObject.SetActive(false);
                break;
            default:
                parent.SetActive(false);
                break;
        }

        // The state is read after two frames, so the test doesn't fix whether a routine ends
        // during the call or in a following frame.
        Host.RunFrames(2);
        Assert.Equal(RoutineState.Stopped, routine.State);
    }

    [Fact]
    public void Disabling_the_behaviour_alone_keeps_its_routines_running()
    {
        var routine = _host.StartRoutine(Steps("r", null, null));
        // Disabling the component differs from deactivating its object: the two null waits still
        // end in frames 1 and 2.
        _host.Enabled = false;

        Host.RunFrames(2);

        Assert.Equal(RoutineState.Finished, routine.State);
    }

    [Fact]
    public void Starting_on_an_inactive_object_runs_nothing_and_says_why()
    {
        _host.SceneObject.SetActive(false);

        // The cast makes null one element of the params array; a bare null would be passed as the
        // array itself. The missing start entry shows that the iterator was not even entered.
        var routine = _host.StartRoutine(Steps("r", (object?)null));

        Assert.True(routine.IsDone);
        Assert.Empty(Events.All);
        Assert.Contains(Logged, e => e.Message.Contains("inactive or destroyed"));
    }

    /// <summary>
    /// The iterator throws on its first resume, in frame 1, and not inside StartRoutine. The other
    /// routine needs frame 2 as well, so its Finished state shows that the exception did not cut
    /// the later work short.
    /// </summary>
    [Fact]
    public void A_failing_routine_is_logged_and_ends_while_the_others_go_on()
    {
        var failing = _host.StartRoutine(Failing());
        var other = _host.StartRoutine(Steps("other", null, null));

        Host.RunFrames(3);

        Assert.Equal(RoutineState.Failed, failing.State);
        Assert.Equal(RoutineState.Finished, other.State);
        Assert.Contains(Logged, e => e.Message.Contains("routine") && e.Message.Contains("broken on purpose"));
    }

    [Fact]
    public void A_routine_started_in_a_fixed_step_waits_in_fixed_step_time()
    {
        Time.FixedDeltaTime = 0.05f;
        var fixedHost = new SceneObject("fixed").AddComponent<FixedStarter>();
        Host.RunFrames(5);

        // Started in the first fixed step of frame 1 (fixed time 0.05): due at 0.1, so resumed in frame 2.
        Assert.True(fixedHost.Begun!.IsDone);
        Assert.Equal(1, fixedHost.StartFrame);
        Assert.Equal(2, fixedHost.ResumedFrame);
    }

    /// <summary>
    /// The finally block is the thing observed: C# runs it when a suspended iterator is disposed,
    /// but only if execution had already entered the try.
    /// </summary>
    private static IEnumerator Guarded(string name)
    {
        try
        {
            while (true)
            {
                yield return null;
                Events.Add(name + ":tick");
            }
        }
        finally
        {
            Events.Add(name + ":cleanup");
        }
    }

    private static IEnumerator Forever()
    {
        while (true)
        {
            yield return null;
        }
    }

    private static IEnumerator Failing()
    {
        yield return null;
        throw new InvalidOperationException("broken on purpose");
    }

    private sealed class RoutineHost : Behaviour
    {
        public Action? OnUpdateOnce;

        protected override void Update()
        {
            Events.Add("host.Update");
            // The callback is taken out of the field before it is called, so it runs in a single
            // Update, and one that sets a new callback leaves it for the next frame.
            var once = OnUpdateOnce;
            OnUpdateOnce = null;
            once?.Invoke();
        }

        protected override void LateUpdate() => Events.Add("host.LateUpdate");
    }

    private sealed class FixedStarter : Behaviour
    {
        public Routine? Begun;
        public int StartFrame;
        public int ResumedFrame;

        protected override void FixedUpdate()
        {
            // FixedUpdate can run several times a frame; the null check keeps the first start and
            // its frame number from being overwritten.
            if (Begun == null)
            {
                StartFrame = Time.FrameCount;
                Begun = StartRoutine(Wait());
            }
        }

        private IEnumerator Wait()
        {
            yield return new WaitForSeconds(0.05f);
            ResumedFrame = Time.FrameCount;
        }
    }

    private sealed class TestOperation : AsyncOperation
    {
        public void Finish() => MarkDone();
    }
}
