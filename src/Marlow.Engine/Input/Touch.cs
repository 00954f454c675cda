using Marlow.Engine.Mathematics;

namespace Marlow.Engine.Input;

/// <summary>One finger as the current frame sees it. Positions are screen pixels from the bottom-left.</summary>
public readonly record struct Touch(
    int FingerId,
    Vector2 Position,
    Vector2 DeltaPosition,
    float DeltaTime,
    int TapCount,
    TouchPhase Phase,
    TouchType Type)
{
    /// <summary>Where the finger first touched the screen.</summary>
    public Vector2 StartPosition { get; init; }
}
