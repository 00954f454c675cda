/*
 * Pins down the order and timing of behaviour notifications, from Awake to OnDestroy, under
 * activation, enabling, failure, reparenting and copying. Probe objects write each call to the
 * inherited Events log, Host.RunFrames advances whole frames, and the tests compare the log read
 * by name with an exact list. Awake and OnEnable come straight from AddComponent or SetActive,
 * while Start and the per-frame calls need a frame to run. Since the log accumulates, a test
 * either lists the full history or clears it first.
 */
using Marlow.Engine.Hosting;
using Marlow.Engine.Objects;
using Marlow.Engine.Timing;

namespace Marlow.Engine.Tests.Objects;

public class LifecycleTests : EngineTest
{
    /// <summary>
    /// The exact lists below depend on this: with another step length a frame could log no
    /// FixedUpdate or several.
    /// </summary>
    public LifecycleTests() => Time.FixedDeltaTime = 1f / 60f; // one fixed step per frame

    [Fact]
    public void Notifications_follow_creation_first_frame_per_frame_and_end_of_frame_destruction()
    {
        var obj = new SceneObject("p");
        var probe = obj.AddComponent<Probe>();
        Assert.Equal(["Awake", "OnEnable"], Events.Of("p"));

        probe.OnUpdate = p =>
        {
            // Destruction is requested in the middle of the second frame. That frame's LateUpdate
            // still runs, OnDisable and OnDestroy follow at its end, and the third frame adds
            // nothing to the list.
            if (Time.FrameCount == 2)
            {
                SceneObject.Destroy(p.SceneObject);
            }
        };
        Host.RunFrames(3);

        Assert.Equal(
            [
                "Awake", "OnEnable",
                "Start", "FixedUpdate", "Update", "LateUpdate",
                "FixedUpdate", "Update", "LateUpdate", "OnDisable", "OnDestroy",
            ],
            Events.Of("p"));
        Assert.True(obj.IsDestroyed);
        Assert.True(probe.IsDestroyed);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Creation_on_an_inactive_object_waits_for_its_first_activation(bool inactiveThroughParent)
    {
        var parent = new SceneObject("parent");
        var obj = new SceneObject("p");
        obj.Transform.SetParent(parent.Transform);
        // Either the object itself or its parent is switched off. Both leave the object inactive
        // in the hierarchy, and that is what holds creation back.
        var switched = inactiveThroughParent ? parent : obj;
        switched.SetActive(false);

        obj.AddComponent<Probe>();
        // Frames pass while the object is inactive, to show that neither Awake nor Start is
        // triggered by time alone.
        Host.RunFrames(2);
        Assert.Empty(Events.Of("p"));

        switched.SetActive(true);
        Assert.Equal(["Awake", "OnEnable"], Events.Of("p"));
        Host.RunFrames(1);
        Assert.Equal(["Awake", "OnEnable", "Start", "FixedUpdate", "Update", "LateUpdate"], Events.Of("p"));
    }

    [Fact]
    public void Reactivation_enables_again_without_a_second_creation_or_first_frame()
    {
        var obj = new SceneObject("p");
        obj.AddComponent<Probe>();
        Host.RunFrames(1);
        // The frame run after this adds only silence: the expected list has OnDisable and then
        // directly the second OnEnable, with no second Awake or Start.
        obj.SetActive(false);
        Host.RunFrames(1);
        obj.SetActive(true);
        Host.RunFrames(1);

        Assert.Equal(
            [
                "Awake", "OnEnable", "Start", "FixedUpdate", "Update", "LateUpdate",
                "OnDisable",
                "OnEnable", "FixedUpdate", "Update", "LateUpdate",
            ],
            Events.Of("p"));
    }

    [Fact]
    public void A_disabled_behaviour_is_created_but_starts_only_once_enabled()
    {
        var obj = new SceneObject("p");
        // Switched off first so that Enabled can be cleared before creation happens. On an active
        // object AddComponent would have logged OnEnable at once.
        obj.SetActive(false);
        var probe = obj.AddComponent<Probe>();
        probe.Enabled = false;
        obj.SetActive(true);
        Host.RunFrames(2);
        // Activation creates a disabled behaviour, so Awake runs, but OnEnable and Start wait for
        // Enabled, even across two frames.
        Assert.Equal(["Awake"], Events.Of("p"));
        Assert.False(probe.IsActiveAndEnabled);

        probe.Enabled = true;
        Host.RunFrames(1);
        Assert.Equal(["Awake", "OnEnable", "Start", "FixedUpdate", "Update", "LateUpdate"], Events.Of("p"));
    }

    [Theory]
    [InlineData("Awake")]
    [InlineData("OnEnable")]
    [InlineData("Start")]
    [InlineData("FixedUpdate")]
    [InlineData("Update")]
    [InlineData("LateUpdate")]
    public void A_failing_notification_is_logged_and_the_others_still_run(string failing)
    {
        var bad = new SceneObject("bad").AddComponent<Probe>();
        // Set after AddComponent has already run Awake and OnEnable, so on this object it can
        // affect only the four later notifications.
        bad.ThrowIn = failing;
        if (failing is "Awake" or "OnEnable")
        {
            // Those already ran; make a fresh one that fails in them.
            SceneObject.DestroyImmediate(bad.SceneObject);
            var holder = new SceneObject("bad2");
            // Adding the Probe while inactive delays Awake and OnEnable until SetActive(true), by
            // which time ThrowIn is in place.
            holder.SetActive(false);
            holder.AddComponent<Probe>().ThrowIn = failing;
            holder.SetActive(true);
        }

        // Created after the failing object, so its full log shows that the failure did not stop
        // the calls to others.
        new SceneObject("good").AddComponent<Probe>();
        Host.RunFrames(2);

        Assert.Equal(
            ["Awake", "OnEnable", "Start", "FixedUpdate", "Update", "LateUpdate", "FixedUpdate", "Update", "LateUpdate"],
            Events.Of("good"));
        // The log entry must name both the notification, such as "Probe.Start", and the
        // exception's own message.
        Assert.Contains(Logged, e => e.Message.Contains($"Probe.{failing}") && e.Message.Contains("fails in " + failing));
        Assert.Equal(2, Time.FrameCount);
    }

    [Fact]
    public void Behaviours_created_during_first_frame_start_in_that_frame_and_those_created_in_update_the_next()
    {
        var first = new SceneObject("first").AddComponent<Probe>();
        first.OnStart = _ => new SceneObject("fromStart").AddComponent<Probe>();
        first.OnUpdate = _ =>
        {
            // Limits creation to the first frame. Without it the second frame would create another
            // object of the same name, whose calls would mix into the list checked last.
            if (Time.FrameCount == 1)
            {
                new SceneObject("fromUpdate").AddComponent<Probe>();
            }
        };
        Host.RunFrames(1);
        Assert.Equal(["Awake", "OnEnable", "Start", "FixedUpdate", "Update", "LateUpdate"], Events.Of("fromStart"));
        // Created during Update, it gets not even that frame's LateUpdate; its Start and per-frame
        // calls all come in the next frame.
        Assert.Equal(["Awake", "OnEnable"], Events.Of("fromUpdate"));

        Host.RunFrames(1);
        Assert.Equal(["Awake", "OnEnable", "Start", "FixedUpdate", "Update", "LateUpdate"], Events.Of("fromUpdate"));
    }

    [Fact]
    public void Only_behaviours_that_override_a_per_frame_notification_are_iterated()
    {
        // Ten behaviours with no per-frame overrides: if they were registered anyway, the counts
        // below would be 11 and not 1.
        for (var i = 0; i < 10; i++)
        {
            new SceneObject("idle" + i).AddComponent<Idle>();
        }

        new SceneObject("p").AddComponent<Probe>();
        Host.RunFrames(1);

        Assert.Equal(1, Lifecycle.Updates.Count);
        Assert.Equal(1, Lifecycle.LateUpdates.Count);
        Assert.Equal(1, Lifecycle.FixedUpdates.Count);
    }

    [Fact]
    public void Application_pause_and_focus_reach_active_enabled_behaviours_only()
    {
        new SceneObject("on").AddComponent<Probe>();
        new SceneObject("off").AddComponent<Probe>().Enabled = false;
        var inactive = new SceneObject("inactive");
        inactive.AddComponent<Probe>();
        inactive.SetActive(false);
        // Removes the creation and disabling entries, so the two "Empty" checks concern the pause
        // and focus calls alone.
        Events.Clear();

        EngineLoop.NotifyApplicationPause(true);
        EngineLoop.NotifyApplicationFocus(false);

        Assert.Equal(["OnApplicationPause(True)", "OnApplicationFocus(False)"], Events.Of("on"));
        Assert.Empty(Events.Of("off"));
        Assert.Empty(Events.Of("inactive"));
        Assert.True(EngineLoop.IsPaused);
        Assert.False(EngineLoop.HasFocus);
    }

    [Fact]
    public void Deactivating_a_parent_disables_the_whole_tree_and_reparenting_follows_the_new_parent()
    {
        var root = new SceneObject("root");
        var child = new SceneObject("child");
        child.Transform.SetParent(root.Transform);
        child.AddComponent<Probe>();
        var inactiveParent = new SceneObject("inactiveParent");
        inactiveParent.SetActive(false);

        root.SetActive(false);
        Assert.False(child.ActiveInHierarchy);
        // The child's own switch is untouched by its parent; only the combined state turns false.
        // That is why switching the root on again is enough to revive it.
        Assert.True(child.ActiveSelf);
        root.SetActive(true);
        child.Transform.SetParent(inactiveParent.Transform);

        // In order: creation gives Awake and OnEnable, the root going off and on gives OnDisable
        // and OnEnable, and moving under the inactive parent gives the last OnDisable.
        Assert.Equal(["Awake", "OnEnable", "OnDisable", "OnEnable", "OnDisable"], Events.Of("child"));
        Assert.False(child.ActiveInHierarchy);
    }

    [Fact]
    public void A_component_attached_while_its_object_is_briefly_inactive_is_created_with_its_settings()
    {
        // The attach pattern of script-backed components: deactivate, add, configure, restore.
        var obj = new SceneObject("go");
        obj.AddComponent<Probe>().Label = "existing";
        var wasActive = obj.ActiveSelf;
        obj.SetActive(false);
        var added = obj.AddComponent<Probe>();
        added.Label = "added";
        string? labelSeenInAwake = null;
        // Captures the label as Awake sees it, which proves that the settings were made before
        // creation and not merely before the final check.
        added.OnAwake = p => labelSeenInAwake = p.Label;
        obj.SetActive(wasActive);

        Assert.Equal("added", labelSeenInAwake);
        Assert.Equal(["Awake", "OnEnable"], Events.Of("added"));
        // Its own Awake and OnEnable ran before the label was assigned and so are not logged under
        // "existing". What remains is the cost of the pattern: one off and on cycle for components
        // already there.
        Assert.Equal(["OnDisable", "OnEnable"], Events.Of("existing"));
    }

    [Fact]
    public void A_copy_placed_under_an_inactive_parent_waits_for_the_parent()
    {
        var parent = new SceneObject("parent");
        parent.SetActive(false);
        var original = new SceneObject("p");
        original.AddComponent<Probe>().Label = "copy";
        // The original shares the label "copy" from here on, so its entries must be gone before
        // the copy is made.
        Events.Clear();

        var copy = SceneObject.Instantiate(original, parent.Transform);
        Assert.Empty(Events.Of("copy"));
        Assert.True(copy.ActiveSelf);
        Assert.False(copy.ActiveInHierarchy);

        parent.SetActive(true);
        Assert.Equal(["Awake", "OnEnable"], Events.Of("copy"));
    }
}
