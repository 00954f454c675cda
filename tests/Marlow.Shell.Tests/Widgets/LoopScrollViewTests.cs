/*
 * Exercises a recycling scroll list and the object pools through table-driven cases, with the list
 * or pool calls made in Lua. For a list case, the theory finds the row by name, runs its script,
 * hands the results to the row's Sees callback, which may move the content and run frames, and
 * checks last that the world recorded no errors. Pool cases compare the values returned by one
 * script with a fixed array. Moving the content does not by itself reassign cells: a frame has to
 * run, or ScrollCallback has to be called, before the cells are read.
 */
using Marlow.Shell.Tests.Support;

namespace Marlow.Shell.Tests.Widgets;

/// <summary>
/// The virtualised list and its pools as scripts use them: each row builds a list from Lua (factory and data
/// callback are Lua functions), moves it and checks which cells show which index, which cells were made and which
/// got their data.
/// </summary>
[Collection(ShellWorldCollection.Name)]
public sealed class LoopScrollViewTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each case, so the pools and Lua globals that one row leaves
    /// behind do not reach another.
    /// </summary>
    private readonly WidgetWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Script runs first and its return values reach Sees as the array. Sees then works on the same
    /// world, so it can go on using the globals the script set, such as list and content.
    /// </summary>
    private sealed record Row(string Case, string Script, Action<WidgetWorld, object?[]> Sees);

    /// <summary>A vertical list: a 300 × 500 view of cells 300 × 100, no spacing.</summary>
    private const string Vertical = "list, scroll, content = makeList{axis = 1, vw = 300, vh = 500, cw = 300, ch = 100}\n";

    /// <summary>
    /// Case doubles as the lookup key and must be unique, because the theory finds its row with
    /// Single. In the scripts, made collects the indices the factory built and shown the calls of
    /// the data callback. Lua integers arrive as long and floats as double, which is why the
    /// expected values mix 6L and 10000.0.
    /// </summary>
    private static readonly Row[] Rows =
    [
        new("vertical list of 100: render count 6, six cells made, content 10 000 high", Vertical + """
            list:InitScrollView(100, function() completed = true end)
            return list.mRendererCount, list:GetItemList().Count, table.concat(made, ' '), content.SizeDelta.y, completed, #shown
            """,
            (w, r) =>
            {
                // Five rows of 100 fill the 500-high view and one more is kept for scrolling,
                // hence 6; 100 rows of 100 give 10 000. Both the completion callback and the six
                // factory calls have happened by the time InitScrollView returns, while the data
                // callback has not run for these cells.
                Assert.Equal<object?>([6L, 6L, "0 1 2 3 4 5", 10000.0, true, 0L], r);

                // The first scroll report frees the cell of the row below the window; the factory prepared the others.
                w.RunFrames(1);
                // Row 5 spans 500 to 600 and only touches the window's lower edge. Its cell stays
                // in the item list without an index, so the list still counts 6.
                Assert.Equal<object?>(["0 1 2 3 4", 0L, 6L], w.Run("return showing(list), #shown, list:GetItemList().Count"));
            }),
        new("grid of three per row, 10 items: 4 rows, 4 cells and 3 spacings high, index 7 in row 2 column 1", """
            list, scroll, content = makeList{axis = 1, n = 3, vw = 330, vh = 500, cw = 100, ch = 100, sx = 10, sy = 10}
            list:InitScrollView(10)
            return list.mRendererCount, content.SizeDelta.y
            """,
            (w, r) =>
            {
                // Ten items in threes take four rows: 4 × 100 + 3 × 10 = 430. That is less than
                // the 500-high view, so all ten items have a cell and are shown.
                Assert.Equal<object?>([10L, 430.0], r);
                w.RunFrames(1);
                // Index 7 is row 7 / 3 = 2 and column 7 % 3 = 1. With a pitch of 100 + 10 that
                // puts it at x = 110 and y = -220, negative because rows go downward. The cell's
                // transform and its rectangle must agree.
                Assert.Equal<object?>(["0 1 2 3 4 5 6 7 8 9", 110.0, -220.0, 110.0, -220.0], w.Run("""
                    local cells = list:GetItemList()
                    for k = 1, cells.Count do
                      local cell = cells[k]
                      if cell.DRect.Index == 7 then
                        local at = cell.Transform.AnchoredPosition
                        return showing(list), at.x, at.y, cell.DRect.mRect.x, cell.DRect.mRect.y
                      end
                    end
                    """));
            }),
        new("one row scrolled: exactly one cell is handed over and only it gets its data", Vertical + "list:InitScrollView(100)",
            (w, _) =>
            {
                // This first frame must come before the move: it settles the initial window, so
                // that the single entry in shown can only come from the scroll.
                w.RunFrames(1);
                w.Run("content.AnchoredPosition = Host.Vector2(0, 100)");
                w.RunFrames(1);
                // At 100 the window covers 100 to 600, so index 0 leaves and index 5 enters. The
                // cell that takes index 5 is Cell0, even though the cell first built for index 5
                // was free as well. The cells of 1 to 4 get no data call.
                Assert.Equal<object?>([1L, 5L, 5L, "Cell0", "1 2 3 4 5"], w.Run("""
                    local cells = list:GetItemList()
                    local owner
                    for k = 1, cells.Count do if cells[k].DRect ~= nil and cells[k].DRect.Index == 5 then owner = cells[k].Name end end
                    return #shown, shown[1][1], shown[1][2], owner, showing(list)
                    """));

                // Half a row further, the next row enters as well, and the rows already shown keep their cells.
                w.Run("content.AnchoredPosition = Host.Vector2(0, 150)");
                w.RunFrames(1);
                // At 150 the window covers 150 to 650 and cuts rows 1 and 6, so six rows are
                // visible and all six cells are in use. Row 1 is still partly visible and keeps
                // its cell; only index 6 adds a data call.
                Assert.Equal<object?>([2L, 6L, "1 2 3 4 5 6"], w.Run("return #shown, shown[2][1], showing(list)"));
            }),
        new("FreshData(0) hides every cell; FreshData(50) reuses them and makes only those missing", Vertical + """
            list:InitScrollView(3)
            """,
            (w, _) =>
            {
                w.RunFrames(1);
                // The checks run in the same chunk as FreshData(0), so the cells must be hidden
                // before the call returns. The made list still holds only 0 1 2: hiding builds
                // nothing.
                Assert.Equal<object?>(["", "", false, "0 1 2"], w.Run("""
                    list:FreshData(0)
                    local anyActive = false
                    local cells = list:GetItemList()
                    for k = 1, cells.Count do anyActive = anyActive or cells[k].SceneObject.ActiveSelf end
                    return showing(list), overlapping(list), anyActive, table.concat(made, ' ')
                    """));
                // Three cells are reused and three built, for indices 3 to 5, which gives the
                // usual six. Unlike the first screen after InitScrollView, the five visible
                // indices get their data inside the call, including those on new cells. The
                // content is 50 × 100 = 5000 high.
                Assert.Equal<object?>(["0 1 2 3 4 5", 6L, "0 1 2 3 4", "0 1 2 3 4", 5000.0], w.Run("""
                    list:FreshData(50)
                    local data = {}
                    for k = 1, #shown do data[k] = shown[k][2] end
                    return table.concat(made, ' '), list:GetItemList().Count, showing(list), table.concat(data, ' '), content.SizeDelta.y
                    """));
            }),
        new("rectangles that only touch the window are not visible", Vertical + """
            list:InitScrollView(100)
            local r = Host.DynamicRect(0, 0, 10, 10, 0)
            return r:Overlaps(Host.Rect(10, 0, 5, 5)), r:Overlaps(Host.Rect(9.5, 0, 5, 5)), r:Overlaps(Host.DynamicRect(0, 10, 10, 10, 1)), r:Overlaps(Host.DynamicRect(0, 9, 10, 10, 1))
            """,
            (w, r) =>
            {
                // Both rectangles are 10 wide and high from the origin. A neighbour starting at 10
                // shares only an edge and does not count, one starting at 9.5 or 9 does. The rule
                // holds along x and y, and for a plain Rect as well as a DynamicRect.
                Assert.Equal<object?>([false, true, false, true], r);
                w.RunFrames(1);
                Assert.Equal("0 1 2 3 4", w.Run("return overlapping(list)")[0]);
                w.Run("content.AnchoredPosition = Host.Vector2(0, 100)");
                w.RunFrames(1);
                // After scrolling by 100, row 0 ends exactly at the top edge and drops out, while
                // row 5, which had only touched the bottom edge, comes in. If touching counted,
                // seven rows would qualify for six cells.
                Assert.Equal<object?>(["1 2 3 4 5", "1 2 3 4 5"], w.Run("return overlapping(list), showing(list)"));
            }),
        new("a newly visible index without a free cell raises \"Error\"", """
            list, scroll, content = makeList{axis = 1, vw = 300, vh = 500, cw = 300, ch = 100, refuse = function(i) return i == 2 end}
            list:InitScrollView(100)
            return table.concat(made, ' ')
            """,
            (w, r) =>
            {
                // The factory refuses index 2, so only five cells exist where six are normally
                // kept.
                Assert.Equal("0 1 3 4 5", r[0]);
                w.RunFrames(1);

                // Half a row down six rows touch the window, and only five cells were made.
                var failed = w.Run("""
                    content.AnchoredPosition = Host.Vector2(0, 50)
                    local ok, message = pcall(function() list:ScrollCallback() end)
                    return ok, tostring(message)
                    """);
                // ScrollCallback is called directly inside pcall, in the same chunk that moves the
                // content. The error is therefore caught by the script and does not reach the
                // world's error list, which the theory expects to be empty.
                Assert.Equal(false, failed[0]);
                // The message may carry a prefix, but a letter directly before "Error" is
                // rejected, so a longer word that merely ends in it does not pass.
                Assert.Matches("(^|[^A-Za-z])Error$", (string)failed[1]!);
            }),
        new("locating outside the data raises \"Locate Index Error \" and the index", Vertical + """
            list:InitScrollView(10)
            local _, high = pcall(function() list:LocateRenderItemAtIndex(10, 0) end)
            local _, low = pcall(function() list:LocateRenderItemAtIndex(-1, 0) end)
            return tostring(high), tostring(low)
            """,
            (_, r) =>
            {
                // With 10 items the valid indices are 0 to 9, so 10 and -1 are the nearest values
                // outside on either side. The comparison looks at the end of the text because the
                // script error may put something in front.
                Assert.EndsWith("Locate Index Error 10", (string)r[0]!, StringComparison.Ordinal);
                Assert.EndsWith("Locate Index Error -1", (string)r[1]!, StringComparison.Ordinal);
            }),
        new("a horizontal list locates along x: at once with no delay, over the delay otherwise, near the end no further than the last screen", """
            list, scroll, content = makeList{axis = 0, vw = 500, vh = 100, cw = 100, ch = 100}
            list:InitScrollView(100)
            list:LocateRenderItemAtIndex(30, 0)
            return content.AnchoredPosition.x
            """,
            (w, r) =>
            {
                // Even with a delay of 0 the call itself leaves the content where it was. The next
                // frame moves it to -30 × 100 = -3000, and one more frame passes before the cells
                // are compared.
                Assert.Equal(0.0, r[0]);
                w.RunFrames(1);
                Assert.Equal(-3000.0, w.Run("return content.AnchoredPosition.x")[0]);
                w.RunFrames(1);
                Assert.Equal("30 31 32 33 34", w.Run("return showing(list)")[0]);

                w.Run("list:LocateRenderItemAtIndex(60, 0.5)");
                w.RunSeconds(0.25f);
                // Half of the 0.5 s has passed, so a linear move from -3000 to -6000 stands at
                // -4500, compared to one decimal place.
                Assert.Equal(-4500.0, (double)w.Run("return content.AnchoredPosition.x")[0]!, 1);
                w.RunSeconds(0.25f);
                // The routine field is nil again once the target is reached, which is how a script
                // can tell that the move has ended.
                Assert.Equal<object?>([-6000.0, true], w.Run("return content.AnchoredPosition.x, list.m_LocateRoutine == nil"));

                // 100 items, 6 cells kept: the target is index 96's column, past the end, and the elastic view
                // brings the last screen back.
                w.Run("list:LocateRenderItemAtIndex(99, 0)");
                w.RunFrames(1);
                Assert.Equal(-9600.0, w.Run("return content.AnchoredPosition.x")[0]);
                w.RunSeconds(1f);
                // The content is 100 × 100 = 10 000 wide and the view 500, so the furthest resting
                // position is -9500. The spring only has to come close to it within the second,
                // hence the comparison to whole units.
                Assert.Equal(-9500.0, (double)w.Run("return content.AnchoredPosition.x")[0]!, 0);
                Assert.Equal("95 96 97 98 99", w.Run("return showing(list)")[0]);
            }),
        new("a vertical list locates along y and brings the item to the top", Vertical + """
            list:InitScrollView(100)
            list:LocateRenderItemAtIndex(40, 0)
            """,
            (w, _) =>
            {
                // One frame moves the content and the second lets the cells follow. The vertical
                // offset is positive, 40 × 100 = 4000, where the horizontal list goes negative.
                w.RunFrames(2);
                Assert.Equal<object?>([0.0, 4000.0, "40 41 42 43 44"], w.Run("return content.AnchoredPosition.x, content.AnchoredPosition.y, showing(list)"));
            }),
        new("a horizontal list of two rows shows the cells inside the view, its rows stacked upward from the first cell", """
            list, scroll, content = makeList{axis = 0, n = 2, vw = 400, vh = 200, cw = 100, ch = 100}
            list.initPos = Host.Vector2(0, -100)
            list:InitScrollView(40)
            return list.mRendererCount, content.SizeDelta.x
            """,
            (w, r) =>
            {
                // Four columns fit into 400 and one is kept in reserve: 5 × 2 = 10 cells. Forty
                // items in two rows make 20 columns, or 2000.
                Assert.Equal<object?>([10L, 2000.0], r);
                w.RunFrames(1);
                // Indices fill a column before moving on, so 2 and 3 are both in column 1 at x =
                // 100. Index 2 sits at the start height of -100 set by initPos and index 3 one
                // cell higher, at 0.
                Assert.Equal<object?>(["0 1 2 3 4 5 6 7", "100 -100", "100 0"], w.Run("""
                    local at = {}
                    local cells = list:GetItemList()
                    for k = 1, cells.Count do
                      local cell = cells[k]
                      if cell.DRect ~= nil then
                        local p = cell.Transform.AnchoredPosition
                        at[cell.DRect.Index] = string.format('%d %d', p.x, p.y)
                      end
                    end
                    return showing(list), at[2], at[3]
                    """));
                w.Run("content.AnchoredPosition = Host.Vector2(-150, 0)");
                w.RunFrames(1);
                // The window covers 150 to 550 and touches columns 1 to 5, two of them partly.
                // Five columns of two are indices 2 to 11, which uses all ten cells.
                Assert.Equal("2 3 4 5 6 7 8 9 10 11", w.Run("return showing(list)")[0]);
            }),
    ];

    /// <summary>
    /// The theory receives only the names: Row is private, so a public member cannot expose it, and
    /// it holds a delegate, while a string can be listed and shown by the test runner.
    /// </summary>
    public static TheoryData<string> Cases => new(Rows.Select(r => r.Case));

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_list_shows_each_visible_index_on_one_cell(string name)
    {
        var row = Rows.Single(r => r.Case == name);
        var results = _world.Run(row.Script);
        row.Sees(_world, results);
        // Checked after Sees, so that errors raised during the frames it ran are caught too, not
        // only those of the script.
        Assert.Empty(_world.Errors);
    }

    /// <summary>
    /// Pool rows need no callback, because their results are all available within a single chunk
    /// and no frame has to pass.
    /// </summary>
    private sealed record PoolRow(string Case, string Script, object?[] Expected);

    /// <summary>
    /// The names are Lua locals, so this text has to be joined in front of a row's script and run
    /// as one chunk. The rows add "\n" between the two because a raw string literal ends without a
    /// line break, and the closing end would otherwise run into the next word.
    /// </summary>
    private const string Pools = """
        local m = Host.LoopScrollResourceManager.Instance
        local function counts(name)
          local pool = m.poolDict[name]
          return pool.AvailableCount, pool.ObjectsInUse
        end
        """;

    /// <summary>
    /// A pool made with size n starts with n + 1 objects. INCREMENT with 3: 4 available, three
    /// requests leave 1, and the fourth first adds one and then takes one, leaving 1 available and
    /// 4 in use. DOUBLE with 1: 2 available, the first request leaves 1, and the second adds as
    /// many as exist in total, 2, and takes one, leaving 2. Objects in use stay under the holder
    /// until they are given another parent, hence 5 children. A repeated return still lowers the
    /// count, so it reaches -1.
    /// </summary>
    private static readonly PoolRow[] PoolRows =
    [
        new("the manager lives on its own far-away object kept through scene changes", """
            local m = Host.LoopScrollResourceManager.Instance
            local go = m.SceneObject
            return go.Name, go.Transform.LocalPosition.x, go.SurvivesSceneChange, Host.LoopScrollResourceManager.Instance == m
            """,
            ["ResourceManager", 9999999.0, true, true]),
        new("a new INCREMENT pool of size 3 holds 4, hands out one and keeps 3; with 1 left the next request clones one first", Pools + "\n" + """
            local template = Host.SceneObject('Bullet')
            m:InitPool(template, 3, Host.PoolInflationType.INCREMENT)
            local a0, u0 = counts('Bullet')
            local first = m:GetObjectFromPool(template, true, 0)
            local a1, u1 = counts('Bullet')
            m:GetObjectFromPool(template, true, 0)
            m:GetObjectFromPool(template, true, 0)
            local a3 = counts('Bullet')
            m:GetObjectFromPool(template, false, 0)
            local a4, u4 = counts('Bullet')
            local holder = m.SceneObject.Transform:Find('BulletPool')
            return a0, a1, u1, a3, a4, u4, holder.ChildCount, first.Name, first.ActiveSelf
            """,
            [4L, 3L, 1L, 1L, 1L, 4L, 5L, "Bullet", true]),
        new("a DOUBLE pool grows by all it holds when fewer than two are left", Pools + "\n" + """
            local template = Host.SceneObject('Spark')
            m:InitPool(template, 1, Host.PoolInflationType.DOUBLE)
            local a0 = counts('Spark')
            m:GetObjectFromPool(template, true, 0)
            local a1 = counts('Spark')
            m:GetObjectFromPool(template, true, 0)
            local a2, u2 = counts('Spark')
            return a0, a1, a2, u2
            """,
            [2L, 1L, 2L, 2L]),
        new("returning the same object twice lowers the count in use twice and parks it once, hidden", Pools + "\n" + """
            local template = Host.SceneObject('Coin')
            m:InitPool(template, 3, Host.PoolInflationType.INCREMENT)
            local coin = m:GetObjectFromPool(template, true, 0)
            coin.Transform:SetParent(nil, false)
            m:ReturnObjectToPool(coin)
            m:ReturnTransformToPool(coin.Transform)
            local available, inUse = counts('Coin')
            return available, inUse, coin.ActiveSelf, coin:GetComponent(Host.PoolObject).isPooled, coin.Transform.Parent.Name
            """,
            [4L, -1L, false, true, "CoinPool"]),
        new("a request with autoCreate makes the pool; without it and without a pool there is none; objects of no pool are left alone", Pools + "\n" + """
            local template = Host.SceneObject('Leaf')
            local none = m:GetObjectFromPool(template, true, 0)
            local leaf = m:GetObjectFromPool(template, true, 2)
            local stray = Host.SceneObject('Stray')
            m:ReturnObjectToPool(stray)
            local a, u = counts('Leaf')
            return none == nil, leaf ~= nil, a, u, stray.ActiveSelf
            """,
            [true, true, 2L, 1L, true]),
        new("clearing a pool destroys what is parked and the holder, and leaves objects in use", Pools + "\n" + """
            local template = Host.SceneObject('Shell')
            m:InitPool(template, 2, Host.PoolInflationType.INCREMENT)
            local used = m:GetObjectFromPool(template, true, 0)
            used.Transform:SetParent(nil, false)
            m:ClearPool('Shell')
            return m.poolDict:ContainsKey('Shell'), used.IsDestroyed, m:GetObjectFromPool(template, true, 0) == nil
            """,
            [false, false, true]),
    ];

    public static TheoryData<string> PoolCases => new(PoolRows.Select(r => r.Case));

    [Theory]
    [MemberData(nameof(PoolCases))]
    public void Pools_hand_out_and_take_back_cells(string name)
    {
        var row = PoolRows.Single(r => r.Case == name);
        // The comparison goes element by element and includes the number type, so counts are
        // written as long and the manager's position as double.
        Assert.Equal(row.Expected, _world.Run(row.Script));
        Assert.Empty(_world.Errors);
    }

    [Fact]
    public void Clearing_a_pool_takes_its_parked_objects_out_of_the_scene_at_the_end_of_the_frame()
    {
        _world.Run("""
            local m = Host.LoopScrollResourceManager.Instance
            local template = Host.SceneObject('Ring')
            m:InitPool(template, 2, Host.PoolInflationType.INCREMENT)
            m:ClearPool('Ring')
            """);
        // The pool's dictionary entry goes during ClearPool, but the holder object is only removed
        // when the frame ends, so the lookup has to wait for one frame.
        _world.RunFrames(1);
        // The script's one result is nil, which arrives as an array with a single null, not as an
        // empty array.
        Assert.Equal<object?>([null], _world.Run("return Host.LoopScrollResourceManager.Instance.SceneObject.Transform:Find('RingPool')"));
    }
}
