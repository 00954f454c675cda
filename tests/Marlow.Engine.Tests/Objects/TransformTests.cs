/*
 * Checks Transform's arithmetic and tree handling: local and world placement, parenting, sibling
 * order, path lookup, and conversion of points, vectors and directions. Pair builds the parent and
 * child that several tests start from, with the child left at the parent's origin. Expected values
 * are worked out by hand, applying scale first, then rotation, then position. Comparisons through
 * Approx allow for rounding in rotations.
 */
using Marlow.Engine.Mathematics;
using Marlow.Engine.Objects;

namespace Marlow.Engine.Tests.Objects;

public class TransformTests : EngineTest
{
    private static (Transform Parent, Transform Child) Pair(Vector3 parentPosition, float parentAngle, Vector3 parentScale)
    {
        var parent = new SceneObject("parent").Transform;
        parent.LocalPosition = parentPosition;
        parent.LocalRotation = Quaternion.Euler(0, 0, parentAngle);
        parent.LocalScale = parentScale;
        var child = new SceneObject("child").Transform;
        // Passing false keeps the child's local values at their defaults, so it sits exactly on
        // the parent. Keeping the world placement would give it values that undo the parent's.
        child.SetParent(parent, false);
        return (parent, child);
    }

    /// <summary>
    /// Third case: local (1, 1, 0) scaled by 2 is (2, 2, 0), turned by 180 degrees is (-2, -2, 0),
    /// and moved by (5, 5, 0) is (3, 3, 0). Moving before turning would give a different point.
    /// </summary>
    public static TheoryData<Vector3, float, Vector3, Vector3, Vector3> WorldCases => new()
    {
        // parent position, parent z angle, parent scale, child local position, expected child world position
        { new Vector3(10, 0, 0), 0, Vector3.One, new Vector3(1, 2, 3), new Vector3(11, 2, 3) },
        { Vector3.Zero, 90, Vector3.One, new Vector3(1, 0, 0), new Vector3(0, 1, 0) },
        { new Vector3(5, 5, 0), 180, new Vector3(2, 2, 1), new Vector3(1, 1, 0), new Vector3(3, 3, 0) },
        { Vector3.Zero, 0, new Vector3(2, 3, 4), new Vector3(1, 1, 1), new Vector3(2, 3, 4) },
    };

    [Theory]
    [MemberData(nameof(WorldCases))]
    public void World_position_combines_the_parents_placement(Vector3 parentPosition, float parentAngle, Vector3 parentScale, Vector3 local, Vector3 world)
    {
        var (parent, child) = Pair(parentPosition, parentAngle, parentScale);
        child.LocalPosition = local;

        Approx.Equal(world, child.Position);
        Approx.Equal(world, parent.TransformPoint(local));
        Approx.Equal(local, parent.InverseTransformPoint(world));

        // Tests the setter as well: it has to convert a world position back to a local one through
        // the parent's rotation and scale.
        child.Position = world + Vector3.Right;
        Approx.Equal(world + Vector3.Right, child.Position);
    }

    [Fact]
    public void World_values_follow_later_changes_of_any_ancestor()
    {
        var (parent, child) = Pair(Vector3.Zero, 0, Vector3.One);
        var grandchild = new SceneObject("grandchild").Transform;
        grandchild.SetParent(child, false);
        grandchild.LocalPosition = new Vector3(1, 0, 0);
        // Reading here, before the parent changes, gives any cached world value the chance to go
        // stale, which the later checks would reveal.
        Approx.Equal(new Vector3(1, 0, 0), grandchild.Position);

        parent.LocalPosition = new Vector3(0, 10, 0);
        Approx.Equal(new Vector3(1, 10, 0), grandchild.Position);
        parent.LocalRotation = Quaternion.Euler(0, 0, 90);
        // The parent's quarter turn takes the offset (1, 0, 0) to (0, 1, 0), which is added to its
        // position (0, 10, 0).
        Approx.Equal(new Vector3(0, 11, 0), grandchild.Position);
        Approx.Equal(new Vector3(0, 1, 0), grandchild.Right);
        child.LocalScale = new Vector3(3, 3, 3);
        // The child's scale stretches the offset from 1 to 3, so Y is 10 + 3 = 13. A change in the
        // middle of the chain must reach the grandchild as well.
        Approx.Equal(new Vector3(0, 13, 0), grandchild.Position);
        Approx.Equal(new Vector3(3, 3, 3), grandchild.LossyScale);
    }

    [Fact]
    public void SetParent_keeps_the_world_placement_or_the_local_one()
    {
        var (parent, _) = Pair(new Vector3(10, 0, 0), 90, new Vector3(2, 2, 2));
        var keepWorld = new SceneObject("a").Transform;
        keepWorld.LocalPosition = new Vector3(1, 2, 0);
        keepWorld.LocalRotation = Quaternion.Euler(0, 0, 30);
        var keepLocal = new SceneObject("b").Transform;
        keepLocal.LocalPosition = new Vector3(1, 2, 0);

        // The parent is moved, turned and scaled, so keeping the world placement forces new local
        // values, and the three checks on keepWorld cover position, angle and scale.
        keepWorld.SetParent(parent, true);
        keepLocal.SetParent(parent, false);

        Approx.Equal(new Vector3(1, 2, 0), keepWorld.Position);
        Approx.Equal(30f, keepWorld.EulerAngles.Z);
        Approx.Equal(Vector3.One, keepWorld.LossyScale);
        Approx.Equal(new Vector3(1, 2, 0), keepLocal.LocalPosition);
        // Local (1, 2, 0) doubled is (2, 4, 0), turned by 90 degrees is (-4, 2, 0), and adding 10
        // on X gives (6, 2, 0).
        Approx.Equal(new Vector3(6, 2, 0), keepLocal.Position);

        // Without a parent local equals world, so the original numbers return, and the object goes
        // to the end of the scene's root list.
        keepWorld.SetParent(null, true);
        Approx.Equal(new Vector3(1, 2, 0), keepWorld.LocalPosition);
        Assert.Same(keepWorld.SceneObject, keepWorld.SceneObject.Scene!.GetRootObjects().Last());
    }

