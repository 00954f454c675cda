namespace Marlow.Engine.Rendering.Input;

/// <summary>One thing the window reported since the previous poll. Positions are screen pixels, origin top-left.</summary>
public abstract record InputEvent;

/// <summary>A key went down or up.</summary>
public sealed record KeyInputEvent(InputKey Key, bool IsDown) : InputEvent;

/// <summary>A character was typed (a Unicode code point, after keyboard layout).</summary>
public sealed record TextInputEvent(int Codepoint) : InputEvent;

/// <summary>A mouse button went down or up at a position.</summary>
public sealed record PointerButtonEvent(PointerButton Button, bool IsDown, float X, float Y) : InputEvent;

/// <summary>The mouse moved to a position.</summary>
public sealed record PointerMoveEvent(float X, float Y) : InputEvent;

/// <summary>The wheel turned; positive Y is away from the user (scroll up).</summary>
public sealed record ScrollWheelEvent(float DeltaX, float DeltaY) : InputEvent;

/// <summary>A touch began, moved or ended.</summary>
public sealed record TouchInputEvent(int Id, TouchPhase Phase, float X, float Y) : InputEvent;

/// <summary>The drawable area took a new size.</summary>
public sealed record WindowResizeEvent(int Width, int Height) : InputEvent;

public enum PointerButton
{
    Left,
    Right,
    Middle,
}

public enum TouchPhase
{
    Began,
    Moved,
    Ended,
}

/// <summary>One finger on the screen as the last poll saw it.</summary>
public readonly record struct TouchPoint(int Id, float X, float Y);

/// <summary>
/// What a poll returns: the events in the order they were seen, and the state at the end of the poll.
/// </summary>
public sealed record InputFrame(
    IReadOnlyList<InputEvent> Events,
    float PointerX,
    float PointerY,
    IReadOnlySet<PointerButton> ButtonsDown,
    IReadOnlyList<TouchPoint> Touches)
{
    public static readonly InputFrame Empty = new([], 0f, 0f, new HashSet<PointerButton>(), []);
}
