/*
 * Checks how anchors, pivot, anchored position and size delta combine into a rectangle, and how
 * writing one value changes the others. The tests use plain scene objects without a canvas or
 * frames, so values are read back straight after they are set. Parent is centred on the origin and
 * spans -200 to 200 by -100 to 100, so a child's world corners are also its coordinates in the
 * parent. Expected numbers follow from an anchor point in that span plus offsets.
 */
using Marlow.Engine.Mathematics;
using Marlow.Engine.Objects;
using Marlow.Engine.UI;

namespace Marlow.Engine.Tests.UI;

public sealed class RectTransformTests : EngineTest
{
    /// <summary>A 400 × 200 parent whose pivot is its centre, at the origin.</summary>
    private static RectTransform Parent()
    {
        var parent = new SceneObject("parent").AddComponent<RectTransform>();
        parent.SizeDelta = new Vector2(400, 200);
        return parent;
    }

    /// <summary>
    /// The child is attached without keeping its world placement, and a test sets anchors and sizes
    /// only after that, since they are measured against the parent.
    /// </summary>
    private static RectTransform Child(RectTransform parent)
    {
        var child = new SceneObject("child").AddComponent<RectTransform>();
        child.SetParent(parent, false);
        return child;
    }

    /// <summary>
    /// Second row: the anchor is the parent's corner (-200, -100), the offset (10, 20) puts the
    /// pivot at (-190, -80), and the size extends it to (-90, -30). Last row: the anchors span x
    /// -100 to 100, so a size delta of 0 gives a width of 200, and the offset of 5 shifts it to -95
    /// to 105.
    /// </summary>
    public static TheoryData<float[], float[], float[], float[], float[], float[]> Placements => new()
    {
        // anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta, expected local rect corners (x0, y0, x1, y1 in the parent)
        { [0.5f, 0.5f], [0.5f, 0.5f], [0.5f, 0.5f], [0, 0], [100, 50], [-50, -25, 50, 25] },
        { [0, 0], [0, 0], [0, 0], [10, 20], [100, 50], [-190, -80, -90, -30] },
        { [1, 1], [1, 1], [1, 1], [0, 0], [100, 50], [100, 50, 200, 100] },
        { [0, 0], [1, 1], [0.5f, 0.5f], [0, 0], [0, 0], [-200, -100, 200, 100] },
        { [0, 0], [1, 1], [0.5f, 0.5f], [0, 0], [-20, -40], [-190, -80, 190, 80] },
        { [0, 1], [1, 1], [0.5f, 1], [0, -10], [0, 30], [-200, 60, 200, 90] },
        { [0.25f, 0], [0.75f, 1], [0, 0], [5, 0], [0, 0], [-95, -100, 105, 100] },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void AnchorsPivotPositionAndSizePlaceTheRectangleInTheParent(float[] aMin, float[] aMax, float[] pivot, float[] position, float[] size, float[] corners)
    {
        var child = Child(Parent());
        child.AnchorMin = new Vector2(aMin[0], aMin[1]);
        child.AnchorMax = new Vector2(aMax[0], aMax[1]);
        child.Pivot = new Vector2(pivot[0], pivot[1]);
        child.SizeDelta = new Vector2(size[0], size[1]);
        child.AnchoredPosition = new Vector2(position[0], position[1]);

        var world = new Vector3[4];
        child.GetWorldCorners(world);
        // World corners run from the bottom left through the top left and top right to the bottom
        // right, which is why the y values swap between indexes 0 and 1.
        Approx.Equal(new Vector3(corners[0], corners[1], 0), world[0]);
        Approx.Equal(new Vector3(corners[0], corners[3], 0), world[1]);
        Approx.Equal(new Vector3(corners[2], corners[3], 0), world[2]);
        Approx.Equal(new Vector3(corners[2], corners[1], 0), world[3]);

        // Local corners are the rectangle around the pivot.
        var local = new Vector3[4];
        child.GetLocalCorners(local);
        var r = child.Rect;
        // The pivot is the local origin, so the bottom-left corner lies at minus the pivot times
        // the size: for pivot (1, 1) and 100 × 50 that is (-100, -50).
        Approx.Equal(new Vector3(-pivot[0] * r.Width, -pivot[1] * r.Height, 0), local[0]);
    }

    /// <summary>
    /// Margins are 10 and 30 across and 20 and 40 up, so the size is the parent's minus (40, 60):
    /// 360 × 140 at first and 560 × 240 after it grows. The offsets stay fixed and the rectangle is
    /// derived from them.
    /// </summary>
    [Fact]
    public void StretchedChildFollowsTheParentsSizeAndKeepsItsMargins()
    {
        var parent = Parent();
        var child = Child(parent);
        child.AnchorMin = Vector2.Zero;
        child.AnchorMax = Vector2.One;
        child.OffsetMin = new Vector2(10, 20);
        child.OffsetMax = new Vector2(-30, -40);
        // Rect is relative to the child's own pivot, here its centre, so it starts at minus half
        // its size rather than at the margins.
        Assert.Equal(new Rect(-180, -70, 360, 140), child.Rect);

        parent.SizeDelta = new Vector2(600, 300);
        Assert.Equal(new Vector2(560, 240), child.Rect.Size);
        Assert.Equal(new Vector2(10, 20), child.OffsetMin);

        var world = new Vector3[4];
        child.GetWorldCorners(world);
        Approx.Equal(new Vector3(-290, -130, 0), world[0]);
        Approx.Equal(new Vector3(270, 110, 0), world[2]);
    }

    /// <summary>
    /// The anchor is the parent's lower right corner, first (200, -100) and then (500, -250).
    /// Adding the unchanged offset (-10, 10) gives (190, -90) and (490, -240).
    /// </summary>
    [Fact]
    public void CornerAnchoredChildMovesWithTheParentsEdgeWhenTheParentGrows()
    {
        var parent = Parent();
        var child = Child(parent);
        child.AnchorMin = child.AnchorMax = new Vector2(1, 0);
        child.AnchoredPosition = new Vector2(-10, 10);
        Approx.Equal(new Vector3(190, -90, 0), child.Position);

        parent.SizeDelta = new Vector2(1000, 500);
        Approx.Equal(new Vector3(490, -240, 0), child.Position);
        Assert.Equal(new Vector2(-10, 10), child.AnchoredPosition);
    }

    /// <summary>
    /// The anchor lies at (-200, -100), so the anchored position is the local one minus that: (-150
    /// + 200, -60 + 100) = (50, 40). Depth has no anchor and passes through as 5.
    /// </summary>
    [Fact]
    public void SettingTheLocalPositionMovesTheAnchoredPosition()
    {
        var child = Child(Parent());
        child.AnchorMin = child.AnchorMax = Vector2.Zero;
        child.LocalPosition = new Vector3(-150, -60, 5);

        Assert.Equal(new Vector2(50, 40), child.AnchoredPosition);
        Assert.Equal(new Vector3(50, 40, 5), child.AnchoredPosition3D);
    }

    /// <summary>
    /// The size delta is the wanted size minus what the anchors already span. Across they span half
    /// of 400, so 300 - 200 = 100; upwards they span the full 200, so 50 - 200 = -150.
    /// </summary>
    [Fact]
    public void SetSizeWithCurrentAnchorsAccountsForTheAnchorSpan()
    {
        var child = Child(Parent());
        child.AnchorMin = new Vector2(0, 0);
        child.AnchorMax = new Vector2(0.5f, 1);
        child.SetSizeWithCurrentAnchors(RectAxis.Horizontal, 300);
        child.SetSizeWithCurrentAnchors(RectAxis.Vertical, 50);

        Assert.Equal(new Vector2(300, 50), child.Rect.Size);
        Assert.Equal(new Vector2(100, -150), child.SizeDelta);
    }

    /// <summary>
    /// The inset is measured inward from the named edge: on the left -200 + 10 = -190 is the near
    /// side, on the right 200 - 10 = 190 is, and the size of 50 extends inward from there.
    /// </summary>
    [Theory]
    [InlineData(RectEdge.Left, 10, 50, -190, -140)]
    [InlineData(RectEdge.Right, 10, 50, 140, 190)]
    public void InsetFromAParentEdgeAnchorsToThatEdge(RectEdge edge, float inset, float size, float expectedMinX, float expectedMaxX)
    {
        var child = Child(Parent());
        child.SetInsetAndSizeFromParentEdge(edge, inset, size);

        var world = new Vector3[4];
        child.GetWorldCorners(world);
        Approx.Equal(expectedMinX, world[0].X);
        Approx.Equal(expectedMaxX, world[2].X);
    }

    [Fact]
    public void ReplacingAPlainTransformKeepsThePositionAndMovingKeepsTheLocalPosition()
    {
        var parent = Parent();
        var obj = new SceneObject("plain");
        obj.Transform.SetParent(parent, false);
        obj.Transform.LocalPosition = new Vector3(30, 40, 0);
        var rect = obj.AddComponent<RectTransform>();
        // Adding the component replaces the object's transform, so a reference to the earlier one
        // must not be kept across this call.
        Assert.Same(rect, obj.Transform);
        Assert.Equal(new Vector2(30, 40), rect.AnchoredPosition);

        // To another parent without keeping the world placement: the local position stays.
        var other = new SceneObject("other").AddComponent<RectTransform>();
        other.SizeDelta = new Vector2(100, 100);
        rect.AnchorMin = rect.AnchorMax = Vector2.Zero;
        // Read after the anchors change, because the comparison is about the move to the new
        // parent and not about what the anchors did.
        var local = rect.LocalPosition;
        rect.SetParent(other, false);
        Approx.Equal(local, rect.LocalPosition);
        // The new parent is 100 × 100, so its lower left anchor lies at (-50, -50) and the
        // anchored position is the local one plus 50 on both axes.
        Assert.Equal(new Vector2(local.X + 50, local.Y + 50), rect.AnchoredPosition);
    }

    /// <summary>
    /// The label's anchor is the panel's upper right corner (200, 100), and adding (-10, -5) gives
    /// (190, 95). The stored 999 values conflict on purpose, so they would show if they were
    /// applied last.
    /// </summary>
    [Fact]
    public void DocumentValuesOfAnchoredPlacementWinOverTheStoredLocalPosition()
    {
        const string doc = """
        { "format": "marlow.template", "version": 1, "root": {
            "name": "panel", "components": [ { "type": "RectTransform", "fields": { "sizeDelta": [400, 200] } } ],
            "children": [ { "name": "label", "components": [ { "type": "RectTransform", "fields": {
                "localPosition": [999, 999, 0], "anchorMin": [1, 1], "anchorMax": [1, 1], "pivot": [1, 1],
                "anchoredPosition": [-10, -5], "sizeDelta": [50, 20] } } ] } ] } }
        """;
        var template = Marlow.Engine.Serialization.DocumentReader.ReadTemplate(System.Text.Encoding.UTF8.GetBytes(doc), "panel.prefab", null);
        var copy = SceneObject.Instantiate(template);

        var label = (RectTransform)copy.Transform.GetChild(0);
        Approx.Equal(new Vector3(190, 95, 0), label.LocalPosition);
        // With the pivot at the upper right, the rectangle extends left and down from the origin.
        Assert.Equal(new Rect(-50, -20, 50, 20), label.Rect);
    }
}
