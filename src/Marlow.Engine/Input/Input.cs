using Marlow.Engine.Mathematics;
using Marlow.Engine.Input.Device;
using DeviceTouchPhase = Marlow.Engine.Input.Device.TouchPhase;
using Marlow.Engine.Timing;

namespace Marlow.Engine.Input;

/// <summary>
/// The input state of the current frame: mouse buttons, position and wheel, keys and touches. The render
/// host feeds it once per frame, before the Update notifications, from the back end's input records, so
/// every "Down"/"Up" query is true for exactly one frame. Positions are screen pixels from the bottom-left
/// corner (y up). On the desktop the left mouse button also acts as one touch (finger 0) unless
/// <see cref="SimulateTouchWithMouse"/> is off or the device reports real touches. Main thread only.
/// </summary>
public static class Input
{
    private const float TapInterval = 0.5f;
    private const float TapDistance = 40f;

    private static readonly HashSet<InputKey> KeysHeld = [];
    private static readonly HashSet<InputKey> KeysPressed = [];
    private static readonly HashSet<InputKey> KeysReleased = [];
    private static readonly bool[] ButtonsHeld = new bool[3];
    private static readonly bool[] ButtonsPressed = new bool[3];
    private static readonly bool[] ButtonsReleased = new bool[3];
    private static readonly TouchTracking Tracking = new();
    private static Touch[] _touches = [];
    private static string _inputString = "";

    static Input() => Hosting.EngineLoop.WorldResetting += Reset;

    /// <summary>The mouse position in pixels from the bottom-left (z is 0).</summary>
    public static Vector3 MousePosition { get; private set; }

    /// <summary>How far the wheel turned this frame; positive y is away from the user.</summary>
    public static Vector2 MouseScrollDelta { get; private set; }

    public static bool MousePresent => true;

    /// <summary>Whether the left mouse button also acts as a touch when the device reports none.</summary>
    public static bool SimulateTouchWithMouse { get; set; } = true;

    /// <summary>When off, only the first finger is reported.</summary>
    public static bool MultiTouchEnabled { get; set; } = true;

    /// <summary>Whether the device has reported a real touch.</summary>
    public static bool TouchSupported { get; private set; }

    public static int TouchCount => _touches.Length;

    /// <summary>The touches of this frame, in the order the fingers went down.</summary>
    public static IReadOnlyList<Touch> Touches => _touches;

    /// <summary>Characters typed this frame.</summary>
    public static string InputString => _inputString;

    public static bool AnyKey => KeysHeld.Count > 0 || ButtonsHeld.Any(b => b);

    public static bool AnyKeyDown => KeysPressed.Count > 0 || ButtonsPressed.Any(b => b);

    /// <summary>The keyboard keys that went down this frame (mouse buttons not included).</summary>
    public static IReadOnlyCollection<InputKey> KeysDown => KeysPressed;

    /// <summary>The frame counter of the last feed (input is fresh when it equals <see cref="Time.FrameCount"/>).</summary>
    internal static int FedFrame { get; private set; } = -1;

    /// <summary>Screen height the positions were flipped with.</summary>
    internal static int ScreenHeight { get; private set; }

    public static Touch GetTouch(int index) =>
        (uint)index < (uint)_touches.Length
            ? _touches[index]
            : throw new ArgumentOutOfRangeException(nameof(index), index, $"there are {_touches.Length} touches this frame");

    /// <summary>Whether a mouse button (0 left, 1 right, 2 middle) is held.</summary>
    public static bool GetMouseButton(int button) => ButtonIndex(button) is var i && i >= 0 && ButtonsHeld[i];

    /// <summary>Whether a mouse button went down this frame.</summary>
    public static bool GetMouseButtonDown(int button) => ButtonIndex(button) is var i && i >= 0 && ButtonsPressed[i];

    /// <summary>Whether a mouse button went up this frame.</summary>
    public static bool GetMouseButtonUp(int button) => ButtonIndex(button) is var i && i >= 0 && ButtonsReleased[i];

    public static bool GetKey(InputKey key) => KeysHeld.Contains(key);

    public static bool GetKeyDown(InputKey key) => KeysPressed.Contains(key);

