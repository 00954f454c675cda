using Marlow.Engine.Diagnostics;
using Marlow.Engine.Mathematics;
using Marlow.Engine.Objects;
using Marlow.Engine.Serialization;
using Marlow.Engine.Tweening;
using Marlow.Engine.UI;
using Marlow.Engine.UI.Events;
using Marlow.Engine.UI.Layout;

namespace Marlow.Shell.Widgets;

/// <summary>
/// Snaps a scroll view (on the same object) so that one child of its layout-grouped content sits in the middle:
/// a release tweens the content to the nearest child over <see cref="ToCenterTime"/>, and the centred child is
/// tweened to <see cref="CenterScale"/>, the others to <see cref="UnCenterScale"/>. While dragging, the centred
/// child follows the finger when <see cref="IsHanderChange"/>. The content positions that centre each child are
/// worked out by <see cref="Init"/> from the view's size, the children's sizes and the group's spacing, for a
/// viewport whose origin is its top (vertical) or left (horizontal) edge and content pinned there.
/// </summary>
public sealed class CenterOnChildSnap : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public ScrollDir Dir;

    public float ToCenterTime = 0.5f;

    public float ToScaleTime = 0.11f;

    public float CenterScale = 1f;

    public float UnCenterScale = 0.9f;

    /// <summary>Whether the centred child follows the finger while dragging.</summary>
    public bool IsHanderChange = true;

    [NotSerialized]
    public ScrollRect? _scrollView;

    [NotSerialized]
    public Transform? _content;

    [NotSerialized]
    public RectTransform? _content_recttsf;

    /// <summary>The content position along the scroll axis that centres each child.</summary>
    [NotSerialized]
    public List<float> _childrenPos = [];

    [NotSerialized]
    public float _targetPos;

    /// <summary>True until the first centring, which places the content at once.</summary>
    [NotSerialized]
    public bool isInit = true;

    [NotSerialized]
    public int _curCenterChildIndex = -1;

    private readonly Dictionary<Transform, Tween> _scaleTweens = [];
    private Tween? _moveTween;

    /// <summary>The centred child's object, or none.</summary>
    public SceneObject? CurCenterChildItem =>
        _content != null && _curCenterChildIndex >= 0 && _curCenterChildIndex < _content.ChildCount ? _content.GetChild(_curCenterChildIndex).SceneObject : null;

    private bool IsVertical => Dir == ScrollDir.Vertical;

    /// <summary>Finds the scroll view and its content and works out the centring position of every child.</summary>
    public void Init()
    {
        _scrollView = GetComponent<ScrollRect>();
        if (_scrollView == null)
        {
            Log.Error("ScrollRect is null");
            return;
        }

        _content_recttsf = _scrollView.Content;
        _content = _content_recttsf;
        _childrenPos.Clear();
        _scrollView.MovementType = ScrollRect.ScrollMovementType.Unrestricted;
        if (_content_recttsf == null)
        {
            Log.Error("LayoutGroup component is null");
            return;
        }

        var group = _content_recttsf.GetComponent<LayoutGroup>();
        if (group == null)
        {
            Log.Error("LayoutGroup component is null");
            return;
        }

        LayoutRebuilder.ForceRebuildLayoutImmediate(_content_recttsf);
        var view = (_scrollView.Transform as RectTransform)?.Rect.Size ?? Vector2.Zero;
        var span = IsVertical ? view.Y : view.X;
        var count = _content_recttsf.ChildCount;
        switch (group)
        {
            case VerticalLayoutGroup column when IsVertical:
                for (var i = 0; i < count; i++)
                {
                    _childrenPos.Add(i == 0
                        ? ChildSize(0).Y / 2f - span / 2f
                        : _childrenPos[i - 1] + column.Spacing + ChildSize(i).Y / 2f + ChildSize(i - 1).Y / 2f);
                }

                break;
            case GridLayoutGroup grid when IsVertical:
                for (var i = 0; i < count; i++)
                {
                    _childrenPos.Add(i == 0 ? grid.CellSize.Y / 2f - span / 2f : _childrenPos[i - 1] + grid.CellSize.Y + grid.Spacing.Y);
                }

                break;
            case HorizontalLayoutGroup row when !IsVertical:
                for (var i = 0; i < count; i++)
                {
                    _childrenPos.Add(i == 0
                        ? span / 2f - ChildSize(0).X / 2f
                        : _childrenPos[i - 1] - (row.Spacing + ChildSize(i).X / 2f + ChildSize(i - 1).X / 2f));
                }

                break;
            case GridLayoutGroup grid:
                for (var i = 0; i < count; i++)
                {
                    _childrenPos.Add(i == 0 ? span / 2f - grid.CellSize.X / 2f : _childrenPos[i - 1] - (grid.CellSize.X + grid.Spacing.X));
                }

                break;
            default:
                Log.Error(IsVertical ? "Vertical ScrollView is using HorizontalLayoutGroup" : "Horizontal ScrollView is using VerticalLayoutGroup");
                break;
        }
    }

    /// <summary>Centres the child of the 1-based <paramref name="index"/>: at once the first time, by tween afterwards.</summary>
    public void CenterOn(int index)
    {
        if (index <= 0 || index > _childrenPos.Count || _content == null)
        {
            return;
        }

        _targetPos = FindClosestChildPos(_childrenPos[index - 1]);
        if (isInit)
        {
            var local = _content.LocalPosition;
            _content.LocalPosition = IsVertical ? local with { Y = _targetPos } : local with { X = _targetPos };
            isInit = false;
        }
        else
        {
            TweenContent(_targetPos);
        }

        ScaleChildren();
    }

    public float GetChildItemWidth(int index) => ChildSize(index).X;

    public float GetChildItemHeight(int index) => ChildSize(index).Y;

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (_content != null)
        {
            Tweens.Kill(_content);
        }

        _curCenterChildIndex = -1;
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (_content == null)
        {
            return;
        }

        if (IsHanderChange)
        {
            FindClosestChildPos(AxisPosition());
        }

        ScaleChildren();
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        if (_content == null)
        {
            return;
        }

        _scrollView?.StopMovement();
        _targetPos = FindClosestChildPos(AxisPosition());
        TweenContent(_targetPos);
        ScaleChildren();
    }

    /// <summary>
    /// The centring position nearest <paramref name="currentPos"/>, walking the children in order until the
    /// distance stops shrinking; records the child as the centred one (−1 and 0 without children).
    /// </summary>
    public float FindClosestChildPos(float currentPos)
    {
        if (_childrenPos.Count == 0)
        {
            _curCenterChildIndex = -1;
            return 0f;
        }

        var best = 0;
        var bestDistance = MathF.Abs(_childrenPos[0] - currentPos);
        for (var i = 1; i < _childrenPos.Count; i++)
        {
            var distance = MathF.Abs(_childrenPos[i] - currentPos);
            if (!(distance < bestDistance))
            {
                break;
            }

            best = i;
            bestDistance = distance;
        }

        _curCenterChildIndex = best;
        return _childrenPos[best];
    }

    private float AxisPosition() => IsVertical ? _content!.LocalPosition.Y : _content!.LocalPosition.X;

    private void TweenContent(float target)
    {
        _moveTween?.Kill();
        _moveTween = IsVertical ? Tweens.LocalMoveY(_content!, target, ToCenterTime) : Tweens.LocalMoveX(_content!, target, ToCenterTime);
    }

    private void ScaleChildren()
    {
        if (_content == null)
        {
            return;
        }

        for (var i = 0; i < _content.ChildCount; i++)
        {
            // A new scale tween replaces the child's previous one (drags ask for one every frame).
            var child = _content.GetChild(i);
            var scale = i == _curCenterChildIndex ? CenterScale : UnCenterScale;
            if (_scaleTweens.TryGetValue(child, out var running))
            {
                running.Kill();
            }

            _scaleTweens[child] = Tweens.Scale(child, new Vector3(scale, scale, scale), ToScaleTime);
        }
    }

    private Vector2 ChildSize(int index) =>
        _content_recttsf != null && index >= 0 && index < _content_recttsf.ChildCount && _content_recttsf.GetChild(index) is RectTransform child
            ? child.Rect.Size
            : Vector2.Zero;
}
