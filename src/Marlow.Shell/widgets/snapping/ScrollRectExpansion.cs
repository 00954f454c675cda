using Marlow.Engine.Diagnostics;
using Marlow.Engine.Mathematics;
using Marlow.Engine.Objects;
using Marlow.Engine.UI;
using Marlow.Engine.UI.Events;
using EngineTime = Marlow.Engine.Timing.Time;

namespace Marlow.Shell.Widgets;

/// <summary>
/// A scroll view whose glide after a release lasts at most <see cref="inertiaMaxTime"/> seconds of real time:
/// then the content stops where it is and <see cref="stopScrollCallback"/> (as it was at the release) is called
/// once with the view's object. Its movement runs in the per-frame step rather than the late one.
/// </summary>
public sealed class ScrollRectExpansion : ScrollRect
{
    public float inertiaMaxTime = 0.5f;

    public Action<SceneObject>? stopScrollCallback;

    private float _scrolledTime;
    private Action<SceneObject>? _stopScrollCallback;

    /// <summary>Seconds the content has moved since the last drag or wheel event.</summary>
    public float ScrolledTime => _scrolledTime;

    public void SetHNormalizedPosition(float value) => SetNormalizedPosition(value, 0);

    public void SetVNormalizedPosition(float value) => SetNormalizedPosition(value, 1);

    public override void OnBeginDrag(PointerEventData eventData)
    {
        _scrolledTime = 0f;
        base.OnBeginDrag(eventData);
    }

    public override void OnDrag(PointerEventData eventData)
    {
        _scrolledTime = 0f;
        base.OnDrag(eventData);
    }

    public override void OnEndDrag(PointerEventData eventData)
    {
        _scrolledTime = 0f;
        _stopScrollCallback = stopScrollCallback;
        base.OnEndDrag(eventData);
    }

    /// <summary>A wheel turn is a fresh scroll too: without this the wheel would stay held after the first glide.</summary>
    public override void OnScroll(PointerEventData eventData)
    {
        _scrolledTime = 0f;
        base.OnScroll(eventData);
    }

    protected override void SetContentAnchoredPosition(Vector2 position)
    {
        if (_scrolledTime >= inertiaMaxTime)
        {
            if (_stopScrollCallback is { } callback)
            {
                _stopScrollCallback = null;
                try
                {
                    callback(SceneObject);
                }
                catch (Exception e)
                {
                    Log.Exception($"ScrollRectExpansion.stopScrollCallback on \"{Name}\"", e);
                }
            }

            return;
        }

        base.SetContentAnchoredPosition(position);
        _scrolledTime += EngineTime.UnscaledDeltaTime;
    }

    protected override void Update() => UpdateMovement(EngineTime.UnscaledDeltaTime);

    protected override void LateUpdate()
    {
    }
}