    public static bool GetKeyUp(InputKey key) => KeysReleased.Contains(key);

    /// <summary>Forgets held keys and buttons (after focus loss, say), so nothing stays stuck.</summary>
    public static void ResetInputAxes()
    {
        KeysHeld.Clear();
        Array.Clear(ButtonsHeld);
    }

    /// <summary>
    /// Takes one frame of input records: the events since the last poll and the state after them.
    /// <paramref name="screenHeight"/> turns top-left positions into bottom-left ones.
    /// </summary>
    internal static void Feed(InputFrame frame, int screenHeight)
    {
        ScreenHeight = screenHeight;
        FedFrame = Time.FrameCount;
        KeysPressed.Clear();
        KeysReleased.Clear();
        Array.Clear(ButtonsPressed);
        Array.Clear(ButtonsReleased);
        var wheel = Vector2.Zero;
        var typed = "";
        Tracking.BeginFrame();
        foreach (var e in frame.Events)
        {
            switch (e)
            {
                case KeyInputEvent k:
                    Key(k.Key, k.IsDown);

                    // Escape is the back key on the desktop.
                    if (k.Key == InputKey.Escape)
                    {
                        Key(InputKey.Back, k.IsDown);
                    }

                    break;
                case TextInputEvent t when System.Text.Rune.IsValid(t.Codepoint):
                    typed += char.ConvertFromUtf32(t.Codepoint);
                    break;
                case PointerButtonEvent b:
                    Button((int)b.Button, b.IsDown);
                    break;
                case ScrollWheelEvent w:
                    wheel += new Vector2(w.DeltaX, w.DeltaY);
                    break;
                case TouchInputEvent t:
                    TouchSupported = true;
                    Tracking.Device(t.Id, ToScreen(t.X, t.Y, screenHeight), t.Phase);
                    break;
            }
        }

        MousePosition = ToScreen(frame.PointerX, frame.PointerY, screenHeight);
        MouseScrollDelta = wheel;
        _inputString = typed;

        var mouseTouch = SimulateTouchWithMouse && !Tracking.HasDeviceTouches;
        Tracking.Mouse(mouseTouch, ButtonsHeld[0] || ButtonsPressed[0], ButtonsPressed[0], MousePosition);
        _touches = Tracking.EndFrame(Time.UnscaledTimeSinceStart, MultiTouchEnabled);
    }

    /// <summary>Forgets everything (a fresh world).</summary>
    internal static void Reset()
    {
        KeysHeld.Clear();
        KeysPressed.Clear();
        KeysReleased.Clear();
        Array.Clear(ButtonsHeld);
        Array.Clear(ButtonsPressed);
        Array.Clear(ButtonsReleased);
        Tracking.Clear();
        _touches = [];
        _inputString = "";
        MousePosition = Vector3.Zero;
        MouseScrollDelta = Vector2.Zero;
        TouchSupported = false;
        FedFrame = -1;
    }

    internal static Vector3 ToScreen(float x, float yTop, int screenHeight) => new(x, screenHeight - yTop, 0f);

    private static int ButtonIndex(int button) => (uint)button < 3u ? button : -1;

    private static void Key(InputKey key, bool down)
    {
        if (down)
        {
            if (KeysHeld.Add(key))
            {
                KeysPressed.Add(key);
            }
        }
        else if (KeysHeld.Remove(key))
        {
            KeysReleased.Add(key);
        }
    }

    private static void Button(int index, bool down)
    {
        if (index is < 0 or > 2)
        {
            return;
        }

        if (down)
        {
            if (!ButtonsHeld[index])
            {
                ButtonsHeld[index] = true;
                ButtonsPressed[index] = true;
            }
        }
        else if (ButtonsHeld[index])
        {
            ButtonsHeld[index] = false;
            ButtonsReleased[index] = true;
        }
    }

    /// <summary>
    /// Per-finger state between frames. A finger reports one phase per frame; a touch that began and ended
    /// within one poll reports Began now and Ended in the next frame, so no tap is lost.
    /// </summary>
    private sealed class TouchTracking
    {
        private readonly List<Finger> _fingers = [];
        private readonly List<(Vector2 Position, float Time)> _recentTaps = [];

