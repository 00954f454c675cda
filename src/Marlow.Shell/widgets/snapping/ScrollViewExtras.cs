using Marlow.Engine.Animation.Legacy;
using Marlow.Engine.Diagnostics;
using Marlow.Engine.Mathematics;
using Marlow.Engine.Objects;
using Marlow.Engine.Serialization;
using Marlow.Engine.UI;
using Marlow.Engine.UI.Events;

namespace Marlow.Shell.Widgets;

/// <summary>
/// Turns a horizontal scroll view (on the same object) into a carousel: <see cref="Init"/> lays the content's
/// children out in a row, <see cref="gridSpace"/> apart, so that the first and the last can reach the view's
/// centre. After a release (<see cref="isSnap"/>) the content glides until its speed falls below
/// <see cref="snapReverseSpeed"/>, then eases back onto the child nearest the centre and reports it through
/// <see cref="OnScrollEndDrag"/>. With <see cref="isScale"/> the children shrink along <see cref="scaleCurve"/>
/// with their distance from the centre (in half view widths); the child nearest the centre is the selection,
/// reported through <see cref="OnSelectGridChanged"/> when it changes.
/// </summary>
public sealed class ScrollViewExtras : Behaviour, IBeginDragHandler, IEndDragHandler
{
    public enum SnapState
    {
        None = 0,
        Inertia = 1,
        Reverse = 2,
    }

    public const float snapReverseSpeed = 500f;

    public Action? OnScrollStartDrag;

    public Action<int>? OnScrollEndDrag;

    public Action<int>? OnSelectGridChanged;

    public float gridSpace = 20f;

    public bool isSnap;

    public bool isScale;

    /// <summary>Scale by distance from the centre in half view widths; through (0, 1) and (1, 0.5) unless replaced.</summary>
    [NotSerialized]
    public AnimationCurve scaleCurve = new(new Keyframe(0f, 1f), new Keyframe(1f, 0.5f));

    public ScrollRect? scrollRect;

    [NotSerialized]
    public RectTransform? contentRectTrans;

    [NotSerialized]
    public Vector2 scrollHalfSize;

    [NotSerialized]
    public Vector2 gridSize;

    [NotSerialized]
    public List<RectTransform> gridList = [];

    [NotSerialized]
    public List<Vector2> gridCenterList = [];

    [NotSerialized]
    public float snapDecelerate;

    [NotSerialized]
    public bool isInited;

    [NotSerialized]
    public SnapState snapState;

    [NotSerialized]
    public int curSelectIndex;

    public float snapDecelerateSpeed = 1f;

    public float SnapReverseOffset = 5f;

    [NotSerialized]
    public Vector2 snapTargetPos;

    private Vector2 _lastContentPosition;

    /// <summary>Lays the children out and takes the view's geometry; call once the children are in place.</summary>
    public void Init()
    {
        scrollRect = GetComponent<ScrollRect>() ?? scrollRect;
        contentRectTrans = scrollRect?.Content;
        if (scrollRect == null || contentRectTrans == null)
        {
            Log.Error("目前只支持横向从左往右列表");
            return;
        }

        if (!scrollRect.Horizontal || contentRectTrans.Pivot.X > 0f)
        {
            Log.Error("目前只支持横向从左往右列表");
        }

        scrollHalfSize = scrollRect.ViewRect.Rect.Size * 0.5f;
        gridList.Clear();
        gridCenterList.Clear();
        for (var i = 0; i < contentRectTrans.ChildCount; i++)
        {
            if (contentRectTrans.GetChild(i) is RectTransform child)
            {
                gridList.Add(child);
            }
        }

        snapDecelerate = scrollRect.DecelerationRate;
        if (gridList.Count == 0)
        {
            return;
        }

        gridSize = gridList[0].Rect.Size;
        var n = gridList.Count;
        var width = gridSize.X * n + gridSpace * (n - 1) + 2f * scrollHalfSize.X - gridSize.X;
        contentRectTrans.SetSizeWithCurrentAnchors(RectAxis.Horizontal, width);
        contentRectTrans.AnchoredPosition = contentRectTrans.AnchoredPosition with { X = 0f };
        for (var i = 0; i < n; i++)
        {
            var child = gridList[i];
            child.AnchorMin = new Vector2(0f, 1f);
            child.AnchorMax = new Vector2(0f, 1f);
            child.Pivot = new Vector2(0f, 1f);
            child.AnchoredPosition = new Vector2(scrollHalfSize.X - gridSize.X / 2f + (gridSize.X + gridSpace) * i, 0f);
            gridCenterList.Add(child.AnchoredPosition + gridSize / 2f);
        }

        if (isScale)
        {
            ScaleStep();
        }

        isInited = true;
        curSelectIndex = 0;
        _lastContentPosition = contentRectTrans.AnchoredPosition;
    }

    /// <summary>Begins the glide-then-snap of a release (with <see cref="isSnap"/> and at least one child).</summary>
    public void StartSnap()
    {
        if (isSnap && gridList.Count > 0)
        {
            snapState = SnapState.Inertia;
        }
    }

