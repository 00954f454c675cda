using System.Collections;
using Marlow.Engine.Diagnostics;
using Marlow.Engine.Mathematics;
using Marlow.Engine.Objects;
using Marlow.Engine.Routines;
using Marlow.Engine.Serialization;
using Marlow.Engine.UI;
using Marlow.Engine.UI.Layout;
using EngineTime = Marlow.Engine.Timing.Time;

namespace Marlow.Shell.Widgets;

/// <summary>
/// A long list or grid of equal cells inside a scroll view that keeps only as many cell objects as can be seen
/// at once plus one spare row. It sits on the scroll view's content; the content's parent is the viewport.
/// Every data index has a rectangle in list space (<see cref="DynamicRect"/>); whenever the scroll view moves,
/// the cells whose index left the window are handed to the indices that entered it, and only those cells get
/// <see cref="ListItemBase.SetData"/>. Cells come from <see cref="itemForRowAtIndexPath"/>, normally a script's
/// function, which makes the cell under the content and prepares it for its first index.
/// <para>
/// Layout: index i sits in row i div n, column i mod n (n = <see cref="rowcolCount"/>). A vertical list runs its
/// rows downward from <see cref="initPos"/>; a horizontal list runs them rightward, its n cells of a column
/// stacked upward from <see cref="initPos"/>, and its window spans the viewport's height from there.
/// </para>
/// </summary>
public sealed class LoopScrollView : Behaviour
{
    /// <summary>Makes the cell for <paramref name="index"/> under the list's object.</summary>
    public delegate ListItemBase? GetItem(SceneObject parent, int index);

    public Vector2 CellSize;

    public Vector2 SpacingSize;

    public GridLayoutGroup.Axis axis;

    /// <summary>Cells per row of a vertical list, per column of a horizontal one.</summary>
    public int rowcolCount = 1;

    public ScrollRect? scrollRect;

    /// <summary>The anchored position of the cell of index 0.</summary>
    public Vector2 initPos = new(0.5f, 0.5f);

    [NotSerialized]
    public List<int> itemDataList = [];

    /// <summary>Every cell made so far, in the order they were made.</summary>
    [NotSerialized]
    public List<ListItemBase> itemList = [];

    public GetItem? itemForRowAtIndexPath;

    /// <summary>The visible window in list space.</summary>
    [NotSerialized]
    public Rect mRectMask;

    [NotSerialized]
    public int mRendererCount;

    [NotSerialized]
    public Vector2 mMaskSize;

    [NotSerialized]
    public Vector2 mMaskPos;

    public Dictionary<int, DynamicRect>? mDict_dRect;

    [NotSerialized]
    public RectTransform? mContentContainer;

    [NotSerialized]
    public RectTransform? mMaskContainer;

    /// <summary>The content's height when the list was created.</summary>
    [NotSerialized]
    public float initHeight;

    public Routine? m_LocateRoutine;

    private readonly Dictionary<int, DynamicRect> _visibleByIndex = [];
    private readonly List<DynamicRect> _visible = [];
    private readonly Dictionary<int, ListItemBase> _shown = [];
    private readonly Action<Vector2> _onScroll;
    private ScrollRect? _subscribed;

    public LoopScrollView() => _onScroll = _ => ScrollCallback();

    private int PerLine => Math.Max(1, rowcolCount);

    private bool IsVertical => axis == GridLayoutGroup.Axis.Vertical;

    public float GetBlockSizeX() => CellSize.X + SpacingSize.X;

    public float GetBlockSizeY() => CellSize.Y + SpacingSize.Y;

    public List<ListItemBase> GetItemList() => itemList;

    /// <summary>The first fill: data indices 0 … <paramref name="count"/>−1 and the cells that can be seen, made by the factory.</summary>
    public void InitScrollView(int count, Action? actionComplete = null)
    {
        TakePlacements();
        itemDataList = Indices(count);
        _UpdateDynmicRects(count);
        mRendererCount = Math.Min(count, RenderCount(report: true));
        for (var index = 0; index < mRendererCount; index++)
        {
            MakeCell(index);
        }

        _SetListRenderSize(count);
        actionComplete?.Invoke();
    }

    /// <summary>Fills again for <paramref name="count"/> items, keeping the cells made so far and making only those still missing.</summary>
    public void FreshData(int count)
    {
        mDict_dRect ??= [];
        itemList ??= [];
        TakePlacements();
        itemDataList = Indices(count);
        _UpdateDynmicRects(count);
        mRendererCount = Math.Min(count, RenderCount(report: true));
        for (var index = itemList.Count; index < mRendererCount; index++)
        {
            MakeCell(index);
        }

        _SetListRenderSize(count);
        foreach (var cell in itemList)
        {
            if (EngineObject.IsAlive(cell))
            {
                cell.DRect = null;
            }
        }

        ScrollCallback();
    }

    /// <summary>The rectangles that overlap the current window, by ascending index.</summary>
    public List<DynamicRect> GetOverlapDraw()
    {
        CollectVisible();
        return [.. _visible];
    }

