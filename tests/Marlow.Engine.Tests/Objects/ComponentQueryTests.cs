using Marlow.Engine.Objects;

namespace Marlow.Engine.Tests.Objects;

public class ComponentQueryTests : EngineTest
{
    [Fact]
    public void Components_are_found_by_type_and_interface_in_component_order()
    {
        var obj = new SceneObject("obj");
        var first = obj.AddComponent<Marker>();
        var probe = obj.AddComponent<Probe>();
        var second = obj.AddComponent<Marker>();

        Assert.Same(first, obj.GetComponent<Marker>());
        Assert.Equal([first, second], obj.GetComponents<Marker>());
        Assert.Equal<Component>([obj.Transform, first, probe, second], obj.GetComponents<Component>());
        Assert.Same(probe, obj.GetComponent<Behaviour>());
        Assert.Same(probe, obj.GetComponent(typeof(Probe)));
        Assert.Null(obj.GetComponent<Idle>());
        Assert.False(obj.TryGetComponent<Idle>(out _));
    }

    [Theory]
    [InlineData(false, "active")]
    [InlineData(true, "inactive")]
    public void Search_in_children_skips_inactive_objects_unless_asked(bool includeInactive, string expected)
    {
        var root = new SceneObject("root");
        var inactive = new SceneObject("inactive");
        inactive.Transform.SetParent(root.Transform);
        inactive.AddComponent<Marker>().Value = 1;
        inactive.SetActive(false);
        var active = new SceneObject("active");
        active.Transform.SetParent(root.Transform);
        var deep = new SceneObject("deep");
        deep.Transform.SetParent(active.Transform);
        deep.AddComponent<Marker>();
        active.AddComponent<Marker>();

        var found = root.GetComponentInChildren<Marker>(includeInactive);

        Assert.Equal(expected, found!.Name);
        Assert.Equal(includeInactive ? 3 : 2, root.GetComponentsInChildren<Marker>(includeInactive).Length);
    }

    [Fact]
    public void Search_in_parents_starts_at_the_object_itself()
    {
        var root = new SceneObject("root");
        var rootMarker = root.AddComponent<Marker>();
        var middle = new SceneObject("middle");
        middle.Transform.SetParent(root.Transform);
        var leaf = new SceneObject("leaf");
        leaf.Transform.SetParent(middle.Transform);

        Assert.Same(rootMarker, leaf.GetComponentInParent<Marker>());
        var own = leaf.AddComponent<Marker>();
        Assert.Same(own, leaf.GetComponentInParent<Marker>());
    }

    [Fact]
    public void Only_concrete_component_types_can_be_added()
    {
        var obj = new SceneObject("obj");

        Assert.Throws<ArgumentException>(() => obj.AddComponent(typeof(string)));
        Assert.Throws<ArgumentException>(() => obj.AddComponent(typeof(Behaviour)));
        Assert.IsType<Marker>(obj.AddComponent(typeof(Marker)));
    }
}
