using Marlow.Engine.Input.Device;
using Raylib_cs;

namespace Marlow.Engine.Rendering.Window;

/// <summary>
/// Reads the window library's per-frame input state (refreshed when a frame ends) and turns it into
/// plain input records. Keys and typed characters are queued by the library and never lost; mouse
/// buttons are state only, so a press and release within one frame (a very quick tap) goes unseen.
/// </summary>
internal sealed class RaylibInputReader
{
    private static readonly (PointerButton Ours, MouseButton Theirs)[] Buttons =
        [(PointerButton.Left, MouseButton.Left), (PointerButton.Right, MouseButton.Right), (PointerButton.Middle, MouseButton.Middle)];

    private readonly HashSet<int> _keysDown = [];
    private readonly HashSet<PointerButton> _buttonsDown = [];
    private readonly TouchTracker _touches = new();
    private readonly List<int> _released = [];
    private float _mouseX = float.NaN;
    private float _mouseY = float.NaN;

    public InputFrame Read(List<InputEvent> events)
    {
        var mouse = Raylib.GetMousePosition();
        if (mouse.X != _mouseX || mouse.Y != _mouseY)
        {
            if (!float.IsNaN(_mouseX))
            {
                events.Add(new PointerMoveEvent(mouse.X, mouse.Y));
            }

            (_mouseX, _mouseY) = (mouse.X, mouse.Y);
        }

        foreach (var (ours, theirs) in Buttons)
        {
            if (Raylib.IsMouseButtonPressed(theirs))
            {
                _buttonsDown.Add(ours);
                events.Add(new PointerButtonEvent(ours, true, mouse.X, mouse.Y));
            }

            if (Raylib.IsMouseButtonReleased(theirs))
            {
                _buttonsDown.Remove(ours);
                events.Add(new PointerButtonEvent(ours, false, mouse.X, mouse.Y));
            }
        }

        var wheel = Raylib.GetMouseWheelMoveV();
        if (wheel.X != 0 || wheel.Y != 0)
        {
            events.Add(new ScrollWheelEvent(wheel.X, wheel.Y));
        }

        for (var key = Raylib.GetKeyPressed(); key != 0; key = Raylib.GetKeyPressed())
        {
            if (_keysDown.Add(key))
            {
                events.Add(new KeyInputEvent((InputKey)key, true));
            }
        }

        _released.Clear();
        foreach (var key in _keysDown)
        {
            if (Raylib.IsKeyUp((KeyboardKey)key))
            {
                _released.Add(key);
            }
        }

        foreach (var key in _released)
        {
            _keysDown.Remove(key);
            events.Add(new KeyInputEvent((InputKey)key, false));
        }

        for (var ch = Raylib.GetCharPressed(); ch != 0; ch = Raylib.GetCharPressed())
        {
            events.Add(new TextInputEvent(ch));
        }

        ReadTouches(events, mouse);
        return new InputFrame(events.ToArray(), mouse.X, mouse.Y, new HashSet<PointerButton>(_buttonsDown), _touches.Current.ToArray());
    }

    private void ReadTouches(List<InputEvent> events, System.Numerics.Vector2 mouse)
    {
        var count = Math.Min(Raylib.GetTouchPointCount(), 10);
        Span<TouchPoint> points = stackalloc TouchPoint[count];
        var n = 0;
        for (var i = 0; i < count; i++)
        {
            var p = Raylib.GetTouchPosition(i);
            points[n++] = new TouchPoint(Raylib.GetTouchPointId(i), p.X, p.Y);
        }

        // On the desktop the library mirrors the left mouse button as touch 0; the mouse is reported as
        // the mouse, and the input layer decides whether it acts as a touch.
        if (n == 1 && _buttonsDown.Contains(PointerButton.Left) && points[0].X == mouse.X && points[0].Y == mouse.Y)
        {
            n = 0;
        }

        _touches.Update(points[..n], events);
    }
}