    /// <summary>
    /// Moves the content over <paramref name="delay"/> seconds so that <paramref name="index"/> comes into view
    /// (along the list's axis); an index outside the data is an error.
    /// </summary>
    public void LocateRenderItemAtIndex(int index, float delay)
    {
        if (index < 0 || index > itemDataList.Count - 1)
        {
            throw new ArgumentException("Locate Index Error " + index);
        }

        var content = mContentContainer ?? throw new InvalidOperationException("the list has no content placement");
        var a = Math.Max(0, Math.Min(index, itemDataList.Count - mRendererCount + 2));
        var line = a / PerLine;
        var start = content.AnchoredPosition;

        // The window is the negated content position, so the content moves back by the line's distance.
        var target = IsVertical
            ? new Vector2(start.X, GetBlockSizeY() * line)
            : new Vector2(-GetBlockSizeX() * line, start.Y);
        StopRoutine(m_LocateRoutine);
        m_LocateRoutine = StartRoutine(LocateMotion(content, start, target, delay));
    }

    /// <summary>Moves the window to the content's position and hands the cells that left it to the indices that entered it.</summary>
    public void ScrollCallback()
    {
        if (mContentContainer == null || mDict_dRect == null)
        {
            return;
        }

        var position = mContentContainer.AnchoredPosition;
        if (IsVertical)
        {
            // The window's top edge lies on the top of row 0 (at the cell height) when the content is at rest.
            mRectMask.Y = -position.Y - (mMaskSize.Y - CellSize.Y);
        }
        else
        {
            mRectMask.X = -position.X;
        }

        CollectVisible();
        _shown.Clear();
        foreach (var cell in itemList)
        {
            if (!EngineObject.IsAlive(cell) || cell.mDRect is not { } shows)
            {
                continue;
            }

            if (!_visibleByIndex.ContainsKey(shows.Index))
            {
                cell.DRect = null;
            }
            else
            {
                _shown.TryAdd(shows.Index, cell);
            }
        }

        var free = 0;
        foreach (var rect in _visible)
        {
            if (_shown.ContainsKey(rect.Index))
            {
                continue;
            }

            while (free < itemList.Count && (!EngineObject.IsAlive(itemList[free]) || itemList[free].mDRect != null))
            {
                free++;
            }

            if (free == itemList.Count)
            {
                throw new InvalidOperationException("Error");
            }

            var cell = itemList[free];
            cell.DRect = rect;
            _UpdateChildTransformPos(cell, rect.Index);
            if (rect.Index < itemDataList.Count)
            {
                cell.SetData(itemDataList[rect.Index]);
            }
        }
    }

    /// <summary>One rectangle per index 0 … <paramref name="count"/>−1, under its index.</summary>
    public void _UpdateDynmicRects(int count)
    {
        mDict_dRect ??= [];
        mDict_dRect.Clear();
        mDict_dRect.EnsureCapacity(count);
        for (var i = 0; i < count; i++)
        {
            mDict_dRect.Add(i, RectOf(i));
        }
    }

    /// <summary>Places a cell where its index lies.</summary>
    public void _UpdateChildTransformPos(ListItemBase child, int index)
    {
        ArgumentNullException.ThrowIfNull(child);
        var n = PerLine;
        var column = index % n;
        var row = index / n;
        var place = IsVertical
            ? new Vector2(initPos.X + GetBlockSizeX() * column, initPos.Y - GetBlockSizeY() * row)
            : new Vector2(initPos.X + GetBlockSizeX() * row, initPos.Y + GetBlockSizeY() * column);
        var rect = child.Transform as RectTransform ?? child.SceneObject.AddComponent<RectTransform>();
        rect.AnchoredPosition = place;
    }

    /// <summary>Sizes the content for <paramref name="count"/> items along the scroll axis and resets the window.</summary>
    public void _SetListRenderSize(int count)
    {
        if (mContentContainer == null)
        {
            return;
        }

        var rows = (int)Math.Ceiling(count / (double)PerLine);
        if (IsVertical)
        {
            var height = MathF.Max(0f, CellSize.Y * rows + SpacingSize.Y * (rows - 1));
            mContentContainer.SetSizeWithCurrentAnchors(RectAxis.Vertical, height);
            mRectMask = new Rect(mMaskPos.X, mMaskPos.Y, mMaskSize.X, mMaskSize.Y);
        }
        else
        {
            var width = MathF.Max(0f, CellSize.X * rows + SpacingSize.X * (rows - 1));
            mContentContainer.SetSizeWithCurrentAnchors(RectAxis.Horizontal, width);
            mRectMask = new Rect(0f, 0f, mMaskSize.X, mMaskSize.Y);
        }
    }

    protected override void Awake()
    {
        itemDataList = [];
        itemList = [];
        TakePlacements();
        initHeight = mContentContainer!.Rect.Height;
        // A list added by a script gets its geometry afterwards; the fills count again.
        mRendererCount = RenderCount(report: false);
        mDict_dRect = [];
        Subscribe();
    }

