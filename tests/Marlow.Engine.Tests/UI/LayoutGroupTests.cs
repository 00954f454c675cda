/*
 * Checks where row, column and grid layouts put their children and how they size them. Panel
 * builds the parent and its children, a test adds and configures a layout component, and the
 * rebuild is forced at once or left to the next frame. LeftAndTop then flattens the resulting
 * positions for comparison with hand-computed numbers. The panel's pivot is its centre, so its
 * inner space runs from -150 to 150 across and from 250 at the top to -250 at the bottom.
 */
using Marlow.Engine.Mathematics;
using Marlow.Engine.UI;
using Marlow.Engine.UI.Layout;

namespace Marlow.Engine.Tests.UI;

public sealed class LayoutGroupTests : UITest
{
    /// <summary>
    /// Panel indexes this array by child number, so it must have at least as many entries as the
    /// largest panel a test asks for, now five. The first size differs so that alignment and order
    /// show in the results.
    /// </summary>
    private static readonly Vector2[] Sizes = [new(100, 50), new(80, 60), new(80, 60), new(80, 60), new(80, 60)];

    /// <summary>
    /// A 300 × 500 panel (pivot at its centre) with <paramref name="children"/> children, the first 100 × 50,
    /// the others 80 × 60.
    /// </summary>
    private RectTransform Panel(int children, out RectTransform[] kids)
    {
        var canvas = NewCanvas();
        var panel = NewRect("panel", canvas.Transform, 300, 500);
        kids = new RectTransform[children];
        for (var i = 0; i < children; i++)
        {
            kids[i] = NewRect("item" + i, panel, Sizes[i].X, Sizes[i].Y);
        }

        return panel;
    }

    /// <summary>Each child's left edge and top edge in the panel's space.</summary>
    private static float[] LeftAndTop(RectTransform panel, RectTransform[] kids)
    {
        var result = new List<float>();
        var corners = new Vector3[4];
        foreach (var kid in kids)
        {
            kid.GetWorldCorners(corners);
            // Corner 1 is the top left. Converting it to panel space makes the result independent
            // of where the canvas puts the panel. Child i ends up at indexes 2i and 2i + 1.
            var topLeft = panel.InverseTransformPoint(corners[1]);
            result.Add(topLeft.X);
            result.Add(topLeft.Y);
        }

        return [.. result];
    }

    /// <summary>
    /// With padding 10, 20, 30, 40 (left, right, top, bottom) the usable area is 270 × 430,
    /// starting at (-140, 220). Centred vertically, the children take 50 + 5 + 60 = 115, leaving
    /// (430 - 115) / 2 = 157.5 above, so the first top is 62.5 and the second 62.5 - 55 = 7.5. Each
    /// child is centred across on its own width, giving -55 and -45.
    /// </summary>
    public static TheoryData<string, TextAnchor, bool, bool, float[]> Lines => new()
    {
        // group, alignment, control child size, force expand, expected (left, top) per child
        { "vertical", TextAnchor.UpperLeft, false, false, [-140, 220, -140, 165] },
        { "vertical", TextAnchor.MiddleCenter, false, false, [-55, 62.5f, -45, 7.5f] },
        { "vertical", TextAnchor.LowerRight, false, false, [30, -95, 50, -150] },
        { "vertical", TextAnchor.UpperLeft, true, true, [-140, 220, -140, 2.5f] },
        { "horizontal", TextAnchor.UpperLeft, false, false, [-140, 220, -35, 220] },
        { "horizontal", TextAnchor.MiddleCenter, false, false, [-97.5f, 30, 7.5f, 35] },
    };

    [Theory]
    [MemberData(nameof(Lines))]
    public void RowsAndColumnsKeepPaddingSpacingAndAlignment(string group, TextAnchor alignment, bool control, bool expand, float[] expected)
    {
        var panel = Panel(2, out var kids);
        // The variable has the shared base type so that the settings below apply to rows and
        // columns alike.
        HorizontalOrVerticalLayoutGroup layout = group == "vertical" ? Add<VerticalLayoutGroup>(panel) : Add<HorizontalLayoutGroup>(panel);
        layout.Padding = new RectOffset(10, 20, 30, 40);
        layout.Spacing = 5;
        layout.ChildAlignment = alignment;
        layout.ChildControlWidth = layout.ChildControlHeight = control;
        layout.ChildForceExpandWidth = layout.ChildForceExpandHeight = expand;

        LayoutRebuilder.ForceRebuildLayoutImmediate(panel);

        Assert.Equal(expected, LeftAndTop(panel, kids), new FloatComparer());
        if (control && expand && group == "vertical")
        {
            // Surplus height is shared: (500 − 75) / 2 each; widths fill the padded width.
            Assert.Equal(new Vector2(270, 212.5f), kids[0].Rect.Size);
        }
    }