    public void BreakSnap() => snapState = SnapState.None;

    public void OnBeginDrag(PointerEventData eventData)
    {
        Call(OnScrollStartDrag);
        BreakSnap();
    }

    public void OnEndDrag(PointerEventData eventData) => StartSnap();

    protected override void Update()
    {
        if (!isInited || scrollRect == null || contentRectTrans == null)
        {
            return;
        }

        switch (snapState)
        {
            case SnapState.Inertia:
                var speed = scrollRect.Velocity.X;
                if (speed > -snapReverseSpeed && speed < snapReverseSpeed)
                {
                    BeginReverse();
                }

                break;
            case SnapState.Reverse:
                var at = contentRectTrans.AnchoredPosition;
                if (MathF.Abs(at.X - snapTargetPos.X) < SnapReverseOffset)
                {
                    contentRectTrans.AnchoredPosition = snapTargetPos;
                    EndSnap();
                }
                else
                {
                    var step = Math.Clamp(snapDecelerate * snapDecelerateSpeed, 0f, 1f);
                    contentRectTrans.AnchoredPosition = at + (snapTargetPos - at) * step;
                }

                break;
        }

        var now = contentRectTrans.AnchoredPosition;
        if (!now.Equals(_lastContentPosition))
        {
            _lastContentPosition = now;
            if (isScale)
            {
                ScaleStep();
            }
            else
            {
                SelectionStep();
            }
        }
    }

    private float ViewCentre => scrollHalfSize.X + MathF.Abs(contentRectTrans!.AnchoredPosition.X);

    private void BeginReverse()
    {
        snapState = SnapState.Reverse;
        scrollRect!.StopMovement();
        var centre = ViewCentre;
        var nearest = -1;
        var best = float.MaxValue;
        for (var i = 0; i < gridList.Count; i++)
        {
            var distance = MathF.Abs(gridCenterList[i].X - centre);
            if (gridList[i].SceneObject.ActiveInHierarchy && distance < best)
            {
                best = distance;
                nearest = i;
            }
        }

        snapTargetPos = nearest < 0
            ? contentRectTrans!.AnchoredPosition
            : new Vector2(-(gridCenterList[nearest].X - scrollHalfSize.X), contentRectTrans!.AnchoredPosition.Y);
    }

    private void EndSnap()
    {
        scrollRect!.StopMovement();
        snapState = SnapState.None;
        if (isScale)
        {
            ScaleStep();
        }

        var index = curSelectIndex;
        if (OnScrollEndDrag != null)
        {
            try
            {
                OnScrollEndDrag(index);
            }
            catch (Exception e)
            {
                Log.Exception($"ScrollViewExtras.OnScrollEndDrag on \"{Name}\"", e);
            }
        }
    }

    /// <summary>The active child nearest the view's centre, within half a view and one child of it, becomes the selection.</summary>
    private void SelectionStep()
    {
        var centre = ViewCentre;
        var reach = scrollHalfSize.X + gridSize.X;
        var nearest = -1;
        var best = float.MaxValue;
        for (var i = 0; i < gridList.Count; i++)
        {
            var distance = MathF.Abs(gridCenterList[i].X - centre);
            if (gridList[i].SceneObject.ActiveInHierarchy && distance <= reach && distance < best)
            {
                best = distance;
                nearest = i;
            }
        }

        if (nearest >= 0 && nearest != curSelectIndex)
        {
            curSelectIndex = nearest;
            if (OnSelectGridChanged != null)
            {
                try
                {
                    OnSelectGridChanged(nearest);
                }
                catch (Exception e)
                {
                    Log.Exception($"ScrollViewExtras.OnSelectGridChanged on \"{Name}\"", e);
                }
            }
        }
    }

    /// <summary>The selection step, and every child within reach scaled by its distance, kept centred on its slot.</summary>
    private void ScaleStep()
    {
        SelectionStep();
        var centre = ViewCentre;
        var reach = scrollHalfSize.X + gridSize.X;
        for (var i = 0; i < gridList.Count; i++)
        {
            var child = gridList[i];
            var distance = MathF.Abs(gridCenterList[i].X - centre);
            if (!child.SceneObject.ActiveInHierarchy || distance > reach)
            {
                continue;
            }

            var s = scaleCurve.Evaluate(scrollHalfSize.X > 0f ? distance / scrollHalfSize.X : 0f);
            child.LocalScale = new Vector3(s, s, 1f);
            var slot = gridCenterList[i];
            child.AnchoredPosition = new Vector2(slot.X - gridSize.X * 0.5f * s, slot.Y + gridSize.Y * (0.5f * s - 1f));
        }
    }

    private void Call(Action? callback)
    {
        if (callback == null)
        {
            return;
        }

        try
        {
            callback();
        }
        catch (Exception e)
        {
            Log.Exception($"ScrollViewExtras.OnScrollStartDrag on \"{Name}\"", e);
        }
    }
}