    protected override void OnDestroy()
    {
        itemForRowAtIndexPath = null;
        _subscribed?.OnValueChanged.RemoveListener(_onScroll);
        _subscribed = null;
    }

    /// <summary>Cells to keep: n × (the lines the viewport spans along the scroll axis, plus one).</summary>
    private int RenderCount(bool report)
    {
        var span = IsVertical ? mMaskSize.Y : mMaskSize.X;
        var block = IsVertical ? GetBlockSizeY() : GetBlockSizeX();
        if (!(block > 0f) || !(span >= 0f))
        {
            if (report && span > 0f)
            {
                Log.Error($"LoopScrollView on \"{Name}\": the cell size plus spacing along the scroll axis must be above 0 (it is {block}); no cells are made");
            }

            return 0;
        }

        var lines = Math.Min(MathF.Ceiling(span / block) + 1f, 1_000_000f);
        return PerLine * (int)lines;
    }

    /// <summary>The content's and the viewport's placements and the viewport's size and position, as they are now.</summary>
    private void TakePlacements()
    {
        mContentContainer ??= Transform as RectTransform ?? SceneObject.AddComponent<RectTransform>();
        mMaskContainer = mContentContainer.ParentRect;
        if (mMaskContainer != null)
        {
            mMaskSize = mMaskContainer.Rect.Size;
            mMaskPos = mMaskContainer.AnchoredPosition;
        }

        Subscribe();
    }

    /// <summary>Listens to the scroll view set now (a script sets it after adding the list).</summary>
    private void Subscribe()
    {
        if (ReferenceEquals(_subscribed, scrollRect))
        {
            return;
        }

        _subscribed?.OnValueChanged.RemoveListener(_onScroll);
        _subscribed = scrollRect;
        _subscribed?.OnValueChanged.AddListener(_onScroll);
    }

    private void MakeCell(int index)
    {
        var cell = itemForRowAtIndexPath?.Invoke(SceneObject, index);
        if (cell == null)
        {
            return;
        }

        itemList.Add(cell);
        cell.DRect = mDict_dRect![index];
        _UpdateChildTransformPos(cell, index);
    }

    private DynamicRect RectOf(int index)
    {
        var n = PerLine;
        var column = index % n;
        var row = index / n;
        return IsVertical
            ? new DynamicRect(GetBlockSizeX() * column, -GetBlockSizeY() * row, CellSize.X, CellSize.Y, index)
            : new DynamicRect(GetBlockSizeX() * row, GetBlockSizeY() * column, CellSize.X, CellSize.Y, index);
    }

    /// <summary>
    /// The rectangles overlapping the window, in index order. Only the lines near the window are tested, so the
    /// cost follows the window's size, not the item count; the exact overlap test decides.
    /// </summary>
    private void CollectVisible()
    {
        _visible.Clear();
        _visibleByIndex.Clear();
        if (mDict_dRect == null)
        {
            return;
        }

        var count = mDict_dRect.Count;
        var block = IsVertical ? GetBlockSizeY() : GetBlockSizeX();
        int first, last;
        if (block > 0f)
        {
            // Line r spans [-block r, -block r + h] on y (vertical) or [block r, block r + w] on x (horizontal).
            float low, high;
            if (IsVertical)
            {
                low = -(mRectMask.Y + mRectMask.Height) / block;
                high = (CellSize.Y - mRectMask.Y) / block;
            }
            else
            {
                low = (mRectMask.X - CellSize.X) / block;
                high = (mRectMask.X + mRectMask.Width) / block;
            }

            var lines = (count + PerLine - 1) / PerLine;
            first = (int)Math.Clamp(MathF.Floor(low) - 1f, 0f, lines);
            last = (int)Math.Clamp(MathF.Ceiling(high) + 1f, -1f, lines - 1);
        }
        else
        {
            first = 0;
            last = (count + PerLine - 1) / PerLine - 1;
        }

        for (var line = first; line <= last; line++)
        {
            for (var column = 0; column < PerLine; column++)
            {
                var index = line * PerLine + column;
                if (index >= count)
                {
                    break;
                }

                if (mDict_dRect.TryGetValue(index, out var rect) && rect.Overlaps(mRectMask))
                {
                    _visible.Add(rect);
                    _visibleByIndex[index] = rect;
                }
            }
        }
    }

    private IEnumerator LocateMotion(RectTransform content, Vector2 start, Vector2 target, float delay)
    {
        var elapsed = 0f;
        while (true)
        {
            yield return WaitForEndOfFrame.Instance;
            elapsed += EngineTime.DeltaTime;
            if (elapsed >= delay)
            {
                content.AnchoredPosition = target;
                m_LocateRoutine = null;
                yield break;
            }

            content.AnchoredPosition = start + (target - start) * Math.Clamp(elapsed / delay, 0f, 1f);
        }
    }

    private static List<int> Indices(int count)
    {
        var list = new List<int>(Math.Max(0, count));
        for (var i = 0; i < count; i++)
        {
            list.Add(i);
        }

        return list;
    }
}
