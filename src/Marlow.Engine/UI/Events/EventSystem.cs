using Marlow.Engine.App;
using Marlow.Engine.Hosting;
using Marlow.Engine.Mathematics;
using Marlow.Engine.Objects;
using Marlow.Engine.Rendering;
using Marlow.Engine.Serialization;
using Marlow.Engine.Timing;
using InputState = Marlow.Engine.Input.Input;
using TouchPhase = Marlow.Engine.Input.TouchPhase;
using TouchType = Marlow.Engine.Input.TouchType;

namespace Marlow.Engine.UI.Events;

/// <summary>
/// Turns the frame's input into UI events, before the Update notifications: pointer down, up and click,
/// begin drag, drag, end drag, drop, enter and exit, and the scroll wheel. Each pointer (every finger; on
/// the desktop the mouse) is tested against the canvases, and an event goes to the topmost raycast target
/// under it and up its parents to the first that handles the event. A drag starts once the pointer moved
/// <see cref="PixelDragThreshold"/> pixels from where it was pressed. The most recently enabled event
/// system is <see cref="Current"/>; only it runs.
/// </summary>
public sealed class EventSystem : Behaviour
{
    private const float DoubleClickTime = 0.3f;

    private static readonly List<EventSystem> Systems = [];
    private static PhaseRegistration? _hook;

    [Serialized("pixelDragThreshold")]
    private int _pixelDragThreshold = 10;

    private readonly Dictionary<int, PointerEventData> _pointers = [];
    private readonly List<RaycastHit> _hits = [];
    private readonly List<int> _gone = [];

    static EventSystem() => EngineLoop.WorldResetting += Systems.Clear;

    /// <summary>The event system that runs.</summary>
    public static EventSystem? Current => Systems.Count > 0 ? Systems[^1] : null;

    /// <summary>Pixels a pressed pointer must move before a drag begins.</summary>
    public int PixelDragThreshold
    {
        get => _pixelDragThreshold;
        set => _pixelDragThreshold = Math.Max(0, value);
    }

    public SceneObject? CurrentSelectedObject { get; private set; }

    /// <summary>Pointers seen so far, by id (for tests and tools).</summary>
    public IReadOnlyDictionary<int, PointerEventData> Pointers => _pointers;

    public void SetSelectedGameObject(SceneObject? selected) => CurrentSelectedObject = selected;

    /// <summary>Whether a pointer (the mouse by default) is over a raycast target.</summary>
    public bool IsPointerOverGameObject(int pointerId = -1) =>
        _pointers.TryGetValue(pointerId, out var data) && data.PointerEnter != null;

    /// <summary>The raycast targets under a screen point, topmost first.</summary>
    public void RaycastAll(Vector2 screenPosition, List<RaycastResult> results)
    {
        results.Clear();
        var (w, h) = ScreenSize();
        CanvasPass.Instance.Raycast(screenPosition, w, h, _hits);
        foreach (var hit in _hits)
        {
            results.Add(new RaycastResult(hit.Graphic.SceneObject, hit.Graphic, hit.Canvas, hit.Depth, hit.Canvas.SortingOrder, screenPosition));
        }
    }