        public bool HasDeviceTouches => _fingers.Any(f => f.Type == TouchType.Direct);

        public void Clear()
        {
            _fingers.Clear();
            _recentTaps.Clear();
        }

        public void BeginFrame()
        {
            _fingers.RemoveAll(f => f.Reported is TouchPhase.Ended or TouchPhase.Canceled && !f.EndPending);
            foreach (var f in _fingers)
            {
                f.Moved = false;
                f.BeganNow = false;
                f.Delta = Vector2.Zero;
            }
        }

        public void Device(int id, Vector2 position, DeviceTouchPhase phase)
        {
            var finger = _fingers.Find(f => f.Id == id && f.Type == TouchType.Direct && f.Reported is not (TouchPhase.Ended or TouchPhase.Canceled));
            switch (phase)
            {
                case DeviceTouchPhase.Began:
                    if (finger == null)
                    {
                        _fingers.Add(new Finger(id, TouchType.Direct, position) { BeganNow = true });
                    }

                    break;
                case DeviceTouchPhase.Moved when finger != null:
                    finger.MoveTo(position);
                    break;
                case DeviceTouchPhase.Ended when finger != null:
                    finger.MoveTo(position);
                    finger.EndRequested = true;
                    break;
            }
        }

        public void Mouse(bool active, bool held, bool pressedNow, Vector3 position)
        {
            var finger = _fingers.Find(f => f.Type == TouchType.Simulated && f.Reported is not (TouchPhase.Ended or TouchPhase.Canceled));
            if (!active)
            {
                if (finger != null)
                {
                    finger.EndRequested = true;
                }

                return;
            }

            if (finger == null)
            {
                if (held || pressedNow)
                {
                    _fingers.Add(new Finger(0, TouchType.Simulated, position) { BeganNow = true, EndRequested = !held });
                }

                return;
            }

            finger.MoveTo(position);
            if (!held)
            {
                finger.EndRequested = true;
            }
        }

        public Touch[] EndFrame(float now, bool multiTouch)
        {
            if (_fingers.Count == 0)
            {
                return [];
            }

            var result = new List<Touch>(_fingers.Count);
            foreach (var f in _fingers)
            {
                TouchPhase phase;
                if (f.BeganNow)
                {
                    phase = TouchPhase.Began;
                    f.EndPending = f.EndRequested;
                    f.TapCount = CountTap(f.Position, now);
                }
                else if (f.EndRequested || f.EndPending)
                {
                    phase = TouchPhase.Ended;
                    f.EndPending = false;
                }
                else
                {
                    phase = f.Moved ? TouchPhase.Moved : TouchPhase.Stationary;
                }

                var dt = now - f.LastChange;
                if (f.Moved || f.BeganNow)
                {
                    f.LastChange = now;
                }

                f.Reported = phase;
                if (multiTouch || result.Count == 0)
                {
                    result.Add(new Touch(f.Id, f.Position, f.Delta, dt, f.TapCount, phase, f.Type) { StartPosition = f.Start });
                }
            }

            return [.. result];
        }

        private int CountTap(Vector2 position, float now)
        {
            _recentTaps.RemoveAll(t => now - t.Time > TapInterval);
            var count = 1 + _recentTaps.Count(t => (t.Position - position).Magnitude < TapDistance);
            _recentTaps.Add((position, now));
            return count;
        }

        private sealed class Finger(int id, TouchType type, Vector2 start)
        {
            public int Id { get; } = id;

            public TouchType Type { get; } = type;

            public Vector2 Start { get; } = start;

            public Vector2 Position { get; private set; } = start;

            public Vector2 Delta { get; set; }

            public bool Moved { get; set; }

            public bool BeganNow { get; set; }

            public bool EndRequested { get; set; }

            public bool EndPending { get; set; }

            public int TapCount { get; set; } = 1;

            public float LastChange { get; set; }

            public TouchPhase Reported { get; set; } = TouchPhase.Began;

            public void MoveTo(Vector2 position)
            {
                if (position.Equals(Position))
                {
                    return;
                }

                Delta += position - Position;
                Position = position;
                Moved = true;
            }
        }
    }
}