    /// <summary>
    /// Angles are brought into the range from 0 up to but not including 360, so -90 reads back as
    /// 270 and 450 as 90. The last two cases sit next to the seam, where a tiny negative angle
    /// could otherwise come back as 360.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, -90f, 0f, 0f, 270f)]
    [InlineData(0f, 0f, 450f, 0f, 0f, 90f)]
    [InlineData(-10f, 0f, 0f, 350f, 0f, 0f)]
    [InlineData(0f, -45f, 0f, 0f, 315f, 0f)]
    [InlineData(30f, 60f, 90f, 30f, 60f, 90f)]
    [InlineData(0f, 0f, -0.00001f, 0f, 0f, 0f)]
    [InlineData(0f, 0f, 359.99999f, 0f, 0f, 0f)]
    public void Euler_angles_read_back_each_in_0_to_360(float x, float y, float z, float ex, float ey, float ez)
    {
        var t = new SceneObject("t").Transform;
        t.LocalEulerAngles = new Vector3(x, y, z);
        var e = t.LocalEulerAngles;

        foreach (var a in new[] { e.X, e.Y, e.Z })
        {
            // The upper limit excludes 360 itself; the comparison on the circle below would accept
            // it and so cannot replace this check.
            Assert.InRange(a, 0f, 359.9999f);
        }

        // 0 and 360 are the same angle: compare on the circle.
        Approx.Equal(0f, Mathf.DeltaAngle(ex, e.X), 1e-3f);
        Approx.Equal(0f, Mathf.DeltaAngle(ey, e.Y), 1e-3f);
        Approx.Equal(0f, Mathf.DeltaAngle(ez, e.Z), 1e-3f);
    }

    [Fact]
    public void Find_follows_a_relative_path_through_inactive_children()
    {
        var root = new SceneObject("UpdateVersion").Transform;
        var canvas = new SceneObject("Canvas").Transform;
        canvas.SetParent(root);
        canvas.SceneObject.SetActive(false);
        var button = new SceneObject("BtnUrl").Transform;
        button.SetParent(canvas);

        // Each path segment must name a direct child of the one before. "BtnUrl" alone is a
        // grandchild of the root and yields null, as do a missing name and an empty path.
        Assert.Same(button, root.Find("Canvas/BtnUrl"));
        Assert.Same(canvas, root.Find("Canvas"));
        Assert.Null(root.Find("Canvas/Missing"));
        Assert.Null(root.Find("BtnUrl"));
        Assert.Null(root.Find(""));
    }

    [Fact]
    public void Sibling_order_can_be_changed_and_children_stay_in_order()
    {
        var parent = new SceneObject("parent").Transform;
        var names = new[] { "a", "b", "c" };
        foreach (var n in names)
        {
            new SceneObject(n).Transform.SetParent(parent);
        }

        parent.GetChild(2).SetAsFirstSibling();
        Assert.Equal(["c", "a", "b"], parent.Children.Select(c => c.Name));
        // An index past the end means last place: c moves from the front behind b, which restores
        // a, b, c.
        parent.GetChild(0).SiblingIndex = 5;
        Assert.Equal(["a", "b", "c"], parent.Children.Select(c => c.Name));
        Assert.Equal(1, parent.GetChild(1).SiblingIndex);
    }

    [Fact]
    public void A_transform_cannot_become_its_own_descendant()
    {
        var (parent, child) = Pair(Vector3.Zero, 0, Vector3.One);

        // The refused move throws nothing; it is logged and leaves both links as they were.
        parent.SetParent(child);

        Assert.Null(parent.Parent);
        Assert.Same(parent, child.Parent);
        Assert.Contains(Logged, e => e.Message.Contains("own descendant"));
    }

    [Fact]
    public void Directions_and_vector_conversions_use_rotation_and_scale()
    {
        var t = new SceneObject("t").Transform;
        t.LocalRotation = Quaternion.Euler(0, 0, 90);
        t.LocalScale = new Vector3(2, 2, 2);

        Approx.Equal(new Vector3(0, 1, 0), t.Right);
        Approx.Equal(new Vector3(-1, 0, 0), t.Up);
        // A direction is only rotated and keeps its length of 1, while a vector is also scaled, so
        // the next line expects 2. The inverse calls undo exactly the same steps.
        Approx.Equal(new Vector3(0, 1, 0), t.TransformDirection(Vector3.Right));
        Approx.Equal(new Vector3(0, 2, 0), t.TransformVector(Vector3.Right));
        Approx.Equal(Vector3.Right, t.InverseTransformVector(new Vector3(0, 2, 0)));
        Approx.Equal(Vector3.Right, t.InverseTransformDirection(new Vector3(0, 1, 0)));

        // Assigning Right turns the object until its X axis points that way: facing (-1, 0, 0) is
        // a half turn about Z.
        t.Right = new Vector3(-1, 0, 0);
        Approx.Equal(180f, t.EulerAngles.Z);
    }
}
