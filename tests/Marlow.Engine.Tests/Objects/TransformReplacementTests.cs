/*
 * Checks that adding a component derived from Transform swaps out the object's current transform
 * in place, and that unsuitable additions are refused. PanelPlacement is the derived type, and
 * InstantiateTests uses it too.
 */
using Marlow.Engine.Mathematics;
using Marlow.Engine.Objects;

namespace Marlow.Engine.Tests.Objects;

public class TransformReplacementTests : EngineTest
{
    [Fact]
    public void A_derived_transform_replaces_the_plain_one_keeping_parent_children_and_placement()
    {
        var parent = new SceneObject("parent").Transform;
        // Siblings on both sides put the panel at index 1, so a replacement appended at the end
        // would be noticed.
        new SceneObject("before").Transform.SetParent(parent);
        var obj = new SceneObject("panel");
        obj.Transform.SetParent(parent);
        new SceneObject("after").Transform.SetParent(parent);
        var child = new SceneObject("child").Transform;
        child.SetParent(obj.Transform);
        child.LocalPosition = new Vector3(1, 0, 0);
        obj.Transform.LocalPosition = new Vector3(5, 6, 0);
        obj.Transform.LocalScale = new Vector3(2, 2, 2);
        var old = obj.Transform;
        _ = child.Position; // let the child cache its world matrix

        var placement = obj.AddComponent<PanelPlacement>();

        Assert.Same(placement, obj.Transform);
        Assert.Same(placement, obj.GetComponent<Transform>());
        Assert.Same(placement, obj.GetComponentAt(0));
        Assert.True(old.IsDestroyed);
        Assert.Same(parent, placement.Parent);
        Assert.Equal(1, placement.SiblingIndex);
        Assert.Same(placement, child.Parent);
        Assert.Equal(new Vector3(5, 6, 0), placement.LocalPosition);
        Assert.Same(old, placement.Previous);

        // Child local 1 times the scale of 2 gives 2. The result also shows that the cached matrix
        // was dropped and that the child now follows the new transform.
        placement.LocalPosition = new Vector3(0, 0, 0);
        Approx.Equal(new Vector3(2, 0, 0), child.Position);
    }

    [Fact]
    public void Adding_a_transform_the_current_one_does_not_derive_from_fails()
    {
        var obj = new SceneObject("panel");
        obj.AddComponent<PanelPlacement>();

        // Neither a plain Transform nor a second PanelPlacement is more derived than the current
        // one, so both throw.
        Assert.Throws<InvalidOperationException>(() => obj.AddComponent<Transform>());
        Assert.Throws<InvalidOperationException>(() => obj.AddComponent<PanelPlacement>());
    }

    public sealed class PanelPlacement : Transform
    {
        public Transform? Previous;

        /// <summary>
        /// Keeps the outgoing transform so that the test can check which one was handed over.
        /// </summary>
        protected override void OnReplacing(Transform previous) => Previous = previous;
    }
}
