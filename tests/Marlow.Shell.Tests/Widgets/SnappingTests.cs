/*
 * Runs the snapping, carousel, nested scrolling and drag components in a WidgetWorld and checks
 * where content comes to rest, which callbacks ran and which errors were reported. Each test
 * builds its widgets with a Lua script, moves them by a simulated drag or a direct call, lets
 * frames pass and reads the outcome through another script. The setup scripts assign names such as
 * content, scroll and carousel without local, so later scripts of the same test can reach them.
 * Results arrive boxed, so an expected literal must match in type as well as value: long for
 * integers and enums, double for floats.
 */
using Marlow.Shell.Tests.Support;

namespace Marlow.Shell.Tests.Widgets;

/// <summary>
/// The snapping and drag helpers as menu scripts set them up from Lua, moved by finger drags through the event
/// system (pointer positions in pixels from the top-left of the 720 × 1280 screen; the canvas is centred on it).
/// </summary>
[Collection(ShellWorldCollection.Name)]
public sealed class SnappingTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test and disposes it afterwards, so no Lua global,
    /// widget or recorded error carries over from one test to the next.
    /// </summary>
    private readonly WidgetWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// A vertical view 300 × 500 hanging from the screen's centre (pivot at its top, so its top edge is its origin),
    /// its content pinned there with five children 100 high, 10 apart, in a vertical layout group, and a
    /// <c>snap</c> next to the view.
    /// </summary>
    private const string Column = """
        local view = child('Column', canvas.RectTransform, 300, 500, 0, 0)
        view.Pivot = Host.Vector2(0.5, 1)
        view.SceneObject:AddComponent(Host.Image)
        content = child('Content', view, 300, 540, 0, 0)
        content.AnchorMin = Host.Vector2(0.5, 1)
        content.AnchorMax = Host.Vector2(0.5, 1)
        content.Pivot = Host.Vector2(0.5, 1)
        local group = content.SceneObject:AddComponent(Host.VerticalLayoutGroup)
        group.Spacing = 10
        group.ChildForceExpandHeight = false
        group.ChildForceExpandWidth = false
        for i = 1, 5 do child('Row' .. i, content, 300, 100, 0, 0) end
        scroll = view.SceneObject:AddComponent(Host.ScrollRect)
        scroll.Content = content
        scroll.Horizontal = false
        snap = view.SceneObject:AddComponent(Host.CenterOnChildSnap)
        snap.Dir = Host.ScrollDir.Vertical
        snap:Init()
        """;

    /// <summary>
    /// Row n has its middle 50 + 110 × (n - 1) below the content's top, and the view's middle is
    /// 250 below its own top. Centring row n therefore needs a content y of -200 + 110 × (n - 1):
    /// -200 for Row1, -90 for Row2 and 20 for Row3.
    /// </summary>
    [Fact]
    public void CenterOn_is_one_based_places_the_first_centring_at_once_and_tweens_the_next()
    {
        _world.Run(Column);
        // Index 0 lies below the first valid one, so the call must change nothing: the content
        // stays at 0, the index keeps its "none" value of -1 and there is no current child.
        Assert.Equal<object?>([0.0, -1L, true], _world.Run("snap:CenterOn(0) return content.LocalPosition.y, snap._curCenterChildIndex, snap.CurCenterChildItem == nil"));

        // Child 1 (100 high) in the middle of a 500-high view: the content's top 200 below the view's top.
        Assert.Equal<object?>([-200.0, "Row1", false], _world.Run("snap:CenterOn(1) return content.LocalPosition.y, snap.CurCenterChildItem.Name, snap.isInit"));

        _world.Run("snap:CenterOn(3)");
        _world.RunSeconds(0.2f);
        var halfway = (double)_world.Run("return content.LocalPosition.y")[0]!;
        // The bounds lie just inside the start (-200) and the target (20), so this proves that the
        // tween is under way without fixing its easing curve.
        Assert.InRange(halfway, -199, 19);
        _world.RunSeconds(0.4f);
        // GetChild counts from 0 while CenterOn counts from 1, so GetChild(2) is Row3. After 0.6
        // seconds in all the tween is over: the centred row has full scale and the first and last
        // rows have 0.9.
        Assert.Equal<object?>([20.0, "Row3", 1.0, 0.9, 0.9], _world.Run("""
            return content.LocalPosition.y, snap.CurCenterChildItem.Name, content:GetChild(2).LocalScale.x,
              content:GetChild(0).LocalScale.x, content:GetChild(4).LocalScale.x
            """).Select(Round));
        Assert.Empty(_world.Errors);
    }

    /// <summary>
    /// The drag leaves the content at -200 + 150 = -50. From there Row1's resting place (-200) is
    /// 150 away, Row2's (-90) 40 and Row3's (20) 70, so the release must settle on Row2.
    /// </summary>
    [Fact]
    public void A_released_drag_tweens_the_content_to_the_nearest_child()
    {
        // A first centring is placed without a tween, so the drag starts from exactly -200 and no
        // frames need to pass before it.
        _world.Run(Column + "\nsnap:CenterOn(1)");

        // 200 pixels up; the first 50 go to the drag threshold: the content ends 150 higher, nearest to Row2.
        _world.Drag((360, 1000), (360, 800), steps: 4);
        _world.RunSeconds(0.6f);
        Assert.Equal<object?>([-90.0, "Row2", 1.0, 0.9], _world.Run("return content.LocalPosition.y, snap.CurCenterChildItem.Name, content:GetChild(1).LocalScale.x, content:GetChild(0).LocalScale.x").Select(Round));
        Assert.Empty(_world.Errors);
    }

    /// <summary>
    /// Both Init calls run in one script, and the whole error list is compared, so the count and
    /// the order matter. The first Init must report its missing ScrollRect without throwing, or the
    /// second view would never be built.
    /// </summary>
    [Fact]
    public void Init_reports_a_view_without_a_scroll_view_and_a_layout_group_across_the_scroll_axis()
    {
        _world.Run("""
            local lone = child('Lone', canvas.RectTransform, 100, 100, 0, 0)
            lone.SceneObject:AddComponent(Host.CenterOnChildSnap):Init()
            local view = child('Row', canvas.RectTransform, 300, 100, 0, 0)
            local content = child('Content', view, 300, 100, 0, 0)
            content.SceneObject:AddComponent(Host.VerticalLayoutGroup)
            view.SceneObject:AddComponent(Host.ScrollRect).Content = content
            local snap = view.SceneObject:AddComponent(Host.CenterOnChildSnap)
            snap.Dir = Host.ScrollDir.Horizontal
            snap:Init()
            """);
        Assert.Equal(["ScrollRect is null", "Horizontal ScrollView is using VerticalLayoutGroup"], _world.Errors);
    }

    /// <summary>
    /// A horizontal carousel 600 × 200 at the screen's centre over six children 200 × 150 (content pinned at its
    /// left), a <c>carousel</c> next to the view with its callbacks recorded in <c>events</c>.
    /// </summary>
    private static string Carousel(string settings) => $$"""
        local view
        scroll, content, view = scrollView(Host.ScrollRect, 'Carousel', canvas.RectTransform, 600, 200, 600, 200, 'x')
        for i = 1, 6 do child('Card' .. i, content, 200, 150, 0, 0) end
        carousel = view.SceneObject:AddComponent(Host.ScrollViewExtras)
        events = {}
        carousel.OnScrollStartDrag = function() events[#events + 1] = 'start' end
        carousel.OnScrollEndDrag = function(i) events[#events + 1] = 'end ' .. i end
        carousel.OnSelectGridChanged = function(i) events[#events + 1] = 'select ' .. i end
        {{settings}}
        carousel:Init()
        """;

    /// <summary>
    /// The content gets a margin of (600 - 200) / 2 = 200 on each side, which lets the outer cards
    /// reach the middle. Its width is 6 × 200 + 5 × 20 + 2 × 200 = 1700, and the fourth card starts
    /// at 200 + 3 × 220 = 860.
    /// </summary>
    [Fact]
    public void Init_lays_the_cards_out_so_that_the_first_and_the_last_reach_the_centre()
    {
        _world.Run(Carousel("carousel.gridSpace = 20"));
        Assert.Equal<object?>([1700.0, 200.0, 860.0, 0.0, 1.0, 300.0], _world.Run("""
            local card = content:GetChild(3)
            return content.SizeDelta.x, content:GetChild(0).AnchoredPosition.x, card.AnchoredPosition.x, card.AnchoredPosition.y, card.Pivot.y, carousel.scrollHalfSize.x
            """).Select(Round));
    }

    [Fact]
    public void With_the_default_curve_a_card_half_a_view_from_the_centre_is_drawn_at_half_size()
    {
        // 100 apart, the second card's centre lies 300 (half the view) from the view's centre; the third is out of reach.
        _world.Run(Carousel("carousel.gridSpace = 100 carousel.isScale = true"));
        // The second card would start at 200 + 300 = 500 with its centre at 600. At half size it
        // is 100 × 75, so keeping that centre puts its left edge at 550 and its top 37.5 lower.
        // The third card's centre is 600 away, beyond the half view of 300, and it keeps scale 1.
        Assert.Equal<object?>([1.0, 0.5, 550.0, -37.5, 1.0], _world.Run("""
            local second = content:GetChild(1)
            return content:GetChild(0).LocalScale.x, second.LocalScale.x, second.AnchoredPosition.x, second.AnchoredPosition.y, content:GetChild(2).LocalScale.x
            """).Select(Round));
    }

    [Fact]
    public void A_carousel_released_above_500_glides_until_it_slows_below_500_then_snaps_to_the_nearest_card_and_reports_it()
    {
        _world.Run(Carousel("carousel.isSnap = true"));

        // A flick to the left: 300 pixels in three frames.
        _world.Drag((500, 640), (200, 640), steps: 3);
        // Each sample is taken before its frame runs, so the first one shows the state the drag
        // left behind. In snapState, 1 is the free glide and 0 is rest.
        var states = new List<(long State, double Speed, double X)>();
        for (var frame = 0; frame < 240; frame++)
        {
            var now = _world.Run("return carousel.snapState, scroll.Velocity.x, content.AnchoredPosition.x");
            states.Add(((long)now[0]!, (double)now[1]!, (double)now[2]!));
            _world.RunFrames(1);
        }

        var gliding = states.TakeWhile(s => s.State == 1).ToList();
        Assert.True(gliding.Count > 2, $"the carousel glides on after the release: {string.Join("; ", states.Take(5))}");
        // The last gliding sample is left out because it is the one where the speed has already
        // dropped below 500 while the state still changes only in the next frame.
        Assert.All(gliding.SkipLast(1), s => Assert.True(Math.Abs(s.Speed) >= 500, $"still gliding at {s.Speed}"));
        Assert.True(Math.Abs(gliding[^1].Speed) < 500);
        Assert.True(gliding[^1].X < gliding[0].X, "the glide moved the content on");
        Assert.Equal(0L, states[^1].State);

        var end = _world.Run("return content.AnchoredPosition.x, carousel.curSelectIndex, table.concat(events, ',')");
        var selected = (long)end[1]!;
        // Cards are 200 wide and the default gap is 20, so card i (from 0) is centred when the
        // content stands at -220 × i; card 2, for example, needs -440.
        Assert.Equal(-220.0 * selected, (double)end[0]!, 3);
        // Index 0 is the card centred at the start, so it is excluded: the flick has to carry the
        // carousel at least one card further.
        Assert.InRange(selected, 1, 5);
        // How many selection changes are reported on the way depends on the glide, so any number
        // is accepted, but start must come first and end last, naming the card that was selected.
        Assert.Matches($"^start(,select \\d)*,end {selected}$", (string)end[2]!);
        Assert.Empty(_world.Errors);
    }

    /// <summary>
    /// The setting is inserted ahead of Init, so the pivot is already in the middle when Init
    /// checks it. The message says that only horizontal lists running from left to right are
    /// supported for now.
    /// </summary>
    [Fact]
    public void A_carousel_whose_content_is_not_pinned_left_is_reported()
    {
        _world.Run(Carousel("content.Pivot = Host.Vector2(0.5, 1)"));
        Assert.Equal(["目前只支持横向从左往右列表"], _world.Errors);
    }

    [Fact]
    public void A_nested_vertical_list_passes_mostly_horizontal_drags_to_its_pager_and_keeps_mostly_vertical_ones()
    {
        // Inertia is off in both views, so the positions read later hold the drag's own movement
        // and no glide. The link through m_Parent is what lets the list hand a drag to the pager.
        _world.Run("""
            pager, pages = scrollView(Host.ScrollRect, 'Pager', canvas.RectTransform, 600, 800, 1800, 800, 'x')
            pager.Inertia = false
            local listView
            inner, rows, listView = scrollView(Host.ExecuteScroll, 'List', pages, 600, 800, 600, 2000, 'y')
            topLeft(listView)
            inner.Inertia = false
            inner.m_Parent = pager
            """);
        _world.Drag((500, 640), (200, 660), steps: 3);
        _world.RunFrames(1);
        var across = _world.Run("return pages.AnchoredPosition.x, rows.AnchoredPosition.y, inner.m_BeginDragDirection, inner.m_Direction");
        Assert.True((double)across[0]! < -150, $"the pager moved: {across[0]}");
        // The list itself has not moved. Direction 0 is horizontal and 1 vertical, so the drag
        // began across the list's own axis.
        Assert.Equal<object?>([0.0, 0L, 1L], across.Skip(1));

        // The pager is put back to 0 so that the second drag can show that it leaves the pager
        // alone.
        _world.Run("pages.AnchoredPosition = Host.Vector2(0, 0)");
        _world.Drag((360, 900), (380, 600), steps: 3);
        _world.RunFrames(1);
        var along = _world.Run("return pages.AnchoredPosition.x, rows.AnchoredPosition.y, inner.m_BeginDragDirection");
        Assert.Equal(0.0, along[0]);
        // The pointer travels 300 pixels up; asking for just over 150 leaves room for the part
        // that the drag threshold takes.
        Assert.True((double)along[1]! > 150, $"the list moved: {along[1]}");
        Assert.Equal(1L, along[2]);
        Assert.Empty(_world.Errors);
    }

    [Fact]
    public void A_limited_glide_stops_half_a_second_after_the_release_and_calls_its_callback_once()
    {
        // The content can scroll 20000 - 600 = 19400 pixels, far more than the 400-pixel drag, so
        // the glide is not ended by the edge of the content.
        _world.Run("""
            scroll, content = scrollView(Host.ScrollRectExpansion, 'Feed', canvas.RectTransform, 400, 600, 400, 20000, 'y')
            stops = {}
            scroll.stopScrollCallback = function(go) stops[#stops + 1] = go.Name end
            """);
        _world.Drag((360, 900), (360, 500), steps: 4);
        // Entry n is the position n frames after the drag call returned, which is what the indexes
        // 20, 25 and 30 below rely on.
        var positions = new List<double>();
        for (var frame = 0; frame < 60; frame++)
        {
            positions.Add((double)_world.Run("return content.AnchoredPosition.y")[0]!);
            _world.RunFrames(1);
        }

        // The release frame counted one frame of glide; 30 frames of 1/60 s make the half second.
        Assert.True(positions[25] > positions[20], "still gliding after a third of a second");
        Assert.All(positions.Skip(31), p => Assert.Equal(positions[30], p));
        Assert.True(Math.Abs(_world.Value<double>("scroll.Velocity.y")) > 1, "the glide was cut short, not spent");
        Assert.Equal<object?>([1L, "Feed"], _world.Run("return #stops, stops[1]"));

        // Normalised positions per axis: 0 shows the bottom of the content.
        _world.Run("scroll:SetVNormalizedPosition(0)");
        Assert.Equal(19400.0, _world.Value<double>("content.AnchoredPosition.y"), 1);
        Assert.Empty(_world.Errors);
    }

    /// <summary>
    /// The number of drag events depends on the steps and the threshold, so onDrag logs only when
    /// the last entry is not already 'drag'. The joined text then checks the order alone.
    /// </summary>
    [Fact]
    public void A_drag_helper_passes_its_object_to_the_drag_callbacks()
    {
        _world.Run("""
            local handle = child('Handle', canvas.RectTransform, 200, 200, 0, 0)
            handle.SceneObject:AddComponent(Host.Image)
            local helper = handle.SceneObject:AddComponent(Host.UIDragHelper)
            calls = {}
            helper.onDragStart = function(go) calls[#calls + 1] = 'start ' .. go.Name end
            helper.onDrag = function(go) if calls[#calls] ~= 'drag' then calls[#calls + 1] = 'drag' end end
            helper.onDragEnd = function(go) calls[#calls + 1] = 'end ' .. go.Name end
            """);
        _world.Drag((360, 640), (420, 640), steps: 3);
        Assert.Equal("start Handle,drag,end Handle", _world.Run("return table.concat(calls, ',')")[0]);
    }

    /// <summary>
    /// The tiles sit at -500, -300, -100, 100, 300 and 500. With the content at -120, the hidden
    /// Tile4 is at -20, Tile3 at -220 and Tile5 at 180, so Tile5 wins and the content must end at
    /// -300. The first frame covers 180 / 6 = 30, from -120 to -150.
    /// </summary>
    [Fact]
    public void The_per_frame_centring_eases_the_nearest_active_child_onto_the_middle_and_reports_begin_and_end()
    {
        _world.Run("""
            local view = child('Strip', canvas.RectTransform, 600, 200, 0, 0)
            view.SceneObject:AddComponent(Host.Image)
            content = child('Content', view, 1400, 200, 0, 0)
            for i = 1, 6 do child('Tile' .. i, content, 200, 200, -500 + 200 * (i - 1), 0) end
            content:GetChild(3).SceneObject:SetActive(false)
            scroll = view.SceneObject:AddComponent(Host.ScrollRect)
            scroll.Content = content
            scroll.Vertical = false
            scroll.MovementType = Host.ScrollRect.ScrollMovementType.Unrestricted
            centre = view.SceneObject:AddComponent(Host.UICenterOnChild)
            centre.scroll = scroll
            log = {}
            centre.onCenterCallBack = function(go) log[#log + 1] = 'begin ' .. go.Name end
            centre.onCenterFinshed = function(go) log[#log + 1] = 'end ' .. go.Name end
            """);

        // 120 to the left the hidden Tile4 would be nearest the middle (x 0 of the view); of the shown ones Tile5
        // is, 180 away: it is eased onto the middle, a sixth of the way in the first frame.
        _world.Run("content.LocalPosition = Host.Vector3(-120, 0, 0) centre:reCenter()");
        _world.RunFrames(1);
        Assert.Equal(-150.0, _world.Value<double>("content.LocalPosition.x"), 3);
        _world.RunSeconds(2f);
        Assert.Equal<object?>([-300.0, false, "begin Tile5,end Tile5"], _world.Run("return content.LocalPosition.x, centre.centering, table.concat(log, ',')").Select(Round));
        Assert.Empty(_world.Errors);
    }

    /// <summary>
    /// Rounds doubles to three decimals so that a single-precision 0.9 or the tail of a tween
    /// equals its literal; other values pass through with their type unchanged.
    /// </summary>
    private static object? Round(object? value) => value is double d ? Math.Round(d, 3) : value;
}