    /// <summary>Processes the current input now (the frame loop does it once per frame).</summary>
    public void Process()
    {
        var now = Time.UnscaledTimeSinceStart;
        var touches = InputState.Touches;
        var hasDeviceTouches = false;
        foreach (var touch in touches)
        {
            if (touch.Type == TouchType.Direct)
            {
                hasDeviceTouches = true;
                break;
            }
        }

        if (hasDeviceTouches)
        {
            foreach (var touch in touches)
            {
                if (touch.Type != TouchType.Direct)
                {
                    continue;
                }

                var pressed = touch.Phase == TouchPhase.Began;
                var released = touch.Phase is TouchPhase.Ended or TouchPhase.Canceled;
                var data = Pointer(touch.FingerId, touch.Position, pressed, InputButton.Left);
                data.ScrollDelta = Vector2.Zero;
                ProcessPress(data, pressed, released, now);
                if (released)
                {
                    ExitAll(data);
                    _pointers.Remove(touch.FingerId);
                }
                else
                {
                    HandleHover(data, data.PointerCurrentRaycast.SceneObject);
                    ProcessDrag(data);
                }
            }

            return;
        }

        var mouse = new Vector2(InputState.MousePosition.X, InputState.MousePosition.Y);
        for (var button = 0; button < 3; button++)
        {
            var pressed = InputState.GetMouseButtonDown(button);
            var released = InputState.GetMouseButtonUp(button);
            var id = -1 - button;
            if (button > 0 && !pressed && !released && !_pointers.ContainsKey(id))
            {
                continue;
            }

            var data = Pointer(id, mouse, pressed, (InputButton)button);
            data.ScrollDelta = button == 0 ? InputState.MouseScrollDelta : Vector2.Zero;
            ProcessPress(data, pressed, released, now);
            if (button == 0)
            {
                HandleHover(data, data.PointerCurrentRaycast.SceneObject);
            }

            if (InputState.GetMouseButton(button))
            {
                ProcessDrag(data);
            }

            if (button == 0 && data.ScrollDelta.SqrMagnitude > 0f)
            {
                var target = ExecuteEvents.GetEventHandler<IScrollHandler>(data.PointerCurrentRaycast.SceneObject);
                ExecuteEvents.ExecuteHierarchy(target, data, ExecuteEvents.ScrollHandler);
            }
        }

        // Pointers of fingers that went away without an end (the device switched to the mouse).
        _gone.Clear();
        foreach (var id in _pointers.Keys)
        {
            if (id >= 0)
            {
                _gone.Add(id);
            }
        }

        foreach (var id in _gone)
        {
            var data = _pointers[id];
            ProcessPress(data, false, true, now);
            ExitAll(data);
            _pointers.Remove(id);
        }
    }

    protected override void OnEnable()
    {
        Systems.Remove(this);
        Systems.Add(this);
        if (_hook is null or { IsRemoved: true })
        {
            _hook = EngineLoop.AddPhase(FramePhase.Input, static () => Current?.ProcessIfLive(), order: 0);
        }
    }

    protected override void OnDisable()
    {
        Systems.Remove(this);
        foreach (var data in _pointers.Values)
        {
            ExitAll(data);
        }

        _pointers.Clear();
    }

    private static (int Width, int Height) ScreenSize() =>
        RenderHost.Current is { } host ? (host.Backend.ScreenWidth, host.Backend.ScreenHeight) : (Screen.Width, Screen.Height);

    private void ProcessIfLive()
    {
        if (IsActiveAndEnabled)
        {
            Process();
        }
    }

    /// <summary>The pointer's data for this frame: position, movement and what lies under it.</summary>
    private PointerEventData Pointer(int id, Vector2 position, bool pressed, InputButton button)
    {
        if (!_pointers.TryGetValue(id, out var data))
        {
            data = new PointerEventData(this) { PointerId = id, Button = button, Position = position };
            _pointers[id] = data;
        }

        data.Reset();
        data.Delta = pressed ? Vector2.Zero : position - data.Position;
        data.Position = position;
        var (w, h) = ScreenSize();
        CanvasPass.Instance.Raycast(position, w, h, _hits);
        data.PointerCurrentRaycast = _hits.Count > 0
            ? new RaycastResult(_hits[0].Graphic.SceneObject, _hits[0].Graphic, _hits[0].Canvas, _hits[0].Depth, _hits[0].Canvas.SortingOrder, position)
            : default;
        return data;
    }

