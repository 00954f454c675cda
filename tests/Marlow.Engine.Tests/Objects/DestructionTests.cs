using Marlow.Engine.Objects;
using Marlow.Engine.Timing;

namespace Marlow.Engine.Tests.Objects;

public class DestructionTests : EngineTest
{
    [Fact]
    public void Destroy_waits_for_the_end_of_the_frame_and_takes_the_children()
    {
        var root = new SceneObject("root");
        root.AddComponent<Probe>();
        var child = new SceneObject("child");
        child.Transform.SetParent(root.Transform);
        child.AddComponent<Probe>();
        Host.RunFrames(1);
        Events.Clear();

        SceneObject.Destroy(root);
        Assert.False(root.IsDestroyed);
        Assert.Same(root, SceneObject.Find("root"));

        Host.RunFrames(1);
        Assert.True(root.IsDestroyed);
        Assert.True(child.IsDestroyed);
        Assert.Null(SceneObject.Find("child"));
        Assert.Equal(
            ["root.Update", "child.Update", "root.LateUpdate", "child.LateUpdate", "root.OnDisable", "child.OnDisable", "root.OnDestroy", "child.OnDestroy"],
            Events.All.Where(e => !e.EndsWith("FixedUpdate")));
    }

    [Fact]
    public void DestroyImmediate_notifies_before_returning_and_detaches_from_the_parent()
    {
        var parent = new SceneObject("parent");
        var child = new SceneObject("child");
        child.Transform.SetParent(parent.Transform);
        child.AddComponent<Probe>();

        SceneObject.DestroyImmediate(child);

        Assert.Equal(["Awake", "OnEnable", "OnDisable", "OnDestroy"], Events.Of("child"));
        Assert.Equal(0, parent.Transform.ChildCount);
        Assert.True(child.IsDestroyed);
    }

    [Fact]
    public void Destroying_a_component_removes_it_and_leaves_the_object()
    {
        var obj = new SceneObject("p");
        var probe = obj.AddComponent<Probe>();
        var marker = obj.AddComponent<Marker>();

        SceneObject.Destroy(probe);
        Host.RunFrames(1);
        SceneObject.DestroyImmediate(marker);

        Assert.Null(obj.GetComponent<Probe>());
        Assert.Null(obj.GetComponent<Marker>());
        Assert.False(obj.IsDestroyed);
        Assert.Equal(["Awake", "OnEnable", "Start", "Update", "LateUpdate", "OnDisable", "OnDestroy"], Events.Of("p"));
    }

    [Fact]
    public void A_delayed_destroy_waits_for_scaled_time()
    {
        var obj = new SceneObject("p");
        SceneObject.Destroy(obj, 0.5f);
        Time.TimeScale = 0.5f;

        Host.RunFor(0.9f);
        Assert.False(obj.IsDestroyed);
        Host.RunFor(0.2f);
        Assert.True(obj.IsDestroyed);
    }

    [Fact]
    public void A_component_never_created_gets_no_destroy_notification()
    {
        var obj = new SceneObject("p");
        obj.SetActive(false);
        obj.AddComponent<Probe>();

        SceneObject.DestroyImmediate(obj);

        Assert.Empty(Events.Of("p"));
    }

    [Fact]
    public void The_transform_cannot_be_destroyed_on_its_own()
    {
        var obj = new SceneObject("p");

        SceneObject.Destroy(obj.Transform);
        SceneObject.DestroyImmediate(obj.Transform);
        Host.RunFrames(1);

        Assert.False(obj.Transform.IsDestroyed);
        Assert.Equal(2, Logged.Count(e => e.Message.Contains("cannot be removed")));
    }

    [Fact]
    public void Destruction_requested_by_a_destroy_notification_happens_in_the_same_frame()
    {
        var other = new SceneObject("other");
        var obj = new SceneObject("p");
        obj.AddComponent<DestroysOnDestroy>().Target = other;

        SceneObject.Destroy(obj);
        Host.RunFrames(1);

        Assert.True(other.IsDestroyed);
    }

    [Fact]
    public void Adding_to_a_destroyed_object_fails_clearly()
    {
        var obj = new SceneObject("p");
        SceneObject.DestroyImmediate(obj);

        var e = Assert.Throws<InvalidOperationException>(() => obj.AddComponent<Marker>());
        Assert.Contains("destroyed", e.Message);
    }

    private sealed class DestroysOnDestroy : Behaviour
    {
        public SceneObject? Target;

        protected override void OnDestroy() => Destroy(Target);
    }
}