    /// <summary>
    /// Cells are 80 × 60 with gaps of 5 and padding of 10. The flexible grid fits three columns in
    /// the 280 usable units (3 × 80 + 2 × 5 = 250), so child 3 opens the second row. From the upper
    /// right, the 250-wide block stays aligned left and child 0 takes its last column at -140 + 170
    /// = 30. With two rows filled vertically, child 4 opens the third column, also at 30.
    /// </summary>
    public static TheoryData<GridLayoutGroup.ConstraintKind, GridLayoutGroup.Corner, GridLayoutGroup.Axis, TextAnchor, float[]> Grids => new()
    {
        // constraint (count 2), start corner, start axis, alignment, expected (left, top) of children 0, 1, 3, 4
        { GridLayoutGroup.ConstraintKind.Flexible, GridLayoutGroup.Corner.UpperLeft, GridLayoutGroup.Axis.Horizontal, TextAnchor.UpperLeft, [-140, 240, -55, 240, -140, 175, -55, 175] },
        { GridLayoutGroup.ConstraintKind.Flexible, GridLayoutGroup.Corner.UpperRight, GridLayoutGroup.Axis.Horizontal, TextAnchor.UpperLeft, [30, 240, -55, 240, 30, 175, -55, 175] },
        { GridLayoutGroup.ConstraintKind.FixedColumnCount, GridLayoutGroup.Corner.UpperLeft, GridLayoutGroup.Axis.Horizontal, TextAnchor.MiddleCenter, [-82.5f, 95, 2.5f, 95, 2.5f, 30, -82.5f, -35] },
        { GridLayoutGroup.ConstraintKind.FixedRowCount, GridLayoutGroup.Corner.UpperLeft, GridLayoutGroup.Axis.Vertical, TextAnchor.UpperLeft, [-140, 240, -140, 175, -55, 175, 30, 240] },
    };

    [Theory]
    [MemberData(nameof(Grids))]
    public void GridsFillCellsFromTheStartCorner(GridLayoutGroup.ConstraintKind constraint, GridLayoutGroup.Corner corner, GridLayoutGroup.Axis axis, TextAnchor alignment, float[] expected)
    {
        var panel = Panel(5, out var kids);
        var grid = Add<GridLayoutGroup>(panel);
        grid.Padding = new RectOffset(10, 10, 10, 10);
        grid.CellSize = new Vector2(80, 60);
        grid.Spacing = new Vector2(5, 5);
        grid.Constraint = constraint;
        grid.ConstraintCount = 2;
        grid.StartCorner = corner;
        grid.StartAxis = axis;
        grid.ChildAlignment = alignment;

        LayoutRebuilder.ForceRebuildLayoutImmediate(panel);

        var all = LeftAndTop(panel, kids);
        // Child 2, at indexes 4 and 5, is left out to match the table's columns.
        float[] picked = [all[0], all[1], all[2], all[3], all[6], all[7], all[8], all[9]];
        Assert.Equal(expected, picked, new FloatComparer());
        // The cell size overrides the first child's own 100 × 50.
        Assert.All(kids, k => Assert.Equal(new Vector2(80, 60), k.Rect.Size));
    }

    /// <summary>
    /// The width is the widest child plus side padding, 100 + 10 + 20 = 130. The height is the sum
    /// of both children, the gap and the padding: 50 + 60 + 5 + 30 + 40 = 185.
    /// </summary>
    [Fact]
    public void ContentSizeFitterSizesAGroupToItsChildren()
    {
        var panel = Panel(2, out _);
        var layout = Add<VerticalLayoutGroup>(panel);
        layout.Padding = new RectOffset(10, 20, 30, 40);
        layout.Spacing = 5;
        layout.ChildForceExpandHeight = layout.ChildForceExpandWidth = false;
        var fitter = Add<ContentSizeFitter>(panel);
        fitter.VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        fitter.HorizontalFit = ContentSizeFitter.FitMode.PreferredSize;

        LayoutRebuilder.ForceRebuildLayoutImmediate(panel);

        Assert.Equal(new Vector2(130, 185), panel.Rect.Size);
    }

    /// <summary>
    /// No rebuild is forced here, so the positions come from the layout pass that running a frame
    /// performs.
    /// </summary>
    [Fact]
    public void LayoutFollowsChangesBeforeTheNextFrameIsDrawn()
    {
        var panel = Panel(2, out var kids);
        var layout = Add<VerticalLayoutGroup>(panel);
        layout.ChildForceExpandHeight = layout.ChildForceExpandWidth = false;
        Host.RunFrames(1);
        Assert.Equal([-150, 250, -150, 200], LeftAndTop(panel, kids), new FloatComparer());

        // A new child, a hidden child and a changed spacing are all picked up by the next frame.
        var third = NewRect("late", panel, 10, 10);
        kids[0].SceneObject.SetActive(false);
        layout.Spacing = 7;
        Host.RunFrames(1);
        // The hidden first child gives up its place: the second moves to the top at 250 and the
        // new one follows at 250 - 60 - 7 = 183.
        Assert.Equal([-150, 250, -150, 183], LeftAndTop(panel, [kids[1], third]), new FloatComparer());
    }

    /// <summary>
    /// The ignored first child takes no room, so the second starts at the panel's top edge of 250,
    /// and the first keeps its 100 × 50. The second child's height of 60 gives way to its preferred
    /// 33 because the layout controls heights.
    /// </summary>
    [Fact]
    public void IgnoredChildrenAndLayoutElementsChangeWhatIsPlaced()
    {
        var panel = Panel(2, out var kids);
        var layout = Add<VerticalLayoutGroup>(panel);
        layout.ChildControlHeight = true;
        layout.ChildForceExpandHeight = false;
        Add<LayoutElement>(kids[0]).IgnoreLayout = true;
        Add<LayoutElement>(kids[1]).PreferredHeight = 33;

        LayoutRebuilder.ForceRebuildLayoutImmediate(panel);

        Assert.Equal(33, kids[1].Rect.Height);
        Assert.Equal(250, LeftAndTop(panel, [kids[1]])[1], 3);
        Assert.Equal(new Vector2(100, 50), kids[0].Rect.Size);
    }

    private sealed class FloatComparer : IEqualityComparer<float>
    {
        public bool Equals(float x, float y) => MathF.Abs(x - y) < 0.01f;

        /// <summary>
        /// Values within the tolerance count as equal and must share a hash code, which a constant
        /// guarantees.
        /// </summary>
        public int GetHashCode(float obj) => 0;
    }
}