    private void ProcessPress(PointerEventData data, bool pressed, bool released, float now)
    {
        var over = data.PointerCurrentRaycast.SceneObject;
        if (pressed)
        {
            data.EligibleForClick = true;
            data.Delta = Vector2.Zero;
            data.Dragging = false;
            data.UseDragThreshold = true;
            data.PressPosition = data.Position;
            data.PointerPressRaycast = data.PointerCurrentRaycast;
            if (data.PointerId >= 0)
            {
                HandleHover(data, over);
            }

            var pressHandler = ExecuteEvents.ExecuteHierarchy(over, data, ExecuteEvents.PointerDownHandler);
            var clickHandler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
            pressHandler ??= clickHandler;
            if (pressHandler == data.PointerPress && now - data.ClickTime < DoubleClickTime)
            {
                data.ClickCount++;
            }
            else
            {
                data.ClickCount = 1;
            }

            data.ClickTime = now;
            data.PointerPress = pressHandler;
            data.RawPointerPress = over;
            data.PointerClick = clickHandler;
            data.PointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(over);
            if (data.PointerDrag != null)
            {
                ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.InitializePotentialDragHandler);
            }
        }

        if (!released)
        {
            return;
        }

        ExecuteEvents.Execute(data.PointerPress, data, ExecuteEvents.PointerUpHandler);
        var upClickHandler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
        if (data.PointerClick != null && data.PointerClick == upClickHandler && data.EligibleForClick)
        {
            ExecuteEvents.Execute(data.PointerClick, data, ExecuteEvents.PointerClickHandler);
        }
        else if (data.PointerDrag != null && data.Dragging)
        {
            ExecuteEvents.ExecuteHierarchy(over, data, ExecuteEvents.DropHandler);
        }

        data.EligibleForClick = false;
        data.PointerPress = null;
        data.RawPointerPress = null;
        data.PointerClick = null;
        if (data.PointerDrag != null && data.Dragging)
        {
            ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.EndDragHandler);
        }

        data.Dragging = false;
        data.PointerDrag = null;
    }

    private void ProcessDrag(PointerEventData data)
    {
        if (data.PointerDrag == null || !data.IsPointerMoving)
        {
            return;
        }

        if (!data.Dragging && (!data.UseDragThreshold || (data.PressPosition - data.Position).SqrMagnitude >= _pixelDragThreshold * _pixelDragThreshold))
        {
            ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.BeginDragHandler);
            data.Dragging = true;
        }

        if (!data.Dragging)
        {
            return;
        }

        // A drag is not a click: the press ends for whatever was pressed but is not dragged.
        if (data.PointerPress != data.PointerDrag)
        {
            ExecuteEvents.Execute(data.PointerPress, data, ExecuteEvents.PointerUpHandler);
            data.PointerPress = null;
            data.RawPointerPress = null;
        }

        data.EligibleForClick = false;
        ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.DragHandler);
    }

    /// <summary>Sends exit to the objects the pointer left and enter to those it came into (each ancestor counts).</summary>
    private static void HandleHover(PointerEventData data, SceneObject? target)
    {
        if (target == data.PointerEnter && (target == null || data.Hovered.Count > 0))
        {
            return;
        }

        var chain = new List<SceneObject>();
        for (var t = target?.Transform; t != null; t = t.Parent)
        {
            chain.Add(t.SceneObject);
        }

        chain.Reverse();
        foreach (var old in data.Hovered.ToArray())
        {
            if (!chain.Contains(old))
            {
                ExecuteEvents.Execute(old, data, ExecuteEvents.PointerExitHandler);
                data.Hovered.Remove(old);
            }
        }

        data.PointerEnter = target;
        foreach (var entered in chain)
        {
            if (!data.Hovered.Contains(entered))
            {
                data.Hovered.Add(entered);
                ExecuteEvents.Execute(entered, data, ExecuteEvents.PointerEnterHandler);
            }
        }
    }

    private static void ExitAll(PointerEventData data)
    {
        foreach (var old in data.Hovered.ToArray())
        {
            ExecuteEvents.Execute(old, data, ExecuteEvents.PointerExitHandler);
        }

        data.Hovered.Clear();
        data.PointerEnter = null;
    }
}
