using Marlow.Engine.Diagnostics;
using Marlow.Engine.Mathematics;
using Marlow.Engine.Objects;
using Marlow.Engine.Serialization;
using Marlow.Engine.UI;
using Marlow.Engine.UI.Events;
using Marlow.Engine.UI.Layout;
using EngineTime = Marlow.Engine.Timing.Time;

namespace Marlow.Shell.Widgets;

/// <summary>
/// Eases a scroll view's content, frame by frame, until a chosen child sits on the view's picking point: its
/// centre (<see cref="CenterMode.centerOnChild"/>) or where the first child would sit at the top-left
/// (<see cref="CenterMode.centerOnItem"/>). A release centres the nearest active child.
/// <see cref="onCenterCallBack"/> is called when a centring begins, <see cref="onCenterFinshed"/> when it ends.
/// </summary>
public sealed class UICenterOnChild : Behaviour, IBeginDragHandler, IEndDragHandler
{
    public enum CenterMode
    {
        centerOnChild = 0,
        centerOnItem = 1,
    }

    public Action<SceneObject>? onCenterCallBack;

    public Action<SceneObject>? onCenterFinshed;

    [NotSerialized]
    public SceneObject? centeredObject;

    public CenterMode centerMode;

    public float speed = 10f;

    public ScrollRect? scroll;

    /// <summary>Kept for scenes that set it; the centring does not use it.</summary>
    public GridLayoutGroup? grid;

    [NotSerialized]
    public Transform? content;

    [NotSerialized]
    public Vector3 targetPos;

    [NotSerialized]
    public bool centering;

    private readonly Vector3[] _corners = new Vector3[4];

    public void OnBeginDrag(PointerEventData eventData)
    {
        centering = false;
        targetPos = Vector3.Zero;
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        scroll?.StopMovement();
        reCenter();
    }

    /// <summary>The world point a child is centred on.</summary>
    public Vector3 CalPickingPoint()
    {
        if (scroll == null)
        {
            return Vector3.Zero;
        }

        var view = scroll.Transform;
        var size = (view as RectTransform)?.Rect.Size ?? Vector2.Zero;
        float w = size.X, h = size.Y;
        if (centerMode == CenterMode.centerOnItem)
        {
            var first = Content is { ChildCount: > 0 } c && c.GetChild(0) is RectTransform child ? child.Rect.Size : Vector2.Zero;
            var point = view.TransformPoint(new Vector3(first.X / 2f - w / 2f, h / 2f - first.Y / 2f, 0f));
            Log.Info(point.ToString());
            return point;
        }

        _corners[0] = view.TransformPoint(new Vector3(-w / 2f, h / 2f, 0f));
        _corners[2] = view.TransformPoint(new Vector3(w / 2f, -h / 2f, 0f));
        var middle = (_corners[0] + _corners[2]) * 0.5f;
        return new Vector3(middle.X, middle.Y, 0f);
    }

    /// <summary>Centres the active child nearest the picking point (the first of equally near ones).</summary>
    public void reCenter()
    {
        var parent = Content;
        if (parent == null)
        {
            return;
        }

        var point = CalPickingPoint();
        Transform? nearest = null;
        var best = float.MaxValue;
        for (var i = 0; i < parent.ChildCount; i++)
        {
            var child = parent.GetChild(i);
            if (!child.SceneObject.ActiveInHierarchy)
            {
                continue;
            }

            var p = child.Position;
            var distance = (p.X - point.X) * (p.X - point.X) + (p.Y - point.Y) * (p.Y - point.Y);
            if (distance < best)
            {
                best = distance;
                nearest = child;
            }
        }

        CenterOn(nearest, point);
    }

    public void CenterOn(Transform? target) => CenterOn(target, CalPickingPoint());

    /// <summary>Starts easing the content so that <paramref name="target"/> moves onto the world point <paramref name="centerPos"/>.</summary>
    public void CenterOn(Transform? target, Vector3 centerPos)
    {
        var moved = Content;
        if (target == null || scroll == null || moved == null)
        {
            return;
        }

        centeredObject = target.SceneObject;
        var space = moved.Parent;
        var a = space != null ? space.InverseTransformPoint(target.Position) : target.Position;
        var b = space != null ? space.InverseTransformPoint(centerPos) : centerPos;
        targetPos = moved.LocalPosition + new Vector3(scroll.Horizontal ? b.X - a.X : 0f, scroll.Vertical ? b.Y - a.Y : 0f, 0f);
        centering = true;
        Call(onCenterCallBack, centeredObject, nameof(onCenterCallBack));
    }

    protected override void Awake() => content = scroll?.Content;

    protected override void Update()
    {
        if (!centering || Content is not { } moved)
        {
            return;
        }

        var t = Math.Clamp(speed * EngineTime.DeltaTime, 0f, 1f);
        var at = moved.LocalPosition;
        var next = new Vector3(at.X + (targetPos.X - at.X) * t, at.Y + (targetPos.Y - at.Y) * t, 0f);
        if (MathF.Abs(targetPos.X - next.X) < 0.01f && MathF.Abs(targetPos.Y - next.Y) < 0.01f)
        {
            moved.LocalPosition = targetPos;
            centering = false;
            Call(onCenterFinshed, centeredObject, nameof(onCenterFinshed));
            return;
        }

        moved.LocalPosition = next;
    }

    /// <summary>The content, taken from the scroll view when a script set the view after adding this.</summary>
    private Transform? Content => content ??= scroll?.Content;

    private void Call(Action<SceneObject>? callback, SceneObject? target, string name)
    {
        if (callback == null || target == null)
        {
            return;
        }

        try
        {
            callback(target);
        }
        catch (Exception e)
        {
            Log.Exception($"UICenterOnChild.{name} on \"{Name}\"", e);
        }
    }
}
